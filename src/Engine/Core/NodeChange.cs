namespace Megaphone.Engine.Core;

/// <summary>
/// What changed of a node, or of the object it places, as marked for whoever watches that node.
/// A node marks only the changes someone asked to hear of (see <see cref="Node.Watch"/>), so a
/// node nobody watches pays one flag test per write.
/// </summary>
[Flags]
internal enum NodeChange : byte
{
    /// <summary>Nothing.</summary>
    None = 0,

    /// <summary>The node's local pose was written: position, rotation or scale (a scale write marks <see cref="Scale"/> too).</summary>
    Pose = 1,

    /// <summary>The node's local scale was written.</summary>
    Scale = 2,

    /// <summary>The node moved to another parent (or to the roots).</summary>
    Parent = 4,

    /// <summary>What is live on the object changed: its activation in the hierarchy, or a component added, enabled or disabled.</summary>
    Activation = 8,

    /// <summary>The object's physics layer changed.</summary>
    Layer = 16,
}

/// <summary>
/// Hears of the changes marked by the watched nodes of one scene (see <see cref="Scene.AddNodeObserver"/>).
/// </summary>
/// <remarks>
/// Called on the scene's one thread, from within the write that made the change (a node's pose
/// set, a re-parenting, an activation), in the order the observers were added. An observer notes
/// what it needs and acts on it later; it changes no node from within a call.
/// </remarks>
internal interface INodeObserver
{
    /// <summary><paramref name="node"/> changed by <paramref name="change"/>, all of it among what the node watches for itself.</summary>
    void NodeChanged(Node node, NodeChange change);

    /// <summary>
    /// <paramref name="node"/>, which lies above nodes watched for where they are in the world (see
    /// <see cref="Node.WatchAbove"/>), changed by <paramref name="change"/>: the nodes below moved with it.
    /// </summary>
    void NodesBelowMoved(Node node, NodeChange change);
}

/// <summary>
/// Watches one node, set on it with <see cref="Node.SetWatcher"/>: told of its re-parenting
/// (<see cref="NodeChange.Parent"/>) and, if it asked, of every write of the node's pose
/// (<see cref="NodeChange.Pose"/>), one change a call. A rigid body watches the node it places.
/// </summary>
/// <remarks>Called like <see cref="INodeObserver"/>: at once, on the scene's thread; it changes no node.</remarks>
internal interface INodeWatcher
{
    /// <summary><paramref name="node"/>, the node watched, changed by <paramref name="change"/>.</summary>
    void WatchedNodeChanged(Node node, NodeChange change);
}
