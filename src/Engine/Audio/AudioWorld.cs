using System.Numerics;
using Megaphone.Engine.Input;

namespace Megaphone.Engine.Audio;

/// <summary>A loop started with <see cref="AudioWorld.StartLoop"/>; the default handle is no loop.</summary>
public readonly record struct LoopHandle(int Slot, int Generation)
{
    /// <summary>True for a handle that was returned by a start (it may have been stopped since).</summary>
    public bool IsValid => Generation > 0;
}

/// <summary>One copy of a one-shot clip as the mixer last set it; a new <see cref="Serial"/> means it started again.</summary>
public struct Voice
{
    /// <summary>Unscaled scene time (s) at which the copy has played out.</summary>
    public double EndsAt;
    /// <summary>Loudness 0 to 1 at its start (volume and distance; the master volume is not in it).</summary>
    public float Gain;
    /// <summary>Where it is heard, −1 left … 1 right.</summary>
    public float Pan;
    /// <summary>Counts the starts of this copy; 0 never started.</summary>
    public int Serial;
}

/// <summary>A loop as the mixer last set it.</summary>
public struct LoopVoice
{
    /// <summary>The clip looped; null for a free slot.</summary>
    public SoundClip? Clip;
    /// <summary>Loudness 0 to 1 now (volume and distance; 0 while muted; the master volume is not in it).</summary>
    public float Gain;
    /// <summary>Where it is heard, −1 left … 1 right.</summary>
    public float Pan;
    /// <summary>Bumped every start and stop, so a handle to a stopped loop no longer reaches its slot.</summary>
    public int Generation;
    internal Vector3 Position;
    internal float Volume;
}

/// <summary>The copies of one one-shot clip that may sound at once.</summary>
public sealed class ClipVoices
{
    internal ClipVoices(SoundClip clip) { Clip = clip; Voices = new Voice[Math.Max(1, clip.MaxVoices)]; }

    /// <summary>The clip.</summary>
    public SoundClip Clip { get; }

    /// <summary>Its copies, <see cref="SoundClip.MaxVoices"/> of them.</summary>
    public Voice[] Voices { get; }

    /// <summary>Copies started since the scene began.</summary>
    public int Played { get; internal set; }

    /// <summary>Requests turned down: the copies were all louder, or the sound was muted or out of range.</summary>
    public int Dropped { get; internal set; }
}

/// <summary>
/// The scene's sound: the game asks for a one-shot at a world position or keeps a loop going, and
/// the mixer decides what is heard — at most <see cref="SoundClip.MaxVoices"/> copies of a clip,
/// quieter with distance from the listener (the camera), the loudest kept. It only keeps the
/// table of what sounds; a window's backend plays that table, and a headless run leaves it
/// unplayed, so tests read here what a player would hear.
/// </summary>
/// <remarks>All calls come from the scene's thread; none allocates once a clip has been played once.</remarks>
public sealed class AudioWorld
{
    /// <summary>Most loops at once.</summary>
    public const int MaxLoops = 16;

    // Below this a sound is too faint to be worth a voice.
    const float Audible = 0.01f;

    ClipVoices?[] byId = new ClipVoices?[16];
    readonly List<ClipVoices> clips = new();
    readonly LoopVoice[] loops = new LoopVoice[MaxLoops];
    double now;
    bool stopped;
    float masterVolume = 1f;

    /// <summary>Every one-shot clip played so far, in the order of its first play (the backend walks them).</summary>
    public IReadOnlyList<ClipVoices> Clips => clips;

    /// <summary>The loop slots; free ones have no clip.</summary>
    public ReadOnlySpan<LoopVoice> Loops => loops;

    /// <summary>Loudness of everything, 0 to 1; values outside are clamped. Default: 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>
    /// False: the scene makes no sound at all and keeps no table of it — every call returns at once
    /// (a run that wants the cost of sound out of its measurements). Default: true.
    /// </summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Requests to play a one-shot since the scene began, heard or not.</summary>
    public long Requests { get; private set; }

    /// <summary>True: nothing starts and loops fall silent (they pick up again when sound returns). Default: false. Loops are silent too while the scene's time scale is 0 (paused).</summary>
    public bool Muted { get; set; }

    /// <summary>The key that turns <see cref="Muted"/> on and off; <see cref="Key.None"/> for none. Default: M.</summary>
    public Key MuteKey { get; set; } = Key.M;

    /// <summary>Where the sound is heard from: the main camera's position, taken every frame.</summary>
    public Vector3 ListenerPosition { get; set; }

    /// <summary>The listener's right, for left and right: the main camera's, taken every frame. Default: +X.</summary>
    public Vector3 ListenerRight { get; set; } = Vector3.UnitX;

