using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Game.Combat;

/// <summary>The damage volume a car carries: every officer it touches takes a felling blow. No cool-down, no state.</summary>
public sealed class CarDamager : Component
{
    /// <summary>Damage of a car strike.</summary>
    public const float Damage = 1200f;

    /// <summary>Knock-back of a car strike.</summary>
    public const float KnockBack = 3f;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => OfficerHits.Hurt(other, Damage, Node, KnockBack);
}
