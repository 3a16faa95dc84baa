using Megaphone.Engine.Rendering;

namespace Megaphone.Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlignment
{
    /// <summary>Top-left corner.</summary>
    TopLeft,
    /// <summary>Top edge, centred.</summary>
    TopCenter,
    /// <summary>Top-right corner.</summary>
    TopRight,
    /// <summary>Left edge, centred vertically.</summary>
    MiddleLeft,
    /// <summary>Centre.</summary>
    MiddleCenter,
    /// <summary>Right edge, centred vertically.</summary>
    MiddleRight,
    /// <summary>Bottom-left corner.</summary>
    BottomLeft,
    /// <summary>Bottom edge, centred.</summary>
    BottomCenter,
    /// <summary>Bottom-right corner.</summary>
    BottomRight,
}

/// <summary>
/// A rectangle in immediate-mode interface space: pixels from the <em>top-left</em> corner of the
/// screen, y growing downward, as text is laid out.
/// </summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height);

/// <summary>One immediate text request of this frame.</summary>
public readonly record struct GuiText(GuiRect Rect, string Text, int FontSize, TextAlignment Alignment, Color Color);

/// <summary>
/// Immediate-mode drawing for repaint hooks. Requests are collected during the frame's interface
/// stage and drawn by the window on top of everything; headless runs collect and drop them.
/// </summary>
public sealed class Gui
{
    readonly List<GuiText> texts = new(8);

    /// <summary>This frame's text requests, in call order.</summary>
    public IReadOnlyList<GuiText> Texts => texts;

    /// <summary>Draws <paramref name="text"/> in <paramref name="rect"/> this frame.</summary>
    public void Label(GuiRect rect, string text, int fontSize, TextAlignment alignment, Color color) =>
        texts.Add(new GuiText(rect, text ?? string.Empty, Math.Max(1, fontSize), alignment, color));

    internal void BeginFrame() => texts.Clear();
}
