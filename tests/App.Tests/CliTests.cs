/*
 * Runs the program's command line in process through Cli.Run and checks the exit code, the text on
 * each output stream and the files left on disk. Most tests go through Run, which points the call
 * at a temporary folder, the test scenes and a window callback that opens nothing and records what
 * it was given. Tests that must play frames themselves, or that need the game's own scenes, call
 * Cli.Run directly with a Runner and window callback of their own. The exit codes told apart are 0
 * for success, 1 for a scene that fails while running and 2 for arguments or files that cannot be
 * used.
 */
using System.Text.Json;
using Megaphone.Engine.Core;

namespace Megaphone.App.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, each row of a theory included, so a case starts
/// with an empty folder and may compare the whole folder listing exactly.
/// </summary>
public sealed class CliTests : IDisposable
{
    /// <summary>
    /// The system adds a random part to the prefix, so cases running side by side do not share a
    /// folder. The full path is kept because error messages quote paths as they were given.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("megaphone-cli-").FullName;
    /// <summary>
    /// After a run that opened the window, WindowRun holds the scene and options the window
    /// received.
    /// </summary>
    readonly TestScenes scenes = new();

    /// <summary>
    /// Runs after a failed case too. It is recursive because tests leave files, links and
    /// subfolders behind.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    string In(string name) => Path.Combine(dir, name);

    (int Code, string Out, string Err) Run(params string[] args)
    {
        // Two writers rather than one, so a test can tell an error on standard error from the same
        // text on standard output.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Attribute arguments must be constants, so rows write {dir} for a folder known only at
        // run time. Callers split their text into arguments before this replacement, so a
        // temporary path with a space in it still arrives as one argument.
        args = args.Select(a => a.Replace("{dir}", dir, StringComparison.Ordinal)).ToArray();
        // The runner gets the same two writers as the command line, so messages from either end up
        // in the captured text.
        int code = Cli.Run(args, stdout, stderr, new Runner(stdout, stderr, TestScenes.Source, scenes.Window));
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The document is deliberately not disposed here: the returned element reads from its memory
    /// and would throw once it was gone.
    /// </summary>
    JsonElement ReadReport(string name) => JsonDocument.Parse(File.ReadAllBytes(In(name))).RootElement;

    /// <summary>
    /// Single throws when the path is missing or appears twice, so each lookup also proves that the
    /// report lists the object exactly once.
    /// </summary>
    static JsonElement Obj(JsonElement report, string path) =>
        report.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path);

