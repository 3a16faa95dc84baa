using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>
/// The pair search: one uniform grid over the ground plane, rebuilt when pairs are searched, that
/// files every collider's widened box under the cells it covers, solids and triggers apart, and
/// hands the pairs it finds to the contact pass (solids with a character in them) and to the
/// trigger pairs. Queries walk the same grid.
/// </summary>
/// <remarks>
/// Pairs found stay right while every collider keeps inside its widened box; the search runs
/// again once one leaves it (<see cref="ColliderTable.Escaped"/>), when colliders, owners, layers
/// or listeners change (<see cref="PairsStale"/>), or now and then to drop pairs that drifted apart.
/// </remarks>
internal sealed class BroadPhase(PhysicsWorld world)
{
    /// <summary>Grid cell edge (m): about the size of a character with its sensor.</summary>
    public const float CellSize = 2.5f;

    /// <summary>Colliders covering more cells than this (ground, big slabs) are tested against everything instead.</summary>
    const int HugeCells = 256;

    /// <summary>
    /// Every collider's box in the pair search is widened by <see cref="FatMargin"/> plus the way
    /// its speed takes it in this many steps. The search runs again as soon as one leaves its
    /// widened box, or colliders, owners, layers or listeners change.
    /// </summary>
    const int ReachSteps = 10;

    /// <summary>
    /// Pairs found stay right for as long as every collider keeps inside its widened box; after
    /// this many steps the search runs anyway, to drop the pairs of those that drifted apart,
    /// provided at least one collider in <see cref="DriftShare"/> was placed anew since.
    /// </summary>
    const int PairReuseSteps = 60;

    /// <summary>
    /// One collider in this many placed anew since the last search makes the periodic search worth
    /// its cost. A crowd standing at the doors moves a few dozen of its thousands of colliders: the
    /// pairs a new search would drop are few, and the search alone costs ten frames' work.
    /// </summary>
    const int DriftShare = 8;

    /// <summary>How much every box of the pair search is widened beyond its speed's reach (m): room for pushes and turns.</summary>
    const float FatMargin = 0.1f;

    /// <summary>The most a fast collider's box is widened for its speed (m).</summary>
    const float MaxSweepMargin = 1.5f;

    bool pairsStale = true;
    int stepsOnPairs;

    // Grid: one compact item per collider and cell it covers, sorted by bucket; solids and
    // triggers apart, so that triggers are only paired with what they can meet.
    internal readonly GridHalf solids = new();
    internal readonly GridHalf triggers = new();
    internal int bucketMask = 63;
    internal int[] huge = new int[16];
    internal int hugeCount;
    bool gridBuilt;
    bool gridStale;
    bool triggersMeetTriggers;

    // The solids again, one grid per layer that some trigger meets: a sensor then looks only at
    // the layers it cares for (an officer's detector at people, not at other officers).
    readonly GridHalf?[] layerGrids = new GridHalf?[32];
    uint layerGridLayers;

    // Every item again, solids and triggers, one grid per layer: where transient colliders look up
    // what they meet, so that a stone that meets only the ground reads none of the crowd's sensors.
    internal readonly GridHalf?[] lookupGrids = new GridHalf?[32];
    internal uint lookupLayers;
    bool lookupStale = true;
    bool lookupHasTriggers;

    // The layers that hold triggers, and whether the trigger half holds only the cells where a
    // trigger can meet something. A follower's officer sensor covers some sixteen cells, and the
    // officers it looks for stand in few of them: the cells where none of what it meets stands
    // are left out of the search, and filed only when a query or a transient collider wants every
    // trigger. The cells kept, by slot and cell in the order they are counted, are placed from the
    // last back, as every item is.
    uint triggerLayers;
    bool triggersPartial;
    TriggerCell[] triggerCells = new TriggerCell[256];

    struct TriggerCell
    {
        public int Proxy;
        public int X;
        public int Z;
        public byte Flags;
    }

    /// <summary>Pair searches run so far.</summary>
    public int SearchCount { get; private set; }

    /// <summary>Colliders, owners, layers or listeners changed: the next step searches pairs again.</summary>
    public void PairsStale() => pairsStale = true;

    /// <summary>Colliders came or went: a query before the next step rebuilds the grid first.</summary>
    public void GridStale() => gridStale = true;

    /// <summary>Whether the grid holds the colliders as they are (for queries between steps).</summary>
    public bool IsCurrent => gridBuilt && !gridStale;

    /// <summary>Whether this step must search pairs again; counts the steps the last search has served.</summary>
    public bool SearchDue(bool escaped, int drifted, int colliders) =>
        pairsStale || escaped || (++stepsOnPairs >= PairReuseSteps && drifted * DriftShare >= colliders);

