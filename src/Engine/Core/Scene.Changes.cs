namespace Megaphone.Engine.Core;

public sealed partial class Scene
{
    // Few observers (the physics, a test), each added once: a plain array walked in order.
    INodeObserver[] nodeObservers = [];

    /// <summary>Lets <paramref name="observer"/> hear, from now on, of the changes every watched node of this scene marks.</summary>
    internal void AddNodeObserver(INodeObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        nodeObservers = [.. nodeObservers, observer];
    }

    /// <summary>Tells every observer that <paramref name="node"/> changed by <paramref name="change"/>, which it watches for itself.</summary>
    internal void TellNodeChanged(Node node, NodeChange change)
    {
        foreach (var o in nodeObservers) o.NodeChanged(node, change);
    }

    /// <summary>Tells every observer that <paramref name="node"/>, above watched nodes, changed by <paramref name="change"/>.</summary>
    internal void TellNodesBelowMoved(Node node, NodeChange change)
    {
        foreach (var o in nodeObservers) o.NodesBelowMoved(node, change);
    }
}