    /// <summary>Distance from the listener (m) within which sounds play at full volume. Default: 22, the camera's height and reach over the player.</summary>
    public float FullVolumeDistance { get; set; } = 22f;

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="position"/> at <paramref name="volume"/> (0 to 1).
    /// Returns false when it is not heard: muted, too far or too faint, or every copy of it is louder.
    /// </summary>
    public bool Play(SoundClip clip, Vector3 position, float volume = 1f)
    {
        if (!Enabled) return false;
        Requests++;
        var voices = VoicesOf(clip);
        float gain = GainAt(clip, position, volume);
        if (Muted || masterVolume <= 0 || gain < Audible)
        {
            voices.Dropped++;
            return false;
        }
        // A free copy if there is one, else the quietest, which the newcomer must beat.
        var slots = voices.Voices;
        int pick = -1;
        float quietest = float.MaxValue;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].EndsAt <= now) { pick = i; break; }
            if (slots[i].Gain < quietest) { quietest = slots[i].Gain; pick = i; }
        }
        ref var v = ref slots[pick];
        if (v.EndsAt > now && v.Gain >= gain)
        {
            voices.Dropped++;
            return false;
        }
        v.EndsAt = now + clip.Seconds;
        v.Gain = gain;
        v.Pan = PanOf(position);
        v.Serial++;
        voices.Played++;
        return true;
    }

    /// <summary>Starts looping <paramref name="clip"/> at <paramref name="position"/>; returns no loop when all <see cref="MaxLoops"/> are taken.</summary>
    public LoopHandle StartLoop(SoundClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Enabled) return default;
        for (int i = 0; i < loops.Length; i++)
        {
            if (loops[i].Clip is not null) continue;
            ref var l = ref loops[i];
            l.Clip = clip;
            l.Generation++;
            l.Position = position;
            l.Volume = volume;
            l.Gain = LoopGain(clip, position, volume);
            l.Pan = PanOf(position);
            return new LoopHandle(i, l.Generation);
        }
        return default;
    }

    /// <summary>Moves a loop and sets its volume (0 to 1); a stopped or empty handle is ignored.</summary>
    public void SetLoop(LoopHandle loop, Vector3 position, float volume)
    {
        if (!Owns(loop)) return;
        ref var l = ref loops[loop.Slot];
        l.Position = position;
        l.Volume = volume;
        l.Gain = LoopGain(l.Clip!, position, volume);
        l.Pan = PanOf(position);
    }

    /// <summary>Stops a loop; a stopped or empty handle is ignored.</summary>
    public void StopLoop(LoopHandle loop)
    {
        if (!Owns(loop)) return;
        ref var l = ref loops[loop.Slot];
        l.Clip = null;
        l.Gain = 0;
        l.Generation++;
    }

    /// <summary>True while the loop runs (it may be silent).</summary>
    public bool IsLooping(LoopHandle loop) => Owns(loop);

    /// <summary>The loop's loudness now (0 when stopped or muted).</summary>
    public float GainOf(LoopHandle loop) => Owns(loop) ? loops[loop.Slot].Gain : 0f;

    /// <summary>Copies of <paramref name="clip"/> started since the scene began.</summary>
    public int PlayedCount(SoundClip clip) => Find(clip)?.Played ?? 0;

    /// <summary>Copies of <paramref name="clip"/> sounding now.</summary>
    public int PlayingCount(SoundClip clip)
    {
        var voices = Find(clip);
        if (voices is null) return 0;
        int n = 0;
        foreach (var v in voices.Voices) if (v.EndsAt > now) n++;
        return n;
    }

    /// <summary>Loops whose clip is <paramref name="clip"/> and that are heard now.</summary>
    public int AudibleLoops(SoundClip clip)
    {
        int n = 0;
        foreach (var l in loops) if (l.Clip == clip && l.Gain >= Audible) n++;
        return n;
    }

    /// <summary>Start of a frame, after input: the clock is taken and the mute key read.</summary>
    internal void BeginFrame(double unscaledNow, Input.Input input)
    {
        now = unscaledNow;
        if (MuteKey != Key.None && input.GetKeyDown(MuteKey)) Muted = !Muted;
    }

    /// <summary>End of a frame: the listener follows the camera and the loops are weighed again from where it is.</summary>
    internal void EndFrame(Core.Scene scene)
    {
        // A scene whose clock stands still (paused) holds its loops silent, as it holds everything else.
        stopped = scene.Time.TimeScale <= 0;
        if (scene.MainCamera is { } camera)
        {
            ListenerPosition = camera.Node.Position;
            ListenerRight = camera.Node.Right;
        }
        for (int i = 0; i < loops.Length; i++)
        {
            ref var l = ref loops[i];
            if (l.Clip is null) continue;
            l.Gain = LoopGain(l.Clip, l.Position, l.Volume);
            l.Pan = PanOf(l.Position);
        }
    }

    bool Owns(LoopHandle loop) =>
        loop.IsValid && (uint)loop.Slot < MaxLoops && loops[loop.Slot].Generation == loop.Generation && loops[loop.Slot].Clip is not null;

    float LoopGain(SoundClip clip, Vector3 position, float volume) => Muted || stopped ? 0f : GainAt(clip, position, volume);

    float GainAt(SoundClip clip, Vector3 position, float volume)
    {
        float d = Vector3.Distance(position, ListenerPosition);
        float far = MathF.Max(clip.Range, FullVolumeDistance + 1f);
        float fall = d <= FullVolumeDistance ? 1f : MathF.Max(0f, 1f - (d - FullVolumeDistance) / (far - FullVolumeDistance));
        return clip.Volume * Math.Clamp(volume, 0f, 1f) * fall * fall;
    }

    float PanOf(Vector3 position)
    {
        var to = position - ListenerPosition;
        float d = to.Length();
        // Never hard to one side: a sound straight below the camera is in the middle, one at the edge of view leans.
        return d < 1e-3f ? 0f : Math.Clamp(Vector3.Dot(to / d, ListenerRight), -1f, 1f) * 0.7f;
    }

    ClipVoices? Find(SoundClip clip) => clip.Id < byId.Length ? byId[clip.Id] : null;

    ClipVoices VoicesOf(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Id >= byId.Length) Array.Resize(ref byId, Math.Max(byId.Length * 2, clip.Id + 1));
        if (byId[clip.Id] is { } known) return known;
        var made = new ClipVoices(clip);
        byId[clip.Id] = made;
        clips.Add(made);
        return made;
    }
}
