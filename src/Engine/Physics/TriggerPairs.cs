using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>A sphere or capsule reduced to its core segment and radius, packed for the trigger tests.</summary>
internal struct Core
{
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public bool Round;
}

internal struct PairCandidate
{
    public int A;
    public int B;

    /// <summary>Someone on either side takes trigger stays (listeners changing make the pair search run again, so this holds while the pair does).</summary>
    public bool Stays;
}

/// <summary>
/// The trigger pairs the pair search found, by collider slots, with whether each overlapped in the
/// last step: each step tests the pairs that may have changed and queues enters, stays and exits.
/// </summary>
/// <remarks>
/// <para>Trigger pairs are tested again only when they may have changed: each collider's travel adds
/// up how far its core may have moved since the pair search, and each pair keeps the travel at
/// which its distance to the boundary could be used up (its budget). Most sensor pairs in a crowd
/// stay well inside or well outside for many steps; the watch (see the partial file) finds the
/// few that come due without scanning them all.</para>
/// <para>While the slots stay put, a pair's overlap is compared with its own flag of the last step.
/// When slots move, the last step's overlaps are first written out as a list sorted by the pair's
/// serials, and the next step's are merged with it (see the partial file).</para>
/// <para>Calls per pair and step: the step a pair starts to overlap gets an enter (no stay), each
/// later step a stay (for those that take stays), the first step apart an exit.</para>
/// </remarks>
internal sealed partial class TriggerPairs(PhysicsWorld world)
{
    /// <summary>Rounding allowance (m) taken off every pair's slack, so that a pair at the boundary is tested every step.</summary>
    const float SlackAllowance = 1e-4f;

    PairCandidate[] candidates = new PairCandidate[256];
    int candidateCount;
    byte[] overlapFlags = new byte[256];
    float[] budgets = new float[256];
    Core[] cores = new Core[64];
    float[] travel = new float[64];
    int[] duePairs = new int[256];
    int[] exitIndex = new int[256];

    // Whether the flags hold this step's overlaps for this step's candidates in their slots.
    bool flagsValid;

    // When the pair search runs again with every collider in its slot, the last step's trigger pairs
    // are looked up by slots in a small open-addressed table: a pair found again keeps its overlap
    // and what is left of its slack, so a new search costs no test of pairs that cannot have changed.
    bool carried;
    PairCandidate[] candidatesBefore = new PairCandidate[256];
    byte[] flagsBefore = new byte[256];
    float[] budgetsBefore = new float[256];
    byte[] matchedBefore = new byte[256];
    int candidateCountBefore;
    ulong[] carryKeys = new ulong[512];
    int[] carryIndex = new int[512];
    int carryMask = 511;

    /// <summary>Sizes the per-step buffers for <paramref name="colliders"/> colliders, so that they do not grow during play.</summary>
    public void Reserve(int colliders)
    {
        int want = colliders * 4;
        ReserveCandidates(want);
        if (overlapNow.Length < want) GrowOverlaps(want);
    }

    /// <summary>
    /// Grows every array that runs beside the candidates, this step's and the last step's alike and
    /// keeping what they hold, so that swapping the two generations never meets a short array.
    /// </summary>
    void ReserveCandidates(int need)
    {
        if (candidates.Length >= need && candidatesBefore.Length >= need) return;
        int size = Math.Max(need, Math.Max(candidates.Length, candidatesBefore.Length));
        Array.Resize(ref candidates, size);
        Array.Resize(ref candidatesBefore, size);
        Array.Resize(ref overlapFlags, size);
        Array.Resize(ref flagsBefore, size);
        Array.Resize(ref budgets, size);
        Array.Resize(ref budgetsBefore, size);
        Array.Resize(ref matchedBefore, size);
        Array.Resize(ref duePairs, size);
        if (exitIndex.Length < size) exitIndex = new int[size];
    }

    /// <summary>A pair search starts: the last step's pairs are set aside, carried by slot or kept sorted by serials.</summary>
    public void BeginSearch()
    {
        if (flagsValid) CarryPairs();
        else KeepOverlaps();
        candidateCount = 0;
    }

    public void Add(int a, int b)
    {
        if (candidateCount == candidates.Length) ReserveCandidates(candidateCount * 2);
        var proxies = world.colliders.proxies;
        ref var c = ref candidates[candidateCount++];
        c.A = a;
        c.B = b;
        c.Stays = ((proxies[a].Listen | proxies[b].Listen) & Listeners.Stay) != 0;
    }

