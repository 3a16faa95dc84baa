/*
 * Tries five small scene components, each in a scene with just the objects it needs. The stroke
 * tests share BuildStroke and the Stroke helper, which turns ground positions in metres into
 * screen touches and collects the segments laid. The other tests build their scene in place, keep
 * the nodes they need in locals, run frames and compare positions, rotations or active states.
 */
using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.Tests.Support;
using Megaphone.Game.Frame;

namespace Megaphone.Game.Tests.Frame;

/// <summary>The stroke drawer, the billboard, the spinner, the distance culler and the test walker, each in a tiny scene.</summary>
public class SceneUtilitiesTests
{
    sealed class Stroke
    {
        public required SceneSteps Steps { get; init; }
        public required Camera Camera { get; init; }
        public required Drawer Drawer { get; init; }

        /// <summary>
        /// The point lies on the ground plane, y = 0, so a touch at x lands on the ground there
        /// unless something taller blocks the view.
        /// </summary>
        public Vector2 Screen(float x) => Screen(new Vector3(x, 0, 0));

        public Vector2 Screen(Vector3 world)
        {
            var p = Camera.WorldToScreen(world, Steps.Scene.Input.ScreenSize);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>The segments laid so far, in the order they were laid.</summary>
        public List<SceneObject> Segments()
        {
            var laid = new List<SceneObject>();
            // Laid segments are active roots that share the template's name. The template is
            // inactive, so the ActiveSelf test leaves it out.
            foreach (var root in Steps.Scene.Roots)
                if (root.Name == "Segment" && root.ActiveSelf) laid.Add(root);
            return laid;
        }

        /// <summary>
        /// Press and DragTo each run one frame, so every position is seen by the drawer before the
        /// next replaces it.
        /// </summary>
        public void Press(float x) => Steps.Press(Screen(x).X, Screen(x).Y).Frames(1);

        public void DragTo(float x) => Steps.Move(Screen(x).X, Screen(x).Y).Frames(1);
    }

    /// <summary>Ground tagged "Ground" under a camera looking straight down; a 1 m high crate tagged otherwise stands at x 2..3.</summary>
    static Stroke BuildStroke()
    {
        Camera? camera = null;
        Drawer? drawer = null;
        var steps = SceneSteps.Build(s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Tag = "Ground";
            // The box is 1 thick and centred half a metre down, which puts its top at y = 0.
            ground.Add(new BoxCollider { Size = new Vector3(100, 1, 100), Center = new Vector3(0, -0.5f, 0) });
            var crate = s.CreateObject("Crate");
            crate.Node.Position = new Vector3(2.5f, 0.5f, 0);
            // The crate keeps the default tag, so a touch that strikes it does not count as
            // ground.
            crate.Add(new BoxCollider { Size = Vector3.One });
            var segment = s.CreateObject("Segment");
            segment.SetActive(false);
            var cam = s.CreateObject("Main Camera");
            // A pitch of 90° from a height of 20 gives the view straight down.
            cam.Node.SetPositionAndRotation(new Vector3(0, 20, 0), MathX.FromEulerDegrees(90, 0, 0));
            camera = cam.Add<Camera>();
            drawer = s.CreateObject("Drawer").Add(new Drawer { object1 = segment });
        });
        return new Stroke { Steps = steps, Camera = camera!, Drawer = drawer! };
    }

    [Fact]
    public void A_steady_drag_lays_a_segment_every_time_the_stroke_passes_1_3_m_each_along_the_stroke()
    {
        var s = BuildStroke();
        s.Press(-6);
        // The finger moves 0.25 m a frame. After 1.25 m the stroke is still too short, at 1.5 m it
        // passes 1.3 and a segment is laid, and the next stroke starts from there. The midpoints
        // are therefore -5.25 and -3.75.
        for (float x = -5.75f; x <= -2f; x += 0.25f) s.DragTo(x);
        // -6 → -4.5 and -4.5 → -3 are laid; the last metre waits for more.
        var laid = s.Segments();
        Assert.Equal(2, laid.Count);
        Assert.Equal(-5.25f, laid[0].Node.Position.X, 2);
        Assert.Equal(-3.75f, laid[1].Node.Position.X, 2);
        foreach (var segment in laid)
        {
            // The absolute value accepts a segment that points either way along the stroke.
            Assert.Equal(1f, MathF.Abs(Vector3.Dot(segment.Node.Right, Vector3.UnitX)), 3);
            Assert.Null(segment.Node.Parent);
        }
    }

