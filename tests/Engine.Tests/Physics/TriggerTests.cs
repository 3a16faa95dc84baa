using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using static Megaphone.Engine.Tests.Physics.PhysicsFixture;

namespace Megaphone.Engine.Tests.Physics;

public class TriggerTests
{
    const float Step = Time.DefaultFixedStep;

    /// <summary>A walker on the ground and a static sensor sphere, each with a <see cref="Recorder"/>.</summary>
    static (SceneSteps Steps, RigidBody Walker, SphereCollider Sensor) WalkerAndSensor(Vector3 walkerAt, Vector3 sensorAt, float radius = 1, string sensorName = "Sensor")
    {
        RigidBody walker = null!;
        SphereCollider sensor = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            walker = Walker(s, "Walker", walkerAt);
            sensor = Sensor(s, sensorName, sensorAt, radius);
        }, dt: Step);
        return (steps, walker, sensor);
    }

    /// <summary>A walker at x = −3 walks at 2 m/s through a sensor of radius 1 at the origin (trigger at x = 0).</summary>
    static (SceneSteps Steps, RigidBody Walker, SphereCollider Sensor) Crossing()
    {
        var crossing = WalkerAndSensor(new Vector3(-3, 0, 0), new Vector3(0, 1, 0));
        crossing.Walker.Velocity = new Vector3(2, 0, 0);
        return crossing;
    }

    [Fact]
    public void A_walker_crossing_a_sensor_enters_once_stays_every_step_and_exits_once_on_both_sides()
    {
        var (steps, walker, sensor) = Crossing();
        var w = walker.Object.Rec();
        var z = sensor.Object.Rec();
        int firstEnterStep = -1;
        for (int i = 0; i < 200; i++)
        {
            steps.Frames(1);
            walker.Velocity = new Vector3(2, 0, 0);
            if (firstEnterStep < 0 && z.Enters == 1) firstEnterStep = i;
        }
        Assert.Equal((1, 1), (w.Enters, z.Enters));
        Assert.Equal((1, 1), (w.Exits, z.Exits));
        Assert.Equal(w.Stays, z.Stays);
        // The capsule (r 0.35) overlaps the sphere (r 1) over 2 × 1.35 m of travel at 0.04 m per step.
        Assert.InRange(z.Stays, 62, 68);
        Assert.Equal("enter Walker", z.Log[0]);
        Assert.Equal("exit Walker", z.Log[^1]);
        Assert.True(firstEnterStep > 0);
    }

    [Fact]
    public void A_trigger_on_a_child_reports_to_its_own_object_and_to_the_body_object_above_it()
    {
        RigidBody walker = null!;
        SceneObject child = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            walker = Walker(s, "Walker", new Vector3(0, 0, 0));
            child = s.CreateObject("Detector", walker.Object);
            child.Node.LocalPosition = new Vector3(0, 1.5f, 2);
            child.Add(new SphereCollider { Radius = 1, IsTrigger = true });
            child.Add<Recorder>();
            Sensor(s, "Post", new Vector3(0, 1.5f, 2.5f), 0.2f);
        }, dt: Step);
        steps.Frames(3);
        Assert.Equal(1, child.Rec().Enters);
        Assert.Equal(1, walker.Object.Rec().Enters);
        Assert.Equal("enter Post", walker.Object.Rec().Log[0]);
        Assert.Equal("enter Detector", steps.Scene.Find("Post")!.Rec().Log[0]);
    }

    [Fact]
    public void Two_static_colliders_never_make_a_pair()
    {
        var steps = SceneSteps.Build(s =>
        {
            Sensor(s, "A", Vector3.Zero);
            Sensor(s, "B", new Vector3(0.5f, 0, 0));
        }, dt: Step);
        steps.Frames(5);
        Assert.Equal(0, steps.Scene.Find("A")!.Rec().Enters);
    }

    public static TheoryData<string> Interruptions => new() { "disable collider", "deactivate object", "deactivate other side" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Switching_off_ends_overlaps_silently_and_switching_on_reports_what_is_inside_as_entering(string how)
    {
        var (steps, walker, sensor) = WalkerAndSensor(Vector3.Zero, new Vector3(0, 1, 0), 2, "Zone");
        steps.Frames(3);
        var z = sensor.Object.Rec();
        var w = walker.Object.Rec();
        Assert.Equal(1, z.Enters);
        Action off = how switch
        {
            "disable collider" => () => sensor.Enabled = false,
            "deactivate object" => () => sensor.Object.SetActive(false),
            _ => () => walker.Object.SetActive(false),
        };
        Action on = how switch
        {
            "disable collider" => () => sensor.Enabled = true,
            "deactivate object" => () => sensor.Object.SetActive(true),
            _ => () => walker.Object.SetActive(true),
        };
        off();
        steps.Frames(10);
        Assert.Equal(0, z.Exits);
        Assert.Equal(0, w.Exits);
        int stays = z.Stays;
        steps.Frames(5);
        Assert.Equal(stays, z.Stays);
        on();
        steps.Frames(2);
        Assert.Equal(2, z.Enters);
        Assert.Equal(2, w.Enters);
        Assert.Equal(0, z.Exits);
    }

    [Fact]
    public void A_listener_switched_on_hears_what_is_already_inside_and_one_switched_off_hears_nothing()
    {
        var (steps, walker, sensor) = WalkerAndSensor(Vector3.Zero, new Vector3(0, 1, 0), 2, "Zone");
        walker.Object.Rec().Enabled = false;
        sensor.Object.Rec().Enabled = false;
        var z = sensor.Object.Rec();
        steps.Frames(5);
        Assert.Equal(0, z.Enters);
        z.Enabled = true;
        steps.Frames(2);
        Assert.Equal(1, z.Enters);
        z.Enabled = false;
        int stays = z.Stays;
        steps.Frames(5);
        Assert.Equal(stays, z.Stays);
        z.Enabled = true;
        steps.Frames(2);
        Assert.Equal(2, z.Enters);
    }

    [Fact]
    public void Callbacks_may_disable_deactivate_and_move_things_while_the_step_delivers()
    {
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            for (int i = 0; i < 4; i++) Walker(s, "W" + i, new Vector3(i * 0.9f - 1.4f, 0, 0));
            var zone = Sensor(s, "Zone", new Vector3(0, 1, 0), 3);
        }, dt: Step);
        var scene = steps.Scene;
        var rec = scene.Find("Zone")!.Rec();
        int calls = 0;
        rec.OnEnter = other =>
        {
            calls++;
            // The first entrant switches the zone off; the others' calls of this step are dropped.
            scene.Find("Zone")!.GetComponent<SphereCollider>()!.Enabled = false;
            other.Object.SetActive(false);
            scene.Find("W3")!.Node.Position = new Vector3(50, 0, 0);
        };
        steps.Frames(2);
        Assert.Equal(1, calls);
        Assert.Equal(1, rec.Enters);
        scene.Find("Zone")!.GetComponent<SphereCollider>()!.Enabled = true;
        rec.OnEnter = null;
        steps.Frames(2);
        // W0 is gone and W3 was moved away: W1 and W2 are reported as entering again.
        Assert.Equal(3, rec.Enters);
        Assert.Equal(0, rec.Exits);
    }

    [Fact]
    public void Layers_that_do_not_meet_make_no_trigger_pairs()
    {
        RigidBody walker = null!;
        SphereCollider sensor = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            walker = Walker(s, "Walker", Vector3.Zero);
            walker.Object.Layer = 13;
            sensor = Sensor(s, "Zone", new Vector3(0, 1, 0), 2);
            sensor.Object.Layer = 4;
            s.Physics.SetLayerCollision(13, 4, false);
        }, dt: Step);
        steps.Frames(5);
        Assert.Equal(0, sensor.Object.Rec().Enters);
        steps.Scene.Physics.SetLayerCollision(13, 4, true);
        steps.Frames(2);
        Assert.Equal(1, sensor.Object.Rec().Enters);
        Assert.False(steps.Scene.Physics.GetLayerCollision(13, 13) == false);
    }

    [Fact]
    public void Moving_an_object_to_a_layer_that_does_not_meet_ends_its_overlaps_with_an_exit()
    {
        RigidBody walker = null!;
        SphereCollider sensor = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            walker = Walker(s, "Walker", Vector3.Zero);
            sensor = Sensor(s, "Zone", new Vector3(0, 1, 0), 2);
            s.Physics.SetLayerCollision(13, 0, false);
        }, dt: Step);
        steps.Frames(3);
        var z = sensor.Object.Rec();
        Assert.Equal((1, 0), (z.Enters, z.Exits));
        // A dead body's limbs move to a layer the zone does not see: they leave it, visibly.
        walker.Object.Layer = 13;
        steps.Frames(2);
        Assert.Equal((1, 1), (z.Enters, z.Exits));
        walker.Object.Layer = 0;
        steps.Frames(2);
        Assert.Equal((2, 1), (z.Enters, z.Exits));
    }

    [Fact]
    public void A_trigger_meets_another_trigger_when_one_has_a_body()
    {
        var steps = SceneSteps.Build(s =>
        {
            var item = s.CreateObject("Item");
            item.Node.Position = new Vector3(0, 1, 0);
            item.Add(new RigidBody { IsKinematic = true });
            item.Add(new BoxCollider { Size = new Vector3(0.4f, 0.2f, 0.8f), IsTrigger = true });
            item.Add<Recorder>();
            Sensor(s, "PickUp", new Vector3(0.5f, 1, 0), 0.5f);
        }, dt: Step);
        steps.Frames(2);
        Assert.Equal(1, steps.Scene.Find("PickUp")!.Rec().Enters);
        Assert.Equal(1, steps.Scene.Find("Item")!.Rec().Enters);
    }

    public static TheoryData<string, bool> BoundaryChanges()
    {
        var cases = new TheoryData<string, bool>();
        foreach (var how in new[] { "walker drifts through", "walker runs back and forth", "sensor grows and shrinks", "sensor circles the walker" })
            foreach (bool hearsStays in new[] { true, false })
                cases.Add(how, hearsStays);
        return cases;
    }

    /// <summary>
    /// Pairs far from their boundary are not tested every step, nor even looked at; whatever makes
    /// the boundary come nearer (a slow walk, a run that covers a lot between pair searches, a
    /// growing radius, a moved sensor) must still be reported on the very step the overlap begins or
    /// ends, whether or not anyone hears stays (pairs that are heard every step are never skipped).
    /// </summary>
    [Theory]
    [MemberData(nameof(BoundaryChanges))]
    public void What_a_sensor_reports_inside_matches_a_direct_overlap_test_at_every_step(string how, bool hearsStays)
    {
        var (steps, walker, sensor) = WalkerAndSensor(how.StartsWith("walker") ? new Vector3(-3, 0, 0) : Vector3.Zero, new Vector3(2.5f, 1, 0));
        if (!hearsStays)
        {
            walker.Object.Rec().Enabled = false;
            sensor.Object.Rec().Enabled = false;
        }
        var edges = sensor.Object.Add<EdgeRecorder>();
        var z = (Enters: 0, Exits: 0);
        int changes = 0;
        bool wasInside = false;
        for (int i = 0; i < 400; i++)
        {
            float t = i * Step;
            switch (how)
            {
                case "walker drifts through":
                    sensor.Object.Node.Position = new Vector3(0, 1, 0);
                    walker.Velocity = new Vector3(0.6f, 0, 0);
                    break;
                case "walker runs back and forth":
                    sensor.Object.Node.Position = new Vector3(0, 1, 0);
                    walker.Velocity = new Vector3(MathF.Sin(t * 1.2f) >= 0 ? 5f : -5f, 0, 0);
                    break;
                case "sensor grows and shrinks":
                    sensor.Radius = 1.9f + 0.5f * MathF.Sin(t * 0.6f);
                    break;
                default:
                    sensor.Object.Node.Position = new Vector3(2.6f * MathF.Cos(t), 1, 0.8f * MathF.Sin(t));
                    break;
            }
            steps.Frames(1);
            z = (edges.Enters, edges.Exits);
            bool inside = Inside(walker, sensor);
            Assert.True(inside == (z.Enters - z.Exits == 1), $"step {i}: inside {inside}, reported {z.Enters - z.Exits}");
            if (inside != wasInside) changes++;
            wasInside = inside;
        }
        Assert.True(changes >= 2, $"the case crossed the boundary {changes} times");
    }

    /// <summary>Whether a walker's capsule (r 0.35, core 0.35 to 1.45 m up) and a sphere sensor overlap.</summary>
    static bool Inside(RigidBody walker, SphereCollider sensor)
    {
        var w = walker.Object.Node.Position;
        var c = sensor.Object.Node.Position;
        var nearest = new Vector3(w.X, Math.Clamp(c.Y, w.Y + 0.35f, w.Y + 1.45f), w.Z);
        return Vector3.Distance(nearest, c) <= sensor.Radius + 0.35f;
    }

    /// <summary>
    /// In a crowd that keeps still, only the pairs of what moved are looked at; a runner among
    /// still walkers and sensors, and a walker creeping into a sensor by less than a millimetre a
    /// step, must still be told of every sensor they enter or leave on the very step they do. The
    /// sensors meet everything, or (as a crowd's sensors do) only the walkers' layer and not each
    /// other, so that the search files a sensor only where a walker may be.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_runner_and_a_creeper_in_a_still_crowd_of_sensors_hear_every_enter_and_exit_on_their_step(bool sensorsMeetWalkersOnly)
    {
        RigidBody runner = null!, creeper = null!;
        var sensors = new List<SphereCollider>();
        var still = new List<RigidBody>();
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            for (int k = 0; k < 4; k++) sensors.Add(Sensor(s, $"Sensor {k}", new Vector3(-4.5f + 3 * k, 1, 0), 1.5f));
            for (int k = 0; k < 30; k++) still.Add(Walker(s, $"Still {k}", new Vector3(-7 + (k % 10) * 1.5f, 0, -1.5f + (k / 10) * 1.5f)));
            runner = Walker(s, "Runner", new Vector3(-8, 0, 0.8f));
            // 5 cm short of the third sensor, between two of the still ones.
            creeper = Walker(s, "Creeper", new Vector3(1.25f, 0, -1.88f));
            if (!sensorsMeetWalkersOnly) return;
            foreach (var z in sensors) z.Object.Layer = 2;
            s.Physics.SetLayerCollision(2, 2, false);
        }, dt: Step);
        // Everyone hears enters and exits, nobody hears stays: no pair is looked at every step.
        foreach (var b in still)
        {
            b.Object.Rec().Enabled = false;
            b.Object.Add<EdgeRecorder>();
        }
        foreach (var z in sensors) z.Object.Rec().Enabled = false;
        runner.Object.Rec().Enabled = false;
        creeper.Object.Rec().Enabled = false;
        var edges = runner.Object.Add<EdgeRecorder>();
        var creeps = creeper.Object.Add<EdgeRecorder>();
        int changes = 0, wasInside = 0, creeperIn = -1;
        for (int i = 0; i < 400; i++)
        {
            float t = i * Step;
            runner.Velocity = new Vector3(MathF.Sin(t * 0.8f) >= 0 ? 5f : -5f, 0, 0);
            foreach (var b in still) b.Velocity = Vector3.Zero;
            creeper.Velocity = new Vector3(0, 0, 0.03f);
            steps.Frames(1);
            int inside = sensors.Count(z => Inside(runner, z));
            Assert.True(inside == edges.Enters - edges.Exits, $"step {i}: inside {inside} sensors, reported {edges.Enters - edges.Exits}");
            int crept = sensors.Count(z => Inside(creeper, z));
            Assert.True(crept == creeps.Enters - creeps.Exits, $"step {i}: the creeper is inside {crept} sensors, reported {creeps.Enters - creeps.Exits}");
            if (crept == 1 && creeperIn < 0) creeperIn = i;
            if (inside != wasInside) changes++;
            wasInside = inside;
        }
        Assert.True(changes >= 8, $"the runner crossed sensor boundaries {changes} times");
        Assert.True(creeperIn > 20, $"the creeper was in at step {creeperIn}");
    }

    /// <summary>
    /// Colliders of bodies are read again only after a change that can reach them; each case makes
    /// one such change between steps, and the sensor it brings the body into must hear of it.
    /// </summary>
    [Theory]
    [InlineData("a child collider moved under its body")]
    [InlineData("a node above the body scaled")]
    [InlineData("a listener on the body switched on")]
    [InlineData("the body moved under a scaled node")]
    public void A_change_to_a_body_collider_between_steps_is_seen_at_the_next_step(string change)
    {
        SceneObject holder = null!, body = null!, probe = null!, big = null!;
        SphereCollider sensor = null!;
        Recorder heard = null!;
        var steps = SceneSteps.Build(s =>
        {
            holder = s.CreateObject("Holder");
            big = s.CreateObject("Big");
            big.Node.LocalScale = new Vector3(3);
            body = s.CreateObject("Body", holder);
            body.Add(new RigidBody { UseGravity = false, RotationLock = RotationLock.All });
            body.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
            probe = s.CreateObject("Probe", body);
            probe.Node.LocalPosition = new Vector3(0, 1, 0);
            probe.Add(new SphereCollider { Radius = 0.2f });
            var at = change == "a child collider moved under its body" ? new Vector3(3, 1, 0) : new Vector3(1.5f, 2.7f, 0);
            var zone = s.CreateObject("Zone");
            zone.Node.Position = at;
            sensor = zone.Add(new SphereCollider { Radius = 0.5f, IsTrigger = true });
            heard = change == "a listener on the body switched on" ? body.Add<Recorder>() : zone.Add<Recorder>();
            if (change == "a listener on the body switched on")
            {
                // Inside the sensor from the start, but nobody listens yet.
                body.Node.Position = new Vector3(1.2f, 1.8f, 0);
                heard.Enabled = false;
            }
        }, dt: Step);
        steps.Seconds(0.5f);
        Assert.Equal(0, heard.Enters);

        switch (change)
        {
            case "a child collider moved under its body": probe.Node.LocalPosition = new Vector3(3, 1, 0); break;
            case "a node above the body scaled": holder.Node.LocalScale = new Vector3(3); break;
            case "a listener on the body switched on": heard.Enabled = true; break;
            default: body.Node.SetParent(big.Node, keepWorldPose: false); break;
        }
        steps.Frames(3);
        Assert.True(heard.Enters > 0, $"{change}: the sensor heard nothing");
    }

    /// <summary>
    /// A collider two nodes below its body, a hand on an arm: a change of the arm between steps
    /// moves the hand's collider on the body, and the sensor it brings the hand into hears of it.
    /// The body is a character at rest or a kinematic solver body; some cases move many arms in
    /// one step, more than are read one by one.
    /// </summary>
    [Theory]
    [InlineData("the arm moved", true)]
    [InlineData("the arm went over to the body's other side", true)]
    [InlineData("the arm turned", true)]
    [InlineData("the arm turned", false)]
    [InlineData("the arm and three hundred others turned", true)]
    [InlineData("the arm and three hundred others turned", false)]
    public void A_change_to_a_node_between_a_collider_and_its_body_is_seen_at_the_next_step(string change, bool character)
    {
        SceneObject arm = null!, side = null!;
        Recorder heard = null!;
        var others = new List<SceneObject>();
        var steps = SceneSteps.Build(s =>
        {
            // A character stands on the ground and comes to rest, so that only a change it hears moves it.
            Ground(s);
            var body = s.CreateObject("Body");
            body.Add(new RigidBody { RotationLock = character ? RotationLock.All : RotationLock.None, IsKinematic = !character });
            body.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
            if (change == "the arm and three hundred others turned")
                for (int k = 0; k < 300; k++)
                {
                    var other = s.CreateObject($"Other {k}", body);
                    other.Node.LocalPosition = new Vector3(0, 3, 0);
                    s.CreateObject($"Other Hand {k}", other).Add(new SphereCollider { Radius = 0.1f, Center = new Vector3(0, 0, 0.5f) });
                    others.Add(other);
                }
            side = s.CreateObject("Side", body);
            side.Node.LocalPosition = new Vector3(2, 0, 0);
            arm = s.CreateObject("Arm", body);
            // Those that turn stand just beyond the sensor, their hands held away from it.
            arm.Node.LocalPosition = change.Contains("turned", StringComparison.Ordinal) ? new Vector3(2, 1, 1) : new Vector3(0, 1, 0);
            var hand = s.CreateObject("Hand", arm);
            hand.Node.LocalPosition = new Vector3(0, 0, 0.5f);
            hand.Add(new SphereCollider { Radius = 0.2f });
            heard = Sensor(s, "Zone", new Vector3(2, 1, 0.5f), 0.5f).Object.GetComponent<Recorder>()!;
        }, dt: Step);
        steps.Seconds(0.5f);
        Assert.Equal(0, heard.Enters);

        // A half turn about Y takes the hand from in front of the arm to behind it, into the sensor.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        switch (change)
        {
            case "the arm moved": arm.Node.LocalPosition = new Vector3(2, 1, 0); break;
            case "the arm went over to the body's other side": arm.Node.SetParent(side.Node, keepWorldPose: false); break;
            default:
                foreach (var other in others) other.Node.LocalRotation = turn;
                arm.Node.LocalRotation = turn;
                break;
        }
        steps.Frames(3);
        Assert.True(heard.Enters > 0, $"{change}: the sensor heard nothing");
        if (change is "the arm moved" or "the arm went over to the body's other side") return;
        // Turned back, the hand leaves the sensor again.
        arm.Node.LocalRotation = Quaternion.Identity;
        steps.Frames(3);
        Assert.True(heard.Exits > 0, $"{change}: the sensor heard no exit once the arm turned back");
    }

    /// <summary>
    /// A crowd of walkers with sensors that has come to rest: the pair search is not run again
    /// every second for nothing, and a walker that then sets off through the crowd is still met
    /// by every sensor it enters.
    /// </summary>
    [Fact]
    public void A_crowd_at_rest_is_not_searched_for_pairs_again_until_someone_sets_off()
    {
        var crowd = new List<RigidBody>();
        var heard = new List<EdgeRecorder>();
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            for (int k = 0; k < 36; k++)
            {
                var w = Walker(s, $"Walker {k}", new Vector3(-5 + 2f * (k % 6), 0, -5 + 2f * (k / 6)));
                var sensor = s.CreateObject($"Sensor {k}", w.Object);
                sensor.Node.LocalPosition = new Vector3(0, 1, 0);
                sensor.Add(new SphereCollider { Radius = 1.2f, IsTrigger = true });
                heard.Add(sensor.Add<EdgeRecorder>());
                crowd.Add(w);
            }
        }, dt: Step);
        steps.Seconds(2);
        var physics = steps.Scene.Physics;
        int searches = physics.PairSearchCount;
        steps.Seconds(6);
        Assert.Equal(searches, physics.PairSearchCount);

        // One sets off along a row: the sensors of the walkers ahead of it meet it on its way.
        var runner = crowd[0];
        int before = heard[2].Enters + heard[4].Enters;
        for (int i = 0; i < 250; i++)
        {
            runner.Velocity = new Vector3(2, 0, 0.3f);
            steps.Frames(1);
        }
        Assert.True(physics.PairSearchCount > searches, "the runner left its box, so the search ran");
        Assert.True(heard[2].Enters + heard[4].Enters >= before + 2, $"sensors along the way heard {heard[2].Enters + heard[4].Enters - before} enters");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_with_a_stay_tag_hears_stays_only_of_that_tag_and_a_retagged_one_goes_on_as_a_stay(bool transient)
    {
        RigidBody crowd = null!, other = null!;
        SphereCollider sensor = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            crowd = Walker(s, "Crowd", new Vector3(-0.5f, 0, 0));
            other = Walker(s, "Other", new Vector3(0.5f, 0, 0));
            crowd.Object.Tag = "Crowd";
            sensor = Sensor(s, "Sensor", new Vector3(0, 1, 0), 2);
            sensor.Transient = transient;
            sensor.StayTag = "Crowd";
        }, dt: Step);
        var z = sensor.Object.Rec();
        steps.Frames(10);
        Assert.Equal(2, z.Enters);
        Assert.Equal(9, z.Log.Count(l => l == "stay Crowd"));
        Assert.DoesNotContain("stay Other", z.Log);
        // The other side hears the stays it always did.
        Assert.Equal(9, other.Object.Rec().Stays);

        other.Object.Tag = "Crowd";
        z.Log.Clear();
        steps.Frames(1);
        Assert.Equal(["stay Crowd", "stay Other"], z.Log.Order());
        Assert.Equal(2, z.Enters);
    }
}
