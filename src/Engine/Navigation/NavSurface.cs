using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Navigation;

/// <summary>
/// Walkable ground for the walk map: a flat rectangle <see cref="Size"/> wide in the node's
/// local x and z, centred on the node and turned with it. The map covers the union of all
/// surfaces; the ground's edges erode like obstacles, so agents keep their radius inside it.
/// </summary>
/// <remarks>
/// Sizes are local units scaled by the node's world scale, so a surface on a node that draws the
/// unit plane fits it with the defaults. A scene with no surface falls back to
/// <see cref="NavigationSettings.Bounds"/>, or to the obstacles' extent with a margin.
/// </remarks>
public sealed class NavSurface : Component
{
    /// <summary>Size in local units along x and z. Default: (1, 1).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Adds a surface to <paramref name="obj"/> and returns it.</summary>
    public static NavSurface On(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Add(new NavSurface());
    }

    /// <inheritdoc/>
    protected override void CheckContent(Checking.ContentFaults faults)
    {
        if (!float.IsFinite(Size.X) || !float.IsFinite(Size.Y) || Size.X <= 0 || Size.Y <= 0)
            faults.Add(nameof(Size), $"must be positive, got {Size}; set it to the walkable area in local units.");
    }

    /// <summary>The world rectangle on the ground.</summary>
    internal NavFootprint Footprint()
    {
        var scale = Vector3.Abs(Node.LossyScale);
        return NavFootprint.Of(Node, Vector3.Zero, new Vector2(0.5f * Size.X * scale.X, 0.5f * Size.Y * scale.Z), round: false);
    }
}
