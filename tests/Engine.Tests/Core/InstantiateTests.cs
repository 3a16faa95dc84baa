/*
 * Checks the two ways of making objects while a scene runs: Instantiate, which copies an existing
 * tree, and Spawn, which runs a template's builder. Wiring carries one field for each kind of
 * value a copy has to treat in its own way, and its creation hook notes how many children it saw.
 * The tests set up an original, make copies and compare their fields with the original's.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Core;

public class InstantiateTests
{
    sealed class Wiring : Component
    {
        public Node? hand;
        public SceneObject? lamp;
        public Wiring? partner;
        public Node? outside;
        public List<Node> waypoints = new();
        public float[] speeds = [1, 2];
        public float walkSpeed = 2;
        public string label = "";
        /// <summary>
        /// Private, but marked to be copied, unlike runtimeOnly below, which has no mark and must
        /// start at its default in a copy.
        /// </summary>
        [Copy] float secret;
        /// <summary>
        /// Stays at -1 until the creation hook has run, so a hook that ran too early would show as
        /// 0 or 1 where 2 is expected.
        /// </summary>
        public int creationSawChildren = -1;
        int runtimeOnly;

        public float Secret { get => secret; set => secret = value; }
        public int RuntimeOnly { get => runtimeOnly; }

        /// <summary>
        /// Gives the original a value other than the default, so that a copied runtimeOnly would be
        /// noticed.
        /// </summary>
        public void Touch() => runtimeOnly = 99;

        protected override void OnCreate() => creationSawChildren = Node.ChildCount;
    }

    [Fact]
    public void References_inside_the_copied_tree_point_to_the_copies_and_outside_ones_stay()
    {
        SceneObject? original = null, street = null;
        var steps = SceneSteps.Build(s =>
        {
            street = s.CreateObject("Street");
            original = s.CreateObject("Person");
            var hand = s.CreateObject("Hand", original);
            var lamp = s.CreateObject("Lamp", original);
            lamp.SetActive(false);
            lamp.Tag = "Light";
            var w = original.Add(new Wiring { hand = hand.Node, lamp = lamp, outside = street.Node, walkSpeed = 3.5f, label = "bystander", Secret = 7 });
            // A reference to itself must end up at the copy's own component, not at the
            // original's.
            w.partner = w;
            w.waypoints.Add(hand.Node);
            // The list mixes a node inside the copied tree with one outside it, so its entries
            // have to be redirected one by one.
            w.waypoints.Add(street.Node);
            w.Touch();
        });
        var copy = steps.Scene.Instantiate(original!, new Vector3(4, 0, 2), Quaternion.Identity);
        var wiring = copy.GetComponent<Wiring>()!;
        var source = original!.GetComponent<Wiring>()!;

        Assert.Same(copy.Node.Find("Hand"), wiring.hand);
        Assert.Same(copy.Node.Find("Lamp")!.Object, wiring.lamp);
        Assert.Same(wiring, wiring.partner);
        Assert.Same(street!.Node, wiring.outside);
        Assert.Equal([copy.Node.Find("Hand")!, street.Node], wiring.waypoints);
        // Lists and arrays are made anew for the copy; a shared one would let a change to either
        // object show in the other.
        Assert.NotSame(source.waypoints, wiring.waypoints);
        Assert.NotSame(source.speeds, wiring.speeds);
        Assert.Equal(3.5f, wiring.walkSpeed);
        Assert.Equal("bystander", wiring.label);
        Assert.Equal(7, wiring.Secret);
        Assert.Equal(0, wiring.RuntimeOnly);

        Assert.False(wiring.lamp!.ActiveSelf);
        Assert.Equal("Light", wiring.lamp.Tag);
        Assert.Equal(new Vector3(4, 0, 2), copy.Node.Position);
        // Creation ran once the whole tree was there.
        Assert.Equal(2, wiring.creationSawChildren);
    }

    [Fact]
    public void An_instantiated_copy_starts_and_updates_like_any_late_object()
    {
        SceneObject? original = null;
        var steps = SceneSteps.Build(s =>
        {
            original = s.CreateObject("Proto");
            original.Add<Ticker>();
            original.SetActive(false);
        });
        var copy = steps.Scene.Instantiate(original!);
        // The copy takes over the original's inactive flag, so it has to be switched on before it
        // updates. The original stays off and its count remains 0.
        Assert.False(copy.ActiveSelf);
        copy.SetActive(true);
        steps.Frames(3);
        Assert.Equal(3, copy.GetComponent<Ticker>()!.Ticks);
        Assert.Equal(0, original!.GetComponent<Ticker>()!.Ticks);
    }

    sealed class Ticker : Component
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
    }

    [Fact]
    public void A_template_builds_a_fresh_tree_whose_creation_hooks_see_it_whole()
    {
        var steps = SceneSteps.Build(_ => { });
        var template = new Template("Bystander", root =>
        {
            root.Tag = "People";
            // Added before the children exist, yet its creation hook later reports 2 of them, so
            // creation must wait until the builder has finished.
            root.Add<Wiring>();
            root.Scene.CreateObject("Lamp", root);
            root.Scene.CreateObject("Hand", root);
        });
        var a = steps.Scene.Spawn(template, new Vector3(1, 0, 1), Quaternion.Identity);
        // The builder runs again for each spawn, which gives separate trees, each at its own
        // position.
        var b = steps.Scene.Spawn(template, new Vector3(2, 0, 2), Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal("People", b.Tag);
        Assert.True(b.ActiveInHierarchy);
        Assert.Equal(2, b.GetComponent<Wiring>()!.creationSawChildren);
        Assert.Equal(new Vector3(2, 0, 2), b.Node.Position);
    }
}
