using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Game.Combat;

/// <summary>
/// A flying bullet: a fixed distance along its own forward every frame (not scaled by frame time),
/// until its trigger meets any collider. There it hurts the victim if the victim is of the kind
/// it is meant for, leaves an impact and goes back to its pool.
/// </summary>
public abstract class BulletController : Component
{
    /// <summary>The bullet's rigid body.</summary>
    [Required] public RigidBody? bulletRb;

    /// <summary>Distance flown per frame (m). Default: 1.</summary>
    public float bulletPower = 1f;

    /// <summary>Damage dealt to a struck victim. Default: 100.</summary>
    public float damage = 100f;

    /// <summary>The impact-effect pool.</summary>
    [Required] public BulletHitParticleManager? bulletHitParticleManager;

    /// <inheritdoc/>
    protected override void OnActivate() => bulletRb!.IsKinematic = false;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var node = Node;
        bulletRb!.MovePosition(node.Position + node.Forward * bulletPower);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        // Two colliders met in the same step: only the first one counts, the bullet is gone after it.
        if (!Object.ActiveSelf) return;
        Hurt(other);
        bulletHitParticleManager!.EnableBulletHitParticle(Node);
        Object.SetActive(false);
    }

    /// <summary>Hurts whatever <paramref name="other"/> belongs to, if this kind of bullet is meant for it.</summary>
    protected abstract void Hurt(Collider other);
}
