using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;

namespace Megaphone.Scale;

/// <summary>
/// Looping emitters that keep a steady number of particles alive (falling, dragged, fading and
/// growing), in systems of 500: one frame of the particle update.
/// </summary>
public sealed class ParticlesSuite : IScaleSuite
{
    const int PerSystem = 500;

    /// <inheritdoc/>
    public string Name => "particles";

    /// <inheritdoc/>
    public string Unit => "frame";

    /// <inheritdoc/>
    public int[] DefaultCounts => [2000, 20000];

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var scene = new Scene("Particles bench", 7);
        for (int made = 0; made < count; made += PerSystem)
        {
            int n = Math.Min(PerSystem, count - made);
            var obj = scene.CreateObject($"Emitter {made / PerSystem}");
            obj.Node.LocalPosition = new System.Numerics.Vector3(made / PerSystem * 2f, 1, 0);
            obj.Add(new ParticleSystem
            {
                Looping = true,
                Duration = 1,
                // Lifetimes long enough that the pool stays full: every particle is alive every frame.
                Lifetime = new FloatRange(1e6f, 1e6f),
                Bursts = [new ParticleBurst(0, n)],
                MaxParticles = n,
                StartSpeed = new FloatRange(0.5f, 2f),
                Gravity = 0.001f,
                Drag = 0.01f,
                EndSize = 2,
                EndColor = new Megaphone.Engine.Rendering.Color(1, 1, 1, 0),
                Shape = ParticleShape.Cone,
            });
        }
        scene.Load();
        scene.Frame(1f / 60f);
        if (scene.Particles.ParticleCount != count)
            throw new InvalidOperationException($"particles suite: {scene.Particles.ParticleCount} particles alive, wanted {count}.");
        // Run long enough for the JIT to finish optimising the frame before the runner measures it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 600) scene.Frame(1f / 60f);
        return () => scene.Frame(1f / 60f);
    }
}
