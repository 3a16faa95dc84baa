using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.UI;

/// <summary>
/// Keeps a screen-overlay node at a fixed place relative to the screen's size (its centre, a
/// corner), so panels stay put when the window is resized or the game runs at another size.
/// </summary>
public sealed class ScreenAnchor : Component
{
    /// <summary>Where on the screen, 0..1 from the bottom-left corner. Default: the centre.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor in pixels of the layout: the parent's scale (a canvas fitted to the screen) scales it.</summary>
    public Vector2 Offset;

    /// <inheritdoc/>
    protected override void OnActivate() => Place();

    /// <inheritdoc/>
    protected override void OnUpdate() => Place();

    void Place()
    {
        float k = Node.Parent is { } parent ? parent.LossyScale.X : 1f;
        var at = Anchor * Input.ScreenSize + Offset * k;
        var p = Node.Position;
        if (p.X != at.X || p.Y != at.Y) Node.Position = new Vector3(at.X, at.Y, p.Z);
    }
}
