/*
 * Runs two particle emitters in a real window for 60 frames and checks two things: that both kinds
 * of particle reach the screen, and that late frames allocate no managed memory. One emitter draws
 * red pictured billboards left of centre, the other green cubes right of centre, and a shared
 * helper gives both the same emission settings. The frame callback samples the allocation counters
 * while the host runs; the colours are counted afterwards from the saved screenshot.
 */
using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Rendering;
using Raylib = Raylib_cs.Raylib;
using EngineColor = Megaphone.Engine.Rendering.Color;

namespace Megaphone.Desktop.Tests;

/// <summary>Particles in the real window; skipped where there is no display.</summary>
[Collection("Window")]
public class ParticleDrawerTests
{
    [Fact]
    public unsafe void Billboards_and_mesh_particles_show_in_front_of_the_camera_and_steady_frames_allocate_nothing()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Skip("No display: run under xvfb-run to open the window.");
        string folder = Directory.CreateTempSubdirectory("megaphone-particles").FullName;
        try
        {
            var scene = new Scene("Particles");
            scene.Lighting.Sky = EngineColor.Black;
            var face = new byte[8 * 8 * 4];
            // Four bytes make a pixel: red and alpha are set to 255 while green and blue keep the
            // new array's zeros, giving an opaque red square.
            for (int i = 0; i < face.Length; i += 4) { face[i] = 255; face[i + 3] = 255; }
            // A red cloud of pictured billboards on the left, a green cloud of cubes on the right.
            Emitter(scene, new Vector3(-1.2f, 0, 5), new ParticleSystem { Image = new ParticleImage("Red", 8, 8, face) });
            Emitter(scene, new Vector3(1.2f, 0, 5), new ParticleSystem { Look = ParticleLook.Mesh, Mesh = Mesh.Box, StartColorA = new EngineColor(0, 1, 0), StartColorB = new EngineColor(0, 1, 0), StartSize = 0.25f });
            scene.CreateObject("Camera").Add<Camera>();
            scene.Load();

            string path = Path.Combine(folder, "shot.png");
            int frames = 0;
            long warm = 0, end = 0, simulationWarm = 0, simulationEnd = 0;
            DesktopStats? stats = null;
            var options = new DesktopOptions
            {
                Width = 320, Height = 180, Frames = 60, ScreenshotPath = path,
                AfterFrame = _ =>
                {
                    frames++;
                    // The count is raised first, so frames are numbered from 1 and the two samples
                    // span the last 20 frames. Whatever the first 40 allocate while warming up is
                    // left out. The thread's counter and the simulation's own are compared
                    // separately.
                    if (frames == 40) (warm, simulationWarm) = (GC.GetAllocatedBytesForCurrentThread(), stats!.SimulationAllocatedBytes);
                    if (frames == 60) (end, simulationEnd) = (GC.GetAllocatedBytesForCurrentThread(), stats!.SimulationAllocatedBytes);
                },
            };
            // The callback reads this variable because it cannot refer to the options while their
            // initializer is still running; it must be set before the run starts.
            stats = options.Stats;
            Assert.Equal(DesktopHost.Ok, DesktopHost.Run(scene, options));
            Assert.Equal(0, end - warm);
            Assert.Equal(0, simulationEnd - simulationWarm);

            var image = Raylib.LoadImage(path);
            try
            {
                var colors = Raylib.LoadImageColors(image);
                int red = 0, green = 0;
                for (int y = 0; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++)
                    {
                        var c = colors[y * image.Width + x];
                        // Each colour counts only in its own half, and the low limit on the other
                        // channel keeps white or grey pixels out. Column 160 of 320 belongs to
                        // neither half.
                        if (x < image.Width / 2 && c.R > 120 && c.G < 60) red++;
                        if (x > image.Width / 2 && c.G > 120 && c.R < 60) green++;
                    }
                Raylib.UnloadImageColors(colors);
                Assert.True(red > 50, $"{red} red pixels where the billboards are");
                Assert.True(green > 50, $"{green} green pixels where the cubes are");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static void Emitter(Scene scene, Vector3 at, ParticleSystem system)
    {
        system.Looping = true;
        system.Rate = 200;
        // Even at the shortest lifetime, 200 × 2 = 400 particles would be alive, so the cap of 200
        // is what bounds the number.
        system.MaxParticles = 200;
        system.Lifetime = new FloatRange(2, 3);
        system.StartSpeed = new FloatRange(0.1f, 0.4f);
        system.Radius = 0.4f;
        // Only billboards get their size here; the cubes keep the 0.25 set by the caller.
        if (system.Look == ParticleLook.Billboard) system.StartSize = 0.3f;
        var obj = scene.CreateObject("Emitter");
        obj.Node.LocalPosition = at;
        obj.Add(system);
    }
}
