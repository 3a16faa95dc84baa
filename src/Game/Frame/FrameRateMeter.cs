using Megaphone.Engine.Core;

namespace Megaphone.Game.Frame;

/// <summary>Logs the window's frame rate, the animated figures, the live particles and, in a window, the drawing's parts every two seconds of real time.</summary>
public sealed class FrameRateMeter : Component
{
    long since;
    int frames;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (since == 0) { since = now; return; }
        frames++;
        double seconds = (now - since) / (double)System.Diagnostics.Stopwatch.Frequency;
        if (seconds < 2) return;
        var stages = Scene.StageMilliseconds;
        double simulation = 0;
        foreach (double ms in stages) simulation += ms;
        var drawing = Scene.Drawing;
        // A window's own part of the frame, beside the simulation's: which of them holds the frame rate down.
        string drawn = drawing.Frames == 0 ? "" : FormattableString.Invariant(
            $" drawing gather {drawing.GatherMilliseconds:0.00} submit {drawing.SubmitMilliseconds:0.00} fill {drawing.FillMilliseconds:0.00} ms, {drawing.Triangles:0} triangles");
        Scene.Platform.Log(FormattableString.Invariant(
            $"fps {frames / seconds:0.0} animators {Scene.Animation.Count} particles {Scene.Particles.ParticleCount} simulation {simulation:0.00} ms (animation {stages[(int)FrameStage.Animation]:0.00}, particles {stages[(int)FrameStage.Particles]:0.00}){drawn}"));
        since = now;
        frames = 0;
    }
}
