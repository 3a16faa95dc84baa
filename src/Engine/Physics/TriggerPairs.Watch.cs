using System.Runtime.CompilerServices;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

internal sealed partial class TriggerPairs
{
    // A dense crowd of sensors keeps a hundred thousand trigger pairs, and most of them are far from
    // changing: deep inside a sensor or well outside it, between colliders that keep still. Scanning
    // them all every step to find the few due costs more than testing those. So after every pair
    // search the pairs near their boundary are watched and every pair is filed under its two
    // colliders. A far pair can only come due once one of its colliders has travelled half its
    // slack, and only then is it watched as well; and when few colliders moved in a step, only
    // their pairs are looked at.

    /// <summary>Pairs with less slack than this (m) are scanned every step; the others once a collider of theirs has moved half of it.</summary>
    const float WatchSlack = 0.25f;

    /// <summary>
    /// A collider counts as moved once it has travelled this far (m) since it last did. What barely
    /// moves (a figure easing into its stance, a hair a step) has its pairs looked at again only
    /// after a millimetre, and every pair is taken as due that far early to make up for it.
    /// </summary>
    const float NoteTravel = 1e-3f;

    /// <summary>How early (m) every pair is taken as due: what both its colliders may have moved unnoted.</summary>
    const float EarlyMargin = 2 * NoteTravel;

    /// <summary>Travel (m) after which a collider's far pairs are watched: half the watch slack, less the early margin.</summary>
    const float HeatTravel = WatchSlack * 0.5f - EarlyMargin;

    // How far from coming due each pair was at the last pair search.
    const byte Watched = 0;
    const byte Far = 1;
    const byte FarHeated = 2;

    bool watchValid;
    int watchProxyCount;
    int[] watched = new int[256];
    int watchedCount;
    // Far pairs watched since one of their colliders heated up.
    int[] extra = new int[256];
    int extraCount;
    byte[] reach = new byte[256];
    // Pairs that are looked at every step whatever moves: those heard every step, and those too near
    // their boundary for creep to be let pass (boxes and meshes, with no slack, among them).
    int[] always = new int[64];
    int alwaysCount;
    byte[] inAlways = new byte[256];
    // Every pair by collider slot: those of slot i are pairsOf[pairsStart[i] .. pairsStart[i + 1]).
    int[] pairsStart = new int[65];
    int[] pairsOf = new int[512];
    float[] travelAtWatch = new float[64];
    float[] travelNoted = new float[64];
    byte[] hot = new byte[64];
    // The slots whose colliders moved this step, and how many pair entries they have between them.
    int[] movedNow = new int[64];
    int movedCount;
    int movedPairs;
    int[] pairStamp = new int[256];
    int stampNow;

    /// <summary>
    /// Sorts this step's pairs into watched and far ones, after a step that tested them afresh
    /// (a pair search, or slots that moved); from here on <see cref="FindDuePairs"/> reads the lists.
    /// </summary>
    void BuildWatch()
    {
        int n = candidateCount;
        int proxyCount = world.colliders.Settled;
        int capacity = world.colliders.proxies.Length;
        if (watched.Length < n)
        {
            int size = candidates.Length;
            watched = new int[size];
            extra = new int[size];
            reach = new byte[size];
            pairStamp = new int[size];
            inAlways = new byte[size];
        }
        else Array.Clear(inAlways, 0, n);
        if (pairsOf.Length < 2 * n) pairsOf = new int[2 * candidates.Length];
        if (pairsStart.Length < proxyCount + 1) pairsStart = new int[capacity + 1];
        if (travelAtWatch.Length < proxyCount)
        {
            travelAtWatch = new float[capacity];
            travelNoted = new float[capacity];
            hot = new byte[capacity];
            movedNow = new int[capacity];
        }
        Array.Copy(travel, travelAtWatch, proxyCount);
        Array.Copy(travel, travelNoted, proxyCount);
        Array.Clear(hot, 0, proxyCount);
        Array.Clear(pairsStart, 0, proxyCount + 1);
        int w = 0;
        alwaysCount = 0;
        for (int k = 0; k < n; k++)
        {
            ref var c = ref candidates[k];
            pairsStart[c.A]++;
            pairsStart[c.B]++;
            float left = budgets[k] - (travel[c.A] + travel[c.B]);
            if (c.Stays || left < EarlyMargin) LookAlways(k);
            bool isFar = !c.Stays && left >= WatchSlack;
            reach[k] = isFar ? Far : Watched;
            if (!isFar) watched[w++] = k;
        }
        watchedCount = w;
        CountingSort.CountsToEnds(pairsStart.AsSpan(0, proxyCount + 1));
        for (int k = n - 1; k >= 0; k--)
        {
            ref var c = ref candidates[k];
            pairsOf[--pairsStart[c.A]] = k;
            pairsOf[--pairsStart[c.B]] = k;
        }
        extraCount = 0;
        watchProxyCount = proxyCount;
        watchValid = true;
    }

