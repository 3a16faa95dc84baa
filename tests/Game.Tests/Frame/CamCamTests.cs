/*
 * Checks how the camera follower trails its target: the offset it keeps, the share of the gap it
 * closes per step, a change of target and the timed speed ramp. Build sets up a scene stepped at
 * 0.02 s, with the camera 20 up and 15 behind a player at the origin. The tests then move the
 * target or start the ramp, run frames and read the camera's position or speed.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Tests.Support;
using Megaphone.Game.Frame;

namespace Megaphone.Game.Tests.Frame;

public class CamCamTests
{
    static (SceneSteps Steps, CamCam Cam, Node Player) Build(float speed)
    {
        CamCam? cam = null;
        Node? player = null;
        // The callback fills both locals before SceneSteps.Build returns, which is what makes the
        // null-forgiving return valid.
        var steps = SceneSteps.Build(s =>
        {
            player = s.CreateObject("Player").Node;
            var c = s.CreateObject("Camera");
            c.Node.Position = new Vector3(0, 20, -15);
            cam = c.Add(new CamCam { playerT = player, cameraSpeed = speed });
        }, dt: 0.02f);
        return (steps, cam!, player!);
    }

    [Fact]
    public void The_offset_is_taken_from_the_scene_and_each_step_closes_its_share_of_the_gap()
    {
        var (steps, cam, player) = Build(3);
        Assert.Equal(new Vector3(0, 20, -15), cam.offset);
        player.Position = new Vector3(10, 0, 0);
        steps.Frames(1);
        // 0.02 s × 3 = 6 % of the gap.
        Assert.Equal(0.6f, cam.Node.Position.X, 4);
        steps.Frames(400);
        Assert.True(Vector3.Distance(new Vector3(10, 20, -15), cam.Node.Position) < 1e-3f);
    }

    /// <summary>
    /// The share closed is speed × 0.02. A speed of 50 gives exactly 1; 500 would give 10 and throw
    /// the camera to x = 100 if the share were not capped at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 10f)]
    [InlineData(500f, 10f)]
    public void A_zero_rate_freezes_and_a_rate_of_one_over_the_step_snaps(float speed, float expectedX)
    {
        var (steps, cam, player) = Build(speed);
        player.Position = new Vector3(10, 0, 0);
        steps.Frames(1);
        Assert.Equal(expectedX, cam.Node.Position.X, 4);
    }

    [Fact]
    public void After_a_target_change_the_camera_glides_to_the_new_target_with_the_same_offset()
    {
        var (steps, cam, _) = Build(3);
        var car = steps.Scene.CreateObject("Car").Node;
        car.Position = new Vector3(30, 0, 5);
        cam.ChangeTarget(car);
        steps.Frames(1);
        // The gap in x is 30, and 6 % of it is 1.8.
        Assert.InRange(cam.Node.Position.X, 1.7f, 1.9f);
        steps.Frames(400);
        Assert.True(Vector3.Distance(car.Position + cam.offset, cam.Node.Position) < 1e-3f);
    }

    [Fact]
    public void The_speed_ramp_climbs_from_three_to_ten_in_about_seven_seconds()
    {
        var (steps, cam, _) = Build(1);
        cam.StartSequence(cam.ChangeCameraSpeed());
        Assert.Equal(3f, cam.cameraSpeed);
        int frames = steps.Until(() => cam.cameraSpeed >= 10f, maxFrames: 1000);
        Assert.InRange(frames * 0.02f, 6.9f, 7.1f);
        steps.Frames(5);
        // Seven units in seven seconds is about 0.02 per step, so the ramp may pass 10 by one step
        // but must not go on climbing.
        Assert.InRange(cam.cameraSpeed, 10f, 10.03f);
    }
}
