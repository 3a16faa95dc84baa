using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Megaphone.Engine.Hosting;

namespace Megaphone.Desktop;

/// <summary>
/// The X server behind the window, asked directly through the X client library the window
/// library itself loads: whether one answers before any window is made (the window library
/// crashes the process when none does), and a clean end when it goes away mid-run.
/// </summary>
internal static unsafe class X11Display
{
    const string Library = "libX11.so.6";

    /// <summary>Exit code when the display goes away under a running window: the run failed, it was not asked wrongly.</summary>
    public const int LostExitCode = 1;

    /// <summary>True where windows are made through X: a Unix desktop with DISPLAY set.</summary>
    public static bool InUse => (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Null when an X server answers on DISPLAY; otherwise why not, as the rest of an error line.</summary>
    public static string? Problem()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (!NativeLibrary.TryLoad(Library, out var library))
            return $"the X client library ({Library}) is not installed";
        var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
        nint connection = open(null);
        if (connection == 0)
            return $"no X server answers on DISPLAY '{display}' (it may have ended); start one, run under xvfb-run -a, or use --headless";
        close(connection);
        return null;
    }

    /// <summary>
    /// From now on, a lost connection to the X server ends the process with one line on standard
    /// error and <see cref="LostExitCode"/>, after removing unfinished output files. The X library
    /// allows nothing else: its handler for a lost connection must not return into it.
    /// </summary>
    public static void EndCleanlyWhenLost()
    {
        if (!NativeLibrary.TryLoad(Library, out var library)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint>)NativeLibrary.GetExport(library, "XSetIOErrorHandler");
        set(&OnLost);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnLost(nint display)
    {
        OutputFile.DeleteTemporaries();
        Console.Error.WriteLine("megaphone: the window's display went away (the X server ended or the connection broke); the run stopped and wrote nothing");
        Environment.Exit(LostExitCode);
        return 0;
    }
}
