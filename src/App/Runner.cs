using System.Numerics;
using Megaphone.Content;
using Megaphone.Content.Bots;
using Megaphone.Desktop;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Hosting;
using Megaphone.Engine.Input;
using Megaphone.Game.Effects;
using Megaphone.Game.Frame;
using Megaphone.Game.Player;

namespace Megaphone.App;

/// <summary>The scenes a runner can play: their names and how to build one.</summary>
internal sealed class SceneSource(Func<IEnumerable<string>> names, Func<string, ulong, Scene> build)
{
    /// <summary>The game's own scenes.</summary>
    public static SceneSource Catalog { get; } = new(() => SceneCatalog.Names, SceneCatalog.Build);

    public IEnumerable<string> Names => names();

    public Scene Build(string name, ulong seed) => build(name, seed);
}

/// <summary>
/// Carries out checked <see cref="AppOptions"/>: lists scenes, or builds and loads the scene and
/// runs it headless or in the window, tracing as it goes and reporting at the end. Everything the
/// user could have got wrong (scene name, input file, output folders, content) is found before
/// the first frame; report and trace files appear only when the run succeeds.
/// </summary>
internal sealed class Runner(TextWriter stdout, TextWriter stderr, SceneSource? scenes = null, Func<Scene, DesktopOptions, int>? window = null)
{
    readonly SceneSource scenes = scenes ?? SceneSource.Catalog;
    readonly Func<Scene, DesktopOptions, int> window = window ?? DesktopHost.Run;

    /// <summary>Runs; returns the exit code.</summary>
    /// <exception cref="UsageException">The scene, the input file or the content is at fault.</exception>
    /// <exception cref="OutputFileException">An output cannot be made or written (then nothing is left of it).</exception>
    public int Run(AppOptions o)
    {
        if (o.ListScenes)
        {
            foreach (var name in scenes.Names) stdout.WriteLine(name);
            return ExitCode.Ok;
        }

        if (o.ExportSoundsPath is { } folder)
        {
            SoundExport.Write(folder, GameSounds.All);
            stdout.WriteLine($"wrote {GameSounds.All.Count} sounds to {folder}");
            return ExitCode.Ok;
        }

        if (!scenes.Names.Contains(o.Scene, StringComparer.Ordinal))
            throw new UsageException($"unknown scene '{o.Scene}'; known scenes: {string.Join(", ", scenes.Names)}");
        var timeline = o.InputPath is null ? null : LoadTimeline(o.InputPath);

        // Every output is made (and so known to be writable) before the scene is even built: a
        // read-only folder must not cost an hour of soak. They stay hidden until the run succeeds.
        using var reportFile = o.ReportPath is null ? null : OutputFile.Create("report", o.ReportPath);
        using var traceFile = o.TracePath is null ? null : OutputFile.Create("trace", o.TracePath);
        if (o.ScreenshotPath is not null) OutputFile.Check("screenshot", o.ScreenshotPath);

        Scene scene;
        try
        {
            scene = Build(o, timeline);
        }
        catch (ContentException e)
        {
            throw new UsageException($"scene '{o.Scene}': {e.Message}");
        }
        catch (Exception e) when (e is not UsageException)
        {
            return Failed(e, $"scene '{o.Scene}' failed to load");
        }

        using var trace = traceFile is null ? null : new SceneTrace(traceFile.Stream, o.TraceEvery);
        try
        {
            // The warp is the same frames a headless run would play, so what the window opens on
            // is what a headless run of that length ends on.
            if (o.Warp is { } warp)
            {
                float dt = o.Headless ? o.FrameTime : HeadlessRunner.DefaultFrameTime;
                HeadlessRunner.Run(scene, HeadlessRunner.FramesFor(warp, dt), dt);
            }
            if (o.Soak)
            {
                var summary = Soak.Run(scene, o.HeadlessFrames, o.FrameTime, trace is null ? null : trace.AfterFrame);
                stdout.WriteLine(summary.ToString());
                if (!summary.Clean) return ExitCode.Failed;
            }
            else if (o.Headless)
                HeadlessRunner.Run(scene, o.HeadlessFrames, o.FrameTime, afterFrame: trace is null ? null : trace.AfterFrame);
            else
            {
                int code = window(scene, new DesktopOptions
                {
                    Width = o.Width,
                    Height = o.Height,
                    Frames = o.Frames,
                    Seconds = o.Seconds,
                    ScreenshotPath = o.ScreenshotPath,
                    AfterFrame = trace is null ? null : trace.AfterFrame,
                    // Starting again replays the same seed; a timeline has played out and is not fed again.
                    Restart = () => scene = Build(o, null),
                });
                if (code != ExitCode.Ok) return code;
            }
        }
        // A trace that cannot be written (a full disk) is the machine's fault, not the game's.
        catch (Exception e) when (e is not UsageException and not OutputFileException)
        {
            return Failed(e, $"scene '{o.Scene}' failed in frame {scene.Time.FrameCount}");
        }

        if (reportFile is not null)
        {
            reportFile.Stream.Write(SceneReport.ToUtf8(scene));
            reportFile.Stream.WriteByte((byte)'\n');
            reportFile.Commit();
        }
        trace?.Dispose();
        traceFile?.Commit();
        return ExitCode.Ok;
    }

    Scene Build(AppOptions o, InputTimeline? timeline)
    {
        var scene = scenes.Build(o.Scene, o.Seed);
        // The bot steers the player through the joystick: without them it could only search for them every frame.
        if (o.Autoplay && (scene.FindFirst<PlayerController>() is null || scene.FindFirst<JoystickManager>() is null))
            throw new UsageException($"{(o.Soak ? "--soak plays with the bot, and the bot" : "--autoplay")} needs a scene with a player; scene '{o.Scene}' has none");
        scene.Input.ScreenSize = new Vector2(o.Width, o.Height);
        scene.Audio.Muted = o.Mute;
        scene.Audio.MasterVolume = o.Volume;
        if (timeline is not null) scene.Input.AddSource(timeline);
        if (o.Autoplay) scene.Input.AddSource(new AutoPlayer(scene));
        if (o.Fuzz is int fuzz) scene.Input.AddSource(new InputFuzzer(o.Seed, fuzz, o.Headless ? o.HeadlessFrames : (long)((o.Seconds ?? 60) * 60)));
        scene.Load();
        return scene;
    }

    /// <summary>A fault in the game, not in what was asked: one line to say where, then the details for whoever fixes it.</summary>
    int Failed(Exception e, string where)
    {
        stderr.WriteLine($"megaphone: {where}: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
        stderr.WriteLine(e);
        return ExitCode.Failed;
    }

    static InputTimeline LoadTimeline(string path)
    {
        if (Directory.Exists(path)) throw new UsageException($"input file '{path}' is a folder");
        if (!File.Exists(path)) throw new UsageException($"input file '{path}' not found");
        try
        {
            return InputTimeline.Load(path);
        }
        catch (TimelineFormatException e)
        {
            throw new UsageException(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot read input file '{path}': {e.Message}");
        }
    }
}
