using System.Globalization;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.UI;

namespace Megaphone.Game.Frame;

/// <summary>
/// The frame-time overlay: the smoothed real frame time and rate in the top-left corner, as
/// "16.7 ms (60 fps)", and in a window a second line with the simulation's and the drawing's
/// parts of it. Hidden until <see cref="toggleKey"/> is pressed, so it stays out of play;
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

    readonly char[] scratch = new char[96];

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
        int below = size;
        // In a window, the frame's parts beside each other: which of them holds the rate down.
        var drawing = Scene.Drawing;
        if (drawing.Frames > 0 && TryFormatParts(drawing, span, out length))
        {
            if (!span[..length].SequenceEqual(partsText)) partsText = new string(span[..length]);
            gui.Label(new GuiRect(0, below, width, size), partsText, size, TextAlignment.TopLeft, Ink);
            below += size;
        }
        if (detailLine is not null)
            gui.Label(new GuiRect(0, below, width, height - below), detailLine, size, TextAlignment.TopLeft, Ink);
    }

    /// <summary>The overlay's second line as last drawn, in a window: "simulation 9.1 gather 6.5 submit 3.9 fill 5.2 ms", each the mean over the last frames drawn.</summary>
    public string partsText = string.Empty;

    static bool TryFormatParts(DrawingCost drawing, Span<char> into, out int length)
    {
        length = 0;
        return Part("simulation ", drawing.SimulationMilliseconds, into, ref length)
            && Part(" gather ", drawing.GatherMilliseconds, into, ref length)
            && Part(" submit ", drawing.SubmitMilliseconds, into, ref length)
            && Part(" fill ", drawing.FillMilliseconds, into, ref length)
            && Append(" ms", into, ref length);

        static bool Part(string name, double ms, Span<char> into, ref int length)
        {
            if (!Append(name, into, ref length)) return false;
            if (!ms.TryFormat(into[length..], out int n, "0.0", CultureInfo.InvariantCulture)) return false;
            length += n;
            return true;
        }

        static bool Append(string part, Span<char> into, ref int length)
        {
            if (!part.TryCopyTo(into[length..])) return false;
            length += part.Length;
            return true;
        }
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
