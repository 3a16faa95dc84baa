/*
 * Follows thrown things and a car volume from contact to effect: health lost, damage text, sparks,
 * freezing, shrinking and burning. The tests skip the thrower. They place the weapon with
 * ThrowKit.Drop or set its body moving, step the simulation, and read the state of the weapon and
 * of the guards. Health is read as healthAmount, a fraction of maxHealth, so several tests raise
 * maxHealth to let a guard survive and to make repeated damage countable. Until returns the number
 * of steps it took, which times GameFixture.Dt gives seconds.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Game.Combat;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Combat;

public class ThrownWeaponTests
{
    // FightFixture.Build(guards: 3) stands its guards at (3.5, 0, 20), (6.5, 0, 20) and (9.5, 0, 20).
    static readonly Vector3 Between = new(5, 0, 20);

    [Fact]
    public void A_stone_takes_half_an_officers_health_and_flies_on_past_a_second_one_unhurt()
    {
        var f = FightFixture.Build(guards: 2, followers: 0);
        var s = f.Game.Scene;
        var hand = s.CreateObject("Hand").Node;
        // Without a solid sphere the stone flies straight through both officers, as it does through characters in the city.
        var stone = ThrowKit.Stone(s, hand, f.Sparks, solid: false);
        stone.Object.SetActive(true);
        // With gravity off the stone keeps its height of 1 and its 12 units a second, so it passes
        // the guards at x 3.5 and 6.5 and reaches 9 after 0.75 s.
        ThrowKit.Drop(stone, new Vector3(0, 1, 20), new Vector3(12, 0, 0), gravity: false);

        f.Steps.Until(() => stone.Node.Position.X > 9, 120, "the stone is past both officers");
        // Half of the health and the text -50 together mean a maxHealth of 100. The second guard
        // stays whole because hitted is already set when the stone reaches him.
        Assert.Equal(0.5f, f.Guards[0].healthAmount, 5);
        Assert.Equal(1f, f.Guards[1].healthAmount);
        Assert.True(stone.hitted);
        Assert.Equal("-50", f.DamageTexts.damageTexts[0].Text);
        // One spark, where the stone was when it struck.
        Assert.Equal(1, f.Sparks.index);
        var spark = f.Sparks.hitParticles[0].Node.Position;
        // The stone comes from x 0 and touches the guard's near side, so the spark lies before his
        // centre at 3.5.
        Assert.InRange(spark.X, 2.8f, 3.5f);
        Assert.Equal(1f, spark.Y, 3);
    }

    [Theory]
    [InlineData("Ground", true)]
    [InlineData("Roof", false)]
    public void A_stone_freezes_a_second_after_it_first_lands_and_shrinks_away_but_not_on_a_roof(string floorTag, bool shrinks)
    {
        var f = FightFixture.Build(guards: 1, followers: 0);
        var s = f.Game.Scene;
        ThrowKit.Floor(s, floorTag);
        var hand = s.CreateObject("Hand").Node;
        // The hand and the drop point are far from the guard at (3.5, 0, 20), so the floor is what
        // the stone meets.
        hand.Position = new Vector3(-10, 1.5f, -10);
        var stone = ThrowKit.Stone(s, hand, f.Sparks);
        stone.Object.SetActive(true);
        // Activation has already stored the full scale. Shrinking changes LocalScale, so the next
        // activation needs this value to restore the stone.
        Assert.Equal(Vector3.One, stone.firstScale);
        ThrowKit.Drop(stone, new Vector3(-10, 0.5f, -10), new Vector3(2, 0, 0));

        if (!shrinks)
        {
            // On the ground the stone would be gone after roughly 1.9 s, so 3 s is long enough to
            // show that a roof starts neither the freeze nor the shrinking.
            f.Steps.Seconds(3);
            Assert.False(stone.grounded);
            Assert.False(stone.rb!.IsKinematic);
            Assert.True(stone.Object.ActiveSelf);
            Assert.Equal(Vector3.One, stone.Node.LocalScale);
            return;
        }
        f.Steps.Until(() => stone.grounded, 120, "the stone touches the ground");
        int toFreeze = f.Steps.Until(() => stone.rb!.IsKinematic, 120, "the stone freezes");
        Assert.InRange(toFreeze * GameFixture.Dt, 0.97f, 1.03f);
        Assert.True(stone.scalingDown);
        // The stone is kinematic from here on, so it has to vanish on the spot where it froze.
        var frozenAt = stone.Node.Position;
        int toVanish = f.Steps.Until(() => !stone.Object.ActiveSelf, 120, "the stone deactivates");
        // 1 unit of scale a second from 1 down past 0.1: about 0.9 s.
        Assert.InRange(toVanish * GameFixture.Dt, 0.88f, 0.93f);
        Assert.True(stone.Node.LocalScale.X < 0.1f);
        Assert.False(stone.scalingDown);
        Assert.Equal(frozenAt, stone.Node.Position);

        // Taken again, it is back in the hand at full size for a fresh throw.
        stone.Object.SetActive(true);
        Assert.Same(hand, stone.Node.Parent);
        Assert.Equal(Vector3.Zero, stone.Node.LocalPosition);
        Assert.Equal(Vector3.One, stone.Node.LocalScale);
        Assert.False(stone.grounded);
        Assert.False(stone.hitted);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.1f, false)]
    public void A_burst_bottle_burns_every_officer_inside_once_for_one_second(float lateEntry, bool lateOneHurt)
    {
        var f = FightFixture.Build(guards: 3, followers: 0);
        var s = f.Game.Scene;
        ThrowKit.Floor(s);
        // At 1000 health one burn leaves 0.9, a loss of 100. A second burn would show as 0.8, and
        // the guards live through the test.
        foreach (var g in f.Guards) g.maxHealth = 1000;
        var bottle = ThrowKit.Bottle(s, s.CreateObject("Hand").Node);
        bottle.Object.SetActive(true);
        bottle.EnableCoctail();
        // Arming has to follow EnableCoctail, which hands the bottle over unarmed. Here the test
        // does what ThrowCoctail would do on release.
        bottle.readyToExplode = true;
        // The landing point is 1.5 from each of the first two guards and 4.5 from the third, who
        // starts outside the fire.
        ThrowKit.Drop(bottle, Between + new Vector3(0, 0.4f, 0));

        f.Steps.Until(() => bottle.grounded, 60, "the bottle lands");
        Assert.False(bottle._renderer!.Visible);
        Assert.True(bottle.rb!.IsKinematic);
        Assert.False(bottle.fire!.ActiveSelf);
        Assert.True(bottle.explosionParticle!.ActiveSelf);
        Assert.True(bottle.fireExplosion!.ActiveSelf);
        // The bottle may land tilted, but the fire must stand upright in world space whatever the
        // rotation of its bottle.
        Assert.Equal(Quaternion.Identity, bottle.fireExplosion.Node.Rotation);
        var burn = bottle.coctailDamager!;
        Assert.True(burn.ActiveSelf);

        f.Steps.Seconds(lateEntry);
        var late = f.Guards[2];
        // The third guard is moved to 1 unit from the centre, well inside the reach that already
        // burns the other two at 1.5.
        late.Node.Position = Between + new Vector3(0, 0, 1);
        // Both cases end 1.2 s after landing, as 0.5 + 0.7 or 1.1 + 0.1, so the burn volume must
        // be inactive again by then.
        f.Steps.Seconds(1.2f - lateEntry);
        // Once each for those inside, however long they stayed.
        Assert.Equal(0.9f, f.Guards[0].healthAmount, 5);
        Assert.Equal(0.9f, f.Guards[1].healthAmount, 5);
        Assert.Equal(lateOneHurt ? 0.9f : 1f, late.healthAmount, 5);
        Assert.False(burn.ActiveSelf);
        // The hidden bottle blocks nobody and is tested no more, until it is back in the hand.
        var shapes = new List<Collider>();
        bottle.Object.GetComponents(shapes);
        Assert.All(shapes, c => Assert.False(c.IsInWorld));
        bottle.EnableCoctail();
        Assert.All(shapes, c => Assert.True(c.IsInWorld));
    }

    [Fact]
    public void A_bottle_that_lands_before_it_is_released_does_nothing()
    {
        var f = FightFixture.Build(guards: 2, followers: 0);
        var s = f.Game.Scene;
        ThrowKit.Floor(s);
        var bottle = ThrowKit.Bottle(s, s.CreateObject("Hand").Node);
        bottle.Object.SetActive(true);
        bottle.EnableCoctail();
        // EnableCoctail left the bottle unarmed and readyToExplode is not set, so the landing must
        // leave it whole and lit, with its body still moving freely.
        ThrowKit.Drop(bottle, Between + new Vector3(0, 0.4f, 0));

        // A fall of 0.4 takes about 0.3 s under ordinary gravity, so the bottle has been lying on
        // the floor for about a second when it is checked.
        f.Steps.Seconds(1.5f);
        Assert.False(bottle.grounded);
        Assert.True(bottle._renderer!.Visible);
        Assert.True(bottle.fire!.ActiveSelf);
        Assert.False(bottle.rb!.IsKinematic);
        Assert.False(bottle.explosionParticle!.ActiveSelf);
        Assert.False(bottle.coctailDamager!.ActiveSelf);
        Assert.All(f.Guards, g => Assert.Equal(1f, g.healthAmount));
    }

    [Fact]
    public void The_car_volume_takes_1200_off_every_officer_it_touches_each_time_it_touches()
    {
        var f = FightFixture.Build(guards: 2, followers: 0);
        var s = f.Game.Scene;
        var sturdy = f.Guards[0];
        // With 10000 health one strike leaves 0.88 and two leave 0.76, so the strikes can be
        // counted and he survives both.
        sturdy.maxHealth = 10000;
        var car = s.CreateObject("Car");
        car.Node.Position = new Vector3(-10, 0, 20);
        // Kinematic and without gravity, the car stays exactly where the test puts it. Being a
        // trigger, its box does not shove the officers aside.
        car.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        car.Add(new BoxCollider { Size = new Vector3(2, 1.5f, 4), Center = new Vector3(0, 0.75f, 0), IsTrigger = true });
        car.Add<CarDamager>();
        f.Steps.Frames(2);

        car.Node.Position = sturdy.Node.Position;
        // The car rests on him for three frames, yet 1200 comes off once: the strike belongs to
        // the moment of touching, not to each frame of contact.
        f.Steps.Frames(3);
        Assert.Equal(1f - 1200f / 10000f, sturdy.healthAmount, 5);
        Assert.Equal("-1200", f.DamageTexts.damageTexts[0].Text);
        // No cool-down: out and back in is a second strike.
        car.Node.Position = new Vector3(-10, 0, 20);
        f.Steps.Frames(3);
        car.Node.Position = sturdy.Node.Position;
        f.Steps.Frames(3);
        Assert.Equal(1f - 2400f / 10000f, sturdy.healthAmount, 5);

        // An officer of ordinary health is felled at once.
        var other = f.Guards[1];
        car.Node.Position = other.Node.Position;
        f.Steps.Frames(3);
        Assert.True(other.isDead);
        // A felled officer loses his tag, so code that looks for officers by tag no longer finds
        // him.
        Assert.Equal(SceneObject.Untagged, other.Object.Tag);
    }

    [Fact]
    public void A_shoe_sparks_on_the_first_officer_it_meets_and_never_again()
    {
        var f = FightFixture.Build(guards: 2, followers: 0);
        var s = f.Game.Scene;
        var shoeObj = s.CreateObject("Shoe");
        var body = shoeObj.Add(new RigidBody { UseGravity = false, Mass = 0.3f });
        // The trigger sits on a child while the ShoeController is on the object with the body, so
        // a touch of the child's volume has to reach the controller through that body.
        s.CreateObject("Hit Volume", shoeObj).Add(new SphereCollider { Radius = 0.15f, IsTrigger = true });
        var shoe = shoeObj.Add(new ShoeController { hitPaticleManager = f.Sparks });
        shoeObj.Node.Position = new Vector3(0, 1, 20);
        body.Velocity = new Vector3(12, 0, 0);

        f.Steps.Until(() => shoeObj.Node.Position.X > 9, 120, "the shoe is past both officers");
        Assert.True(shoe.hitted);
        Assert.Equal(1, f.Sparks.index);
        // A shoe makes a spark but takes no health from either officer.
        Assert.All(f.Guards, g => Assert.Equal(1f, g.healthAmount));
        // Back through the officers: still no second spark.
        body.Velocity = new Vector3(-12, 0, 0);
        f.Steps.Until(() => shoeObj.Node.Position.X < 1, 120, "the shoe is back");
        Assert.Equal(1, f.Sparks.index);
    }
}
