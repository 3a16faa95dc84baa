using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

internal enum PhysicsEventKind : byte { Enter, Stay, Exit, Strike }

internal struct PhysicsEvent
{
    public Collider A;
    public Collider B;
    public int SerialA;
    public int SerialB;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 RelativeVelocity;
    public PhysicsEventKind Kind;
    public byte ListenA;
    public byte ListenB;
}

/// <summary>A sphere or capsule reduced to its core segment and radius, packed for the trigger tests.</summary>
internal struct Core
{
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public bool Round;
}

internal struct OverlapPair
{
    public ulong Key;
    public Collider? Lo;
    public Collider? Hi;
    public byte ListenLo;
    public byte ListenHi;
}

internal struct PairCandidate
{
    public int A;
    public int B;

    /// <summary>Someone on either side takes trigger stays (listeners changing make the pair search run again, so this holds while the pair does).</summary>
    public bool Stays;
}

/// <summary>A solid pair with a character in it, as the contact pass reads it.</summary>
internal struct ContactPair
{
    /// <summary>The character's collider slot.</summary>
    public int A;

    /// <summary>The other collider's slot.</summary>
    public int B;

    /// <summary>A's character slot.</summary>
    public int CharA;

    /// <summary>B's character slot, the one's complement of a static B's collider slot, or <see cref="PhysicsWorld.SolverBody"/>.</summary>
    public int Other;

    /// <summary>Someone hears strikes of the pair: its touch is renewed every step, so it is tested whatever rests.</summary>
    public bool Heard;

    /// <summary>B does not give way (a pair search runs again whenever that could change).</summary>
    public bool Firm;
}

public sealed partial class PhysicsWorld
{
    /// <summary>Touching solids stay touching while they are this close (m), so resting contact does not flicker.</summary>
    const float ContactSkin = 0.02f;

    /// <summary>A kinematic body whose node jumps farther than this in one step (m) is placed there, not swept (a pooled object taken again).</summary>
    const float TeleportDistance = 2f;

    /// <summary>Grid cell edge (m): about the size of a character with its sensor.</summary>
    const float CellSize = 2.5f;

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
    bool escaped;
    int stepsOnPairs;

    // Colliders placed anew since the last pair search, each counted once: driftStamp[i] is the
    // search after which slot i was last counted.
    int[] driftStamp = new int[64];
    int searchStamp = 1;
    int driftedCount;

    /// <summary>Pair searches run so far.</summary>
    internal int PairSearchCount { get; private set; }

    int stepStamp;
    PairTable previous = new();
    PairTable current = new();
    PhysicsEvent[] events = new PhysicsEvent[64];
    int eventCount;
    PhysicsEvent[] strikes = new PhysicsEvent[32];
    int strikeCount;
    // Trigger pairs, and apart from them the solid pairs whose contacts are ours.
    PairCandidate[] candidates = new PairCandidate[256];
    ContactPair[] contacts = new ContactPair[256];
    int contactCount;
    int[] firm = new int[256];

    /// <summary>The step in which each static collider (by slot) was last moved by its node.</summary>
    int[] staticMoved = new int[64];

    /// <summary>What <see cref="ContactPair.Other"/> holds for a solver body, whose moves are not followed: such pairs are tested whatever rests.</summary>
    internal const int SolverBody = int.MinValue;
    OverlapPair[] overlapNow = new OverlapPair[256];
    OverlapPair[] overlapBefore = new OverlapPair[256];
    ulong[] keysNow = new ulong[256], keysBefore = new ulong[256], keysSpare = new ulong[256];
    int[] orderNow = new int[256], orderBefore = new int[256], orderSpare = new int[256];
    int overlapBeforeCount;
    int[] exitIndex = new int[256];
    byte[] overlapFlags = new byte[256];
    Core[] cores = new Core[64];

    // Trigger pairs are tested again only when they may have changed: each collider's travel adds
    // up how far its core may have moved since the pair search, and each pair keeps the travel at
    // which its distance to the boundary could be used up. Most sensor pairs in a crowd stay well
    // inside or well outside for many steps.
    float[] travel = new float[64];
    float[] budgets = new float[256];

    /// <summary>Rounding allowance (m) taken off every pair's slack, so that a pair at the boundary is tested every step.</summary>
    const float SlackAllowance = 1e-4f;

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
    bool flagsValid;
    bool beforeCurrent = true;
    readonly int[] radixCounts = new int[256];
    int firmCount;
    int candidateCount;

    // Grid: one compact item per collider and cell it covers, sorted by bucket; solids and
    // triggers apart, so that triggers are only paired with what they can meet.
    readonly GridHalf solidGrid = new();
    readonly GridHalf triggerGrid = new();
    int bucketMask = 63;
    int[] huge = new int[16];
    int hugeCount;
    bool gridBuilt;
    bool triggersMeetTriggers;

