using System.Diagnostics;

namespace Megaphone.App.Tests;

/// <summary>
/// Ends that come from outside the game (a display that is not there or goes away, a signal), and
/// what the window asks of the machine's drawing, played by the real executable in a child process:
/// a crash fails the test instead of the test host.
/// </summary>
public sealed class ProcessEndTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("megaphone-ends-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static void RequireLinux()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("Signals and X displays as Linux has them.");
    }

    sealed class Child(Process process) : IDisposable
    {
        readonly Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        readonly Task<string> stderr = process.StandardError.ReadToEndAsync();

        public int Id => process.Id;

        public (int Code, string Out, string Err) Finish()
        {
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the game did not end within a minute");
            }
            return (process.ExitCode, stdout.Result, stderr.Result);
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    static Child Start(string? display, params string[] args) => Start(display, null, args);

    static Child Start(string? display, Dictionary<string, string>? environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Whatever the machine running the tests asked of the software rasteriser is not asked of the game.
        info.Environment.Remove("LP_NUM_THREADS");
        foreach (var (name, value) in environment ?? []) info.Environment[name] = value;
        // Other test processes may draw at the same time: the software renderer's shader cache is not shared with them.
        info.Environment["MESA_SHADER_CACHE_DISABLE"] = "true";
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "megaphone.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        return new Child(Process.Start(info)!);
    }

    /// <summary>A display number no X server has taken, far above those xvfb-run and desktops pick.</summary>
    static int FreeDisplay()
    {
        for (int n = 5000 + Environment.ProcessId % 1000; n < 7000; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
        throw new InvalidOperationException("no free display number");
    }

    /// <summary>Waits until the run's hidden trace has lines in it: the run is under way.</summary>
    void WaitForTrace()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (Directory.GetFiles(dir, ".t.jsonl.*").Any(f => new FileInfo(f).Length > 0)) return;
            Thread.Sleep(50);
        }
        Assert.Fail("the trace never started");
    }

    static void Signal(int pid, string name)
    {
        using var kill = Process.Start("kill", ["-s", name, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    [Fact]
    public void A_display_no_X_server_answers_on_ends_with_one_line_and_exit_code_2()
    {
        RequireLinux();
        int n = FreeDisplay();
        using var child = Start($":{n}", "--scene", "characters", "--frames", "5", "--screenshot", $"{dir}/s.png", "--report", $"{dir}/r.json", "--trace", $"{dir}/t.jsonl");
        var (code, stdout, stderr) = child.Finish();
        Assert.Equal((2, ""), (code, stdout));
        Assert.Equal($"megaphone: cannot open the window: no X server answers on DISPLAY ':{n}' (it may have ended); start one, run under xvfb-run -a, or use --headless.{Environment.NewLine}", stderr);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    [InlineData("HUP", 129)]
    public void A_signal_ends_the_run_with_one_line_and_removes_its_unfinished_files(string signal, int exitCode)
    {
        RequireLinux();
        using var child = Start(null, "--headless", "--seconds", "3600", "--scene", "characters", "--trace", $"{dir}/t.jsonl", "--report", $"{dir}/r.json");
        WaitForTrace();
        Signal(child.Id, signal);
        var (code, stdout, stderr) = child.Finish();
        Assert.Equal((exitCode, ""), (code, stdout));
        Assert.Equal($"megaphone: stopped by SIG{signal}; the run's unfinished files were removed{Environment.NewLine}", stderr);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    /// <summary>An X server of its own, on the display it picked and named: no race with other servers starting. Skips without Xvfb.</summary>
    static async Task<(Process Server, int Display)> StartXvfb()
    {
        string? xvfb = Environment.GetEnvironmentVariable("PATH")?.Split(':').Select(p => Path.Combine(p, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null) Assert.Skip("Needs Xvfb to have an X server of its own.");
        var server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp"]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        string? number = await server.StandardOutput.ReadLineAsync(TestContext.Current.CancellationToken).AsTask().WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        return (server, int.Parse(number!, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task A_window_where_no_sound_can_be_played_says_so_in_one_line_and_plays_on()
    {
        RequireLinux();
        var (server, n) = await StartXvfb();
        using var serverProcess = server;
        try
        {
            // No sound system to be found, whatever this machine has: an empty sound configuration and no sound server.
            string none = Path.Combine(dir, "no-sound.conf");
            File.WriteAllText(none, "");
            var quiet = new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = none, ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "no-server"), ["JACK_NO_START_SERVER"] = "1" };
            using var child = Start($":{n}", quiet, "--autoplay", "--frames", "90", "--size", "320x180", "--report", $"{dir}/r.json");
            var (code, stdout, stderr) = child.Finish();
            Assert.Equal((0, ""), (code, stdout));
            Assert.Equal($"megaphone: no audio device; playing without sound.{Environment.NewLine}", stderr);
            Assert.True(File.Exists($"{dir}/r.json"));
        }
        finally
        {
            if (!server.HasExited) Signal(server.Id, "TERM");
            server.WaitForExit();
        }
    }

    /// <summary>
    /// Threads of the software rasteriser in <paramref name="pid"/> once it has started them all;
    /// null if none start within 30 s. They start one after another, over more than a moment on a
    /// busy machine, so the count is taken once it has held for half a second.
    /// </summary>
    static int? RasteriserThreadsOf(int pid)
    {
        var clock = Stopwatch.StartNew();
        int last = 0, held = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            int count = 0;
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal)) count++;
                }
                catch (IOException)
                {
                    // A thread that ended while being read.
                }
            }
            held = count == last ? held + 1 : 0;
            last = count;
            if (count > 0 && held >= 10) return count;
            Thread.Sleep(50);
        }
        return last > 0 ? last : null;
    }

    [Theory]
    // Unset: half the cores, at least two, at most eight.
    [InlineData(null)]
    // Set by the user: theirs wins.
    [InlineData("3")]
    public async Task The_window_starts_the_software_rasteriser_with_a_few_fill_threads_unless_told_how_many(string? asked)
    {
        RequireLinux();
        var (server, n) = await StartXvfb();
        using var serverProcess = server;
        try
        {
            var environment = new Dictionary<string, string>();
            if (asked is not null) environment["LP_NUM_THREADS"] = asked;
            using var child = Start($":{n}", environment, "--scene", "characters", "--seconds", "6", "--size", "320x180");
            int? threads = RasteriserThreadsOf(child.Id);
            child.Finish();
            if (threads is null) Assert.Skip("This window is not drawn by Mesa's software rasteriser.");
            Assert.Equal(asked is null ? Math.Clamp(Environment.ProcessorCount / 2, 2, 8) : int.Parse(asked, System.Globalization.CultureInfo.InvariantCulture), threads);
        }
        finally
        {
            if (!server.HasExited) Signal(server.Id, "TERM");
            server.WaitForExit();
        }
    }

    [Fact]
    public async Task The_X_server_ending_under_the_window_ends_the_run_with_one_line_and_removes_its_unfinished_files()
    {
        RequireLinux();
        var (server, n) = await StartXvfb();
        using var serverProcess = server;
        try
        {
            using var child = Start($":{n}", "--scene", "characters", "--seconds", "60", "--size", "320x180", "--trace", $"{dir}/t.jsonl", "--report", $"{dir}/r.json");
            WaitForTrace();
            // Ended as a server is usually ended, so it removes its lock and socket.
            Signal(server.Id, "TERM");
            var (code, stdout, stderr) = child.Finish();
            Assert.Equal((1, ""), (code, stdout));
            // A machine without an audio device says so first, in a line of its own.
            string noAudio = $"megaphone: no audio device; playing without sound.{Environment.NewLine}";
            if (stderr.StartsWith(noAudio, StringComparison.Ordinal)) stderr = stderr[noAudio.Length..];
            Assert.Equal($"megaphone: the window's display went away (the X server ended or the connection broke); the run stopped and wrote nothing{Environment.NewLine}", stderr);
            Assert.Empty(Directory.GetFileSystemEntries(dir));
        }
        finally
        {
            if (!server.HasExited) Signal(server.Id, "TERM");
            server.WaitForExit();
        }
    }
}
