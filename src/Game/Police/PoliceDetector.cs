using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Game.Combat;
using Megaphone.Game.Player;

namespace Megaphone.Game.Police;

/// <summary>
/// An officer's detector: the first convinced person or player that enters becomes the officer's
/// target; a later one only if strictly nearer than the current target.
/// </summary>
public sealed class PoliceDetector : Component
{
    /// <summary>The officer that owns this detector.</summary>
    [Required] public PoliceController? policeController;

    /// <summary>The target this detector handed to its officer last.</summary>
    public Node? currentTarget;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        var candidate = other.Object;
        if (!candidate.CompareTag("Convinced") && !candidate.CompareTag("Player")) return;
        if (!CombatRules.Replaces(Node.Position, currentTarget, candidate.Node)) return;
        currentTarget = candidate.Node;
        var officer = policeController!;
        officer.peopleTarget = candidate.Node;
        officer.policeIsStable = false;
        officer.peopleIsNear = true;
    }

    /// <summary>Forgets the last target.</summary>
    public void ResetCurrentTarget() => currentTarget = null;
}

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
        var here = Node.Position;
        var officer = other.Object.Node;
        if (player.policeTarget is not null && Vector3.Distance(player.policeTarget.Position, here) <= Vector3.Distance(officer.Position, here)) return;
        player.policeTarget = officer;
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Police")) playerController!.AttackingIsDone();
    }
}
