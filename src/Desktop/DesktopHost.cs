using System.Diagnostics;
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Hosting;
using Megaphone.Engine.Rendering;
using Raylib_cs;

namespace Megaphone.Desktop;

/// <summary>What a windowed run does.</summary>
public sealed class DesktopOptions
{
    /// <summary>Window width in pixels. Default 1280.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels. Default 720.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Close after this many frames; null runs until the window is closed.</summary>
    public long? Frames { get; init; }

    /// <summary>Close after this much real time (s); null runs until the window is closed.</summary>
    public double? Seconds { get; init; }

    /// <summary>Save a PNG of the last frame here when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Called after every frame (for traces).</summary>
    public Action<Scene>? AfterFrame { get; init; }

    /// <summary>
    /// Builds and loads a fresh scene when the running one asks to start again (its pause menu);
    /// the window goes on with it. Null: such a request ends the run.
    /// </summary>
    public Func<Scene>? Restart { get; init; }

    /// <summary>
    /// Smooth edges with 4× multisampling. Default: false — under a software rasteriser it costs
    /// more fill rate than a 60 fps frame has to spare; turn it on where a GPU draws the window.
    /// </summary>
    public bool Multisampling { get; init; }

    /// <summary>
    /// Runs every frame as this many seconds instead of the real time it took (tests: a window run
    /// that repeats exactly, like a headless one); null, the default, runs in real time.
    /// </summary>
    internal float? FixedFrameSeconds { get; init; }

    /// <summary>Window title. Default "Megaphone".</summary>
    public string Title { get; init; } = "Megaphone";

    /// <summary>Filled while the window runs: what the last frame cost to draw.</summary>
    public DesktopStats Stats { get; } = new();
}

/// <summary>Runs a loaded scene in a desktop window until it is closed or the options say stop.</summary>
public static class DesktopHost
{
    /// <summary>Exit code of a normal end.</summary>
    public const int Ok = 0;

    /// <summary>Exit code when the window or the screenshot could not be made.</summary>
    public const int Failed = 2;

    // The window library keeps one window per process in global state: runs take turns.
    static readonly Lock WindowLock = new();