    /// <summary>Adds pair <paramref name="k"/> to those looked at every step.</summary>
    void LookAlways(int k)
    {
        if (inAlways[k] != 0) return;
        inAlways[k] = 1;
        if (alwaysCount == always.Length) Array.Resize(ref always, alwaysCount * 2);
        always[alwaysCount++] = k;
    }

    /// <summary>Slot <paramref name="i"/>'s collider travelled some way this step.</summary>
    void NoteTravelOf(int i)
    {
        if (hot[i] == 0 && travel[i] - travelAtWatch[i] >= HeatTravel) HeatUp(i);
        if (travel[i] - travelNoted[i] < NoteTravel) return;
        travelNoted[i] = travel[i];
        movedNow[movedCount++] = i;
        movedPairs += pairsStart[i + 1] - pairsStart[i];
    }

    /// <summary>A pair just tested with <paramref name="slack"/> (m) left is looked at every step if creep could use that up unseen.</summary>
    void NoteSlack(int k, float slack)
    {
        if (watchValid && slack < EarlyMargin) LookAlways(k);
    }

    /// <summary>Once slot <paramref name="i"/> has travelled half the watch slack, its far pairs are watched too.</summary>
    void HeatUp(int i)
    {
        hot[i] = 1;
        for (int m = pairsStart[i], end = pairsStart[i + 1]; m < end; m++)
        {
            int k = pairsOf[m];
            if (reach[k] != Far) continue;
            reach[k] = FarHeated;
            extra[extraCount++] = k;
        }
    }

    /// <summary>Whether pair <paramref name="c"/> with <paramref name="budget"/> may have used up its slack, counting what both its colliders may have crept unnoted.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool MayBeDue(float[] moved, in PairCandidate c, float budget) => moved[c.A] + moved[c.B] + EarlyMargin >= budget;

    /// <summary>
    /// The pairs that need more than a glance this step, in order: those whose colliders may have
    /// used up their slack, and lasting overlaps someone hears stays of. Only watched pairs are read.
    /// </summary>
    int FindDuePairs()
    {
        if (!watchValid) return FindDuePairsInAll();
        if (alwaysCount + movedPairs < watchedCount + extraCount) return FindDuePairsOfMoved();
        var budget = budgets;
        var flags = overlapFlags;
        var moved = travel;
        var due = duePairs;
        int count = 0;
        for (int m = 0; m < watchedCount; m++)
        {
            int k = watched[m];
            ref var c = ref candidates[k];
            if (MayBeDue(moved, in c, budget[k]) || (flags[k] != 0 & c.Stays)) due[count++] = k;
        }
        int inOrder = count;
        for (int m = 0; m < extraCount; m++)
        {
            int k = extra[m];
            ref var c = ref candidates[k];
            if (MayBeDue(moved, in c, budget[k])) due[count++] = k;
        }
        if (count > inOrder) Array.Sort(due, 0, count);
        return count;
    }

    /// <summary>
    /// When few colliders moved in a step, only their pairs can have come due (a pair whose two
    /// colliders kept still was looked at when one of them last moved, and what either crept since
    /// is within the early margin), besides those looked at every step.
    /// </summary>
    int FindDuePairsOfMoved()
    {
        var budget = budgets;
        var flags = overlapFlags;
        var moved = travel;
        var due = duePairs;
        int stamp = ++stampNow;
        int count = 0;
        for (int m = 0; m < alwaysCount; m++)
        {
            int k = always[m];
            pairStamp[k] = stamp;
            ref var c = ref candidates[k];
            if (MayBeDue(moved, in c, budget[k]) || (flags[k] != 0 & c.Stays)) due[count++] = k;
        }
        for (int q = 0; q < movedCount; q++)
        {
            int i = movedNow[q];
            for (int m = pairsStart[i], end = pairsStart[i + 1]; m < end; m++)
            {
                int k = pairsOf[m];
                // A far pair is out of reach until one of its colliders has heated up. Most pairs
                // are far, and this one byte a pair is read before anything larger is touched.
                if (reach[k] == Far) continue;
                if (pairStamp[k] == stamp) continue;
                pairStamp[k] = stamp;
                ref var c = ref candidates[k];
                if (MayBeDue(moved, in c, budget[k])) due[count++] = k;
            }
        }
        if (count > 1) Array.Sort(due, 0, count);
        return count;
    }

    /// <summary>
    /// <see cref="FindDuePairs"/> before the watch is sorted out: this scan touches every pair, so it
    /// is kept to loads and one compare.
    /// </summary>
    int FindDuePairsInAll()
    {
        int n = candidateCount;
        var cands = candidates.AsSpan(0, n);
        var budget = budgets.AsSpan(0, n);
        var flags = overlapFlags.AsSpan(0, n);
        var moved = travel.AsSpan(0, world.colliders.Settled);
        var due = duePairs;
        int count = 0;
        for (int k = 0; k < cands.Length; k++)
        {
            ref var c = ref cands[k];
            if (moved[c.A] + moved[c.B] >= budget[k] || (flags[k] != 0 & c.Stays)) due[count++] = k;
        }
        return count;
    }
}
