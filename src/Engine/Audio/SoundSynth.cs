namespace Megaphone.Engine.Audio;

/// <summary>
/// Small building blocks to make sounds in code: oscillators and noise added into a buffer,
/// envelopes and filters applied in place. Every block works on a span of samples at
/// <see cref="SoundClip.SampleRate"/>; a sound is a buffer that several blocks have written.
/// </summary>
public static class SoundSynth
{
    const float Rate = SoundClip.SampleRate;

    /// <summary>A buffer of <paramref name="seconds"/> of silence.</summary>
    public static float[] Silence(double seconds) => new float[Math.Max(1, (int)Math.Round(seconds * Rate))];

    /// <summary>
    /// Adds a tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially) at
    /// <paramref name="amplitude"/>, starting <paramref name="start"/> s in and lasting <paramref name="length"/> s.
    /// <paramref name="shape"/> 0 is a pure sine; toward 1 it adds odd harmonics (brighter, reedier).
    /// </summary>
    public static void AddTone(Span<float> buffer, double start, double length, float fromHz, float toHz, float amplitude, float shape = 0f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int first = Index(buffer, start), last = Index(buffer, start + length);
        double phase = 0;
        int n = last - first;
        for (int i = first; i < last; i++)
        {
            double t = (i - first) / (double)Math.Max(1, n);
            double hz = fromHz * Math.Pow(toHz / (double)fromHz, t);
            if (vibratoDepth > 0) hz *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * (i - first) / Rate);
            phase += hz / Rate;
            double x = 2 * Math.PI * phase;
            double s = Math.Sin(x) + shape * (Math.Sin(3 * x) / 3 + Math.Sin(5 * x) / 5 * shape);
            buffer[i] += (float)(s * amplitude / (1 + shape * 0.4));
        }
    }

    /// <summary>Adds white noise at <paramref name="amplitude"/> from <paramref name="start"/> s for <paramref name="length"/> s; the seed makes it repeat.</summary>
    public static void AddNoise(Span<float> buffer, double start, double length, float amplitude, uint seed)
    {
        int first = Index(buffer, start), last = Index(buffer, start + length);
        uint x = seed | 1;
        for (int i = first; i < last; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            buffer[i] += amplitude * ((x & 0xFFFFFF) / (float)0x800000 - 1f);
        }
    }

    /// <summary>
    /// Shapes the span with an attack of <paramref name="attack"/> s from silence, then an
    /// exponential decay that loses 60 dB over <paramref name="decay"/> s; a 5 ms fade closes the end, so nothing clicks.
    /// </summary>
    public static void Envelope(Span<float> buffer, double attack, double decay)
    {
        int a = (int)(attack * Rate);
        double k = Math.Log(1000) / Math.Max(1e-4, decay * Rate);
        int fade = Math.Min(buffer.Length, (int)(0.005 * Rate));
        for (int i = 0; i < buffer.Length; i++)
        {
            double g = i < a ? i / (double)a : Math.Exp(-k * (i - a));
            int left = buffer.Length - i;
            if (left < fade) g *= left / (double)fade;
            buffer[i] *= (float)g;
        }
    }

    /// <summary>Fades in over <paramref name="fadeIn"/> s and out over <paramref name="fadeOut"/> s, linearly.</summary>
    public static void Fade(Span<float> buffer, double fadeIn, double fadeOut)
    {
        int a = Math.Max(1, (int)(fadeIn * Rate)), b = Math.Max(1, (int)(fadeOut * Rate));
        for (int i = 0; i < buffer.Length; i++)
        {
            float g = Math.Min(1f, Math.Min(i / (float)a, (buffer.Length - 1 - i) / (float)b));
            buffer[i] *= g;
        }
    }

    /// <summary>Multiplies by a slow wobble: 1 − depth … 1 at <paramref name="hz"/> (a crowd's swell, a siren's pulse).</summary>
    public static void Tremolo(Span<float> buffer, float hz, float depth, double phase = 0)
    {
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] *= (float)(1 - depth * 0.5 * (1 + Math.Sin(2 * Math.PI * (hz * i / Rate + phase))));
    }

    /// <summary>
    /// A resonant band-pass (state-variable filter) around a centre that glides from <paramref name="fromHz"/>
    /// to <paramref name="toHz"/>; <paramref name="q"/> above 1 rings more narrowly. Turns noise into a hiss, a thud or a vowel.
    /// </summary>
    public static void BandPass(Span<float> buffer, float fromHz, float toHz, float q) => Filter(buffer, fromHz, toHz, q, FilterOut.Band);

    /// <summary>A low-pass (state-variable) whose corner glides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static void LowPass(Span<float> buffer, float fromHz, float toHz, float q = 0.7f) => Filter(buffer, fromHz, toHz, q, FilterOut.Low);

    /// <summary>A high-pass (state-variable) whose corner glides from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static void HighPass(Span<float> buffer, float fromHz, float toHz, float q = 0.7f) => Filter(buffer, fromHz, toHz, q, FilterOut.High);

    enum FilterOut { Low, Band, High }

    // A state-variable filter in its trapezoidal form: stable at every corner below half the sample
    // rate and every q, where the textbook two-integrator form rings itself to pieces above a few kHz.
    static void Filter(Span<float> buffer, float fromHz, float toHz, float q, FilterOut output)
    {
        double ic1 = 0, ic2 = 0, k = 1 / Math.Max(0.5, q);
        double a1 = 0, a2 = 0, a3 = 0;
        bool glides = fromHz != toHz;
        for (int i = 0; i < buffer.Length; i++)
        {
            // A gliding corner is worked out every 32 samples (1.5 ms), a still one once.
            if (i == 0 || (glides && (i & 31) == 0))
            {
                double t = i / (double)Math.Max(1, buffer.Length - 1);
                double hz = Math.Min(fromHz * Math.Pow(toHz / (double)fromHz, t), Rate * 0.45);
                double g = Math.Tan(Math.PI * hz / Rate);
                a1 = 1 / (1 + g * (g + k));
                a2 = g * a1;
                a3 = g * a2;
            }
            double v0 = buffer[i];
            double v3 = v0 - ic2;
            double band = a1 * ic1 + a2 * v3;
            double low = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * band - ic1;
            ic2 = 2 * low - ic2;
            buffer[i] = (float)(output switch { FilterOut.Low => low, FilterOut.Band => band, _ => v0 - k * band - low });
        }
    }

    /// <summary>Soft-clips (tanh) with <paramref name="drive"/> ≥ 1: the grit of a small loudspeaker pushed hard.</summary>
    public static void Saturate(Span<float> buffer, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * drive) / norm;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(Span<float> buffer, float peak = 0.9f)
    {
        float max = 0;
        foreach (float s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>
    /// Makes the end of a loop run into its start: the last <paramref name="seconds"/> are cross-faded
    /// over the first and cut, so the loop has no seam to click on.
    /// </summary>
    public static float[] SeamlessLoop(float[] buffer, double seconds)
    {
        int overlap = Math.Min(buffer.Length / 2, (int)(seconds * Rate));
        var result = new float[buffer.Length - overlap];
        Array.Copy(buffer, result, result.Length);
        for (int i = 0; i < overlap; i++)
        {
            float w = i / (float)overlap;
            result[i] = buffer[i] * w + buffer[result.Length + i] * (1 - w);
        }
        return result;
    }

    /// <summary>Adds <paramref name="part"/> into <paramref name="buffer"/> from <paramref name="at"/> s on; what runs past the end is cut.</summary>
    public static void Mix(Span<float> buffer, ReadOnlySpan<float> part, double at)
    {
        int first = Index(buffer, at);
        int n = Math.Min(part.Length, buffer.Length - first);
        for (int i = 0; i < n; i++) buffer[first + i] += part[i];
    }

    static int Index(Span<float> buffer, double seconds) => (int)Math.Clamp(Math.Round(seconds * Rate), 0, buffer.Length);
}
