using Megaphone.Engine.Audio;
using static Megaphone.Engine.Audio.SoundSynth;

namespace Megaphone.Game.Effects;

/// <summary>
/// Every sound of the game, made in code the first time any of them is asked for: oscillators,
/// noise, envelopes and filters, no recordings. Short and soft-edged, so that many of them over
/// each other in a fight stay a din rather than a noise.
/// </summary>
public static class GameSounds
{
    /// <summary>The megaphone's voice while the zone convinces: a loop of chopped, nasal syllables.</summary>
    public static readonly SoundClip Megaphone = MakeMegaphone();

    /// <summary>A new follower's cheer: a short rising "hey!".</summary>
    public static readonly SoundClip Cheer = MakeCheer();

    /// <summary>The crowd's murmur, a loop whose volume follows the number of followers.</summary>
    public static readonly SoundClip Murmur = MakeMurmur();

    /// <summary>A blow that lands: a dull thud.</summary>
    public static readonly SoundClip Blow = MakeBlow();

    /// <summary>A gunshot: a crack and a short boom.</summary>
    public static readonly SoundClip Shot = MakeShot();

    /// <summary>A smoke grenade landing: a pop and the hiss of the smoke.</summary>
    public static readonly SoundClip GrenadePop = MakeGrenadePop();

    /// <summary>A thrown stone striking an officer or the ground: a dry clack.</summary>
    public static readonly SoundClip StoneHit = MakeStoneHit();

    /// <summary>A fire bottle breaking: glass and a soft whoomp of flame.</summary>
    public static readonly SoundClip BottleSmash = MakeBottleSmash();

    /// <summary>A building freed: a short brass fanfare, heard across the block.</summary>
    public static readonly SoundClip Fanfare = MakeFanfare();

    /// <summary>A police siren's wail, a loop for an arriving car.</summary>
    public static readonly SoundClip Siren = MakeSiren();

    /// <summary>A water cannon's jet, a loop while it sprays.</summary>
    public static readonly SoundClip WaterJet = MakeWaterJet();

    /// <summary>All of them, in a fixed order (exports list them so).</summary>
    public static IReadOnlyList<SoundClip> All { get; } = [Megaphone, Cheer, Murmur, Blow, Shot, GrenadePop, StoneHit, BottleSmash, Fanfare, Siren, WaterJet];

    /// <summary>The murmur's volume for a crowd of <paramref name="followers"/>: none for nobody, growing quickly at first and full at about 80.</summary>
    public static float MurmurVolume(int followers) => followers <= 0 ? 0f : MathF.Min(1f, 0.12f + MathF.Sqrt(followers / 80f) * 0.88f);

    static SoundClip MakeMegaphone()
    {
        var b = Silence(2.6);
        // Syllables of a chant, each its own pitch and vowel; the little loudspeaker does the rest.
        float[] pitches = [190, 215, 180, 240, 200, 185, 225, 170];
        float[] lengths = [0.24f, 0.18f, 0.3f, 0.22f, 0.2f, 0.26f, 0.19f, 0.34f];
        double t = 0.05;
        for (int i = 0; i < pitches.Length && t < 2.4; i++)
        {
            var syllable = Silence(lengths[i]);
            AddTone(syllable, 0, lengths[i], pitches[i] * 1.04f, pitches[i] * 0.96f, 0.6f, shape: 1f, vibratoHz: 6f, vibratoDepth: 0.015f);
            AddNoise(syllable, 0, 0.03, 0.25f, (uint)(i * 7919 + 3));
            BandPass(syllable, i % 2 == 0 ? 900 : 650, i % 2 == 0 ? 1200 : 800, 2.5f);
            Envelope(syllable, 0.02, lengths[i] * 1.6);
            Mix(b, syllable, t);
            t += lengths[i] + 0.06 + (i % 3) * 0.03;
        }
        HighPass(b, 350, 350);
        Saturate(b, 2.5f);
        Normalize(b, 0.8f);
        return new SoundClip("megaphone", SeamlessLoop(b, 0.15)) { Looping = true, Volume = 0.55f, Range = 50 };
    }

