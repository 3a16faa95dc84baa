using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Hosting;

/// <summary>
/// Runs a scene without a window: the same engine and frame loop, with the window swapped out
/// for a fixed frame time, so a run with the same seed and input repeats exactly.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>The frame time a headless run uses unless told otherwise: 1/60 s.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>
    /// The number of frames of <paramref name="frameTime"/> that make <paramref name="seconds"/>,
    /// rounded up (a run of 1 s at 1/60 s is 60 frames, not 61 through rounding). A single
    /// precision frame time is off by up to a part in ten million, so the count is allowed as much:
    /// 120 s at 0.005 s is 24 000 frames, although 24 000 frames of 0.005f fall a hair short.
    /// </summary>
    public static long FramesFor(double seconds, float frameTime)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A run's length must be a finite number of seconds ≥ 0.");
        if (!float.IsFinite(frameTime) || frameTime <= 0) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "The frame time must be > 0.");
        double frames = seconds / frameTime;
        return (long)Math.Ceiling(frames - 1e-6 * (1 + frames));
    }

    /// <summary>
    /// Loads <paramref name="scene"/> if it is not loaded yet (which runs the content check and
    /// throws <see cref="Checking.ContentException"/> on a fault), then runs
    /// <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds, calling
    /// <paramref name="afterFrame"/> after each; stops early after a frame in which the scene asked to quit.
    /// </summary>
    /// <param name="scene">The scene to run.</param>
    /// <param name="frames">Frames to run (≥ 0).</param>
    /// <param name="frameTime">Real time each frame takes (s). Default 1/60.</param>
    /// <param name="screenSize">The screen the input pretends to have (pixels); null keeps the scene's.</param>
    /// <param name="afterFrame">Called after every frame, for traces; may be null.</param>
    public static void Run(Scene scene, long frames, float frameTime = DefaultFrameTime, Vector2? screenSize = null, Action<Scene>? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (!float.IsFinite(frameTime) || frameTime <= 0) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "The frame time must be > 0.");
        if (screenSize is { } size) scene.Input.ScreenSize = size;
        if (!scene.IsLoaded) scene.Load();
        // A scene that quits (a timeline that clicks the pause menu's quit) ends the run early.
        for (long i = 0; i < frames && scene.EndRequested != SceneEnd.Quit; i++)
        {
            scene.Frame(frameTime);
            afterFrame?.Invoke(scene);
        }
    }
}
