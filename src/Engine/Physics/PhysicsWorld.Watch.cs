namespace Megaphone.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // A dense crowd of sensors keeps a hundred thousand trigger pairs, and most of them are far from
    // changing: deep inside a sensor or well outside it. Scanning them all every step to find the
    // few due costs more than testing those. So after every pair search the pairs near their
    // boundary are watched, and the rest are filed under their two colliders; a far pair can only
    // come due once one of its colliders has travelled half its slack, and only then are that
    // collider's far pairs watched as well.

    /// <summary>Pairs with less slack than this (m) are scanned every step; the others once a collider of theirs has moved half of it.</summary>
    const float WatchSlack = 0.25f;

    bool watchValid;
    int watchProxyCount;
    int[] watched = new int[256];
    int watchedCount;
    int[] extra = new int[256];
    int extraCount;
    byte[] inExtra = new byte[256];
    // Far pairs by collider slot: those of slot i are farPairs[farStart[i] .. farStart[i + 1]).
    int[] farStart = new int[65];
    int[] farPairs = new int[512];
    float[] travelAtWatch = new float[64];
    byte[] hot = new byte[64];

    /// <summary>
    /// Sorts this step's pairs into watched and far ones, after a step that tested them afresh
    /// (a pair search, or slots that moved); from here on <see cref="FindDuePairs"/> reads the lists.
    /// </summary>
    void BuildWatch()
    {
        int n = candidateCount;
        if (watched.Length < n) { watched = new int[candidates.Length]; extra = new int[candidates.Length]; inExtra = new byte[candidates.Length]; }
        else Array.Clear(inExtra, 0, n);
        if (farPairs.Length < 2 * n) farPairs = new int[2 * candidates.Length];
        if (farStart.Length < proxyCount + 1) farStart = new int[proxies.Length + 1];
        if (travelAtWatch.Length < proxyCount) { travelAtWatch = new float[proxies.Length]; hot = new byte[proxies.Length]; }
        Array.Copy(travel, travelAtWatch, proxyCount);
        Array.Clear(hot, 0, proxyCount);
        Array.Clear(farStart, 0, proxyCount + 1);
        int w = 0;
        for (int k = 0; k < n; k++)
        {
            ref var c = ref candidates[k];
            if (c.Stays || budgets[k] - (travel[c.A] + travel[c.B]) < WatchSlack) watched[w++] = k;
            else { farStart[c.A + 1]++; farStart[c.B + 1]++; }
        }
        watchedCount = w;
        for (int i = 0; i < proxyCount; i++) farStart[i + 1] += farStart[i];
        // Filled back to front from each slot's end, which leaves farStart[i] at the slot's first entry.
        for (int k = n - 1; k >= 0; k--)
        {
            ref var c = ref candidates[k];
            if (c.Stays || budgets[k] - (travel[c.A] + travel[c.B]) < WatchSlack) continue;
            farPairs[--farStart[c.A + 1]] = k;
            farPairs[--farStart[c.B + 1]] = k;
        }
        // farStart[i + 1] now marks slot i's first entry; shift back so that farStart[i] does.
        Array.Copy(farStart, 1, farStart, 0, proxyCount);
        farStart[proxyCount] = 2 * (n - w);
        extraCount = 0;
        watchProxyCount = proxyCount;
        watchValid = true;
    }

    /// <summary>Once slot <paramref name="i"/> has travelled half the watch slack, its far pairs are watched too.</summary>
    void HeatUp(int i)
    {
        hot[i] = 1;
        for (int m = farStart[i], end = farStart[i + 1]; m < end; m++)
        {
            int k = farPairs[m];
            if (inExtra[k] != 0) continue;
            inExtra[k] = 1;
            extra[extraCount++] = k;
        }
    }

    /// <summary>
    /// The pairs that need more than a glance this step, in order: those whose colliders may have
    /// used up their slack, and lasting overlaps someone hears stays of. Only watched pairs are read.
    /// </summary>
    int FindDuePairs()
    {
        if (!watchValid) return FindDuePairsInAll();
        var budget = budgets;
        var flags = overlapFlags;
        var moved = travel;
        var due = duePairs;
        int count = 0;
        for (int m = 0; m < watchedCount; m++)
        {
            int k = watched[m];
            ref var c = ref candidates[k];
            if (moved[c.A] + moved[c.B] >= budget[k] || (flags[k] != 0 & c.Stays)) due[count++] = k;
        }
        int inOrder = count;
        for (int m = 0; m < extraCount; m++)
        {
            int k = extra[m];
            ref var c = ref candidates[k];
            if (moved[c.A] + moved[c.B] >= budget[k]) due[count++] = k;
        }
        if (count > inOrder) Array.Sort(due, 0, count);
        return count;
    }
}