    /// <summary>
    /// Each row holds the arguments, parted by single spaces, and the expected message without its
    /// "megaphone: " prefix and line end. No argument in a row can contain a space. A row is
    /// completed below: "--headless --frames 1 --seed x" runs with "--report {dir}/old.json --scene
    /// stage" added.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'.")]
    [InlineData("--headless --frames ten", "--frames takes a whole number of frames ≥ 1; got 'ten'")]
    [InlineData("--headless --frames 0", "--frames takes a whole number of frames ≥ 1; got '0'")]
    [InlineData("--headless --seconds -1", "--seconds takes a number of seconds > 0; got '-1'")]
    [InlineData("--headless --frames 1 --dt 0", "--dt takes a frame time in seconds, > 0 and ≤ 0.25; got '0'")]
    [InlineData("--headless --frames 1 --seed x", "--seed takes a whole number ≥ 0; got 'x'")]
    [InlineData("--headless --frames 1 --size 1280*720", "--size takes WIDTHxHEIGHT in pixels, each 1 to 16384, like 1280x720; got '1280*720'")]
    [InlineData("--headless --frames 1 --size 0x720", "--size takes WIDTHxHEIGHT in pixels, each 1 to 16384, like 1280x720; got '0x720'")]
    [InlineData("--headless", "--headless needs --frames N or --seconds S to know when to stop")]
    [InlineData("--headless --frames 1 --seconds 1", "--frames and --seconds cannot be used together; give one of them")]
    [InlineData("--headless --frames 1 --screenshot {dir}/s.png", "--screenshot needs the window; leave out --headless")]
    [InlineData("--frames 1 --dt 0.02", "--dt sets the frame time of --headless runs; the window runs in real time")]
    [InlineData("--headless --frames 1 --trace-every 2", "--trace-every needs --trace FILE")]
    [InlineData("--headless --frames 1 --trace {dir}/t.jsonl --trace-every 0", "--trace-every takes a whole number of frames ≥ 1; got '0'")]
    [InlineData("--headless --frames 1 --report {dir}/same --trace {dir}/same", "--report and --trace must name different files")]
    [InlineData("--headless --frames 1 --scene city", "unknown scene 'city'; known scenes: stage, faulty, crash")]
    [InlineData("--headless --frames 1 --input {dir}/none.jsonl", "input file '{dir}/none.jsonl' not found")]
    [InlineData("--headless --frames 1 --input {dir}/bad.jsonl", "{dir}/bad.jsonl:2: unknown pointer action 'drag' (use down, move or up)")]
    [InlineData("--headless --frames 1 --input {dir}/junk.jsonl", "{dir}/junk.jsonl:1: not valid JSON (column 2); each line holds one event object")]
    [InlineData("--headless --frames 1 --report {dir}/no/r.json", "cannot write report '{dir}/no/r.json': folder '{dir}/no' does not exist")]
    [InlineData("--headless --frames 1 --report {dir}", "cannot write report '{dir}': it is a folder")]
    [InlineData("--headless --frames 1 --scene faulty", "scene 'faulty': content check failed: Gate: NeedsTarget.Target: required reference is empty; wire it in the scene.")]
    [InlineData("--headless --frames 1 --input {dir}/half.jsonl", "{dir}/half.jsonl:2: a \\u escape is half of a character (a lone surrogate); write the whole character")]
    [InlineData("--headless --frames 1 --input {dir}/far.jsonl", "{dir}/far.jsonl:1: \"x\" is 3.4E+38 pixels, far outside any screen (at most 1000000 either way)")]
    [InlineData("--headless --frames 1 --input {dir}/bad.jsonl --report {dir}/bad.jsonl", "--input and --report must name different files")]
    [InlineData("--headless --frames 1 --input {dir}/bad.jsonl --trace {dir}/link.jsonl", "--input and --trace must name different files")]
    [InlineData("--headless --frames 1 --input {dir}/link.jsonl --report {dir}/./bad.jsonl", "--input and --report must name different files")]
    [InlineData("--frames 1 --screenshot {dir}/x --report {dir}/x", "--report and --screenshot must name different files")]
    [InlineData("--frames 1 --screenshot {dir}/old.json", "--screenshot writes PNG images; name the file .png (got '{dir}/old.json')")]
    [InlineData("--frames 1 --screenshot {dir}/s.jpg", "--screenshot writes PNG images; name the file .png (got '{dir}/s.jpg')")]
    [InlineData("--soak --frames 10 --seconds 5", "--frames and --seconds cannot be used together; give one of them")]
    [InlineData("--headless --seconds 1e-9", "--seconds 1E-09 comes to no frame at all (a frame is 0.016666668 s)")]
    [InlineData("--seconds 1e-12", "--seconds 1E-12 comes to no frame at all (a frame is 0.016666668 s)")]
    [InlineData("--headless --frames 1 --autoplay", "--autoplay needs a scene with a player; scene 'stage' has none")]
    [InlineData("--soak --frames 10", "--soak plays with the bot, and the bot needs a scene with a player; scene 'stage' has none")]
    [InlineData("--frames 1 --warp 0", "--warp takes a number of seconds > 0 and ≤ 86400; got '0'")]
    [InlineData("--frames 1 --warp soon", "--warp takes a number of seconds > 0 and ≤ 86400; got 'soon'")]
    [InlineData("--frames 1 --warp 1e9", "--warp takes a number of seconds > 0 and ≤ 86400; got '1e9'")]
    [InlineData("--frames 1 --warp NaN", "--warp takes a number of seconds > 0 and ≤ 86400; got 'NaN'")]
    [InlineData("--soak --frames 10 --warp 5", "--warp goes before a window or a run; a soak is already one long headless run")]
    [InlineData("--headless --frames 1 --volume 1.5", "--volume takes a volume from 0 to 1; got '1.5'")]
    [InlineData("--headless --frames 1 --volume loud", "--volume takes a volume from 0 to 1; got 'loud'")]
    [InlineData("--export-sounds {dir}/old.json", "--export-sounds '{dir}/old.json' is a file; name a folder")]
    public void Bad_arguments_and_files_end_with_one_line_and_exit_code_2_and_write_nothing(string args, string message)
    {
        // The first line is valid and the second is not, so the message must count lines to say
        // ":2:". Rows that also name this file as an output expect the name clash instead, which
        // shows that clashes are found before the input is read.
        File.WriteAllText(In("bad.jsonl"), "{\"t\":0,\"pointer\":\"down\",\"x\":1,\"y\":1}\n{\"t\":1,\"pointer\":\"drag\"}\n");
        // A leading "t" could begin the JSON word true, so the text first goes wrong at the "=",
        // hence column 2 in the message.
        File.WriteAllText(In("junk.jsonl"), "t=1 down\n");
        File.WriteAllText(In("half.jsonl"), "{\"t\":0,\"key\":\"A\"}\n{\"t\":0.1,\"key\":\"\\ud800\"}\n");
        // 3.4e38 still fits in a float, whose largest value is about 3.403e38. It does not turn
        // into infinity, so only a limit on the range can reject it.
        File.WriteAllText(In("far.jsonl"), "{\"t\":0.1,\"pointer\":\"down\",\"x\":3.4e38,\"y\":-3.4e38}\n");
        // A second name for bad.jsonl: rows pairing the two must be refused although the paths
        // differ as text. The same goes for the row that writes "/./" into the path.
        File.CreateSymbolicLink(In("link.jsonl"), "bad.jsonl");
        // Serves twice: as the earlier report that must survive, and as the plain file that
        // --export-sounds is given in place of a folder.
        File.WriteAllText(In("old.json"), "previous");
        // Every case also asks for a report over an existing one, which must survive untouched.
        if (!args.Contains("--report", StringComparison.Ordinal)) args += " --report {dir}/old.json";
        // Rows that name no scene get stage, which has no player; the --autoplay and --soak rows
        // rely on that for their messages.
        if (!args.Contains("--scene", StringComparison.Ordinal)) args += " --scene stage";
        var (code, stdout, stderr) = Run(args.Split(' '));

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // The whole stream is compared, so a second line, a stack trace or a missing line end
        // fails the case.
        Assert.Equal($"megaphone: {message.Replace("{dir}", dir, StringComparison.Ordinal)}{Environment.NewLine}", stderr);
        Assert.Equal("previous", File.ReadAllText(In("old.json")));
        // The exact listing also catches leftover temporary files and half-made outputs. Names are
        // sorted because the file system promises no order.
        Assert.Equal(["bad.jsonl", "far.jsonl", "half.jsonl", "junk.jsonl", "link.jsonl", "old.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // A regular file put in place of the link would pass the listing above, so the link itself
        // is checked.
        Assert.Equal("bad.jsonl", new FileInfo(In("link.jsonl")).LinkTarget);
    }

    /// <summary>
    /// Each path fails in its own way: /proc/self takes no new files, /sys refuses permission, and
    /// /dev/full can be opened but fails on writing. The long name is 255 characters plus "x", one
    /// over the usual limit of 255. Two rows pair a bad output with a good {dir}/r.json, which must
    /// not be left behind either.
    /// </summary>
    [Theory]
    [InlineData("--report /proc/self/r.json", "cannot write report '/proc/self/r.json': files cannot be made in that folder")]
    [InlineData("--trace /proc/self/t.jsonl", "cannot write trace '/proc/self/t.jsonl': files cannot be made in that folder")]
    [InlineData("--trace /sys/t.jsonl", "cannot write trace '/sys/t.jsonl': permission denied")]
    [InlineData("--report {dir}/{long}x", "cannot write report '{dir}/{long}x': the name is too long")]
    [InlineData("--screenshot /proc/self/s.png --report {dir}/r.json", "cannot write screenshot '/proc/self/s.png': files cannot be made in that folder")]
    [InlineData("--report {dir}/r.json --trace /dev/full", "cannot write trace '/dev/full': disk full")]
    public void An_output_that_cannot_be_written_ends_the_run_before_the_scene_can_fail(string args, string message)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("The cases are paths of Linux's own file systems.");
        // The scene fails in frame 5: an output found unwritable only after the run would be reported as that failure.
        string longName = new('r', 255);
        // A screenshot is refused together with --headless, and that message would hide the one
        // the row is about.
        string[] window = args.Contains("--screenshot", StringComparison.Ordinal) ? [] : ["--headless"];
        // {long} is filled in here, while {dir} is left for Run to replace.
        var (code, stdout, stderr) = Run([.. args.Replace("{long}", longName, StringComparison.Ordinal).Split(' '), "--frames", "20", "--scene", "crash", .. window]);
        // Code 2 shows that the output was refused; had the crash scene reached frame 5, the code
        // would be 1.
        Assert.Equal((2, ""), (code, stdout));
        Assert.Equal($"megaphone: {message.Replace("{long}", longName, StringComparison.Ordinal).Replace("{dir}", dir, StringComparison.Ordinal)}{Environment.NewLine}", stderr);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    /// <summary>
    /// Covers a link to an existing file and a link whose target does not exist yet. In both cases
    /// the data must land at the target while the link stays a link.
    /// </summary>
    [Fact]
    public void Outputs_written_through_links_replace_the_target_and_keep_the_link()
    {
        File.WriteAllText(In("target.json"), "previous");
        File.CreateSymbolicLink(In("report.json"), "target.json");
        // The target is relative, so it is resolved from the folder that holds the link, not from
        // the current directory.
        File.CreateSymbolicLink(In("trace.jsonl"), "made/by/the/trace.jsonl");
        // The folder must exist beforehand, because an output into a missing folder is refused.
        Directory.CreateDirectory(In("made/by/the"));
        // A name as long as the system allows: its hidden temporary must fit the same limit.
        string longName = new string('r', 250) + ".json";
        var (code, _, stderr) = Run("--headless", "--frames", "3", "--scene", "stage", "--report", "{dir}/report.json", "--trace", "{dir}/trace.jsonl");
        Assert.Equal((0, ""), (code, stderr));
        Assert.Equal("target.json", new FileInfo(In("report.json")).LinkTarget);
        Assert.Equal(3, ReadReport("target.json").GetProperty("frame").GetInt32());
        // Without --trace-every the trace gets one line a frame, so 3 frames give 3 lines.
        Assert.Equal(3, File.ReadAllLines(In("made/by/the/trace.jsonl")).Length);

        // The doubled braces come out of the interpolated string as a literal {dir}, which Run
        // then replaces.
        Assert.Equal(0, Run("--headless", "--frames", "1", "--scene", "stage", "--report", $"{{dir}}/{longName}").Code);
        Assert.Equal(1, ReadReport(longName).GetProperty("frame").GetInt32());
        // Besides the expected names, this shows that no hidden temporary file was left behind.
        Assert.Equal(["made", "report.json", longName, "target.json", "trace.jsonl"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task A_report_into_a_pipe_is_written_to_its_reader_and_the_pipe_stays()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("Named pipes are made with mkfifo.");
        string pipe = In("pipe");
        // Waiting for mkfifo to exit makes sure the pipe is there before the reader opens it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
        // Opening a pipe blocks until its other end is opened too, so the reader needs a thread of
        // its own and must be started before the run.
        var reader = Task.Run(() => File.ReadAllText(pipe), TestContext.Current.CancellationToken);
        var (code, _, stderr) = Run("--headless", "--frames", "2", "--scene", "stage", "--report", "{dir}/pipe");
        Assert.Equal((0, ""), (code, stderr));
        // Had the report been moved over the pipe instead, the reader would wait for ever.
        string text = await reader.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);
        Assert.Equal(2, JsonDocument.Parse(text).RootElement.GetProperty("frame").GetInt32());
        Assert.Equal(["pipe"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The scene fails in frame 5 of 20, after frames that a trace would already have recorded.
    /// Neither output may appear in part, so the folder must end up empty.
    /// </summary>
    [Fact]
    public void A_run_that_fails_midway_leaves_neither_report_nor_trace()
    {
        var (code, _, stderr) = Run("--headless", "--frames", "20", "--scene", "crash", "--report", "{dir}/r.json", "--trace", "{dir}/t.jsonl");
        Assert.Equal(1, code);
        // Only the start is compared, which leaves room for further detail after the exception's
        // message.
        Assert.StartsWith("megaphone: scene 'crash' failed in frame 5: InvalidOperationException: the stage collapsed", stderr, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_headless_run_replays_the_timeline_and_reports_every_object()
    {
        // Mixes events placed by time and by frame, two spellings of one key and a blank line,
        // which must be skipped without an error.
        File.WriteAllText(In("input.jsonl"), """
            {"t":0.5,"pointer":"down","x":640,"y":360}
            {"t":0.6,"pointer":"move","x":740,"y":360}
            {"frame":40,"key":"Space"}
            {"frame":41,"key":"space"}

            {"t":0.9,"pointer":"up"}
            {"t":1.2,"pointer":"move","x":0,"y":0}
            """);
        var (code, stdout, stderr) = Run("--headless", "--seconds", "1.5", "--scene", "stage", "--input", "{dir}/input.jsonl", "--report", "{dir}/r.json");
        Assert.Equal((0, "", ""), (code, stdout, stderr));

        var r = ReadReport("r.json");
        Assert.Equal("stage", r.GetProperty("scene").GetString());
        // No --seed was given, so this pins the default seed.
        Assert.Equal(1, r.GetProperty("seed").GetInt32());
        // 1.5 s at 60 frames a second is 90 frames.
        Assert.Equal(90, r.GetProperty("frame").GetInt32());
        Assert.Equal(1.5, r.GetProperty("time").GetDouble(), 5);
        Assert.Equal(60, r.GetProperty("fps").GetDouble(), 3);
        Assert.Equal(["Stage", "Stage/Walker", "Stage/Spare"], r.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()));

        var walker = Obj(r, "Stage/Walker");
        Assert.Equal("Player", walker.GetProperty("tag").GetString());
        // The raw JSON text is compared, so the way numbers are written is pinned too: 7.4, not a
        // longer float expansion.
        Assert.Equal("[7.4,0,3.6]", walker.GetProperty("position").GetRawText());
        var fields = walker.GetProperty("components").GetProperty("Walker");
        // Frames 40 and 41 press "Space" and "space"; a count of 2 shows that key names ignore
        // case.
        Assert.Equal(2, fields.GetProperty("Jumps").GetInt32());
        // The pointer went up at 0.9 s, and the move at 1.2 s must not count as holding again.
        Assert.False(fields.GetProperty("Held").GetBoolean());
        Assert.Equal("Stage", fields.GetProperty("Home").GetString());
        // An inactive object is still listed in the report, marked as not active.
        Assert.False(Obj(r, "Stage/Spare").GetProperty("active").GetBoolean());
    }

    [Fact]
    public void The_same_seed_and_input_give_byte_identical_reports_and_another_seed_does_not()
    {
        File.WriteAllText(In("input.jsonl"), "{\"frame\":3,\"pointer\":\"down\",\"x\":12.5,\"y\":99}\n");
        string[] common = ["--headless", "--frames", "30", "--scene", "stage", "--input", "{dir}/input.jsonl"];
        Assert.Equal(0, Run([.. common, "--seed", "7", "--report", "{dir}/a.json"]).Code);
        Assert.Equal(0, Run([.. common, "--seed", "7", "--report", "{dir}/b.json"]).Code);
        Assert.Equal(0, Run([.. common, "--seed", "8", "--report", "{dir}/c.json"]).Code);
        // Bytes are compared rather than parsed values, so the order of fields and the formatting
        // of numbers must repeat as well.
        Assert.Equal(File.ReadAllBytes(In("a.json")), File.ReadAllBytes(In("b.json")));
        Assert.NotEqual(File.ReadAllBytes(In("a.json")), File.ReadAllBytes(In("c.json")));
    }

    [Fact]
    public void A_trace_holds_one_compact_report_line_every_k_frames()
    {
        var (code, _, _) = Run("--headless", "--frames", "10", "--scene", "stage", "--trace", "{dir}/t.jsonl", "--trace-every", "3", "--dt", "0.02");
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(In("t.jsonl"));
        // Of 10 frames only multiples of 3 are traced; frame 10 adds no closing line. Parsing each
        // line by itself shows that a report never spans two.
        Assert.Equal([3, 6, 9], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("frame").GetInt32()));
        // The third line is frame 9, and 9 × 0.02 s is 0.18 s.
        Assert.Equal(0.18, JsonDocument.Parse(lines[2]).RootElement.GetProperty("time").GetDouble(), 5);
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void Without_headless_the_window_gets_the_loaded_scene_size_length_and_screenshot()
    {
        var (code, _, _) = Run("--scene", "stage", "--frames", "4", "--size", "800x600", "--screenshot", "{dir}/shot.png", "--seed", "9", "--report", "{dir}/r.json");
        Assert.Equal(0, code);
        // Value throws if the window callback was never called, so a run that wrongly stayed
        // headless fails here.
        var (scene, options) = scenes.WindowRun!.Value;
        Assert.True(scene.IsLoaded);
        Assert.Equal(9ul, scene.Seed);
        Assert.Equal(new System.Numerics.Vector2(800, 600), scene.Input.ScreenSize);
        // The length was given in frames, so the seconds must stay null rather than be worked out
        // from them.
        Assert.Equal((800, 600, 4L, (double?)null), (options.Width, options.Height, options.Frames, options.Seconds));
        Assert.Equal(In("shot.png"), options.ScreenshotPath);
        Assert.Equal(4, ReadReport("r.json").GetProperty("frame").GetInt32());
    }

    /// <summary>
    /// Warped frames count in the scene's total but not in the length asked for. Headless at 0.05
    /// s, 2 s is 40 frames and the total is 43; with the window at 1/60 s it is 120 and 123.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_warp_runs_its_seconds_headless_at_the_fixed_frame_time_before_the_window_or_the_rest_of_the_run(bool headless)
    {
        // --dt is accepted only with --headless, so the window case keeps the default frame time.
        string[] rest = headless ? ["--headless", "--dt", "0.05"] : [];
        var (code, _, stderr) = Run(["--scene", "stage", "--warp", "2", "--frames", "3", "--report", "{dir}/r.json", .. rest]);
        Assert.Equal((0, ""), (code, stderr));
        float dt = headless ? 0.05f : 1f / 60f;
        // Neither frame time is exact as a float, so the quotient may fall just short of a whole
        // number; rounding keeps a plain cast from losing a frame.
        long warped = (long)Math.Round(2 / dt);
        if (!headless)
        {
            var (scene, options) = scenes.WindowRun!.Value;
            // The window opens on the warped scene and plays its own frames from there.
            Assert.Equal(3L, options.Frames);
            Assert.Equal(warped + 3, scene.Time.FrameCount);
        }
        else Assert.Equal(warped + 3, ReadReport("r.json").GetProperty("frame").GetInt64());
    }

    [Fact]
    public void Starting_again_from_the_window_builds_a_fresh_scene_of_the_same_seed_and_the_report_is_of_it()
    {
        var stdout = new StringWriter();
        Scene? first = null, second = null;
        // Cli.Run is called without the Run helper, so nothing replaces {dir} and the path comes
        // from In.
        int code = Cli.Run(["--scene", "stage", "--seed", "5", "--report", In("again.json")], stdout, stdout, new Runner(stdout, stdout, TestScenes.Source, (s, o) =>
        {
            first = s;
            // Five frames here against one in the second scene make the two reports
            // distinguishable: the final frame number of 1 can only come from the restarted scene.
            for (int i = 0; i < 5; i++) s.Frame(1f / 60f);
            second = o.Restart!();
            second.Frame(1f / 60f);
            return 0;
        }));
        Assert.Equal(0, code);
        Assert.NotSame(first, second);
        Assert.True(second!.IsLoaded);
        Assert.Equal((5ul, "stage"), (second.Seed, second.Name));
        Assert.Equal(1, ReadReport("again.json").GetProperty("frame").GetInt32());
    }

    /// <summary>
    /// The rows give the extra arguments, the expected master volume and whether sound is expected.
    /// Muting keeps the volume at 1 and sets a separate flag, while volume 0 silences without
    /// setting it.
    /// </summary>
    [Theory]
    [InlineData("", 1f, true)]
    [InlineData("--volume 0.5", 0.5f, true)]
    [InlineData("--mute", 1f, false)]
    [InlineData("--volume 0", 0f, false)]
    public void The_bots_first_followers_cheer_unless_the_sound_is_off(string args, float volume, bool heard)
    {
        var stdout = new StringWriter();
        Scene? played = null;
        // With no extra arguments the text ends in a space; dropping empty entries keeps an empty
        // argument from reaching the parser.
        var options = ("--autoplay --frames 1 " + args).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // No scene source is passed, so the game's default scene is played; the bot needs a
        // player, which the test scene stage lacks.
        int code = Cli.Run(options, stdout, stdout, new Runner(stdout, stdout, window: (s, o) =>
        {
            played = s;
            // The callback disregards --frames 1 and plays 720 frames, 12 s of game time, to give
            // the bot time to win followers.
            for (int i = 0; i < 60 * 12; i++) s.Frame(1f / 60f);
            return 0;
        }));
        Assert.Equal(0, code);
        var audio = played!.Audio;
        Assert.Equal(volume, audio.MasterVolume);
        // True only for the --mute row: there nothing is heard although the volume is above 0.
        Assert.Equal(!heard && volume > 0, audio.Muted);
        // Guards the silent rows: without followers there would be nothing to cheer, and silence
        // would prove nothing.
        Assert.True(played.FindFirst<Megaphone.Game.Crowd.Detector>()!.myPeopleCount > 0, "the bot has won nobody over");
        int sounds = audio.Clips.Sum(c => c.Played);
        Assert.Equal(heard, audio.PlayedCount(Megaphone.Game.Effects.GameSounds.Cheer) > 0);
        // Widens the check from the cheer to the clips as a whole: a silent run must not count a
        // single sound as played.
        Assert.Equal(heard, sounds > 0);
    }

    [Fact]
    public void Every_sound_is_exported_as_a_wave_file_or_none_is()
    {
        var (code, stdout, stderr) = Run("--export-sounds", "{dir}/sounds");
        Assert.Equal((0, ""), (code, stderr));
        Assert.Equal($"wrote {Megaphone.Game.Effects.GameSounds.All.Count} sounds to {In("sounds")}{Environment.NewLine}", stdout);
        foreach (var clip in Megaphone.Game.Effects.GameSounds.All)
        {
            var bytes = File.ReadAllBytes(In(Path.Combine("sounds", clip.Name + ".wav")));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // A 44-byte header and two bytes a sample: a clip of 1000 samples makes a file of 2044
            // bytes.
            Assert.Equal(44 + 2 * clip.Samples.Length, bytes.Length);
        }

        // A folder where one of the files should go: that one cannot be written, so none is.
        Directory.CreateDirectory(In(Path.Combine("half", "fanfare.wav")));
        (code, stdout, stderr) = Run("--export-sounds", "{dir}/half");
        Assert.Equal((2, ""), (code, stdout));
        Assert.Equal($"megaphone: cannot write sound '{In(Path.Combine("half", "fanfare.wav"))}': it is a folder{Environment.NewLine}", stderr);
        // Only the blocking folder remains, so clips that could have been written were not left
        // there either.
        Assert.Equal(["fanfare.wav"], Directory.EnumerateFileSystemEntries(In("half")).Select(Path.GetFileName));
    }

    [Fact]
    public void The_default_run_plays_the_default_scene_in_the_window()
    {
        var stdout = new StringWriter();
        Scene? played = null;
        // The callback plays no frame; it only keeps the scene, which is enough to read its name
        // and screen size.
        int code = Cli.Run([], stdout, stdout, new Runner(stdout, stdout, window: (s, o) => { played = s; return 0; }));
        Assert.Equal(0, code);
        // The name is read from the catalogue, so choosing another default scene does not break
        // this test.
        Assert.Equal(Content.SceneCatalog.DefaultScene, played!.Name);
        Assert.Equal((1280, 720), ((int)played.Input.ScreenSize.X, (int)played.Input.ScreenSize.Y));
    }

    [Fact]
    public void Help_and_the_scene_list_go_to_standard_output()
    {
        var help = Run("--help");
        Assert.Equal((0, ""), (help.Code, help.Err));
        // The space after each option matters: without it "--trace" would be found inside
        // "--trace-every" and its own entry could go missing unnoticed.
        foreach (var option in new[] { "--scene", "--list-scenes", "--headless", "--frames", "--seconds", "--dt", "--seed", "--size", "--input", "--report", "--trace", "--trace-every", "--screenshot", "--mute", "--volume", "--export-sounds" })
            Assert.Contains(option + " ", help.Out, StringComparison.Ordinal);
        Assert.Contains("at most 0.25", help.Out, StringComparison.Ordinal);
        foreach (var control in new[] { "W A S D", "arrow keys", "left stick", "Escape", "Start", "F11", "Alt+Enter", "F3", "F2", "Space, 2", "right button", "close button" })
            Assert.Contains(control, help.Out, StringComparison.Ordinal);

        var list = Run("--list-scenes");
        // One name a line, in the order the unknown-scene message uses, with line ends converted
        // to those of the platform.
        Assert.Equal((0, "stage\nfaulty\ncrash\n".ReplaceLineEndings(), ""), (list.Code, list.Out, list.Err));
    }
}
