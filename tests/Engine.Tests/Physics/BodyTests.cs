/*
 * Steps small scenes to check what a rigid body promises its callers: forces, placement, coming to
 * rest, refusal of bad values and waking from rest. A lambda given to SceneSteps.Build creates the
 * objects and hands bodies out through captured locals; the test then alternates input with frames
 * and asserts on node positions. Ground and Walker come from PhysicsFixture, while Floating makes
 * a body without gravity. Theories with a character flag run twice, because a body with full
 * rotation lock goes through the character loop and another through the solver, and both must give
 * the same answers.
 */
using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using static Megaphone.Engine.Tests.Physics.PhysicsFixture;

namespace Megaphone.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Passed as the frame length, so one frame covers one default physics step. The impulse test
    /// pins its size: 50 steps have to make one second, so a step is 0.02 s.
    /// </summary>
    const float Step = Time.DefaultFixedStep;

    /// <summary>A free box (solved) or an upright walker (character loop), floating without gravity.</summary>
    static RigidBody Floating(Scene s, bool character, float mass)
    {
        var o = s.CreateObject(character ? "Walker" : "Crate");
        o.Node.Position = new Vector3(0, 5, 0);
        // The rotation lock picks the path: All makes a character body, None leaves the body to
        // the solver. Gravity is off so that velocity changes only by what the test applies.
        var rb = o.Add(new RigidBody { Mass = mass, UseGravity = false, RotationLock = character ? RotationLock.All : RotationLock.None });
        if (character) o.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
        else o.Add(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        return rb;
    }

    /// <summary>
    /// Two equal bodies stand 10 m apart, so they cannot touch. An impulse of 8 on 4 kg gives 2 m/s
    /// at once; a force of 8 gives 2 m/s², which is 0.04 m/s in a 0.02 s step and 2 m/s after 50
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_impulse_changes_velocity_by_impulse_over_mass_and_a_force_for_a_second_matches_it(bool character)
    {
        RigidBody a = null!, b = null!;
        var steps = SceneSteps.Build(s =>
        {
            a = Floating(s, character, 4);
            b = Floating(s, character, 4);
            b.Node.Position = new Vector3(10, 5, 0);
        }, dt: Step);
        a.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        // No frame has run yet: an impulse has to show in Velocity straight after the call.
        Assert.Equal(2f, a.Velocity.X, 4);
        for (int i = 0; i < 50; i++)
        {
            b.AddForce(new Vector3(8, 0, 0));
            steps.Frames(1);
        }
        // Fifty small additions gather rounding error, so this match is asked to two decimals and
        // not four.
        Assert.Equal(2f, b.Velocity.X, 2);
        Assert.Equal(a.Velocity.X, b.Velocity.X, 2);
        // Constant push over the second: half the distance of the instant impulse.
        Assert.Equal(a.Node.Position.X * 0.5f, b.Node.Position.X - 10, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kinematic_body_ignores_gravity_and_pushes_a_dynamic_one_out_of_its_way(bool character)
    {
        RigidBody pusher = null!, walker = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            walker = Walker(s, "Walker", new Vector3(2, 0, 0));
            var o = s.CreateObject("Pusher");
            o.Node.Position = new Vector3(0, 1, 0);
            pusher = o.Add(new RigidBody { IsKinematic = true, RotationLock = character ? RotationLock.All : RotationLock.None });
            o.Add(new SphereCollider { Radius = 0.8f });
        }, dt: Step);
        for (int i = 0; i < 100; i++)
        {
            // The target advances 0.05 m a frame, or 2.5 m/s, and ends at 99 × 0.05 = 4.95. Small
            // steps matter, since the sphere has to meet the walker at x = 2 and push it along,
            // not jump past it.
            pusher.MovePosition(new Vector3(i * 0.05f, 1, 0));
            steps.Frames(1);
        }
        // UseGravity is left at its default here, so an unchanged height shows that being
        // kinematic is enough to hold the body up.
        Assert.Equal(1f, pusher.Node.Position.Y, 4);
        Assert.Equal(4.95f, pusher.Node.Position.X, 3);
        // Sphere and capsule touch at 0.8 + 0.35 = 1.15 m between centres, which puts the walker
        // at about 6.10. The check asks for 6.05 and so allows 0.05 m of overlap.
        Assert.True(walker.Node.Position.X > 4.95f + 0.8f + 0.3f, $"walker at {walker.Node.Position}");
    }

    [Fact]
    public void Writing_the_node_teleports_the_body_and_move_position_places_it()
    {
        RigidBody walker = null!;
        var steps = SceneSteps.Build(s => { Ground(s); walker = Walker(s, "Walker", Vector3.Zero); }, dt: Step);
        steps.Frames(5);
        // The walker has already been stepped, so the physics holds a position of its own for it.
        // The outside write to the node has to win over that one in the next frame.
        walker.Node.Position = new Vector3(5, 0, 5);
        steps.Frames(1);
        Assert.Equal(5f, walker.Node.Position.X, 3);
        walker.MovePosition(new Vector3(-3, 0, 1));
        steps.Frames(1);
        Assert.Equal(-3f, walker.Node.Position.X, 3);
        Assert.Equal(1f, walker.Node.Position.Z, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bodies_come_to_rest_on_the_ground_and_survive_a_half_second_frame_without_falling_through_or_nan(bool character)
    {
        var bodies = new List<RigidBody>();
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            for (int i = 0; i < 6; i++)
            {
                // Walkers 0.5 m apart with a radius of 0.35 overlap sideways, so they land on each
                // other as well as on the ground. The rising start heights make them arrive one
                // after another.
                if (character) bodies.Add(Walker(s, "W" + i, new Vector3(i * 0.5f, 3 + i, 0)));
                else
                {
                    var o = s.CreateObject("Crate" + i);
                    o.Node.Position = new Vector3(i * 0.5f, 3 + i, 0);
                    bodies.Add(o.Add(new RigidBody { Mass = 5 }));
                    o.Add(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
                }
            }
        }, dt: Step);
        // These frames bypass the Step length on purpose: each hands the scene half a second at
        // once while the bodies are falling. The 150 normal frames after them give 3 s to settle.
        for (int i = 0; i < 5; i++) steps.Scene.Frame(0.5f);
        steps.Frames(150);
        foreach (var rb in bodies)
        {
            var p = rb.Node.Position;
            Assert.True(MathX.IsFinite(p) && MathX.IsFinite(rb.Velocity), $"{rb.Object.Name}: {p} {rb.Velocity}");
            Assert.True(p.Y > -0.1f, $"{rb.Object.Name} fell through: {p}");
            // The lowest body starts at 3 m, so staying under that height shows that it came down,
            // while a walker standing on another one still passes.
            Assert.True(p.Y < 3f, $"{rb.Object.Name} never landed: {p}");
        }
    }

    [Fact]
    public void Bad_values_are_refused_at_the_call_and_reported_by_the_content_check()
    {
        RigidBody rb = null!;
        SphereCollider sphere = null!;
        var steps = SceneSteps.Build(s =>
        {
            var o = s.CreateObject("Thing");
            rb = o.Add(new RigidBody());
            sphere = o.Add(new SphereCollider());
        }, dt: Step);
        // The object's name has to be in the message, so that whoever made the call can tell which
        // body refused the value.
        var e = Assert.Throws<ArgumentException>(() => rb.Velocity = new Vector3(float.NaN, 0, 0));
        Assert.Contains("Thing", e.Message);
        Assert.Throws<ArgumentException>(() => rb.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse));
        Assert.Throws<ArgumentException>(() => rb.MovePosition(new Vector3(float.NaN)));
        Assert.Throws<ArgumentException>(() => rb.Mass = 0);
        Assert.Throws<ArgumentException>(() => rb.Mass = -1);
        Assert.Throws<ArgumentException>(() => sphere.Radius = 0);
        steps.Frames(3);
        // A refused value must leave nothing behind in the body: had the NaN been stored before
        // the throw, the position would turn NaN within these steps.
        Assert.True(MathX.IsFinite(rb.Node.Position));

        var bad = new Scene("Bad");
        var thing = bad.CreateObject("Box");
        // In an initializer the component belongs to no object yet, and the setter lets the bad
        // mass through. Load is what catches it, and it gathers the faults of both components into
        // one exception.
        thing.Add(new RigidBody { Mass = -2 });
        thing.Add(new BoxCollider { Size = new Vector3(1, -1, 1) });
        var ex = Assert.Throws<ContentException>(bad.Load);
        Assert.Contains(ex.Faults, f => f.Field == "RigidBody.Mass" && f.Path == "Box");
        Assert.Contains(ex.Faults, f => f.Field == "BoxCollider.Size");
    }

    /// <summary>
    /// The tree is Root, Arm, Hand, with bodies on the first two and three colliders spread over
    /// Root and Hand. Gathering runs before Load, so it has to work from the object tree alone.
    /// </summary>
    [Fact]
    public void Gathering_finds_every_body_and_collider_under_an_object()
    {
        var s = new Scene("Gather");
        var root = s.CreateObject("Root");
        var arm = s.CreateObject("Arm", root);
        var hand = s.CreateObject("Hand", arm);
        root.Add(new RigidBody());
        root.Add(new CapsuleCollider());
        arm.Add(new RigidBody());
        hand.Add(new SphereCollider());
        hand.Add(new BoxCollider());
        var bodies = new List<RigidBody>();
        var cols = new List<Collider>();
        PhysicsWorld.GatherBodies(root, bodies);
        PhysicsWorld.GatherColliders(root, cols);
        Assert.Equal(2, bodies.Count);
        Assert.Equal(3, cols.Count);
        s.Load();
        s.Frame(Step);
        // Hand has no body of its own, so its collider belongs to the nearest body above it, which
        // is Arm's and not Root's.
        Assert.Same(arm.GetComponent<RigidBody>(), hand.GetComponent<SphereCollider>()!.AttachedRigidBody);
        Assert.Same(root.GetComponent<RigidBody>(), root.GetComponent<CapsuleCollider>()!.AttachedRigidBody);
    }

    [Fact]
    public void Walkers_at_rest_on_the_ground_keep_exactly_still_yet_set_off_at_a_nudge()
    {
        var walkers = new List<RigidBody>();
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            // One alone, and a row pressed against each other.
            walkers.Add(Walker(s, "Alone", new Vector3(-6.3f, 0, 2.7f)));
            // Neighbours stand 0.69 m apart while two radii make 0.70, so the row starts with 0.01
            // m of overlap to push out, and 0.02 m above the ground.
            for (int k = 0; k < 4; k++) walkers.Add(Walker(s, $"Row {k}", new Vector3(3.1f + 0.69f * k, 0.02f, -1.3f)));
        }, dt: Step);
        steps.Seconds(2);
        var settled = walkers.ConvertAll(w => w.Node.Position);
        for (int i = 0; i < 100; i++)
        {
            steps.Frames(1);
            // The comparison is exact, without tolerance: a drift too small to see would still
            // show that the walker is being moved.
            for (int k = 0; k < walkers.Count; k++)
                Assert.True(walkers[k].Node.Position == settled[k], $"frame {i}: {walkers[k].Object.Name} moved {walkers[k].Node.Position - settled[k]}");
        }
        // The impulse is scaled by the mass to give 2 m/s, which would cover 1 m in half a second;
        // 0.2 m leaves room for what slows the walker.
        walkers[0].AddForce(new Vector3(2f * walkers[0].Mass, 0, 0), ForceMode.Impulse);
        steps.Seconds(0.5f);
        Assert.True(walkers[0].Node.Position.X - settled[0].X > 0.2f, $"the nudged walker only got to {walkers[0].Node.Position}");
    }

    /// <summary>
    /// Walkers that came to rest are left out of the step until something reaches them; each case
    /// changes what holds one up or pushes it, and the walker must answer as if it had never rested.
    /// </summary>
    [Theory]
    [InlineData("ground lowered")]
    [InlineData("ground switched off")]
    [InlineData("gravity reversed")]
    [InlineData("the walker it stands on walks off")]
    [InlineData("a runner shoves it")]
    [InlineData("its velocity is set")]
    public void A_walker_at_rest_answers_at_once_when_what_holds_it_changes(string change)
    {
        SceneObject? ground = null;
        RigidBody? watched = null, other = null;
        var steps = SceneSteps.Build(s =>
        {
            ground = Ground(s);
            switch (change)
            {
                case "the walker it stands on walks off":
                    other = Walker(s, "Below", new Vector3(0, 0, 0));
                    // The lower capsule reaches up to 1.8 and this one starts at 2.51, so it drops
                    // 0.71 m and settles on the other's head during the first two seconds.
                    watched = Walker(s, "Above", new Vector3(0, 1.8f + 0.35f * 2 + 0.01f, 0));
                    break;
                case "a runner shoves it":
                    watched = Walker(s, "Standing", new Vector3(0, 0, 0));
                    other = Walker(s, "Runner", new Vector3(-4, 0, 0));
                    break;
                default:
                    watched = Walker(s, "Standing", new Vector3(0, 0, 0));
                    break;
            }
        }, dt: Step);
        steps.Seconds(2);
        var rested = watched!.Node.Position;
        // Thirty more frames have to leave the walker exactly where it was. Without this check a
        // case could pass on a walker that had never come to rest.
        steps.Frames(30);
        Assert.True(watched.Node.Position == rested, $"{change}: the walker was not at rest, it moved {watched.Node.Position - rested}");

        // Gives null once the walker has answered as the case demands, and otherwise the words for
        // the failure message.
        Func<Vector3, string?> fault = change switch
        {
            "ground lowered" => p => p.Y < -0.5f ? null : "did not follow the ground down",
            "ground switched off" => p => p.Y < -0.5f ? null : "did not fall",
            "gravity reversed" => p => p.Y > 0.5f ? null : "did not rise",
            "the walker it stands on walks off" => p => p.Y < 0.1f ? null : "stayed up in the air",
            "a runner shoves it" => p => p.X - rested.X > 0.1f ? null : "was not pushed",
            _ => p => p.X - rested.X > 0.5f ? null : "did not set off",
        };
        // The change is applied before each step and the test ends at the first right answer, with
        // 120 frames (2.4 s) as the limit. The runner needs about 55 of them: 3.3 m of gap at 3
        // m/s.
        for (int frame = 0; frame < 120; frame++)
        {
            switch (change)
            {
                case "ground lowered": ground!.Node.Position += new Vector3(0, -0.05f, 0); break;
                case "ground switched off": if (frame == 0) ground!.SetActive(false); break;
                case "gravity reversed": if (frame == 0) steps.Scene.Physics.Gravity = new Vector3(0, 9.81f, 0); break;
                // The vertical speed is passed through unchanged, so that gravity and the ground
                // keep working on the body that is being driven.
                case "the walker it stands on walks off": other!.Velocity = new Vector3(3, other.Velocity.Y, 0); break;
                case "a runner shoves it": other!.Velocity = new Vector3(3, other.Velocity.Y, 0); break;
                default: watched.Velocity = new Vector3(1, 0, 0); break;
            }
            steps.Frames(1);
            if (fault(watched.Node.Position) is null) return;
        }
        Assert.Fail($"{change}: the walker {fault(watched.Node.Position)}, it stands at {watched.Node.Position}");
    }

    /// <summary>
    /// Physics reads a character's node only after it, or a node above it, changed: a walker at rest
    /// whose parent is carried off must be taken where its node now is, not pulled back. The parent
    /// is a plain node moved by hand, or a kinematic solver body (a vehicle) moved by the physics.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_walker_at_rest_is_taken_along_when_a_node_above_it_moves(bool holderIsBody)
    {
        SceneObject holder = null!;
        RigidBody walker = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            holder = s.CreateObject("Holder");
            if (holderIsBody) holder.Add(new RigidBody { IsKinematic = true });
            walker = Walker(s, "Carried", Vector3.Zero);
            walker.Node.SetParent(holder.Node);
        }, dt: Step);
        steps.Seconds(2);
        if (holderIsBody)
        {
            holder.GetComponent<RigidBody>()!.MovePosition(new Vector3(5, 0, 0));
            steps.Frames(3);
        }
        else holder.Node.Position = new Vector3(5, 0, 0);
        for (int i = 0; i < 30; i++)
        {
            walker.Velocity = new Vector3(1, walker.Velocity.Y, 0);
            steps.Frames(1);
        }
        // The carried walker starts from 5 and walks 30 × 0.02 s at 1 m/s, ending near 5.6. Had
        // the physics pulled it back to its old resting place, it would end near 0.6.
        Assert.InRange(walker.Node.Position.X, 5.3f, 5.7f);
    }
}
