using Megaphone.Engine.Physics;

namespace Megaphone.Scale;

/// <summary>
/// A mass death: N officers fall limp within a fifth of a second among as many standing guards on
/// the city's ground, as in a fight's worst moments; each freezes 1.5 s after it fell, and 3 s after
/// the burst began they all stand again for the next. The kits are made ready at load, as a scene
/// that expects such deaths does. Nothing is warmed: the first burst is measured with the rest, so
/// the p95 and max of the report include it. One unit is one physics step (a frame of 0.02 s).
/// </summary>
public sealed class RagdollBurstSuite : IScaleSuite
{
    const float Step = 0.02f;
    const int SpreadSteps = 10;
    const int FreezeSteps = 75;
    const int CycleSteps = 150;

    /// <inheritdoc/>
    public string Name => "ragdoll-burst";

    /// <inheritdoc/>
    public string Unit => "step";

    /// <inheritdoc/>
    public int[] DefaultCounts => [100, 300];

    /// <inheritdoc/>
    public int DefaultWarmup => 0;

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var (scene, falling, rigs, attackers) = RagdollSuite.Stage(count);
        if (count > 0) scene.Physics.ReserveRagdolls(falling[0], count);
        int step = 0;
        return () =>
        {
            int t = step % CycleSteps;
            for (int i = 0; i < falling.Length; i++)
            {
                // Body i falls at step i·spread/N of the cycle and freezes 1.5 s later.
                int fallsAt = i * SpreadSteps / falling.Length;
                if (t == fallsAt) RagdollSuite.Fall(falling[i], rigs[i], attackers[i]);
                else if (t == fallsAt + FreezeSteps) falling[i].Freeze();
            }
            step++;
            scene.Frame(Step);
        };
    }
}
