using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Game.Police;

namespace Megaphone.Game.Ragdoll;

/// <summary>
/// An officer's body: limp at death and thrown away from the attacker by the blow's force factor,
/// its limbs on the dead limbs' layer; frozen 1.5 s later, then sunk and the officer deactivated.
/// </summary>
public sealed class PoliceRagdollManager : RagdollManager
{
    /// <summary>The physics layer of a dead officer's limbs.</summary>
    public const int DeadLimbsLayer = 13;

    /// <summary>The officer whose root sinks and is deactivated.</summary>
    public PoliceController? policeController;

    /// <summary>False: animated. True at death: limp, thrown away from <paramref name="attackerPos"/> by <paramref name="addingForce"/> × <see cref="RagdollManager.attackerPower"/>.</summary>
    public void ToggleRagdoll(bool state, Node attackerPos, float addingForce)
    {
        if (!state)
        {
            Animate();
            return;
        }
        if (policeController is not null) policeController.isDead = true;
        GoLimp(attackerPos, addingForce);
        ChangePartsLayer();
        Schedule(nameof(StopRagdoll), 1.5f);
    }

    /// <summary>Moves the limbs to the dead limbs' layer.</summary>
    public void ChangePartsLayer() => Skeleton.SetLayer(DeadLimbsLayer);

    /// <summary>The limbs freeze where they lie and the corpse sequence starts.</summary>
    public void StopRagdoll()
    {
        Freeze();
        if (policeController is not null) StartSequence(DisappearTheCorpse());
    }

    /// <summary>After 1 s the officer sinks until hidden and is deactivated.</summary>
    public IEnumerator<Wait> DisappearTheCorpse() => Sink(policeController!.Node);
}
