using System.Diagnostics;

namespace Megaphone.Engine.Core;

/// <summary>The named stages of one frame, in the order they run.</summary>
public enum FrameStage
{
    /// <summary>Input sources feed this frame's events.</summary>
    Input,
    /// <summary>Start hooks of components that became live, then every per-frame hook.</summary>
    Update,
    /// <summary>Scheduled calls and timed sequences that are due.</summary>
    Sequences,
    /// <summary>Navigation agents steer their bodies.</summary>
    Navigation,
    /// <summary>Zero or more fixed physics steps: step hooks, the world step, contacts and triggers.</summary>
    Physics,
    /// <summary>Animators sample their clips and fire events.</summary>
    Animation,
    /// <summary>Particle systems move their particles.</summary>
    Particles,
    /// <summary>Interface layout and repaint hooks.</summary>
    Interface,
}

public sealed partial class Scene
{
    /// <summary>Number of frame stages.</summary>
    public const int StageCount = (int)FrameStage.Interface + 1;

    /// <summary>Most physics steps one frame may run; extra time is dropped (see <see cref="Time.MaxDeltaTime"/>).</summary>
    public int MaxStepsPerFrame { get; set; } = 16;

    readonly double[] stageMilliseconds = new double[StageCount];

    /// <summary>Milliseconds each stage took in the last frame, indexed by <see cref="FrameStage"/>.</summary>
    public ReadOnlySpan<double> StageMilliseconds => stageMilliseconds;

    /// <summary>
    /// Runs one frame that took <paramref name="frameSeconds"/> of real time: input, updates,
    /// sequences, navigation, the fixed physics steps, animation, particles and the interface.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The frame time is negative or not finite.</exception>
    public void Frame(float frameSeconds)
    {
        if (!IsLoaded) throw new InvalidOperationException($"Scene '{Name}' must be loaded before its first frame.");
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "Frame time must be a finite number ≥ 0.");

        var time = Time;
        time.MeasureFrame(frameSeconds);
        float unscaled = MathF.Min(frameSeconds, time.MaxDeltaTime);
        time.UnscaledDeltaTime = unscaled;
        time.DeltaTime = unscaled * time.TimeScale;

        long t0 = Stopwatch.GetTimestamp();
        Input.BeginFrame(time);
        Audio.BeginFrame(time.UnscaledNow, Input);
        DebugViews.Read(Input);
        long t1 = Mark(FrameStage.Input, t0);

        RunStarts();
        int n = updates.BeginPass();
        for (int i = 0; i < n; i++) updates[i]?.RunUpdate();
        long t2 = Mark(FrameStage.Update, t1);

        Sequencer.Run();
        RunStarts();
        long t3 = Mark(FrameStage.Sequences, t2);

        Navigation.Update(time.DeltaTime);
        long t4 = Mark(FrameStage.Navigation, t3);

        RunPhysicsSteps();
        long t5 = Mark(FrameStage.Physics, t4);

        Animation.Update(time.DeltaTime);
        long t6 = Mark(FrameStage.Animation, t5);

        Particles.Update(time.DeltaTime);
        long t7 = Mark(FrameStage.Particles, t6);

        Gui.BeginFrame();
        n = repaints.BeginPass();
        for (int i = 0; i < n; i++) repaints[i]?.RunRepaint(Gui);
        Mark(FrameStage.Interface, t7);
        Audio.EndFrame(this);

        time.Now += time.DeltaTime;
        time.UnscaledNow += unscaled;
        time.FrameCount++;
    }

    void RunPhysicsSteps()
    {
        var time = Time;
        float step = time.FixedDeltaTime;
        double acc = time.StepAccumulator + time.DeltaTime;
        int count = 0;
        // A small epsilon keeps 0.02 + 0.02 + … from leaving a step behind through rounding.
        while (acc + 1e-7 >= step && count < MaxStepsPerFrame)
        {
            time.InPhysicsStep = true;
            int n = steps.BeginPass();
            for (int i = 0; i < n; i++) steps[i]?.RunPhysicsStep();
            Physics.Step(step);
            time.InPhysicsStep = false;
            acc -= step;
            count++;
            time.StepCount++;
        }
        if (count == MaxStepsPerFrame && acc > step) acc = 0;
        time.StepAccumulator = Math.Max(acc, 0.0);
        time.StepsThisFrame = count;
    }

    long Mark(FrameStage stage, long since)
    {
        long now = Stopwatch.GetTimestamp();
        stageMilliseconds[(int)stage] = (now - since) * 1000.0 / Stopwatch.Frequency;
        return now;
    }
}
