using System.Numerics;
using System.Runtime.CompilerServices;

namespace Megaphone.Engine.Navigation;

/// <summary>
/// The baked walk map: a fine square grid over the ground plane where every cell stores its
/// clearance, the distance from its centre to the nearest obstacle or ground edge.
/// </summary>
/// <remarks>
/// <para>
/// Why a clearance grid and not a polygon mesh: the city is flat, its obstacles are boxes and
/// round posts, and agents come in more than one size (a person grows to 0.6 m when convinced).
/// A grid that stores clearance instead of a walkable bit serves every radius from one bake
/// ("walkable for r" is one byte compare), bakes in a few milliseconds with no polygon clipping,
/// and makes the two hot queries trivially fast and branch-light: the cell under a point and a
/// straight-line sight test that walks the cells a segment crosses. Paths are searched on the
/// cells and then string-pulled with that sight test, so they are any-angle and hug corners
/// as tightly as the cell size allows (a quarter metre by default).
/// </para>
/// <para>
/// Clearance is held in whole centimetres, capped at 2.55 m: 0 means the centre lies inside an
/// obstacle or off the ground; a free cell holds at least 1. A cell is walkable for radius r
/// when its clearance is at least r, so paths keep r from obstacles to within half a cell.
/// </para>
/// </remarks>
public sealed class NavMap
{
    /// <summary>Largest clearance a cell records (m); agents wider than this are treated as this wide.</summary>
    public const float MaxClearance = 2.55f;

    internal readonly byte[] clearance;
    internal readonly int[] regions;
    internal readonly float invCell;