    public void Reserve(int colliders)
    {
        solids.Reserve(colliders * 2);
        triggers.Reserve(colliders * 2);
    }

    internal sealed class GridHalf
    {
        public GridItem[] Sorted = new GridItem[256];
        public int[] Start = new int[65];
        public int Count;

        /// <summary>Bucket mask of a grid with buckets of its own (the per-layer grids).</summary>
        public int Mask;

        public void Reserve(int need)
        {
            if (need <= Sorted.Length) return;
            // Leave room to spare: a crowd that packs tighter covers more cells.
            int n = Sorted.Length;
            while (n < need * 2) n *= 2;
            Sorted = new GridItem[n];
        }

        public void BeginCount(int buckets)
        {
            // Room for four times as many buckets, so that a crowd spreading over more cells, or a
            // layer's grid filling as its people gather, does not regrow it in the middle of play.
            if (Start.Length < buckets + 1) Start = new int[buckets * 4 + 1];
            Array.Clear(Start, 0, buckets + 1);
            Count = 0;
        }

        /// <summary>Turns the counts into ends, to be placed from the last item back (see <see cref="CountingSort"/>).</summary>
        public void EndCount(int buckets)
        {
            CountingSort.CountsToEnds(Start.AsSpan(0, buckets + 1));
            Count = Start[buckets];
            Reserve(Count);
        }
    }