    static SoundClip MakeCheer()
    {
        var b = Silence(0.7);
        // Three voices a little apart in pitch and time: one person, but full-throated.
        float[] from = [260, 320, 210];
        for (int v = 0; v < from.Length; v++)
        {
            var voice = Silence(0.62);
            AddTone(voice, 0, 0.62, from[v], from[v] * 1.5f, 0.5f, shape: 0.7f, vibratoHz: 7f, vibratoDepth: 0.03f);
            AddNoise(voice, 0, 0.62, 0.08f, (uint)(v + 11));
            BandPass(voice, 700, 1100, 1.8f);
            Envelope(voice, 0.04, 0.75);
            Mix(b, voice, v * 0.025);
        }
        Normalize(b, 0.85f);
        return new SoundClip("cheer", b) { MaxVoices = 3, Volume = 0.7f };
    }

    static SoundClip MakeMurmur()
    {
        var b = Silence(4.2);
        var rng = new Random(5);
        // A dozen people talking at once, none of them clearly.
        for (int v = 0; v < 12; v++)
        {
            double t = rng.NextDouble() * 0.3;
            while (t < 4.0)
            {
                double len = 0.12 + rng.NextDouble() * 0.2;
                float hz = 110 + (float)rng.NextDouble() * 150;
                var syllable = Silence(len);
                AddTone(syllable, 0, len, hz, hz * (0.9f + (float)rng.NextDouble() * 0.2f), 0.3f, shape: 0.8f);
                BandPass(syllable, 400 + (float)rng.NextDouble() * 500, 400 + (float)rng.NextDouble() * 500, 1.5f);
                Envelope(syllable, 0.03, len * 1.5);
                Mix(b, syllable, t);
                t += len + rng.NextDouble() * 0.25;
            }
        }
        AddNoise(b, 0, 4.2, 0.05f, 17);
        LowPass(b, 1400, 1400);
        Tremolo(b, 0.25f, 0.3f);
        Normalize(b, 0.7f);
        return new SoundClip("murmur", SeamlessLoop(b, 0.5)) { Looping = true, Volume = 0.5f, Range = 80 };
    }

    static SoundClip MakeBlow()
    {
        var b = Silence(0.2);
        AddTone(b, 0, 0.2, 150, 55, 0.9f);
        AddNoise(b, 0, 0.05, 0.6f, 23);
        LowPass(b, 2200, 300);
        Envelope(b, 0.002, 0.16);
        Normalize(b, 0.9f);
        return new SoundClip("blow", b) { MaxVoices = 6, Volume = 0.6f };
    }

    static SoundClip MakeShot()
    {
        var b = Silence(0.45);
        AddNoise(b, 0, 0.45, 1f, 29);
        BandPass(b, 2600, 350, 0.9f);
        AddTone(b, 0, 0.3, 110, 45, 0.7f);
        Envelope(b, 0.001, 0.32);
        Saturate(b, 1.5f);
        Normalize(b, 0.9f);
        return new SoundClip("shot", b) { MaxVoices = 4, Volume = 0.55f, Range = 80 };
    }

    static SoundClip MakeGrenadePop()
    {
        var pop = Silence(0.12);
        AddTone(pop, 0, 0.12, 420, 110, 0.9f);
        Envelope(pop, 0.001, 0.1);
        var hiss = Silence(0.9);
        AddNoise(hiss, 0, 0.9, 0.5f, 31);
        BandPass(hiss, 3500, 2200, 0.8f);
        Fade(hiss, 0.03, 0.7);
        var b = Silence(0.95);
        Mix(b, pop, 0);
        Mix(b, hiss, 0.03);
        Normalize(b, 0.85f);
        return new SoundClip("grenade-pop", b) { MaxVoices = 3, Volume = 0.6f };
    }

