using Megaphone.Engine.Hosting;

namespace Megaphone.App;

/// <summary>Exit codes of the game's command line.</summary>
internal static class ExitCode
{
    /// <summary>The run ended normally.</summary>
    public const int Ok = 0;

    /// <summary>The game itself failed while running (a fault in game code or the window).</summary>
    public const int Failed = 1;

    /// <summary>Bad arguments or bad files: nothing ran, nothing was written.</summary>
    public const int Usage = 2;
}

/// <summary>A problem with what the user asked for; shown as one line on standard error with exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>The command line from arguments to exit code.</summary>
internal static class Cli
{
    /// <summary>Runs the game as <paramref name="args"/> say; <paramref name="runner"/> replaces the real one in tests.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Runner? runner = null)
    {
        var parsed = new AppCommand().Parse(args, stdout);
        if (parsed.HelpShown) return ExitCode.Ok;
        if (parsed.Error is { } error) return Fail(stderr, error);
        runner ??= new Runner(stdout, stderr);
        try
        {
            return runner.Run(parsed.Options!);
        }
        catch (Exception e) when (e is UsageException or OutputFileException)
        {
            return Fail(stderr, e.Message);
        }
    }

    static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"megaphone: {message.ReplaceLineEndings(" ")}");
        return ExitCode.Usage;
    }
}
