using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Game.Effects;

namespace Megaphone.Game.Combat;

/// <summary>A thrown shoe: it hurts nobody, but the first officer it meets, ever, gets a spark.</summary>
public sealed class ShoeController : Component
{
    /// <summary>The hit-spark pool.</summary>
    public HitPaticleManager? hitPaticleManager;

    /// <summary>True once the shoe has met an officer; never cleared.</summary>
    public bool hitted;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (hitted || !other.Object.CompareTag("Police")) return;
        hitted = true;
        hitPaticleManager?.EnableStoneParticle(Node);
        Scene.Audio.Play(GameSounds.StoneHit, Node.Position, 0.7f);
    }
}
