using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using EngineColor = Megaphone.Engine.Rendering.Color;

namespace Megaphone.Desktop.Tests;

/// <summary>
/// An animated figure the drawing may skip whole while it is out of view: every frame some part of
/// it is in view, that part is drawn, however long the figure was away and however far its holder is.
/// </summary>
[Collection("Window")]
public class FigureCullingTests
{
    /// <summary>A holder carrying a rigged body, an arm the clip sways, and a long pole in the hand reaching 8.5 m to the right.</summary>
    static (Scene, Node Holder) FigureWithPole()
    {
        var scene = new Scene("Figure");
        var material = new Material("Paint", EngineColor.FromHex(0xE2725B));
        var (holder, body, arm) = SwayingFigure.Add(scene);
        var pole = scene.CreateObject("Pole", arm.Node);
        pole.Node.LocalPosition = new Vector3(4.5f, 0, 0);
        pole.Node.LocalScale = new Vector3(8, 0.2f, 0.2f);
        MeshRenderer.On(body, Mesh.Box, material);
        MeshRenderer.On(arm, Mesh.Box, material);
        MeshRenderer.On(pole, Mesh.Box, material);
        var camera = scene.CreateObject("Camera");
        camera.Node.Position = new Vector3(0, 1, -10);
        camera.Add<Camera>();
        scene.Load();
        return (scene, holder);
    }

    /// <summary>
    /// The holder's places in turn, each held for a few frames, and the instances drawn there: in
    /// view (body, arm and pole), far to the left (nothing), well left of the view with only the tip of the pole
    /// reaching in, far again and at once back in view.
    /// </summary>
    [Theory]
    [InlineData("0:3 -40:0 -16.5:1 -40:0 -40:0 0:3")]
    [InlineData("0:3 -16.5:1 -40:0 -40:0 -40:0 -16.5:1 -40:0 0:3")]
    public void Every_part_in_view_is_drawn_whatever_the_figure_did_out_of_view(string path)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Skip("No display: run under xvfb-run to open the window.");
        var stops = path.Split(' ').Select(s => s.Split(':')).Select(p => (X: float.Parse(p[0]), Drawn: int.Parse(p[1]))).ToArray();
        // Frames at each place: what a frame moves is gathered the frame after and drawn the one after that.
        const int Hold = 6;
        var (scene, holder) = FigureWithPole();
        var seen = new List<string>();
        DesktopStats? stats = null;
        int frame = 0;
        var options = new DesktopOptions
        {
            Width = 320, Height = 180, Frames = stops.Length * Hold + 1,
            AfterFrame = _ =>
            {
                int stop = frame / Hold;
                if (frame % Hold >= Hold - 2 && stop < stops.Length && stats!.Instances != stops[stop].Drawn)
                    seen.Add($"at x = {stops[stop].X} (frame {frame}) {stats.Instances} drawn, not {stops[stop].Drawn}");
                frame++;
                if (frame % Hold == 0 && frame / Hold < stops.Length) holder.Position = new Vector3(stops[frame / Hold].X, 0, 0);
            },
        };
        stats = options.Stats;
        holder.Position = new Vector3(stops[0].X, 0, 0);
        Assert.Equal(DesktopHost.Ok, DesktopHost.Run(scene, options));
        Assert.Empty(seen);
    }
}
