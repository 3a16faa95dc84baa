using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using EngineColor = Megaphone.Engine.Rendering.Color;

namespace Megaphone.Desktop.Tests;

/// <summary>
/// A far figure's limbs and shoes are flat strips the window turns to the eye: seen from any side
/// each must still cover the part's width where the part stands, a near part must keep its full
/// mesh, and a figure standing about at the size where its parts switch must not switch them
/// back and forth from frame to frame.
/// </summary>
[Collection("Window")]
public class FarFigureDetailTests
{
    const int Width = 320, Height = 240;
    static readonly EngineColor Red = new(0.9f, 0.12f, 0.1f);

    static bool NoDisplay => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>A sleeve's or a shoe's size, as figures wear them.</summary>
    static (Mesh Mesh, Vector3 Size) PartNamed(string part) => part == "limb"
        ? (CharacterMeshes.Limb, new Vector3(0.15f, 0.2f, 0.15f))
        : (CharacterMeshes.Shoe, new Vector3(0.13f, 0.08f, 0.25f));

    /// <summary>
    /// One part, turned by the Euler angles given (degrees), at <paramref name="depth"/> metres
    /// ahead of a camera that looks down on it from above as the game's does; it shows in red
    /// under a white sky only.
    /// </summary>
    static (Scene, Camera, Node Part) PartInView(string part, Vector3 turn, float depth)
    {
        var (mesh, size) = PartNamed(part);
        var scene = new Scene("Part");
        scene.Lighting.SunColor = EngineColor.Black;
        scene.Lighting.Ambient = EngineColor.White;
        scene.Lighting.Sky = EngineColor.Black;
        var o = scene.CreateObject("Part");
        o.Node.LocalRotation = MathX.FromEulerDegrees(turn);
        o.Node.LocalScale = size;
        MeshRenderer.On(o, mesh, new Material("Red", Red));
        var eye = scene.CreateObject("Camera");
        const float down = 50;
        var forward = Vector3.Transform(Vector3.UnitZ, MathX.FromEulerDegrees(new Vector3(down, 0, 0)));
        eye.Node.SetPositionAndRotation(-forward * depth, MathX.FromEulerDegrees(new Vector3(down, 0, 0)));
        var camera = eye.Add<Camera>();
        camera.FieldOfViewDegrees = 50;
        scene.Load();
        return (scene, camera, o.Node);
    }

