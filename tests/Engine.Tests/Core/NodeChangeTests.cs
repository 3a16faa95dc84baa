using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Tests.Core;

/// <summary>What watched nodes tell their scene's observers and their watchers, and what unwatched ones do not.</summary>
public class NodeChangeTests
{
    /// <summary>Writes down every mark it hears of, in order, as "node: change" (and "below node: change").</summary>
    sealed class Listener : INodeObserver, INodeWatcher
    {
        public readonly List<string> Heard = new();

        public void NodeChanged(Node node, NodeChange change) => Heard.Add($"{node.Object.Name}: {change}");

        public void NodesBelowMoved(Node node, NodeChange change) => Heard.Add($"below {node.Object.Name}: {change}");

        public void WatchedNodeChanged(Node node, NodeChange change) => Heard.Add($"watcher {node.Object.Name}: {change}");
    }

    sealed class Plain : Component;

    /// <summary>A new scene with a <see cref="Listener"/> among its observers (after the physics).</summary>
    static (Scene Scene, Listener Listener) Observed()
    {
        var scene = new Scene();
        var listener = new Listener();
        scene.AddNodeObserver(listener);
        return (scene, listener);
    }

    const NodeChange Everything = NodeChange.Pose | NodeChange.Scale | NodeChange.Parent | NodeChange.Activation | NodeChange.Layer;

    static void Change(SceneObject o, string how, Node elsewhere)
    {
        switch (how)
        {
            case "position": o.Node.Position = new Vector3(1, 2, 3); break;
            case "local position": o.Node.LocalPosition = new Vector3(1, 2, 3); break;
            case "rotation": o.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f); break;
            case "both": o.Node.SetPositionAndRotation(Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f)); break;
            case "scale": o.Node.LocalScale = new Vector3(2); break;
            case "parent": o.Node.SetParent(elsewhere); break;
            case "deactivated": o.SetActive(false); break;
            case "component added": o.Add<Plain>(); break;
            case "layer": o.Layer = 5; break;
            case "same position": o.Node.Position = Vector3.Zero; break;
            case "same layer": o.Layer = 0; break;
        }
    }

    [Theory]
    [InlineData("position", "Pose")]
    [InlineData("local position", "Pose")]
    [InlineData("rotation", "Pose")]
    [InlineData("both", "Pose")]
    [InlineData("scale", "Scale,Pose")]
    [InlineData("parent", "Parent,Pose")]
    [InlineData("deactivated", "Activation")]
    [InlineData("component added", "Activation")]
    [InlineData("layer", "Layer")]
    [InlineData("same position", "")]
    [InlineData("same layer", "")]
    public void A_watched_node_tells_the_observers_each_change_and_an_unwatched_one_tells_nothing(string how, string expected)
    {
        var (scene, listener) = Observed();
        var elsewhere = scene.CreateObject("Elsewhere").Node;
        var watched = scene.CreateObject("Watched");
        var plain = scene.CreateObject("Plain");
        watched.Node.Watch(Everything);
        scene.Load();

        Change(plain, how, elsewhere);
        Assert.Empty(listener.Heard);

        Change(watched, how, elsewhere);
        var marks = expected.Length == 0 ? [] : expected.Split(',').Select(c => "Watched: " + c).ToArray();
        Assert.Equal(marks, listener.Heard);
    }

    [Fact]
    public void Each_hears_only_what_it_watches_for_whom_it_watches()
    {
        var (scene, listener) = Observed();
        var top = scene.CreateObject("Top");
        var middle = scene.CreateObject("Middle", top);
        var body = scene.CreateObject("Body", middle);
        var limb = scene.CreateObject("Limb", body);
        var elsewhere = scene.CreateObject("Elsewhere");
        limb.Node.Watch(NodeChange.Pose);
        body.Node.SetWatcher(listener);
        body.Node.WatchAbove(NodeChange.Pose | NodeChange.Parent);

        // The nodes above the watched one tell of their pose writes (a scale write is one) as
        // moves of what hangs below; a scale as such and an activation nobody asked to hear of.
        top.Node.LocalScale = new Vector3(2);
        middle.Node.Position = new Vector3(1, 0, 0);
        limb.Node.LocalScale = new Vector3(0.5f);
        top.SetActive(false);
        Assert.Equal(["below Top: Pose", "below Middle: Pose", "Limb: Pose"], listener.Heard);

        // The watcher hears its node's writes and re-parenting; the scale write counts as a pose write.
        listener.Heard.Clear();
        body.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        body.Node.LocalScale = new Vector3(3);
        body.Node.SetParent(elsewhere.Node);
        Assert.Equal(["watcher Body: Pose", "watcher Body: Pose", "watcher Body: Parent", "watcher Body: Pose"], listener.Heard);

        // Dropped, it hears no more; a watcher that is not the node's own cannot drop the one that is.
        listener.Heard.Clear();
        body.Node.DropWatcher(new Listener());
        body.Node.Position = new Vector3(0, 1, 0);
        body.Node.DropWatcher(listener);
        body.Node.Position = new Vector3(0, 2, 0);
        Assert.Equal(["watcher Body: Pose"], listener.Heard);
    }

    [Fact]
    public void Watching_upward_and_above_reaches_every_node_to_the_root()
    {
        var (scene, listener) = Observed();
        var a = scene.CreateObject("A");
        var b = scene.CreateObject("B", a);
        var c = scene.CreateObject("C", b);
        c.Node.WatchUpward(NodeChange.Scale);
        c.Node.WatchAbove(NodeChange.Pose);
        foreach (var o in new[] { a, b, c })
        {
            o.Node.LocalScale = new Vector3(2);
            o.Node.LocalPosition = Vector3.One;
        }
        Assert.Equal(["A: Scale", "below A: Pose", "below A: Pose", "B: Scale", "below B: Pose", "below B: Pose", "C: Scale"], listener.Heard);
    }
}
