using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

// What the physics hears of the scene's nodes. It watches few of them, and only for what reaches
// what it holds; after such a change a step reads again what it would otherwise take as it was.
public sealed partial class PhysicsWorld : INodeObserver
{
    /// <summary>
    /// Watched on the nodes from a body's collider up to (not including) the body's node: their
    /// local poses place the collider on its body.
    /// </summary>
    internal const NodeChange ColliderPoseChanges = NodeChange.Pose | NodeChange.Parent;

    /// <summary>Watched on a collider's node and every node above it: their scales size the collider.</summary>
    internal const NodeChange ColliderScaleChanges = NodeChange.Scale | NodeChange.Parent;

    /// <summary>Watched on the node of an object a collider or a body has been on: what listens there, and its layer.</summary>
    internal const NodeChange HostChanges = NodeChange.Activation | NodeChange.Layer;

    /// <summary>Watched, as moves of what hangs below, on every node above a body: a character's node is read again only after it or one above it changed.</summary>
    internal const NodeChange HolderChanges = NodeChange.Pose | NodeChange.Parent;

    void INodeObserver.NodeChanged(Node node, NodeChange change)
    {
        if ((change & NodeChange.Layer) != 0) OnLayerChanged(node.Object);
        // Colliders below now hang from other nodes, whose scales they take.
        if ((change & NodeChange.Parent) != 0 && (node.Watched & NodeChange.Scale) != 0) node.Parent?.WatchUpward(ColliderScaleChanges);
        var reach = change & ~NodeChange.Layer;
        // What listens on an object that hosts only transient colliders is read every step anyway.
        if (reach == NodeChange.Activation && !colliders.HostsSettled(node.Object)) reach = 0;
        // A node that only moved on its body (a turning cannon) moves the colliders below it alone.
        if (reach == NodeChange.Pose) colliders.PoseChanged(node);
        else if (reach != 0) CollidersMayHaveChanged();
    }

    void INodeObserver.NodesBelowMoved(Node node, NodeChange change) => BodiesMoved(node, change);

    /// <summary>
    /// <paramref name="node"/>, a body's or one above bodies, changed by <paramref name="change"/>:
    /// the next step reads every character; re-parented, its new parents hold bodies too.
    /// </summary>
    internal void BodiesMoved(Node node, NodeChange change)
    {
        // A body whose node holds no other body moves alone.
        if ((change & NodeChange.Parent) != 0 && node.Watcher is RigidBody rb && !node.HoldsBodiesBelow)
        {
            if (HearsHolders(rb)) node.WatchAbove(HolderChanges);
            if (rb.kind == BodyKind.Character) characters.Touched(rb.slot);
            return;
        }
        if ((change & NodeChange.Parent) != 0) node.WatchAbove(HolderChanges);
        AllCharactersTouched();
    }
}