    /// <summary>
    /// Opens the window, runs the frame loop (input, <see cref="Scene.Frame"/>, drawing, the
    /// after-frame callback; each frame is simulated on a thread of its own while the one before
    /// is drawn, and the callback runs on the calling thread once its frame is done) and closes on
    /// the window's close button, the scene's request to quit, or the frame or time limit; then saves the screenshot if
    /// asked. Returns <see cref="Ok"/> on a normal end, <see cref="Failed"/> (with one line on
    /// standard error) when there is no display to open the window on or the screenshot cannot be
    /// written (nothing is written then).
    /// </summary>
    /// <remarks>There is one window per process: a second call made while a window is open waits for it to close.</remarks>
    /// <exception cref="InvalidOperationException">The scene is not loaded, or the window cannot draw (no OpenGL 3.3).</exception>
    /// <exception cref="ArgumentOutOfRangeException">The window size is not positive.</exception>
    public static int Run(Scene scene, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{scene.Name}' must be loaded before it runs in a window.");
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"window size {options.Width}x{options.Height} must be positive.");
        lock (WindowLock) return RunWindow(scene, options);
    }

    static int RunWindow(Scene scene, DesktopOptions options)
    {

        // Without a display the window library fails deep inside its start-up (it may even crash the
        // process), so a missing or silent display is caught here and reported like any other bad input.
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            && !X11Display.InUse
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("megaphone: cannot open the window: no display (DISPLAY is not set); on a headless machine run it under xvfb-run -a, or use --headless.");
            return Failed;
        }
        if (X11Display.InUse && X11Display.Problem() is { } problem)
        {
            Console.Error.WriteLine($"megaphone: cannot open the window: {problem}.");
            return Failed;
        }
        // Made before the window, so a screenshot that cannot be written stops the run before it starts.
        using var screenshot = CreateScreenshot(options.ScreenshotPath);
        if (options.ScreenshotPath is not null && screenshot is null) return Failed;
        RasteriserThreads.Choose();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Multisampling) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        // A busy X server now and then turns a new connection away (measured under Xvfb: about
        // one in fifty); the display is there, so a second knock after a short wait gets in.
        for (int attempt = 1; !Raylib.IsWindowReady() && X11Display.InUse && attempt <= 3; attempt++)
        {
            Thread.Sleep(100 * attempt);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("megaphone: cannot open the window: the display refused it (see the messages above).");
            return Failed;
        }
        if (X11Display.InUse) X11Display.EndCleanlyWhenLost();
        try
        {
            // The loop paces itself (see FramePacer); the library's own wait would drop frames under load.
            Raylib.SetTargetFPS(0);
            // Escape is the game's (it pauses); only the close button ends the run from the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            using var audio = new WindowAudio();
            using var passes = new WindowPasses(Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans.ttf"));
            var input = new WindowInput();
            scene.Input.AddSource(input);
            scene.Particles.Watched = true;
            var stats = options.Stats;
            var pacer = new FramePacer();
            long frames = 0;
            var clock = Stopwatch.StartNew();

            // Frame n+1 is simulated and gathered on the simulation thread while the window's thread
            // draws frame n from its copy; they meet after each frame. Input is read here, before the
            // frame that uses it starts, and all GL calls stay on this thread.
            float frameSeconds = 0;
            int width = 0, height = 0, back = 0;
            using var simulation = new SimulationThread(() =>
            {
                long start = Stopwatch.GetTimestamp();
                scene.Frame(frameSeconds);
                stats.SimulationMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                passes.Gather(scene, width, height, back);
                stats.SimulationAllocatedBytes = GC.GetAllocatedBytesForCurrentThread();
            }, "Megaphone simulation");
            int front = -1;
            long frameStart = Stopwatch.GetTimestamp();

            while (!Raylib.WindowShouldClose())
            {
                bool more = !(options.Frames is { } maxFrames && frames >= maxFrames)
                    && !(options.Seconds is { } maxSeconds && clock.Elapsed.TotalSeconds >= maxSeconds);
                if (more)
                {
                    frameSeconds = pacer.BeginFrame();
                    if (options.FixedFrameSeconds is { } fixedSeconds) frameSeconds = fixedSeconds;
                    width = Raylib.GetScreenWidth();
                    height = Raylib.GetScreenHeight();
                    scene.Input.ScreenSize = new Vector2(width, height);
                    input.Capture();
                    ToggleFullscreenOnRequest();
                    back = front == 0 ? 1 : 0;
                    simulation.Start();
                }
                if (front >= 0)
                {
                    long submit = Stopwatch.GetTimestamp();
                    passes.Draw(front, stats);
                    long present = Stopwatch.GetTimestamp();
                    Raylib.EndDrawing();
                    stats.SubmitMilliseconds = Stopwatch.GetElapsedTime(submit, present).TotalMilliseconds;
                    stats.PresentMilliseconds = Stopwatch.GetElapsedTime(present).TotalMilliseconds;
                }
                if (!more) break;
                simulation.Wait();
                front = back;
                frames++;
                audio.Play(scene.Audio);
                long frameEnd = Stopwatch.GetTimestamp();
                if (frames > 1) RecordCost(scene, stats, Stopwatch.GetElapsedTime(frameStart, frameEnd).TotalMilliseconds);
                frameStart = frameEnd;
                options.AfterFrame?.Invoke(scene);
                if (scene.EndRequested == SceneEnd.Quit || (scene.EndRequested == SceneEnd.Restart && options.Restart is null)) break;
                if (scene.EndRequested == SceneEnd.Restart)
                {
                    // The simulation thread is idle here, so the scene it runs can change under it.
                    var (muted, volume) = (scene.Audio.Muted, scene.Audio.MasterVolume);
                    scene = options.Restart!();
                    scene.Input.AddSource(input);
                    // Sound switched off with M stays off in the new game.
                    scene.Audio.Muted = muted;
                    scene.Audio.MasterVolume = volume;
                }
                pacer.WaitForNextFrame(scene.Time.TargetFrameRate);
            }

            if (screenshot is not null)
            {
                // The back buffer is gone after the last swap: draw the final state once more and read it before swapping.
                if (front < 0)
                {
                    passes.Gather(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0);
                    front = 0;
                }
                passes.Draw(front, stats);
                Rlgl.DrawRenderBatchActive();
                var shot = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
                string? error = Screenshots.Save(shot, screenshot);
                Raylib.UnloadImage(shot);
                if (error is not null)
                {
                    Console.Error.WriteLine($"megaphone: {error}");
                    return Failed;
                }
            }
            return Ok;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Adds the frame just met to the scene's drawing cost: the simulation and gather of the frame
    /// just simulated beside the submit and fill of the one drawn meanwhile, as they overlapped.
    /// </summary>
    static void RecordCost(Scene scene, DesktopStats stats, double frameMilliseconds) => scene.Drawing.Add(new DrawnFrame
    {
        Simulation = stats.SimulationMilliseconds,
        Gather = stats.GatherMilliseconds,
        Submit = stats.SubmitMilliseconds,
        Fill = stats.PresentMilliseconds,
        Frame = frameMilliseconds,
        Triangles = stats.Triangles,
        DrawCalls = stats.DrawCalls,
        Instances = stats.Instances,
    });

    /// <summary>The screenshot's file, made now; null (with the error line written) when it cannot be, or when none is asked for.</summary>
    /// <summary>F11 or Alt+Enter switches between the window and the whole screen; nothing of it is kept between runs.</summary>
    static void ToggleFullscreenOnRequest()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleBorderlessWindowed();
    }

    static OutputFile? CreateScreenshot(string? path)
    {
        if (path is null) return null;
        try
        {
            return OutputFile.Create("screenshot", path);
        }
        catch (OutputFileException e)
        {
            Console.Error.WriteLine($"megaphone: {e.Message}");
            return null;
        }
    }

}

