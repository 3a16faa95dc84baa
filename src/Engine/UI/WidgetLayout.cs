using System.Numerics;

namespace Megaphone.Engine.UI;

/// <summary>
/// Where widgets land on the screen and in which order they draw. The window uses it to draw and
/// buttons use it to hit-test; headless tests call it directly.
/// </summary>
public static class WidgetLayout
{
    /// <summary>
    /// The pivot point (pixels, origin bottom-left) and the scale of <paramref name="widget"/>'s node
    /// on the screen. False when its world canvas cannot be seen.
    /// </summary>
    public static bool TryGetScreenPoint(Widget widget, out Vector2 point, out Vector2 scale)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var node = widget.Node;
        var canvas = widget.Canvas;
        if (canvas is null || canvas.Space == CanvasSpace.ScreenOverlay)
        {
            var p = node.Position;
            var s = node.LossyScale;
            point = new Vector2(p.X, p.Y);
            scale = new Vector2(s.X, s.Y);
            return true;
        }
        if (!canvas.TryGetScreenOrigin(out var origin))
        {
            point = default;
            scale = default;
            return false;
        }
        // Offsets are read in the canvas's own frame, so a canvas turned to face the camera keeps its layout.
        var local = canvas.Node.InverseTransformPoint(node.Position);
        var ws = node.LossyScale;
        var cs = canvas.Node.LossyScale;
        float k = canvas.ScaleFactor;
        point = origin + new Vector2(local.X, local.Y) * (canvas.PixelsPerUnit * k);
        scale = new Vector2(cs.X != 0 ? ws.X / cs.X : 0, cs.Y != 0 ? ws.Y / cs.Y : 0) * k;
        return true;
    }

    /// <summary>The rectangle (pixels, origin bottom-left) that a widget of unscaled <paramref name="size"/> covers. False when it cannot be seen.</summary>
    public static bool TryGetScreenRect(Widget widget, Vector2 size, out ScreenRect rect) => TryGetScreenRect(widget, size, out rect, out _);

    /// <summary>
    /// The rectangle (pixels, origin bottom-left) that a widget of unscaled <paramref name="size"/>
    /// covers, and the scale its node gives it on the screen (for corner radii, line widths, font sizes).
    /// False when it cannot be seen.
    /// </summary>
    public static bool TryGetScreenRect(Widget widget, Vector2 size, out ScreenRect rect, out Vector2 scale)
    {
        if (!TryGetScreenPoint(widget, out var point, out scale))
        {
            rect = default;
            return false;
        }
        float w = size.X * MathF.Abs(scale.X), h = size.Y * MathF.Abs(scale.Y);
        rect = new ScreenRect(point.X - widget.Pivot.X * w, point.Y - widget.Pivot.Y * h, w, h);
        return true;
    }

    /// <summary>
    /// Sorts widgets into drawing order, back to front: world canvases before screen overlays, then
    /// by canvas order, then by widget order, then by activation. Stable and allocation-free; fast on
    /// a list that was sorted the frame before.
    /// </summary>
    public static void SortForDrawing(Span<Widget> widgets)
    {
        // Insertion sort: the order barely changes between frames, so this is close to one pass.
        for (int i = 1; i < widgets.Length; i++)
        {
            var item = widgets[i];
            int j = i - 1;
            while (j >= 0 && Compare(widgets[j], item) > 0)
            {
                widgets[j + 1] = widgets[j];
                j--;
            }
            widgets[j + 1] = item;
        }
    }

    static int Compare(Widget a, Widget b)
    {
        var ca = a.Canvas;
        var cb = b.Canvas;
        int c = Layer(ca).CompareTo(Layer(cb));
        if (c != 0) return c;
        c = (ca?.SortingOrder ?? 0).CompareTo(cb?.SortingOrder ?? 0);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.drawSequence.CompareTo(b.drawSequence);
    }

    static int Layer(Canvas? canvas) => canvas is not null && canvas.Space == CanvasSpace.World ? 0 : 1;
}
