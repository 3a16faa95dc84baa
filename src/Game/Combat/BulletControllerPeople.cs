using Megaphone.Engine.Physics;
using Megaphone.Game.Police;

namespace Megaphone.Game.Combat;

/// <summary>A bullet fired by the player or an armed person: it hurts the officer it strikes.</summary>
public sealed class BulletControllerPeople : BulletController
{
    /// <inheritdoc/>
    protected override void Hurt(Collider other)
    {
        var victim = other.Object;
        if (victim.CompareTag("Police")) victim.GetComponent<PoliceController>()?.ReduceHealth(damage, Node, 1f);
    }
}
