namespace Megaphone.Engine.Core;

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    readonly float seconds;
    readonly bool timed;

    Wait(float seconds, bool timed)
    {
        this.seconds = seconds;
        this.timed = timed;
    }

    /// <summary>Resume in the next frame's sequence stage. Also what <c>default(Wait)</c> means.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume at the first frame at least <paramref name="t"/> seconds of scaled time later (0 or less: next frame).</summary>
    public static Wait Seconds(float t) => new(float.IsFinite(t) ? t : throw new ArgumentOutOfRangeException(nameof(t), t, "A wait must be finite."), true);

    internal bool IsTimed => timed;
    internal float Duration => seconds;

    /// <inheritdoc/>
    public override string ToString() => timed ? $"Wait {seconds} s" : "Wait next frame";
}

/// <summary>Identifies a running sequence; a stale handle is ignored.</summary>
public readonly record struct SequenceHandle(long Id)
{
    /// <summary>A handle to nothing.</summary>
    public static SequenceHandle None => default;
}
