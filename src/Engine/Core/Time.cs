namespace Megaphone.Engine.Core;

/// <summary>The scene's clock. All values in seconds.</summary>
public sealed class Time
{
    /// <summary>The fixed physics step: 0.02 s of scaled time.</summary>
    public const float DefaultFixedStep = 0.02f;

    float timeScale = 1f;
    float maxDeltaTime = 0.25f;

    /// <summary>This frame's scaled frame time (s).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>This frame's real frame time, ignoring <see cref="TimeScale"/> (s).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>The physics step time (s). Default 0.02.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>Scaled time since the scene started (s), at the start of this frame.</summary>
    public double Now { get; internal set; }

    /// <summary>Unscaled time since the scene started (s).</summary>
    public double UnscaledNow { get; internal set; }

    /// <summary>Number of frames completed before this one (0 during the first frame).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; internal set; }

    /// <summary>Physics steps run during this frame.</summary>
    public int StepsThisFrame { get; internal set; }

    /// <summary>True while the physics-step hooks are running (for code that behaves differently inside a step).</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Scale applied to frame time for updates, sequences and physics. 0 pauses. Default 1.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number ≥ 0.");
            timeScale = value;
        }
    }

    /// <summary>
    /// The longest frame the simulation takes as it is (s); a longer stall is cut to this, so that
    /// physics runs at most MaxDeltaTime / FixedDeltaTime steps and cannot spiral. Default 0.25.
    /// </summary>
    public float MaxDeltaTime
    {
        get => maxDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "Max frame time must be > 0.");
            maxDeltaTime = value;
        }
    }

    /// <summary>The frame rate the window tries to hold; 0 or less means as fast as possible. Default 60.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Mean frame rate over the last second of unscaled frame time (frames/s).</summary>
    public float MeasuredFps { get; internal set; }

    /// <summary>Physics time accumulated but not yet stepped (s).</summary>
    public double StepAccumulator { get; internal set; }

    // The last second of frame times, in a ring that never grows: a run faster than its length
    // per second measures over its length of frames instead.
    readonly float[] recentFrames = new float[1024];
    int recentStart, recentCount;
    double recentSum;

    internal void MeasureFrame(float unscaled)
    {
        if (recentCount == recentFrames.Length)
        {
            recentSum -= recentFrames[recentStart];
            recentStart = (recentStart + 1) % recentFrames.Length;
            recentCount--;
        }
        recentFrames[(recentStart + recentCount) % recentFrames.Length] = unscaled;
        recentCount++;
        recentSum += unscaled;
        while (recentCount > 1 && recentSum - recentFrames[recentStart] >= 1.0)
        {
            recentSum -= recentFrames[recentStart];
            recentStart = (recentStart + 1) % recentFrames.Length;
            recentCount--;
        }
        MeasuredFps = recentSum > 0 ? (float)(recentCount / recentSum) : 0f;
    }
}
