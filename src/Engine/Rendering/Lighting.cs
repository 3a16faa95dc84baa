using System.Numerics;

namespace Megaphone.Engine.Rendering;

/// <summary>The scene's sun and ambient light.</summary>
public sealed class Lighting
{
    Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    /// <summary>Direction the sunlight travels (normalised on set). Default: down, slightly toward −X and +Z.</summary>
    public Vector3 SunDirection
    {
        get => sunDirection;
        set => sunDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : throw new ArgumentException("Sun direction must not be zero.", nameof(value));
    }

    /// <summary>Sun colour times intensity. Default: warm white.</summary>
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.9f);

    /// <summary>Light that reaches every surface. Default: a cool grey.</summary>
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.5f);

    /// <summary>Colour the window is cleared to (the sky). Default: light blue.</summary>
    public Color Sky { get; set; } = Color.FromHex(0x9FC9E8);
}