/// <summary>
/// Holds the frame rate to a target by a schedule of frame deadlines rather than a fixed wait
/// after each frame: a frame that starts late is followed by a shorter wait, so the mean rate
/// stays on target while the work fits in the frame, and a sleep that overshoots (the machine
/// is busy) costs nothing over the second.
/// </summary>
internal sealed class FramePacer
{
    static readonly long SpinTicks = Stopwatch.Frequency * 2 / 1000;
    long deadline = Stopwatch.GetTimestamp();
    long lastStart = Stopwatch.GetTimestamp();

    /// <summary>Seconds since the previous frame began (0 for the first frame).</summary>
    public float BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        float seconds = (float)((now - lastStart) / (double)Stopwatch.Frequency);
        lastStart = now;
        return seconds;
    }

    /// <summary>Waits until the next frame is due at <paramref name="framesPerSecond"/> (0 or less: no wait).</summary>
    public void WaitForNextFrame(int framesPerSecond)
    {
        long now = Stopwatch.GetTimestamp();
        if (framesPerSecond <= 0)
        {
            deadline = now;
            return;
        }
        long period = Stopwatch.Frequency / framesPerSecond;
        deadline += period;
        // More than a frame behind: start afresh instead of rushing frames to catch up.
        if (now - deadline > period) deadline = now;
        while (deadline - Stopwatch.GetTimestamp() > SpinTicks) Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < deadline) Thread.SpinWait(64);
    }
}

/// <summary>Writes screenshots as PNG through an <see cref="OutputFile"/>, so a failed write leaves nothing behind.</summary>
internal static class Screenshots
{
    /// <summary>Encodes <paramref name="image"/> and commits it to <paramref name="file"/>; null on success, else the error line.</summary>
    public static unsafe string? Save(Raylib_cs.Image image, OutputFile file)
    {
        int size = 0;
        byte* png;
        fixed (byte* type = ".png"u8) png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (png is null || size <= 0) return "cannot encode the screenshot as PNG";
        try
        {
            file.Stream.Write(new ReadOnlySpan<byte>(png, size));
            file.Commit();
            return null;
        }
        catch (OutputFileException e)
        {
            return e.Message;
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }
}
