using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Megaphone.Engine.Hosting;

namespace Megaphone.Desktop;

/// <summary>
/// The X server behind the window: whether one answers before any window is made (the window
/// library crashes the process when none does), and a clean end when it goes away mid-run.
/// </summary>
internal static unsafe class X11Display
{
    const string Library = "libX11.so.6";

    /// <summary>Exit code when the display goes away under a running window: the run failed, it was not asked wrongly.</summary>
    public const int LostExitCode = 1;

    /// <summary>True where windows are made through X: a Unix desktop with DISPLAY set.</summary>
    public static bool InUse => (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Null when an X server listens where DISPLAY points; otherwise why not, as the rest of an error line.</summary>
    /// <remarks>
    /// Asked with a plain socket, not through the X library: a connection opened and closed
    /// before the window library starts would be one more piece of the X library's shared state
    /// to get wrong under threads.
    /// </remarks>
    public static string? Problem()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        return Listening(display) ? null : $"no X server answers on DISPLAY '{display}' (it may have ended); start one, run under xvfb-run -a, or use --headless";
    }

    /// <summary>True when something accepts connections where <paramref name="display"/> ("[host]:N[.screen]") points.</summary>
    static bool Listening(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        string number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return false;
        // A path before the colon names the socket itself (as on some desktops); no host or
        // "unix" is the local socket, which Linux may keep in its abstract name space.
        if (host.StartsWith('/')) return Connects(new UnixDomainSocketEndPoint(display));
        if (host is "" or "unix")
            return Connects(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{n}")) || Connects(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{n}"));
        return Connects(new DnsEndPoint(host, 6000 + n));
    }

    static bool Connects(EndPoint at)
    {
        var family = at is UnixDomainSocketEndPoint ? AddressFamily.Unix : AddressFamily.Unspecified;
        try
        {
            using var socket = family == AddressFamily.Unix ? new Socket(family, SocketType.Stream, ProtocolType.Unspecified) : new Socket(SocketType.Stream, ProtocolType.Tcp);
            return socket.ConnectAsync(at).Wait(TimeSpan.FromSeconds(2)) && socket.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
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
