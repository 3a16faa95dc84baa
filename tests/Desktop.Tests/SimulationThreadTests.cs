using System.Numerics;
using System.Text;
using Megaphone.Content;
using Megaphone.Engine.Core;
using Megaphone.Engine.Hosting;
using Megaphone.Engine.Rendering;

namespace Megaphone.Desktop.Tests;

/// <summary>
/// The window simulates each frame on a thread of its own while it draws the one before: the
/// frames, their order and their input must stay exactly those of a run without a window.
/// </summary>
[Collection("Window")]
public class SimulationThreadTests
{
    const float FrameTime = 1f / 60f;

    [Theory]
    // A fight: navigation, physics, animation, particles, health bars and texts all run.
    [InlineData("city-fight", 7ul, 45)]
    [InlineData("city", 3ul, 30)]
    public void A_window_run_ends_in_the_state_a_headless_run_of_the_same_frames_reaches(string name, ulong seed, int frames)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Skip("No display: run under xvfb-run to open the window.");
        var size = new Vector2(320, 180);

        var headless = SceneCatalog.Build(name, seed);
        headless.Input.ScreenSize = size;
        headless.Load();
        HeadlessRunner.Run(headless, frames, FrameTime);

        var windowed = SceneCatalog.Build(name, seed);
        windowed.Input.ScreenSize = size;
        windowed.Load();
        int after = 0;
        long lastSeen = -1;
        bool inOrder = true;
        var options = new DesktopOptions
        {
            Width = (int)size.X, Height = (int)size.Y, Frames = frames, FixedFrameSeconds = FrameTime,
            // The callback sees each frame once it is done, in order, on the calling thread.
            AfterFrame = s =>
            {
                after++;
                inOrder &= s.Time.FrameCount == lastSeen + 1 || lastSeen < 0;
                lastSeen = s.Time.FrameCount;
            },
        };
        Assert.Equal(DesktopHost.Ok, DesktopHost.Run(windowed, options));

        Assert.Equal(frames, windowed.Time.FrameCount);
        Assert.Equal(frames, after);
        Assert.True(inOrder, "after-frame calls skipped or repeated a frame");
        // What the window measured of its own drawing is no part of the scene's state: the window
        // has filled it, and the state beside it is the headless run's.
        Assert.Equal(Math.Min(frames - 1, DrawingCost.Span), windowed.Drawing.Frames);
        Assert.True(windowed.Drawing.Triangles > 0 && windowed.Drawing.DrawCalls > 0, "the window measured what it drew");
        windowed.Drawing.Clear();
        Assert.Equal(Encoding.UTF8.GetString(SceneReport.ToUtf8(headless)), Encoding.UTF8.GetString(SceneReport.ToUtf8(windowed)));
    }

    [Fact]
    public void A_fault_in_a_frame_reaches_the_caller_with_its_own_stack_and_the_window_closes()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Skip("No display: run under xvfb-run to open the window.");
        var scene = new Scene("Faulty");
        var box = scene.CreateObject("Box");
        MeshRenderer.On(box, Mesh.Box, new Material("Red", Color.FromHex(0xE2725B)));
        box.Add<FailsOnFrame>().Frame = 5;
        scene.CreateObject("Camera").Add<Camera>();
        scene.Load();

        var e = Assert.Throws<InvalidOperationException>(() => DesktopHost.Run(scene, new DesktopOptions { Width = 160, Height = 90, Frames = 20 }));
        Assert.Equal("frame 5 fails", e.Message);
        Assert.Contains(nameof(FailsOnFrame), e.StackTrace, StringComparison.Ordinal);
        Assert.Equal(5, scene.Time.FrameCount);

        // The window and the thread are gone: the next run opens a window of its own.
        var next = new Scene("After");
        next.CreateObject("Camera").Add<Camera>();
        next.Load();
        Assert.Equal(DesktopHost.Ok, DesktopHost.Run(next, new DesktopOptions { Width = 160, Height = 90, Frames = 3 }));
        Assert.Equal(3, next.Time.FrameCount);
    }

    sealed class FailsOnFrame : Component
    {
        public long Frame;

        protected override void OnUpdate()
        {
            if (Scene.Time.FrameCount == Frame) throw new InvalidOperationException($"frame {Frame} fails");
        }
    }
}
