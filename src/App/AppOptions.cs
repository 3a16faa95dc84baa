/*
 * Turns the command line into one checked AppOptions or one error line. AppCommand.Parse has
 * System.CommandLine read the arguments, with custom parsers for the numeric options and the size,
 * copies the values into an AppOptions, lets a soak set its mode and length, and then has Check
 * test the rules between options. The result travels in a ParsedArgs, where two nulls mean that
 * help was written. The option fields serve twice, as grammar added to the root command and as
 * keys for looking up values, so a new option must be declared, listed in the constructor and
 * copied in Parse.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Megaphone.Content;
using Megaphone.Engine.Hosting;

namespace Megaphone.App;

/// <summary>What one run of the game was asked to do, checked and complete.</summary>
internal sealed record AppOptions
{
    /// <summary>The seed a run uses when none is given.</summary>
    public const ulong DefaultSeed = 1;

    /// <summary>Widest or tallest screen accepted (pixels).</summary>
    public const int MaxScreenSide = 16384;

    /// <summary>The longest frame the simulation takes as it is (s); a longer --dt would be cut.</summary>
    public const float MaxFrameTime = 0.25f;

    public string Scene { get; init; } = SceneCatalog.DefaultScene;
    public bool ListScenes { get; init; }
    /// <summary>
    /// Also set by a soak, so the rules for headless runs cover it too.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>
    /// Null when no frame count was given. Once parsed, at most one of Frames and Seconds is set.
    /// </summary>
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    /// <summary>
    /// Check refuses --dt without a headless run, so a window run keeps the default here.
    /// </summary>
    public float FrameTime { get; init; } = HeadlessRunner.DefaultFrameTime;
    public ulong Seed { get; init; } = DefaultSeed;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? InputPath { get; init; }
    public string? ReportPath { get; init; }
    public string? TracePath { get; init; }
    public int TraceEvery { get; init; } = 1;
    public string? ScreenshotPath { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Null means no fuzzing was asked for; 0 is a valid count and is not the same as null.
    /// </summary>
    public int? Fuzz { get; init; }
    public bool Soak { get; init; }
    public double? Warp { get; init; }

    /// <summary>The longest warp accepted (s): a day of scene time.</summary>
    public const double MaxWarp = 86400;
    public bool Mute { get; init; }
    public float Volume { get; init; } = 1f;
    public string? ExportSoundsPath { get; init; }

    /// <summary>Scene time a soak runs when no length is given (s): an hour.</summary>
    public const double SoakSeconds = 3600;

    /// <summary>Frames a headless run lasts.</summary>
    public long HeadlessFrames => Frames ?? HeadlessRunner.FramesFor(Seconds ?? 0, FrameTime);
}

/// <summary>The outcome of reading the command line: options to run, help already shown, or one error line.</summary>
internal readonly record struct ParsedArgs(AppOptions? Options, string? Error)
{
    /// <summary>True when --help was asked for and has been written.</summary>
    public bool HelpShown => Options is null && Error is null;
}

/// <summary>The command line's grammar: every option, its help text and the rules between them.</summary>
internal sealed class AppCommand
{
    readonly RootCommand root = new(
        "Megaphone: lead a protest through a city block, win bystanders over with a megaphone and free the buildings the police hold.\n\n"
        + "Controls:\n"
        + "  drag (left mouse button or touch)   walk: the drag's direction steers, its length sets the pace\n"
        + "  W A S D, arrow keys                 walk at full pace (two keys walk diagonally)\n"
        + "  gamepad left stick                  walk: the tilt sets the pace\n"
        + "  Escape, gamepad Start               pause: resume, start again or quit\n"
        + "  F11, Alt+Enter                      fullscreen on and off\n"
        + "  M                                   sound off and on\n"
        + "  F3                                  show the navigation mesh and paths\n"
        + "  F2                                  show the frame time and rate (top-left)\n"
        + "  Space, 2 (city)                     developer: a guard of building 1 or 2 counts as beaten\n"
        + "  1, 5, right button (city)           developer: take building 1 away; zone on; guards' detectors on\n"
        + "  3 (quorvel)                         end the staged scene\n"
        + "  middle button, 2 (quorvel)          developer: a wave of four police cars\n"
        + "  the window's close button           quit at once");

    /// <summary>
    /// The name is not checked against the catalog here; Runner does that before it builds the
    /// scene.
    /// </summary>
    readonly Option<string> scene = new("--scene")
    {
        Description = "The scene to play; see --list-scenes.",
        HelpName = "NAME",
        DefaultValueFactory = _ => SceneCatalog.DefaultScene,
    };
    readonly Option<bool> listScenes = new("--list-scenes") { Description = "Print the scene names, one a line, and exit." };
    readonly Option<bool> headless = new("--headless") { Description = "Run without a window at a fixed frame time; needs --frames or --seconds." };
    /// <summary>
    /// NumberStyles.None takes digits alone, so "+5", "1,000" and "1e3" are refused; "0" parses but
    /// fails the lower bound.
    /// </summary>
    readonly Option<long?> frames = new("--frames")
    {
        Description = "Stop after N frames (the window closes).",
        HelpName = "N",
        CustomParser = r => Parse(r, "--frames", "a whole number of frames ≥ 1", (string s, out long v) => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= 1),
    };
    /// <summary>
    /// Takes decimals and exponents such as "1.5" or "1e3"; IsFinite keeps out infinity and NaN. A
    /// length too short for one frame passes here and is caught in Check, where the frame time is
    /// known.
    /// </summary>
    readonly Option<double?> seconds = new("--seconds")
    {
        Description = "Stop after S seconds (the window closes).",
        HelpName = "S",
        CustomParser = r => Parse(r, "--seconds", "a number of seconds > 0", (string s, out double v) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v) && v > 0),
    };
    readonly Option<float?> frameTime = new("--dt")
    {
        Description = $"Fixed frame time of a headless run in seconds, at most {AppOptions.MaxFrameTime.ToString(CultureInfo.InvariantCulture)} (default 1/60).",
        HelpName = "SECONDS",
        CustomParser = r => Parse(r, "--dt", $"a frame time in seconds, > 0 and ≤ {AppOptions.MaxFrameTime.ToString(CultureInfo.InvariantCulture)}", (string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && v > 0 && v <= AppOptions.MaxFrameTime),
    };
    /// <summary>
    /// The type is the only bound: a number too large for a ulong fails to parse and gets the same
    /// error as text.
    /// </summary>
    readonly Option<ulong?> seed = new("--seed")
    {
        Description = $"Seed of the scene's random numbers (default {AppOptions.DefaultSeed}); the same seed and input repeat a run exactly.",
        HelpName = "N",
        CustomParser = r => Parse(r, "--seed", "a whole number ≥ 0", (string s, out ulong v) => ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v)),
    };
    readonly Option<(int W, int H)?> size = new("--size")
    {
        Description = "Window size, and the screen size of a headless run, in pixels (default 1280x720).",
        HelpName = "WxH",
        CustomParser = r => Parse(r, "--size", $"WIDTHxHEIGHT in pixels, each 1 to {AppOptions.MaxScreenSide}, like 1280x720", (string s, out (int, int) v) => TryParseSize(s, out v)),
    };
    readonly Option<string?> input = new("--input") { Description = "Replay a timeline of pointer, key and stick events (JSON lines).", HelpName = "FILE" };
    readonly Option<string?> report = new("--report") { Description = "At the end, write the scene's state as one JSON document.", HelpName = "FILE" };
    readonly Option<string?> trace = new("--trace") { Description = "Write the scene's state as one JSON line every --trace-every frames.", HelpName = "FILE" };
    readonly Option<int?> traceEvery = new("--trace-every")
    {
        Description = "Frames between two trace lines (default 1).",
        HelpName = "K",
        CustomParser = r => Parse(r, "--trace-every", "a whole number of frames ≥ 1", (string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= 1),
    };
    readonly Option<string?> screenshot = new("--screenshot") { Description = "Save a PNG of the last frame (window only); the name ends in .png or has no extension.", HelpName = "FILE" };
    readonly Option<bool> autoplay = new("--autoplay") { Description = "A bot plays through the pointer: it gathers a crowd, leads it to the nearest held building and moves on." };
    /// <summary>
    /// Digits alone are taken, so the count cannot be negative and needs no range test.
    /// </summary>
    readonly Option<int?> fuzz = new("--fuzz")
    {
        Description = "Send N random pointer and key events (seeded) spread over the run.",
        HelpName = "N",
        CustomParser = r => Parse<int>(r, "--fuzz", "a whole number of events ≥ 0", (string t, out int v) => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out v)),
    };
    readonly Option<double?> warp = new("--warp")
    {
        Description = "First run S seconds of scene time headless at the fixed frame time, then go on from there (in the window, or headless for --seconds/--frames more).",
        HelpName = "S",
        CustomParser = r => Parse(r, "--warp", $"a number of seconds > 0 and ≤ {AppOptions.MaxWarp.ToString(CultureInfo.InvariantCulture)}", (string s, out double v) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v) && v > 0 && v <= AppOptions.MaxWarp),
    };
    readonly Option<bool> mute = new("--mute") { Description = "Start with the sound off (M turns it on)." };
    readonly Option<float?> volume = new("--volume")
    {
        Description = "Loudness of all sound, 0 (silent) to 1 (full, the default).",
        HelpName = "V",
        CustomParser = r => Parse(r, "--volume", "a volume from 0 to 1", (string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && v >= 0 && v <= 1),
    };
    readonly Option<string?> exportSounds = new("--export-sounds") { Description = "Write every sound of the game as a WAV file into DIR (made if missing) and exit.", HelpName = "DIR" };
    readonly Option<bool> soak = new("--soak") { Description = "Headless with the bot at full speed for an hour of scene time (or --seconds/--frames); ends with a summary line." };

    /// <summary>
    /// The version options are copied to a list first, because the loop removes them from the
    /// collection it would otherwise still be reading. The help option stays, and Parse relies on
    /// it.
    /// </summary>
    public AppCommand()
    {
        // Exactly the documented options: no version switch.
        foreach (var o in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(o);
        Option[] all = [scene, listScenes, headless, frames, seconds, frameTime, seed, size, input, report, trace, traceEvery, screenshot, autoplay, fuzz, warp, soak, mute, volume, exportSounds];
        foreach (var o in all) root.Options.Add(o);
    }

    /// <summary>Reads <paramref name="args"/>. Help goes to <paramref name="stdout"/>; nothing is written on an error.</summary>
    public ParsedArgs Parse(IReadOnlyList<string> args, TextWriter stdout)
    {
        // Bad input does not throw here; it is collected in the result's Errors.
        var result = root.Parse(args);
        // Tested before the errors, so a request for help wins over a mistake elsewhere on the
        // line.
        if (result.Action is HelpAction)
        {
            // Both writers are stdout, so nothing of the help reaches another stream. The default
            // value returned next has two nulls, which HelpShown reads as help written.
            result.Invoke(new InvocationConfiguration { Output = stdout, Error = stdout });
            return default;
        }
        // The first error alone is reported, to keep the answer to one line.
        if (result.Errors.Count > 0) return new ParsedArgs(null, OneLine(result.Errors[0].Message));

        // Past the error check, a null from a nullable option means it was not given: a failed
        // parser also returns null, but it adds an error and so never gets this far. That makes
        // the ?? defaults here sound.
        var options = new AppOptions
        {
            Scene = result.GetValue(scene) ?? SceneCatalog.DefaultScene,
            ListScenes = result.GetValue(listScenes),
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Seconds = result.GetValue(seconds),
            FrameTime = result.GetValue(frameTime) ?? HeadlessRunner.DefaultFrameTime,
            Seed = result.GetValue(seed) ?? AppOptions.DefaultSeed,
            Width = result.GetValue(size)?.W ?? 1280,
            Height = result.GetValue(size)?.H ?? 720,
            InputPath = result.GetValue(input),
            ReportPath = result.GetValue(report),
            TracePath = result.GetValue(trace),
            TraceEvery = result.GetValue(traceEvery) ?? 1,
            ScreenshotPath = result.GetValue(screenshot),
            Autoplay = result.GetValue(autoplay) || result.GetValue(soak),
            Fuzz = result.GetValue(fuzz),
            Soak = result.GetValue(soak),
            Warp = result.GetValue(warp),
            Mute = result.GetValue(mute),
            Volume = result.GetValue(volume) ?? 1f,
            ExportSoundsPath = result.GetValue(exportSounds),
        };
        // Checked before a soak picks its own length, which would otherwise hide one of the two.
        if (options.Frames is not null && options.Seconds is not null) return new ParsedArgs(null, BothLengths);
        // Headless is set before Check runs, so a soak passes the rule for --dt and fails the one
        // for --screenshot. With --soak alone Seconds becomes 3600; with --seconds 60 it stays 60;
        // with --frames 600 it stays null and the frame count rules.
        if (options.Soak)
            options = options with { Headless = true, Seconds = options.Frames is null ? options.Seconds ?? AppOptions.SoakSeconds : null };
        // An option left off the line has no result or an implicit one, so given is true just for
        // options the user typed. Comparing values would miss "--trace-every 1", which equals the
        // default.
        string? error = Check(options, given: o => result.GetResult(o) is { Implicit: false });
        return error is null ? new ParsedArgs(options, null) : new ParsedArgs(null, error);
    }

    /// <summary>
    /// Returns the message of the first broken rule, or null when all hold, so the order of the
    /// tests decides which mistake the user hears about.
    /// </summary>
    string? Check(AppOptions o, Func<Option, bool> given)
    {
        // Listing needs none of the other options, so their rules are skipped.
        if (o.ListScenes) return null;
        if (o.ExportSoundsPath is not null && string.IsNullOrWhiteSpace(o.ExportSoundsPath)) return "--export-sounds needs a folder name";
        if (o.Frames is not null && o.Seconds is not null) return BothLengths;
        if (o.Seconds is { } s && HeadlessRunner.FramesFor(s, o.FrameTime) < 1)
            return string.Create(CultureInfo.InvariantCulture, $"--seconds {s} comes to no frame at all (a frame is {o.FrameTime} s)");
        // A soak has its length by now and cannot fail here; a window may run without one.
        if (o.Headless && o.Frames is null && o.Seconds is null) return "--headless needs --frames N or --seconds S to know when to stop";
        if (o.Soak && o.Warp is not null) return "--warp goes before a window or a run; a soak is already one long headless run";
        if (o.Headless && o.ScreenshotPath is not null) return o.Soak ? "--screenshot needs the window; a soak runs headless" : "--screenshot needs the window; leave out --headless";
        // This holds with --warp too: before a window, the warp runs at the default frame time.
        if (!o.Headless && given(frameTime)) return "--dt sets the frame time of --headless runs; the window runs in real time";
        if (given(traceEvery) && o.TracePath is null) return "--trace-every needs --trace FILE";
        // The input is read, not written, but belongs here so that the comparison below covers it.
        var files = new[] { ("--input", o.InputPath), ("--report", o.ReportPath), ("--trace", o.TracePath), ("--screenshot", o.ScreenshotPath) };
        foreach (var (name, path) in files)
            if (path is not null && string.IsNullOrWhiteSpace(path)) return $"{name} needs a file name";
        // "shot" and "shot.PNG" pass; "shot.v2" is refused, since ".v2" counts as its extension.
        if (o.ScreenshotPath is not null && Path.GetExtension(o.ScreenshotPath) is { Length: > 0 } extension && !extension.Equals(".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot writes PNG images; name the file .png (got '{o.ScreenshotPath}')";
        // Through links too: a report over the timeline it replays would destroy the timeline.
        for (int i = 0; i < files.Length; i++)
            for (int j = i + 1; j < files.Length; j++)
                if (files[i].Item2 is { } a && files[j].Item2 is { } b && OutputFile.SameFile(a, b))
                    return $"{files[i].Item1} and {files[j].Item1} must name different files";
        return null;
    }

    const string BothLengths = "--frames and --seconds cannot be used together; give one of them";

    /// <summary>
    /// A delegate of its own, because Func cannot describe an out parameter.
    /// </summary>
    delegate bool TryParse<T>(string text, out T value);

    /// <summary>
    /// Shared by the options with a custom parser. The struct constraint makes T? a Nullable, so
    /// null can stand for failure, and the error added to the result is what stops the run.
    /// </summary>
    static T? Parse<T>(ArgumentResult r, string option, string expected, TryParse<T> tryParse) where T : struct
    {
        // With no token the text is empty, which the parsers passed in refuse, so the user gets
        // the usual message with got ''.
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // Spaces around the value are forgiven, but the error below quotes the text as it was
        // given.
        if (tryParse(text.Trim(), out var value)) return value;
        r.AddError($"{option} takes {expected}; got '{text}'");
        return null;
    }

    /// <summary>
    /// For "1280x720" the x is at index 4, so the parts are "1280" and "720".
    /// </summary>
    static bool TryParseSize(string text, out (int W, int H) size)
    {
        size = default;
        int x = text.IndexOfAny(['x', 'X']);
        // Catches a missing x (-1) and a missing width (0, as in "x720").
        if (x <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        // An empty height fails here, as does a second x: "1x2x3" leaves "2x3". Spaces beside the
        // x are refused as well.
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        // Both ends are allowed: 16384 passes, 16385 does not.
        if (w < 1 || h < 1 || w > AppOptions.MaxScreenSide || h > AppOptions.MaxScreenSide) return false;
        size = (w, h);
        return true;
    }

    /// <summary>
    /// Library messages may span lines, while ParsedArgs promises one.
    /// </summary>
    static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
