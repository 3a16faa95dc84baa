using Megaphone.Engine.Core;

namespace Megaphone.Game.Frame;

/// <summary>Logs the window's frame rate, the animated figures and the live particles every two seconds of real time.</summary>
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
        Scene.Platform.Log(FormattableString.Invariant(
            $"fps {frames / seconds:0.0} animators {Scene.Animation.Count} particles {Scene.Particles.ParticleCount} simulation {simulation:0.00} ms (animation {stages[(int)FrameStage.Animation]:0.00}, particles {stages[(int)FrameStage.Particles]:0.00})"));
        since = now;
        frames = 0;
    }
}