    internal NavMap(Vector2 origin, float cellSize, int width, int height, byte[] clearance, int[] regions, float regionRadius)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Height = height;
        this.clearance = clearance;
        this.regions = regions;
        RegionRadius = regionRadius;
        invCell = 1f / cellSize;
    }

    /// <summary>World (x, z) of the map's minimum corner (m).</summary>
    public Vector2 Origin { get; }

    /// <summary>Side of one square cell (m).</summary>
    public float CellSize { get; }

    /// <summary>Cells along world X.</summary>
    public int Width { get; }

    /// <summary>Cells along world Z.</summary>
    public int Height { get; }

    /// <summary>The radius the connected regions were labelled for (m): the bake's agent radius.</summary>
    public float RegionRadius { get; }

    /// <summary>Clearance of cell (x, z) in metres: 0 inside obstacles, off the ground and outside the map.</summary>
    public float Clearance(int x, int z) => InBounds(x, z) ? clearance[z * Width + x] * 0.01f : 0f;

    /// <summary>True when an agent of <paramref name="radius"/> (m) may stand on cell (x, z).</summary>
    public bool IsWalkable(int x, int z, float radius) => InBounds(x, z) && clearance[z * Width + x] >= Need(radius);

    /// <summary>True when an agent of <paramref name="radius"/> (m) may stand at world point <paramref name="p"/> (height ignored).</summary>
    public bool IsWalkable(Vector3 p, float radius) => IsWalkable(Flat(p), Need(radius));

    /// <summary>The world centre of cell (x, z), at height 0.</summary>
    public Vector3 CellCenter(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, 0, Origin.Y + (z + 0.5f) * CellSize);

    /// <summary>The cell under world point <paramref name="p"/>; false when it lies outside the map.</summary>
    public bool TryGetCell(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) * invCell);
        z = (int)MathF.Floor((p.Z - Origin.Y) * invCell);
        return InBounds(x, z);
    }

    /// <summary>True when the straight segment from <paramref name="from"/> to <paramref name="to"/> (height ignored) keeps <paramref name="radius"/> clear of every obstacle.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to, float radius) => LineOfSight(Flat(from), Flat(to), Need(radius));

    /// <summary>
    /// The walkable point nearest to <paramref name="p"/> for <paramref name="radius"/>: the point
    /// itself when it is walkable, else the centre of the closest walkable cell, searched outward
    /// in rings. Height is kept from <paramref name="p"/>. Returns <paramref name="p"/> when the map has no walkable cell.
    /// </summary>
    public Vector3 NearestWalkable(Vector3 p, float radius)
    {
        var q = NearestWalkable(Flat(p), Need(radius), -1);
        return new Vector3(q.X, p.Y, q.Y);
    }

    /// <summary>
    /// Fills <paramref name="runs"/> with the map's cells that an agent of <paramref name="radius"/>
    /// (m) cannot stand on, merged into runs along each row: what the debug view draws. Allocates
    /// only when the list has to grow.
    /// </summary>
    public void GetBlockedRuns(float radius, List<NavCellRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        int need = Need(radius);
        for (int z = 0; z < Height; z++)
        {
            int row = z * Width;
            int x = 0;
            while (x < Width)
            {
                if (clearance[row + x] >= need) { x++; continue; }
                int start = x;
                while (x < Width && clearance[row + x] < need) x++;
                runs.Add(new NavCellRun(z, start, x - start));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Height;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Need(float radius) => Math.Clamp((int)MathF.Ceiling(radius * 100f - 0.01f), 1, 255);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int CellIndex(Vector2 p)
    {
        int x = (int)MathF.Floor((p.X - Origin.X) * invCell);
        int z = (int)MathF.Floor((p.Y - Origin.Y) * invCell);
        return InBounds(x, z) ? z * Width + x : -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Vector2 Center(int index) =>
        new(Origin.X + (index % Width + 0.5f) * CellSize, Origin.Y + (index / Width + 0.5f) * CellSize);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsWalkable(Vector2 p, int need)
    {
        int i = CellIndex(p);
        return i >= 0 && clearance[i] >= need;
    }

    /// <summary>The region label of the cell under <paramref name="p"/> (0 = not walkable at <see cref="RegionRadius"/>).</summary>
    internal int RegionAt(Vector2 p)
    {
        int i = CellIndex(p);
        return i < 0 ? 0 : regions[i];
    }

    /// <summary>
    /// True when the segment keeps <paramref name="need"/> centimetres of clearance. It walks
    /// every cell the segment crosses (a grid traversal in the manner of Amanatides and Woo);
    /// a cell whose centre is a little too close is not yet a failure, since the segment may only
    /// clip its far side, so there the clearance is interpolated between cell centres at the
    /// points where the segment enters, crosses and leaves the cell. The start cell is not
    /// tested, so an agent pushed into an obstacle's margin can still see its way out.
    /// </summary>
    internal bool LineOfSight(Vector2 a, Vector2 b, int need)
    {
        float fx = (a.X - Origin.X) * invCell, fz = (a.Y - Origin.Y) * invCell;
        float tx = (b.X - Origin.X) * invCell, tz = (b.Y - Origin.Y) * invCell;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        if (!InBounds(ex, ez)) return false;
        float dx = tx - fx, dz = tz - fz;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float ddx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float ddz = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float mx = dx > 0 ? (x + 1 - fx) * ddx : (fx - x) * ddx;
        float mz = dz > 0 ? (z + 1 - fz) * ddz : (fz - z) * ddz;
        int steps = Math.Abs(ex - x) + Math.Abs(ez - z);
        var c = clearance;
        int w = Width;
        // Anywhere in a cell lies within half a diagonal of its centre.
        int hopeless = need - (int)MathF.Ceiling(CellSize * 70.8f);
        for (int s = 0; s < steps; s++)
        {
            float enter;
            if (mx < mz) { enter = mx; x += sx; mx += ddx; }
            else { enter = mz; z += sz; mz += ddz; }
            if (!InBounds(x, z)) return false;
            int cv = c[z * w + x];
            if (cv >= need) continue;
            if (cv <= hopeless) return false;
            float leave = MathF.Min(MathF.Min(mx, mz), 1f);
            if (Interpolated(fx + dx * enter, fz + dz * enter) < need
                || Interpolated(fx + dx * (enter + leave) * 0.5f, fz + dz * (enter + leave) * 0.5f) < need
                || Interpolated(fx + dx * leave, fz + dz * leave) < need)
                return false;
        }
        return true;
    }

    /// <summary>Clearance (cm) at a point given in cell units, bilinear between the four nearest cell centres.</summary>
    float Interpolated(float gx, float gz)
    {
        gx -= 0.5f;
        gz -= 0.5f;
        int x0 = (int)MathF.Floor(gx), z0 = (int)MathF.Floor(gz);
        float u = gx - x0, v = gz - z0;
        float c00 = At(x0, z0), c10 = At(x0 + 1, z0), c01 = At(x0, z0 + 1), c11 = At(x0 + 1, z0 + 1);
        return (c00 * (1 - u) + c10 * u) * (1 - v) + (c01 * (1 - u) + c11 * u) * v;
    }

    float At(int x, int z) => InBounds(x, z) ? clearance[z * Width + x] : 0f;

    /// <summary>
    /// The centre of the walkable cell nearest to <paramref name="p"/> (rings of growing
    /// Chebyshev radius, the closest by true distance within the first ring that has one),
    /// optionally only in region <paramref name="region"/>; the point itself when already fine.
    /// </summary>
    internal Vector2 NearestWalkable(Vector2 p, int need, int region)
    {
        int px = (int)MathF.Floor((p.X - Origin.X) * invCell);
        int pz = (int)MathF.Floor((p.Y - Origin.Y) * invCell);
        bool Fits(int i) => clearance[i] >= need && (region < 0 || regions[i] == region);
        if (InBounds(px, pz) && Fits(pz * Width + px)) return p;
        // Points off the map start from the nearest edge cell, so the ring search stays short.
        int cx = Math.Clamp(px, 0, Width - 1), cz = Math.Clamp(pz, 0, Height - 1);
        int maxRing = Math.Max(Width, Height);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            int best = -1;
            float bestD = float.MaxValue;
            int x0 = cx - ring, x1 = cx + ring, z0 = cz - ring, z1 = cz + ring;
            for (int z = z0; z <= z1; z++)
            {
                if ((uint)z >= (uint)Height) continue;
                bool edgeRow = z == z0 || z == z1;
                for (int x = x0; x <= x1; x += edgeRow ? 1 : Math.Max(1, x1 - x0))
                {
                    if ((uint)x >= (uint)Width) continue;
                    int i = z * Width + x;
                    if (!Fits(i)) continue;
                    float d = Vector2.DistanceSquared(Center(i), p);
                    if (d < bestD) { bestD = d; best = i; }
                }
            }
            // A cell one ring further out can still be nearer by true distance; one extra ring settles it.
            if (best >= 0)
            {
                int extra = ring + 1;
                for (int z = cz - extra; z <= cz + extra; z++)
                {
                    if ((uint)z >= (uint)Height) continue;
                    bool edgeRow = z == cz - extra || z == cz + extra;
                    for (int x = cx - extra; x <= cx + extra; x += edgeRow ? 1 : 2 * extra)
                    {
                        if ((uint)x >= (uint)Width) continue;
                        int i = z * Width + x;
                        if (!Fits(i)) continue;
                        float d = Vector2.DistanceSquared(Center(i), p);
                        if (d < bestD) { bestD = d; best = i; }
                    }
                }
                return Center(best);
            }
        }
        return p;
    }
}

/// <summary>A run of <paramref name="Length"/> cells of row <paramref name="Z"/> starting at column <paramref name="X"/>.</summary>
public readonly record struct NavCellRun(int Z, int X, int Length);
