using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.UI;

/// <summary>Where a canvas puts its widgets.</summary>
public enum CanvasSpace
{
    /// <summary>On top of the 3D view: the world x and y of every widget node are screen pixels (origin bottom-left, y up).</summary>
    ScreenOverlay,
    /// <summary>Follows the canvas node's world position, projected through the main camera; widgets are offset from that point in pixels.</summary>
    World,
}

/// <summary>
/// The root of a group of interface widgets. Every <see cref="Widget"/> belongs to the nearest
/// canvas on its own object or an ancestor; a widget with none above it behaves as if on a
/// screen overlay.
/// </summary>
/// <remarks>
/// A world canvas is what a health bar or a floating damage number sits on: place its node at a
/// point in the world (metres) and its child widgets at offsets in pixels (times
/// <see cref="PixelsPerUnit"/>) in the canvas's own frame. It keeps the same size on screen at
/// any distance and is hidden while its point is behind the camera.
/// </remarks>
public sealed class Canvas : Component
{
    /// <summary>Screen overlay or world. Default: <see cref="CanvasSpace.ScreenOverlay"/>.</summary>
    public CanvasSpace Space = CanvasSpace.ScreenOverlay;

    /// <summary>Canvases draw in ascending order (then screen overlays over world canvases). Default 0.</summary>
    public int SortingOrder;

    /// <summary>World canvas only: pixels per unit of the canvas's local frame. Default 1 (local units are pixels).</summary>
    public float PixelsPerUnit = 1f;

    /// <summary>
    /// The screen size (pixels) the canvas's layout is drawn for. When set, the canvas grows and
    /// shrinks with the screen by <see cref="ScaleFactor"/>: a screen overlay scales its node, so
    /// every widget, offset and font under it follows; a world canvas scales its pixel offsets and
    /// sizes. Default zero: pixels are pixels at any screen size.
    /// </summary>
    public Vector2 ReferenceSize;

    /// <summary>The least <see cref="ScaleFactor"/> on a tiny screen, so text stays legible there. Default 0.</summary>
    public float MinimumScale;

    /// <summary>
    /// How much the layout is scaled on the current screen: the smaller of the width and height
    /// ratios to <see cref="ReferenceSize"/>, so the layout always fits, and at least
    /// <see cref="MinimumScale"/>; 1 without a reference size.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            if (!(ReferenceSize.X > 0 && ReferenceSize.Y > 0)) return 1f;
            var screen = Scene.Input.ScreenSize;
            float k = MathF.Min(screen.X / ReferenceSize.X, screen.Y / ReferenceSize.Y);
            return float.IsFinite(k) && k > 0 ? MathF.Max(k, MinimumScale) : 1f;
        }
    }

    /// <inheritdoc/>
    protected override void OnActivate() => Fit();

    /// <inheritdoc/>
    protected override void OnUpdate() => Fit();

    // Every frame, since the window may be resized at any time; a scale that is right already is left alone.
    void Fit()
    {
        if (Space != CanvasSpace.ScreenOverlay || !(ReferenceSize.X > 0 && ReferenceSize.Y > 0)) return;
        float k = ScaleFactor;
        var s = Node.LocalScale;
        if (s.X != k || s.Y != k) Node.LocalScale = new Vector3(k, k, s.Z);
    }

    /// <summary>
    /// The screen point (pixels, origin bottom-left) the canvas's local origin maps to: (0, 0) for a
    /// screen overlay; for a world canvas its node's world position seen through the main camera.
    /// False when a world canvas cannot be seen: no main camera, or its point is not in front of the camera.
    /// </summary>
    public bool TryGetScreenOrigin(out Vector2 origin)
    {
        if (Space == CanvasSpace.ScreenOverlay)
        {
            origin = Vector2.Zero;
            return true;
        }
        var camera = Scene.MainCamera;
        if (camera is null)
        {
            origin = default;
            return false;
        }
        var p = camera.WorldToScreen(Node.Position, Scene.Input.ScreenSize);
        origin = new Vector2(p.X, p.Y);
        return p.Z >= camera.Near;
    }

    /// <inheritdoc/>
    protected override void CheckContent(Checking.ContentFaults faults)
    {
        if (!float.IsFinite(PixelsPerUnit) || PixelsPerUnit <= 0)
            faults.Add(nameof(PixelsPerUnit), $"must be a finite number > 0 (it is {PixelsPerUnit}).");
        if (!(float.IsFinite(ReferenceSize.X) && float.IsFinite(ReferenceSize.Y) && ReferenceSize.X >= 0 && ReferenceSize.Y >= 0))
            faults.Add(nameof(ReferenceSize), $"must be zero (off) or a finite screen size in pixels (it is {ReferenceSize}).");
    }
}
