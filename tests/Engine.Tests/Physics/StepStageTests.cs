/*
 * Checks that physics records a time for each stage of its step, and that these times together fit
 * inside the time the frame records for physics. A small scene runs for ten frames with the same
 * walker pushed before each one. Both tables are then read through that walker's scene, indexed by
 * the enum value cast to int.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using static Megaphone.Engine.Tests.Physics.PhysicsFixture;

namespace Megaphone.Engine.Tests.Physics;

public class StepStageTests
{
    [Fact]
    public void Every_stage_of_a_step_is_timed_and_together_they_fit_in_the_frames_physics_stage()
    {
        RigidBody a = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            a = Walker(s, "A", new Vector3(-1, 0, 0));
            Walker(s, "B", new Vector3(1, 0, 0));
            Sensor(s, "Zone", new Vector3(0, 1, 0), 2);
        }, dt: Time.DefaultFixedStep);
        for (int i = 0; i < 10; i++)
        {
            // Set anew each time, so the walker is still moving in the last frame.
            a.Velocity = new Vector3(1, 0, 0);
            steps.Frames(1);
        }
        var scene = a.Scene;
        var stages = scene.Physics.StageMilliseconds;
        Assert.Equal(Enum.GetValues<PhysicsStage>().Length, stages.Length);
        double sum = 0;
        foreach (var stage in Enum.GetValues<PhysicsStage>())
        {
            Assert.True(stages[(int)stage] > 0, $"{stage} was not timed");
            sum += stages[(int)stage];
        }
        Assert.True(sum <= scene.StageMilliseconds[(int)FrameStage.Physics], $"stages sum to {sum} ms, more than the frame's physics");
    }
}
