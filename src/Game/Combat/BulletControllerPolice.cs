using Megaphone.Engine.Checking;
using Megaphone.Engine.Physics;
using Megaphone.Game.Crowd;
using Megaphone.Game.Player;

namespace Megaphone.Game.Combat;

/// <summary>A bullet fired by an armed officer: it hurts the convinced person or the player it strikes.</summary>
public sealed class BulletControllerPolice : BulletController
{
    /// <summary>The player, hurt when this bullet strikes a collider tagged "Player".</summary>
    [Required] public PlayerController? playerController;

    /// <inheritdoc/>
    protected override void Hurt(Collider other)
    {
        var victim = other.Object;
        if (victim.CompareTag("Convinced")) victim.GetComponent<PeopleController>()?.ReduceHealth(damage, Node);
        else if (victim.CompareTag("Player")) playerController!.ReduceHealth(damage, Node);
    }
}