    [Theory]
    // A short drag lays nothing; a 5 m jump in one frame lays one segment at its midpoint.
    [InlineData(-8f, -7f, 0, float.NaN)]
    [InlineData(-8f, -3f, 1, -5.5f)]
    public void One_drag_lays_at_most_one_segment_at_the_midpoint(float from, float to, int count, float middle)
    {
        var s = BuildStroke();
        s.Press(from);
        // The 5 m would have room for three segments, but a frame lays at most one, centred
        // between the two ends.
        s.DragTo(to);
        var laid = s.Segments();
        Assert.Equal(count, laid.Count);
        if (count > 0) Assert.Equal(middle, laid[0].Node.Position.X, 2);
    }

    /// <summary>
    /// Both middle touches strike the crate's top, so they neither lay a segment nor move the
    /// start. The last one is on the ground again, 2 m from the start at 1.5, and gives one segment
    /// centred at 2.5.
    /// </summary>
    [Fact]
    public void Off_the_ground_the_stroke_pauses_and_back_on_it_goes_on_from_its_last_start()
    {
        var s = BuildStroke();
        s.Press(1.5f);
        s.DragTo(2.5f);
        s.DragTo(2.8f);
        Assert.Empty(s.Segments());
        Assert.Equal(1.5f, s.Drawer.firstPoint.X, 2);
        s.DragTo(3.5f);
        var laid = Assert.Single(s.Segments());
        Assert.Equal(2.5f, laid.Node.Position.X, 2);
    }

    [Fact]
    public void A_release_ends_the_stroke_and_the_next_touch_starts_a_new_one()
    {
        var s = BuildStroke();
        s.Press(-8);
        s.DragTo(-7.5f);
        s.Steps.Release().Frames(1);
        Assert.False(s.Drawer.hasFirstPoint);
        s.Press(-4);
        // Had the start at -8 outlived the release, the distance to -4 or -3.5 would be well over
        // 1.3 m and a segment would appear.
        s.DragTo(-3.5f);
        Assert.Empty(s.Segments());
        Assert.Equal(-4f, s.Drawer.firstPoint.X, 2);
    }