    /// <summary>Sets the last step's candidates aside, with their overlaps and remaining slack, in a table keyed by their slots.</summary>
    void CarryPairs()
    {
        flagsValid = false;
        watchValid = false;
        carried = true;
        (candidates, candidatesBefore) = (candidatesBefore, candidates);
        (overlapFlags, flagsBefore) = (flagsBefore, overlapFlags);
        (budgets, budgetsBefore) = (budgetsBefore, budgets);
        candidateCountBefore = candidateCount;
        int size = 512;
        while (size < candidateCount * 2) size *= 2;
        if (carryKeys.Length < size) { carryKeys = new ulong[size]; carryIndex = new int[size]; }
        else Array.Clear(carryKeys, 0, size);
        carryMask = size - 1;
        for (int k = 0; k < candidateCount; k++)
        {
            ref var cand = ref candidatesBefore[k];
            // What is left of its slack; none when unknown (travel lost with the cores).
            float left = budgetsBefore[k] - (travel[cand.A] + travel[cand.B]);
            budgetsBefore[k] = left > 0 ? left : 0;
            ulong key = SlotKey(cand.A, cand.B);
            int at = SlotHash(key);
            while (carryKeys[at] != 0) at = (at + 1) & carryMask;
            carryKeys[at] = key;
            carryIndex[at] = k;
        }
    }

    /// <summary>The last step's candidate for the pair of slots <paramref name="a"/> and <paramref name="b"/>, or −1.</summary>
    int CarriedPair(int a, int b)
    {
        ulong key = SlotKey(a, b);
        for (int at = SlotHash(key); ; at = (at + 1) & carryMask)
        {
            ulong k = carryKeys[at];
            if (k == key) return carryIndex[at];
            if (k == 0) return -1;
        }
    }

    /// <summary>A pair of distinct slots, lower first, plus one so that no pair is 0 (an empty place).</summary>
    static ulong SlotKey(int a, int b) => a < b ? ((ulong)(uint)a << 32 | (uint)b) + 1 : ((ulong)(uint)b << 32 | (uint)a) + 1;

    int SlotHash(ulong key) => (int)((key * 0x9E3779B97F4A7C15ul) >> 32) & carryMask;

    /// <summary>
    /// Tests trigger pairs and compares them with the last step's. Calls come in that order: enters
    /// and stays, then exits.
    /// </summary>
    public void Test()
    {
        var table = world.colliders;
        var proxies = table.proxies;
        int proxyCount = table.Settled;
        world.events.BeginTriggers();
        bool lostCores = cores.Length < proxyCount;
        // The watch lists know the slots there were when they were made.
        if (lostCores || proxyCount != watchProxyCount) watchValid = false;
        if (lostCores)
        {
            cores = new Core[proxies.Length];
            travel = new float[proxies.Length];
        }
        movedCount = 0;
        movedPairs = 0;
        if (flagsValid && !lostCores && table.PlacedByIndex)
        {
            // A step that placed only what moved: the other cores are as they were, and travelled nothing.
            foreach (int i in table.Changed) ReadCore(i);
        }
        else
            for (int i = 0; i < proxyCount; i++)
            {
                // Travel starts again at each pair search: a sorted search tests every pair afresh, and
                // pairs carried over took their travel so far off their slack, so only this step's counts.
                if (lostCores) { cores[i] = CoreOf(in proxies[i].Shape); travel[i] = float.PositiveInfinity; }
                else if (flagsValid) ReadCore(i);
                else
                {
                    var c = CoreOf(in proxies[i].Shape);
                    travel[i] = carried ? Travel(in cores[i], in c) : 0;
                    cores[i] = c;
                }
            }
        bool steady = flagsValid && watchValid;
        if (flagsValid || carried) TestInPlace();
        else TestSorted();
        if (!steady) BuildWatch();
        flagsValid = true;
        carried = false;
    }

    static Core CoreOf(in WorldShape sh) => new() { A = sh.A, B = sh.B, Radius = sh.Radius, Round = sh.Kind is ShapeKind.Sphere or ShapeKind.Capsule };

    /// <summary>Reads slot <paramref name="i"/>'s core again and adds what it travelled since the last.</summary>
    void ReadCore(int i)
    {
        var c = CoreOf(in world.colliders.proxies[i].Shape);
        float step = Travel(in cores[i], in c);
        cores[i] = c;
        travel[i] += step;
        if (watchValid && step > 0) NoteTravelOf(i);
    }

