using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>
/// The pairs of transient colliders (<see cref="Collider.Transient"/>): found afresh every step by
/// looking each one up in the pair search's grid and in a small grid of their own, resolved as
/// contacts after the settled pairs, and tested as triggers after them.
/// </summary>
/// <remarks>
/// A settled collider keeps inside the box its grid item was widened to until the next search, so
/// looking a transient one up by its box finds every settled collider it can meet. Trigger overlaps
/// are kept from step to step by the pair's serials: a pair found overlapping again stays, one not
/// found again exits, as long as both colliders are still the ones that met.
/// </remarks>
internal sealed class TransientPairs(PhysicsWorld world)
{
    /// <summary>How far (m) every transient box is widened for the lookup: room for this step's contact pushes.</summary>
    const float Margin = 0.1f;

    struct Found
    {
        public int A;
        public int B;
        public bool Trigger;
    }

    Found[] found = new Found[64];
    int foundCount;
    int[] marks = new int[64];
    int stamp;
    readonly BroadPhase.GridHalf grid = new();
    // The layers of this step's transient colliders: most meet none of them (a stone meets the
    // ground, a bullet the ground and its targets), and those need not look at the others at all.
    uint transientLayers;
    PairTable before = new();
    PairTable now = new();

    /// <summary>Finds this step's pairs of every transient collider, placed where the step put it.</summary>
    public void Find()
    {
        foundCount = 0;
        var table = world.colliders;
        int settled = table.Settled, count = table.Count;
        if (count == settled) return;
        var masks = world.layerMasks;
        uint met = 0;
        for (int i = settled; i < count; i++) met |= masks[table.proxies[i].Layer];
        world.broad.FileLookups(met);
        if (marks.Length < count) marks = new int[table.proxies.Length];
        // Room for a pair per collider slot there is: pooled things come and go, and their count
        // reaching a new high now and then should not regrow the tables; the slots grow seldom.
        int room = table.proxies.Length;
        if (found.Length < room) found = new Found[room];
        before.Reserve(room);
        now.Reserve(room);
        BuildGrid(settled, count);
        var proxies = table.proxies;
        var broad = world.broad;
        float inv = 1f / BroadPhase.CellSize;
        for (int i = settled; i < count; i++)
        {
            stamp++;
            marks[i] = stamp;
            var min = proxies[i].Min - new Vector3(Margin);
            var max = proxies[i].Max + new Vector3(Margin);
            uint meets = masks[proxies[i].Layer] & broad.lookupLayers;
            bool meetsTransients = (masks[proxies[i].Layer] & transientLayers) != 0;
            for (int h = 0; h < broad.hugeCount; h++) Consider(i, broad.huge[h], min, max);
            int x0 = (int)MathF.Floor(min.X * inv), x1 = (int)MathF.Floor(max.X * inv);
            int z0 = (int)MathF.Floor(min.Z * inv), z1 = (int)MathF.Floor(max.Z * inv);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int hash = BroadPhase.CellHash(x, z);
                    for (uint m = meets; m != 0; m &= m - 1)
                    {
                        var g = broad.lookupGrids[BitOperations.TrailingZeroCount(m)]!;
                        LookUp(i, g, hash & g.Mask, x, z, min, max, 0);
                    }
                    // Two transient colliders meet once: from the lower slot.
                    if (meetsTransients) LookUp(i, grid, hash & grid.Mask, x, z, min, max, i + 1);
                }
        }
    }

    void LookUp(int i, BroadPhase.GridHalf half, int bucket, int x, int z, Vector3 min, Vector3 max, int fromSlot)
    {
        if (half.Count == 0) return;
        var items = half.Sorted;
        for (int e = half.Start[bucket], end = half.Start[bucket + 1]; e < end; e++)
        {
            ref var item = ref items[e];
            if (item.CX == x && item.CZ == z && item.Proxy >= fromSlot) Consider(i, item.Proxy, min, max);
        }
    }

    /// <summary>Files every transient collider's widened box under the cells it covers.</summary>
    void BuildGrid(int settled, int count)
    {
        var proxies = world.colliders.proxies;
        float inv = 1f / BroadPhase.CellSize;
        int cells = 0;
        transientLayers = 0;
        for (int i = settled; i < count; i++)
        {
            ref var p = ref proxies[i];
            transientLayers |= 1u << p.Layer;
            cells += ((int)MathF.Floor((p.Max.X + Margin) * inv) - (int)MathF.Floor((p.Min.X - Margin) * inv) + 1)
                * ((int)MathF.Floor((p.Max.Z + Margin) * inv) - (int)MathF.Floor((p.Min.Z - Margin) * inv) + 1);
        }
        int buckets = 64;
        while (buckets < cells * 2) buckets *= 2;
        grid.Mask = buckets - 1;
        grid.BeginCount(buckets);
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) grid.EndCount(buckets);
            for (int i = count - 1; i >= settled; i--)
            {
                ref var p = ref proxies[i];
                var min = p.Min - new Vector3(Margin);
                var max = p.Max + new Vector3(Margin);
                int x0 = (int)MathF.Floor(min.X * inv), x1 = (int)MathF.Floor(max.X * inv);
                int z0 = (int)MathF.Floor(min.Z * inv), z1 = (int)MathF.Floor(max.Z * inv);
                for (int x = x1; x >= x0; x--)
                    for (int z = z1; z >= z0; z--)
                    {
                        int b = BroadPhase.CellHash(x, z) & grid.Mask;
                        if (pass == 0) { grid.Start[b]++; continue; }
                        ref var e = ref grid.Sorted[--grid.Start[b]];
                        e.Proxy = i; e.CX = x; e.CZ = z;
                    }
            }
        }
    }

    /// <summary>The cheap tests of a pair with transient collider <paramref name="i"/>: its widened box, then the pair search's rules.</summary>
    void Consider(int i, int j, Vector3 min, Vector3 max)
    {
        if (marks[j] == stamp) return;
        marks[j] = stamp;
        ref var b = ref world.colliders.proxies[j];
        if ((b.Max.X < min.X) | (max.X < b.Min.X) | (b.Max.Y < min.Y) | (max.Y < b.Min.Y) | (b.Max.Z < min.Z) | (max.Z < b.Min.Z)) return;
        if (world.broad.Usable(ref i, ref j, out bool trigger)) Add(i, j, trigger);
    }

    void Add(int a, int b, bool trigger)
    {
        if (foundCount == found.Length) Array.Resize(ref found, foundCount * 2);
        found[foundCount++] = new Found { A = a, B = b, Trigger = trigger };
    }

    /// <summary>Resolves this step's solid pairs, after the settled ones.</summary>
    public void ResolveContacts()
    {
        for (int k = 0; k < foundCount; k++)
        {
            ref var f = ref found[k];
            if (!f.Trigger) world.contacts.ResolveTransient(f.A, f.B);
        }
    }

    /// <summary>Tests this step's trigger pairs and queues enters and stays, then exits of the pairs not met again.</summary>
    public void TestTriggers()
    {
        var table = world.colliders;
        var proxies = table.proxies;
        var colliders = table.colliders;
        var events = world.events;
        for (int k = 0; k < foundCount; k++)
        {
            ref var f = ref found[k];
            if (!f.Trigger) continue;
            ref var pa = ref proxies[f.A];
            ref var pb = ref proxies[f.B];
            if (!Narrow.Overlaps(in pa.Shape, in pb.Shape, colliders[f.A], colliders[f.B])) continue;
            bool aLow = pa.Serial < pb.Serial;
            var lo = colliders[aLow ? f.A : f.B];
            var hi = colliders[aLow ? f.B : f.A];
            byte listenLo = aLow ? pa.Listen : pb.Listen, listenHi = aLow ? pb.Listen : pa.Listen;
            ulong key = PairTable.Key(pa.Serial, pb.Serial);
            now.Add(key, PairTable.TriggerPair, lo, hi);
            if (before.Find(key) < 0) events.Add(PhysicsEventKind.Enter, lo, hi, listenLo, listenHi);
            else if (((listenLo | listenHi) & Listeners.Stay) != 0) events.Add(PhysicsEventKind.Stay, lo, hi, listenLo, listenHi);
        }
        for (int e = 0; e < before.Capacity; e++)
        {
            ref var entry = ref before[e];
            if (entry.Key == 0 || now.Find(entry.Key) >= 0) continue;
            var a = entry.First!;
            var b = entry.Second!;
            // A pair ends with an exit only while both colliders are still the ones that met.
            if (a.slot < 0 || b.slot < 0 || a.serial != (int)(entry.Key >> 32) || b.serial != (int)(uint)entry.Key) continue;
            events.Add(PhysicsEventKind.Exit, a, b, Listeners.Of(a), Listeners.Of(b));
        }
        (before, now) = (now, before);
        now.Clear();
    }
}
