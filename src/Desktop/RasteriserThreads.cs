using System.Runtime.InteropServices;

namespace Megaphone.Desktop;

/// <summary>
/// How many threads Mesa's software rasteriser (llvmpipe) fills with. Left alone it starts one
/// per core, and in a crowd those compete for the cores the simulation, the gather's helpers and
/// the window's own thread need in the same few milliseconds; a handful fill a frame about as
/// fast and leave the rest free. Drivers that draw on a GPU never read the setting.
/// </summary>
internal static unsafe class RasteriserThreads
{
    /// <summary>The variable Mesa reads when the window's GL context is made.</summary>
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Fill threads that suit this machine: half its cores, at least two, at most eight.</summary>
    /// <remarks>
    /// Measured with 2 000 figures in view on 15 cores: one a core made the frame slowest, two
    /// filled too slowly, four to six left the fill waited for at the swap, and eight kept up
    /// while the other threads ran. A crowd's fill costs the rasteriser several cores' worth of a frame.
    /// </remarks>
    public static int ForThisMachine => Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

    /// <summary>
    /// Sets <see cref="Variable"/> to <see cref="ForThisMachine"/> for the native side of the
    /// process unless the user already set it (theirs wins). Call before the window opens: Mesa
    /// reads it once, when the first context is made. Returns the count in force, or null where
    /// the process environment cannot be reached (not a Unix desktop).
    /// </summary>
    /// <remarks>
    /// .NET keeps its own copy of the environment on Unix, so <see cref="Environment.SetEnvironmentVariable(string, string)"/>
    /// would not reach Mesa; the C library's own setenv does.
    /// </remarks>
    public static int? Choose()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        var own = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(own)) return int.TryParse(own, out int theirs) ? theirs : null;
        if (!NativeLibrary.TryLoad(OperatingSystem.IsLinux() ? "libc.so.6" : "libc.so.7", out var libc)
            || !NativeLibrary.TryGetExport(libc, "setenv", out var entry)) return null;
        var setenv = (delegate* unmanaged<byte*, byte*, int, int>)entry;
        int count = ForThisMachine;
        fixed (byte* name = System.Text.Encoding.ASCII.GetBytes(Variable + "\0"))
        fixed (byte* value = System.Text.Encoding.ASCII.GetBytes($"{count}\0"))
        {
            // Not overwriting: a value set natively by someone else since start-up wins too.
            if (setenv(name, value, 0) != 0) return null;
        }
        return count;
    }
}