    /// <summary>
    /// The candidates are those of the last step, in the same order, or were found again by a new
    /// pair search with every collider in its slot: each one's overlap is compared with its own flag
    /// from the last step, with no sorting at all. (The sorted merge runs only when slots moved.)
    /// </summary>
    void TestInPlace()
    {
        int exits = 0;
        if (carried) Array.Clear(matchedBefore, 0, candidateCountBefore);
        var flags = overlapFlags;
        int due = carried ? candidateCount : FindDuePairs();
        for (int m = 0; m < due; m++)
        {
            int k = carried ? m : duePairs[m];
            ref var cand = ref candidates[k];
            bool was;
            float budget;
            float moved = travel[cand.A] + travel[cand.B];
            if (carried)
            {
                int before = CarriedPair(cand.A, cand.B);
                was = before >= 0 && flagsBefore[before] != 0;
                budget = before >= 0 ? budgetsBefore[before] : 0;
                if (before >= 0) matchedBefore[before] = 1;
            }
            else
            {
                was = flags[k] != 0;
                budget = budgets[k];
            }
            bool overlap = was;
            if (moved >= budget)
            {
                overlap = TriggerOverlap(cand.A, cand.B, out float slack);
                budgets[k] = moved + slack;
                NoteSlack(k, slack);
                flags[k] = overlap ? (byte)1 : (byte)0;
            }
            else if (carried)
            {
                budgets[k] = budget;
                flags[k] = overlap ? (byte)1 : (byte)0;
            }
            // Most pairs end here: untested, unchanged, and nothing to say.
            else if (!was || !cand.Stays) continue;
            if (!overlap)
            {
                if (was) exitIndex[exits++] = k;
                continue;
            }
            if (was && !cand.Stays) continue;
            AddPairEvent(was ? PhysicsEventKind.Stay : PhysicsEventKind.Enter, in cand);
        }
        for (int e = 0; e < exits; e++) AddPairEvent(PhysicsEventKind.Exit, in candidates[exitIndex[e]]);
        // Overlaps the new search did not find again (a layer or a listener changed) have ended.
        if (carried)
            for (int k = 0; k < candidateCountBefore; k++)
                if (flagsBefore[k] != 0 && matchedBefore[k] == 0) AddPairEvent(PhysicsEventKind.Exit, in candidatesBefore[k]);
        beforeCurrent = false;
    }

    /// <summary>Records a call for the pair of slots, lower serial first, with what each side listens to now.</summary>
    void AddPairEvent(PhysicsEventKind kind, in PairCandidate cand)
    {
        var proxies = world.colliders.proxies;
        var colliders = world.colliders.colliders;
        ref var pa = ref proxies[cand.A];
        ref var pb = ref proxies[cand.B];
        bool aLow = pa.Serial < pb.Serial;
        world.events.Add(kind, colliders[aLow ? cand.A : cand.B], colliders[aLow ? cand.B : cand.A], aLow ? pa.Listen : pb.Listen, aLow ? pb.Listen : pa.Listen);
    }

    /// <summary>
    /// Round shapes are tested on their packed cores, and say how far apart or how deep they are:
    /// their <paramref name="slack"/> (m) is how much the two may move before the answer can change.
    /// Boxes and meshes are tested in full and have no slack, so they are tested every step.
    /// </summary>
    bool TriggerOverlap(int a, int b, out float slack)
    {
        ref var ca = ref cores[a];
        ref var cb = ref cores[b];
        if (!(ca.Round & cb.Round))
        {
            slack = 0;
            var table = world.colliders;
            return Narrow.Overlaps(in table.proxies[a].Shape, in table.proxies[b].Shape, table.colliders[a], table.colliders[b]);
        }
        float r = ca.Radius + cb.Radius;
        float d2;
        if (ca.A == ca.B) d2 = (Geometry.ClosestOnSegment(cb.A, cb.B, ca.A) - ca.A).LengthSquared();
        else if (cb.A == cb.B) d2 = (Geometry.ClosestOnSegment(ca.A, ca.B, cb.A) - cb.A).LengthSquared();
        else d2 = Geometry.SegmentSegment(ca.A, ca.B, cb.A, cb.B, out _, out _);
        slack = MathF.Abs(MathF.Sqrt(d2) - r) - SlackAllowance;
        return d2 <= r * r;
    }

    /// <summary>
    /// How far any point of a round collider may have moved between two steps (m): every point of a
    /// capsule lies within its radius of its core segment, so the farther end of the core plus the
    /// change of radius bounds it. Boxes and meshes are never skipped, so theirs does not matter.
    /// </summary>
    static float Travel(in Core before, in Core now) =>
        MathF.Max((now.A - before.A).Length(), (now.B - before.B).Length()) + MathF.Abs(now.Radius - before.Radius);
}
