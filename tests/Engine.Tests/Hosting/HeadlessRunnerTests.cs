/*
 * Checks running a scene without a window: how a length in seconds becomes a number of frames, and
 * that a run loads the scene, steps it and calls back after each frame. Content that fails its
 * check must stop the run before the first frame.
 */
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Hosting;

namespace Megaphone.Engine.Tests.Hosting;

public class HeadlessRunnerTests
{
    sealed class Counter : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// Its required reference is left null, which is what makes the scene holding it faulty.
    /// </summary>
    sealed class Wired : Component
    {
        [Required] public SceneObject? Target = null;
    }

    /// <summary>
    /// Rounding up has to forgive float error: 0.005f lies just below 0.005, so 120 s come to about
    /// 24000.0005 frames and must stay 24000, while 120.001 s come to about 24000.2 and make 24001.
    /// A length of 1e-9 s counts as none.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1f / 60f, 60)]
    [InlineData(5.0, 1f / 60f, 300)]
    [InlineData(0.5, 0.02f, 25)]
    [InlineData(0.01, 1f / 60f, 1)]
    [InlineData(0.0, 1f / 60f, 0)]
    [InlineData(1e-9, 1f / 60f, 0)]
    [InlineData(120.0, 0.005f, 24000)]
    [InlineData(3600.0, 1f / 60f, 216000)]
    [InlineData(120.001, 0.005f, 24001)]
    public void A_length_in_seconds_is_whole_frames_rounded_up(double seconds, float dt, long frames) =>
        Assert.Equal(frames, HeadlessRunner.FramesFor(seconds, dt));

    [Fact]
    public void A_run_loads_the_scene_then_steps_fixed_frames_and_calls_back_after_each()
    {
        var scene = new Scene("Run", seed: 3);
        var counter = scene.CreateObject("Counter").Add<Counter>();
        var seen = new List<(long Frame, int Updates)>();
        HeadlessRunner.Run(scene, 3, 0.1f, new System.Numerics.Vector2(640, 480), s => seen.Add((s.Time.FrameCount, counter.Updates)));
        Assert.True(scene.IsLoaded);
        // In the callback the frame is already counted and its update done, so both numbers agree
        // from (1, 1) on.
        Assert.Equal([(1, 1), (2, 2), (3, 3)], seen);
        Assert.Equal(0.3, scene.Time.Now, 6);
        Assert.Equal(640, scene.Input.ScreenWidth);
    }

    [Fact]
    public void Faulty_content_stops_the_run_before_any_frame()
    {
        var scene = new Scene("Faulty");
        scene.CreateObject("Gate").Add<Wired>();
        int frames = 0;
        // Run loads the scene itself, so the exception comes out of Run and the callback is never
        // reached.
        Assert.Throws<ContentException>(() => HeadlessRunner.Run(scene, 10, afterFrame: _ => frames++));
        Assert.Equal(0, frames);
    }
}
