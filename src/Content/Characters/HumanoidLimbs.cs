using Megaphone.Engine.Animation;
using Megaphone.Engine.Physics;
using Megaphone.Game.Ragdoll;
using static Megaphone.Content.Characters.HumanoidRig;

namespace Megaphone.Content.Characters;

/// <summary>
/// The limbs a humanoid falls limp with: pelvis, chest, head, upper and lower arms and legs, about
/// 70 kg in all (the arms a little heavy and the chest a little light, so that a torso falling on
/// an arm does not press it into the ground), with joints that bend the way a body bends (elbows forward, knees back, no head
/// turned round). Hands and feet ride on their forearms and shins.
/// </summary>
public static class HumanoidLimbs
{
    /// <summary>The elbow's range about the bone's X axis (degrees): the forearm folds forward only.</summary>
    public const float ElbowMin = 0, ElbowMax = 140;

    /// <summary>The knee's range about the bone's X axis (degrees): the shin folds back only.</summary>
    public const float KneeMin = -135, KneeMax = 0;

    /// <summary>The limbs, parents first.</summary>
    public static readonly LimbSpec[] Limbs =
    [
        new(Pelvis, -1, 11f, 0.12f, LimbJoint.None, 0, 0),
        new(Chest, Pelvis, 15f, 0f, LimbJoint.Ball, 30, 25),
        new(Head, Chest, 5f, 0f, LimbJoint.Ball, 40, 45),
        new(UpperArmL, Chest, 3.5f, 0f, LimbJoint.Ball, 85, 60),
        new(LowerArmL, UpperArmL, 3f, 0.07f, LimbJoint.Hinge, ElbowMin, ElbowMax),
        new(UpperArmR, Chest, 3.5f, 0f, LimbJoint.Ball, 85, 60),
        new(LowerArmR, UpperArmR, 3f, 0.07f, LimbJoint.Hinge, ElbowMin, ElbowMax),
        new(UpperLegL, Pelvis, 8f, 0f, LimbJoint.Ball, 70, 25),
        new(LowerLegL, UpperLegL, 5f, 0f, LimbJoint.Hinge, KneeMin, KneeMax),
        new(UpperLegR, Pelvis, 8f, 0f, LimbJoint.Ball, 70, 25),
        new(LowerLegR, UpperLegR, 5f, 0f, LimbJoint.Hinge, KneeMin, KneeMax),
    ];

    /// <summary>How hard a death throws the pelvis (N·s) before the source's knock-back factor: a blow sends a body about a metre back.</summary>
    public const float AttackerPower = 160f;

    /// <summary>
    /// Gives the figure of <paramref name="rig"/> its limbs on physics layer <paramref name="layer"/>
    /// and the game's ragdoll manager <typeparamref name="T"/> on its pelvis, wired to its animator.
    /// </summary>
    public static T Add<T>(Rig rig, int layer) where T : RagdollManager, new()
    {
        ArgumentNullException.ThrowIfNull(rig);
        var ragdoll = Ragdoll.Build(rig, Limbs, layer);
        return ragdoll.Object.Add(new T
        {
            animator = rig.GetComponent<Animator>(), pelvisRb = ragdoll.Root, attackerPower = AttackerPower,
        });
    }
}
