using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>The per-step state of one upright character, kept in one contiguous array.</summary>
internal struct CharacterState
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector3 Force;
    public Quaternion Rotation;
    public Vector3 Written;
    public Vector3 Push;
    public float InvMass;
    public float Drag;
    public bool Gravity;
    public bool Kinematic;
    public bool Sleeping;
    public bool HasWritten;
    public int ProppedStep;
}

/// <summary>A live collider as the step sees it.</summary>
internal struct Proxy
{
    // What the pair tests read comes first, so that a test touches as few cache lines as it can.
    public WorldShape Shape;
    public Vector3 Min;
    public Vector3 Max;
    public int Serial;
    public int Body;
    public BodyKind Kind;
    public byte Layer;
    public byte Listen;
    public bool Trigger;
    public bool OnBodyNode;
    public bool Huge;
    public float Friction;
    public float Bounce;
    public Vector3 FatMin;
    public Vector3 FatMax;
    public int X0;
    public int Z0;
    public int X1;
    public int Z1;
    public Vector3 RelPos;
    public Quaternion RelRot;
    public Vector3 Scale;
    // The live stamps of the collider's object and its body's object when Listen was last worked out.
    public int ListenStamp;
    public int ListenBodyStamp;
}

/// <summary>A character collider's shape around its body, kept while the body keeps its heading.</summary>
internal struct ShapeCache
{
    public WorldShape Shape;
    public Vector3 Min;
    public Vector3 Max;
    public Quaternion Rotation;
    public Vector3 RelPos;
    public Quaternion RelRot;
    public Vector3 Scale;
    public bool Valid;
}

public sealed partial class PhysicsWorld
{
    RigidBody[] charBodies = new RigidBody[64];
    CharacterState[] chars = new CharacterState[64];
    int charCount;

    // Which characters rest: a step left them where it began, and nothing has reached them since.
    // Resting ones are not moved, and their pairs with others at rest or with still statics are not
    // tested. Kept apart from the states so that the contact pass reads one byte per side.
    byte[] resting = new byte[64];

    // Characters whose node, or whose moves and forces asked for, may have changed since the last
    // step read them; the others are not read at all. Until a step has read them all, all count.
    byte[] charTouched = new byte[64];
    int[] touchedChars = new int[64];
    int touchedCount;
    bool allCharsTouched = true;
    // Kinematic characters follow their nodes, and take a velocity from each step's move: every step reads them.
    int[] kinematicChars = new int[64];
    int kinematicCount;
    // While physics writes nodes itself, what it writes is already what it holds.
    bool writingNodes;

    /// <summary>Character <paramref name="slot"/>'s node or requests changed: the next step reads it.</summary>
    internal void CharacterTouched(int slot)
    {
        if (writingNodes || allCharsTouched || charTouched[slot] != 0) return;
        charTouched[slot] = 1;
        touchedChars[touchedCount++] = slot;
    }

    /// <summary>A node above characters moved, or characters came or went: the next step reads every one.</summary>
    internal void AllCharactersTouched() => allCharsTouched = true;

    /// <summary>A collider or body came, went or changed owner: the next step reads every collider again and files the slots anew.</summary>
    void SlotsChanged()
    {
        syncAllColliders = true;
        proxyIndexStale = true;
    }

    Collider[] colliders = new Collider[64];
    Proxy[] proxies = new Proxy[64];
    ShapeCache[] shapeCaches = new ShapeCache[64];
    int proxyCount;

    readonly List<Collider> pending = new();
    readonly List<Collider> scratchColliders = new();

    // ---- bodies ----

