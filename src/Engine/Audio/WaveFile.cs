/*
 * Lays out a clip's samples in one pass as a fixed 44-byte RIFF header followed by little-endian
 * 16-bit data, all in memory.
 */
using System.Buffers.Binary;

namespace Megaphone.Engine.Audio;

/// <summary>Writes a clip as a WAV file (16-bit mono PCM), the one sound format every player opens.</summary>
public static class WaveFile
{
    /// <summary>The bytes of <paramref name="clip"/> as a WAV file.</summary>
    public static byte[] Encode(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte preamble, hence 44 − 8 = 36: a one-second clip
        // has 44100 data bytes and writes 44136.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SoundClip.SampleRate);
        // Bytes per second; must agree with the 2-byte frame and 16-bit depth below.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SoundClip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        // Clamping first keeps an overdriven sample from wrapping to the opposite sign; −1 becomes
        // −32767, not −32768.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        return bytes;
    }
}
