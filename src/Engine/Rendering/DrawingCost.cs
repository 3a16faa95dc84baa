namespace Megaphone.Engine.Rendering;

/// <summary>What one drawn frame cost the host that draws the scene, part by part.</summary>
public readonly record struct DrawnFrame
{
    /// <summary>Milliseconds <see cref="Core.Scene.Frame"/> took.</summary>
    public double Simulation { get; init; }

    /// <summary>Milliseconds spent copying what the frame shows out of the scene (no drawing call yet).</summary>
    public double Gather { get; init; }

    /// <summary>Milliseconds spent handing the frame to the renderer.</summary>
    public double Submit { get; init; }

    /// <summary>Milliseconds spent waiting for the renderer to finish the frame and show it.</summary>
    public double Fill { get; init; }

    /// <summary>Milliseconds from the start of this frame to the start of the next.</summary>
    public double Frame { get; init; }

    /// <summary>Triangles drawn.</summary>
    public long Triangles { get; init; }

    /// <summary>Draw calls made.</summary>
    public int DrawCalls { get; init; }

    /// <summary>Mesh instances drawn.</summary>
    public int Instances { get; init; }
}

/// <summary>
/// The cost of drawing the scene, averaged over the last <see cref="Span"/> frames a window drew:
/// simulation beside the drawing's parts (gather, submit, fill), so a slow frame says which part
/// to look at. Stays empty in a run without a window.
/// </summary>
public sealed class DrawingCost
{
    /// <summary>Frames the means are taken over: a second at 60 frames a second.</summary>
    public const int Span = 60;

    readonly DrawnFrame[] recent = new DrawnFrame[Span];
    int next;

    /// <summary>Frames the means cover (0 until a window draws; at most <see cref="Span"/>).</summary>
    public int Frames { get; private set; }

    /// <summary>Mean milliseconds of the simulation a frame.</summary>
    public double SimulationMilliseconds => Mean(static f => f.Simulation);

    /// <summary>Mean milliseconds of the gather a frame.</summary>
    public double GatherMilliseconds => Mean(static f => f.Gather);

    /// <summary>Mean milliseconds of the submit a frame.</summary>
    public double SubmitMilliseconds => Mean(static f => f.Submit);

    /// <summary>Mean milliseconds of the fill a frame.</summary>
    public double FillMilliseconds => Mean(static f => f.Fill);

    /// <summary>Mean milliseconds a frame took in all.</summary>
    public double FrameMilliseconds => Mean(static f => f.Frame);

    /// <summary>Mean triangles a frame.</summary>
    public double Triangles => Mean(static f => f.Triangles);

    /// <summary>Mean draw calls a frame.</summary>
    public double DrawCalls => Mean(static f => f.DrawCalls);

    /// <summary>Mean instances a frame.</summary>
    public double Instances => Mean(static f => f.Instances);

    /// <summary>Adds the frame just drawn; the oldest falls out once <see cref="Span"/> are held.</summary>
    public void Add(in DrawnFrame frame)
    {
        recent[next] = frame;
        next = (next + 1) % Span;
        if (Frames < Span) Frames++;
    }

    /// <summary>Forgets every frame (a fresh scene, a resized window).</summary>
    public void Clear()
    {
        next = 0;
        Frames = 0;
    }

    double Mean(Func<DrawnFrame, double> part)
    {
        if (Frames == 0) return 0;
        double sum = 0;
        for (int i = 0; i < Frames; i++) sum += part(recent[i]);
        return sum / Frames;
    }
}
