using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Game.Crowd;

/// <summary>
/// A convinced person's officer sensor: takes the first officer that enters its volume as the
/// person's target, and a later one only when it is strictly nearer than the current target.
/// </summary>
public sealed class PeopleDetector : Component
{
    /// <summary>The person this sensor serves.</summary>
    [Required] public PeopleController? peopleController;

    /// <summary>The officer it has chosen.</summary>
    public Node? currentTarget;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        var candidate = other.Object;
        if (!candidate.CompareTag("Police")) return;
        if (!Combat.CombatRules.Replaces(Node.Position, currentTarget, candidate.Node)) return;
        currentTarget = candidate.Node;
        peopleController!.policeTarget = candidate.Node;
        peopleController.policeIsNear = true;
    }

    /// <summary>Forgets the chosen officer.</summary>
    public void ResetCurrentTarget() => currentTarget = null;
}
