/*
 * Exercises the physics through whole scenes: joints, strike reports, rays, repeatability,
 * allocation, bounds, mesh ground, and a person who walks, dies and is frozen. Apart from two
 * tests that only load a scene, each builds one with SceneSteps.Build, runs frames, and reads node
 * positions or the counts kept by Recorder and Tally, which the physics calls as it steps. Chain
 * supplies hanging links to the joint test and the mixed scene, Person the skeleton for the
 * ragdoll flow, and MeshGround a replacement for the usual slab. Changes made between frames are
 * judged only after further frames have run.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using static Megaphone.Engine.Tests.Physics.PhysicsFixture;

namespace Megaphone.Engine.Tests.Physics;

public class SolverTests
{
    const float Step = Time.DefaultFixedStep;

    /// <summary>A chain of three capsule links hanging from a fixed point at (0, 6, 0), each 0.6 m long along −Y.</summary>
    static List<RigidBody> Chain(Scene s, float swing = 30)
    {
        var links = new List<RigidBody>();
        // Null for the first link, which ties its joint to a fixed point in the world and not to
        // another body.
        RigidBody? above = null;
        for (int i = 0; i < 3; i++)
        {
            var o = s.CreateObject("Link" + i);
            // Positions are link centres: 5.7, 5.1 and 4.5. Each link's top at +0.3 then meets the
            // bottom of the one above, so the joints start without a gap, and the lowest end hangs
            // at 4.2, clear of the ground.
            o.Node.Position = new Vector3(0, 6 - 0.3f - 0.6f * i, 0);
            var rb = o.Add(new RigidBody { Mass = 2 });
            o.Add(new CapsuleCollider { Radius = 0.1f, Height = 0.6f });
            o.Add(new BallSocketJoint { ConnectedBody = above, Anchor = new Vector3(0, 0.3f, 0), Axis = Vector3.UnitY, SwingLimit = swing, TwistMin = -20, TwistMax = 20 });
            links.Add(rb);
            above = rb;
        }
        return links;
    }

    [Fact]
    public void A_jointed_chain_stays_attached_and_inside_its_limits_under_a_hard_hit()
    {
        List<RigidBody> links = null!;
        var steps = SceneSteps.Build(s => { Ground(s); links = Chain(s); }, dt: Step);
        steps.Frames(5);
        Assert.All(links, l => Assert.True(l.GetComponent<BallSocketJoint>()!.IsHolding, $"{l.Object.Name} joint not holding"));
        // 20 m/s sideways on the last link, as a knock-back throws a limb.
        links[2].AddForce(new Vector3(40, 0, 16), ForceMode.Impulse);
        float worstGap = 0, worstSwing = 0;
        for (int f = 0; f < 150; f++)
        {
            steps.Frames(1);
            // The point where the first link hangs. In the loop it becomes the lower end of the
            // link just measured, so each gap is taken between the two ends that one joint holds
            // together.
            var top = new Vector3(0, 6, 0);
            for (int i = 0; i < 3; i++)
            {
                var n = links[i].Node;
                var upper = n.TransformPoint(new Vector3(0, 0.3f, 0));
                worstGap = MathF.Max(worstGap, Vector3.Distance(upper, top));
                // The first link has no link above it to measure an angle against; only its gap is
                // checked.
                if (i > 0)
                {
                    float cos = Vector3.Dot(n.Up, links[i - 1].Node.Up);
                    // Rounding can take the dot product of two unit vectors just past 1, where
                    // Acos gives NaN, hence the clamp.
                    worstSwing = MathF.Max(worstSwing, MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathX.Rad2Deg);
                }
                top = n.TransformPoint(new Vector3(0, -0.3f, 0));
                Assert.True(MathX.IsFinite(n.Position), $"link {i} at {n.Position}");
            }
        }
        Assert.True(worstGap < 0.08f, $"a link came loose by {worstGap} m");
        // The solver may overshoot under the hit: 8 degrees past the cone and 8 cm of gap are
        // accepted, measured at the worst frame and not at the end.
        Assert.True(worstSwing < 30 + 8, $"a link swung {worstSwing}° past its 30° cone");
        // Guards the limits above against passing for the wrong reason, as they would on a chain
        // that the impulse never moved.
        Assert.True(links[2].Node.Position.X > 0.2f || MathF.Abs(links[2].Node.Position.Z) > 0.1f, "the hit moved nothing");
    }

    [Fact]
    public void A_solved_box_dropped_on_the_ground_strikes_once_on_both_sides()
    {
        SceneObject crate = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s).Add<Recorder>();
            crate = s.CreateObject("Crate");
            crate.Node.Position = new Vector3(0, 2, 0);
            crate.Add(new RigidBody { Mass = 3 });
            crate.Add(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
            crate.Add<Recorder>();
        }, dt: Step);
        // The box falls 1.75 m in about 0.6 s and then lies on the ground for the rest of the 2.4
        // s, so a contact that goes on must not be reported again.
        steps.Frames(120);
        var ground = steps.Scene.Find("Ground")!.Rec();
        Assert.Equal(1, crate.Rec().Strikes);
        Assert.Equal(1, ground.Strikes);
        Assert.Same(steps.Scene.Find("Ground")!.GetComponent<BoxCollider>(), crate.Rec().LastStrike.Other);
        // The ground has no rigid body, so the crate's report carries only its collider, while the
        // ground's report names the crate's body.
        Assert.Null(crate.Rec().LastStrike.OtherBody);
        Assert.Same(crate.GetComponent<RigidBody>(), ground.LastStrike.OtherBody);
        // Each side gets the strike from its own view: for the crate the normal points up, out of
        // the ground. For the ground the relative velocity is that of the falling crate, about
        // -5.9 m/s from this height, so -2 is a loose bound.
        Assert.True(crate.Rec().LastStrike.Normal.Y > 0.9f, $"normal {crate.Rec().LastStrike.Normal}");
        Assert.True(ground.LastStrike.RelativeVelocity.Y < -2f, $"relative velocity {ground.LastStrike.RelativeVelocity}");
        // The node is at the centre of a 0.5 m box, so lying flat it is at 0.25.
        Assert.InRange(crate.Node.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void A_walker_striking_a_wall_and_a_thrown_stone_striking_a_walker_are_each_reported_once()
    {
        RigidBody walker = null!;
        SceneObject stone = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            var wall = s.CreateObject("Wall");
            wall.Node.Position = new Vector3(3, 1, 0);
            wall.Add(new BoxCollider { Size = new Vector3(1, 2, 4) });
            wall.Add<Recorder>();
            walker = Walker(s, "Walker", Vector3.Zero);
            stone = s.CreateObject("Stone");
            // Parked far off and without gravity, so that the stone touches nothing until it is
            // thrown.
            stone.Node.Position = new Vector3(-10, 1.2f, -10);
            stone.Add(new RigidBody { Mass = 0.5f, UseGravity = false });
            stone.Add(new SphereCollider { Radius = 0.1f });
            stone.Add<Recorder>();
        }, dt: Step);
        for (int i = 0; i < 130; i++)
        {
            walker.Velocity = new Vector3(2, walker.Velocity.Y, 0);
            // The wall's face is at 2.5 and the walker stops with its centre near 2.15, which it
            // reaches after about 54 frames at 2 m/s. By frame 90 it is surely leaning, and the 40
            // frames left are ample for the stone, which needs about 13.
            if (i == 90)
            {
                // The walker now leans on the wall; a stone comes at it from the side.
                stone.Node.Position = walker.Node.Position + new Vector3(0, 1.2f, -3);
                stone.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 10);
            }
            steps.Frames(1);
        }
        var wallRec = steps.Scene.Find("Wall")!.Rec();
        Assert.Equal(1, wallRec.Strikes);
        Assert.Equal(1, stone.Rec().Strikes);
        Assert.Same(walker, stone.Rec().LastStrike.OtherBody);
        // The walker met the ground when it first stood, then the wall, then the stone.
        Assert.Equal(new[] { "strike Ground", "strike Wall", "strike Stone" }, walker.Object.Rec().Log.Where(l => l.StartsWith("strike", StringComparison.Ordinal)).Distinct());
        // Touching the wall means a centre at 2.5 - 0.35 = 2.15; the bound of 2.2 allows 0.05 m of
        // sinking in.
        Assert.True(walker.Node.Position.X < 3 - 0.5f - 0.3f, $"walker went into the wall: {walker.Node.Position}");
    }

    [Fact]
    public void A_ray_takes_the_nearest_solid_on_the_mask_and_passes_through_triggers()
    {
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            // Spans z = 1.5 to 4.5 on the ray's path, in front of both solids, so a ray that
            // stopped at triggers would report this one first.
            Sensor(s, "Zone", new Vector3(0, 1, 3), 1.5f);
            var near = s.CreateObject("Near");
            near.Layer = 5;
            near.Node.Position = new Vector3(0, 1, 6);
            near.Add(new BoxCollider());
            var far = s.CreateObject("Far");
            far.Node.Position = new Vector3(0, 1, 10);
            far.Add(new SphereCollider { Radius = 0.5f });
        }, dt: Step);
        steps.Frames(1);
        var physics = steps.Scene.Physics;
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100, out var hit));
        Assert.Equal("Near", hit.Collider.Object.Name);
        // The default box is 1 m wide, so its near face is at 6 - 0.5.
        Assert.Equal(5.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Null(hit.Body);
        // The mask has a bit for each layer. Clearing bit 5 hides Near and leaves Far, whose
        // surface is at 10 - 0.5 = 9.5.
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100, out hit, ~(1 << 5)));
        Assert.Equal("Far", hit.Collider.Object.Name);
        Assert.Equal(9.5f, hit.Distance, 3);
        // The reach ends at 5, half a metre short of the nearest solid.
        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 5, out _));
        Assert.True(physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, 10, out hit));
        Assert.Equal("Ground", hit.Collider.Object.Name);
        Assert.Equal(new Vector3(3, 0, 3), hit.Point);
        var found = new List<Collider>();
        Assert.Equal(1, physics.OverlapSphere(new Vector3(0, 1, 3), 0.5f, found, includeTriggers: true));
        // The same query without the flag: triggers are left out unless asked for.
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0, 1, 3), 0.5f, found));
        // From inside the box, the box is not seen: the ray finds what lies beyond it.
        Assert.True(physics.Raycast(new Vector3(0, 1, 6), Vector3.UnitZ, 100, out hit));
        Assert.Equal("Far", hit.Collider.Object.Name);
        // A zero vector gives no direction to search in, so the call is refused and does not
        // simply report a miss.
        Assert.Throws<ArgumentException>(() => physics.Raycast(Vector3.Zero, Vector3.Zero, 1, out _));
    }

    /// <summary>
    /// Runs walkers, loose crates and a jointed chain together for 240 frames of 1/60 s, 4 s in
    /// all, and returns the final poses as text. The seed decides the start positions through the
    /// scene's own random source, so it is the only input that differs between runs.
    /// </summary>
    static string RunMixedScene(ulong seed)
    {
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            var r = s.Random;
            for (int i = 0; i < 12; i++) Walker(s, "W" + i, new Vector3(r.Range(-30, 30) * 0.1f, 0, r.Range(-30, 30) * 0.1f));
            for (int i = 0; i < 6; i++)
            {
                var o = s.CreateObject("Crate" + i);
                o.Node.Position = new Vector3(r.Range(-20, 20) * 0.1f, 2 + i, r.Range(-20, 20) * 0.1f);
                o.Add(new RigidBody { Mass = 2 });
                o.Add(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.4f) });
            }
            Chain(s);
        }, seed, dt: 1f / 60f);
        var bodies = new List<RigidBody>();
        steps.Scene.FindAll(bodies);
        for (int f = 0; f < 240; f++)
        {
            // The speed given depends on where the body is, so even a last-bit difference between
            // two runs feeds back into the motion and can grow until the final poses show it.
            foreach (var b in bodies)
                if (b.IsCharacter) b.Velocity = new Vector3(MathF.Sin(f * 0.05f + b.Node.Position.Z), b.Velocity.Y, 1);
            steps.Frames(1);
        }
        var sb = new System.Text.StringBuilder();
        foreach (var b in bodies)
        {
            var p = b.Node.Position;
            var q = b.Node.Rotation;
            // Writing the raw bits of the floats makes equal text mean equal bits, where a rounded
            // decimal could hide a small difference. The fixed culture keeps the format the same
            // on any machine.
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{b.Object.Name} {BitConverter.SingleToInt32Bits(p.X)} {BitConverter.SingleToInt32Bits(p.Y)} {BitConverter.SingleToInt32Bits(p.Z)} {BitConverter.SingleToInt32Bits(q.W)}\n");
        }
        return sb.ToString();
    }

    [Fact]
    public void Two_runs_with_the_same_seed_end_in_bit_identical_poses()
    {
        var a = RunMixedScene(42);
        var b = RunMixedScene(42);
        Assert.Equal(a, b);
        // A different seed has to give a different text; otherwise the equality above could hold
        // for a result that ignores the simulation.
        Assert.NotEqual(a, RunMixedScene(43));
    }

    [Fact]
    public void A_crowd_with_listening_sensors_steps_without_allocating()
    {
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            for (int i = 0; i < 40; i++)
            {
                var o = s.CreateObject("W" + i);
                // The integer division puts eight walkers in a row and makes five rows, 1 m apart.
                // Each sensor sits 1 m ahead of its walker with a radius of 1, so it overlaps
                // neighbours and the callbacks are kept busy.
                o.Node.Position = new Vector3(i % 8 - 4, 0, i / 8 - 2.5f);
                o.Add(new RigidBody { Mass = 70, RotationLock = RotationLock.All });
                o.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
                // Tally takes the place of the fixture's Recorder here, because Recorder's log
                // would allocate a string for each call. It also listens for stays, so lasting
                // overlaps keep calling it.
                o.Add<Tally>();
                var sensor = s.CreateObject("Sensor", o);
                sensor.Add<Tally>();
                sensor.Node.LocalPosition = new Vector3(0, 1, 1);
                sensor.Add(new SphereCollider { Radius = 1, IsTrigger = true });
            }
            var crate = s.CreateObject("Crate");
            crate.Node.Position = new Vector3(0, 3, 5);
            crate.Add(new RigidBody());
            crate.Add(new BoxCollider());
        }, dt: Step);
        var bodies = new List<RigidBody>();
        steps.Scene.FindAll(bodies);
        void Walk(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                foreach (var b in bodies)
                    if (b.IsCharacter) b.Velocity = new Vector3(0.5f, b.Velocity.Y, 0.3f);
                steps.Scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _);
                steps.Frames(1);
            }
        }
        // Lets lists and tables grow to the size this crowd needs before the measured walk begins.
        Walk(200);
        Assert.Equal(0, Allocations.Least(() => Walk(100)));
        // Shows that the callbacks really ran. A crowd whose listeners were never called would
        // pass the allocation check for nothing.
        Assert.True(steps.Scene.Find("W0/Sensor")!.GetComponent<Tally>()!.Calls > 100);
    }

    /// <summary>
    /// Needs Load but no frame. Scale applies to the size before the position is added: 3 × 2 = 6
    /// wide around x = 10 gives 7 to 13, and 4 high around y = 2 gives 0 to 4.
    /// </summary>
    [Fact]
    public void Static_colliders_tell_their_shape_and_world_bounds()
    {
        var s = new Scene("Bounds");
        var b = s.CreateObject("Building");
        b.Node.Position = new Vector3(10, 2, 0);
        b.Node.LocalScale = new Vector3(2, 1, 1);
        var box = b.Add(new BoxCollider { Size = new Vector3(3, 4, 5) });
        s.Load();
        Assert.Equal(ColliderShape.Box, box.Shape);
        Assert.Null(box.AttachedRigidBody);
        box.GetWorldBounds(out var min, out var max);
        Assert.Equal(new Vector3(7, 0, -2.5f), min);
        Assert.Equal(new Vector3(13, 4, 2.5f), max);
        var statics = new List<Collider>();
        s.Physics.GetStaticColliders(statics);
        Assert.Equal(new Collider[] { box }, statics);
    }
}

/// <summary>Counts calls without allocating, as game listeners do.</summary>
internal sealed class Tally : Component
{
    public int Calls;

    protected override void OnTriggerEnter(Collider other) => Calls++;
    protected override void OnTriggerStay(Collider other) => Calls++;
    protected override void OnTriggerExit(Collider other) => Calls++;
    protected override void OnStrike(in Strike strike) => Calls++;
}

public class RagdollFlowTests
{
    /// <summary>
    /// A walker whose skeleton (pelvis, spine, head) carries kinematic limb bodies with disabled
    /// colliders, jointed to each other, as characters are built.
    /// </summary>
    static (RigidBody Root, List<RigidBody> Bones, List<Collider> BoneColliders) Person(Scene s)
    {
        var root = PhysicsFixture.Walker(s, "Person", Vector3.Zero);
        var bones = new List<RigidBody>();
        var cols = new List<Collider>();
        var parent = root.Object;
        RigidBody? above = null;
        string[] names = ["Pelvis", "Spine", "Head"];
        for (int i = 0; i < 3; i++)
        {
            var b = s.CreateObject(names[i], parent);
            // Local to the parent bone, so the bones stand at 0.9, 1.3 and 1.7 m above the
            // person's feet.
            b.Node.LocalPosition = i == 0 ? new Vector3(0, 0.9f, 0) : new Vector3(0, 0.4f, 0);
            var rb = b.Add(new RigidBody { Mass = 10, IsKinematic = true });
            var c = b.Add(new SphereCollider { Radius = 0.15f });
            // While the person lives, the walker's capsule stands for the whole figure, and the
            // limb spheres lie inside it.
            c.Enabled = false;
            // The pelvis gets no joint, as there is nothing above it in the chain. The anchor lies
            // 0.2 m below the bone, halfway to its parent, 0.4 m away.
            if (above is not null) b.Add(new BallSocketJoint { ConnectedBody = above, Anchor = new Vector3(0, -0.2f, 0), Axis = Vector3.UnitY, SwingLimit = 40 });
            bones.Add(rb);
            cols.Add(c);
            above = rb;
            parent = b;
        }
        return (root, bones, cols);
    }

    [Fact]
    public void A_person_walks_dies_into_a_ragdoll_where_it_stands_and_freezes_back_into_its_skeleton()
    {
        RigidBody root = null!;
        List<RigidBody> bones = null!;
        List<Collider> cols = null!;
        var steps = SceneSteps.Build(s => { PhysicsFixture.Ground(s); (root, bones, cols) = Person(s); }, dt: 0.02f);
        for (int i = 0; i < 100; i++)
        {
            root.Velocity = new Vector3(3, root.Velocity.Y, 0);
            steps.Frames(1);
        }
        float x = root.Node.Position.X;
        // 100 frames of 0.02 s at 3 m/s make 6 m.
        Assert.InRange(x, 5.5f, 6.5f);
        // The pelvis has no joint and counts as not holding. The other joints must stay idle while
        // their bodies are kinematic, since the skeleton places them.
        Assert.All(bones, b => Assert.False(b.GetComponent<BallSocketJoint>()?.IsHolding ?? false));

        // Death: the body stops, the limbs go limp and the pelvis is thrown.
        root.IsKinematic = true;
        // Together with the limb changes below this happens between two frames, so no step sees
        // the capsule and the limb spheres enabled at the same time.
        root.GetComponent<CapsuleCollider>()!.Enabled = false;
        foreach (var b in bones) b.IsKinematic = false;
        foreach (var c in cols) c.Enabled = true;
        // Comes after the limbs are made dynamic, because the pelvis has to be free to be thrown.
        // On its 10 kg the impulse gives 6 m/s along Z.
        bones[0].AddForce(new Vector3(0, 0, 60), ForceMode.Impulse);
        steps.Frames(75);
        foreach (var b in bones)
        {
            var p = b.Node.Position;
            Assert.True(MathF.Abs(p.X - x) < 1.5f, $"{b.Object.Name} fell at {p}, the person died at x = {x}");
            // A sphere lying on the ground has its centre at 0.15; the upper bound leaves room for
            // a limb propped on another, but not for a person still standing.
            Assert.InRange(p.Y, 0.05f, 0.6f);
            Assert.True(p.Z > 0.3f, $"{b.Object.Name} was not thrown: {p}");
        }
        // Compares the two ends of the spine's joint, 0.2 m below the spine and 0.2 m above the
        // pelvis, so the limbs must still hang together after the fall.
        Assert.True(Vector3.Distance(bones[1].Node.TransformPoint(new Vector3(0, -0.2f, 0)), bones[0].Node.Position + Vector3.Transform(new Vector3(0, 0.2f, 0), bones[0].Node.Rotation)) < 0.1f);

        // Freeze: limbs kinematic, colliders off; sinking the person takes the limbs along.
        foreach (var b in bones) b.IsKinematic = true;
        foreach (var c in cols) c.Enabled = false;
        steps.Frames(2);
        var head = bones[2].Node.Position;
        root.Node.Position += new Vector3(0, -1, 0);
        steps.Frames(2);
        // Frozen limbs are kinematic children again, so the whole metre the person sinks has to
        // reach the head through the node tree.
        Assert.Equal(head.Y - 1, bones[2].Node.Position.Y, 3);
        Assert.All(bones, b => Assert.False(b.GetComponent<BallSocketJoint>()?.IsHolding ?? false));
    }
}

public class MeshGroundTests
{
    /// <summary>A 20 m square of ground as two triangles at y = 0, tilted by nothing.</summary>
    static SceneObject MeshGround(Scene s)
    {
        var g = s.CreateObject("Ground");
        // The order of the indices makes the cross product of each triangle's edges point up, the
        // side walkers stand on. The two triangles share the diagonal x = z.
        g.Add(new MeshCollider
        {
            Vertices = [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)],
            Indices = [0, 2, 1, 0, 3, 2],
        });
        return g;
    }

    [Fact]
    public void Walkers_and_solved_boxes_stand_on_a_triangle_mesh_and_rays_find_it()
    {
        RigidBody walker = null!;
        SceneObject crate = null!;
        var steps = SceneSteps.Build(s =>
        {
            MeshGround(s);
            // Walker, crate and the ray below are all placed at x = z, on the edge the two
            // triangles share, where a body could slip between them or a ray could miss both.
            walker = PhysicsFixture.Walker(s, "Walker", new Vector3(1, 1, 1));
            crate = s.CreateObject("Crate");
            crate.Node.Position = new Vector3(-2, 2, -2);
            crate.Add(new RigidBody { Mass = 2 });
            crate.Add(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        }, dt: 0.02f);
        steps.Frames(100);
        Assert.InRange(walker.Node.Position.Y, -0.03f, 0.03f);
        Assert.InRange(crate.Node.Position.Y, 0.2f, 0.3f);
        Assert.True(steps.Scene.Physics.Raycast(new Vector3(3, 4, 3), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Ground", hit.Collider.Object.Name);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
    }

    /// <summary>
    /// The mesh by itself is well formed, three corners and one triangle, so the fault can only
    /// come from pairing it with a rigid body. It is reported at Load, before any step runs.
    /// </summary>
    [Fact]
    public void A_mesh_under_a_rigid_body_is_a_content_fault()
    {
        var s = new Scene("Bad mesh");
        var o = s.CreateObject("Thing");
        o.Add(new RigidBody());
        o.Add(new MeshCollider { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Indices = [0, 1, 2] });
        var e = Assert.Throws<Megaphone.Engine.Checking.ContentException>(s.Load);
        Assert.Contains(e.Faults, f => f.Field == "MeshCollider.body");
    }
}

public class SolverTwinTests
{
    [Fact]
    public void A_tumbling_body_comes_and_goes_in_a_world_of_many_colliders()
    {
        RigidBody body = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            // More colliders than the solver's first table of shape slots holds.
            for (int i = 0; i < 100; i++) Sensor(s, "Zone" + i, new Vector3(i * 3, 1, 20));
            var o = s.CreateObject("Falling sensor");
            o.Node.Position = new Vector3(0, 30, 0);
            body = o.Add(new RigidBody { Mass = 1 });
            // A trigger is not stopped by anything, so the fall depends only on gravity and on the
            // body being in the world.
            o.Add(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        }, dt: Time.DefaultFixedStep);
        // The second round is the real check: the body has been taken out, two frames have run
        // without it, and after coming back it must fall again.
        for (int round = 0; round < 2; round++)
        {
            float from = body.Node.Position.Y;
            steps.Frames(10);
            // Ten frames are 0.2 s, in which a body starting from rest falls about 0.2 m, so the
            // bound holds even if no speed is carried over from the round before.
            Assert.True(body.Node.Position.Y < from - 0.1f, $"round {round}: it did not fall");
            body.Object.SetActive(false);
            steps.Frames(2);
            body.Object.SetActive(true);
        }
    }
}
