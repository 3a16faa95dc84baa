using System.Globalization;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.UI;

namespace Megaphone.Game.Frame;

/// <summary>
/// The frame-time overlay: the smoothed real frame time and rate in the top-left corner, as
/// "16.7 ms (60 fps)". Hidden until <see cref="toggleKey"/> is pressed, so it stays out of play;
/// the smoothing runs all the time, so the figures are settled when it shows.
/// </summary>
/// <remarks>
/// More lines go under the first through <see cref="detailLine"/> (for example the drawing's
/// share of the frame). The text is formatted without allocating and a new string is made only
/// when what it reads changes.
/// </remarks>
public sealed class MobileUtileScript : Component
{
    /// <summary>The smoothed real frame time (s); starts at 0 and closes 10 % of the gap each frame.</summary>
    public float deltaTime;

    /// <summary>True while the overlay is drawn. Default: false.</summary>
    public bool shown;

    /// <summary>The key that shows and hides the overlay. Default: F2.</summary>
    public Key toggleKey = Key.F2;

    /// <summary>Further text drawn under the frame time, one line per '\n'; null draws the first line alone.</summary>
    public string? detailLine;

    /// <summary>The overlay's first line as last drawn.</summary>
    public string text = string.Empty;

    /// <summary>Ink of the overlay: dark blue.</summary>
    public static readonly Color Ink = new(0f, 0f, 0.5f, 1f);

    readonly char[] scratch = new char[64];

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        // Real time, not scene time: a paused or slowed scene still shows what a frame costs.
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (Input.GetKeyDown(toggleKey)) shown = !shown;
    }

    /// <inheritdoc/>
    protected override void OnRepaint(Gui gui)
    {
        // A zero frame time (the window's first frame) has no rate to show.
        if (!shown || !(deltaTime > 0)) return;
        var span = scratch.AsSpan();
        if (!TryFormat(deltaTime, span, out int length)) return;
        if (!span[..length].SequenceEqual(text)) text = new string(span[..length]);
        int width = Input.ScreenWidth, height = Input.ScreenHeight;
        int size = 2 * height / 100;
        gui.Label(new GuiRect(0, 0, width, size), text, size, TextAlignment.TopLeft, Ink);
        if (detailLine is not null)
            gui.Label(new GuiRect(0, size, width, height - size), detailLine, size, TextAlignment.TopLeft, Ink);
    }

    // Composite formatting boxes its numbers; this writes "{0:0.0} ms ({1:0.} fps)" straight into a span.
    static bool TryFormat(float seconds, Span<char> into, out int length)
    {
        length = 0;
        if (!(seconds * 1000f).TryFormat(into, out int n, "0.0", CultureInfo.InvariantCulture)) return false;
        length += n;
        if (!" ms (".TryCopyTo(into[length..])) return false;
        length += 5;
        if (!(1f / seconds).TryFormat(into[length..], out n, "0.", CultureInfo.InvariantCulture)) return false;
        length += n;
        if (!" fps)".TryCopyTo(into[length..])) return false;
        length += 5;
        return true;
    }
}
