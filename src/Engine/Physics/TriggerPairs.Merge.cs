namespace Megaphone.Engine.Physics;

internal struct OverlapPair
{
    public ulong Key;
    public Collider? Lo;
    public Collider? Hi;
    public byte ListenLo;
    public byte ListenHi;
}

internal sealed partial class TriggerPairs
{
    // Overlaps kept by the pair's serials, sorted, for the merge of a step after slots moved: both
    // lists are read in order (a hash of thousands of pairs would miss the cache at every lookup).
    OverlapPair[] overlapNow = new OverlapPair[256];
    OverlapPair[] overlapBefore = new OverlapPair[256];
    ulong[] keysNow = new ulong[256], keysBefore = new ulong[256], keysSpare = new ulong[256];
    int[] orderNow = new int[256], orderBefore = new int[256], orderSpare = new int[256];
    int overlapBeforeCount;
    // Whether the sorted list of the last step's overlaps is already written out.
    bool beforeCurrent = true;
    readonly int[] radixCounts = new int[256];

    /// <summary>
    /// Before the candidates or the collider slots change, the last step's overlaps (kept as flags on
    /// the candidates) are written out as a sorted list, for the next sorted merge.
    /// </summary>
    public void KeepOverlaps()
    {
        if (!flagsValid) return;
        flagsValid = false;
        watchValid = false;
        if (beforeCurrent) return;
        if (overlapBefore.Length < candidateCount) GrowOverlaps(candidates.Length);
        Array.Clear(overlapBefore, 0, overlapBeforeCount);
        int n = 0;
        for (int k = 0; k < candidateCount; k++)
            if (overlapFlags[k] != 0) RecordOverlap(k, n++);
        SortByKey(n);
        (overlapBefore, overlapNow) = (overlapNow, overlapBefore);
        (keysBefore, keysNow) = (keysNow, keysBefore);
        (orderBefore, orderNow) = (orderNow, orderBefore);
        overlapBeforeCount = n;
        beforeCurrent = true;
    }

    /// <summary>Writes candidate <paramref name="k"/>'s overlap at place <paramref name="n"/> of this step's list, keyed by serials.</summary>
    void RecordOverlap(int k, int n)
    {
        var proxies = world.colliders.proxies;
        var colliders = world.colliders.colliders;
        ref var cand = ref candidates[k];
        ref var pa = ref proxies[cand.A];
        ref var pb = ref proxies[cand.B];
        bool aLow = pa.Serial < pb.Serial;
        ref var o = ref overlapNow[n];
        o.Key = PairTable.Key(pa.Serial, pb.Serial);
        o.Lo = colliders[aLow ? cand.A : cand.B];
        o.Hi = colliders[aLow ? cand.B : cand.A];
        o.ListenLo = aLow ? pa.Listen : pb.Listen;
        o.ListenHi = aLow ? pb.Listen : pa.Listen;
        keysNow[n] = o.Key;
        orderNow[n] = n;
    }

    /// <summary>Tests every candidate afresh and merges the overlaps with the last step's sorted list.</summary>
    void TestSorted()
    {
        var events = world.events;
        int n = 0;
        if (overlapNow.Length < candidateCount) GrowOverlaps(candidates.Length);
        var now = overlapNow;
        for (int k = 0; k < candidateCount; k++)
        {
            ref var cand = ref candidates[k];
            bool overlap = TriggerOverlap(cand.A, cand.B, out budgets[k]);
            overlapFlags[k] = overlap ? (byte)1 : (byte)0;
            if (overlap) RecordOverlap(k, n++);
        }
        SortByKey(n);
        var keys = keysNow;
        var order = orderNow;
        var before = overlapBefore;
        var beforeKeys = keysBefore;
        var beforeOrder = orderBefore;
        int m = overlapBeforeCount;
        int i = 0, j = 0, exits = 0;
        while (i < n || j < m)
        {
            if (j >= m || (i < n && keys[i] < beforeKeys[j]))
            {
                ref var o = ref now[order[i++]];
                events.Add(PhysicsEventKind.Enter, o.Lo!, o.Hi!, o.ListenLo, o.ListenHi);
            }
            else if (i >= n || beforeKeys[j] < keys[i]) exitIndex[exits++] = beforeOrder[j++];
            else
            {
                // Still overlapping: a stay, for whoever takes stays (most sensors only look for entries).
                ref var o = ref now[order[i++]];
                j++;
                if (((o.ListenLo | o.ListenHi) & Listeners.Stay) != 0) events.Add(PhysicsEventKind.Stay, o.Lo!, o.Hi!, o.ListenLo, o.ListenHi);
            }
        }
        // A pair ends with an exit only while both colliders are still the ones that met.
        for (int e = 0; e < exits; e++)
        {
            ref var o = ref before[exitIndex[e]];
            var a = o.Lo!;
            var b = o.Hi!;
            if (a.slot < 0 || b.slot < 0 || a.serial != (int)(o.Key >> 32) || b.serial != (int)(uint)o.Key) continue;
            events.Add(PhysicsEventKind.Exit, a, b, Listeners.Of(a), Listeners.Of(b));
        }
        Array.Clear(before, 0, m);
        (overlapBefore, overlapNow) = (overlapNow, overlapBefore);
        (keysBefore, keysNow) = (keysNow, keysBefore);
        (orderBefore, orderNow) = (orderNow, orderBefore);
        overlapBeforeCount = n;
        beforeCurrent = true;
    }

    void GrowOverlaps(int size)
    {
        overlapNow = new OverlapPair[size];
        Array.Resize(ref overlapBefore, size);
        keysNow = new ulong[size];
        Array.Resize(ref keysBefore, size);
        orderNow = new int[size];
        Array.Resize(ref orderBefore, size);
        keysSpare = new ulong[size];
        orderSpare = new int[size];
        exitIndex = new int[Math.Max(size, candidates.Length)];
    }

    /// <summary>Sorts the first <paramref name="n"/> keys of this step with their places, a byte at a time (bytes shared by every key are skipped).</summary>
    void SortByKey(int n)
    {
        var counts = radixCounts;
        for (int shift = 0; shift < 64; shift += 8)
        {
            var srcK = keysNow; var srcO = orderNow;
            Array.Clear(counts);
            for (int i = 0; i < n; i++) counts[(int)(srcK[i] >> shift) & 0xFF]++;
            if (n == 0 || counts[(int)(srcK[0] >> shift) & 0xFF] == n) continue;
            int sum = 0;
            for (int d = 0; d < 256; d++) { int c = counts[d]; counts[d] = sum; sum += c; }
            var dstK = keysSpare; var dstO = orderSpare;
            for (int i = 0; i < n; i++)
            {
                ulong k = srcK[i];
                int at = counts[(int)(k >> shift) & 0xFF]++;
                dstK[at] = k;
                dstO[at] = srcO[i];
            }
            (keysNow, keysSpare) = (dstK, srcK);
            (orderNow, orderSpare) = (dstO, srcO);
        }
    }
}
