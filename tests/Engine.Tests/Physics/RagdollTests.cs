/*
 * Checks that a figure can change from following its animation to falling as jointed bodies and
 * back, without its limbs shoving each other or its steps allocating. DollRig makes the node tree
 * and the Rig, Ragdoll.Build turns that into limb bodies through Limbs, and Figure joins the two.
 * A repeated fall runs SetLimp(true), an impulse on the root, frames, Freeze, SetLimp(false) and
 * ResetPose, in that order. The bone numbers tie Doll and Limbs together, so a change in one has
 * to be matched in the other. The last test swings an arm by an animator and asks where the
 * physics finds it.
 */
using System.Numerics;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using static Megaphone.Engine.Tests.Physics.PhysicsFixture;

namespace Megaphone.Engine.Tests.Physics;

public class RagdollTests
{
    /// <summary>
    /// These are positions in Doll's bone list, so their order has to stay the same as the order of
    /// the entries there.
    /// </summary>
    const int Pelvis = 0, Chest = 1, Head = 2, Thigh = 3, Shin = 4, Arm = 5;

    /// <summary>
    /// Has to stay above Doll: static fields are initialised in the order they are written, and
    /// Doll's initialiser reads this one. Below it, the bones would get a zero direction.
    /// </summary>
    static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>A small figure whose arm hangs so close to its thigh that their capsules overlap at rest.</summary>
    static readonly RigLayout Doll = new("Doll", [
        new RigBoneInfo("Pelvis", -1, new Vector3(0, 1, 0), Vector3.UnitY, 0.3f, 0.15f),
        new RigBoneInfo("Chest", Pelvis, new Vector3(0, 0.3f, 0), Vector3.UnitY, 0.4f, 0.15f),
        new RigBoneInfo("Head", Chest, new Vector3(0, 0.45f, 0), Vector3.UnitY, 0.2f, 0.1f),
        new RigBoneInfo("Thigh", Pelvis, new Vector3(-0.1f, 0, 0), Down, 0.45f, 0.08f),
        new RigBoneInfo("Shin", Thigh, new Vector3(0, -0.45f, 0), Down, 0.45f, 0.07f),
        new RigBoneInfo("Arm", Chest, new Vector3(-0.18f, 0.3f, 0), Down, 0.6f, 0.06f),
    ]);

    /// <summary>
    /// The first two values of an entry name a bone and the bone it is jointed to, and they repeat
    /// the parents given in Doll. The pelvis is the root, with -1 and no joint.
    /// </summary>
    static readonly LimbSpec[] Limbs =
    [
        new(Pelvis, -1, 10, 0, LimbJoint.None, 0, 0),
        new(Chest, Pelvis, 15, 0, LimbJoint.Ball, 30, 20),
        new(Head, Chest, 4, 0, LimbJoint.Ball, 40, 40),
        new(Thigh, Pelvis, 7, 0, LimbJoint.Ball, 60, 20),
        new(Shin, Thigh, 4, 0, LimbJoint.Hinge, 0, 130),
        new(Arm, Chest, 4, 0, LimbJoint.Ball, 80, 40),
    ];

    /// <summary>
    /// Recorders build a string for each call they log, so the tests that count allocations pass
    /// record: false.
    /// </summary>
    static Ragdoll Figure(Scene s, string name, Vector3 at, bool record = true)
    {
        var ragdoll = Ragdoll.Build(DollRig(s, name, at), Limbs, 0);
        if (record)
            foreach (var b in ragdoll.Bodies) b.Object.Add<Recorder>();
        return ragdoll;
    }

    static Rig DollRig(Scene s, string name, Vector3 at)
    {
        var root = s.CreateObject(name);
        root.Node.Position = at;
        var bones = new Node[Doll.Count];
        for (int i = 0; i < Doll.Count; i++)
        {
            var info = Doll.Bones[i];
            // The parent's node is looked up among the bones already made, so a layout has to list
            // parents before children. The name ends in the bone's name, which Bone searches for.
            var bone = s.CreateObject($"{name} {info.Name}", i == 0 ? root.Node : bones[info.Parent]);
            bone.Node.LocalPosition = info.RestPosition;
            bones[i] = bone.Node;
        }
        return root.Add(new Rig { Layout = Doll, Bones = bones });
    }

    /// <summary>The node of one of the doll's bones: its limbs are listed in the tree's order, not the bones'.</summary>
    static Node Bone(Ragdoll doll, int bone)
    {
        // The space in the suffix keeps a bone's name from matching the tail of a longer word.
        foreach (var body in doll.Bodies)
            if (body.Object.Name.EndsWith(" " + Doll.Bones[bone].Name, StringComparison.Ordinal)) return body.Node;
        throw new InvalidOperationException($"the doll has no limb on its {Doll.Bones[bone].Name}");
    }

