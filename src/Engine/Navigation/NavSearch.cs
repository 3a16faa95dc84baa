using System.Numerics;

namespace Megaphone.Engine.Navigation;

/// <summary>
/// A* over the walk map's cells (8 neighbours, no cutting past a blocked corner, octile
/// distance), then string pulling with the map's sight test. All scratch is sized to the map
/// once, and a search stamp replaces clearing it, so a search allocates nothing.
/// </summary>
internal sealed class NavSearch
{
    static readonly float Sqrt2 = MathF.Sqrt(2f);

    readonly NavMap map;
    readonly float[] g;
    readonly int[] parent;
    readonly int[] stamp;
    readonly bool[] closed;
    readonly int[] heap;
    readonly float[] heapKey;
    readonly int[] heapPos;
    readonly int[] chain;
    readonly int[] turns;
    int heapCount;
    int current;

    internal NavSearch(NavMap map)
    {
        this.map = map;
        int n = map.Width * map.Height;
        g = new float[n];
        parent = new int[n];
        stamp = new int[n];
        closed = new bool[n];
        heap = new int[n];
        heapKey = new float[n];
        heapPos = new int[n];
        chain = new int[n];
        turns = new int[n];
    }

    /// <summary>Cells expanded by the last search.</summary>
    internal int Expanded { get; private set; }

    /// <summary>
    /// Writes the corners of a path from <paramref name="start"/> toward <paramref name="goal"/>
    /// into <paramref name="corners"/>, the last one being where the path ends: the goal itself,
    /// or the nearest point to it that can be reached. Returns the corner count.
    /// </summary>
    /// <param name="reached">False when the path ends short of the goal (blocked, off the map or walled off).</param>
    /// <param name="truncated">True when the path had more corners than <paramref name="corners"/> holds; it then ends at the last one that fit.</param>
    internal int FindPath(Vector2 start, Vector2 goal, int need, Span<Vector2> corners, out bool reached, out bool truncated)
    {
        Expanded = 0;
        truncated = false;
        reached = true;
        var end = goal;
        if (!map.IsWalkable(end, need))
        {
            end = map.NearestWalkable(goal, need, -1);
            reached = false;
        }
        // Regions are labelled for one radius: for agents at least that wide, different labels mean
        // the goal is walled off, so the nearest point of the start's own region is the answer.
        if (need >= NavMap.Need(map.RegionRadius))
        {
            int rs = map.RegionAt(start), rg = map.RegionAt(end);
            if (rs != 0 && rg != rs)
            {
                end = map.NearestWalkable(goal, need, rs);
                reached = false;
            }
        }
        if (map.LineOfSight(start, end, need))
        {
            corners[0] = end;
            return 1;
        }

        int s = map.CellIndex(start), t = map.CellIndex(end);
        if (s < 0 || t < 0)
        {
            corners[0] = end;
            reached = false;
            return 1;
        }
        int found = Search(s, t, need, out int best);
        if (found < 0)
        {
            t = best;
            end = map.Center(best);
            reached = false;
        }

        int len = 0;
        for (int i = t; ; i = parent[i])
        {
            chain[len++] = i;
            if (i == s) break;
        }
        Array.Reverse(chain, 0, len);
        return Pull(start, end, len, need, corners, ref truncated);
    }

    /// <summary>
    /// String pulling: from each corner, the farthest cell of the chain still in plain sight
    /// becomes the next corner. Only cells where the chain turns can be corners, which keeps the
    /// number of sight tests near the square of the number of turns, small for city paths.
    /// </summary>
    int Pull(Vector2 start, Vector2 end, int len, int need, Span<Vector2> corners, ref bool truncated)
    {
        int t = 0;
        turns[t++] = 0;
        for (int k = 1; k < len; k++)
            if (k == len - 1 || chain[k + 1] - chain[k] != chain[k] - chain[k - 1]) turns[t++] = k;
        int count = 0;
        var anchor = start;
        int from = 0;
        while (true)
        {
            int pick = from + 1;
            for (int c = t - 1; c > from + 1; c--)
            {
                var p = c == t - 1 ? end : map.Center(chain[turns[c]]);
                if (map.LineOfSight(anchor, p, need)) { pick = c; break; }
            }
            if (pick >= t - 1) break;
            anchor = map.Center(chain[turns[pick]]);
            corners[count++] = anchor;
            if (count == corners.Length)
            {
                truncated = true;
                return count;
            }
            from = pick;
        }
        corners[count++] = end;
        return count;
    }

