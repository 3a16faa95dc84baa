using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using EngineColor = Megaphone.Engine.Rendering.Color;

namespace Megaphone.Desktop.Tests;

/// <summary>
/// Thousands of copies of one mesh go to GL in a few draws, each copy's vertices written in world
/// space by the gather's helpers with only those its facing triangles use: every copy must still
/// show where it stands, in its own colour, across pieces and draws.
/// </summary>
[Collection("Window")]
public class CrowdDrawingTests
{
    const int Side = 56, Size = 560;
    static readonly EngineColor Red = new(0.9f, 0.12f, 0.1f), Blue = new(0.1f, 0.2f, 0.9f);

    public static TheoryData<string> Meshes => ["Box", "Sphere", "Capsule"];

    static Mesh MeshNamed(string name) => name switch
    {
        "Box" => Mesh.Box,
        "Sphere" => Mesh.Sphere,
        _ => Mesh.Capsule,
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_copy_of_a_mesh_in_a_crowd_of_thousands_shows_at_its_place_in_its_colour(string meshName)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Skip("No display: run under xvfb-run to open the window.");
        var mesh = MeshNamed(meshName);
        // A grid seen from straight above, lit by a white sky only, so each top shows its own colour.
        var scene = new Scene("Crowd");
        scene.Lighting.SunColor = EngineColor.Black;
        scene.Lighting.Ambient = EngineColor.White;
        scene.Lighting.Sky = EngineColor.Black;
        var red = new Material("Red", Red);
        var blue = new Material("Blue", Blue);
        var tops = new List<(Vector3 Top, bool Red)>();
        for (int x = 0; x < Side; x++)
            for (int z = 0; z < Side; z++)
            {
                var o = scene.CreateObject($"Copy {x} {z}");
                var at = new Vector3(x - (Side - 1) / 2f, 0.3f, z - (Side - 1) / 2f);
                o.Node.LocalPosition = at;
                o.Node.LocalScale = new Vector3(0.6f);
                bool isRed = (x + z) % 2 == 0;
                MeshRenderer.On(o, mesh, isRed ? red : blue);
                tops.Add((at + new Vector3(0, 0.3f * (mesh.BoundsMax.Y), 0), isRed));
            }
        var eye = scene.CreateObject("Camera");
        eye.Node.SetPositionAndRotation(new Vector3(0, 62, 0), MathX.FromEulerDegrees(new Vector3(90, 0, 0)));
        var camera = eye.Add<Camera>();
        camera.FieldOfViewDegrees = 50;
        scene.Load();

        string folder = Directory.CreateTempSubdirectory("megaphone-crowd").FullName;
        try
        {
            string path = Path.Combine(folder, "crowd.png");
            var options = new DesktopOptions { Width = Size, Height = Size, Frames = 3, ScreenshotPath = path };
            Assert.Equal(DesktopHost.Ok, DesktopHost.Run(scene, options));
            Assert.Equal(Side * Side, options.Stats.Instances);

            var wrong = new List<string>();
            using (var picture = Picture.Load(path))
            {
                foreach (var (top, isRed) in tops)
                {
                    var c = picture.ColorAt(camera, top);
                    bool shows = isRed ? c.R > c.B + 100 : c.B > c.R + 100;
                    if (!shows && wrong.Count < 5) wrong.Add($"{top} ({(isRed ? "red" : "blue")}) shows {c.R},{c.G},{c.B}");
                }
            }
            Assert.True(wrong.Count == 0, $"copies drawn wrong or not at all, e.g.: {string.Join("; ", wrong)}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
