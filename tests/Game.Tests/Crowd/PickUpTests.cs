/*
 * Checks how a person picks up loose things through a trigger sensor. PickUpperPeople claims the
 * first tagged object it touches for its peopleController, the picking layer fades in, and
 * PickUpItem then puts the object in the hand and changes the person's damage or reach. Claiming
 * and holding are separate steps: hasItem is set at the touch, but the bonus comes with
 * PickUpItem, which the tests call themselves.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Game.Crowd;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Crowd;

public class PickUpTests
{
    static SceneObject Crate(Scene s, string tag, Vector3 at)
    {
        var crate = s.CreateObject($"Crate {tag}");
        crate.Tag = tag;
        crate.Node.Position = at;
        crate.Add(new RigidBody { UseGravity = false, Mass = 3 });
        crate.Add(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.4f) });
        return crate;
    }

    static (FightFixture F, PeopleController Person, PickUpperPeople Sensor) Build()
    {
        var f = FightFixture.Build(guards: 1, followers: 1);
        var person = f.Followers[0];
        // Following is switched off so the person stays beside the crates instead of running to
        // the player.
        person.dontFollowPlayer = true;
        var sensorObj = f.Game.Scene.CreateObject("Pick-up Sensor", person.Object);
        sensorObj.Layer = FightFixture.SensorLayer;
        sensorObj.Add(new SphereCollider { Radius = 0.9f, IsTrigger = true });
        var sensor = sensorObj.Add(new PickUpperPeople { peopleController = person });
        var hand = f.Game.Scene.CreateObject("Hand", person.Object);
        hand.Node.LocalPosition = new Vector3(0.3f, 1f, 0.2f);
        // PickUpItem parents the object to itemPlace, so it has to be set before a pick-up.
        person.itemPlace = hand.Node;
        return (f, person, sensor);
    }

    [Fact]
    public void A_person_claims_the_first_item_it_touches_reaches_down_and_hits_harder_once_it_is_in_hand()
    {
        var (f, person, _) = Build();
        var first = Crate(f.Game.Scene, "Item", person.Node.Position + new Vector3(0.3f, 0.3f, 0));
        f.Steps.Frames(2);
        Assert.True(person.hasItem);
        // The claim removes the tag, so no sensor looking for that tag can take the same object
        // again.
        Assert.Equal(SceneObject.Untagged, first.Tag);
        Assert.Same(first.Node, person.item);
        Assert.False(person.itsGun);

        // A second item touching the sensor meanwhile is left alone.
        var second = Crate(f.Game.Scene, "Item", person.Node.Position + new Vector3(-0.3f, 0.3f, 0));
        f.Steps.Frames(2);
        Assert.Equal("Item", second.Tag);

        // The picking layer fades in, then holds while the reach-down plays.
        f.Steps.Until(() => person.pickingLayerMag >= 1f, 30, "layer in");
        Assert.True(person.isPicking);
        // The item is claimed but not yet in the hand, so the damage is still the bare 50.
        // PickUpItem raises it to 80.
        Assert.Equal(50f, person.currentDamage);
        person.PickUpItem();
        Assert.Equal(80f, person.currentDamage);
        Assert.Same(person.itemPlace, first.Node.Parent);
        Assert.Equal(Vector3.Zero, first.Node.LocalPosition);
        // Made kinematic, the crate stays fixed to the hand instead of falling out of it under
        // physics.
        Assert.True(first.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(person.animator!.GetBool("HasItem"));

        f.Steps.Until(() => !person.isPicking, 120, "pick-up ends");
        Assert.Equal(0f, person.pickingLayerMag);
    }

    [Fact]
    public void A_gun_sets_the_long_reach_and_widens_the_officer_sensor()
    {
        var (f, person, _) = Build();
        var gun = Crate(f.Game.Scene, "Gun", person.Node.Position + new Vector3(0.3f, 0.3f, 0));
        f.Steps.Frames(2);
        Assert.True(person.itsGun);
        person.PickUpItem();
        Assert.Equal(person.gunAttackDis, person.currentAttackDis);
        // The sensor has to grow with the reach, otherwise officers within gun range would not be
        // noticed.
        Assert.Equal(new Vector3(35f), person.detectorCollider!.Node.LocalScale);
        Assert.True(person.animator!.GetBool("HasGun"));
        Assert.Equal(Vector3.One * 0.65f, gun.Node.LocalScale);
    }
}
