using System.Numerics;

namespace Megaphone.Engine.Physics;

/// <summary>The nearest thing a ray met.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit.</summary>
    public Collider Collider { get; }

    /// <summary>The body the collider moves with, or null for static geometry.</summary>
    public RigidBody? Body => Collider.AttachedRigidBody;

    /// <summary>Where the ray met the surface (world, m).</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal there, facing the ray's origin side.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin (m).</summary>
    public float Distance { get; }
}

public sealed partial class PhysicsWorld
{
    int queryStamp;
    int[] queryMarks = new int[64];

    /// <summary>
    /// Casts a ray and returns the nearest solid collider on a layer of <paramref name="layerMask"/>
    /// within <paramref name="maxDistance"/>; triggers are never hit, and neither is a collider
    /// the ray starts inside (so a character can look down from its own middle for the ground).
    /// </summary>
    /// <param name="origin">Start (world, m).</param>
    /// <param name="direction">Direction; any non-zero length.</param>
    /// <param name="maxDistance">Longest distance (m), ≥ 0; may be infinity.</param>
    /// <param name="hit">The hit, when there is one.</param>
    /// <param name="layerMask">Layers to hit (bit n for layer n). Default: all.</param>
    /// <exception cref="ArgumentException">Origin or direction not finite, direction zero, or distance negative or NaN.</exception>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers)
    {
        if (!MathX.IsFinite(origin)) throw new ArgumentException($"{scene.Name}: ray origin must be finite, got {origin}.", nameof(origin));
        if (!MathX.IsFinite(direction) || MathX.IsZero(direction)) throw new ArgumentException($"{scene.Name}: ray direction must be finite and non-zero, got {direction}.", nameof(direction));
        if (float.IsNaN(maxDistance) || maxDistance < 0) throw new ArgumentException($"{scene.Name}: ray length must be ≥ 0, got {maxDistance}.", nameof(maxDistance));
        hit = default;
        EnsurePlaced();
        var d = Vector3.Normalize(direction);
        float best = maxDistance;
        int bestSlot = -1;
        Vector3 bestNormal = default;
        uint mask = unchecked((uint)layerMask);
        BeginQuery();

        var grid = broad;
        for (int h = 0; h < grid.hugeCount; h++) RayTest(grid.huge[h], origin, d, mask, ref best, ref bestSlot, ref bestNormal);

        // Walk the grid cells under the ray (on the ground plane) until the best hit is nearer than the next cell.
        const float CellSize = BroadPhase.CellSize;
        float inv = 1f / CellSize;
        int cx = (int)MathF.Floor(origin.X * inv), cz = (int)MathF.Floor(origin.Z * inv);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(d.X) > 1e-9f ? CellSize / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(d.Z) > 1e-9f ? CellSize / MathF.Abs(d.Z) : float.PositiveInfinity;
        float nextX = MathF.Abs(d.X) > 1e-9f ? ((d.X > 0 ? (cx + 1) * CellSize : cx * CellSize) - origin.X) / d.X : float.PositiveInfinity;
        float nextZ = MathF.Abs(d.Z) > 1e-9f ? ((d.Z > 0 ? (cz + 1) * CellSize : cz * CellSize) - origin.Z) / d.Z : float.PositiveInfinity;
        float tCell = 0;
        for (int guard = 0; guard < 100_000 && grid.solids.Count > 0; guard++)
        {
            int b = BroadPhase.CellHash(cx, cz) & grid.bucketMask;
            var cell = grid.solids.Sorted;
            for (int e = grid.solids.Start[b]; e < grid.solids.Start[b + 1]; e++)
                if (cell[e].CX == cx && cell[e].CZ == cz) RayTest(cell[e].Proxy, origin, d, mask, ref best, ref bestSlot, ref bestNormal);
            if (nextX < nextZ) { tCell = nextX; nextX += tDeltaX; cx += stepX; }
            else { tCell = nextZ; nextZ += tDeltaZ; cz += stepZ; }
            if (tCell > best || float.IsInfinity(tCell)) break;
        }
        // Transient colliders are in no grid: each is tried.
        for (int s = colliders.Settled; s < colliders.Count; s++) RayTest(s, origin, d, mask, ref best, ref bestSlot, ref bestNormal);
        if (bestSlot < 0) return false;
        hit = new RaycastHit(colliders.colliders[bestSlot], origin + d * best, bestNormal, best);
        return true;
    }