    int Search(int s, int t, int need, out int best)
    {
        if (++current == int.MaxValue)
        {
            Array.Clear(stamp);
            current = 1;
        }
        int w = map.Width, h = map.Height;
        var c = map.clearance;
        int tx = t % w, tz = t / w;
        heapCount = 0;
        Open(s, 0, Heuristic(s % w, s / w, tx, tz), -1);
        best = s;
        float bestH = float.MaxValue;
        float cs = map.CellSize, diag = cs * Sqrt2;
        while (heapCount > 0)
        {
            int i = Pop();
            closed[i] = true;
            Expanded++;
            if (i == t) return i;
            int x = i % w, z = i / w;
            float hi = Heuristic(x, z, tx, tz);
            if (hi < bestH) { bestH = hi; best = i; }
            float gi = g[i];
            bool l = x > 0 && c[i - 1] >= need, r = x < w - 1 && c[i + 1] >= need;
            bool d = z > 0 && c[i - w] >= need, u = z < h - 1 && c[i + w] >= need;
            if (l) Relax(i - 1, gi + cs, x - 1, z);
            if (r) Relax(i + 1, gi + cs, x + 1, z);
            if (d) Relax(i - w, gi + cs, x, z - 1);
            if (u) Relax(i + w, gi + cs, x, z + 1);
            if (l && d && c[i - w - 1] >= need) Relax(i - w - 1, gi + diag, x - 1, z - 1);
            if (r && d && c[i - w + 1] >= need) Relax(i - w + 1, gi + diag, x + 1, z - 1);
            if (l && u && c[i + w - 1] >= need) Relax(i + w - 1, gi + diag, x - 1, z + 1);
            if (r && u && c[i + w + 1] >= need) Relax(i + w + 1, gi + diag, x + 1, z + 1);

            void Relax(int j, float gj, int jx, int jz)
            {
                if (stamp[j] == current)
                {
                    if (closed[j] || gj >= g[j]) return;
                    g[j] = gj;
                    parent[j] = i;
                    heapKey[heapPos[j]] = gj + Heuristic(jx, jz, tx, tz);
                    Up(heapPos[j]);
                    return;
                }
                Open(j, gj, Heuristic(jx, jz, tx, tz), i);
            }
        }
        return -1;
    }

    float Heuristic(int x, int z, int tx, int tz)
    {
        int dx = Math.Abs(x - tx), dz = Math.Abs(z - tz);
        // A hair over octile so that equal-cost ties go to the cell nearer the goal.
        return map.CellSize * (Math.Max(dx, dz) + (Sqrt2 - 1f) * Math.Min(dx, dz)) * 1.0001f;
    }

    void Open(int i, float gi, float hi, int from)
    {
        stamp[i] = current;
        closed[i] = false;
        g[i] = gi;
        parent[i] = from;
        int k = heapCount++;
        heap[k] = i;
        heapKey[k] = gi + hi;
        heapPos[i] = k;
        Up(k);
    }

    int Pop()
    {
        int top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapKey[0] = heapKey[heapCount];
            heapPos[heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    void Up(int k)
    {
        int node = heap[k];
        float key = heapKey[k];
        while (k > 0)
        {
            int p = (k - 1) >> 1;
            if (heapKey[p] <= key) break;
            heap[k] = heap[p];
            heapKey[k] = heapKey[p];
            heapPos[heap[k]] = k;
            k = p;
        }
        heap[k] = node;
        heapKey[k] = key;
        heapPos[node] = k;
    }

    void Down(int k)
    {
        int node = heap[k];
        float key = heapKey[k];
        int n = heapCount;
        while (true)
        {
            int a = 2 * k + 1;
            if (a >= n) break;
            int b = a + 1;
            if (b < n && heapKey[b] < heapKey[a]) a = b;
            if (heapKey[a] >= key) break;
            heap[k] = heap[a];
            heapKey[k] = heapKey[a];
            heapPos[heap[k]] = k;
            k = a;
        }
        heap[k] = node;
        heapKey[k] = key;
        heapPos[node] = k;
    }
}