    static SoundClip MakeStoneHit()
    {
        var b = Silence(0.14);
        AddNoise(b, 0, 0.14, 0.8f, 37);
        BandPass(b, 2400, 1800, 4f);
        AddTone(b, 0, 0.06, 1900, 1500, 0.3f);
        Envelope(b, 0.001, 0.08);
        Normalize(b, 0.8f);
        return new SoundClip("stone-hit", b) { MaxVoices = 4, Volume = 0.5f };
    }

    static SoundClip MakeBottleSmash()
    {
        var b = Silence(0.7);
        // Shards: bright pings scattered over the first tenth of a second.
        float[] pings = [3100, 4200, 5300, 3700, 4800];
        for (int i = 0; i < pings.Length; i++)
        {
            var ping = Silence(0.2);
            AddTone(ping, 0, 0.2, pings[i], pings[i] * 0.98f, 0.25f);
            Envelope(ping, 0.001, 0.12);
            Mix(b, ping, i * 0.018);
        }
        var crash = Silence(0.15);
        AddNoise(crash, 0, 0.15, 0.6f, 41);
        HighPass(crash, 2500, 2500);
        Envelope(crash, 0.001, 0.12);
        Mix(b, crash, 0);
        var flame = Silence(0.6);
        AddNoise(flame, 0, 0.6, 0.7f, 43);
        LowPass(flame, 300, 900);
        Fade(flame, 0.08, 0.4);
        Mix(b, flame, 0.05);
        Normalize(b, 0.85f);
        return new SoundClip("bottle-smash", b) { MaxVoices = 3, Volume = 0.6f };
    }

    static SoundClip MakeFanfare()
    {
        var b = Silence(1.9);
        // Up the major chord and hold the octave: the same call every time a building falls.
        (double at, double len, float hz)[] notes = [(0, 0.16, 392), (0.17, 0.16, 523.25f), (0.34, 0.16, 659.25f), (0.51, 1.3, 783.99f)];
        foreach (var (at, len, hz) in notes)
        {
            var note = Silence(len);
            AddTone(note, 0, len, hz, hz, 0.5f, shape: 1f, vibratoHz: 5.5f, vibratoDepth: len > 1 ? 0.006f : 0);
            AddTone(note, 0, len, hz * 0.5f, hz * 0.5f, 0.25f, shape: 0.6f);
            LowPass(note, 5000, 1800);
            Envelope(note, 0.015, len > 1 ? 1.6 : 0.4);
            Mix(b, note, at);
        }
        Normalize(b, 0.85f);
        return new SoundClip("fanfare", b) { MaxVoices = 2, Volume = 0.75f, Range = 400 };
    }

    static SoundClip MakeSiren()
    {
        // One wail up and down is one swing of a slow vibrato; 935 Hz for 2.4 s is a whole number of
        // cycles, so the wail meets its own start without a seam. Two are made and the second kept,
        // once the filter has settled.
        var b = Silence(4.8);
        AddTone(b, 0, 4.8, 935, 935, 0.5f, shape: 0.5f, vibratoHz: 1 / 2.4f, vibratoDepth: 0.33f);
        LowPass(b, 3000, 3000);
        b = b[(b.Length / 2)..];
        Normalize(b, 0.7f);
        return new SoundClip("siren", b) { Looping = true, Volume = 0.35f, Range = 120 };
    }

    static SoundClip MakeWaterJet()
    {
        var b = Silence(2.2);
        AddNoise(b, 0, 2.2, 0.8f, 47);
        BandPass(b, 1300, 1300, 0.7f);
        LowPass(b, 4000, 4000);
        Tremolo(b, 3.5f, 0.2f);
        Normalize(b, 0.7f);
        return new SoundClip("water-jet", SeamlessLoop(b, 0.3)) { Looping = true, Volume = 0.45f, Range = 60 };
    }
}