    void RayTest(int s, Vector3 o, Vector3 d, uint mask, ref float best, ref int bestSlot, ref Vector3 bestNormal)
    {
        if (s >= colliders.Count || queryMarks[s] == queryStamp) return;
        queryMarks[s] = queryStamp;
        ref var p = ref colliders.proxies[s];
        if (p.Trigger || (mask & (1u << p.Layer)) == 0) return;
        ref var sh = ref p.Shape;
        float t;
        Vector3 n;
        switch (sh.Kind)
        {
            case ShapeKind.Sphere:
                if ((o - sh.A).LengthSquared() < sh.Radius * sh.Radius) return;
                if (!Geometry.RaySphere(o, d, sh.A, sh.Radius, out t)) return;
                n = SafeNormal(o + d * t - sh.A, d);
                break;
            case ShapeKind.Capsule:
                if ((o - Geometry.ClosestOnSegment(sh.A, sh.B, o)).LengthSquared() < sh.Radius * sh.Radius) return;
                if (!Geometry.RayCapsule(o, d, sh.A, sh.B, sh.Radius, out t)) return;
                { var at = o + d * t; n = SafeNormal(at - Geometry.ClosestOnSegment(sh.A, sh.B, at), d); }
                break;
            case ShapeKind.Box:
            {
                var inv = Quaternion.Conjugate(sh.Rotation);
                var lo = Vector3.Transform(o - sh.A, inv);
                if (MathF.Abs(lo.X) < sh.Half.X && MathF.Abs(lo.Y) < sh.Half.Y && MathF.Abs(lo.Z) < sh.Half.Z) return;
                if (!Geometry.RayBoxLocal(lo, Vector3.Transform(d, inv), sh.Half, out t, out var ln)) return;
                n = Vector3.Transform(ln, sh.Rotation);
                break;
            }
            default:
            {
                var tris = colliders.colliders[s].worldTriangles;
                if (tris is null) return;
                t = float.MaxValue;
                n = default;
                for (int k = 0; k + 2 < tris.Length; k += 3)
                {
                    if (!Geometry.RayTriangle(o, d, tris[k], tris[k + 1], tris[k + 2], out float tt) || tt >= t) continue;
                    t = tt;
                    n = Vector3.Normalize(Vector3.Cross(tris[k + 1] - tris[k], tris[k + 2] - tris[k]));
                    if (Vector3.Dot(n, d) > 0) n = -n;
                }
                if (t == float.MaxValue) return;
                break;
            }
        }
        if (t > best || (t == best && bestSlot >= 0)) return;
        best = t;
        bestSlot = s;
        bestNormal = n;
    }

    static Vector3 SafeNormal(Vector3 v, Vector3 d) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : -d;

    /// <summary>
    /// Adds every collider on a layer of <paramref name="layerMask"/> that overlaps the sphere to
    /// <paramref name="results"/> (each once); returns how many were added.
    /// </summary>
    /// <exception cref="ArgumentException">The centre is not finite or the radius is negative or not finite.</exception>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!MathX.IsFinite(center)) throw new ArgumentException($"{scene.Name}: sphere centre must be finite, got {center}.", nameof(center));
        if (!float.IsFinite(radius) || radius < 0) throw new ArgumentException($"{scene.Name}: sphere radius must be a finite number ≥ 0, got {radius}.", nameof(radius));
        EnsurePlaced();
        if (includeTriggers) broad.FileAllTriggers();
        var probe = new WorldShape { Kind = ShapeKind.Sphere, A = center, B = center, Radius = radius, Rotation = Quaternion.Identity };
        uint mask = unchecked((uint)layerMask);
        int added = 0;
        BeginQuery();
        var grid = broad;
        for (int h = 0; h < grid.hugeCount; h++) Probe(grid.huge[h]);
        float inv = 1f / BroadPhase.CellSize;
        int x0 = (int)MathF.Floor((center.X - radius) * inv), x1 = (int)MathF.Floor((center.X + radius) * inv);
        int z0 = (int)MathF.Floor((center.Z - radius) * inv), z1 = (int)MathF.Floor((center.Z + radius) * inv);
        foreach (var half in (ReadOnlySpan<BroadPhase.GridHalf>)[grid.solids, grid.triggers])
        {
            if (half.Count == 0 || (half == grid.triggers && !includeTriggers)) continue;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int b = BroadPhase.CellHash(x, z) & grid.bucketMask;
                    for (int e = half.Start[b]; e < half.Start[b + 1]; e++)
                        if (half.Sorted[e].CX == x && half.Sorted[e].CZ == z) Probe(half.Sorted[e].Proxy);
                }
        }
        for (int s = colliders.Settled; s < colliders.Count; s++) Probe(s);
        return added;

        void Probe(int s)
        {
            if (s >= colliders.Count || queryMarks[s] == queryStamp) return;
            queryMarks[s] = queryStamp;
            ref var p = ref colliders.proxies[s];
            if ((p.Trigger && !includeTriggers) || (mask & (1u << p.Layer)) == 0) return;
            var c = colliders.colliders[s];
            if (!Narrow.Overlaps(in probe, in p.Shape, c, c)) return;
            results.Add(c);
            added++;
        }
    }

    /// <summary>
    /// Adds every live solid collider without a body (the static world: ground, buildings, walls)
    /// to <paramref name="results"/>, in a stable order; for baking walk maps and the like.
    /// </summary>
    public void GetStaticColliders(List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        colliders.ResolvePending();
        colliders.GetStatic(results);
        results.Sort(static (a, b) => a.serial.CompareTo(b.serial));
    }

    void BeginQuery()
    {
        if (queryMarks.Length < colliders.Count) queryMarks = new int[colliders.proxies.Length];
        queryStamp++;
    }

    /// <summary>Before the first step, or when colliders came or went since, the grid is rebuilt so queries see them.</summary>
    void EnsurePlaced()
    {
        if (broad.IsCurrent && !colliders.HasPendingSettled) return;
        colliders.ResolvePending();
        broad.BuildGrid(lastDt);
        // The boxes were widened afresh, so the next step must search pairs again.
        broad.PairsStale();
    }
}