    internal void AddBody(RigidBody rb)
    {
        if (rb.slot >= 0) return;
        rb.Object.hostsPhysics = true;
        SlotsChanged();
        var node = rb.Node;
        node.placesBody = rb;
        node.MarkHoldersAbove();
        allCharsTouched = true;
        rb.depth = 0;
        for (var n = node.Parent; n is not null; n = n.Parent) rb.depth++;
        if (rb.IsCharacter)
        {
            rb.kind = BodyKind.Character;
            if (charCount == chars.Length)
            {
                Array.Resize(ref chars, charCount * 2);
                Array.Resize(ref charBodies, charCount * 2);
                Array.Resize(ref resting, charCount * 2);
                Array.Resize(ref charTouched, charCount * 2);
                Array.Resize(ref touchedChars, charCount * 2);
                Array.Resize(ref kinematicChars, charCount * 2);
                Array.Resize(ref placeAt, charCount * 2);
            }
            int s = charCount++;
            resting[s] = 0;
            rb.slot = s;
            charBodies[s] = rb;
            chars[s] = new CharacterState
            {
                Position = node.Position,
                Rotation = node.Rotation,
                Velocity = rb.StoredVelocity,
                Sleeping = rb.sleeping,
            };
            chars[s].Written = chars[s].Position;
            chars[s].HasWritten = true;
            ApplyCharacterSettings(rb);
        }
        else
        {
            rb.kind = BodyKind.Solver;
            AddSolverBody(rb);
        }
        // Colliders already live below the body now belong to it.
        scratchColliders.Clear();
        rb.Object.GetComponentsInChildren(scratchColliders, includeInactive: false);
        foreach (var c in scratchColliders)
            if (c.slot >= 0) pending.Add(c);
        scratchColliders.Clear();
    }

