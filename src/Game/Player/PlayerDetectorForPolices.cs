using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Game.Combat;

namespace Megaphone.Game.Player;

/// <summary>The volume that follows the player and keeps the player's target on the nearest officer inside it.</summary>
public sealed class PlayerDetectorForPolices : Component
{
    /// <summary>The player's node, followed every frame.</summary>
    [Required] public Node? playerT;

    /// <summary>The player.</summary>
    [Required] public PlayerController? playerController;

    /// <inheritdoc/>
    protected override void OnUpdate() => Node.Position = playerT!.Position;

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (!other.Object.CompareTag("Police")) return;
        var player = playerController!;
        player.policeIsNear = true;
        var officer = other.Object.Node;
        if (CombatRules.Replaces(Node.Position, player.policeTarget, officer)) player.policeTarget = officer;
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Police")) playerController!.AttackingIsDone();
    }
}
