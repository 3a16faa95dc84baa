using Megaphone.Engine.Rendering;

namespace Megaphone.Content;

/// <summary>
/// The shared materials of the city. One material per look keeps the window's instanced
/// batches large; a renderer that must change on its own (a convinced person) gets a clone.
/// </summary>
public sealed class Palette
{
    readonly Dictionary<uint, Material> solids = new();

    /// <summary>Grass and bare ground beyond the streets.</summary>
    public Material Ground { get; } = new("Ground", Color.FromHex(0x7E9C5E));

    /// <summary>Asphalt.</summary>
    public Material Road { get; } = new("Road", Color.FromHex(0x4A4E55));

    /// <summary>Paving of sidewalks.</summary>
    public Material Sidewalk { get; } = new("Sidewalk", Color.FromHex(0xA9A398));

    /// <summary>The plaza's warmer, lighter stone, so the street's edge reads against it.</summary>
    public Material Plaza { get; } = new("Plaza", Color.FromHex(0xD6C7A6));

    /// <summary>Road paint: crossings and lane marks.</summary>
    public Material Paint { get; } = new("Paint", Color.FromHex(0xF2F2EE));

    /// <summary>Window glass.</summary>
    public Material Glass { get; } = new("Glass", Color.FromHex(0x2F4156), Color.FromHex(0x1A2533));

    /// <summary>A lit lamp head.</summary>
    public Material LampLight { get; } = new("Lamp light", Color.FromHex(0xFFF4C8), Color.FromHex(0xE8D9A0));

    /// <summary>A plain opaque material of one colour, shared by everything of that colour.</summary>
    public Material Solid(uint rgb)
    {
        if (!solids.TryGetValue(rgb, out var m))
        {
            m = new Material($"#{rgb:X6}", Color.FromHex(rgb));
            solids[rgb] = m;
        }
        return m;
    }

    /// <summary>A darker shade of a colour (roofs, trims).</summary>
    public Material Shade(uint rgb, float factor)
    {
        byte r = (byte)(((rgb >> 16) & 0xFF) * factor), g = (byte)(((rgb >> 8) & 0xFF) * factor), b = (byte)((rgb & 0xFF) * factor);
        return Solid(((uint)r << 16) | ((uint)g << 8) | b);
    }
}
