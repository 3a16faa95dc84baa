/*
 * Runs the desktop host for real and checks what a user would get: frames counted, a picture
 * saved, or a failure code. The tests share SmallScene, which builds and loads one small scene,
 * and hand it to DesktopHost.Run with options that fix the window size, the frame count and the
 * screenshot path. RequireDisplay comes first where a window is needed, while one test asks for
 * the opposite and runs only where no display exists. Every path written to lies under the
 * system's temporary folder.
 */
using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.UI;
using Raylib = Raylib_cs.Raylib;
using EngineColor = Megaphone.Engine.Rendering.Color;

namespace Megaphone.Desktop.Tests;

/// <summary>Opens the real window for a few frames; skipped where there is no display.</summary>
[Collection("Window")]
public class WindowSmokeTests
{
    /// <summary>
    /// One of the two variables is enough, X11 or Wayland. Assert.Skip ends the test by throwing,
    /// so call this before creating folders or other things that need cleaning up.
    /// </summary>
    static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Skip("No display: run under xvfb-run to open the window.");
    }

    /// <summary>
    /// Returns the scene already loaded, ready to run. It mixes a lit ground and box with a flat
    /// panel and text, because the screenshot test counts distinct colours and needs world and
    /// interface both in the picture.
    /// </summary>
    static Scene SmallScene()
    {
        var scene = new Scene("Smoke");
        var ground = scene.CreateObject("Ground");
        ground.Node.LocalScale = new Vector3(30, 1, 30);
        MeshRenderer.On(ground, Mesh.Plane, new Material("Grass", EngineColor.FromHex(0x7DA35A)));
        var box = scene.CreateObject("Box");
        box.Node.LocalPosition = new Vector3(0, 0.5f, 4);
        MeshRenderer.On(box, Mesh.Box, new Material("Red", EngineColor.FromHex(0xE2725B))).BlobShadowRadius = 0.8f;
        var hud = scene.CreateObject("Hud");
        hud.Add<Canvas>();
        var panel = scene.CreateObject("Panel", hud);
        panel.Node.Position = new Vector3(100, 60, 0);
        panel.Add(new Image { Size = new Vector2(160, 80), Shape = ImageShape.RoundedRectangle, Color = EngineColor.Black });
        scene.CreateObject("Text", panel).Add(new TextLabel { Text = "Smoke", Size = new Vector2(160, 80) });
        var cam = scene.CreateObject("Camera");
        // From 4 m up and pitched 35° down, the middle of the view meets the ground about 5.7 m
        // ahead, near z = 1.7; the box at z = 4 stands a little above that.
        cam.Node.SetPositionAndRotation(new Vector3(0, 4, -4), MathX.FromEulerDegrees(new Vector3(35, 0, 0)));
        cam.Add<Camera>();
        scene.Load();
        return scene;
    }

    [Fact]
    public unsafe void The_window_draws_a_few_frames_and_saves_a_screenshot_that_is_not_blank()
    {
        RequireDisplay();
        string folder = Directory.CreateTempSubdirectory("megaphone-smoke").FullName;
        try
        {
            string path = Path.Combine(folder, "shot.png");
            var scene = SmallScene();
            // A second of frames: the engine's frame-rate window has reached its size by frame 40,
            // so frames 40–60 show the window's own steady state, which must not allocate on the
            // window's thread (drawing) nor on the simulation thread (the frame and its gather).
            int afterFrames = 0;
            long allocatedAtWarm = 0, allocatedAtEnd = 0, simulationAtWarm = 0, simulationAtEnd = 0;
            // The callback below captures this variable before the options object exists. It is
            // filled from options.Stats before the run starts, so the callback never meets null.
            DesktopStats? stats = null;
            var options = new DesktopOptions
            {
                Width = 320, Height = 180, Frames = 60, ScreenshotPath = path,
                AfterFrame = _ =>
                {
                    afterFrames++;
                    // Both counters are read in the same callback, so they cover the same twenty
                    // frames. The first belongs to the thread running the callback; the simulation
                    // thread's count can only come through the stats.
                    if (afterFrames == 40) (allocatedAtWarm, simulationAtWarm) = (GC.GetAllocatedBytesForCurrentThread(), stats!.SimulationAllocatedBytes);
                    if (afterFrames == 60) (allocatedAtEnd, simulationAtEnd) = (GC.GetAllocatedBytesForCurrentThread(), stats!.SimulationAllocatedBytes);
                },
            };
            stats = options.Stats;

            Assert.Equal(DesktopHost.Ok, DesktopHost.Run(scene, options));
            Assert.Equal(60, scene.Time.FrameCount);
            Assert.Equal(60, afterFrames);
            Assert.Equal(0, allocatedAtEnd - allocatedAtWarm);
            // A counter that was never filled would stay at zero and make the next check pass for
            // nothing.
            Assert.True(simulationAtWarm > 0, "the simulation thread reports its allocation counter");
            Assert.Equal(0, simulationAtEnd - simulationAtWarm);
            // SmallScene sets no screen size, so this value must have come from the window's own
            // options.
            Assert.Equal(new Vector2(320, 180), scene.Input.ScreenSize);
            Assert.True(options.Stats.Triangles > 0);

            var image = Raylib.LoadImage(path);
            try
            {
                Assert.Equal(320, image.Width);
                Assert.Equal(180, image.Height);
                var colors = Raylib.LoadImageColors(image);
                var distinct = new HashSet<uint>();
                // A step of 7 samples about 8,200 of the 57,600 pixels. As 320 is no multiple of
                // 7, the sampled columns shift from row to row instead of forming fixed stripes.
                for (int i = 0; i < image.Width * image.Height; i += 7)
                {
                    var c = colors[i];
                    // Packs the three channels into one number and leaves alpha out: 125, 163, 90
                    // becomes 0x7DA35A.
                    distinct.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
                // The colours are native memory that the garbage collector does not free. They are
                // released before the assertion, so a failing count does not leak them.
                Raylib.UnloadImageColors(colors);
                Assert.True(distinct.Count > 20, $"the screenshot has only {distinct.Count} colours: sky, ground, lit faces, panel and text should all show");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            // The picture must be the only file in the folder, so a leftover working file would
            // fail here.
            Assert.Equal(["shot.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_display_the_run_fails_with_one_line_and_writes_nothing()
    {
        // The reverse of RequireDisplay: one variable being set is enough to skip.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Skip("A display is there: this checks the run on a machine without one.");
        if (!OperatingSystem.IsLinux()) Assert.Skip("Displays are named by DISPLAY only on Linux.");
        string path = Path.Combine(Path.GetTempPath(), $"megaphone-nodisplay-{Guid.NewGuid():N}.png");
        var error = new StringWriter();
        var previous = Console.Error;
        // Console.Error is shared by the whole process, so the finally block must put the previous
        // writer back even when the assertion throws.
        Console.SetError(error);
        try
        {
            Assert.Equal(DesktopHost.Failed, DesktopHost.Run(SmallScene(), new DesktopOptions { Frames = 1, ScreenshotPath = path }));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Contains("megaphone: cannot open the window: no display", error.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_screenshot_into_a_missing_folder_fails_without_leaving_a_file()
    {
        RequireDisplay();
        // The folder is only named, never created, and the GUID keeps an earlier run's folder from
        // standing in its place.
        string folder = Path.Combine(Path.GetTempPath(), $"megaphone-missing-{Guid.NewGuid():N}");
        var options = new DesktopOptions { Width = 160, Height = 90, Frames = 1, ScreenshotPath = Path.Combine(folder, "shot.png") };
        // The failure arrives as a return code, not an exception, and the host must not create the
        // folder to make the path work.
        Assert.Equal(DesktopHost.Failed, DesktopHost.Run(SmallScene(), options));
        Assert.False(Directory.Exists(folder));
    }
}
