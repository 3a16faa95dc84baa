using System.Numerics;
using System.Runtime.CompilerServices;

namespace Megaphone.Engine.Core;

/// <summary>
/// Local rotations for a set of nodes (a figure's bones) not yet written to them, nor even worked
/// out, maybe. A crowd is animated every frame, while its bones are read only when something looks
/// at them (drawing, a prop in the hand, a limb handed to physics): the rotations wait here until then.
/// Every node under the pose writes it before its pose is read or changed.
/// </summary>
internal abstract class DeferredPose
{
    /// <summary>True while rotations wait to be written.</summary>
    internal bool pending;

    /// <summary>
    /// Counts moves of the nodes under this pose or above them. A node under the pose is fresh only
    /// while it has seen the count as it is, so a figure that moves marks all its nodes stale with
    /// one step instead of a walk over each of them. Written only by whoever may write the figure.
    /// </summary>
    internal int moves;

    /// <summary>
    /// True once another pose's nodes have hung below this pose's nodes (a figure held by a figure):
    /// a count of moves cannot reach them, so this pose's nodes go back to marking their descendants
    /// one by one. Kept for good, as such nodes may come back.
    /// </summary>
    internal bool holdsPoses;

    /// <summary>What the drawing keeps of the figure this pose writes from one frame to the next; the engine never reads it.</summary>
    internal object? drawn;

    /// <summary>
    /// A node this pose writes whose pose the scene's observers watch (the first one found), or
    /// null: a new pose is told to them at once as that node's pose change, before anything reads it.
    /// </summary>
    internal Node? watched;

    /// <summary>Works out the waiting rotations and writes them into their nodes. Clears <see cref="pending"/> before it writes.</summary>
    internal abstract void Apply();

    /// <summary>True when writing this pose tells anyone of it (see <see cref="Node.PoseHeard"/>): then only the scene's own thread may write it.</summary>
    internal abstract bool Heard { get; }

    /// <summary>The node the nodes this pose writes hang from (a figure's root), or null: above it, poses may share nodes.</summary>
    internal abstract Node? Holder { get; }
}

/// <summary>
/// Pose of a <see cref="SceneObject"/> in the hierarchy: local position, rotation and scale
/// relative to the parent, and the world pose derived from them.
/// </summary>
/// <remarks>
/// World poses are cached and recomputed lazily. Invariant: a node whose world pose is stale has
/// only stale descendants, so marking a subtree stale stops at the first stale node. Below a
/// deferred pose (a figure's bones and what hangs from them) a node is also stale when the pose's
/// count of moves has changed since the node was worked out: a move there, or above, bumps the
/// count rather than walking every node of the figure.
/// Axes: +X right, +Y up, +Z forward (left-handed; right = Cross(up, forward)).
/// </remarks>
public sealed class Node
{
    internal readonly List<Node> children = new(0);
    Node? parent;

    // The world pose is what most reads want: declared first of the poses, it is laid out right
    // after the references and flags, so a read of a fresh position and rotation loads few lines.
    bool worldStale = true;
    bool worldIsIdentity;
    // The count of moves of the deferred pose this node's world pose was worked out under.
    int movesSeen;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;

    // The pose that may still have to be written to this node or to a node above it.
    DeferredPose? deferred;
    // Whether this node is one of the nodes its deferred pose writes (a bone), not merely below one.
    bool posedByDeferred;

    // Who hears of which changes of this node (see NodeChange). The scene's observers hear of
    // those in watch as the node's own (the physics: a node between a collider and its body, or a
    // scale above a collider), and of those in watchBelow as moves of the watched nodes below it
    // (the physics: bodies hang below). The watcher (the body the node places) hears of those in
    // watcherHears: re-parenting always, pose writes only if it asked for them. heard is all of
    // them together: the one test a write of a node nobody watches pays, as most bones of a crowd
    // are, and what keeps a figure's pose free to be written off the scene's thread.
    NodeChange watch;
    NodeChange watchBelow;
    INodeWatcher? watcher;
    NodeChange watcherHears;
    NodeChange heard;

    /// <summary>The most a <see cref="INodeWatcher"/> hears of its node.</summary>
    internal const NodeChange WatcherHears = NodeChange.Pose | NodeChange.Parent;

    internal Node(SceneObject owner) => Object = owner;

    /// <summary>The object this node places.</summary>
    public SceneObject Object { get; }

    /// <summary>The parent node, or null for a root.</summary>
    public Node? Parent => parent;

