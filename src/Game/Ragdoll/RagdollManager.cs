using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Limbs = Megaphone.Engine.Physics.Ragdoll;

namespace Megaphone.Game.Ragdoll;

/// <summary>
/// What the player's, a person's and an officer's ragdoll share: it sits on the skeleton's root,
/// beside the engine's <see cref="Limbs"/>, keeps the limbs inert while the character lives, throws
/// the body away from the attacker at death and freezes it where it came to rest.
/// </summary>
public abstract class RagdollManager : Component
{
    /// <summary>Every limb body of the skeleton (never a prop in a hand), gathered before the first frame.</summary>
    public RigidBody[] ragBodies = [];

    /// <summary>Every limb collider of the skeleton, gathered before the first frame.</summary>
    public Collider[] ragColliders = [];

    /// <summary>The character's animation controller.</summary>
    [Required] public Animator? animator;

    /// <summary>Strength of the death push (N·s).</summary>
    public float attackerPower = 250f;

    /// <summary>The limb that takes the push: the pelvis.</summary>
    [Required] public RigidBody? pelvisRb;

    Limbs? limbs;

    /// <summary>The skeleton's limbs. Required on the same object.</summary>
    protected Limbs Skeleton => limbs ??= GetComponent<Limbs>()
        ?? throw new InvalidOperationException($"{Object.Path}: {GetType().Name} needs the skeleton's ragdoll on its own object.");

    /// <inheritdoc/>
    protected override void OnStart()
    {
        ragBodies = Skeleton.Bodies.ToArray();
        ragColliders = Skeleton.Colliders.ToArray();
        Animate();
    }

    /// <summary>The animation back on and the limbs inert, at their places under their parent bones.</summary>
    protected void Animate()
    {
        animator!.Enabled = true;
        Skeleton.SetLimp(false);
    }

    /// <summary>The animation stops, the limbs go to the solver and the pelvis is thrown horizontally away from <paramref name="attackerPos"/>, <paramref name="addingForce"/> times <see cref="attackerPower"/>.</summary>
    protected void GoLimp(Node attackerPos, float addingForce)
    {
        animator!.Enabled = false;
        Skeleton.SetLimp(true);
        var push = Limbs.AwayFrom(attackerPos.Position, Node.Position) * (attackerPower * addingForce);
        pelvisRb!.AddForce(push, ForceMode.Impulse);
    }

    /// <summary>The limbs stop where they lie and ride on the skeleton from now on.</summary>
    protected void Freeze()
    {
        animator!.Enabled = false;
        Skeleton.Freeze();
    }

    /// <summary>
    /// The corpse: after 1 s, <paramref name="root"/> sinks toward 1.5 m below ground level under its
    /// own x and z, covering 0.3 × frame time of the way each frame, and its object is deactivated
    /// once within 0.5 m of that point.
    /// </summary>
    protected IEnumerator<Wait> Sink(Node root)
    {
        yield return Wait.Seconds(1f);
        var p = root.Position;
        var target = new System.Numerics.Vector3(p.X, -1.5f, p.Z);
        while (System.Numerics.Vector3.Distance(root.Position, target) > 0.5f)
        {
            root.Position = System.Numerics.Vector3.Lerp(root.Position, target, Math.Clamp(Time.DeltaTime * 0.3f, 0f, 1f));
            yield return Wait.NextFrame;
        }
        root.Object.SetActive(false);
    }
}