    [Fact]
    public void A_billboard_turns_as_the_camera_does_wherever_the_camera_turns()
    {
        Node? camera = null, sign = null;
        var steps = SceneSteps.Build(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Node.SetPositionAndRotation(new Vector3(3, 12, -9), MathX.FromEulerDegrees(50, 20, 0));
            cam.Add<Camera>();
            camera = cam.Node;
            var label = s.CreateObject("Label");
            label.Node.Position = new Vector3(-4, 2, 5);
            label.Add<FaceWithCamera>();
            sign = label.Node;
        });
        steps.Frames(1);
        // A quaternion and its negative are the same rotation, hence the absolute value. The sign
        // must copy the camera's rotation, not aim at the camera's position, so where it stands
        // makes no difference.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(camera!.Rotation, sign!.Rotation)), 4);
        // The new rotation includes roll, which the sign must take over as well.
        camera.Rotation = MathX.FromEulerDegrees(30, -70, 10);
        steps.Frames(1);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(camera.Rotation, sign.Rotation)), 4);
        Assert.Equal(new Vector3(-4, 2, 5), sign.Position);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(0f)]
    public void A_spinner_turns_about_its_own_z_and_starts_again_from_its_first_rotation_when_reactivated(float speed)
    {
        ObjectRotator? spinner = null;
        var first = MathX.FromEulerDegrees(0, 40, 0);
        var steps = SceneSteps.Build(s =>
        {
            var o = s.CreateObject("Item");
            o.Node.Rotation = first;
            spinner = o.Add(new ObjectRotator { speed = speed });
        });
        steps.Seconds(1);
        var node = spinner!.Node;
        // The spin is the right-hand factor, so it applies in the object's own frame: the axis is
        // its own z, tilted by the first rotation, not the world's. At speed 0 the product is just
        // the first rotation.
        var expected = first * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * MathX.Deg2Rad);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, node.Rotation)), 3);
        // The spin keeps the axis it turns about.
        Assert.Equal(1f, Vector3.Dot(Vector3.Transform(Vector3.UnitZ, first), node.Forward), 3);
        spinner.Object.SetActive(false);
        // No frame runs between reactivation and the check, so the reset has to happen on
        // activation itself.
        spinner.Object.SetActive(true);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(first, node.Rotation)), 5);
    }

    [Theory]
    // Show distance 10 m along z: across does not count.
    [InlineData(0f, 9f, true)]
    [InlineData(0f, -11f, false)]
    [InlineData(100f, 0f, true)]
    [InlineData(-100f, 12f, false)]
    public void The_culler_shows_its_group_only_while_the_player_is_near_along_z(float playerX, float playerZ, bool shown)
    {
        Node? player = null;
        SceneObject? group = null;
        var steps = SceneSteps.Build(s =>
        {
            player = s.CreateObject("Player").Node;
            var culler = s.CreateObject("Props");
            culler.Node.Position = new Vector3(0, 0, 0);
            culler.Add(new Disabler { playerT = player, dis = 10 });
            // The group hangs under the culler's object, and it is this child's own active flag
            // that the test reads.
            group = s.CreateObject("Benches", culler);
        });
        player!.Position = new Vector3(playerX, 0, playerZ);
        steps.Frames(1);
        Assert.Equal(shown, group!.ActiveSelf);
        // The player is moved to the other side of the limit, 30 m or 0 m along z, so every case
        // also covers the switch back.
        player.Position = shown ? new Vector3(playerX, 0, 30) : new Vector3(playerX, 0, 0);
        steps.Frames(1);
        Assert.Equal(!shown, group.ActiveSelf);
    }

    [Fact]
    public void The_test_walker_runs_from_point_0_to_point_1_and_back_forever()
    {
        RunTest? walker = null;
        var steps = SceneSteps.Build(s =>
        {
            var a = s.CreateObject("Point A");
            a.Node.Position = new Vector3(-6, 0, 0);
            var b = s.CreateObject("Point B");
            b.Node.Position = new Vector3(6, 0, 0);
            var o = s.CreateObject("Walker");
            o.Node.Position = new Vector3(-10, 0, 0);
            o.Add(new NavAgent { Speed = 6, Acceleration = 40 });
            walker = o.Add(new RunTest());
            walker.points.Add(a.Node);
            walker.points.Add(b.Node);
        });
        var node = walker!.Node;
        // Two laps show that the index returns to 0 after the last point and that the walk then
        // starts over.
        for (int lap = 0; lap < 2; lap++)
        {
            steps.Until(() => walker.index == 1, 600, "on its way to point 1");
            // Point 0 is at x = -6, so the index may change up to 2 m before the walker gets
            // there, but not earlier. The check at point 1 mirrors this.
            Assert.True(node.Position.X < -4, $"turned at {node.Position.X}");
            steps.Until(() => walker.index == 0, 600, "on its way back to point 0");
            Assert.True(node.Position.X > 4, $"turned at {node.Position.X}");
        }
    }

    [Fact]
    public void A_walker_with_one_point_goes_there_and_stays()
    {
        RunTest? walker = null;
        var steps = SceneSteps.Build(s =>
        {
            var a = s.CreateObject("Point A");
            a.Node.Position = new Vector3(5, 0, 0);
            var o = s.CreateObject("Walker");
            o.Add(new NavAgent { Speed = 6, Acceleration = 40 });
            walker = o.Add(new RunTest());
            walker.points.Add(a.Node);
        });
        // Four seconds at up to 6 m/s is ample for 5 m, so the walker has arrived and had time to
        // run on if it were going to.
        steps.Seconds(4);
        // With a single point the index has to come back to 0, as 1 would lie outside the list.
        Assert.Equal(0, walker!.index);
        Assert.True(Vector3.Distance(walker.Node.Position, new Vector3(5, 0, 0)) < 2f);
    }
}
