using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Game.Combat;

/// <summary>The burn volume of a burst fire bottle: for 1 s it hurts every officer that enters it.</summary>
public sealed class CoctailDamager : Component
{
    /// <summary>Damage dealt to each officer entering. Default: 100.</summary>
    public float damage = 100f;

    /// <summary>Knock-back the flames give an officer they fell.</summary>
    public const float KnockBack = 1.2f;

    /// <inheritdoc/>
    protected override void OnActivate() => Schedule(nameof(DisableIt), 1f);

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => OfficerHits.Hurt(other, damage, Node, KnockBack);

    /// <summary>Puts the flames out; due 1 s after each activation.</summary>
    public void DisableIt() => Object.SetActive(false);
}