    /// <summary>The child nodes, in order.</summary>
    public IReadOnlyList<Node> Children => children;

    /// <summary>Number of children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The child at <paramref name="index"/>.</summary>
    public Node GetChild(int index) => children[index];

    /// <summary>Position relative to the parent, in the parent's scaled frame (m).</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { MathX.ThrowIfNotFinite(value, this, nameof(LocalPosition)); Settle(); localPosition = value; Touch(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get { Settle(); return localRotation; }
        set { MathX.ThrowIfNotFinite(value, this, nameof(LocalRotation)); Settle(); localRotation = Quaternion.Normalize(value); Touch(); }
    }

    /// <summary>Sets the local rotation from one the caller already made finite and unit length (a deferred pose being written).</summary>
    internal void SetLocalRotationUnit(Quaternion unit)
    {
        localRotation = unit;
        Touch();
    }

    /// <summary>Sets the local position from one the caller already made finite, leaving a deferred rotation waiting (the animator's root motion).</summary>
    internal void SetLocalPositionFinite(Vector3 position)
    {
        localPosition = position;
        Touch();
    }

    /// <summary>Writes a deferred pose that still waits, so that what follows reads or changes the pose as it now is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Settle()
    {
        var d = deferred;
        if (d is not null && d.pending) d.Apply();
    }

    /// <summary>
    /// The deferred pose that writes this node or a node above it (a figure's bones), or null. Nodes
    /// under different poses share no node that a frame moves, so the window may work out their
    /// world poses on different threads once every pose is written.
    /// </summary>
    internal DeferredPose? Pose => deferred;

    /// <summary>True when a change of this node's pose is told to anyone (the scene's observers, a watcher, watched nodes below).</summary>
    internal bool PoseHeard => (heard & NodeChange.Pose) != 0;

    /// <summary>The one watcher of this node, or null.</summary>
    internal INodeWatcher? Watcher => watcher;

    /// <summary>Whether changes of this node reach watched nodes below it.</summary>
    internal bool HoldsBodiesBelow => watchBelow != 0;

    /// <summary>The changes of this node itself that the scene's observers hear of.</summary>
    internal NodeChange Watched => watch;

    /// <summary>
    /// Lets the scene's observers hear of <paramref name="change"/> of this node, for good. Watched
    /// for its pose, a node that a deferred pose writes has that pose told when it is worked out.
    /// </summary>
    internal void Watch(NodeChange change)
    {
        watch |= change;
        heard |= change;
        if ((change & NodeChange.Pose) != 0 && posedByDeferred) deferred!.watched ??= this;
    }

    /// <summary>Watches <paramref name="change"/> of this node and of every node above it, up to the first that watches it already.</summary>
    internal void WatchUpward(NodeChange change)
    {
        for (var n = this; n is not null && (n.watch & change) != change; n = n.parent) n.Watch(change);
    }

    /// <summary>
    /// Lets the observers hear of <paramref name="change"/> of every node above this one, as moves
    /// of the nodes below them, up to the first node that tells it already. Kept for good.
    /// </summary>
    internal void WatchAbove(NodeChange change)
    {
        for (var n = parent; n is not null && (n.watchBelow & change) != change; n = n.parent)
        {
            n.watchBelow |= change;
            n.heard |= change;
        }
    }

    /// <summary>
    /// Makes <paramref name="newWatcher"/> this node's one watcher, in place of any other, hearing of
    /// re-parenting and, if <paramref name="poses"/>, of every pose write.
    /// </summary>
    internal void SetWatcher(INodeWatcher newWatcher, bool poses = true)
    {
        watcher = newWatcher;
        watcherHears = poses ? WatcherHears : NodeChange.Parent;
        heard = watch | watchBelow | watcherHears;
    }

    /// <summary>Drops <paramref name="oldWatcher"/> if it is this node's watcher.</summary>
    internal void DropWatcher(INodeWatcher oldWatcher)
    {
        if (watcher != oldWatcher) return;
        watcher = null;
        watcherHears = 0;
        heard = watch | watchBelow;
    }

    /// <summary>Marks <paramref name="change"/> of this node for whoever hears of it; a node nobody watches for it pays this test alone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Mark(NodeChange change)
    {
        if ((heard & change) != 0) Tell(change);
    }

    /// <summary>A pose was worked out for this watched node but waits to be written: the observers hear of it now, as of the write.</summary>
    internal void MarkPoseWaiting() => Object.Scene.TellNodeChanged(this, NodeChange.Pose);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Tell(NodeChange change)
    {
        var own = change & watch;
        if (own != 0) Object.Scene.TellNodeChanged(this, own);
        var told = change & watcherHears;
        if (told != 0) watcher!.WatchedNodeChanged(this, told);
        var below = change & watchBelow;
        if (below != 0) Object.Scene.TellNodesBelowMoved(this, below);
    }

    /// <summary>Puts this node and every node below it under <paramref name="pose"/>, which writes this node's rotation.</summary>
    internal void PoseWith(DeferredPose pose)
    {
        Settle();
        if (deferred is { } outer && outer != pose) outer.holdsPoses = true;
        posedByDeferred = true;
        deferred = pose;
        worldStale = true;
        if ((watch & NodeChange.Pose) != 0) pose.watched ??= this;
        for (int i = 0; i < children.Count; i++) children[i].CoverWith(pose);
    }

    /// <summary>
    /// Puts this node and its descendants under <paramref name="pose"/> (null: none), keeping nodes a
    /// pose of their own writes under theirs. Every node covered is stale: a count of moves it saw
    /// under one pose means nothing under another.
    /// </summary>
    void CoverWith(DeferredPose? pose)
    {
        if (!posedByDeferred) deferred = pose;
        else if (pose is not null && pose != deferred) pose.holdsPoses = true;
        worldStale = true;
        var below = deferred;
        for (int i = 0; i < children.Count; i++) children[i].CoverWith(below);
    }

    /// <summary>Scale relative to the parent. Default: one.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            MathX.ThrowIfNotFinite(value, this, nameof(LocalScale));
            Settle();
            localScale = value;
            Mark(NodeChange.Scale);
            Touch();
        }
    }

    /// <summary>World position (m).</summary>
    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            MathX.ThrowIfNotFinite(value, this, nameof(Position));
            Settle();
            var local = parent is null || parent.IsIdentity() ? value : parent.InverseTransformPoint(value);
            // Writing back the pose a node already has (a figure that stands still) leaves all
            // below it fresh.
            if (local == localPosition) return;
            localPosition = local;
            Touch();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            MathX.ThrowIfNotFinite(value, this, nameof(Rotation));
            Settle();
            value = Quaternion.Normalize(value);
            var local = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            if (local == localRotation) return;
            localRotation = local;
            Touch();
        }
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parent scales).</summary>
    public Vector3 LossyScale { get { Refresh(); return worldScale; } }

    /// <summary>Local-to-world matrix, for row vectors (System.Numerics convention: v × M).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }

    /// <summary>Local +Z in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Local +X in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local +Y in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        MathX.ThrowIfNotFinite(position, this, nameof(Position));
        MathX.ThrowIfNotFinite(rotation, this, nameof(Rotation));
        Settle();
        rotation = Quaternion.Normalize(rotation);
        if (parent is null)
        {
            localPosition = position;
            localRotation = rotation;
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        Touch();
    }

    /// <summary>Turns the node so that its forward looks along <paramref name="direction"/>, with world up as up.</summary>
    public void LookAlong(Vector3 direction) => Rotation = MathX.LookRotation(direction, Vector3.UnitY);

    /// <summary>Rotates by <paramref name="delta"/> in the node's own frame.</summary>
    public void RotateLocal(Quaternion delta) => LocalRotation = LocalRotation * delta;

    /// <summary>Moves a point from this node's frame to the world.</summary>
    public Vector3 TransformPoint(Vector3 local) { Refresh(); return MathX.TransformPoint(local, localToWorld); }

    /// <summary>Moves a direction from this node's frame to the world (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves a world point into this node's frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var d = Vector3.Transform(world - worldPosition, Quaternion.Conjugate(worldRotation));
        return new Vector3(
            worldScale.X != 0 ? d.X / worldScale.X : 0,
            worldScale.Y != 0 ? d.Y / worldScale.Y : 0,
            worldScale.Z != 0 ? d.Z / worldScale.Z : 0);
    }

    /// <summary>Moves a world direction into this node's frame (no scale).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>
    /// Re-parents this node. With <paramref name="keepWorldPose"/> the world pose stays as it was
    /// and the local pose is recomputed; otherwise the local pose stays and the world pose moves.
    /// Activation of the subtree follows the new parent.
    /// </summary>
    /// <exception cref="InvalidOperationException">The new parent is this node or one of its descendants, or of another scene.</exception>
    public void SetParent(Node? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        if (newParent is not null)
        {
            if (newParent.Object.Scene != Object.Scene)
                throw new InvalidOperationException($"{Object.Path}: cannot parent to {newParent.Object.Path} of another scene.");
            for (var n = newParent; n is not null; n = n.parent)
                if (n == this) throw new InvalidOperationException($"{Object.Path}: cannot parent a node to itself or its descendant {newParent.Object.Path}.");
        }
        Settle();
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPose) { pos = Position; rot = Rotation; scale = LossyScale; }

        if (parent is null) Object.Scene.RemoveRoot(Object);
        else parent.children.Remove(this);
        parent = newParent;
        if (parent is null) Object.Scene.AddRoot(Object);
        else parent.children.Add(this);

        if (keepWorldPose)
        {
            if (parent is null) { localPosition = pos; localRotation = rot; localScale = scale; }
            else
            {
                var ps = parent.LossyScale;
                localPosition = parent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                localScale = new Vector3(ps.X != 0 ? scale.X / ps.X : 0, ps.Y != 0 ? scale.Y / ps.Y : 0, ps.Z != 0 ? scale.Z / ps.Z : 0);
            }
        }
        CoverWith(parent?.deferred);
        Mark(NodeChange.Parent);
        Touch(force: true);
        Object.Scene.RefreshActivation(Object);
    }

    /// <summary>The descendant reached by a '/'-separated path of names, or null.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current is null) return null;
            Node? next = null;
            foreach (var c in current.children)
                if (c.Object.Name == part) { next = c; break; }
            current = next;
        }
        return current;
    }

    internal void AttachInitial(Node newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        deferred = newParent.deferred;
        worldStale = true;
    }

    void Touch(bool force = false)
    {
        Mark(NodeChange.Pose);
        if (deferred is { holdsPoses: false } d)
        {
            d.moves++;
            return;
        }
        if (worldStale && !force) return;
        MarkStale(this);
    }

    static void MarkStale(Node node)
    {
        node.worldStale = true;
        var list = node.children;
        for (int i = 0; i < list.Count; i++)
        {
            var child = list[i];
            if (child.deferred is { holdsPoses: false } d) d.moves++;
            else if (!child.worldStale) MarkStale(child);
        }
    }

    void Refresh()
    {
        var d = deferred;
        if (d is null)
        {
            if (!worldStale) return;
        }
        else
        {
            if (d.pending) d.Apply();
            if (!worldStale && movesSeen == d.moves) return;
        }
        var local = LocalMatrix(localPosition, localRotation, localScale);
        // At the root, or under a parent that places nothing (a container at the origin), the pose is the local one.
        if (parent is null || parent.IsIdentity())
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
            localToWorld = local;
        }
        else
        {
            localToWorld = MathX.Multiply(local, parent.localToWorld);
            worldPosition = localToWorld.Translation;
            // Both factors are unit length; the product drifts by rounding only, and is rebuilt from the locals each time.
            worldRotation = parent.worldRotation * localRotation;
            worldScale = parent.worldScale * localScale;
        }
        worldIsIdentity = worldPosition == Vector3.Zero && worldRotation == Quaternion.Identity && worldScale == Vector3.One;
        worldStale = false;
        // Read after the parent was worked out: writing a pose above may have counted a move here.
        if (d is not null) movesSeen = d.moves;
    }

    /// <summary>True when the world pose is the identity (refreshed first).</summary>
    bool IsIdentity()
    {
        Refresh();
        return worldIsIdentity;
    }

    /// <summary>Scale, then rotation, then translation, written out in one go (row vectors), rather than as three matrices multiplied.</summary>
    static Matrix4x4 LocalMatrix(Vector3 t, Quaternion q, Vector3 s)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        return new Matrix4x4(
            s.X * (1 - 2 * (yy + zz)), s.X * 2 * (xy + wz), s.X * 2 * (xz - wy), 0,
            s.Y * 2 * (xy - wz), s.Y * (1 - 2 * (xx + zz)), s.Y * 2 * (yz + wx), 0,
            s.Z * 2 * (xz + wy), s.Z * 2 * (yz - wx), s.Z * (1 - 2 * (xx + yy)), 0,
            t.X, t.Y, t.Z, 1);
    }

    /// <inheritdoc/>
    public override string ToString() => Object.Path;
}
