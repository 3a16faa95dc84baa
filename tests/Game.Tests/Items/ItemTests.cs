/*
 * Covers loose items from throw to landing to pick-up, and the thrower that sends out a fan of
 * guns. Item and Slab build the bodies and surfaces. An item in flight is an ordinary moving body;
 * striking something tagged "Ground" makes it kinematic and its box a trigger, and the tests wait
 * for that change to know it has landed. The fan test counts the active guns at several moments
 * and compares their velocities with the expected spread.
 */
using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using Megaphone.Game.Items;

namespace Megaphone.Game.Tests.Items;

public class ItemTests
{
    /// <summary>A loose item like the city's: a box on a body with an <see cref="ItemController"/>, under an inactive holder when it is a template.</summary>
    static SceneObject Item(Scene s, string tag, Vector3 at, Node? parent = null, bool gravity = true)
    {
        var item = s.CreateObject($"Loose {tag}", parent);
        item.Tag = tag;
        item.Node.Position = at;
        var body = item.Add(new RigidBody { Mass = 1, UseGravity = gravity });
        var box = item.Add(new BoxCollider { Size = new Vector3(0.15f, 0.15f, 0.4f) });
        // The controller gets its body and box through its fields, so both are created first.
        item.Add(new ItemController { rb = body, _collider = box });
        return item;
    }

    static SceneObject Slab(Scene s, string name, string tag, Vector3 top, Vector3 size)
    {
        var slab = s.CreateObject(name);
        slab.Tag = tag;
        // Callers give the top surface, and the centre goes half the height below it: a top at 1.4
        // with a height of 0.2 puts the centre at 1.3.
        slab.Node.Position = top - new Vector3(0, size.Y / 2, 0);
        slab.Add(new BoxCollider { Size = size });
        return slab;
    }

