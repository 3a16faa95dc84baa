using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Game.Combat;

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