    /// <summary>
    /// Counts by object name in the limbs' logs, so the two figures need different names and must
    /// have been built with recorders. Passing the same doll twice counts strikes among its own
    /// limbs.
    /// </summary>
    static int StrikesFrom(Ragdoll on, Ragdoll by)
    {
        int n = 0;
        foreach (var c in on.Colliders)
            foreach (var line in c.GetComponent<Recorder>()!.Log)
                foreach (var other in by.Colliders)
                    if (line == "strike " + other.Object.Name && other.Object != c.Object) n++;
        return n;
    }

    [Fact]
    public void Limbs_of_one_ragdoll_never_meet_though_they_overlap_while_another_ragdoll_landing_on_it_does()
    {
        Ragdoll below = null!, above = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            below = Figure(s, "Below", Vector3.Zero);
            above = Figure(s, "Above", new Vector3(0.1f, 1.2f, 0.2f));
        }, dt: 0.02f);
        steps.Frames(2);
        Assert.All(below.Bodies.ToArray(), b => Assert.True(b.IsKinematic));
        below.SetLimp(true);
        above.SetLimp(true);
        // The overlapping arm and thigh of a doll do not shove each other: the arm hangs where it hung.
        var arm = Bone(below, Arm);
        // Taken after the doll goes limp but before a step runs, so the difference is the work of
        // a single step. Arm and thigh are 0.08 m apart sideways with radii adding up to 0.14, and
        // a contact between them would push the arm out by more than the 0.02 allowed.
        var hung = arm.Position;
        steps.Frames(1);
        Assert.True(MathF.Abs(arm.Position.X - hung.X) < 0.02f, $"the arm was pushed from {hung} to {arm.Position}");

        steps.Seconds(2);
        Assert.Equal(0, StrikesFrom(below, below));
        Assert.Equal(0, StrikesFrom(above, above));
        // Also gives the two zero counts above their worth: it shows that the recorders on these
        // limbs do hear strikes.
        Assert.True(StrikesFrom(below, above) > 0, "the doll that fell on the other never touched it");
        foreach (var body in below.Bodies)
            Assert.True(MathX.IsFinite(body.Node.Position) && body.Node.Position.Y > -0.05f, $"{body.Object.Path} at {body.Node.Position}");
    }

    [Fact]
    public void A_ragdoll_that_falls_again_and_again_allocates_nothing_once_its_kit_is_made()
    {
        Ragdoll doll = null!;
        var steps = SceneSteps.Build(s => { Ground(s); doll = Figure(s, "Doll", Vector3.Zero, record: false); }, dt: 0.02f);
        // The ragdoll sits on the pelvis, directly below the figure's root, and the Rig is on that
        // root.
        var rig = doll.Node.Parent!.Object.GetComponent<Rig>()!;
        long allocated = 0;
        for (int fall = 0; fall < 12; fall++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            doll.SetLimp(true);
            doll.Root!.AddForce(new Vector3(30, 0, 0), ForceMode.Impulse);
            steps.Frames(40);
            doll.Freeze();
            steps.Frames(5);
            // Limpness ends before the pose is reset, because a limb that is not limp is read from
            // its bone, and the reset is what puts the bones upright again.
            doll.SetLimp(false);
            rig.ResetPose();
            steps.Frames(5);
            // The first eight falls only warm things up; the last four have to add nothing. The
            // counter covers the current thread alone.
            if (fall >= 8) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        // At rest the head is at 1 + 0.3 + 0.45 = 1.75 m, so 1.5 tells a standing doll from one
        // still lying down.
        Assert.True(Bone(doll, Head).Position.Y > 1.5f, "the doll did not stand up again");
    }

    [Fact]
    public void A_heap_of_ragdolls_made_ready_at_load_falls_again_and_again_allocating_nothing_once_warmed()
    {
        var dolls = new Ragdoll[6];
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            // Close in a row, thrown the same way: each lands on the next.
            for (int i = 0; i < dolls.Length; i++) dolls[i] = Figure(s, "Doll" + i, new Vector3(0.5f * i, 0, 0), record: false);
        }, dt: 0.02f);
        // Called once, before the first fall, with one doll as the pattern and the number of dolls
        // that will be limp together.
        steps.Scene.Physics.ReserveRagdolls(dolls[0], dolls.Length);
        var rigs = new Rig[dolls.Length];
        for (int i = 0; i < dolls.Length; i++) rigs[i] = dolls[i].Node.Parent!.Object.GetComponent<Rig>()!;
        long allocated = 0;
        for (int fall = 0; fall < 10; fall++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var doll in dolls)
            {
                doll.SetLimp(true);
                doll.Root!.AddForce(new Vector3(40, 0, 0), ForceMode.Impulse);
            }
            steps.Frames(40);
            foreach (var doll in dolls) doll.Freeze();
            steps.Frames(2);
            for (int i = 0; i < dolls.Length; i++)
            {
                dolls[i].SetLimp(false);
                rigs[i].ResetPose();
            }
            steps.Frames(2);
            // Falls 6 to 9 are measured. The loops inside the measured span go over arrays and
            // create no objects, so whatever is counted comes from the engine.
            if (fall >= 6) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        foreach (var doll in dolls) Assert.True(Bone(doll, Head).Position.Y > 1.5f, $"{doll.Object.Path} did not stand up again");
    }

    /// <summary>Swings the arm of <paramref name="rig"/> forward after a fifth of a second and holds it there, by an animator on the figure.</summary>
    static void SwingArm(Rig rig)
    {
        var controller = new AnimatorController("Swing", Doll.Count);
        controller.AddLayer("Base").AddState("Held", new ClipBuilder("Held", Doll.Count, 10f, loop: false).Curve(Arm, t => new Vector3(t < 0.2f ? 0 : 80, 0, 0)).Build());
        rig.Object.Add(new Animator { Controller = controller });
    }

    [Theory]
    [InlineData("limb")]
    [InlineData("character")]
    public void An_animated_arm_is_where_the_physics_finds_it_whether_its_writes_are_told_or_not(string carrier)
    {
        Ragdoll doll = null!;
        Rig rig = null!, stillRig = null!;
        Collider armShape = null!;
        var steps = SceneSteps.Build(s =>
        {
            // Every figure posed every frame: off the camera's view they would be posed now and then.
            s.Animation.LevelOfDetail = false;
            Ground(s);
            if (carrier == "limb")
            {
                doll = Figure(s, "Doll", Vector3.Zero, record: false);
                rig = doll.Node.Parent!.Object.GetComponent<Rig>()!;
                // A second figure with the same swing that never goes limp: it shows where the
                // animation holds the arm after the first doll has been released.
                stillRig = Figure(s, "Still", new Vector3(3, 0, 0), record: false).Node.Parent!.Object.GetComponent<Rig>()!;
                SwingArm(stillRig);
            }
            else
            {
                rig = DollRig(s, "Doll", Vector3.Zero);
                var arm = rig.Bones![Arm].Object;
                // Full rotation lock makes this a character body, in contrast to the limbs of the
                // other case, and kinematic leaves its placement to the animated bone.
                arm.Add(new RigidBody { IsKinematic = true, RotationLock = RotationLock.All });
                armShape = arm.Add(new CapsuleCollider { Radius = 0.06f, Height = 0.6f, Center = Down * 0.3f, Direction = 1 });
            }
            SwingArm(rig);
        }, dt: 0.02f);
        // Once the physics has read every body at the start, the arm swings.
        steps.Frames(20);
        // Twenty frames of 0.02 s are 0.4 s, past the clip's jump at 0.2 s, so the arm is already
        // held at 80 degrees.
        var armNode = rig.Bones![Arm];
        var pose = armNode.Pose!;
        if (carrier == "limb")
        {
            // A living limb is read from its bone every step: writing the bone tells nobody, so the
            // window may write the figure's pose off the scene's thread.
            Assert.False(pose.Heard);
            doll.SetLimp(true);
            steps.Frames(1);
            // The angle between two rotations is twice the arc cosine of their dot product. Abs is
            // needed because q and -q are the same rotation, and Min because rounding above 1
            // would give NaN. A dot of 0.999 is already about 5.1 degrees.
            float apart = MathX.Rad2Deg * 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(armNode.Rotation, stillRig.Bones![Arm].Rotation))));
            Assert.True(apart < 5, $"the limp arm started {apart} degrees from where the animation held it");
        }
        else
        {
            // A character body hears of its node's writes, so the figure's pose stays on the scene's
            // thread; its collider goes where the animation put the bone.
            Assert.True(pose.Heard);
            var found = new List<Collider>();
            // The middle of the swung capsule. It lies about 0.3 m from the line where the arm
            // hung at rest, more than the 0.05 + 0.06 the sphere and capsule can bridge, so a
            // collider left behind would not be found.
            var held = armNode.TransformPoint(Down * 0.3f);
            Assert.True(steps.Scene.Physics.OverlapSphere(held, 0.05f, found) > 0 && found.Contains(armShape), $"nothing found at the held arm {held}");
        }
    }
}
