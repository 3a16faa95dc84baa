using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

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

/// <summary>
/// The live colliders, each in a slot of one array of proxies: their owners (the nearest live body
/// on the object or above, or none for static geometry), their placed shapes and boxes, and which
/// of them this step may have moved.
/// </summary>
/// <remarks>
/// Invariants: slots 0 .. <see cref="Count"/> − 1 are live and <c>colliders[s].slot == s</c>.
/// The settled colliders, those the pair search files, hold slots 0 .. <see cref="Settled"/> − 1;
/// the transient ones (<see cref="Collider.Transient"/>) the slots above. A transient collider
/// comes and goes at the top without moving a settled one; a settled one that leaves is replaced by
/// the last settled one, whose place the last transient one takes. A proxy's <see cref="Proxy.Body"/> is the
/// owner's slot in the part of its <see cref="Proxy.Kind"/>. A collider whose owner is not yet
/// known waits in <see cref="pending"/> until the next step or query.
/// </remarks>
internal sealed partial class ColliderTable(PhysicsWorld world)
{
    internal Collider[] colliders = new Collider[64];
    internal Proxy[] proxies = new Proxy[64];
    ShapeCache[] shapeCaches = new ShapeCache[64];
    int count;
    int settled;

    /// <summary>The step in which each static collider (by slot) was last moved by its node.</summary>
    internal int[] staticMoved = new int[64];

    readonly List<Collider> pending = new();
    readonly List<Collider> scratch = new();

    /// <summary>Number of live colliders.</summary>
    public int Count => count;

    /// <summary>Number of settled colliders: slots 0 .. Settled − 1, those the pair search files.</summary>
    public int Settled => settled;

    /// <summary>Whether settled colliders wait for their owners (a query must then file them first).</summary>
    public bool HasPendingSettled
    {
        get
        {
            foreach (var c in pending)
                if (c.slot >= 0 && c.slot < settled) return true;
            return false;
        }
    }

    /// <summary>
    /// A collider or body came, went or changed owner in slot <paramref name="s"/>: the next step
    /// files the slots anew, and reads every collider again unless the slot is a transient one's.
    /// </summary>
    void SlotsChanged(int s)
    {
        if (s < settled) syncAll = true;
        indexStale = true;
    }

    /// <summary>Moves the collider in slot <paramref name="from"/> to the free slot <paramref name="to"/>.</summary>
    void MoveSlot(int from, int to)
    {
        proxies[to] = proxies[from];
        shapeCaches[to] = shapeCaches[from];
        staticMoved[to] = staticMoved[from];
        driftStamp[to] = driftStamp[from];
        colliders[to] = colliders[from];
        colliders[to].slot = to;
        colliders[from] = null!;
        world.solver.ProxyMoved(from, to);
    }

    public void Add(Collider c)
    {
        if (c.slot >= 0) return;
        var node = c.Node;
        var shape = c.ComputeShape(node.Position, node.Rotation, node.LossyScale);
        if (!ShapeIsSound(in shape))
            throw new InvalidOperationException($"{c.Object.Path}: {c.GetType().Name} has no sound size (zero, negative or not finite, scale included); fix its size or its node's scale.");
        if (count == proxies.Length)
        {
            Array.Resize(ref proxies, count * 2);
            Array.Resize(ref colliders, count * 2);
            Array.Resize(ref shapeCaches, count * 2);
            Array.Resize(ref staticMoved, count * 2);
            Array.Resize(ref driftStamp, count * 2);
        }
        bool transient = c.Transient;
        // A settled collider joins below the transient ones: the first of them moves up to make room.
        if (!transient && count > settled) MoveSlot(settled, count);
        int s = transient ? count : settled;
        count++;
        if (!transient) settled++;
        c.slot = s;
        // A transient collider's listeners are read every step; a settled one's after a change.
        if (!transient) c.Node.Watch(PhysicsWorld.HostChanges);
        SlotsChanged(s);
        c.serial = world.NextSerial();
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
        if (transient) return;
        world.broad.GridStale();
        world.broad.PairsStale();
    }

    public void Remove(Collider c)
    {
        int s = c.slot;
        if (s < 0) return;
        if (s >= settled)
        {
            DetachOwner(s);
            // Only transient slots move: what the pair search holds stays as it is.
            int top = --count;
            if (s != top) MoveSlot(top, s);
            else colliders[top] = null!;
            c.slot = -1;
            c.attachedBody = null;
            SlotsChanged(count);
            return;
        }
        // Slots are about to move: the last step's overlaps are kept by collider first.
        world.triggers.KeepOverlaps();
        DetachOwner(s);
        int lastSettled = --settled;
        if (s != lastSettled) MoveSlot(lastSettled, s);
        else colliders[s] = null!;
        int last = --count;
        if (last != lastSettled) MoveSlot(last, lastSettled);
        c.slot = -1;
        c.attachedBody = null;
        world.broad.GridStale();
        world.broad.PairsStale();
        SlotsChanged(0);
    }

