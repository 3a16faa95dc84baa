/*
 * Checks that colliders marked Transient, such as bullets and stones, are reported, pushed and
 * found by queries as settled ones are, and that their coming and going runs no pair search. Each
 * test builds a scene in SceneSteps.Build, keeps the bodies it needs in captured locals, steps
 * frames and then reads what the recorders heard. A flying bullet needs one MovePosition before
 * each frame, while stones fall by themselves. Tests about searches read PairSearchCount before
 * the part they check and compare it afterwards.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using static Megaphone.Engine.Tests.Physics.PhysicsFixture;

namespace Megaphone.Engine.Tests.Physics;

public class TransientTests
{
    const float Step = Time.DefaultFixedStep;

    /// <summary>A small kinematic sensor body that a test moves by hand, as a bullet is moved.</summary>
    static RigidBody Bullet(Scene s, Vector3 at, bool transient)
    {
        var o = s.CreateObject("Bullet");
        o.Node.Position = at;
        // Kinematic and without gravity, so the bullet stays put unless a test moves it.
        var rb = o.Add(new RigidBody { IsKinematic = true, UseGravity = false, RotationLock = RotationLock.All });
        o.Add(new SphereCollider { Radius = 0.1f, IsTrigger = true, Transient = transient });
        o.Add<Recorder>();
        return rb;
    }

    /// <summary>A falling stone: an upright body with a solid sphere.</summary>
    static RigidBody Stone(Scene s, Vector3 at, bool transient)
    {
        var o = s.CreateObject("Stone");
        o.Node.Position = at;
        var rb = o.Add(new RigidBody { Mass = 0.3f, RotationLock = RotationLock.All });
        o.Add(new SphereCollider { Radius = 0.15f, Transient = transient });
        o.Add<Recorder>();
        return rb;
    }

    /// <summary>
    /// Run with a settled and a transient bullet, which must give the same log. The bullet covers
    /// 60 × 0.25 = 15 m, from x = -6 to 9. It overlaps the zone while |x| &lt;= 1.5 + 0.1 and the
    /// walker while |x - 4| &lt;= 0.35 + 0.1, so the two stretches lie apart and the order of the
    /// log is fixed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sensor_flying_through_a_zone_and_a_walker_is_heard_entering_staying_and_leaving_once(bool transient)
    {
        RigidBody bullet = null!, walker = null!;
        SphereCollider zone = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            zone = Sensor(s, "Zone", new Vector3(0, 1, 0), 1.5f);
            walker = Walker(s, "Walker", new Vector3(4, 0, 0));
            bullet = Bullet(s, new Vector3(-6, 1, 0), transient);
        }, dt: Step);
        for (int i = 0; i < 60; i++)
        {
            // The target is worked out from where the last frame left the node, so one move goes
            // with one frame.
            bullet.MovePosition(bullet.Node.Position + new Vector3(0.25f, 0, 0));
            steps.Frames(1);
        }
        var heard = bullet.Object.Rec();
        Assert.Equal(new[] { "enter Zone", "exit Zone", "enter Walker", "exit Walker" }, heard.Log.Where(l => !l.StartsWith("stay", StringComparison.Ordinal)));
        Assert.Equal(1, zone.Object.Rec().Enters);
        Assert.Equal(1, zone.Object.Rec().Exits);
        // The bullet is inside at 13 positions, from x = -1.5 to 1.5 by 0.25 m, so more than five
        // stays leaves a wide margin.
        Assert.True(zone.Object.Rec().Stays > 5, $"the zone heard {zone.Object.Rec().Stays} stays");
        Assert.Equal(1, walker.Object.Rec().Exits);
    }

    /// <summary>
    /// Two transient colliders meet each other as any two colliders do, by their layers: a
    /// transient bullet flies through a transient zone, with other transient things about on
    /// layers of their own.
    /// </summary>
    [Theory]
    [InlineData("one layer", true)]
    [InlineData("layers that meet", true)]
    [InlineData("layers that do not meet", false)]
    public void A_transient_sensor_flying_through_a_transient_zone_is_heard_by_their_layers(string layers, bool heard)
    {
        RigidBody bullet = null!;
        Recorder zone = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            var physics = s.Physics;
            var z = s.CreateObject("Zone");
            z.Node.Position = new Vector3(0, 1, 0);
            z.Add(new SphereCollider { Radius = 1.5f, IsTrigger = true, Transient = true });
            zone = z.Add<Recorder>();
            bullet = Bullet(s, new Vector3(-6, 1, 0), transient: true);
            // Stones lying about, out of the zone, on a layer of their own that meets only the ground.
            for (int k = 0; k < 4; k++)
            {
                var stone = Stone(s, new Vector3(-3 + 2 * k, 0.2f, 4), transient: true);
                stone.Object.Layer = 5;
            }
            // Switches layer 5 off against all 32 layers but 0, itself included, so the stones do
            // not meet each other either.
            for (int l = 0; l < 32; l++) physics.SetLayerCollision(5, l, l == 0);
            // Here bullet and zone both keep the layer they were created with.
            if (layers == "one layer") return;
            bullet.Object.Layer = 1;
            z.Layer = 2;
            physics.SetLayerCollision(1, 2, layers == "layers that meet");
        }, dt: Step);
        for (int i = 0; i < 60; i++)
        {
            bullet.MovePosition(bullet.Node.Position + new Vector3(0.25f, 0, 0));
            steps.Frames(1);
        }
        var log = bullet.Object.Rec().Log.Where(l => !l.StartsWith("stay", StringComparison.Ordinal));
        if (heard)
        {
            Assert.Equal(new[] { "enter Zone", "exit Zone" }, log);
            Assert.Equal((1, 1), (zone.Enters, zone.Exits));
        }
        else
        {
            Assert.Empty(log);
            Assert.Equal(0, zone.Enters);
        }
    }

    /// <summary>
    /// Sensors that no settled collider comes near are still there for what looks beyond the pair
    /// search: a transient bullet flying through them, and an overlap query, while a runner
    /// elsewhere has the pairs searched again and again.
    /// </summary>
    [Fact]
    public void Sensors_with_nothing_near_them_are_met_by_a_transient_bullet_and_found_by_a_query()
    {
        RigidBody bullet = null!, runner = null!;
        var zones = new List<Recorder>();
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            for (int k = 0; k < 3; k++) zones.Add(Sensor(s, $"Zone {k}", new Vector3(-4 + 4 * k, 1, 0)).Object.Rec());
            // Ten metres off in z and running along x, so the runner never comes near a zone or
            // the bullet.
            runner = Walker(s, "Runner", new Vector3(-10, 0, 10));
            bullet = Bullet(s, new Vector3(-8, 1, 0), transient: true);
            // Sensors on a layer of their own that meet the walkers' and the bullet's, not each other.
            foreach (var zone in zones) zone.Object.Layer = 2;
            runner.Object.Layer = 3;
            bullet.Object.Layer = 1;
            s.Physics.SetLayerCollision(2, 2, false);
        }, dt: Step);
        var physics = steps.Scene.Physics;
        int searches = physics.PairSearchCount;
        for (int i = 0; i < 64; i++)
        {
            // The vertical speed is kept, so that only the run along x is forced and falling is
            // left to physics.
            runner.Velocity = new Vector3(4, runner.Velocity.Y, 0);
            bullet.MovePosition(bullet.Node.Position + new Vector3(0.25f, 0, 0));
            steps.Frames(1);
        }
        Assert.True(physics.PairSearchCount > searches + 2, "the runner had the pairs searched again");
        foreach (var zone in zones) Assert.Equal((1, 1), (zone.Enters, zone.Exits));
        // With the bullet gone, the searches go on among settled colliders alone.
        bullet.Object.SetActive(false);
        searches = physics.PairSearchCount;
        for (int i = 0; i < 30; i++)
        {
            runner.Velocity = new Vector3(4, runner.Velocity.Y, 0);
            steps.Frames(1);
        }
        Assert.True(physics.PairSearchCount > searches, "the runner had the pairs searched again");
        var found = new List<Collider>();
        // The zones are triggers, so the query must ask for them. Its 0.2 m sphere sits at the
        // centre of zones[1]; the other two centres are 4 m away.
        Assert.Equal(1, physics.OverlapSphere(new Vector3(0, 1, 0), 0.2f, found, includeTriggers: true));
        Assert.Same(zones[1].Object, found[0].Object);
    }

    /// <summary>
    /// The search count must not change while the bullet is switched off and on, sent 1 m a step
    /// past walkers or zones, and flipped between kinematic and not. The count of enters guards the
    /// other side: a bullet that ran no search because it met nothing would fail.
    /// </summary>
    [Fact]
    public void Transient_colliders_coming_going_and_rushing_about_run_no_pair_search()
    {
        RigidBody bullet = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            for (int i = 0; i < 20; i++) Walker(s, "Walker" + i, new Vector3(i * 1.5f - 15, 0, 3));
            for (int i = 0; i < 10; i++) Sensor(s, "Zone" + i, new Vector3(i * 3 - 15, 1, -3));
            bullet = Bullet(s, new Vector3(-15, 1, 0), transient: true);
        }, dt: Step);
        // Long enough for the walkers to settle and the first searches to have run.
        steps.Frames(100);
        var physics = steps.Scene.Physics;
        int searches = physics.PairSearchCount;
        var heard = bullet.Object.Rec();
        for (int round = 0; round < 6; round++)
        {
            bullet.Object.SetActive(false);
            steps.Frames(1);
            // Placed while switched off, so each round begins with a new arrival. Even rounds fly
            // along the zones at z = -3, odd ones along the walkers at z = 3.
            bullet.Node.Position = new Vector3(-15, 1, round % 2 == 0 ? -3 : 3);
            bullet.Object.SetActive(true);
            for (int i = 0; i < 30; i++)
            {
                bullet.MovePosition(bullet.Node.Position + new Vector3(1, 0, 0));
                steps.Frames(1);
            }
            bullet.IsKinematic = !bullet.IsKinematic;
            bullet.IsKinematic = !bullet.IsKinematic;
        }
        Assert.Equal(searches, physics.PairSearchCount);
        // Each run from x = -15 to 15 lands on the centres of at least nine zones, or of nine
        // walkers (every second one, 3 m apart), so six runs offer 54 enters and 30 leaves room.
        Assert.True(heard.Enters >= 30, $"the bullet heard {heard.Enters} enters along its runs");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stone_dropped_on_the_ground_strikes_it_once_and_comes_to_rest_on_top(bool transient)
    {
        RigidBody stone = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s).Add<Recorder>();
            stone = Stone(s, new Vector3(0, 3, 0), transient);
        }, dt: Step);
        steps.Seconds(2);
        Assert.Equal(1, stone.Object.Rec().Strikes);
        Assert.Equal("Ground", stone.Object.Rec().LastStrike.Other.Object.Name);
        // At rest the centre is one radius, 0.15 m, above the ground at y = 0; 5 cm is allowed
        // either way.
        Assert.InRange(stone.Node.Position.Y, 0.1f, 0.2f);
    }

    /// <summary>
    /// The stone comes down 0.3 m beside the walker's axis. That is less than the radii together,
    /// 0.35 + 0.15 m, so it hits, and off centre, so the push has a sideways direction.
    /// </summary>
    [Fact]
    public void A_transient_stone_falling_on_a_walker_is_pushed_off_it_and_the_walker_gives_way()
    {
        RigidBody stone = null!, walker = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            walker = Walker(s, "Walker", Vector3.Zero, mass: 0.3f);
            stone = Stone(s, new Vector3(0.3f, 3, 0), transient: true);
            // Replaces the 0.3 that Stone sets, so the stone far outweighs the walker and the
            // walker is the one to give way.
            stone.Mass = 70;
        }, dt: Step);
        steps.Seconds(3);
        var apart = stone.Node.Position - walker.Node.Position;
        apart.Y = 0;
        // Two endings pass: the stone at least 0.48 m away on the flat, the sum of the radii less
        // 2 cm, or still up near the walker's top, which is at 1.8 m.
        Assert.True(apart.Length() >= 0.35f + 0.15f - 0.02f || stone.Node.Position.Y > 1.7f, $"stone at {stone.Node.Position}, walker at {walker.Node.Position}");
        Assert.True(walker.Object.Rec().Strikes >= 1);
    }

    /// <summary>
    /// The bullet rests inside Kept while Gone, far from both, is switched off. Had the bullet's
    /// overlap been lost and found again, the log would show a second enter; had it been ended with
    /// a report, an exit.
    /// </summary>
    [Fact]
    public void A_settled_collider_leaving_keeps_what_the_transient_ones_overlap()
    {
        RigidBody bullet = null!;
        SphereCollider gone = null!, kept = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            gone = Sensor(s, "Gone", new Vector3(10, 1, 10));
            kept = Sensor(s, "Kept", new Vector3(0, 1, 0), 2);
            bullet = Bullet(s, new Vector3(0, 1, 0), transient: true);
        }, dt: Step);
        steps.Frames(5);
        gone.Object.SetActive(false);
        steps.Frames(5);
        var rec = bullet.Object.Rec();
        Assert.Equal(new[] { "enter Kept" }, rec.Log.Where(l => !l.StartsWith("stay", StringComparison.Ordinal)));
        Assert.Equal(1, kept.Object.Rec().Enters);
        Assert.Equal(0, kept.Object.Rec().Exits);
        // Raycasts and overlap queries see transient colliders too.
        var found = new List<Collider>();
        steps.Scene.Physics.OverlapSphere(new Vector3(0, 1, 0), 0.5f, found, includeTriggers: true);
        Assert.Contains(bullet.Object.GetComponent<Collider>()!, found);
    }
}

public class TransientBodyTests
{
    /// <summary>
    /// The walkers start overlapped: capsules 0.7 m wide stand 0.65 m apart along a row and 0.6 m
    /// between rows. Three seconds let them push each other out, then four rounds bring stones in
    /// and take stones and one walker out.
    /// </summary>
    [Fact]
    public void Transient_bodies_coming_and_going_among_resting_walkers_leave_the_walkers_pairs_right()
    {
        var walkers = new List<RigidBody>();
        var stones = new List<RigidBody>();
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            // Two rows of walkers pressed together, so that their pairs rest in the contact index.
            for (int i = 0; i < 10; i++)
            {
                walkers.Add(Walker(s, "A" + i, new Vector3(i * 0.65f - 3, 0, 0)));
                walkers.Add(Walker(s, "B" + i, new Vector3(i * 0.65f - 3, 0, 0.6f)));
            }
            // More stones than the first tables of character slots hold.
            for (int i = 0; i < 80; i++)
            {
                var o = s.CreateObject("Stone" + i);
                // Stones 0.3 m wide stand 0.4 m apart and over 7 m from the walkers, so they touch
                // neither each other nor the crowd.
                o.Node.Position = new Vector3(i * 0.4f - 16, 0.15f, 8);
                stones.Add(o.Add(new RigidBody { Mass = 0.3f, RotationLock = RotationLock.All }));
                o.Add(new SphereCollider { Radius = 0.15f, Transient = true });
                o.SetActive(false);
            }
        }, dt: Time.DefaultFixedStep);
        steps.Seconds(3);
        for (int round = 0; round < 4; round++)
        {
            foreach (var stone in stones) stone.Object.SetActive(true);
            steps.Frames(20);
            // Every other stone leaves: the walkers' slots stay, the stones' are filled from the top.
            for (int i = round % 2; i < stones.Count; i += 2) stones[i].Object.SetActive(false);
            // A walker leaves too: the last body moves into its slot.
            walkers[round].Object.SetActive(false);
            steps.Frames(20);
        }
        // The walkers still in the world stand apart, each pushed out of its neighbours.
        for (int i = 4; i < walkers.Count; i++)
            for (int j = i + 1; j < walkers.Count; j++)
            {
                // The four rounds switched off walkers 0 to 3, so the pairs compared begin at 4.
                var d = walkers[i].Node.Position - walkers[j].Node.Position;
                d.Y = 0;
                // Capsules that just touch are 0.7 m apart, so a little overlap is allowed, but
                // the 0.6 m the rows start with would not pass.
                Assert.True(d.Length() > 0.6f, $"{walkers[i].Object.Name} and {walkers[j].Object.Name} overlap: {d.Length()} m apart");
            }
        // The last round switched off the odd stones, so the 40 even ones are checked.
        Assert.All(stones.Where(st => st.Object.ActiveSelf), st => Assert.InRange(st.Node.Position.Y, 0.1f, 0.2f));
    }
}