    internal struct GridItem
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Proxy;
        public int Body;
        public int X0;
        public int Z0;
        public int CX;
        public int CZ;
        public BodyKind Kind;
        public byte Layer;
        public byte Flags;
    }

    const byte ItemListens = 1;
    const byte ItemMovable = 2;

    public static int CellHash(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u));

    /// <summary>Widens every collider's box for what it may cover before the next search and files it in the grid.</summary>
    public void BuildGrid(float dt)
    {
        var table = world.colliders;
        var proxies = table.proxies;
        int proxyCount = table.Settled;
        var states = world.characters.states;
        hugeCount = 0;
        triggerLayers = 0;
        float inv = 1f / CellSize;
        int cellsTotal = 0;
        float reach = dt * ReachSteps;
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            // Widen by what the collider may cover before the search runs again, so that the
            // quick ones (a lunging fighter, a thrown stone) do not force an early search.
            float speed = p.Kind switch
            {
                BodyKind.Character => states[p.Body].Velocity.Length(),
                BodyKind.Solver => world.solver.PointVelocity(p.Body, p.Shape.Center).Length(),
                _ => 0f,
            };
            var margin = new Vector3(FatMargin + MathF.Min(speed * reach, MaxSweepMargin));
            p.FatMin = p.Min - margin;
            p.FatMax = p.Max + margin;
            int x0 = (int)MathF.Floor(p.FatMin.X * inv), x1 = (int)MathF.Floor(p.FatMax.X * inv);
            int z0 = (int)MathF.Floor(p.FatMin.Z * inv), z1 = (int)MathF.Floor(p.FatMax.Z * inv);
            p.X0 = x0;
            p.Z0 = z0;
            p.X1 = x1;
            p.Z1 = z1;
            if (p.Trigger) triggerLayers |= 1u << p.Layer;
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            p.Huge = cells > HugeCells;
            if (p.Huge)
            {
                if (hugeCount == huge.Length) Array.Resize(ref huge, hugeCount * 2);
                huge[hugeCount++] = i;
            }
            else cellsTotal += (int)cells;
        }
        int buckets = 64;
        while (buckets < cellsTotal * 2) buckets *= 2;
        bucketMask = buckets - 1;
        solids.BeginCount(buckets);
        // Count per bucket, then place each item straight at its sorted place, from the last back.
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            if (p.Huge || p.Trigger) continue;
            var start = solids.Start;
            for (int x = p.X0; x <= p.X1; x++)
                for (int z = p.Z0; z <= p.Z1; z++) start[CellHash(x, z) & bucketMask]++;
        }
        solids.EndCount(buckets);
        for (int i = proxyCount - 1; i >= 0; i--)
        {
            ref var p = ref proxies[i];
            if (p.Huge || p.Trigger) continue;
            byte flags = ItemFlags(in p);
            for (int x = p.X1; x >= p.X0; x--)
                for (int z = p.Z1; z >= p.Z0; z--) File(solids, i, x, z, flags);
        }
        triggersMeetTriggers = false;
        var masks = world.layerMasks;
        for (int l = 0; l < 32; l++)
            if ((triggerLayers & (1u << l)) != 0 && (masks[l] & triggerLayers) != 0) triggersMeetTriggers = true;
        BuildLayerGrids(triggerLayers);
        // A trigger that may meet another needs all its cells to find it; otherwise only those where
        // something it meets stands.
        FileTriggers(pairableOnly: !triggersMeetTriggers);
        gridBuilt = true;
        gridStale = false;
        // The first search files the lookups anyway, so that their grids are made before play, not by its first shot.
        if (SearchCount == 0) FileLookups(uint.MaxValue);
    }

    byte ItemFlags(in Proxy p)
    {
        byte flags = (byte)((p.Listen & Listeners.Trigger) != 0 ? ItemListens : 0);
        if (world.colliders.IsMovable(in p)) flags |= ItemMovable;
        return flags;
    }

    /// <summary>Files slot <paramref name="i"/>'s widened box under cell (<paramref name="x"/>, <paramref name="z"/>) of <paramref name="half"/>, counted already.</summary>
    void File(GridHalf half, int i, int x, int z, byte flags)
    {
        ref var p = ref world.colliders.proxies[i];
        ref var e = ref half.Sorted[--half.Start[CellHash(x, z) & bucketMask]];
        e.Min = p.FatMin; e.Max = p.FatMax; e.Proxy = i; e.Body = p.Body; e.Kind = p.Kind; e.Layer = p.Layer; e.Flags = flags;
        e.X0 = p.X0; e.Z0 = p.Z0; e.CX = x; e.CZ = z;
    }

    /// <summary>
    /// Files the triggers' cells, every one or (<paramref name="pairableOnly"/>) only those where a
    /// solid of a layer the trigger meets stands, in the order a full filing would give them.
    /// </summary>
    void FileTriggers(bool pairableOnly)
    {
        var proxies = world.colliders.proxies;
        int proxyCount = world.colliders.Settled;
        int buckets = bucketMask + 1;
        triggers.BeginCount(buckets);
        var start = triggers.Start;
        int kept = 0, all = 0;
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            if (p.Huge || !p.Trigger) continue;
            uint meets = world.layerMasks[p.Layer] & layerGridLayers;
            byte flags = ItemFlags(in p);
            for (int x = p.X0; x <= p.X1; x++)
                for (int z = p.Z0; z <= p.Z1; z++)
                {
                    all++;
                    if (pairableOnly && !Occupied(meets, x, z)) continue;
                    if (kept == triggerCells.Length) Array.Resize(ref triggerCells, kept * 2);
                    triggerCells[kept++] = new TriggerCell { Proxy = i, X = x, Z = z, Flags = flags };
                    start[CellHash(x, z) & bucketMask]++;
                }
        }
        triggers.EndCount(buckets);
        for (int k = kept - 1; k >= 0; k--)
        {
            ref var cell = ref triggerCells[k];
            File(triggers, cell.Proxy, cell.X, cell.Z, cell.Flags);
        }
        triggersPartial = kept < all;
    }

    /// <summary>Whether a solid of one of the layers <paramref name="layers"/> (their own grids) stands in cell (<paramref name="x"/>, <paramref name="z"/>).</summary>
    bool Occupied(uint layers, int x, int z)
    {
        int hash = CellHash(x, z);
        for (; layers != 0; layers &= layers - 1)
        {
            var g = layerGrids[BitOperations.TrailingZeroCount(layers)]!;
            var items = g.Sorted;
            int bucket = hash & g.Mask;
            for (int j = g.Start[bucket], j1 = g.Start[bucket + 1]; j < j1; j++)
                if (items[j].CX == x && items[j].CZ == z) return true;
        }
        return false;
    }

    /// <summary>Files every trigger's every cell, for what looks up triggers beyond the pairs of the search (queries, transient colliders).</summary>
    public void FileAllTriggers()
    {
        if (!triggersPartial) return;
        FileTriggers(pairableOnly: false);
        lookupStale = true;
    }

    /// <summary>Copies the solid items of every layer some trigger layer meets into that layer's own grid.</summary>
    void BuildLayerGrids(uint triggerLayers)
    {
        var masks = world.layerMasks;
        uint wanted = 0;
        for (int l = 0; l < 32; l++)
            if ((triggerLayers & (1u << l)) != 0) wanted |= masks[l];
        layerGridLayers = FileByLayer(layerGrids, wanted, solids, null);
        lookupStale = true;
    }

    /// <summary>
    /// Files every item of the last search by layer for transient colliders to look up what they
    /// meet, solids and triggers alike; filed only on a step that has transients, as a crowd's
    /// sensors make tens of thousands of items and most steps have no stone or bullet in flight.
    /// </summary>
    public void FileLookups(uint meets)
    {
        // Triggers are filed too only when a transient collider can meet one: they are most of the items.
        bool withTriggers = (meets & triggerLayers) != 0;
        if (!lookupStale && (lookupHasTriggers || !withTriggers)) return;
        if (withTriggers) FileAllTriggers();
        lookupLayers = FileByLayer(lookupGrids, uint.MaxValue, solids, withTriggers ? triggers : null);
        lookupHasTriggers = withTriggers;
        lookupStale = false;
    }

    /// <summary>
    /// Files the items of <paramref name="first"/>, then of <paramref name="second"/>, that are on
    /// a layer of <paramref name="wanted"/> into grids of their own by layer, in the order they lie
    /// in their halves; returns the layers that got any.
    /// </summary>
    static uint FileByLayer(GridHalf?[] grids, uint wanted, GridHalf first, GridHalf? second)
    {
        Span<int> cells = stackalloc int[32];
        cells.Clear();
        foreach (var half in (ReadOnlySpan<GridHalf?>)[first, second])
        {
            if (half is null) continue;
            var items = half.Sorted;
            for (int k = 0; k < half.Count; k++)
                if ((wanted & (1u << items[k].Layer)) != 0) cells[items[k].Layer]++;
        }
        uint layers = 0;
        for (int l = 0; l < 32; l++)
        {
            if (cells[l] == 0) continue;
            layers |= 1u << l;
            var g = grids[l] ??= new GridHalf();
            int buckets = 64;
            while (buckets < cells[l] * 2) buckets *= 2;
            g.Mask = buckets - 1;
            g.BeginCount(buckets);
        }
        foreach (var half in (ReadOnlySpan<GridHalf?>)[first, second])
        {
            if (half is null) continue;
            var items = half.Sorted;
            for (int k = 0; k < half.Count; k++)
            {
                ref var e = ref items[k];
                if ((layers & (1u << e.Layer)) == 0) continue;
                var g = grids[e.Layer]!;
                g.Start[CellHash(e.CX, e.CZ) & g.Mask]++;
            }
        }
        for (int l = 0; l < 32; l++)
            if ((layers & (1u << l)) != 0) grids[l]!.EndCount(grids[l]!.Mask + 1);
        foreach (var half in (ReadOnlySpan<GridHalf?>)[second, first])
        {
            if (half is null) continue;
            var items = half.Sorted;
            for (int k = half.Count - 1; k >= 0; k--)
            {
                ref var e = ref items[k];
                if ((layers & (1u << e.Layer)) == 0) continue;
                var g = grids[e.Layer]!;
                g.Sorted[--g.Start[CellHash(e.CX, e.CZ) & g.Mask]] = e;
            }
        }
        return layers;
    }

    /// <summary>Finds every pair whose widened boxes meet and someone can use: contacts with a character, triggers someone listens to.</summary>
    public void FindPairs()
    {
        world.triggers.BeginSearch();
        world.contacts.BeginSearch();
        // Something changed that the rest did not see (a collider, layer, owner or setting): all wake.
        if (pairsStale) world.characters.EndRest();
        pairsStale = false;
        stepsOnPairs = 0;
        world.colliders.NewSearch();
        SearchCount++;
        int buckets = bucketMask + 1;
        var solidItems = solids.Sorted;
        var triggerItems = triggers.Sorted;
        var solidStart = solids.Start;
        var triggerStart = triggers.Start;
        var masks = world.layerMasks;
        for (int b = 0; b < buckets; b++)
        {
            int s0 = solidStart[b], s1 = solidStart[b + 1];
            int t0 = triggerStart[b], t1 = triggerStart[b + 1];
            // Solids with solids: only pairs with a character, where something can give way, are ours
            // (the solver has the rest).
            for (int i = s0; i < s1; i++)
            {
                ref var a = ref solidItems[i];
                for (int j = i + 1; j < s1; j++)
                {
                    ref var c = ref solidItems[j];
                    if (((a.Kind == BodyKind.Character) | (c.Kind == BodyKind.Character)) & (((a.Flags | c.Flags) & ItemMovable) != 0) && Meet(in a, in c, masks))
                    {
                        bool aFirst = a.Kind == BodyKind.Character;
                        AddCandidate(aFirst ? a.Proxy : c.Proxy, aFirst ? c.Proxy : a.Proxy, false);
                    }
                }
            }
            // Triggers with solids, and with each other when some trigger layers meet; only pairs
            // with a body and with someone listening.
            for (int i = t0; i < t1; i++)
            {
                ref var a = ref triggerItems[i];
                int hash = CellHash(a.CX, a.CZ);
                for (uint meets = masks[a.Layer] & layerGridLayers; meets != 0; meets &= meets - 1)
                {
                    var g = layerGrids[BitOperations.TrailingZeroCount(meets)]!;
                    var items = g.Sorted;
                    int bucket = hash & g.Mask;
                    for (int j = g.Start[bucket], j1 = g.Start[bucket + 1]; j < j1; j++)
                    {
                        ref var c = ref items[j];
                        if (((a.Kind != BodyKind.None) | (c.Kind != BodyKind.None)) & (((a.Flags | c.Flags) & ItemListens) != 0) && Meet(in a, in c, masks))
                            AddCandidate(a.Proxy, c.Proxy, true);
                    }
                }
                if (!triggersMeetTriggers) continue;
                for (int j = i + 1; j < t1; j++)
                {
                    ref var c = ref triggerItems[j];
                    if (((a.Kind != BodyKind.None) | (c.Kind != BodyKind.None)) & (((a.Flags | c.Flags) & ItemListens) != 0) && Meet(in a, in c, masks))
                        AddCandidate(a.Proxy, c.Proxy, true);
                }
            }
        }
        var proxies = world.colliders.proxies;
        int proxyCount = world.colliders.Settled;
        for (int h = 0; h < hugeCount; h++)
        {
            int ph = huge[h];
            for (int k = 0; k < proxyCount; k++)
            {
                if (k == ph) continue;
                if (proxies[k].Huge && k < ph) continue;
                Consider(ph, k);
            }
        }
    }

    /// <summary>
    /// The cheap tests, in one branch: same cell; the pair is reported only in the cell holding the
    /// low corner of the two boxes' overlap; boxes overlap; layers meet; not one body's own colliders.
    /// </summary>
    static bool Meet(in GridItem a, in GridItem c, uint[] masks) =>
        (c.CX == a.CX) & (c.CZ == a.CZ)
        & (Math.Max(a.X0, c.X0) == a.CX) & (Math.Max(a.Z0, c.Z0) == a.CZ)
        & (a.Max.X >= c.Min.X) & (c.Max.X >= a.Min.X) & (a.Max.Y >= c.Min.Y) & (c.Max.Y >= a.Min.Y) & (a.Max.Z >= c.Min.Z) & (c.Max.Z >= a.Min.Z)
        & ((masks[a.Layer] & (1u << c.Layer)) != 0)
        & !((a.Kind == c.Kind) & (a.Body == c.Body));

    /// <summary>A huge collider against another, tested without the grid.</summary>
    void Consider(int i, int j)
    {
        ref var a = ref world.colliders.proxies[i];
        ref var b = ref world.colliders.proxies[j];
        if (a.FatMax.X < b.FatMin.X || b.FatMax.X < a.FatMin.X || a.FatMax.Y < b.FatMin.Y || b.FatMax.Y < a.FatMin.Y || a.FatMax.Z < b.FatMin.Z || b.FatMax.Z < a.FatMin.Z) return;
        if (Usable(ref i, ref j, out bool trigger)) AddCandidate(i, j, trigger);
    }

    /// <summary>
    /// Whether the pair of slots <paramref name="i"/> and <paramref name="j"/>, whose boxes meet,
    /// is one the step must test, by the rules the grid's pair search applies in its cheap tests:
    /// not two statics, not one body's own colliders, layers that meet, a trigger someone listens
    /// to, or solids with a character that something can push. A solid pair comes back with the
    /// character's collider in <paramref name="i"/>.
    /// </summary>
    internal bool Usable(ref int i, ref int j, out bool trigger)
    {
        var proxies = world.colliders.proxies;
        ref var a = ref proxies[i];
        ref var b = ref proxies[j];
        trigger = a.Trigger || b.Trigger;
        if (a.Kind == BodyKind.None && b.Kind == BodyKind.None) return false;
        if (a.Kind == b.Kind && a.Body == b.Body) return false;
        if ((world.layerMasks[a.Layer] & (1u << b.Layer)) == 0) return false;
        // Overlaps nobody listens to are not even tested.
        if (trigger) return ((a.Listen | b.Listen) & Listeners.Trigger) != 0;
        // Solids meet here only when a character is involved; the solver handles the rest.
        if (a.Kind != BodyKind.Character && b.Kind != BodyKind.Character) return false;
        if (a.Kind != BodyKind.Character) (i, j) = (j, i);
        return !(world.characters.states[proxies[i].Body].Kinematic && !world.colliders.IsMovable(in proxies[j]));
    }

    void AddCandidate(int a, int b, bool trigger)
    {
        if (trigger) world.triggers.Add(a, b);
        else world.contacts.Add(a, b);
    }
}
