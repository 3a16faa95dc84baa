namespace Megaphone.Engine.Particles;

/// <summary>
/// A small picture particles are drawn with (a face, a puff): straight RGBA bytes, rows from
/// the top. Made once at start and shared; the backend uploads it once, keyed by <see cref="Id"/>.
/// </summary>
public sealed class ParticleImage
{
    static int nextId;

    /// <summary>Wraps <paramref name="rgba"/> (Width × Height × 4 bytes, not copied; do not change it afterwards).</summary>
    /// <exception cref="ArgumentException">The size does not match the bytes.</exception>
    public ParticleImage(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Particle image {name}: {width}×{height} needs {Math.Max(0, width * height * 4)} bytes, got {rgba.Length}.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Name, for debugging.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Pixels, 4 bytes each (red, green, blue, alpha), rows from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>A number unique to this image in the process, for backend caches.</summary>
    public int Id { get; }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Width}×{Height})";
}
