/*
 * Checks what happens when the player walks into a loose item, a gun or a car. Equip adds the
 * hand, muzzle, camera and pick-up zone to a fixture, Landed lays a thing on the ground, and
 * WalkRight starts a drag that stays held while the test steps the scene until the expected event.
 * A pick-up has two stages: the touch claims the thing and the later grab puts it in the hand. The
 * first test checks the state after each stage, because damage changes only with the second.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Physics;
using Megaphone.Game.Frame;
using Megaphone.Game.Player;
using Megaphone.Game.Tests.Support;
using Megaphone.Game.Vehicles;

namespace Megaphone.Game.Tests.Player;

public class PlayerItemsTests
{
    /// <summary>Gives the fixture's player a hand, a muzzle point, the follow camera and the pick-up zone under its feet.</summary>
    static (PickUpperPlayer Zone, CamCam Camera) Equip(GameFixture f)
    {
        var s = f.Scene;
        var player = f.Player;
        // The hand is a child of the player, so whatever is later attached to it is carried along.
        var hand = s.CreateObject("Hand", player.Object);
        hand.Node.LocalPosition = new Vector3(0.3f, 1f, 0.2f);
        player.itemPlace = hand.Node;
        // The muzzle hangs on the hand only until a gun is grabbed; then it is expected under the
        // gun's node.
        var muzzle = s.CreateObject("Muzzle", hand);
        muzzle.Node.LocalPosition = new Vector3(0, -0.4f, 0);
        player.gunOutput = muzzle.Node;
        var camera = s.CreateObject("Camera");
        camera.Node.Position = player.Node.Position + new Vector3(0, 12, -9);
        var camCam = camera.Add(new CamCam { playerT = player.Node, cameraSpeed = 10 });
        var zoneObj = s.CreateObject("Pick-up Zone", player.Object);
        // The zone is a trigger, so it reports what it overlaps and does not push it. It reaches
        // 0.9 m around a centre 0.3 m in front of the player.
        zoneObj.Add(new SphereCollider { Radius = 0.9f, IsTrigger = true, Center = new Vector3(0, 0.4f, 0.3f) });
        var zone = zoneObj.Add(new PickUpperPlayer { playerController = player, camCam = camCam });
        return (zone, camCam);
    }

    /// <summary>A loose item as it lies once it has landed: frozen, a trigger, tagged "Item" or "Gun".</summary>
    static SceneObject Landed(Scene s, string tag, Vector3 at)
    {
        var item = s.CreateObject($"Loose {tag}");
        item.Tag = tag;
        item.Node.Position = at;
        // A kinematic body is not moved by gravity or pushes, so a changed position later on would
        // mean that the player's logic moved the thing.
        item.Add(new RigidBody { IsKinematic = true });
        item.Add(new BoxCollider { Size = new Vector3(0.15f, 0.15f, 0.7f), Center = new Vector3(0, 0.1f, 0), IsTrigger = true });
        return item;
    }

    /// <summary>Holds a finger down and drags it to the right: the player walks along world +x.</summary>
    static void WalkRight(GameFixture f) => f.Steps.Press(640, 360).Frames(1).Move(740, 360);

    [Fact]
    public void The_player_walks_over_an_item_claims_it_reaches_down_and_then_hits_for_80()
    {
        // The one guard is needed only at the end, to measure the damage of a blow struck with the
        // item.
        var fight = FightFixture.Build(guards: 1, followers: 0);
        var f = fight.Game;
        Equip(f);
        var player = f.Player;
        var item = Landed(f.Scene, "Item", player.Node.Position + new Vector3(2, 0, 0));
        var lying = item.Node.Position;

        WalkRight(f);
        f.Steps.Until(() => player.hasItem, 120, "claim");
        // Claimed at the touch, still lying where it was until the reach-down's grab.
        Assert.Equal(SceneObject.Untagged, item.Tag);
        Assert.Same(item.Node, player.item);
        Assert.False(player.itsGun);
        Assert.Null(item.Node.Parent);
        Assert.Equal(lying, item.Node.Position);
        // The claim alone leaves the damage at the bare-handed 50. It rises to 80 only once the
        // item is in the hand.
        Assert.Equal(50f, player.currentDamage);

        // Gaining a parent is the sign of the grab, because the item lies loose in the scene until
        // then.
        f.Steps.Until(() => item.Node.Parent is not null, 120, "grab");
        Assert.Same(player.itemPlace, item.Node.Parent);
        Assert.Equal(Vector3.Zero, item.Node.LocalPosition);
        Assert.Equal(80f, player.currentDamage);
        // An ordinary item adds damage but no reach; the gun test expects the reach to change.
        Assert.Equal(player.barehandAttackDis, player.currentAttackDis);
        Assert.True(f.Animator.GetBool("HasItem"));
        f.Steps.Until(() => !player.isPicking, 120, "pick-up ends");
        Assert.Equal(0f, player.pickingLayerMag);

        var guard = fight.Guards[0];
        // Sets the target and calls the blow directly, so the check needs neither an engagement
        // nor the timing of an attack animation.
        player.policeTarget = guard.Node;
        player.HitPolice();
        // Health is a fraction of the guard's own maximum: with a maxHealth of 200, for example,
        // 80 points would leave 0.6.
        Assert.Equal(1f - 80f / guard.maxHealth, guard.healthAmount, 4);
    }

    [Theory]
    [InlineData("Item", "Item")]
    [InlineData("Item", "Gun")]
    [InlineData("Gun", "Item")]
    public void While_carrying_one_thing_the_player_walks_over_another_and_leaves_it_as_it_lay(string first, string second)
    {
        var f = GameFixture.Build();
        Equip(f);
        var player = f.Player;
        var taken = Landed(f.Scene, first, player.Node.Position + new Vector3(1.5f, 0, 0));
        var left = Landed(f.Scene, second, player.Node.Position + new Vector3(3.5f, 0, 0));
        var lying = left.Node.Position;
        WalkRight(f);
        // Once the player is 1 m past the second thing, the 0.9 m zone has gone over it. Its
        // unchanged tag, parent and position therefore mean that it was refused, not that it was
        // missed.
        f.Steps.Until(() => player.Node.Position.X > left.Node.Position.X + 1f, 240, "walking past the second");

        Assert.Same(taken.Node, player.item);
        // itsGun must still describe the first thing; the second one must not overwrite it.
        Assert.Equal(first == "Gun", player.itsGun);
        Assert.Equal(second, left.Tag);
        Assert.Null(left.Node.Parent);
        Assert.Equal(lying, left.Node.Position);
    }

    [Fact]
    public void A_picked_up_gun_is_shrunk_turned_and_carries_the_muzzle_and_the_reach_is_ten_metres()
    {
        var f = GameFixture.Build();
        Equip(f);
        var player = f.Player;
        var gun = Landed(f.Scene, "Gun", player.Node.Position + new Vector3(1.5f, 0, 0));
        WalkRight(f);
        f.Steps.Until(() => gun.Node.Parent is not null, 240, "gun in hand");
        Assert.True(player.itsGun);
        Assert.Equal(new Vector3(0.65f), gun.Node.LocalScale);
        // The muzzle has moved from the hand to the gun, so it follows the gun from here on.
        Assert.Same(gun.Node, player.gunOutput!.Parent);
        Assert.Equal(player.gunAttackDis, player.currentAttackDis);
        Assert.True(f.Animator.GetBool("HasGun"));

        // A shot with no officer to shoot at does nothing, not even a muzzle flash.
        var flash = f.Scene.CreateObject("Muzzle Flash").Add(new ParticleSystem { PlayOnActivate = false });
        // The flash does not play on activation, so a playing flash can be put down to the shot.
        player.shootParticle = flash;
        player.policeTarget = null;
        player.ShootWithShotgun();
        Assert.False(flash.IsPlaying);
        // The officer stands 8 m off, within the gun's ten metres but far beyond the reach of a
        // bare-handed blow.
        player.policeTarget = f.PlaceOfficer(player.Node.Position + new Vector3(0, 0, 8)).Node;
        player.ShootWithShotgun();
        Assert.True(flash.IsPlaying);
    }

    [Fact]
    public void Walking_into_the_car_puts_the_player_in_the_drivers_seat_and_the_joystick_and_camera_turn_to_the_car()
    {
        var f = GameFixture.Build();
        var (_, camera) = Equip(f);
        var player = f.Player;
        var car = f.Scene.CreateObject("Car");
        car.Tag = "Car";
        car.Node.Position = player.Node.Position + new Vector3(3.5f, 0, 0);
        // With gravity off and rotation about x and z locked, the car stays level and can turn
        // only about its upright axis.
        var carBody = car.Add(new RigidBody { Mass = 1200, UseGravity = false, Drag = 1, RotationLock = RotationLock.X | RotationLock.Z });
        // The box is 1.9 m wide, so its near side lies 3.5 - 0.95 = 2.55 m from where the player
        // starts. It is solid, unlike the loose items.
        car.Add(new BoxCollider { Size = new Vector3(1.9f, 1.3f, 4.3f), Center = new Vector3(0, 0.65f, 0) });
        var ghost = f.Scene.CreateObject("Driver", car);
        // The driver figure starts hidden, so finding it active later shows that getting in
        // switched it on.
        ghost.SetActive(false);
        car.Add(new CarController { rb = carBody, playerGhost = ghost });
        // The joystick needs the car's node and body to turn the drag into driving.
        f.Joystick.carT = car.Node;
        f.Joystick.carRb = carBody;

        WalkRight(f);
        f.Steps.Until(() => f.Joystick.isDriving, 240, "getting in");
        Assert.False(player.Object.ActiveSelf);
        Assert.True(ghost.ActiveSelf);
        // As a child at local zero the player travels with the car, although its own object is
        // inactive.
        Assert.Same(car.Node, player.Node.Parent);
        Assert.Equal(Vector3.Zero, player.Node.LocalPosition);
        Assert.False(camera.isShowingPlayer);
        Assert.Same(car.Node, camera.target);

        // The drag now drives the car, the camera trails it at its old offset, and the player takes no harm.
        var parked = car.Node.Position;
        // No new press is made: the finger held down since WalkRight now steers the car.
        f.Steps.Seconds(3);
        Assert.True(car.Node.Position.X > parked.X + 3f, $"the car drove from {parked} to {car.Node.Position}");
        // The camera follows with a lag, so it may be up to 1.5 m away from its exact place behind
        // the moving car.
        Assert.True(Vector3.Distance(camera.Node.Position, car.Node.Position + camera.offset) < 1.5f);
        player.ReduceHealth(50, car.Node);
        Assert.Equal(1f, player.healthAmount);
    }
}
