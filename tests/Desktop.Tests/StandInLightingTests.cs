using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using EngineColor = Megaphone.Engine.Rendering.Color;

namespace Megaphone.Desktop.Tests;

/// <summary>
/// A far figure's round parts may be lit per vertex: lit by the sun from above, such a part must
/// still show its sunlit top and its shaded side, as bright as the same shape lit per pixel.
/// </summary>
[Collection("Window")]
public class StandInLightingTests
{
    const int Size = 240;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_round_mesh_lit_per_vertex_shows_the_sun_as_one_lit_per_pixel_does(bool perVertex)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Skip("No display: run under xvfb-run to open the window.");
        var mesh = Primitives.Cylinder(8);
        if (perVertex) mesh.WithLightingPerVertex();
        // Sun straight down, no sky: the flat top is sunlit, the upright side gets nothing but ambient.
        var scene = new Scene("Lit");
        scene.Lighting.SunDirection = -Vector3.UnitY;
        scene.Lighting.SunColor = EngineColor.White;
        scene.Lighting.Ambient = new EngineColor(0.1f, 0.1f, 0.1f);
        scene.Lighting.Sky = EngineColor.Black;
        var o = scene.CreateObject("Drum");
        o.Node.LocalScale = new Vector3(2, 1, 2);
        MeshRenderer.On(o, mesh, new Material("Grey", new EngineColor(0.6f, 0.6f, 0.6f)));
        var eye = scene.CreateObject("Camera");
        // From the side and a little above: the top and the side both in view.
        eye.Node.SetPositionAndRotation(new Vector3(0, 3, -6), MathX.FromEulerDegrees(new Vector3(25, 0, 0)));
        var camera = eye.Add<Camera>();
        camera.FieldOfViewDegrees = 50;
        scene.Load();

        string folder = Directory.CreateTempSubdirectory("megaphone-standin").FullName;
        try
        {
            string path = Path.Combine(folder, "lit.png");
            var options = new DesktopOptions { Width = Size, Height = Size, Frames = 3, ScreenshotPath = path };
            Assert.Equal(DesktopHost.Ok, DesktopHost.Run(scene, options));
            int top = Brightness(path, camera, new Vector3(0, 1, 0));
            int side = Brightness(path, camera, new Vector3(0, 0, -1));
            // Sun 1 on 0.6 grey rolls off to about 0.64 (163); ambient alone is 0.06 (15).
            Assert.InRange(top, 150, 175);
            Assert.InRange(side, 5, 30);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static int Brightness(string path, Camera camera, Vector3 world) => Picture.ColorAt(path, camera, world).G;
}
