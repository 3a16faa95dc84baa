/*
 * Turns ground surfaces and obstacle footprints into the clearance bytes and region labels of a
 * NavMap. Bake settles the rectangle to cover, then keeps one distance in metres per cell, which
 * the ground, border and obstacle passes can only lower, so the nearest limit wins. Rounding to
 * centimetres waits until those passes are done, and LabelRegions floods the finished bytes. Grids
 * are flat arrays indexed z * width + x, and nothing is kept from one bake to the next.
 */
using System.Numerics;

namespace Megaphone.Engine.Navigation;

/// <summary>Builds a <see cref="NavMap"/> from ground surfaces and obstacle footprints.</summary>
internal static class NavMapBaker
{
    /// <summary>Margin around obstacles when no surface or bounds say where the ground ends (m).</summary>
    const float OpenMargin = 20f;

    /// <summary>
    /// Returns null when there are no bounds, surfaces or obstacles to size a map from. Agent
    /// points count only when obstacles alone set the extent.
    /// </summary>
    internal static NavMap? Bake(NavigationSettings settings, List<NavFootprint> surfaces, List<NavFootprint> obstacles, List<Vector2> agentPoints)
    {
        float cs = settings.CellSize;
        if (!float.IsFinite(cs) || cs <= 0.01f)
            throw new InvalidOperationException($"NavigationSettings.CellSize must be a finite size above 0.01 m, got {cs}.");
        if (!float.IsFinite(settings.AgentRadius) || settings.AgentRadius < 0)
            throw new InvalidOperationException($"NavigationSettings.AgentRadius must be a finite radius ≥ 0, got {settings.AgentRadius}.");

        // Surfaces widen the configured bounds and are not clipped to them.
        NavRect? bounds = settings.Bounds;
        foreach (var s in surfaces)
        {
            var r = s.Bounds();
            bounds = bounds is { } b ? b.Union(r) : r;
        }
        if (bounds is null)
        {
            if (obstacles.Count == 0) return null;
            NavRect r = default;
            // The default rectangle sits at the world origin, so the first footprint replaces it;
            // a union would stretch the map to (0, 0).
            bool any = false;
            foreach (var o in obstacles)
            {
                var fr = o.Bounds();
                r = any ? r.Union(fr) : fr;
                any = true;
            }
            foreach (var p in agentPoints) r = r.Union(new NavRect(p, p));
            bounds = new NavRect(r.Min - new Vector2(OpenMargin), r.Max + new Vector2(OpenMargin));
        }

        var rect = bounds.Value;
        if (!float.IsFinite(rect.Min.X) || !float.IsFinite(rect.Min.Y) || !float.IsFinite(rect.Max.X) || !float.IsFinite(rect.Max.Y))
            throw new InvalidOperationException($"Walk map bounds must be finite, got {rect}; check the NavSurface and NavObstacle poses.");
        // Rounding up covers a partial last cell: 10.1 m at 0.25 m gives 40.4, so 41 cells. A flat
        // rectangle still gets one.
        int w = Math.Max(1, (int)MathF.Ceiling((rect.Max.X - rect.Min.X) / cs));
        int hgt = Math.Max(1, (int)MathF.Ceiling((rect.Max.Y - rect.Min.Y) / cs));
        // Multiplied as long, because an int product could overflow and slip under the limit; n
        // below relies on this check.
        if ((long)w * hgt > settings.MaxCells)
            throw new InvalidOperationException($"Walk map of {w} × {hgt} cells exceeds NavigationSettings.MaxCells ({settings.MaxCells}); use a larger CellSize or smaller surfaces.");
        var origin = rect.Min;
        int n = w * hgt;
        var dist = new float[n];

        // Ground: distance to the nearest cell off every surface, and to the map's border.
        if (surfaces.Count > 0)
        {
            var ground = new bool[n];
            foreach (var s in surfaces)
                ForCells(s.Bounds(), origin, cs, w, hgt, (i, p) => { if (s.Contains(p)) ground[i] = true; });
            DistanceToBlocked(ground, w, hgt, cs, dist);
        }
        else Array.Fill(dist, float.MaxValue);
        for (int z = 0; z < hgt; z++)
        {
            for (int x = 0; x < w; x++)
            {
                // The map border counts as an edge even without surfaces. At 0.25 m cells the
                // outermost centres get 0.125 m, stored as 12 cm. This pass also replaces every
                // float.MaxValue with a real distance before the conversion to bytes.
                float edge = MathF.Min(MathF.Min(x + 0.5f, w - x - 0.5f), MathF.Min(z + 0.5f, hgt - z - 0.5f)) * cs;
                int i = z * w + x;
                if (edge < dist[i]) dist[i] = edge;
            }
        }

        // Obstacles: exact distance from each cell centre to each footprint within reach.
        foreach (var o in obstacles)
        {
            var reach = o.Bounds();
            // Cells beyond this reach would be capped at 255 anyway, so skipping them leaves the
            // result unchanged.
            reach = new NavRect(reach.Min - new Vector2(NavMap.MaxClearance), reach.Max + new Vector2(NavMap.MaxClearance));
            ForCells(reach, origin, cs, w, hgt, (i, p) =>
            {
                float d = o.Distance(p);
                if (d < dist[i]) dist[i] = d;
            });
        }

        var clearance = new byte[n];
        for (int i = 0; i < n; i++)
        {
            float d = dist[i];
            // Rounds down so clearance is not overstated, yet keeps at least 1 for a positive
            // distance, since 0 means blocked: 0.004 m becomes 1, 3.2 m becomes 255.
            clearance[i] = d <= 0 ? (byte)0 : (byte)Math.Clamp((int)(d * 100f), 1, 255);
        }
        var regions = LabelRegions(clearance, w, hgt, NavMap.Need(settings.AgentRadius));
        return new NavMap(origin, cs, w, hgt, clearance, regions, settings.AgentRadius);
    }

