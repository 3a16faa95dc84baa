using Megaphone.Engine.Rendering;

namespace Megaphone.Engine.UI;

/// <summary>A line (or lines) of text on a canvas, aligned inside its rectangle.</summary>
public sealed class TextLabel : Widget
{
    string text = string.Empty;

    /// <summary>The text; null reads as empty. Lines break at '\n'.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>Height of a line in unscaled pixels. Default 24.</summary>
    public float FontSize = 24f;

    /// <summary>Text colour. Default: white.</summary>
    public Color Color = Color.White;

    /// <summary>Overall opacity multiplied into <see cref="Color"/>'s alpha, 0 (invisible) to 1. Not clamped when written; draws clamped. Default 1.</summary>
    public float Alpha = 1f;

    /// <summary>Where the text sits in the rectangle. Default: <see cref="TextAlignment.MiddleCenter"/>.</summary>
    public TextAlignment Alignment = TextAlignment.MiddleCenter;

    /// <summary>The colour the text draws with: <see cref="Color"/> with its alpha times <see cref="Alpha"/> clamped to 0..1.</summary>
    public Color DrawColor => Color.WithAlpha(Color.A * (float.IsNaN(Alpha) ? 0f : Math.Clamp(Alpha, 0f, 1f)));

    /// <inheritdoc/>
    protected override void CheckContent(Checking.ContentFaults faults)
    {
        base.CheckContent(faults);
        if (!float.IsFinite(FontSize) || FontSize <= 0) faults.Add(nameof(FontSize), $"must be a finite number > 0 (it is {FontSize}).");
    }
}
