using System.Runtime.InteropServices;

namespace Megaphone.Desktop;

/// <summary>
/// glFlush, which the window library does not wrap: hands the GL work queued so far to the
/// renderer without waiting for it. A binning software rasteriser (Mesa's llvmpipe) draws nothing
/// until it is flushed, so a frame sent in one piece is rasterised only at the swap while the
/// submitting thread waits; flushed in a few pieces, its rasteriser threads draw the first while
/// the rest is being submitted. On a GPU a flush costs next to nothing.
/// </summary>
internal static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> Entry = Find();

    /// <summary>True when the GL library was found; without it <see cref="Run"/> does nothing and the frame is flushed at the swap.</summary>
    public static bool Available => Entry != null;

    /// <summary>Flushes the current GL context (the window's thread only).</summary>
    public static void Run()
    {
        if (Entry != null) Entry();
    }

    static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            // The window already loaded this library; loading it again hands back the same one.
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var entry))
                return (delegate* unmanaged<void>)entry;
        }
        return null;
    }
}
