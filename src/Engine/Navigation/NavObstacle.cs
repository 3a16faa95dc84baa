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

    /// <summary>The world footprint: centre, the unit local X and Z axes on the ground and half extents (m).</summary>
    internal void Footprint(out Vector2 center, out Vector2 axisX, out Vector2 axisZ, out Vector2 half)
    {
        var node = Node;
        var c = node.TransformPoint(Center);
        center = new Vector2(c.X, c.Z);
        var scale = Vector3.Abs(node.LossyScale);
        var ax = node.TransformDirection(Vector3.UnitX);
        var az = node.TransformDirection(Vector3.UnitZ);
        axisX = Flatten(ax, Vector2.UnitX);
        axisZ = new Vector2(-axisX.Y, axisX.X);
        // Keep the left-handed pairing: local Z is local X turned a quarter anticlockwise in (x, z).
        if (Vector2.Dot(axisZ, new Vector2(az.X, az.Z)) < 0) axisZ = -axisZ;
        half = Shape == NavObstacleShape.Cylinder
            ? new Vector2(0.5f * Size.X * MathF.Max(scale.X, scale.Z))
            : new Vector2(0.5f * Size.X * scale.X, 0.5f * Size.Z * scale.Z);
    }

    static Vector2 Flatten(Vector3 v, Vector2 fallback)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() < 1e-8f ? fallback : Vector2.Normalize(f);
    }
}
