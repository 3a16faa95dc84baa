/*
 * Checks how a follower takes stones, shoes and bottles from its pools and throws them at its
 * police target. Each test builds a FightFixture, fills a pool on the follower, calls EnableStone
 * or EnableCoctail to bring the next item into the hand, then the matching throw method, which
 * launches the item under the cursor. The Enable call has to come first, because it moves the
 * cursor that the throw then reads. The last test runs the whole stone cycle again and again and
 * requires that it allocates nothing.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using Megaphone.Game.Combat;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Combat;

public class ThrowTests
{
    [Fact]
    public void Stones_come_into_the_hand_in_turn_and_the_one_under_the_cursor_is_thrown_at_the_officer()
    {
        var f = FightFixture.Build(guards: 1, followers: 1);
        var person = f.Followers[0];
        var scene = f.Game.Scene;
        for (int i = 0; i < 3; i++)
        {
            // The stone is a child of the person, so after the throw a null parent shows that it
            // was let go.
            var stone = scene.CreateObject($"Stone {i}", person.Object);
            stone.Node.LocalPosition = new Vector3(0.3f, 1.4f, 0.2f);
            stone.Add(new RigidBody { IsKinematic = true, Mass = 0.5f });
            stone.Add(new SphereCollider { Radius = 0.08f });
            stone.SetActive(false);
            person.stones.Add(stone);
        }
        var order = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // EnableStone moves the cursor before it activates a stone, so from 0 the first one
            // out is index 1. With three stones the cursor runs 1, 2, 0, 1.
            person.EnableStone();
            order.Add(person.stoneIndex);
        }
        Assert.Equal([1, 2, 0, 1], order);
        Assert.True(person.stones[1].ActiveSelf);

        var guard = f.Guards[0];
        person.policeTarget = guard.Node;
        var thrown = person.stones[1];
        // Read before the throw: letting go of the parent must leave the world position as it was,
        // with no jump.
        var from = thrown.Node.Position;
        person.ThrowStone();
        Assert.Null(thrown.Node.Parent);
        Assert.Equal(from, thrown.Node.Position);
        var body = thrown.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        // The aim point is 1.5 above the guard's node rather than at his feet. A dot product over
        // 0.99 allows about 8 degrees of error.
        var aim = Vector3.Normalize(guard.Node.Position + Vector3.UnitY * 1.5f - from);
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), aim) > 0.99f, $"{body.Velocity}");
        // The throw acts as an impulse, so the speed is stonePower divided by the mass of 0.5,
        // which is twice stonePower.
        Assert.Equal(person.stonePower / 0.5f, body.Velocity.Length(), 2);
        // The throw does not move the cursor.
        Assert.Equal(1, person.stoneIndex);
    }

    [Fact]
    public void Throws_with_empty_pools_or_no_target_do_nothing()
    {
        var f = FightFixture.Build(guards: 1, followers: 1);
        var person = f.Followers[0];
        // The pools were left empty and no target was set. The calls must not throw an exception,
        // and the cursor and the direction must keep their starting values.
        person.EnableStone();
        person.ThrowStone();
        person.EnableShow();
        person.ThrowShoe();
        person.EnableCoctail();
        person.ThrowCoctail();
        Assert.Equal(0, person.stoneIndex);
        Assert.Equal(Vector3.Zero, person.stoneDir);
    }

    [Fact]
    public void Bottles_come_into_the_hand_in_turn_relit_and_the_one_under_the_cursor_is_armed_as_it_leaves()
    {
        var f = FightFixture.Build(guards: 1, followers: 1);
        var person = f.Followers[0];
        var scene = f.Game.Scene;
        var hand = scene.CreateObject("Hand", person.Object).Node;
        hand.LocalPosition = new Vector3(0.3f, 1.5f, 0.2f);
        var bottles = new List<CoctailController>();
        for (int i = 0; i < 3; i++)
        {
            bottles.Add(ThrowKit.Bottle(scene, hand, name: $"Bottle {i}"));
            person.coctails.Add(bottles[i].Object);
        }
        var order = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            person.EnableCoctail();
            order.Add(person.coctailIndex);
        }
        Assert.Equal([1, 2, 0, 1], order);

        // A bottle that burst last time comes back whole, lit and in the hand, not yet armed.
        var bottle = bottles[1];
        bottle.readyToExplode = true;
        bottle.grounded = true;
        bottle._renderer!.Visible = false;
        bottle.fire!.SetActive(false);
        bottle.Node.SetParent(null);
        // The cursor stands at 1, so three calls take it through 2 and 0 back to 1, the bottle
        // spoiled above.
        person.EnableCoctail();
        person.EnableCoctail();
        person.EnableCoctail();
        Assert.Equal(1, person.coctailIndex);
        Assert.Same(hand, bottle.Node.Parent);
        Assert.Equal(Vector3.Zero, bottle.Node.LocalPosition);
        Assert.True(bottle._renderer.Visible);
        Assert.True(bottle.fire.ActiveSelf);
        Assert.False(bottle.readyToExplode);
        Assert.False(bottle.grounded);

        person.policeTarget = f.Guards[0].Node;
        person.ThrowCoctail();
        Assert.True(bottle.readyToExplode);
        Assert.Null(bottle.Node.Parent);
        Assert.False(bottle.rb!.IsKinematic);
        // The lob rises: the impulse adds coctailUpPower of straight up to the aim.
        Assert.True(bottle.rb.Velocity.Y > 0, $"{bottle.rb.Velocity}");
        // Arming reaches just the bottle under the cursor; one armed while still in the pool could
        // burst without being thrown.
        Assert.False(bottles[0].readyToExplode);
        Assert.False(bottles[2].readyToExplode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stone_throw_its_landing_and_its_shrinking_allocate_nothing(bool transient)
    {
        var f = FightFixture.Build(guards: 1, followers: 1);
        var person = f.Followers[0];
        var scene = f.Game.Scene;
        ThrowKit.Floor(scene);
        var hand = scene.CreateObject("Hand", person.Object).Node;
        hand.LocalPosition = new Vector3(0.3f, 1.5f, 0.2f);
        for (int i = 0; i < 3; i++) person.stones.Add(ThrowKit.Stone(scene, hand, f.Sparks, name: $"Stone {i}", transient: transient).Object);
        person.policeTarget = f.Guards[0].Node;
        void Cycle()
        {
            person.EnableStone();
            person.ThrowStone();
            // Three seconds cover the flight, the one second from landing to freezing and the 0.9
            // s or so of shrinking, so the stone is inactive again before the next cycle.
            f.Steps.Seconds(3f);
        }
        // The first rounds fill the engine's lists and caches.
        for (int i = 0; i < 3; i++) Cycle();
        Assert.All(person.stones, s => Assert.False(s.ActiveSelf));
        Assert.Equal(0, Allocations.Least(Cycle));
    }
}