    // The solids again, one grid per layer that some trigger meets: a sensor then looks only at
    // the layers it cares for (an officer's detector at people, not at other officers).
    readonly GridHalf?[] layerGrids = new GridHalf?[32];
    uint layerGridLayers;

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
            // Room for twice as many buckets, so that a crowd spreading over more cells does not regrow it.
            if (Start.Length < buckets + 1) Start = new int[buckets * 2 + 1];
            Array.Clear(Start, 0, buckets + 1);
            Count = 0;
        }

        /// <summary>Turns the counts into starts (each bucket's count sits one place ahead of it).</summary>
        public void EndCount(int buckets)
        {
            for (int b = 0; b < buckets; b++) Start[b + 1] += Start[b];
            Count = Start[buckets];
            Reserve(Count);
        }

        /// <summary>Puts the starts back after the items were placed with them as cursors.</summary>
        public void EndPlace(int buckets)
        {
            for (int b = buckets; b > 0; b--) Start[b] = Start[b - 1];
            Start[0] = 0;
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

    /// <summary>Sizes the per-step buffers to the number of colliders, so that they do not grow during play.</summary>
    void ReserveForColliders()
    {
        int pairs = Math.Max(previous.Capacity, current.Capacity) / 4;
        int want = proxyCount * 4;
        if (proxyCount > pairs) { previous.Reserve(proxyCount); current.Reserve(proxyCount); }
        ReserveCandidates(want);
        if (contacts.Length < want) Array.Resize(ref contacts, want);
        if (overlapNow.Length < want) GrowOverlaps(want);
        if (events.Length < proxyCount * 4) Array.Resize(ref events, proxyCount * 4);
        if (firm.Length < proxyCount) Array.Resize(ref firm, proxyCount);
        solidGrid.Reserve(proxyCount * 2);
        triggerGrid.Reserve(proxyCount * 2);
    }

    /// <summary>
    /// How many entries ahead the walks over bodies and colliders start loading their objects.
    /// Those objects lie scattered over the heap, and in a crowd of thousands they fall out of the
    /// cache between steps: each walk loads the entry a few ahead in two stages, the component
    /// first and then the objects it leads to.
    /// </summary>
    const int ObjectsAhead = 8;

    void SyncCharactersIn(float dt)
    {
        float inv = 1f / dt;
        if (allCharsTouched)
        {
            allCharsTouched = false;
            placeAll = true;
            kinematicCount = 0;
            writingNodes = true;
            for (int i = 0; i < charCount; i++)
            {
                if (i + 2 * ObjectsAhead < charCount) Prefetch.Object(charBodies[i + 2 * ObjectsAhead], 2);
                if (i + ObjectsAhead < charCount) Prefetch.Object(charBodies[i + ObjectsAhead].Node, 3);
                if (chars[i].Kinematic) kinematicChars[kinematicCount++] = i;
                SyncCharacter(i, inv);
            }
            writingNodes = false;
            Array.Clear(charTouched, 0, charCount);
            touchedCount = 0;
            return;
        }
        for (int k = 0; k < kinematicCount; k++) CharacterTouched(kinematicChars[k]);
        writingNodes = true;
        int n = touchedCount;
        for (int q = 0; q < n; q++)
        {
            if (q + ObjectsAhead < n) Prefetch.Object(charBodies[touchedChars[q + ObjectsAhead]], 2);
            int i = touchedChars[q];
            charTouched[i] = 0;
            SyncCharacter(i, inv);
        }
        writingNodes = false;
        touchedCount = 0;
    }

    /// <summary>Reads character <paramref name="i"/>'s node, moves asked for and forces into its state.</summary>
    void SyncCharacter(int i, float inv)
    {
        placeAt[i] = stepStamp;
        ref var c = ref chars[i];
        var rb = charBodies[i];
        var node = rb.Node;
        var pos = node.Position;
        if (rb.hasMoveRotation)
        {
            node.Rotation = rb.moveRotation;
            rb.hasMoveRotation = false;
        }
        c.Rotation = node.Rotation;
        bool moved = (pos - c.Written).LengthSquared() > 1e-8f;
        if (moved || rb.hasMoveTarget || rb.pendingForce != Vector3.Zero) resting[i] = 0;
        if (c.Kinematic)
        {
            var target = rb.hasMoveTarget ? rb.movePosition : pos;
            if ((target - c.Position).LengthSquared() > TeleportDistance * TeleportDistance) c.Position = target;
            c.Velocity = (target - c.Position) * inv;
            c.Position = target;
            c.HasWritten = !rb.hasMoveTarget;
            if (rb.hasMoveTarget) c.Written = new Vector3(float.NaN);
            rb.hasMoveTarget = false;
            rb.pendingForce = Vector3.Zero;
            return;
        }
        if (rb.hasMoveTarget)
        {
            c.Position = rb.movePosition;
            c.Written = new Vector3(float.NaN);
            rb.hasMoveTarget = false;
            c.Sleeping = false;
        }
        else if (moved)
        {
            c.Position = pos;
            c.Written = pos;
        }
        c.Force = rb.pendingForce;
        rb.pendingForce = Vector3.Zero;
        rb.pendingTorque = Vector3.Zero;
    }

    void IntegrateCharacters(float dt)
    {
        var g = gravity * dt;
        for (int i = 0; i < charCount; i++)
        {
            ref var c = ref chars[i];
            c.Push = Vector3.Zero;
            if (c.Kinematic || c.Sleeping || resting[i] != 0) continue;
            var v = c.Velocity;
            if (c.Gravity) v += g;
            v += c.Force * (c.InvMass * dt);
            c.Force = Vector3.Zero;
            if (c.Drag > 0) v *= 1f / (1f + c.Drag * dt);
            c.Velocity = v;
            c.Position += v * dt;
        }
    }

    // Whether a body's collider may have changed since the last step read them all: what it listens
    // to (a component on its object or its body's switched), its node's place under its body, or a
    // scale above it. Until then only static colliders, placed by their nodes alone, are read.
    bool syncAllColliders = true;
    int[] staticSlots = new int[64];
    int staticCount;

    /// <summary>Something a body's collider holds may have changed: the next step reads every collider again.</summary>
    internal void CollidersMayHaveChanged() => syncAllColliders = true;

    // Each character's collider slots (those of character c are charProxies[charProxyStart[c] ..
    // charProxyStart[c + 1])) and the slots of solver bodies' colliders, made again after any change
    // to who owns which slot. With them a step places, pushes and reads the cores of the colliders
    // of characters that moved, not of every collider.
    bool proxyIndexStale = true;
    int[] charProxyStart = new int[65];
    int[] charProxies = new int[64];
    int[] solverProxies = new int[16];
    int solverProxyCount;
    // The slots whose shapes this step may have changed, each once; valid while placedByIndex holds.
    int[] changedSlots = new int[64];
    int changedCount;
    int[] changedStamp = new int[64];
    // Characters pushed in this step's contact pass, each once.
    int[] pushedChars = new int[64];
    int pushedCount;
    int[] pushedStamp = new int[64];
    // Whether the next placement must place every collider (something may have moved any of them),
    // and whether this step's placed only those of characters that moved.
    bool placeAll = true;
    bool placedByIndex;
    // The step in which each character (by slot) must be placed even if it rests: the step it was
    // read from its node in, or the one after the rest snap put it back where it began.
    int[] placeAt = new int[64];

    void BuildProxyIndex()
    {
        proxyIndexStale = false;
        if (charProxyStart.Length < charCount + 1) charProxyStart = new int[chars.Length + 1];
        if (charProxies.Length < proxyCount) charProxies = new int[proxies.Length];
        if (solverProxies.Length < proxyCount) solverProxies = new int[proxies.Length];
        if (changedSlots.Length < proxyCount) { changedSlots = new int[proxies.Length]; changedStamp = new int[proxies.Length]; }
        if (pushedChars.Length < charCount) { pushedChars = new int[chars.Length]; pushedStamp = new int[chars.Length]; }
        Array.Clear(charProxyStart, 0, charCount + 1);
        solverProxyCount = 0;
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            if (p.Kind == BodyKind.Character) charProxyStart[p.Body]++;
            else if (p.Kind == BodyKind.Solver) solverProxies[solverProxyCount++] = i;
        }
        CountingSort.CountsToEnds(charProxyStart.AsSpan(0, charCount + 1));
        for (int i = proxyCount - 1; i >= 0; i--)
        {
            ref var p = ref proxies[i];
            if (p.Kind == BodyKind.Character) charProxies[--charProxyStart[p.Body]] = i;
        }
    }

    /// <summary>Slot <paramref name="i"/>'s shape may have changed this step: its core is read again.</summary>
    void NoteChanged(int i)
    {
        if (changedStamp[i] == stepStamp) return;
        changedStamp[i] = stepStamp;
        changedSlots[changedCount++] = i;
        if (driftStamp[i] == searchStamp) return;
        driftStamp[i] = searchStamp;
        driftedCount++;
    }

    /// <summary>Reads static colliders and the offsets of body colliders from their nodes.</summary>
    void SyncCollidersIn()
    {
        if (!syncAllColliders)
        {
            for (int k = 0; k < staticCount; k++) SyncStatic(staticSlots[k]);
            return;
        }
        syncAllColliders = false;
        placeAll = true;
        if (staticSlots.Length < proxyCount) staticSlots = new int[proxies.Length];
        staticCount = 0;
        for (int i = 0; i < proxyCount; i++)
        {
            if (i + 2 * ObjectsAhead < proxyCount) Prefetch.Object(colliders[i + 2 * ObjectsAhead], 2);
            if (i + ObjectsAhead < proxyCount)
            {
                var ahead = colliders[i + ObjectsAhead];
                Prefetch.Object(ahead.Object, 2);
                Prefetch.Object(ahead.attachedBody, 1);
            }
            ref var p = ref proxies[i];
            var col = colliders[i];
            var node = col.Node;
            var bodyObj = col.attachedBody?.Object ?? col.Object;
            if (p.ListenStamp != col.Object.liveStamp || p.ListenBodyStamp != bodyObj.liveStamp)
            {
                p.ListenStamp = col.Object.liveStamp;
                p.ListenBodyStamp = bodyObj.liveStamp;
                byte listen = ListenersOf(col);
                if (listen != p.Listen) { p.Listen = listen; pairsStale = true; }
            }
            if (p.Kind == BodyKind.None)
            {
                staticSlots[staticCount++] = i;
                SyncStatic(i);
            }
            else if (p.OnBodyNode) p.Scale = node.LossyScale;
            else
            {
                var bodyNode = col.attachedBody!.Node;
                if (node.Parent == bodyNode)
                {
                    // A direct child: its local pose is already the offset, no world pose needed.
                    var bs = bodyNode.LossyScale;
                    p.RelPos = node.LocalPosition * bs;
                    p.RelRot = node.LocalRotation;
                    p.Scale = node.LocalScale * bs;
                }
                else ComputeRelative(i, col.attachedBody!);
            }
        }
    }

    /// <summary>Places static collider <paramref name="i"/> where its node now is.</summary>
    void SyncStatic(int i)
    {
        ref var p = ref proxies[i];
        var col = colliders[i];
        var node = col.Node;
        var pos = node.Position;
        var rot = node.Rotation;
        var scale = node.LossyScale;
        if (pos == p.RelPos && rot == p.RelRot && scale == p.Scale) return;
        p.RelPos = pos; p.RelRot = rot; p.Scale = scale;
        p.Shape = col.ComputeShape(pos, rot, scale);
        p.Shape.Bounds(out p.Min, out p.Max);
        staticMoved[i] = stepStamp;
        lastStaticMove = stepStamp;
        if (!p.Trigger) StaticMoved(i);
    }

    const byte ListensTrigger = 1;
    const byte ListensStrike = 2;
    const byte ListensStay = 4;

    /// <summary>Whether a live component on the collider's object, or on its body's object, takes trigger or strike calls.</summary>
    static byte ListenersOf(Collider c)
    {
        byte m = ListenersOn(c.Object);
        var body = c.attachedBody;
        if (body is not null && body.Object != c.Object) m |= ListenersOn(body.Object);
        return m;
    }

    static byte ListenersOn(SceneObject obj)
    {
        byte m = 0;
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var h = c.hooks;
            if ((h & (Hooks.Trigger | Hooks.Strike)) == 0 || !c.IsLive) continue;
            if ((h & Hooks.Trigger) != 0) m |= ListensTrigger;
            if ((h & Hooks.Strike) != 0) m |= ListensStrike;
            if ((h & Hooks.TriggerStay) != 0) m |= ListensStay;
        }
        return m;
    }

    /// <summary>Places body colliders at their bodies' new poses.</summary>
    void PlaceColliders()
    {
        escaped = false;
        if (proxyIndexStale) { BuildProxyIndex(); placeAll = true; }
        changedCount = 0;
        placedByIndex = !placeAll;
        placeAll = false;
        if (!placedByIndex)
        {
            // Every collider is placed: any may have moved.
            driftedCount = proxyCount;
            for (int i = 0; i < proxyCount; i++)
            {
                var kind = proxies[i].Kind;
                if (kind == BodyKind.Character) PlaceCharacterCollider(i);
                else if (kind == BodyKind.Solver) PlaceSolverCollider(i);
            }
        }
        else
        {
            // Only characters that are awake, were read from their nodes this step, or were put back by
            // the last step's rest snap can have moved.
            for (int c = 0; c < charCount; c++)
            {
                if (resting[c] != 0 && placeAt[c] != stepStamp) continue;
                for (int k = charProxyStart[c], end = charProxyStart[c + 1]; k < end; k++)
                {
                    int i = charProxies[k];
                    PlaceCharacterCollider(i);
                    NoteChanged(i);
                }
            }
            for (int k = 0; k < solverProxyCount; k++)
            {
                PlaceSolverCollider(solverProxies[k]);
                NoteChanged(solverProxies[k]);
            }
        }
        // Static colliders moved by their nodes (zones that follow someone) count too. The list of
        // them is as fresh as the slots: any change to who owns a slot reads every collider first.
        for (int k = 0; k < staticCount; k++)
        {
            int i = staticSlots[k];
            escaped |= Escaped(in proxies[i]);
            if (staticMoved[i] == stepStamp) NoteChanged(i);
        }
    }

    void PlaceCharacterCollider(int i)
    {
        ref var p = ref proxies[i];
        ref var c = ref chars[p.Body];
        var pos = c.Position;
        var rot = c.Rotation;
        // Characters mostly keep their heading: the shape around the body is reused, only moved.
        ref var cache = ref shapeCaches[i];
        if (!(cache.Valid && rot == cache.Rotation && p.RelPos == cache.RelPos && p.RelRot == cache.RelRot && p.Scale == cache.Scale))
        {
            var offset = p.OnBodyNode ? Vector3.Zero : Vector3.Transform(p.RelPos, rot);
            var shapeRot = p.OnBodyNode ? rot : Quaternion.Normalize(rot * p.RelRot);
            var was = cache;
            cache.Shape = colliders[i].ComputeShape(offset, shapeRot, p.Scale);
            cache.Shape.Bounds(out var lmin, out var lmax);
            cache.Min = lmin - new Vector3(ContactSkin);
            cache.Max = lmax + new Vector3(ContactSkin);
            // A turn that reshapes what it takes up (a box, a collider off the body's axis) ends
            // its rest; an upright capsule turned about its axis is the same shape but for rounding.
            if (!(was.Valid && Near(was.Min, cache.Min) && Near(was.Max, cache.Max) && Near(was.Shape.A, cache.Shape.A) && Near(was.Shape.B, cache.Shape.B)))
                resting[p.Body] = 0;
            cache.Rotation = rot;
            cache.RelPos = p.RelPos;
            cache.RelRot = p.RelRot;
            cache.Scale = p.Scale;
            cache.Valid = colliders[i].Kind != ShapeKind.Mesh;
        }
        p.Shape = cache.Shape;
        p.Shape.A += pos;
        p.Shape.B += pos;
        p.Min = cache.Min + pos;
        p.Max = cache.Max + pos;
        escaped |= Escaped(in p);
    }

    void PlaceSolverCollider(int i)
    {
        ref var p = ref proxies[i];
        SolverPose(p.Body, out var pos, out var rot);
        if (!p.OnBodyNode)
        {
            pos += Vector3.Transform(p.RelPos, rot);
            rot = Quaternion.Normalize(rot * p.RelRot);
        }
        p.Shape = colliders[i].ComputeShape(pos, rot, p.Scale);
        p.Shape.Bounds(out p.Min, out p.Max);
        escaped |= Escaped(in p);
    }

    /// <summary>Whether two placements differ by less than a step at rest may (<see cref="RestShift"/> on every axis).</summary>
    static bool Near(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z)) < RestShift;
    }

    static bool Escaped(in Proxy p) =>
        (p.Min.X < p.FatMin.X) | (p.Min.Y < p.FatMin.Y) | (p.Min.Z < p.FatMin.Z) | (p.Max.X > p.FatMax.X) | (p.Max.Y > p.FatMax.Y) | (p.Max.Z > p.FatMax.Z);

    void PlaceCharacterColliders()
    {
        escaped = false;
        // Only characters the contact pass pushed have moved since they were placed.
        for (int q = 0; q < pushedCount; q++)
        {
            int c = pushedChars[q];
            var d = chars[c].Push;
            if (d == Vector3.Zero) continue;
            for (int k = charProxyStart[c], end = charProxyStart[c + 1]; k < end; k++)
            {
                int i = charProxies[k];
                ref var p = ref proxies[i];
                p.Shape.A += d;
                p.Shape.B += d;
                p.Min += d;
                p.Max += d;
                escaped |= Escaped(in p);
                NoteChanged(i);
            }
        }
    }

    void BuildGrid()
    {
        hugeCount = 0;
        uint triggerLayers = 0;
        float inv = 1f / CellSize;
        int cellsTotal = 0;
        float reach = lastDt * ReachSteps;
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            // Widen by what the collider may cover before the search runs again, so that the
            // quick ones (a lunging fighter, a thrown stone) do not force an early search.
            float speed = p.Kind switch
            {
                BodyKind.Character => chars[p.Body].Velocity.Length(),
                BodyKind.Solver => SolverPointVelocity(p.Body, p.Shape.Center).Length(),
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
        solidGrid.BeginCount(buckets);
        triggerGrid.BeginCount(buckets);
        // Count per bucket, then place each item straight at its sorted place.
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            if (p.Huge) continue;
            var start = (p.Trigger ? triggerGrid : solidGrid).Start;
            for (int x = p.X0; x <= p.X1; x++)
                for (int z = p.Z0; z <= p.Z1; z++) start[(CellHash(x, z) & bucketMask) + 1]++;
        }
        solidGrid.EndCount(buckets);
        triggerGrid.EndCount(buckets);
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            if (p.Huge) continue;
            var half = p.Trigger ? triggerGrid : solidGrid;
            var start = half.Start;
            var items = half.Sorted;
            byte flags = (byte)((p.Listen & ListensTrigger) != 0 ? ItemListens : 0);
            if (IsMovable(in p)) flags |= ItemMovable;
            for (int x = p.X0; x <= p.X1; x++)
                for (int z = p.Z0; z <= p.Z1; z++)
                {
                    ref var e = ref items[start[CellHash(x, z) & bucketMask]++];
                    e.Min = p.FatMin; e.Max = p.FatMax; e.Proxy = i; e.Body = p.Body; e.Kind = p.Kind; e.Layer = p.Layer; e.Flags = flags;
                    e.X0 = p.X0; e.Z0 = p.Z0; e.CX = x; e.CZ = z;
                }
        }
        solidGrid.EndPlace(buckets);
        triggerGrid.EndPlace(buckets);
        BuildLayerGrids(triggerLayers);
        triggersMeetTriggers = false;
        for (int l = 0; l < 32; l++)
            if ((triggerLayers & (1u << l)) != 0 && (layerMasks[l] & triggerLayers) != 0) triggersMeetTriggers = true;
        gridBuilt = true;
        gridStale = false;
    }

    /// <summary>Copies the solid items of every layer some trigger layer meets into that layer's own grid.</summary>
    void BuildLayerGrids(uint triggerLayers)
    {
        uint wanted = 0;
        for (int l = 0; l < 32; l++)
            if ((triggerLayers & (1u << l)) != 0) wanted |= layerMasks[l];
        Span<int> cells = stackalloc int[32];
        cells.Clear();
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            if (p.Huge || p.Trigger || (wanted & (1u << p.Layer)) == 0) continue;
            cells[p.Layer] += (p.X1 - p.X0 + 1) * (p.Z1 - p.Z0 + 1);
        }
        layerGridLayers = 0;
        for (int l = 0; l < 32; l++)
        {
            if (cells[l] == 0) continue;
            layerGridLayers |= 1u << l;
            var g = layerGrids[l] ??= new GridHalf();
            int buckets = 64;
            while (buckets < cells[l] * 2) buckets *= 2;
            g.Mask = buckets - 1;
            g.BeginCount(buckets);
        }
        var solids = solidGrid.Sorted;
        for (int k = 0; k < solidGrid.Count; k++)
        {
            ref var e = ref solids[k];
            if ((layerGridLayers & (1u << e.Layer)) == 0) continue;
            var g = layerGrids[e.Layer]!;
            g.Start[(CellHash(e.CX, e.CZ) & g.Mask) + 1]++;
        }
        for (int l = 0; l < 32; l++)
            if ((layerGridLayers & (1u << l)) != 0) layerGrids[l]!.EndCount(layerGrids[l]!.Mask + 1);
        for (int k = 0; k < solidGrid.Count; k++)
        {
            ref var e = ref solids[k];
            if ((layerGridLayers & (1u << e.Layer)) == 0) continue;
            var g = layerGrids[e.Layer]!;
            g.Sorted[g.Start[CellHash(e.CX, e.CZ) & g.Mask]++] = e;
        }
        for (int l = 0; l < 32; l++)
            if ((layerGridLayers & (1u << l)) != 0) layerGrids[l]!.EndPlace(layerGrids[l]!.Mask + 1);
    }

    static int CellHash(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u));

    void FindPairs()
    {
        if (flagsValid) CarryPairs();
        else KeepOverlaps();
        candidateCount = 0;
        contactCount = 0;
        contactIndexStale = true;
        // Something changed that the rest did not see (a collider, layer, owner or setting): all wake.
        if (pairsStale) Array.Clear(resting, 0, charCount);
        pairsStale = false;
        stepsOnPairs = 0;
        searchStamp++;
        driftedCount = 0;
        PairSearchCount++;
        int buckets = bucketMask + 1;
        var solids = solidGrid.Sorted;
        var triggers = triggerGrid.Sorted;
        var solidStart = solidGrid.Start;
        var triggerStart = triggerGrid.Start;
        var masks = layerMasks;
        for (int b = 0; b < buckets; b++)
        {
            int s0 = solidStart[b], s1 = solidStart[b + 1];
            int t0 = triggerStart[b], t1 = triggerStart[b + 1];
            // Solids with solids: only pairs with a character, where something can give way, are ours
            // (the solver has the rest).
            for (int i = s0; i < s1; i++)
            {
                ref var a = ref solids[i];
                for (int j = i + 1; j < s1; j++)
                {
                    ref var c = ref solids[j];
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
                ref var a = ref triggers[i];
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
                    ref var c = ref triggers[j];
                    if (((a.Kind != BodyKind.None) | (c.Kind != BodyKind.None)) & (((a.Flags | c.Flags) & ItemListens) != 0) && Meet(in a, in c, masks))
                        AddCandidate(a.Proxy, c.Proxy, true);
                }
            }
        }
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
    /// The cheap tests, in one branch: same cell; the pair is reported only in the cell holding the
    /// low corner of the two boxes' overlap; boxes overlap; layers meet; not one body's own colliders.
    /// </summary>
    static bool Meet(in GridItem a, in GridItem c, uint[] masks) =>
        (c.CX == a.CX) & (c.CZ == a.CZ)
        & (Math.Max(a.X0, c.X0) == a.CX) & (Math.Max(a.Z0, c.Z0) == a.CZ)
        & (a.Max.X >= c.Min.X) & (c.Max.X >= a.Min.X) & (a.Max.Y >= c.Min.Y) & (c.Max.Y >= a.Min.Y) & (a.Max.Z >= c.Min.Z) & (c.Max.Z >= a.Min.Z)
        & ((masks[a.Layer] & (1u << c.Layer)) != 0)
        & !((a.Kind == c.Kind) & (a.Body == c.Body));

    void Consider(int i, int j)
    {
        ref var a = ref proxies[i];
        ref var b = ref proxies[j];
        if (a.Kind == BodyKind.None && b.Kind == BodyKind.None) return;
        if (a.Kind == b.Kind && a.Body == b.Body) return;
        if ((layerMasks[a.Layer] & (1u << b.Layer)) == 0) return;
        if (a.FatMax.X < b.FatMin.X || b.FatMax.X < a.FatMin.X || a.FatMax.Y < b.FatMin.Y || b.FatMax.Y < a.FatMin.Y || a.FatMax.Z < b.FatMin.Z || b.FatMax.Z < a.FatMin.Z) return;
        bool trigger = a.Trigger || b.Trigger;
        // Overlaps nobody listens to are not even tested.
        if (trigger && ((a.Listen | b.Listen) & ListensTrigger) == 0) return;
        if (!trigger)
        {
            // Solids meet here only when a character is involved; the solver handles the rest.
            if (a.Kind != BodyKind.Character && b.Kind != BodyKind.Character) return;
            if (a.Kind != BodyKind.Character) (i, j) = (j, i);
            ref var ch = ref proxies[i];
            ref var other = ref proxies[j];
            if (chars[ch.Body].Kinematic && !IsMovable(in other)) return;
        }
        AddCandidate(i, j, trigger);
    }

    void AddCandidate(int a, int b, bool trigger)
    {
        if (!trigger)
        {
            if (contactCount == contacts.Length) Array.Resize(ref contacts, contactCount * 2);
            ref var pa = ref proxies[a];
            ref var pb = ref proxies[b];
            contacts[contactCount++] = new ContactPair
            {
                A = a, B = b, CharA = pa.Body,
                Other = pb.Kind switch { BodyKind.Character => pb.Body, BodyKind.None => ~b, _ => SolverBody },
                Heard = ((pa.Listen | pb.Listen) & ListensStrike) != 0,
                Firm = !IsMovable(in pb),
            };
            return;
        }
        if (candidateCount == candidates.Length) ReserveCandidates(candidateCount * 2);
        ref var c = ref candidates[candidateCount++];
        c.A = a;
        c.B = b;
        c.Stays = ((proxies[a].Listen | proxies[b].Listen) & ListensStay) != 0;
    }

    bool IsMovable(in Proxy p) => p.Kind switch
    {
        BodyKind.Character => !chars[p.Body].Kinematic,
        BodyKind.Solver => SolverInverseMass(p.Body) > 0,
        _ => false,
    };

    void ResolveContacts()
    {
        strikeCount = 0;
        firmCount = 0;
        pushedCount = 0;
        if (lastStaticMove != stepStamp)
        {
            ResolveDueContacts();
            return;
        }
        for (int pass = 0; pass < 2; pass++)
        {
            int count = pass == 0 ? contactCount : firmCount;
            for (int m = 0; m < count; m++)
            {
                int k = pass == 0 ? m : firm[m];
                ref var cand = ref contacts[k];
                // The second pass only pushes characters back out of what does not give way.
                if (pass == 0 && IsFirm(in cand))
                {
                    if (firmCount == firm.Length) Array.Resize(ref firm, firmCount * 2);
                    firm[firmCount++] = k;
                }
                if (resting[cand.CharA] != 0 && IsQuiet(in cand)) continue;
                ResolveContact(k, pass);
            }
        }
    }

    bool IsFirm(in ContactPair cand) => cand.Other == SolverBody ? !IsMovable(in proxies[cand.B]) : cand.Firm;

    /// <summary>
    /// The contact pass of a step in which no static moved: only pairs with an awake character
    /// in them, or tested every step, are visited, in the same order as the whole list. A
    /// character woken by a push on the way has its later pairs visited too, as in the whole list.
    /// </summary>
    void ResolveDueContacts()
    {
        if (contactIndexStale) BuildContactIndex();
        Array.Clear(contactDue, 0, contactCount);
        for (int q = 0; q < alwaysContactCount; q++) contactDue[alwaysContacts[q]] = 1;
        for (int c = 0; c < charCount; c++)
            if (resting[c] == 0) MarkContactsOf(c);
        dueMode = true;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int k = NextDue(0); k >= 0; k = NextDue(k + 1))
                if (pass == 0 || IsFirm(in contacts[k])) ResolveContact(k, pass);
        }
        dueMode = false;
    }

    /// <summary>The first pair from <paramref name="from"/> on that this step visits, or −1. Pairs marked while the pass runs are seen.</summary>
    int NextDue(int from)
    {
        int at = contactDue.AsSpan(from, contactCount - from).IndexOfAnyExcept((byte)0);
        return at < 0 ? -1 : from + at;
    }

    void MarkContactsOf(int c)
    {
        for (int m = contactOfStart[c], end = contactOfStart[c + 1]; m < end; m++) contactDue[contactOf[m]] = 1;
    }

    /// <summary>A resting character was pushed awake during the contact pass: in the due pass, its pairs are visited from here on.</summary>
    void Woken(int c)
    {
        resting[c] = 0;
        if (dueMode) MarkContactsOf(c);
    }

    // Every contact pair by character (those of character c are contactOf[contactOfStart[c] ..
    // contactOfStart[c + 1])), the pairs tested whatever rests, and which pairs this step visits.
    bool contactIndexStale = true;
    int[] contactOfStart = new int[65];
    int[] contactOf = new int[128];
    int[] alwaysContacts = new int[16];
    int alwaysContactCount;
    byte[] contactDue = new byte[256];
    bool dueMode;
    int lastStaticMove = -1;

    void BuildContactIndex()
    {
        contactIndexStale = false;
        if (contactOfStart.Length < charCount + 1) contactOfStart = new int[chars.Length + 1];
        if (contactOf.Length < 2 * contactCount) contactOf = new int[2 * contacts.Length];
        if (alwaysContacts.Length < contactCount) alwaysContacts = new int[contacts.Length];
        if (contactDue.Length < contactCount) contactDue = new byte[contacts.Length];
        Array.Clear(contactOfStart, 0, charCount + 1);
        alwaysContactCount = 0;
        for (int k = 0; k < contactCount; k++)
        {
            ref var cand = ref contacts[k];
            contactOfStart[cand.CharA]++;
            if (cand.Other >= 0) contactOfStart[cand.Other]++;
            if (cand.Heard || cand.Other == SolverBody) alwaysContacts[alwaysContactCount++] = k;
        }
        CountingSort.CountsToEnds(contactOfStart.AsSpan(0, charCount + 1));
        for (int k = contactCount - 1; k >= 0; k--)
        {
            ref var cand = ref contacts[k];
            contactOf[--contactOfStart[cand.CharA]] = k;
            if (cand.Other >= 0) contactOf[--contactOfStart[cand.Other]] = k;
        }
    }

    void ResolveContact(int k, int pass)
    {
        ref var cand = ref contacts[k];
        ref var pa = ref proxies[cand.A];
        ref var pb = ref proxies[cand.B];
        ref var ca = ref chars[pa.Body];
        bool bPushed = pb.Kind == BodyKind.Character;
        var pushB = bPushed ? chars[pb.Body].Push : Vector3.Zero;
        // A character's box is wider than its shape by the contact skin, so boxes apart
        // mean shapes further apart than any test could report: about a third of the
        // pairs in a crowd end here, before any shape is copied.
        var from = pa.Min + ca.Push - pushB;
        var to = pa.Max + ca.Push - pushB;
        if ((to.X < pb.Min.X) | (pb.Max.X < from.X) | (to.Y < pb.Min.Y) | (pb.Max.Y < from.Y) | (to.Z < pb.Min.Z) | (pb.Max.Z < from.Z)) return;
        var sa = pa.Shape;
        sa.A += ca.Push; sa.B += ca.Push;
        var sb = pb.Shape;
        if (bPushed) { sb.A += pushB; sb.B += pushB; }
        if (!Penetration(in sa, in sb, colliders[cand.B], out var n, out float depth, out var point)) return;
        if (pass == 0 && ((pa.Listen | pb.Listen) & ListensStrike) != 0)
        {
            ulong key = PairTable.Key(pa.Serial, pb.Serial);
            int was = previous.Find(key);
            if (depth < (was >= 0 ? -ContactSkin : 0f)) return;
            if (was >= 0) previous[was].Seen = stepStamp;
            var lo = pa.Serial < pb.Serial ? colliders[cand.A] : colliders[cand.B];
            var hi = pa.Serial < pb.Serial ? colliders[cand.B] : colliders[cand.A];
            current.Add(key, PairTable.TouchPair, lo, hi);
            if (was < 0) RecordStrike(cand.A, cand.B, n, point);
        }
        // Overlaps smaller than the rest snap are left alone: pushed apart, two characters at
        // rest would be put back where they stood, and the push would only wake them.
        if (depth <= RestShift) return;
        Separate(cand.A, cand.B, n, depth, point);
    }

    /// <summary>
    /// Whether a pair whose character rests can be passed over: the other side rests too, or is
    /// static and kept still. Both stood this way through a whole step that moved neither, so
    /// testing them again would find the same. A static that moved ends the rest: the character's
    /// footing may have gone with it.
    /// </summary>
    bool IsQuiet(in ContactPair pair)
    {
        int other = pair.Other;
        if (other < 0 && other != SolverBody && staticMoved[~other] == stepStamp)
        {
            resting[pair.CharA] = 0;
            return false;
        }
        if (pair.Heard) return false;
        return other >= 0 ? resting[other] != 0 : other != SolverBody;
    }

    void Separate(int ia, int ib, Vector3 n, float depth, Vector3 point)
    {
        ref var pa = ref proxies[ia];
        ref var pb = ref proxies[ib];
        ref var ca = ref chars[pa.Body];
        float wa = ca.InvMass;
        float wb = pb.Kind switch
        {
            BodyKind.Character => chars[pb.Body].InvMass,
            BodyKind.Solver => SolverInverseMass(pb.Body),
            _ => 0f,
        };
        float w = wa + wb;
        if (w <= 0) return;
        var shiftA = n * (depth * wa / w);
        ca.Position += shiftA;
        ca.Push += shiftA;
        if (wa > 0) { ca.Sleeping = false; if (resting[pa.Body] != 0) Woken(pa.Body); NotePushed(pa.Body); }
        // Held up by another body, a character stays awake: it must fall when that moves away.
        bool propped = pb.Kind != BodyKind.None && MathF.Abs(n.Y) > PropSlope;
        if (propped) ca.ProppedStep = stepStamp;
        Vector3 vb = Vector3.Zero;
        if (pb.Kind == BodyKind.Character)
        {
            ref var cb = ref chars[pb.Body];
            var shiftB = n * (-depth * wb / w);
            cb.Position += shiftB;
            cb.Push += shiftB;
            if (wb > 0) { cb.Sleeping = false; if (resting[pb.Body] != 0) Woken(pb.Body); NotePushed(pb.Body); }
            if (propped) cb.ProppedStep = stepStamp;
            vb = cb.Velocity;
        }
        else if (pb.Kind == BodyKind.Solver)
        {
            if (wb > 0) SolverNudge(pb.Body, n * (-depth * wb / w));
            vb = SolverPointVelocity(pb.Body, point);
        }
        var rel = ca.Velocity - vb;
        float vn = Vector3.Dot(rel, n);
        if (vn >= 0) return;
        float e = MathF.Max(pa.Bounce, pb.Bounce);
        float j = -(1 + e) * vn / w;
        var impulse = n * j;
        if (pb.Kind != BodyKind.Character)
        {
            // Characters slide past each other; against the world and solver bodies they grip.
            var vt = rel - n * vn;
            float vtLen = vt.Length();
            if (vtLen > 1e-6f)
            {
                float mu = (pa.Friction + pb.Friction) * 0.5f;
                float jt = MathF.Min(vtLen / w, mu * j);
                impulse -= vt * (jt / vtLen);
            }
        }
        ca.Velocity += impulse * wa;
        if (pb.Kind == BodyKind.Character) chars[pb.Body].Velocity -= impulse * wb;
        else if (pb.Kind == BodyKind.Solver && wb > 0) SolverImpulseAt(pb.Body, -impulse, point);
    }

    void NotePushed(int c)
    {
        if (pushedStamp[c] == stepStamp) return;
        pushedStamp[c] = stepStamp;
        pushedChars[pushedCount++] = c;
    }

    void RecordStrike(int ia, int ib, Vector3 n, Vector3 point)
    {
        if (strikeCount == strikes.Length) Array.Resize(ref strikes, strikeCount * 2);
        ref var pa = ref proxies[ia];
        ref var pb = ref proxies[ib];
        var va = chars[pa.Body].Velocity;
        var vb = pb.Kind switch
        {
            BodyKind.Character => chars[pb.Body].Velocity,
            BodyKind.Solver => SolverPointVelocity(pb.Body, point),
            _ => Vector3.Zero,
        };
        strikes[strikeCount++] = new PhysicsEvent
        {
            Kind = PhysicsEventKind.Strike,
            A = colliders[ia], B = colliders[ib], SerialA = pa.Serial, SerialB = pb.Serial,
            Point = point, Normal = n, RelativeVelocity = vb - va,
        };
    }

    internal void AddSolverStrike(Collider a, Collider b, Vector3 point, Vector3 normalTowardA, Vector3 velocityOfBRelativeToA)
    {
        if (strikeCount == strikes.Length) Array.Resize(ref strikes, strikeCount * 2);
        strikes[strikeCount++] = new PhysicsEvent
        {
            Kind = PhysicsEventKind.Strike,
            A = a, B = b, SerialA = a.serial, SerialB = b.serial,
            Point = point, Normal = normalTowardA, RelativeVelocity = velocityOfBRelativeToA,
        };
    }

    /// <summary>
    /// Tests trigger pairs and compares them with the last step's: both lists are sorted by the
    /// pair's serials and merged, which reads memory in order (a hash of thousands of pairs would
    /// miss the cache at every lookup). Calls come in that order: enters and stays, then exits.
    /// </summary>
    void TestTriggers()
    {
        eventCount = 0;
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
        if (flagsValid && !lostCores && placedByIndex)
        {
            // A step that placed only what moved: the other cores are as they were, and travelled nothing.
            for (int q = 0; q < changedCount; q++) ReadCore(changedSlots[q]);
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
        if (flagsValid || carried) TestTriggersInPlace();
        else TestTriggersSorted();
        if (!steady) BuildWatch();
        flagsValid = true;
        carried = false;
    }

    static Core CoreOf(in WorldShape sh) => new() { A = sh.A, B = sh.B, Radius = sh.Radius, Round = sh.Kind is ShapeKind.Sphere or ShapeKind.Capsule };

    /// <summary>Reads slot <paramref name="i"/>'s core again and adds what it travelled since the last.</summary>
    void ReadCore(int i)
    {
        var c = CoreOf(in proxies[i].Shape);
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
    void TestTriggersInPlace()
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

    int[] duePairs = new int[256];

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
        var moved = travel.AsSpan(0, proxyCount);
        var due = duePairs;
        int count = 0;
        for (int k = 0; k < cands.Length; k++)
        {
            ref var c = ref cands[k];
            if (moved[c.A] + moved[c.B] >= budget[k] || (flags[k] != 0 & c.Stays)) due[count++] = k;
        }
        return count;
    }

    /// <summary>Records a call for the pair of slots, lower serial first, with what each side listens to now.</summary>
    void AddPairEvent(PhysicsEventKind kind, in PairCandidate cand)
    {
        ref var pa = ref proxies[cand.A];
        ref var pb = ref proxies[cand.B];
        bool aLow = pa.Serial < pb.Serial;
        AddEvent(kind, colliders[aLow ? cand.A : cand.B], colliders[aLow ? cand.B : cand.A], aLow ? pa.Listen : pb.Listen, aLow ? pb.Listen : pa.Listen);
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
            return Overlaps(in proxies[a].Shape, in proxies[b].Shape, colliders[a], colliders[b]);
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

    /// <summary>
    /// Before the candidates or the collider slots change, the last step's overlaps (kept as flags on
    /// the candidates) are written out as a sorted list, for the next sorted merge.
    /// </summary>
    void KeepOverlaps()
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

    void TestTriggersSorted()
    {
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
                AddEvent(PhysicsEventKind.Enter, o.Lo!, o.Hi!, o.ListenLo, o.ListenHi);
            }
            else if (i >= n || beforeKeys[j] < keys[i]) exitIndex[exits++] = beforeOrder[j++];
            else
            {
                // Still overlapping: a stay, for whoever takes stays (most sensors only look for entries).
                ref var o = ref now[order[i++]];
                j++;
                if (((o.ListenLo | o.ListenHi) & ListensStay) != 0) AddEvent(PhysicsEventKind.Stay, o.Lo!, o.Hi!, o.ListenLo, o.ListenHi);
            }
        }
        // A pair ends with an exit only while both colliders are still the ones that met.
        for (int e = 0; e < exits; e++)
        {
            ref var o = ref before[exitIndex[e]];
            var a = o.Lo!;
            var b = o.Hi!;
            if (a.slot < 0 || b.slot < 0 || a.serial != (int)(o.Key >> 32) || b.serial != (int)(uint)o.Key) continue;
            AddEvent(PhysicsEventKind.Exit, a, b, ListenersOf(a), ListenersOf(b));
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

    void AddEvent(PhysicsEventKind kind, Collider a, Collider b, byte listenA = ListensTrigger, byte listenB = ListensTrigger)
    {
        if (eventCount == events.Length) Array.Resize(ref events, eventCount * 2);
        ref var e = ref events[eventCount++];
        e.Kind = kind; e.A = a; e.B = b; e.SerialA = a.serial; e.SerialB = b.serial; e.ListenA = listenA; e.ListenB = listenB;
    }

    /// <summary>A character that moved less than this in a step (m) and is slower than <see cref="RestSpeed"/> is at rest.</summary>
    const float RestShift = 1e-5f;

    /// <summary>Speed (m/s) below which a character whose step moved it less than <see cref="RestShift"/> is at rest.</summary>
    const float RestSpeed = 1e-3f;

    /// <summary>A push from another body this steep (the vertical share of its direction) means one stands on the other.</summary>
    const float PropSlope = 0.5f;

    void WriteBack()
    {
        writingNodes = true;
        for (int i = 0; i < charCount; i++)
        {
            ref var c = ref chars[i];
            if (c.Kinematic && c.HasWritten) { c.Written = c.Position; continue; }
            if (c.Position == c.Written) continue;
            // At rest, a step leaves a character a rounding error off where it stood; kept, that error
            // would move it, its node and every pair it is in a little each step for good. It stays
            // where it was instead, and starts the next step exactly as it started this one.
            if (c.HasWritten && (c.Position - c.Written).LengthSquared() < RestShift * RestShift && c.Velocity.LengthSquared() < RestSpeed * RestSpeed)
            {
                c.Position = c.Written;
                c.Velocity = Vector3.Zero;
                // A step that left it where it began would do so again: it rests until something
                // reaches it, and costs nothing meanwhile.
                if (c.ProppedStep != stepStamp && !c.Sleeping) resting[i] = 1;
                placeAt[i] = stepStamp + 1;
                continue;
            }
            charBodies[i].Node.Position = c.Position;
            c.Written = c.Position;
            c.HasWritten = true;
        }
        writingNodes = false;
        SolverWriteBack();
    }

    /// <summary>Touching pairs of this step become the last step's; pairs not met again have simply ended.</summary>
    void FinishPairs()
    {
        (previous, current) = (current, previous);
        current.Clear();
    }

    void Deliver()
    {
        for (int i = 0; i < eventCount; i++)
        {
            ref var e = ref events[i];
            DeliverTrigger(in e);
        }
        for (int i = 0; i < strikeCount; i++)
        {
            ref var e = ref strikes[i];
            if (!Valid(e.A, e.SerialA) || !Valid(e.B, e.SerialB)) continue;
            var toA = new Strike(e.B, e.B.AttachedRigidBody, e.RelativeVelocity, e.Point, e.Normal);
            SendStrike(e.A, in toA);
            if (!Valid(e.A, e.SerialA) || !Valid(e.B, e.SerialB)) continue;
            var toB = new Strike(e.A, e.A.AttachedRigidBody, -e.RelativeVelocity, e.Point, -e.Normal);
            SendStrike(e.B, in toB);
        }
        Array.Clear(events, 0, eventCount);
        Array.Clear(strikes, 0, strikeCount);
        eventCount = 0;
        strikeCount = 0;
    }

    static bool Valid(Collider c, int serial) => c.slot >= 0 && c.serial == serial;

    static void DeliverTrigger(in PhysicsEvent e)
    {
        if (!Valid(e.A, e.SerialA) || !Valid(e.B, e.SerialB)) return;
        byte need = e.Kind == PhysicsEventKind.Stay ? ListensStay : ListensTrigger;
        if ((e.ListenA & need) != 0) SendTrigger(e.Kind, e.A, e.B);
        if ((e.ListenB & need) == 0 || !Valid(e.A, e.SerialA) || !Valid(e.B, e.SerialB)) return;
        SendTrigger(e.Kind, e.B, e.A);
    }

    static void SendTrigger(PhysicsEventKind kind, Collider self, Collider other)
    {
        var obj = self.Object;
        SendTriggerTo(obj, kind, other);
        var body = self.attachedBody;
        if (body is not null && body.Object != obj) SendTriggerTo(body.Object, kind, other);
    }

    static void SendTriggerTo(SceneObject obj, PhysicsEventKind kind, Collider other)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.hooks & (kind == PhysicsEventKind.Stay ? Hooks.TriggerStay : Hooks.Trigger)) == 0 || !c.IsLive) continue;
            switch (kind)
            {
                case PhysicsEventKind.Enter: c.RunTriggerEnter(other); break;
                case PhysicsEventKind.Stay: c.RunTriggerStay(other); break;
                default: c.RunTriggerExit(other); break;
            }
        }
    }

    static void SendStrike(Collider self, in Strike strike)
    {
        var obj = self.Object;
        SendStrikeTo(obj, in strike);
        var body = self.attachedBody;
        if (body is not null && body.Object != obj) SendStrikeTo(body.Object, in strike);
    }

    static void SendStrikeTo(SceneObject obj, in Strike strike)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.hooks & Hooks.Strike) != 0 && c.IsLive) c.RunStrike(in strike);
        }
    }
}