    [Theory]
    [InlineData("Item")]
    [InlineData("Gun")]
    public void A_thrown_item_freezes_where_it_strikes_the_ground_and_becomes_a_trigger_with_its_tag(string tag)
    {
        SceneObject item = null!;
        var steps = SceneSteps.Build(s =>
        {
            Slab(s, "Ground", "Ground", Vector3.Zero, new Vector3(40, 1, 40));
            item = Item(s, tag, new Vector3(0, 1.5f, 0));
        });
        // The mass is 1, so the impulse is also the change of velocity: 2 m/s up and 5 m/s
        // forward.
        item.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 2, 5), ForceMode.Impulse);
        var body = item.GetComponent<RigidBody>()!;
        steps.Until(() => body.IsKinematic, 120, "landing");
        var landed = item.Node.Position;
        Assert.True(landed.Z > 2f, $"it flew before it landed: {landed}");
        Assert.InRange(landed.Y, -0.1f, 0.3f);
        Assert.True(item.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(tag, item.Tag);
        // It hangs where it landed, whatever happens under it.
        steps.Scene.Find("Ground")!.SetActive(false);
        // With the ground gone, a body still under gravity would fall during these frames.
        steps.Frames(30);
        Assert.Equal(landed, item.Node.Position);
    }

    [Fact]
    public void A_landed_item_shows_its_marker_spinning_about_the_vertical_over_it_until_it_is_put_in_a_hand()
    {
        SceneObject item = null!;
        var f = Support.GameFixture.Build((s, _) =>
        {
            Slab(s, "Ground", "Ground", Vector3.Zero, new Vector3(40, 1, 40));
            item = Item(s, "Item", new Vector3(0, 1.5f, 0));
            var marker = s.CreateObject("Marker", item);
            marker.Add(new Megaphone.Game.Frame.ObjectRotator { speed = 90 });
            // The marker starts hidden, so if it shows later, the landing has switched it on.
            marker.SetActive(false);
            item.GetComponent<ItemController>()!.marker = marker;
        });
        var steps = f.Steps;
        var controller = item.GetComponent<ItemController>()!;
        var markerNode = controller.marker!.Node;
        // Tumbling through the air, nothing shows.
        item.GetComponent<RigidBody>()!.AddForce(new Vector3(0.4f, 2, 3), ForceMode.Impulse);
        steps.Frames(5);
        Assert.False(controller.marker.ActiveSelf);
        steps.Until(() => item.GetComponent<RigidBody>()!.IsKinematic, 120, "landing");
        // The marker gets one more frame after the freeze to appear and take its place.
        steps.Frames(1);
        Assert.True(controller.marker.ActiveSelf);
        // The height is added along the world's vertical, so the item's tumbled pose must not tilt
        // the marker's place.
        Assert.True(Vector3.Distance(item.Node.Position + new Vector3(0, controller.markerHeight, 0), markerNode.Position) < 1e-4f);
        var faceBefore = markerNode.Up;
        steps.Seconds(0.5f);
        // The spinner turns about its own z, so that axis has to point straight up for the spin to
        // be about the vertical.
        Assert.Equal(1f, Vector3.Dot(markerNode.Forward, Vector3.UnitY), 3);
        // Half a second at 90° a second: 45° about the vertical.
        Assert.Equal(MathF.Cos(MathF.PI / 4), Vector3.Dot(markerNode.Up, faceBefore), 1);

        // The marker must vanish within this call, as no frame runs before the check.
        Megaphone.Game.Combat.CombatRules.PutInHand(item.Node, f.Player.Node, false, f.Animator, null);
        Assert.False(controller.marker.ActiveSelf);
    }

    [Fact]
    public void An_item_landing_on_something_not_tagged_ground_stays_solid_and_freezes_once_it_rolls_onto_the_ground()
    {
        SceneObject item = null!;
        var steps = SceneSteps.Build(s =>
        {
            Slab(s, "Ground", "Ground", Vector3.Zero, new Vector3(40, 1, 40));
            // A car roof, 1.4 m up, ending at z = 1.
            Slab(s, "Roof", SceneObject.Untagged, new Vector3(0, 1.4f, 0), new Vector3(2, 0.2f, 2));
            item = Item(s, "Item", new Vector3(0, 2.2f, 0));
        });
        var body = item.GetComponent<RigidBody>()!;
        // These frames let the item drop from 2.2 onto the roof at 1.4. It must stay a moving,
        // solid body there, or the push below could not roll it off.
        steps.Frames(40);
        Assert.InRange(item.Node.Position.Y, 1.3f, 1.7f);
        Assert.False(body.IsKinematic);
        Assert.False(item.GetComponent<BoxCollider>()!.IsTrigger);

        body.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        steps.Until(() => body.IsKinematic, 180, "rolling off onto the ground");
        Assert.True(item.GetComponent<BoxCollider>()!.IsTrigger);
        // The roof ends at z = 1, so a larger z means the item froze beyond it and not on top.
        Assert.True(item.Node.Position.Z > 1f);
    }

    /// <summary>
    /// Sideways speeds start at -2.4 and rise by 1.2. Four guns are not centred again but simply
    /// lack the last one, while a single gun flies straight ahead.
    /// </summary>
    public static TheoryData<int, float[]> Fans() => new()
    {
        { 5, [-2.4f, -1.2f, 0f, 1.2f, 2.4f] },
        { 4, [-2.4f, -1.2f, 0f, 1.2f] },
        { 1, [0f] },
        { 0, [] },
    };

    [Theory]
    [MemberData(nameof(Fans))]
    public void A_gun_thrower_throws_its_fan_once_a_tenth_of_a_second_apart(int howMany, float[] sideways)
    {
        GunCreator thrower = null!;
        var steps = SceneSteps.Build(s =>
        {
            // The inactive holder keeps the template out of the searches below, which skip
            // inactive objects, so only thrown guns are counted.
            var templates = s.CreateObject("Templates");
            templates.SetActive(false);
            // No gravity and no ground: each gun keeps the velocity its impulse gave it.
            var gun = Item(s, "Gun", Vector3.Zero, templates.Node, gravity: false);
            var o = s.CreateObject("Gun Thrower");
            // The thrower faces world +z, so a gun's sideways speed can be read from x and its
            // forward speed from z.
            o.Node.SetPositionAndRotation(new Vector3(3, 1, 0), MathX.LookRotation(Vector3.UnitZ, Vector3.UnitY));
            thrower = o.Add(new GunCreator { gunForIns = gun, howMany = howMany });
        });
        var guns = new List<ItemController>();
        steps.Seconds(0.05f);
        steps.Scene.FindAll(guns, includeInactive: false);
        // At 0.05 s the second gun is not yet due, so one is out, or none when howMany is 0.
        Assert.Equal(Math.Min(howMany, 1), guns.Count);
        // Five guns a tenth of a second apart need 0.4 s, so this second covers the largest fan.
        steps.Seconds(1);
        guns.Clear();
        steps.Scene.FindAll(guns, includeInactive: false);
        Assert.Equal(howMany, guns.Count);
        Assert.Equal(howMany, thrower.n);
        var velocities = guns.ConvertAll(g => g.rb!.Velocity);
        // Sorting by x lines the guns up with the expected list, whatever order the search
        // returned them in.
        velocities.Sort((a, b) => a.X.CompareTo(b.X));
        for (int i = 0; i < howMany; i++)
        {
            Assert.Equal(sideways[i], velocities[i].X, 3);
            Assert.Equal(6f, velocities[i].Z, 3);
        }
        // Another second with the same count shows that the thrower has stopped and does not begin
        // a second fan.
        steps.Seconds(1);
        guns.Clear();
        steps.Scene.FindAll(guns, includeInactive: false);
        Assert.Equal(howMany, guns.Count);
    }
}