    internal void RemoveBody(RigidBody rb)
    {
        int s = rb.slot;
        if (s < 0) return;
        var kind = rb.kind;
        rb.StoredVelocity = GetVelocity(rb);
        rb.StoredAngularVelocity = GetAngularVelocity(rb);
        rb.sleeping = IsSleeping(rb);
        int last;
        if (kind == BodyKind.Character)
        {
            last = --charCount;
            if (s != last)
            {
                chars[s] = chars[last];
                resting[s] = resting[last];
                charBodies[s] = charBodies[last];
                charBodies[s].slot = s;
            }
            charBodies[last] = null!;
        }
        else
        {
            last = solverCount - 1;
            RemoveSolverBody(rb);
        }
        // Colliders of the body look for a new owner; those of the body moved into the hole follow it.
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            if (p.Kind != kind) continue;
            if (p.Body == s)
            {
                DetachOwner(i);
                pending.Add(colliders[i]);
            }
            else if (p.Body == last) p.Body = s;
        }
        rb.slot = -1;
        rb.kind = BodyKind.None;
        if (rb.Node.placesBody == rb) rb.Node.placesBody = null;
        SlotsChanged();
        allCharsTouched = true;
    }

    /// <summary>The body changed what kind it is (rotation locks): it leaves and joins again.</summary>
    internal void Rebuild(RigidBody rb)
    {
        RemoveBody(rb);
        AddBody(rb);
    }

    internal void OnBodyChanged(RigidBody rb)
    {
        pairsStale = true;
        allCharsTouched = true;
        if (rb.kind == BodyKind.Character) ApplyCharacterSettings(rb);
        else if (rb.kind == BodyKind.Solver) ApplySolverSettings(rb);
    }

    void ApplyCharacterSettings(RigidBody rb)
    {
        ref var c = ref chars[rb.slot];
        c.InvMass = rb.IsKinematic ? 0 : 1f / rb.Mass;
        c.Drag = rb.Drag;
        c.Gravity = rb.UseGravity;
        c.Kinematic = rb.IsKinematic;
    }

    internal Vector3 GetVelocity(RigidBody rb) => rb.kind switch
    {
        BodyKind.Character => chars[rb.slot].Velocity,
        BodyKind.Solver => SolverVelocity(rb),
        _ => rb.StoredVelocity,
    };

    internal void SetVelocity(RigidBody rb, Vector3 v)
    {
        if (rb.kind == BodyKind.Character) SetCharacterVelocity(rb.slot, v);
        else if (rb.kind == BodyKind.Solver) SetSolverVelocity(rb, v);
    }

    /// <summary>
    /// <see cref="SetVelocity"/> for the character in <paramref name="slot"/>: a caller that kept
    /// the slot leaves the body object unread.
    /// </summary>
    internal void SetCharacterVelocity(int slot, Vector3 v)
    {
        ref var c = ref chars[slot];
        if (c.Kinematic) return;
        if (v != c.Velocity) resting[slot] = 0;
        c.Velocity = v;
        c.Sleeping = false;
    }

    /// <summary>
    /// Whether <paramref name="rb"/> is the character in <paramref name="slot"/>, told without
    /// reading the body: a caller that remembers where a body was finds it there until bodies are
    /// added or removed, and then asks the body again.
    /// </summary>
    internal bool IsCharacterAt(int slot, RigidBody rb) => (uint)slot < (uint)charCount && ReferenceEquals(charBodies[slot], rb);

    /// <summary>The velocity of the character in <paramref name="slot"/>, as <see cref="GetVelocity"/> gives it.</summary>
    internal Vector3 CharacterVelocity(int slot) => chars[slot].Velocity;

    internal Vector3 GetAngularVelocity(RigidBody rb) => rb.kind == BodyKind.Solver ? SolverAngularVelocity(rb) : rb.kind == BodyKind.Character ? Vector3.Zero : rb.StoredAngularVelocity;

    internal void SetAngularVelocity(RigidBody rb, Vector3 w)
    {
        if (rb.kind == BodyKind.Solver) SetSolverAngularVelocity(rb, w);
    }

    internal void ApplyImpulse(RigidBody rb, Vector3 impulse, Vector3? point)
    {
        if (rb.kind == BodyKind.Character)
        {
            ref var c = ref chars[rb.slot];
            c.Velocity += impulse * c.InvMass;
            c.Sleeping = false;
            if (impulse != Vector3.Zero) resting[rb.slot] = 0;
        }
        else if (rb.kind == BodyKind.Solver) SolverImpulse(rb, impulse, point);
    }

    internal bool IsSleeping(RigidBody rb) => rb.kind switch
    {
        BodyKind.Character => chars[rb.slot].Sleeping,
        BodyKind.Solver => SolverSleeping(rb),
        _ => rb.sleeping,
    };

    internal void SetSleeping(RigidBody rb, bool sleep)
    {
        if (rb.kind == BodyKind.Character)
        {
            ref var c = ref chars[rb.slot];
            c.Sleeping = sleep;
            resting[rb.slot] = 0;
            // Waking comes with every force, impulse and move asked for.
            if (!sleep) CharacterTouched(rb.slot);
            if (sleep) c.Velocity = Vector3.Zero;
        }
        else if (rb.kind == BodyKind.Solver) SetSolverSleeping(rb, sleep);
        else rb.sleeping = sleep;
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.slot >= 0) return;
        var node = c.Node;
        var shape = c.ComputeShape(node.Position, node.Rotation, node.LossyScale);
        if (!ShapeIsSound(in shape))
            throw new InvalidOperationException($"{c.Object.Path}: {c.GetType().Name} has no sound size (zero, negative or not finite, scale included); fix its size or its node's scale.");
        if (proxyCount == proxies.Length)
        {
            Array.Resize(ref proxies, proxyCount * 2);
            Array.Resize(ref colliders, proxyCount * 2);
            Array.Resize(ref shapeCaches, proxyCount * 2);
            Array.Resize(ref staticMoved, proxyCount * 2);
            Array.Resize(ref driftStamp, proxyCount * 2);
        }
        int s = proxyCount++;
        c.slot = s;
        c.Object.hostsPhysics = true;
        SlotsChanged();
        c.serial = nextSerial++;
        colliders[s] = c;
        proxies[s] = new Proxy
        {
            Shape = shape,
            Body = -1,
            Serial = c.serial,
            Friction = c.Friction,
            Bounce = c.Bounciness,
            Layer = (byte)(c.Object.Layer & 31),
            Trigger = c.IsTrigger,
            Kind = BodyKind.None,
            RelRot = Quaternion.Identity,
            Scale = node.LossyScale,
        };
        shape.Bounds(out proxies[s].Min, out proxies[s].Max);
        pending.Add(c);
        gridStale = true;
        pairsStale = true;
    }

    internal void RemoveCollider(Collider c)
    {
        int s = c.slot;
        if (s < 0) return;
        // Slots are about to move: the last step's overlaps are kept by collider first.
        KeepOverlaps();
        DetachOwner(s);
        int last = --proxyCount;
        if (s != last)
        {
            proxies[s] = proxies[last];
            shapeCaches[s] = shapeCaches[last];
            staticMoved[s] = staticMoved[last];
            driftStamp[s] = driftStamp[last];
            colliders[s] = colliders[last];
            colliders[s].slot = s;
            SolverProxyMoved(last, s);
        }
        colliders[last] = null!;
        c.slot = -1;
        c.attachedBody = null;
        gridStale = true;
        pairsStale = true;
        SlotsChanged();
    }

    /// <summary>The trigger flag changed: the collider starts over, its contacts end silently.</summary>
    internal void Reattach(Collider c)
    {
        RemoveCollider(c);
        AddCollider(c);
    }

    /// <summary>Size, offset or material changed: the shape is rebuilt, contacts go on.</summary>
    internal void Reshape(Collider c)
    {
        int s = c.slot;
        ref var p = ref proxies[s];
        p.Friction = c.Friction;
        p.Bounce = c.Bounciness;
        DetachOwner(s);
        pending.Add(c);
    }

    static bool ShapeIsSound(in WorldShape s)
    {
        if (!MathX.IsFinite(s.A) || !MathX.IsFinite(s.B)) return false;
        return s.Kind switch
        {
            ShapeKind.Box => MathX.IsFinite(s.Half) && s.Half.X > 0 && s.Half.Y > 0 && s.Half.Z > 0,
            ShapeKind.Mesh => true,
            _ => float.IsFinite(s.Radius) && s.Radius > 0,
        };
    }

    /// <summary>Gives newly live colliders their owner (nearest live body on the object or above).</summary>
    void ResolvePending()
    {
        if (pending.Count == 0) return;
        for (int k = 0; k < pending.Count; k++)
        {
            var c = pending[k];
            int s = c.slot;
            if (s < 0) continue;
            DetachOwner(s);
            RigidBody? owner = null;
            for (var n = c.Node; n is not null && owner is null; n = n.Parent)
            {
                var rb = n.Object.GetComponent<RigidBody>();
                if (rb is { slot: >= 0 }) owner = rb;
            }
            AttachOwner(s, owner);
        }
        pending.Clear();
    }

    void AttachOwner(int s, RigidBody? owner)
    {
        var c = colliders[s];
        ref var p = ref proxies[s];
        shapeCaches[s].Valid = false;
        pairsStale = true;
        SlotsChanged();
        c.attachedBody = owner;
        p.Trigger = c.IsTrigger;
        if (owner is null)
        {
            p.Kind = BodyKind.None;
            p.Body = -1;
            p.OnBodyNode = false;
            var node = c.Node;
            p.RelPos = node.Position;
            p.RelRot = node.Rotation;
            p.Scale = node.LossyScale;
            p.Shape = c.ComputeShape(p.RelPos, p.RelRot, p.Scale);
            p.Shape.Bounds(out p.Min, out p.Max);
            if (!p.Trigger) AddStaticToSolver(s);
            return;
        }
        p.Kind = owner.kind;
        p.Body = owner.slot;
        p.OnBodyNode = owner.Object == c.Object;
        Watch(c.Node, owner.Node);
        ComputeRelative(s, owner);
        if (owner.kind == BodyKind.Solver) AttachToSolverBody(s, owner);
    }

    /// <summary>
    /// Marks the nodes whose changes reach what a collider on <paramref name="colliderNode"/>
    /// holds of its body at <paramref name="bodyNode"/>: those from the collider up to the body by
    /// their poses, and every node from the collider up by their scales. Marks are kept for good;
    /// one left on a node that no longer carries a collider only costs a needless full read.
    /// </summary>
    static void Watch(Node colliderNode, Node bodyNode)
    {
        for (var n = colliderNode; n is not null && n != bodyNode; n = n.Parent) n.WatchPose();
        colliderNode.WatchScaleUpward();
    }

    void DetachOwner(int s)
    {
        SlotsChanged();
        ref var p = ref proxies[s];
        if (p.Kind == BodyKind.Solver) DetachFromSolverBody(s);
        else if (p.Kind == BodyKind.None) RemoveStaticFromSolver(s);
        p.Kind = BodyKind.None;
        p.Body = -1;
        colliders[s].attachedBody = null;
    }

    /// <summary>The collider's pose relative to its body, read from the nodes now.</summary>
    void ComputeRelative(int s, RigidBody owner)
    {
        ref var p = ref proxies[s];
        var cn = colliders[s].Node;
        p.Scale = cn.LossyScale;
        if (p.OnBodyNode)
        {
            p.RelPos = Vector3.Zero;
            p.RelRot = Quaternion.Identity;
            return;
        }
        var bn = owner.Node;
        var inv = Quaternion.Conjugate(bn.Rotation);
        p.RelPos = Vector3.Transform(cn.Position - bn.Position, inv);
        p.RelRot = Quaternion.Normalize(inv * cn.Rotation);
    }
}
