/*
 * Runs the desktop host on a small scene with the navigation debug view switched on, then judges
 * the view from the saved screenshot. An agent is sent to a point behind a wall on a walkable
 * ground, so there is both a blocked area and a path to draw. The picture goes to a temporary
 * folder, is loaded back through Raylib, and its reddish and yellowish pixels are counted. Without
 * a display the test skips before it creates anything.
 */
using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Rendering;
using Raylib = Raylib_cs.Raylib;
using EngineColor = Megaphone.Engine.Rendering.Color;

namespace Megaphone.Desktop.Tests;

/// <summary>The F3 view draws the walk map's blocked cells and the agents' paths; skipped where there is no display. One window at a time: it shares the "Window" collection.</summary>
[Collection("Window")]
public class NavigationDebugDrawerTests
{
    [Fact]
    public unsafe void DebugView_DrawsTheBlockedMarginAndThePaths()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Skip("No display: run under xvfb-run to open the window.");
        var scene = new Scene("Nav view");
        var ground = scene.CreateObject("Ground");
        ground.Node.LocalScale = new Vector3(20, 1, 20);
        MeshRenderer.On(ground, Mesh.Plane, new Material("Grey", EngineColor.FromHex(0x808080)));
        NavSurface.On(ground);
        var wall = scene.CreateObject("Wall");
        wall.Node.LocalPosition = new Vector3(0, 0.5f, 0);
        // Centred at the origin, the wall covers x from -3 to 3, so the walker's straight line
        // from z = -4 to z = 4 is blocked.
        wall.Node.LocalScale = new Vector3(6, 1, 0.5f);
        MeshRenderer.On(wall, Mesh.Box, new Material("Wall", EngineColor.FromHex(0x404040)));
        NavObstacle.On(wall);
        var walker = scene.CreateObject("Walker");
        walker.Node.LocalPosition = new Vector3(0, 0, -4);
        var agent = walker.Add<NavAgent>();
        agent.Speed = 0.5f;
        var cam = scene.CreateObject("Camera");
        cam.Node.SetPositionAndRotation(new Vector3(0, 14, -6), MathX.FromEulerDegrees(new Vector3(65, 0, 0)));
        cam.Add<Camera>();
        scene.Load();
        agent.Destination = new Vector3(0, 0, 4);

        string folder = Directory.CreateTempSubdirectory("megaphone-nav").FullName;
        string path = Path.Combine(folder, "nav.png");
        scene.DebugViews.Navigation = true;
        try
        {
            Assert.Equal(DesktopHost.Ok, DesktopHost.Run(scene, new DesktopOptions { Width = 320, Height = 180, Frames = 10, ScreenshotPath = path }));
            var image = Raylib.LoadImage(path);
            try
            {
                var colors = Raylib.LoadImageColors(image);
                int red = 0, yellow = 0;
                for (int i = 0; i < image.Width * image.Height; i++)
                {
                    var c = colors[i];
                    // The ground and wall materials are greys with equal channels, so red needs a
                    // clear excess over both others. A pixel of 255, 220, 60 counts only as
                    // yellow, because 255 is not above 220 + 40.
                    if (c.R > c.G + 40 && c.R > c.B + 40) red++;
                    if (c.R > 200 && c.G > 170 && c.B < 120) yellow++;
                }
                // Freed ahead of the asserts, since a failing assert throws and would skip this
                // call.
                Raylib.UnloadImageColors(colors);
                Assert.True(red > 200, $"{red} red pixels");
                Assert.True(yellow > 10, $"{yellow} yellow pixels");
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
}
