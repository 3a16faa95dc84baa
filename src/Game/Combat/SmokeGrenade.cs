using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Physics;
using Megaphone.Game.Effects;

namespace Megaphone.Game.Combat;

/// <summary>
/// A thrown smoke grenade: it flies and bounces as an ordinary body, starts smoking on its first
/// touch of the ground, smokes for 3 s, then shrinks away (1 unit of scale a second) and goes back
/// to its pool. The smoke is only a sight: nothing reacts to it.
/// </summary>
public sealed class SmokeGrenade : Component
{
    /// <summary>The smoke.</summary>
    [Required] public ParticleSystem? smokeParticle;

    /// <summary>True while the grenade is shrinking away.</summary>
    public bool scalingDown;

    /// <summary>The grenade's local scale as placed, taken at creation.</summary>
    public Vector3 firstScale;

    /// <summary>True once this throw has touched the ground.</summary>
    public bool grounded;

    /// <inheritdoc/>
    protected override void OnCreate() => firstScale = Node.LocalScale;

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        Node.LocalScale = firstScale;
        grounded = false;
    }

    /// <inheritdoc/>
    protected override void OnStrike(in Strike strike)
    {
        if (grounded || !strike.Other.Object.CompareTag("Ground")) return;
        grounded = true;
        smokeParticle!.Play();
        Scene.Audio.Play(GameSounds.GrenadePop, Node.Position);
        Schedule(nameof(StopTheParticle), 3f);
    }

    /// <summary>The smoke is over: it stops and the grenade starts shrinking away; run 3 s after landing.</summary>
    public void StopTheParticle()
    {
        smokeParticle!.Stop();
        MakeItDisappear();
    }

    // The shrink runs its first step at once and then every frame from the update, so that a throw
    // allocates no sequence. It ends with the grenade, as a sequence of the grenade would.
    void MakeItDisappear()
    {
        scalingDown = true;
        Shrink();
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (scalingDown) Shrink();
    }

    void Shrink()
    {
        var scale = Node.LocalScale - Vector3.One * Time.DeltaTime;
        Node.LocalScale = scale;
        if (scale.X >= 0.1f) return;
        scalingDown = false;
        Object.SetActive(false);
    }
}