    /// <summary>Size, offset or material changed: the shape is rebuilt, contacts go on.</summary>
    public void Reshape(Collider c)
    {
        int s = c.slot;
        ref var p = ref proxies[s];
        p.Friction = c.Friction;
        p.Bounce = c.Bounciness;
        DetachOwner(s);
        pending.Add(c);
    }

    /// <summary>The object's layer changed: its colliders meet other layers from the next step on.</summary>
    public void LayerChanged(SceneObject obj)
    {
        int layer = obj.Layer & 31;
        foreach (var c in obj.Components)
            if (c is Collider { slot: >= 0 } col)
            {
                proxies[col.slot].Layer = (byte)layer;
                if (col.slot < settled) world.broad.PairsStale();
            }
    }

    /// <summary>
    /// Whether what listens on <paramref name="obj"/> reaches a settled collider: one on it, or one
    /// of the body on it. A transient collider's listeners are read every step anyway.
    /// </summary>
    public bool HostsSettled(SceneObject obj)
    {
        var list = obj.components;
        for (int k = 0; k < list.Count; k++)
        {
            var c = list[k];
            if (c is Collider { slot: >= 0 } col && col.slot < settled) return true;
            if (c is RigidBody { slot: >= 0 } rb && OwnsSettled(rb.kind, rb.slot)) return true;
        }
        return false;
    }

    /// <summary>Whether the body in slot <paramref name="body"/> of <paramref name="kind"/> owns a settled collider.</summary>
    public bool OwnsSettled(BodyKind kind, int body)
    {
        for (int i = 0; i < settled; i++)
            if (proxies[i].Kind == kind && proxies[i].Body == body) return true;
        return false;
    }

    /// <summary>Colliders already live below a body that just came now belong to it.</summary>
    public void AdoptBelow(RigidBody rb)
    {
        scratch.Clear();
        rb.Object.GetComponentsInChildren(scratch, includeInactive: false);
        foreach (var c in scratch)
            if (c.slot >= 0)
            {
                pending.Add(c);
                SlotsChanged(c.slot);
            }
        scratch.Clear();
    }

    /// <summary>
    /// The body in slot <paramref name="s"/> of <paramref name="kind"/> left and the one in
    /// <paramref name="last"/> moved into its slot: colliders of the one that left look for a new
    /// owner, those of the one that moved follow it.
    /// </summary>
    public void OwnerLeft(BodyKind kind, int s, int last)
    {
        for (int i = 0; i < count; i++)
        {
            ref var p = ref proxies[i];
            if (p.Kind != kind) continue;
            if (p.Body == s)
            {
                DetachOwner(i);
                pending.Add(colliders[i]);
            }
            else if (p.Body == last)
            {
                p.Body = s;
                SlotsChanged(i);
            }
        }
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
    public void ResolvePending()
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
        if (s < settled) world.broad.PairsStale();
        SlotsChanged(s);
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
            if (!p.Trigger) world.solver.AddStatic(s);
            return;
        }
        p.Kind = owner.kind;
        p.Body = owner.slot;
        p.OnBodyNode = owner.Object == c.Object;
        // A transient collider's place on its body is read every step: no node needs watching for it.
        if (s < settled) Watch(c.Node, owner.Node);
        ComputeRelative(s, owner);
        if (owner.kind == BodyKind.Solver) world.solver.AttachCollider(s, owner);
    }

    /// <summary>
    /// Marks the nodes whose changes reach what a collider on <paramref name="colliderNode"/>
    /// holds of its body at <paramref name="bodyNode"/>: those from the collider up to the body by
    /// their poses, and every node from the collider up by their scales. Marks are kept for good;
    /// one left on a node that no longer carries a collider only costs a needless full read.
    /// </summary>
    static void Watch(Node colliderNode, Node bodyNode)
    {
        for (var n = colliderNode; n is not null && n != bodyNode; n = n.Parent) n.Watch(PhysicsWorld.ColliderPoseChanges);
        colliderNode.WatchUpward(PhysicsWorld.ColliderScaleChanges);
    }

    void DetachOwner(int s)
    {
        SlotsChanged(s);
        ref var p = ref proxies[s];
        if (p.Kind == BodyKind.Solver) world.solver.DetachCollider(s);
        else if (p.Kind == BodyKind.None) world.solver.RemoveStatic(s);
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

    /// <summary>Whether what stands in slot <paramref name="p"/> gives way when pushed.</summary>
    public bool IsMovable(in Proxy p) => p.Kind switch
    {
        BodyKind.Character => !world.characters.states[p.Body].Kinematic,
        BodyKind.Solver => world.solver.InverseMass(p.Body) > 0,
        _ => false,
    };

    /// <summary>Adds every live solid collider without a body to <paramref name="results"/>.</summary>
    public void GetStatic(List<Collider> results)
    {
        for (int i = 0; i < count; i++)
            if (proxies[i].Kind == BodyKind.None && !proxies[i].Trigger) results.Add(colliders[i]);
    }
}
