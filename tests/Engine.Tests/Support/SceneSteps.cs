using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;

namespace Megaphone.Engine.Tests.Support;

/// <summary>
/// Drives a small scene the way a test reads: build it, load it, press and drag, step frames
/// until something holds, then assert.
/// </summary>
public sealed class SceneSteps
{
    public SceneSteps(Scene scene, float dt = 1f / 60f)
    {
        Scene = scene;
        Dt = dt;
    }

    public Scene Scene { get; }

    public float Dt { get; set; }

    public static SceneSteps Build(Action<Scene> build, ulong seed = 1, float dt = 1f / 60f)
    {
        var scene = new Scene("Test", seed);
        build(scene);
        scene.Load();
        return new SceneSteps(scene, dt);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public SceneSteps Frames(int frames)
    {
        for (int i = 0; i < frames; i++) Scene.Frame(Dt);
        return this;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of frame time.</summary>
    public SceneSteps Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int Until(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Scene.Frame(Dt);
        }
        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"Condition {what ?? "(unnamed)"} did not hold within {maxFrames} frames.");
    }

    /// <summary>Primary pointer goes down at (x, y) on the next frame.</summary>
    public SceneSteps Press(float x, float y, PointerButton button = PointerButton.Primary)
    {
        Scene.Input.Enqueue(InputEvent.PointerDown(new Vector2(x, y), button));
        return this;
    }

    /// <summary>The pointer moves to (x, y) on the next frame.</summary>
    public SceneSteps Move(float x, float y)
    {
        Scene.Input.Enqueue(InputEvent.PointerMove(new Vector2(x, y)));
        return this;
    }

    /// <summary>The button goes up on the next frame.</summary>
    public SceneSteps Release(PointerButton button = PointerButton.Primary)
    {
        Scene.Input.Enqueue(InputEvent.PointerUp(button));
        return this;
    }

    /// <summary>A key is pressed on the next frame.</summary>
    public SceneSteps Key(Key key)
    {
        Scene.Input.Enqueue(InputEvent.KeyPress(key));
        return this;
    }
}

/// <summary>Counts what a piece of steady-state work allocates.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes <paramref name="work"/> allocated on this thread over up to
    /// <paramref name="tries"/> runs; it stops at the first run that allocated nothing. The test
    /// runner now and then allocates on the thread a test runs on, in any one run; an allocation of
    /// the work itself shows in every run.
    /// </summary>
    public static long Least(Action work, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
