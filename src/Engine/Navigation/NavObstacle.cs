using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Navigation;

/// <summary>The footprint shape of a <see cref="NavObstacle"/>.</summary>
public enum NavObstacleShape
{
    /// <summary>A box: <see cref="NavObstacle.Size"/> x by z, turned with the node.</summary>
    Box,
    /// <summary>An upright cylinder of diameter <see cref="NavObstacle.Size"/>.X (buildings' posts, trees, lamps).</summary>
    Cylinder,
}

/// <summary>
/// Marks its object as something agents walk around: a building, wall or street prop. Only its
/// footprint on the ground counts (height is ignored). It is read when the walk map is baked;
/// moving it later changes nothing until <see cref="NavigationWorld.Bake"/> runs again.
/// </summary>
/// <remarks>
/// Sizes are in the node's local units and scaled by its world scale, so an obstacle on a node
/// that draws the unit box or cylinder fits it with the defaults. Inactive objects and disabled
/// obstacles are left out of the bake.
/// </remarks>
public sealed class NavObstacle : Component
{
    /// <summary>Footprint shape. Default: <see cref="NavObstacleShape.Box"/>.</summary>
    public NavObstacleShape Shape { get; set; } = NavObstacleShape.Box;

    /// <summary>Size in local units (x, y, z); y is unused. Default: (1, 1, 1).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the footprint in local units. Default: zero.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Adds an obstacle to <paramref name="obj"/> and returns it.</summary>
    public static NavObstacle On(SceneObject obj, NavObstacleShape shape = NavObstacleShape.Box)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Add(new NavObstacle { Shape = shape });
    }

    /// <inheritdoc/>
    protected override void CheckContent(Checking.ContentFaults faults)
    {
        if (!MathX.IsFinite(Size) || Size.X <= 0 || Size.Z <= 0)
            faults.Add(nameof(Size), $"must be positive in x and z, got {Size}; set it to the footprint in local units.");
    }

    /// <summary>The world footprint on the ground.</summary>
    internal NavFootprint Footprint()
    {
        var scale = Vector3.Abs(Node.LossyScale);
        var half = Shape == NavObstacleShape.Cylinder
            ? new Vector2(0.5f * Size.X * MathF.Max(scale.X, scale.Z))
            : new Vector2(0.5f * Size.X * scale.X, 0.5f * Size.Z * scale.Z);
        return NavFootprint.Of(Node, Center, half, Shape == NavObstacleShape.Cylinder);
    }
}

/// <summary>A shape on the ground plane: a turned rectangle or a circle (radius in <see cref="Half"/>.X).</summary>
internal readonly record struct NavFootprint(Vector2 Center, Vector2 AxisX, Vector2 AxisZ, Vector2 Half, bool Round)
{
    /// <summary>The footprint of a node-local shape centred at <paramref name="localCenter"/> with world half extents <paramref name="half"/>.</summary>
    internal static NavFootprint Of(Node node, Vector3 localCenter, Vector2 half, bool round)
    {
        var c = node.TransformPoint(localCenter);
        var ax = node.TransformDirection(Vector3.UnitX);
        var az = node.TransformDirection(Vector3.UnitZ);
        var axisX = new Vector2(ax.X, ax.Z);
        axisX = axisX.LengthSquared() < 1e-8f ? Vector2.UnitX : Vector2.Normalize(axisX);
        var axisZ = new Vector2(-axisX.Y, axisX.X);
        if (Vector2.Dot(axisZ, new Vector2(az.X, az.Z)) < 0) axisZ = -axisZ;
        return new NavFootprint(new Vector2(c.X, c.Z), axisX, axisZ, half, round);
    }

    /// <summary>The axis-aligned rectangle that holds the footprint.</summary>
    internal NavRect Bounds()
    {
        var e = Round ? new Vector2(Half.X)
            : new Vector2(MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisZ.X) * Half.Y, MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisZ.Y) * Half.Y);
        return new NavRect(Center - e, Center + e);
    }

    /// <summary>Distance from <paramref name="p"/> to the footprint (m), 0 inside.</summary>
    internal float Distance(Vector2 p)
    {
        var rel = p - Center;
        if (Round) return MathF.Max(rel.Length() - Half.X, 0);
        var q = new Vector2(MathF.Abs(Vector2.Dot(rel, AxisX)), MathF.Abs(Vector2.Dot(rel, AxisZ))) - Half;
        return Vector2.Max(q, Vector2.Zero).Length();
    }

    /// <summary>True when <paramref name="p"/> lies inside or on the edge.</summary>
    internal bool Contains(Vector2 p) => Distance(p) <= 0;
}
