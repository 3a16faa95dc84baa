/*
 * Checks the animator's states, transitions, layers, events and pose timing on a figure of two
 * bones. Figure builds the controller and its objects, Make puts one into a stepped scene and runs
 * the first frame, and a test then sets parameters, steps frames and reads the arm's angle or the
 * receiver's hits. Each clip of the figure holds the arm at one constant angle, so the angle read
 * back tells which clips were mixed and by how much. Parameters take effect in the next frame, and
 * a bone receives its waiting pose only when it is read, so the order of setting, stepping and
 * reading matters throughout.
 */
using System.Numerics;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Bone indexes, used both for the clips' curves and for Rig.Bones; the layout and the Bones
    /// array in Build must keep this order.
    /// </summary>
    const int Root = 0, Arm = 1;

    /// <summary>
    /// Clip events find Hit by its name, so the method has to sit on a component of the animated
    /// object.
    /// </summary>
    public sealed class Receiver : Component
    {
        public int Hits;
        /// <summary>
        /// Starts with room for 64 entries, so that recording a hit does not grow the list, and so
        /// allocate, in the tests that demand zero allocations.
        /// </summary>
        public readonly List<int> HitFrames = new(64);
        public void Hit()
        {
            Hits++;
            HitFrames.Add((int)Time.FrameCount);
        }
    }

    /// <summary>A two-bone figure: a root and an arm the clips swing about X.</summary>
    sealed class Figure
    {
        public readonly AnimatorController Controller = new("Test", 2);
        public readonly int Attack, Magnitude, Hit;
        public readonly AnimatorState Idle, Blow, Locomotion;
        public readonly AnimatorLayer Base, Upper;
        public Animator Animator = null!;
        public Receiver Receiver = null!;
        public Rig Rig = null!;

        /// <summary>
        /// The arm stands still at the given angle for the whole clip, so a blend of two such clips
        /// gives an angle that can be worked out by hand. Without eventAt the clip carries no
        /// event.
        /// </summary>
        public static AnimationClip Pose(string name, float armDegrees, float length = 1f, bool loop = true, float? eventAt = null)
        {
            var b = new ClipBuilder(name, 2, length, loop).Hold(Arm, new Vector3(armDegrees, 0, 0));
            if (eventAt is { } t) b.Event(t, nameof(Receiver.Hit));
            return b.Build();
        }

        /// <summary>
        /// Wires the whole state graph, but creates no scene objects; Build does that. The blow's
        /// event time is open so that a test can move it to the very end of the clip.
        /// </summary>
        public Figure(bool withReceiver = true, float blowEventAt = 0.5f)
        {
            Attack = Controller.AddBool("IsAttacking");
            Magnitude = Controller.AddFloat("Magnitude");
            Hit = Controller.AddTrigger("gotHit");
            Base = Controller.AddLayer("Base");
            // Magnitude mixes 0° at 0 with 80° at 1, so 0.5 gives 40°. It is the first state of
            // the base layer and the one the figure starts in.
            Locomotion = Base.AddBlend("Locomotion", Magnitude, (0f, Pose("Idle", 0)), (1f, Pose("Run", 80)));
            Idle = Locomotion;
            // Does not loop: it plays once, and its event can fire once per blow.
            Blow = Base.AddState("Blow", Pose("Blow", -90, loop: false, eventAt: blowEventAt));
            Locomotion.AddTransition(Blow, 0.2f).When(Attack);
            // Leaves by time alone, with no test of the attack parameter. While that stays true,
            // locomotion starts another blow, which is why many tests clear it after the first
            // frame.
            Blow.AddTransition(Locomotion, 0.1f).AfterExitTime(1f);
            var react = Base.AddState("React", Pose("React", 30, 0.5f, loop: false));
            // May start from any state, also in the middle of a blow or a fade. With a fade of 0
            // the figure is in React after a single frame.
            Base.AddAnyStateTransition(react, 0f).When(Hit);
            react.AddTransition(Locomotion, 0f).AfterExitTime();
            // Starts at weight 0, so it changes nothing until a test raises it, and its mask lets
            // it move the arm only.
            Upper = Controller.AddLayer("Upper", 0f, BoneMask.Of(Arm));
            Upper.AddState("Raise", Pose("Raise", 90));
            this.withReceiver = withReceiver;
        }

        readonly bool withReceiver;

        /// <summary>
        /// Serves as the build callback of a stepped scene or is called on a plain Scene. Animator
        /// and Rig are null before it has run, and Receiver stays null when the figure was made
        /// without one.
        /// </summary>
        public void Build(Scene scene)
        {
            var obj = scene.CreateObject("Figure");
            var arm = scene.CreateObject("Arm", obj.Node);
            var layout = new RigLayout("Two", [
                new RigBoneInfo("Root", -1, Vector3.Zero, Vector3.UnitY, 1, 0.2f),
                new RigBoneInfo("Arm", 0, new Vector3(0, 1, 0), -Vector3.UnitY, 0.6f, 0.1f),
            ]);
            Rig = obj.Add(new Rig { Layout = layout, Bones = [obj.Node, arm.Node] });
            Animator = obj.Add(new Animator { Controller = Controller });
            if (withReceiver) Receiver = obj.Add<Receiver>();
        }

        /// <summary>
        /// A turn by an angle a about X has X = sin(a/2) and W = cos(a/2), so twice the arctangent
        /// gives a back with its sign: -0.707 and 0.707 give -45°, doubled -90°. This holds only
        /// while the arm turns about X alone. Reading the rotation also writes the waiting pose.
        /// </summary>
        public float ArmDegrees => 2 * MathF.Atan2(Rig.Bones![Arm].LocalRotation.X, Rig.Bones[Arm].LocalRotation.W) * MathX.Rad2Deg;
    }

    /// <summary>
    /// Runs one frame before returning, so each test begins in Locomotion at 0° with that frame
    /// behind it. dt is the length of every frame that follows too.
    /// </summary>
    static (Figure, SceneSteps) Make(float dt = 1f / 60f, float blowEventAt = 0.5f)
    {
        var f = new Figure(blowEventAt: blowEventAt);
        var steps = SceneSteps.Build(f.Build, dt: dt);
        steps.Frames(1);
        return (f, steps);
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_consumes_it_once()
    {
        var (f, steps) = Make();
        f.Animator.SetTrigger(f.Hit);
        Assert.True(f.Animator.IsTriggerSet(f.Hit));
        steps.Frames(1);
        Assert.True(f.Animator.IsInState("React"));
        Assert.False(f.Animator.IsTriggerSet(f.Hit));
        // React lasts 0.5 s, so 0.6 s brings the figure back. A trigger still set would have
        // started a second reaction by then.
        steps.Seconds(0.6f);
        Assert.True(f.Animator.IsInState("Locomotion"), "one trigger, one reaction");
    }

    [Fact]
    public void A_trigger_no_transition_tests_waits_for_one()
    {
        var (f, steps) = Make();
        f.Animator.SetBool(f.Attack, true);
        steps.Frames(1);
        Assert.True(f.Animator.IsInState("Blow"));
        // Only one frame into the 0.2 fade towards Blow, so the reaction has to break into a
        // running transition.
        f.Animator.SetTrigger(f.Hit);
        steps.Frames(1);
        Assert.True(f.Animator.IsInState("React"), "any-state transitions interrupt");
    }

    [Fact]
    public void A_transition_cross_fades_and_reaches_the_target_pose()
    {
        var (f, steps) = Make();
        Assert.Equal(0, f.ArmDegrees, 1);
        f.Animator.SetBool(f.Attack, true);
        steps.Frames(1);
        Assert.True(f.Animator.IsInTransition());
        steps.Seconds(0.1f);
        // About halfway through the fade. The range is wide so that it proves a mix of 0° and -90°
        // without fixing the exact curve.
        Assert.InRange(f.ArmDegrees, -80, -10);
        steps.Seconds(0.15f);
        Assert.False(f.Animator.IsInTransition());
        Assert.Equal(-90, f.ArmDegrees, 1);
        // The blow ends by exit time and fades back to locomotion.
        f.Animator.SetBool(f.Attack, false);
        // Together with the steps before, this is about 1.27 s: past the blow's one second and the
        // 0.1 fade after it. The attack had to be cleared first or a new blow would begin.
        steps.Seconds(1.0f);
        Assert.True(f.Animator.IsInState("Locomotion"));
        Assert.Equal(0, f.ArmDegrees, 1);
    }

    /// <summary>
    /// Bones take their pose only when something reads them; a prop held below one must still be
    /// where the pose of the frame puts it, even after it was read (and cached) at an older pose,
    /// and a rotation written by game code after the animator's pass must stand until the next pose.
    /// </summary>
    [Fact]
    public void A_prop_below_a_bone_follows_each_pose_and_a_rotation_written_after_the_pass_stands()
    {
        var (f, steps) = Make();
        var arm = f.Rig.Bones![Arm];
        var prop = steps.Scene.CreateObject("Prop", arm);
        prop.Node.LocalPosition = new Vector3(0, -0.6f, 0);
        // Works out the prop's place from the wanted angle, without using the arm's rotation, and
        // assumes an unturned root. It reads bones itself, so call it only after the prop's
        // position has been read. At -90° the offset (0, -0.6, 0) turns into (0, 0, 0.6).
        Vector3 Expected(float armDegrees) =>
            f.Rig.Bones[Root].Position + arm.LocalPosition
            + Vector3.Transform(prop.Node.LocalPosition, Quaternion.CreateFromAxisAngle(Vector3.UnitX, armDegrees * MathX.Deg2Rad));
        // Each read comes first after the frames, before anything else could write the pose.
        steps.Frames(2);
        var atRest = prop.Node.Position;
        Assert.True(Vector3.Distance(Expected(0), atRest) < 0.01f, $"at rest the prop is at {atRest}");

        f.Animator.SetBool(f.Attack, true);
        // Long enough to finish the fade at 0.2 and short enough to stay inside the blow, so the
        // arm must be at exactly -90°.
        steps.Seconds(0.4f);
        var inBlow = prop.Node.Position;
        Assert.True(Vector3.Distance(Expected(-90), inBlow) < 0.02f, $"in the blow the prop is at {inBlow}, wanted {Expected(-90)}");

        // Leaves a fresh pose that nobody has read yet. The rotation written next must win over it
        // instead of being overwritten by the first read.
        steps.Frames(1);
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 45 * MathX.Deg2Rad);
        var turned = prop.Node.Position;
        Assert.True(Vector3.Distance(Expected(45), turned) < 0.01f, $"after game code turned the arm the prop is at {turned}");
        Assert.Equal(45, f.ArmDegrees, 1);
        // The blow is still running, so the next pass takes the arm back from game code.
        steps.Frames(1);
        Assert.Equal(-90, f.ArmDegrees, 1);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 40f)]
    [InlineData(1f, 80f)]
    [InlineData(3f, 80f)]
    public void The_locomotion_blend_follows_magnitude(float magnitude, float expectedDegrees)
    {
        var (f, steps) = Make();
        f.Animator.SetFloat(f.Magnitude, magnitude);
        // At 3 the magnitude lies beyond the last blend point, and the arm must stay at the run's
        // 80° instead of going past it.
        steps.Frames(1);
        Assert.Equal(expectedDegrees, f.ArmDegrees, 1);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    public void Layer_weight_blends_the_layer_pose_over_the_base(float weight, float expectedDegrees)
    {
        var (f, steps) = Make();
        // Layer 1 is Upper. The base gives 0° and the layer 90°, so weight 0.5 must give 45°.
        f.Animator.SetLayerWeight(1, weight);
        steps.Frames(1);
        Assert.Equal(expectedDegrees, f.ArmDegrees, 1);
        // The root lies outside the layer's mask and stays unturned at every weight.
        Assert.Equal(Quaternion.Identity, f.Rig.Bones![Root].LocalRotation);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(5f)]
    public void An_event_fires_once_per_pass_at_its_time_even_over_a_huge_frame(float dt)
    {
        var (f, steps) = Make(dt);
        // Leaves room for steps of 5 s, so that one frame can leap over the whole blow and its
        // event.
        steps.Scene.Time.MaxDeltaTime = 10f;
        f.Animator.SetBool(f.Attack, true);
        steps.Frames(1);
        // Cleared once the blow has begun; otherwise a second blow within the next seconds would
        // add a second hit.
        f.Animator.SetBool(f.Attack, false);
        Assert.Equal(0, f.Receiver.Hits);
        steps.Seconds(0.45f);
        // At 60 frames a second the blow has not reached its event at 0.5 s yet. A 5 s frame
        // cannot stop short of it, so that case is left out.
        if (dt < 0.1f) Assert.Equal(0, f.Receiver.Hits);
        steps.Seconds(2f);
        Assert.Equal(1, f.Receiver.Hits);
    }

    [Fact]
    public void An_event_at_the_very_end_of_a_clip_fires_once()
    {
        // The event falls on the same moment as the exit time, so leaving the state must not
        // swallow it.
        var (f, steps) = Make(blowEventAt: 1f);
        f.Animator.SetBool(f.Attack, true);
        steps.Frames(1);
        f.Animator.SetBool(f.Attack, false);
        steps.Seconds(0.5f);
        Assert.Equal(0, f.Receiver.Hits);
        steps.Seconds(0.7f);
        Assert.Equal(1, f.Receiver.Hits);
        // Another second shows that neither the clip's end nor the fade out of it fires the event
        // again.
        steps.Seconds(1f);
        Assert.Equal(1, f.Receiver.Hits);
    }

    [Fact]
    public void A_looping_event_fires_once_every_pass()
    {
        var c = new AnimatorController("Loop", 1);
        c.AddLayer("Base").AddState("Clap", new ClipBuilder("Clap", 1, 0.5f, true).Event(0.25f, nameof(Receiver.Hit)).Build());
        Receiver r = null!;
        var steps = SceneSteps.Build(s =>
        {
            var o = s.CreateObject("Clapper");
            o.Add(new Rig { Layout = new RigLayout("One", [new RigBoneInfo("Root", -1, default, Vector3.UnitY, 1, 0.1f)]), Bones = [o.Node] });
            o.Add(new Animator { Controller = c });
            r = o.Add<Receiver>();
        });
        // The clip is 0.5 s long with its event at 0.25 s, so two seconds pass it at 0.25, 0.75,
        // 1.25 and 1.75.
        steps.Seconds(2f);
        Assert.Equal(4, r.Hits);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_fires_nothing()
    {
        var (f, steps) = Make();
        f.Animator.SetBool(f.Attack, true);
        // Stops after the fade has finished and before the event at 0.5 s, so both the pose and
        // the event are still at stake.
        steps.Seconds(0.3f);
        float held = f.ArmDegrees;
        f.Animator.Enabled = false;
        // Longer than the whole blow: if time ran on while disabled, the event would fire and the
        // state would end.
        steps.Seconds(2f);
        Assert.Equal(0, f.Receiver.Hits);
        Assert.Equal(held, f.ArmDegrees, 3);
        Assert.True(f.Animator.IsInState("Blow"));
        f.Animator.Enabled = true;
        // The blow goes on from about 0.3 s and passes its event once. The attack is still set,
        // but a second blow could not reach its own event within this second.
        steps.Seconds(1f);
        Assert.Equal(1, f.Receiver.Hits);
    }

    [Fact]
    public void Rebind_returns_to_the_default_state_with_default_parameters()
    {
        var (f, steps) = Make();
        f.Animator.SetBool(f.Attack, true);
        f.Animator.SetFloat(f.Magnitude, 1);
        f.Animator.SetLayerWeight(1, 1);
        steps.Seconds(0.5f);
        // No frame follows before Rebind, so the trigger is still waiting and Rebind itself must
        // clear it.
        f.Animator.SetTrigger(f.Hit);
        f.Animator.Rebind();
        Assert.True(f.Animator.IsInState("Locomotion"));
        Assert.False(f.Animator.IsInTransition());
        Assert.False(f.Animator.GetBool(f.Attack));
        Assert.Equal(0, f.Animator.GetFloat(f.Magnitude));
        Assert.False(f.Animator.IsTriggerSet(f.Hit));
        Assert.Equal(0, f.Animator.GetLayerWeight(1));
        Assert.Equal(0, f.ArmDegrees, 1);
        // The broken-off blow had not reached its event; a second more shows that nothing of it is
        // left to fire later.
        steps.Seconds(1f);
        Assert.Equal(0, f.Receiver.Hits);
    }

    [Fact]
    public void An_event_without_a_receiving_method_fails_the_content_check()
    {
        // Built into a plain Scene, because here loading itself is expected to throw.
        var f = new Figure(withReceiver: false);
        var scene = new Scene("Test");
        f.Build(scene);
        var e = Assert.Throws<ContentException>(scene.Load);
        // Exactly one fault, which must lead the reader to the object, the clip and the missing
        // method.
        var fault = Assert.Single(e.Faults);
        Assert.Equal("Figure", fault.Path);
        Assert.Contains("\"Blow\"", fault.Message);
        Assert.Contains("Hit", fault.Message);
    }

    [Fact]
    public void Parameters_are_checked_by_kind_and_name()
    {
        var (f, _) = Make();
        Assert.Equal(f.Attack, f.Animator.ParameterId("IsAttacking"));
        // Looking up an unknown name gives -1, while setting a value by an unknown name throws.
        Assert.Equal(-1, f.Animator.ParameterId("Nope"));
        var wrongKind = Assert.Throws<ArgumentException>(() => f.Animator.SetFloat(f.Attack, 1));
        Assert.Contains("Figure", wrongKind.Message);
        Assert.Throws<ArgumentException>(() => f.Animator.SetBool("Nope", true));
        // Set by name and read by id: both must reach the same parameter.
        f.Animator.SetFloat("Magnitude", 0.25f);
        Assert.Equal(0.25f, f.Animator.GetFloat(f.Magnitude));
    }

    /// <summary>
    /// A near figure and a probe <paramref name="z"/> m down the camera's view, both attacking
    /// after <paramref name="warm"/> frames; counts the poses of <paramref name="frames"/> frames,
    /// then plays the attacks out.
    /// </summary>
    static (Figure Near, Figure Probe, int Posed) AttackBesideCamera(float z, int warm, int frames)
    {
        var near = new Figure();
        var probe = new Figure();
        var steps = SceneSteps.Build(s =>
        {
            near.Build(s);
            probe.Build(s);
            probe.Animator.Node.LocalPosition = new Vector3(0, 0, z);
            // The camera stands at the origin and looks along +Z, so a negative z puts the probe
            // behind it. The near figure stays at the origin.
            s.CreateObject("Camera").Add<Megaphone.Engine.Rendering.Camera>();
        });
        steps.Frames(warm);
        near.Animator.SetBool(near.Attack, true);
        probe.Animator.SetBool(probe.Attack, true);
        int posed = 0;
        for (int i = 0; i < frames; i++)
        {
            steps.Frames(1);
            // Counts the poses of both figures together; the near one adds one per frame, and the
            // rest belongs to the probe.
            posed += steps.Scene.Animation.PosedLastFrame;
        }
        // Long enough for the first blow's event at 0.5 s, yet short enough to avoid a second.
        // With 16 counted frames the total is about 1.47 s, and as the attack stays set, the next
        // event could come from about 1.5 s on. Keep this in mind when changing either number.
        steps.Seconds(1.2f);
        return (near, probe, posed);
    }

    [Fact]
    public void Far_figures_are_posed_less_often_but_their_events_keep_time()
    {
        var (near, far, posed) = AttackBesideCamera(200f, 2, 8);
        Assert.Single(near.Receiver.HitFrames);
        // Events must fire in the same frame for both, although the far figure was posed in only a
        // quarter of the counted frames.
        Assert.Equal(near.Receiver.HitFrames, far.Receiver.HitFrames);
        Assert.Equal(8 + 2, posed);
    }

    [Theory]
    [InlineData(5f, 16)]     // near, in view: every frame
    [InlineData(50f, 8)]     // beyond the half-rate distance
    [InlineData(200f, 4)]    // beyond the quarter-rate distance
    [InlineData(-50f, 2)]    // behind the camera: out of view
    public void A_figure_is_posed_at_its_distance_and_view_rate_and_its_events_keep_time(float z, int posesIn16Frames)
    {
        var (near, probe, posed) = AttackBesideCamera(z, 8, 16);
        // The near figure gives 16 and the probe the rest: 8 is every second frame, 4 every
        // fourth, 2 every eighth.
        Assert.Equal(16 + posesIn16Frames, posed);
        Assert.Single(near.Receiver.HitFrames);
        Assert.Equal(near.Receiver.HitFrames, probe.Receiver.HitFrames);
    }

    /// <summary>The local rotation of every bone of <paramref name="f"/>, which writes its waiting pose.</summary>
    static Quaternion[] BonesOf(Figure f) => Array.ConvertAll(f.Rig.Bones!, b => b.LocalRotation);

    /// <summary>What both figures are told after frame <paramref name="frame"/>: a blend ramp, a blow and its fade, a layer fading in, a hit.</summary>
    static void Drive(Figure f, int frame)
    {
        if (frame < 30) f.Animator.SetFloat(f.Magnitude, frame / 40f);
        if (frame == 12) f.Animator.SetBool(f.Attack, true);
        if (frame == 20) f.Animator.SetBool(f.Attack, false);
        // Rises by 0.02 a frame from frame 20 and stops at 0.6 in frame 50, so the layer is still
        // fading in while the blow plays.
        if (frame >= 20) f.Animator.SetLayerWeight(1, MathF.Min(0.6f, (frame - 20) / 50f));
        // The blow set off after frame 12 lasts about 60 frames, so the hit cuts it short just
        // before its end.
        if (frame == 70) f.Animator.SetTrigger(f.Hit);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(100)]
    public void A_pose_read_late_is_the_pose_of_its_last_frame(int readEvery)
    {
        // A third figure plays something else, posed in the same frames.
        Figure watched = new(), late = new(), other = new();
        var steps = SceneSteps.Build(scene => { watched.Build(scene); late.Build(scene); other.Build(scene); });
        other.Animator.SetFloat(other.Magnitude, 1f);
        steps.Frames(1);
        for (int frame = 1; frame <= 100; frame++)
        {
            steps.Frames(1);
            // Told before anyone reads: what changes after a frame shows only in the next one.
            Drive(watched, frame);
            Drive(late, frame);
            // The watched figure is read every frame, so its poses never wait; the late one skips
            // reads and must catch up to exactly the same rotations, with no tolerance.
            var seen = BonesOf(watched);
            // With 7 the two are compared 14 times, in frames 7 to 98; with 100 just once, after a
            // hundred frames without a read.
            if (frame % readEvery == 0) Assert.Equal(seen, BonesOf(late));
        }
    }

    [Fact]
    public void A_pose_shows_its_frame_not_what_was_set_after_it()
    {
        var (f, steps) = Make();
        steps.Frames(1);
        f.Animator.SetFloat(f.Magnitude, 1f);
        f.Animator.SetLayerWeight(1, 1f);
        // The first read of the last frame's pose. It must use the values that frame saw, not the
        // ones set since.
        Assert.Equal(0, f.ArmDegrees, 1);
        steps.Frames(1);
        // The arm now shows the layer's 90° at full weight and not the run's 80° beneath it.
        Assert.Equal(90, f.ArmDegrees, 1);
    }

    [Theory]
    [InlineData("bool")]
    [InlineData("trigger")]
    [InlineData("bool set unchanged every frame first")]
    public void A_figure_long_in_one_state_still_leaves_it_when_a_parameter_changes(string how)
    {
        var (f, steps) = Make();
        // Two seconds without a change of state. An animator that saves work on such a figure must
        // still notice the change that follows.
        for (int i = 0; i < 120; i++)
        {
            // Writes the value the parameter already has, which must not hide the real change
            // later.
            if (how.Contains("unchanged")) f.Animator.SetBool(f.Attack, false);
            steps.Frames(1);
        }
        Assert.True(f.Animator.IsInState("Locomotion"));
        if (how == "trigger") f.Animator.SetTrigger(f.Hit);
        else f.Animator.SetBool(f.Attack, true);
        steps.Frames(1);
        Assert.True(f.Animator.IsInState(how == "trigger" ? "React" : "Blow"), $"after a {how} change the figure is in {f.Animator.CurrentState().Name}");
        // Back in the blend once the state's time runs out, without any parameter changing.
        f.Animator.SetBool(f.Attack, false);
        // Covers the longer of the two ways back: one second of blow and its fade, against half a
        // second of reaction.
        steps.Seconds(1.5f);
        Assert.True(f.Animator.IsInState("Locomotion"));
    }

    [Fact]
    public void Steady_frames_with_every_bone_read_allocate_nothing()
    {
        var (f, steps) = Make();
        f.Animator.SetFloat(f.Magnitude, 0.5f);
        f.Animator.SetLayerWeight(1, 0.5f);
        // A second of warm-up keeps one-time allocations of the first frames out of the
        // measurement.
        steps.Seconds(1f);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                steps.Frames(1);
                // The read makes the waiting pose be written to the bones, so that work is
                // measured as well as the stepping.
                _ = f.Rig.Bones![Arm].LocalRotation;
            }
        }));
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var (f, steps) = Make();
        f.Animator.SetFloat(f.Magnitude, 0.5f);
        f.Animator.SetLayerWeight(1, 0.5f);
        // The attack stays set, so blows follow one another and the two measured seconds include
        // transitions, fades and hits, not just a figure at rest.
        f.Animator.SetBool(f.Attack, true);
        steps.Seconds(3f);
        Assert.Equal(0, Allocations.Least(() => steps.Frames(120)));
    }
}
