using Megaphone.Engine.Rendering;

namespace Megaphone.Engine.UI;

/// <summary>The procedural shapes an <see cref="Image"/> draws inside its rectangle.</summary>
public enum ImageShape
{
    /// <summary>The whole rectangle.</summary>
    Rectangle,
    /// <summary>The rectangle with corners rounded by <see cref="Image.CornerRadius"/>.</summary>
    RoundedRectangle,
    /// <summary>The largest disc that fits, centred.</summary>
    Circle,
    /// <summary>The largest circle that fits, as a band <see cref="Image.RingThickness"/> wide.</summary>
    Ring,
}

/// <summary>A flat coloured shape on a canvas: a panel, a bar, a dot, a ring.</summary>
public class Image : Widget
{
    /// <summary>Fill colour; its alpha makes the shape see-through. Default: white.</summary>
    public Color Color = Color.White;

    /// <summary>The shape drawn. Default: <see cref="ImageShape.Rectangle"/>.</summary>
    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>Rounded rectangle: corner radius in unscaled pixels, at most half the shorter side. Default 12.</summary>
    public float CornerRadius = 12f;

    /// <summary>Ring: width of the band in unscaled pixels, measured inward from the outer edge. Default 8.</summary>
    public float RingThickness = 8f;

    /// <inheritdoc/>
    protected override void CheckContent(Checking.ContentFaults faults)
    {
        base.CheckContent(faults);
        if (!float.IsFinite(CornerRadius) || CornerRadius < 0) faults.Add(nameof(CornerRadius), $"must be finite and not negative (it is {CornerRadius}).");
        if (!float.IsFinite(RingThickness) || RingThickness <= 0) faults.Add(nameof(RingThickness), $"must be a finite number > 0 (it is {RingThickness}).");
    }
}

/// <summary>How a <see cref="FilledImage"/> shows its fill amount.</summary>
public enum FillMethod
{
    /// <summary>A band from the left edge whose width is the fill amount of the whole.</summary>
    Horizontal,
    /// <summary>A sector that sweeps clockwise from the top (12 o'clock) through fill amount × 360°.</summary>
    Radial,
}

/// <summary>An image drawn only in part: a health bar (horizontal) or a progress ring (radial).</summary>
public sealed class FilledImage : Image
{
    /// <summary>How the fill is shown. Default: <see cref="FillMethod.Horizontal"/>.</summary>
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>How much is drawn, 0 (nothing) to 1 (all). Values outside draw clamped and are kept as written. Default 1.</summary>
    public float FillAmount = 1f;

    /// <summary>The drawn fraction: <see cref="FillAmount"/> clamped to 0..1 (0 for a value that is not a number).</summary>
    public float VisibleFraction => float.IsNaN(FillAmount) ? 0f : Math.Clamp(FillAmount, 0f, 1f);
}
