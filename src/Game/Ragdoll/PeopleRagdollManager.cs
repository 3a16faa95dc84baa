using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Crowd;

namespace Megaphone.Game.Ragdoll;

/// <summary>
/// A person's body: limp at death, thrown away from the killer and darkening; frozen 1.5 s later,
/// then sunk into the ground and the person deactivated.
/// </summary>
public sealed class PeopleRagdollManager : RagdollManager
{
    /// <summary>The person, whose node sinks and whose object goes at the end.</summary>
    public PeopleController? peopleController;

    /// <summary>While true the darkening runs; freezing clears it.</summary>
    public bool stopChangingMat;

    /// <summary>The body renderer.</summary>
    public MeshRenderer? model;

    /// <summary>Held; read by no behaviour.</summary>
    public Material? modelMat;

    /// <summary>The look a corpse darkens toward.</summary>
    public Material? darkMat;

    // The body's own copy, made before the first frame: the material it wears is shared by a whole crowd.
    Material? ownMat;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (model is not null) ownMat = new Material($"{Object.Path} corpse", default);
        base.OnStart();
    }

    /// <summary>True at death: limp, thrown away from <paramref name="attackerPos"/>, darkening. False: animated.</summary>
    public void ToggleRagdoll(bool state, Node attackerPos)
    {
        if (!state)
        {
            Animate();
            return;
        }
        GoLimp(attackerPos, 1f);
        StartSequence(ChangeMatToDark());
        Schedule(nameof(FreezeRagdoll), 1.5f);
    }

    /// <summary>Darkens this body's own material toward <see cref="darkMat"/> by 2 × frame time a frame until the body freezes.</summary>
    public IEnumerator<Wait> ChangeMatToDark()
    {
        stopChangingMat = true;
        if (model is null || darkMat is null || ownMat is null) yield break;
        var worn = model.EffectiveMaterial;
        if (worn is not null) ownMat.CopyFrom(worn);
        model.MaterialFrom = null;
        model.Material = ownMat;
        while (stopChangingMat)
        {
            ownMat.LerpToward(darkMat, Math.Clamp(2f * Time.DeltaTime, 0f, 1f));
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The limbs stop where they lie; the corpse sinks away.</summary>
    public void FreezeRagdoll()
    {
        stopChangingMat = false;
        Freeze();
        if (peopleController is not null) StartSequence(DisappearTheCorpse());
    }

    /// <summary>After 1 s the person sinks until hidden and is deactivated.</summary>
    public IEnumerator<Wait> DisappearTheCorpse() => Sink(peopleController!.Node);
}
