using System.Runtime.InteropServices;
using Megaphone.Engine.Hosting;

namespace Megaphone.App;

/// <summary>
/// Ends the process cleanly on SIGINT, SIGTERM and SIGHUP (Ctrl+C, a kill, a closed terminal):
/// unfinished output files are removed, one line says why the run stopped, and the exit code is
/// the shell's usual 128 + the signal's number.
/// </summary>
internal sealed class Interruptions : IDisposable
{
    readonly PosixSignalRegistration[] registrations;
    readonly TextWriter stderr;

    Interruptions(TextWriter stderr)
    {
        this.stderr = stderr;
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    /// <summary>Handles the signals until disposed; the line goes to <paramref name="stderr"/>.</summary>
    public static Interruptions Watch(TextWriter stderr) => new(stderr);

    void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        OutputFile.DeleteTemporaries();
        var (name, number) = context.Signal switch
        {
            PosixSignal.SIGINT => ("SIGINT", 2),
            PosixSignal.SIGHUP => ("SIGHUP", 1),
            _ => ("SIGTERM", 15),
        };
        stderr.WriteLine($"megaphone: stopped by {name}; the run's unfinished files were removed");
        stderr.Flush();
        Environment.Exit(128 + number);
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