    /// <summary>
    /// Visits cells in the rectangle's range with their index and centre. Clamping makes a
    /// rectangle wholly off the map an empty loop.
    /// </summary>
    static void ForCells(NavRect r, Vector2 origin, float cs, int w, int h, Action<int, Vector2> visit)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((r.Min.X - origin.X) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((r.Min.Y - origin.Y) / cs));
        int x1 = Math.Min(w - 1, (int)MathF.Floor((r.Max.X - origin.X) / cs));
        int z1 = Math.Min(h - 1, (int)MathF.Floor((r.Max.Y - origin.Y) / cs));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                visit(z * w + x, new Vector2(origin.X + (x + 0.5f) * cs, origin.Y + (z + 0.5f) * cs));
    }

    /// <summary>
    /// Distance from each ground cell to the edge of the nearest cell that is not ground, by the
    /// exact squared Euclidean distance transform of Felzenszwalb and Huttenlocher (rows, then columns).
    /// </summary>
    static void DistanceToBlocked(bool[] ground, int w, int h, float cs, float[] dist)
    {
        // Large but finite: Transform subtracts these values from each other, and two infinities
        // would give NaN.
        const double Inf = 1e20;
        int m = Math.Max(w, h);
        var f = new double[m];
        var d = new double[m];
        var v = new int[m];
        var zs = new double[m + 1];
        var sq = new double[w * h];
        bool anyBlocked = false;
        for (int i = 0; i < sq.Length; i++)
        {
            sq[i] = ground[i] ? Inf : 0;
            anyBlocked |= !ground[i];
        }
        if (!anyBlocked) { Array.Fill(dist, float.MaxValue); return; }
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++) f[x] = sq[z * w + x];
            Transform(f, w, d, v, zs);
            for (int x = 0; x < w; x++) sq[z * w + x] = d[x];
        }
        // Columns build on the row results: a blocked cell 3 columns and 4 rows away gives 9 after
        // the rows and 9 + 16 = 25 here.
        for (int x = 0; x < w; x++)
        {
            for (int z = 0; z < h; z++) f[z] = sq[z * w + x];
            Transform(f, h, d, v, zs);
            for (int z = 0; z < h; z++) sq[z * w + x] = d[z];
        }
        // The root runs from centre to centre, so half a cell comes off to reach the blocked
        // cell's edge: 25 gives 5 - 0.5 = 4.5 cells.
        for (int i = 0; i < sq.Length; i++)
            dist[i] = ground[i] ? (float)(Math.Max(Math.Sqrt(sq[i]) - 0.5, 0) * cs) : 0f;
    }

    /// <summary>
    /// Sets d[q] to the smallest (q - p)² + f[p] over all p, using the lower envelope of those
    /// parabolas: v holds their positions, z where each takes over. For f = 0, Inf, Inf, 0 the
    /// envelope switches at 1.5 and d is 0, 1, 1, 0.
    /// </summary>
    static void Transform(double[] f, int n, double[] d, int[] v, double[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = double.NegativeInfinity;
        z[1] = double.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            double s = ((f[q] + (double)q * q) - (f[v[k]] + (double)v[k] * v[k])) / (2.0 * q - 2.0 * v[k]);
            // Drops parabolas the new one hides. The negative infinity in z[0] ends the loop
            // before k falls below 0.
            while (s <= z[k])
            {
                k--;
                s = ((f[q] + (double)q * q) - (f[v[k]] + (double)v[k] * v[k])) / (2.0 * q - 2.0 * v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = double.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            double dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    /// <summary>Labels 4-connected walkable areas 1, 2, … in scan order (8-connected moves without corner cutting reach the same cells).</summary>
    static int[] LabelRegions(byte[] clearance, int w, int h, int need)
    {
        var labels = new int[w * h];
        // One slot per cell is enough, because a cell is labelled as it is pushed and so enters
        // only once.
        var stack = new int[w * h];
        int next = 0;
        for (int start = 0; start < labels.Length; start++)
        {
            if (labels[start] != 0 || clearance[start] < need) continue;
            int label = ++next;
            int top = 0;
            stack[top++] = start;
            labels[start] = label;
            while (top > 0)
            {
                int i = stack[--top];
                int x = i % w, z = i / w;
                // The column checks keep i - 1 and i + 1 from wrapping into a neighbouring row.
                if (x > 0) Visit(i - 1);
                if (x < w - 1) Visit(i + 1);
                if (z > 0) Visit(i - w);
                if (z < h - 1) Visit(i + w);
            }

            void Visit(int j)
            {
                if (labels[j] != 0 || clearance[j] < need) return;
                labels[j] = label;
                stack[top++] = j;
            }
        }
        return labels;
    }
}