    /// <summary>Parts and the way each is turned: upright, lying across the view and along it, tilted; a shoe pointing away, sideways, at the eye and toe down.</summary>
    public static TheoryData<string, float, float, float> Turns => new()
    {
        { "limb", 0, 0, 0 },
        { "limb", 0, 0, 90 },
        { "limb", 90, 0, 0 },
        { "limb", 45, 30, 0 },
        { "shoe", 0, 0, 0 },
        { "shoe", 0, 90, 0 },
        { "shoe", 0, 180, 0 },
        { "shoe", 30, 60, 0 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_far_part_is_a_strip_covering_its_width_from_any_side_and_a_near_one_keeps_its_mesh(string part, float x, float y, float z)
    {
        if (NoDisplay) Assert.Skip("No display: run under xvfb-run to open the window.");
        var turn = new Vector3(x, y, z);

        var (near, _, _) = PartInView(part, turn, 1.6f);
        var nearOptions = new DesktopOptions { Width = Width, Height = Height, Frames = 3 };
        Assert.Equal(DesktopHost.Ok, DesktopHost.Run(near, nearOptions));
        Assert.True(nearOptions.Stats.Triangles > 2, $"a near {part} drew {nearOptions.Stats.Triangles} triangles: not its full mesh");

        var (far, camera, node) = PartInView(part, turn, 5f);
        string folder = Directory.CreateTempSubdirectory("megaphone-far-part").FullName;
        try
        {
            string path = Path.Combine(folder, "far.png");
            var options = new DesktopOptions { Width = Width, Height = Height, Frames = 3, ScreenshotPath = path };
            Assert.Equal(DesktopHost.Ok, DesktopHost.Run(far, options));
            Assert.Equal(2, options.Stats.Triangles);

            // Across the part (square to its length, as the eye sees it) and along it, well inside its outline.
            var (_, size) = PartNamed(part);
            var center = node.Position;
            var length = part == "limb" ? node.Up : node.Forward;
            var across = Vector3.Normalize(Vector3.Cross(length, camera.Node.Position - center));
            float halfLength = part == "limb" ? size.Y : size.Z / 2;
            var spots = new[]
            {
                center, center + across * (size.X * 0.25f), center - across * (size.X * 0.25f),
                center + length * (halfLength * 0.5f), center - length * (halfLength * 0.5f),
            };
            var missed = spots.Where(s => !ShowsRed(path, camera, s)).ToList();
            Assert.True(missed.Count == 0, $"the far {part} turned by {turn} leaves {missed.Count} of {spots.Length} of its spots bare, e.g. {missed.FirstOrDefault()}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static bool ShowsRed(string path, Camera camera, Vector3 world)
    {
        var c = Picture.ColorAt(path, camera, world);
        return c.R > c.G + 100 && c.R > c.B + 100;
    }

    /// <summary>
    /// A swaying figure with one limb walks away from the camera, jostled back and forth by a few
    /// centimetres every frame, through the depth where its limb turns from its full mesh to the
    /// strip: the limb switches once, and never back while the figure only jostles.
    /// </summary>
    [Fact]
    public void A_jostling_figure_at_the_switch_size_switches_its_limb_once()
    {
        if (NoDisplay) Assert.Skip("No display: run under xvfb-run to open the window.");
        var scene = new Scene("Figure");
        var (holder, _, arm) = SwayingFigure.Add(scene);
        var sleeve = scene.CreateObject("Sleeve", arm.Node);
        sleeve.Node.LocalPosition = new Vector3(0, -0.14f, 0);
        sleeve.Node.LocalScale = new Vector3(0.15f, 0.2f, 0.15f);
        MeshRenderer.On(sleeve, CharacterMeshes.Limb, new Material("Sleeve", Red));
        var camera = scene.CreateObject("Camera");
        camera.Node.Position = new Vector3(0, 1, -1.5f);
        camera.Add<Camera>().FieldOfViewDegrees = 50;
        scene.Load();

        // The sleeve (0.2 m of bounding radius) spans 18 pixels, where it turns to the strip, about 2.9 m from the eye.
        const int Frames = 120;
        var drawnAsStrip = new List<bool>();
        int frame = 0;
        DesktopStats? stats = null;
        var options = new DesktopOptions
        {
            Width = Width, Height = Height, Frames = Frames,
            AfterFrame = _ =>
            {
                // What a frame moves is gathered the frame after and drawn the one after that; the first frames show the start.
                if (frame >= 3) drawnAsStrip.Add(stats!.Triangles <= 2);
                frame++;
                float jostle = frame % 2 == 0 ? 0.06f : -0.06f;
                holder.Position = new Vector3(0, 0, 0.3f + frame * 0.025f + jostle);
            },
        };
        stats = options.Stats;
        holder.Position = new Vector3(0, 0, 0.3f);
        Assert.Equal(DesktopHost.Ok, DesktopHost.Run(scene, options));

        Assert.False(drawnAsStrip[0], "the figure starts near enough to draw its full limb");
        Assert.True(drawnAsStrip[^1], "the figure ends far enough to draw its limb as a strip");
        int switches = 0;
        for (int i = 1; i < drawnAsStrip.Count; i++)
            if (drawnAsStrip[i] != drawnAsStrip[i - 1]) switches++;
        Assert.True(switches == 1, $"the limb switched {switches} times: {string.Concat(drawnAsStrip.Select(s => s ? 'S' : 'F'))}");
    }
}
