using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.UI;

/// <summary>
/// The base of every interface widget: a rectangle of <see cref="Size"/> pixels placed by its node.
/// </summary>
/// <remarks>
/// On a screen overlay the node's world x and y are the screen pixels of the widget's pivot
/// (origin bottom-left, y up); on a world canvas they are the offset from the canvas's projected
/// point. The node's scale (local scale times its parents') multiplies the size, so a scaled
/// interface node grows its widgets with it. A live widget registers itself with the scene, so
/// the drawing backend never walks the tree; an inactive widget is neither drawn nor hit.
/// </remarks>
public abstract class Widget : Component
{
    internal int widgetSlot = -1;
    internal long drawSequence;

    /// <summary>Unscaled size in pixels. Default 100 × 100.</summary>
    public Vector2 Size = new(100, 100);

    /// <summary>The point of the rectangle that sits at the node's position, 0..1 from the bottom-left. Default: the centre (0.5, 0.5).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Within a canvas, widgets draw in ascending order; equal orders draw in activation order. Default 0.</summary>
    public int SortingOrder;

    /// <summary>The canvas this widget belongs to (the nearest on its object or an ancestor), or null for a bare screen widget.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = Node; n is not null; n = n.Parent)
            {
                var canvas = n.Object.GetComponent<Canvas>();
                if (canvas is not null) return canvas;
            }
            return null;
        }
    }

    /// <summary>True while the widget is registered for drawing (its object is active and it is enabled).</summary>
    public bool IsShown => widgetSlot >= 0;

    /// <summary>
    /// Where the widget is on the screen this frame: its rectangle in pixels (origin bottom-left).
    /// False when its world canvas cannot be seen (behind the camera, or no camera).
    /// </summary>
    public bool TryGetScreenRect(out ScreenRect rect) => WidgetLayout.TryGetScreenRect(this, Size, out rect);

    /// <inheritdoc/>
    protected sealed override void OnActivate()
    {
        drawSequence = Scene.NextWidgetSequence();
        Scene.Widgets.Add(this);
        OnShown();
    }

    /// <inheritdoc/>
    protected sealed override void OnDeactivate()
    {
        Scene.Widgets.Remove(this);
        OnHidden();
    }

    /// <summary>Runs when the widget becomes live and is registered for drawing.</summary>
    private protected virtual void OnShown() { }

    /// <summary>Runs when the widget stops being live.</summary>
    private protected virtual void OnHidden() { }

    /// <inheritdoc/>
    protected override void CheckContent(Checking.ContentFaults faults)
    {
        if (!float.IsFinite(Size.X) || !float.IsFinite(Size.Y) || Size.X < 0 || Size.Y < 0)
            faults.Add(nameof(Size), $"must be finite and not negative (it is {Size}).");
    }
}
