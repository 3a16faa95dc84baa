namespace Megaphone.Engine.Audio;

/// <summary>
/// One sound the game can play: mono samples made at load, and how the mixer treats it. A clip
/// never changes once made, so scenes may share it.
/// </summary>
public sealed class SoundClip
{
    /// <summary>Samples a second of every clip.</summary>
    public const int SampleRate = 22050;

    static int nextId;

    /// <summary>Makes a clip of <paramref name="samples"/> (−1 to 1, at <see cref="SampleRate"/>).</summary>
    /// <param name="name">Shown in reports and used as the file name of an exported clip; letters, digits and '-' only.</param>
    /// <param name="samples">The sound; the clip keeps the array, which must not change afterwards.</param>
    /// <exception cref="ArgumentException">The name is empty or has other characters, or there are no samples.</exception>
    public SoundClip(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            throw new ArgumentException($"Sound name '{name}' must be letters, digits and '-' only: it names a file.", nameof(name));
        if (samples.Length == 0) throw new ArgumentException($"Sound '{name}' has no samples.", nameof(samples));
        Name = name;
        Samples = samples;
        Id = Interlocked.Increment(ref nextId) - 1;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>The samples, −1 to 1. Do not write to them.</summary>
    public float[] Samples { get; }

    /// <summary>Length in seconds.</summary>
    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>True for a loop (started with <see cref="AudioWorld.StartLoop"/>); false for a one-shot.</summary>
    public bool Looping { get; init; }

    /// <summary>
    /// Most copies of this clip heard at once; a further one replaces the quietest if it is louder,
    /// else it is not played. Default: 4.
    /// </summary>
    public int MaxVoices { get; init; } = 4;

    /// <summary>Loudness at full volume, 0 to 1. Default: 1.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Distance from the listener (m) at which the clip has faded to nothing. Default: 60.</summary>
    public float Range { get; init; } = 60f;

    /// <summary>A number of its own, for tables indexed by clip.</summary>
    internal int Id { get; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
