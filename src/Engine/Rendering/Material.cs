namespace Megaphone.Engine.Rendering;

/// <summary>
/// How a surface looks: a base colour lit by the sun and ambient light, plus an emission colour
/// added unlit. Materials are shared by reference; <see cref="Clone"/> makes one of your own.
/// </summary>
public sealed class Material
{
    /// <summary>Creates a material.</summary>
    public Material(string name, Color color, Color emission = default)
    {
        Name = name;
        Color = color;
        Emission = emission;
    }

    /// <summary>Name, for reports and debugging.</summary>
    public string Name { get; set; }

    /// <summary>Base (lit) colour. Alpha below 1 draws the surface see-through.</summary>
    public Color Color { get; set; }

    /// <summary>Unlit colour added on top (glow). Default: none.</summary>
    public Color Emission { get; set; }

    /// <summary>A new material with the same values.</summary>
    public Material Clone(string? name = null) => new(name ?? Name, Color, Emission);

    /// <summary>Takes colour and emission from <paramref name="other"/>; returns this material.</summary>
    public Material CopyFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Color = other.Color;
        Emission = other.Emission;
        return this;
    }

    /// <summary>Moves this material's colour and emission toward <paramref name="target"/>'s by weight <paramref name="t"/> (0..1).</summary>
    public void LerpToward(Material target, float t)
    {
        ArgumentNullException.ThrowIfNull(target);
        Color = Color.Lerp(Color, target.Color, t);
        Emission = Color.Lerp(Emission, target.Emission, t);
    }

    /// <summary>Sets this material to the blend of <paramref name="a"/> and <paramref name="b"/> at <paramref name="t"/>.</summary>
    public void SetLerp(Material a, Material b, float t)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        Color = Color.Lerp(a.Color, b.Color, t);
        Emission = Color.Lerp(a.Emission, b.Emission, t);
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
