/*
 * Checks the "drawing" part of the scene report, which averages the costs of the frames last added
 * to scene.Drawing. The tests add made-up frames by hand, so no window is needed, and read the
 * means back from the parsed JSON. With no frame added the part is left out altogether.
 */
using System.Text.Json;
using Megaphone.Engine.Core;
using Megaphone.Engine.Hosting;
using Megaphone.Engine.Rendering;

namespace Megaphone.Engine.Tests.Hosting;

/// <summary>The window's cost a frame, part by part, as the report gives it.</summary>
public class DrawingCostTests
{
    static JsonElement Report(Scene scene) => JsonDocument.Parse(SceneReport.ToUtf8(scene)).RootElement;

    /// <summary>
    /// Derives the other times from one number by different factors, so two parts mixed up in the
    /// report would show: 8 ms gives 4, 2, 1 and 16.
    /// </summary>
    static DrawnFrame Frame(double ms, long triangles) => new()
    {
        Simulation = ms, Gather = ms / 2, Submit = ms / 4, Fill = ms / 8, Frame = ms * 2,
        Triangles = triangles, DrawCalls = 3, Instances = 10,
    };

    [Fact]
    public void A_run_without_a_window_reports_no_drawing()
    {
        var scene = new Scene("Headless");
        scene.Load();
        scene.Frame(1f / 60f);
        Assert.False(Report(scene).TryGetProperty("drawing", out _));
    }

    [Fact]
    public void The_report_gives_each_part_as_its_mean_over_the_last_frames_drawn()
    {
        var scene = new Scene("Drawn");
        scene.Load();
        // A slow start that has left the span: only the last frames count, as the frame rate does.
        for (int i = 0; i < DrawingCost.Span; i++) scene.Drawing.Add(Frame(100, 1_000_000));
        // As many frames as the span holds push out the slow ones before them. Alternating 8 and
        // 16 ms gives a mean of 12, and 1000 and 3000 triangles a mean of 2000; this relies on the
        // span being even.
        for (int i = 0; i < DrawingCost.Span; i++) scene.Drawing.Add(Frame(i % 2 == 0 ? 8 : 16, i % 2 == 0 ? 1000 : 3000));

        var drawing = Report(scene).GetProperty("drawing");
        Assert.Equal(DrawingCost.Span, drawing.GetProperty("frames").GetInt32());
        Assert.Equal(12, drawing.GetProperty("simulationMs").GetDouble(), 6);
        Assert.Equal(6, drawing.GetProperty("gatherMs").GetDouble(), 6);
        Assert.Equal(3, drawing.GetProperty("submitMs").GetDouble(), 6);
        Assert.Equal(1.5, drawing.GetProperty("fillMs").GetDouble(), 6);
        Assert.Equal(24, drawing.GetProperty("frameMs").GetDouble(), 6);
        Assert.Equal(2000, drawing.GetProperty("triangles").GetDouble());
        Assert.Equal(3, drawing.GetProperty("drawCalls").GetDouble());
        Assert.Equal(10, drawing.GetProperty("instances").GetDouble());

        scene.Drawing.Clear();
        scene.Drawing.Add(Frame(4, 10));
        drawing = Report(scene).GetProperty("drawing");
        // After clearing, the mean is taken over the one frame present, not over the whole span,
        // so 4 ms stays 4.
        Assert.Equal(1, drawing.GetProperty("frames").GetInt32());
        Assert.Equal(4, drawing.GetProperty("simulationMs").GetDouble(), 6);
    }
}
