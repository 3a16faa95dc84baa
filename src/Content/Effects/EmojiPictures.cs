using Megaphone.Engine.Particles;

namespace Megaphone.Content.Effects;

/// <summary>The faces of emoji bursts, painted into small pictures once at start.</summary>
public static class EmojiPictures
{
    const int Size = 64;

    /// <summary>A yellow face with a wide smile and happy eyes.</summary>
    public static ParticleImage Happy { get; } = Paint("Happy face", 0xFFCC33, angry: false);

    /// <summary>A red face with a frown and slanted brows.</summary>
    public static ParticleImage Angry { get; } = Paint("Angry face", 0xF0503C, angry: true);

    static ParticleImage Paint(string name, uint face, bool angry)
    {
        var px = new byte[Size * Size * 4];
        const float c = (Size - 1) / 2f, radius = Size * 0.46f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // u, v in face units: −1..1, v up.
                float u = (x - c) / radius, v = (c - y) / radius;
                float r = MathF.Sqrt(u * u + v * v);
                float cover = Math.Clamp((1 - r) * radius, 0, 1); // one pixel of soft edge
                if (cover <= 0) continue;
                uint rgb = face;
                if (r > 0.9f) rgb = Shade(face, 0.7f);
                if (Eye(u, v, angry)) rgb = 0x3A2414;
                if (Mouth(u, v, angry)) rgb = 0x3A2414;
                if (angry && Brow(u, v)) rgb = 0x3A2414;
                int i = (y * Size + x) * 4;
                px[i] = (byte)(rgb >> 16);
                px[i + 1] = (byte)(rgb >> 8);
                px[i + 2] = (byte)rgb;
                px[i + 3] = (byte)(cover * 255);
            }
        return new ParticleImage(name, Size, Size, px);
    }

    static bool Eye(float u, float v, bool angry)
    {
        float du = MathF.Abs(u) - 0.34f, dv = v - 0.22f;
        if (angry) return du * du / 0.012f + dv * dv / 0.02f < 1;
        // Happy eyes are closed arcs.
        float d = MathF.Sqrt(du * du + (dv + 0.06f) * (dv + 0.06f));
        return MathF.Abs(d - 0.13f) < 0.04f && dv > -0.02f;
    }

    static bool Mouth(float u, float v, bool angry)
    {
        if (angry)
        {
            // A frown: the top of a circle below the face.
            float d = MathF.Sqrt(u * u + (v + 0.75f) * (v + 0.75f));
            return MathF.Abs(d - 0.45f) < 0.055f && v > -0.5f && MathF.Abs(u) < 0.38f;
        }
        // A wide open smile: the lower half of a disc.
        return v < -0.1f && u * u + (v + 0.1f) * (v + 0.1f) < 0.5f * 0.5f && v > -0.62f;
    }

    static bool Brow(float u, float v)
    {
        // Two bars slanting down toward the nose.
        float side = MathF.Abs(u);
        float line = 0.52f - (0.55f - side) * 0.45f;
        return side > 0.15f && side < 0.55f && MathF.Abs(v - line) < 0.05f;
    }

    static uint Shade(uint rgb, float f) =>
        ((uint)(((rgb >> 16) & 0xFF) * f) << 16) | ((uint)(((rgb >> 8) & 0xFF) * f) << 8) | (uint)((rgb & 0xFF) * f);
}
