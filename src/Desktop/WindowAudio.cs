using System.Runtime.InteropServices;
using Megaphone.Engine.Audio;
using Raylib_cs;
using RaySound = Raylib_cs.Sound;

namespace Megaphone.Desktop;

/// <summary>
/// Plays a scene's <see cref="AudioWorld"/> through the window library's audio device: each copy
/// of a one-shot clip is a sound alias of its own, each loop slot a stream fed from its clip.
/// Without a device it plays nothing, says so once in one line on standard error, and goes on.
/// </summary>
/// <remarks>
/// Used on the window's thread only, between two simulated frames, when the world holds still.
/// A steady frame allocates nothing; a clip is loaded the first time it is heard.
/// </remarks>
internal sealed class WindowAudio : IDisposable
{
    // Frames of one refill of a loop's stream: about a fifth of a second, more than any window frame.
    const int LoopChunk = 4096;

    static bool toldNoDevice;

    readonly bool ready;
    readonly Dictionary<SoundClip, RaySound[]> loaded = new();
    readonly List<int[]> serials = new();
    readonly Loop[] loops = new Loop[AudioWorld.MaxLoops];
    readonly float[] chunk = new float[LoopChunk];
    AudioWorld? world;

    struct Loop
    {
        public SoundClip? Clip;
        public AudioStream Stream;
        public bool Open;
        public int Cursor;
    }

    /// <summary>Opens the audio device; when there is none, every call after this does nothing.</summary>
    public WindowAudio()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        // The sound system's own libraries complain at length when they find no device; one line of ours says it.
        using (new QuietStandardError()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (ready)
        {
            Raylib.SetAudioStreamBufferSizeDefault(LoopChunk);
            return;
        }
        if (toldNoDevice) return;
        toldNoDevice = true;
        Console.Error.WriteLine("megaphone: no audio device; playing without sound.");
    }

    /// <summary>True when a device plays what the scene asks for.</summary>
    public bool Ready => ready;

    /// <summary>Starts what the scene started this frame and sets the loops' volume and place.</summary>
    public unsafe void Play(AudioWorld audio)
    {
        if (!ready) return;
        if (!ReferenceEquals(audio, world)) Restart(audio);
        Raylib.SetMasterVolume(audio.Muted ? 0f : audio.MasterVolume);
        var clips = audio.Clips;
        for (int c = 0; c < clips.Count; c++)
        {
            var voices = clips[c];
            if (c == serials.Count) serials.Add(new int[voices.Voices.Length]);
            var sounds = SoundsOf(voices.Clip);
            var seen = serials[c];
            for (int v = 0; v < voices.Voices.Length; v++)
            {
                ref readonly var voice = ref voices.Voices[v];
                if (voice.Serial == seen[v]) continue;
                seen[v] = voice.Serial;
                var sound = sounds[v];
                Raylib.SetSoundVolume(sound, voice.Gain);
                Raylib.SetSoundPan(sound, LibraryPan(voice.Pan));
                Raylib.PlaySound(sound);
            }
        }
        var slots = audio.Loops;
        for (int i = 0; i < loops.Length; i++) Feed(ref loops[i], slots[i]);
    }

    // The library's pan runs from 1 (left) to 0 (right).
    static float LibraryPan(float pan) => 0.5f - 0.5f * pan;

    unsafe void Feed(ref Loop loop, in LoopVoice slot)
    {
        if (slot.Clip != loop.Clip)
        {
            Close(ref loop);
            if (slot.Clip is null) return;
            loop.Clip = slot.Clip;
            loop.Stream = Raylib.LoadAudioStream(SoundClip.SampleRate, 32, 1);
            loop.Open = Raylib.IsAudioStreamValid(loop.Stream);
            loop.Cursor = 0;
            if (!loop.Open) return;
            Refill(ref loop);
            Refill(ref loop);
            Raylib.PlayAudioStream(loop.Stream);
        }
        if (!loop.Open) return;
        // A stream has two halves to refill; more turns would mean the library took none of it.
        for (int turn = 0; turn < 2 && Raylib.IsAudioStreamProcessed(loop.Stream); turn++) Refill(ref loop);
        Raylib.SetAudioStreamVolume(loop.Stream, slot.Gain);
        Raylib.SetAudioStreamPan(loop.Stream, LibraryPan(slot.Pan));
    }

    unsafe void Refill(ref Loop loop)
    {
        var samples = loop.Clip!.Samples;
        for (int i = 0; i < chunk.Length; i++)
        {
            chunk[i] = samples[loop.Cursor];
            if (++loop.Cursor == samples.Length) loop.Cursor = 0;
        }
        fixed (float* data = chunk) Raylib.UpdateAudioStream(loop.Stream, data, chunk.Length);
    }

    static void Close(ref Loop loop)
    {
        if (loop.Open)
        {
            Raylib.StopAudioStream(loop.Stream);
            Raylib.UnloadAudioStream(loop.Stream);
        }
        loop = default;
    }

    /// <summary>A new scene (the game started again): what the old one left sounding stops, and its copies are forgotten.</summary>
    void Restart(AudioWorld audio)
    {
        world = audio;
        serials.Clear();
        foreach (var sounds in loaded.Values)
            foreach (var s in sounds) Raylib.StopSound(s);
        for (int i = 0; i < loops.Length; i++) Close(ref loops[i]);
    }

    unsafe RaySound[] SoundsOf(SoundClip clip)
    {
        if (loaded.TryGetValue(clip, out var known)) return known;
        var samples = clip.Samples;
        var sounds = new RaySound[Math.Max(1, clip.MaxVoices)];
        fixed (float* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundClip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
            sounds[0] = Raylib.LoadSoundFromWave(wave);
        }
        for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(sounds[0]);
        loaded[clip] = sounds;
        return sounds;
    }

    /// <summary>Stops and frees every sound and closes the device.</summary>
    public void Dispose()
    {
        if (!ready) return;
        for (int i = 0; i < loops.Length; i++) Close(ref loops[i]);
        foreach (var sounds in loaded.Values)
        {
            for (int i = 1; i < sounds.Length; i++) Raylib.UnloadSoundAlias(sounds[i]);
            Raylib.UnloadSound(sounds[0]);
        }
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>Sends the process's native standard error to nowhere while it lives (Linux and BSD; elsewhere it does nothing).</summary>
    sealed class QuietStandardError : IDisposable
    {
        const int StandardError = 2, WriteOnly = 1;
        readonly int saved = -1;

        public QuietStandardError()
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
            Console.Error.Flush();
            int nowhere = Open("/dev/null", WriteOnly);
            if (nowhere < 0) return;
            saved = Dup(StandardError);
            if (saved >= 0) Dup2(nowhere, StandardError);
            Close(nowhere);
        }

        public void Dispose()
        {
            if (saved < 0) return;
            Dup2(saved, StandardError);
            Close(saved);
        }

        [DllImport("libc", EntryPoint = "open")]
        static extern int Open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

        [DllImport("libc", EntryPoint = "dup")]
        static extern int Dup(int fd);

        [DllImport("libc", EntryPoint = "dup2")]
        static extern int Dup2(int from, int to);

        [DllImport("libc", EntryPoint = "close")]
        static extern int Close(int fd);
    }
}
