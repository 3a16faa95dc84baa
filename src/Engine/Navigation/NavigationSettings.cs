using System.Numerics;

namespace Megaphone.Engine.Navigation;

/// <summary>An axis-aligned rectangle on the ground plane, in world x and z (m).</summary>
/// <param name="Min">Minimum corner (x, z).</param>
/// <param name="Max">Maximum corner (x, z).</param>
public readonly record struct NavRect(Vector2 Min, Vector2 Max)
{
    /// <summary>True when <paramref name="p"/> (x, z) lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Max.X && p.Y <= Max.Y;

    /// <summary>The smallest rectangle holding both.</summary>
    public NavRect Union(NavRect other) => new(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));
}

/// <summary>How the walk map is baked and how much path search one frame may spend.</summary>
public sealed class NavigationSettings
{
    /// <summary>Side of a walk-map cell (m). Smaller hugs corners tighter and costs more memory and search. Default: 0.25.</summary>
    public float CellSize { get; set; } = 0.25f;

    /// <summary>
    /// The agent radius the map's connected regions are labelled for (m); agents this wide or
    /// wider learn at once when a destination cannot be reached. Default: 0.4.
    /// </summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>
    /// Extra map bounds: with surfaces they widen the map (cells off every surface stay blocked);
    /// without any surface the whole rectangle is walkable ground. Default: none.
    /// </summary>
    public NavRect? Bounds { get; set; }

    /// <summary>
    /// Cells one frame's path searches may expand before the rest wait for the next frame (at
    /// least one search always runs). Agents keep following their old path meanwhile. Default: 40 000.
    /// </summary>
    public int MaxSearchNodesPerFrame { get; set; } = 40_000;

    /// <summary>
    /// Physics layers (bit i for layer i) whose static, solid <see cref="Physics.BoxCollider"/>s
    /// are baked as obstacles along with the <see cref="NavObstacle"/>s; keep the walkable
    /// ground's own colliders on a layer outside this mask. Default: 0 (none).
    /// </summary>
    public int ObstacleColliderLayers { get; set; }

    /// <summary>Largest walk map accepted, in cells; a bigger one is refused with an error. Default: 16 777 216.</summary>
    public int MaxCells { get; set; } = 1 << 24;
}
