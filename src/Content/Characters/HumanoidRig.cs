using System.Numerics;
using Megaphone.Engine.Animation;

namespace Megaphone.Content.Characters;

/// <summary>
/// The one skeleton every person, officer and the player share: sixteen bones, parents first,
/// every bone at rest with no rotation, limbs hanging along −Y (feet point along +Z).
/// Sizes are those of a 1.75 m figure; a figure scaled on its root keeps them in proportion.
/// </summary>
public static class HumanoidRig
{
    /// <summary>Bone indices.</summary>
    public const int Pelvis = 0, Spine = 1, Chest = 2, Head = 3,
        UpperArmL = 4, LowerArmL = 5, HandL = 6,
        UpperArmR = 7, LowerArmR = 8, HandR = 9,
        UpperLegL = 10, LowerLegL = 11, FootL = 12,
        UpperLegR = 13, LowerLegR = 14, FootR = 15;

    /// <summary>Number of bones.</summary>
    public const int BoneCount = 16;

    /// <summary>Height of the pelvis joint above the figure's origin (the ground) at rest (m).</summary>
    public const float PelvisHeight = 0.95f;

    /// <summary>The bones of the upper body: spine up, both arms and the head.</summary>
    public static BoneMask UpperBody { get; } = BoneMask.Of(Spine, Chest, Head, UpperArmL, LowerArmL, HandL, UpperArmR, LowerArmR, HandR);

    /// <summary>The right arm only.</summary>
    public static BoneMask RightArm { get; } = BoneMask.Of(UpperArmR, LowerArmR, HandR);

    /// <summary>Both arms and the head: the pose of holding something up while the legs keep walking.</summary>
    public static BoneMask ArmsAndHead { get; } = BoneMask.Of(Head, UpperArmL, LowerArmL, HandL, UpperArmR, LowerArmR, HandR);

    static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>The shared layout.</summary>
    public static RigLayout Layout { get; } = new("Humanoid", [
        new RigBoneInfo("Pelvis", -1, new Vector3(0, PelvisHeight, 0), Vector3.UnitY, 0.14f, 0.15f),
        new RigBoneInfo("Spine", Pelvis, new Vector3(0, 0.10f, 0), Vector3.UnitY, 0.20f, 0.15f),
        new RigBoneInfo("Chest", Spine, new Vector3(0, 0.18f, 0), Vector3.UnitY, 0.28f, 0.17f),
        new RigBoneInfo("Head", Chest, new Vector3(0, 0.33f, 0), Vector3.UnitY, 0.26f, 0.12f),
        new RigBoneInfo("UpperArmL", Chest, new Vector3(-0.25f, 0.25f, 0), Down, 0.29f, 0.07f),
        new RigBoneInfo("LowerArmL", UpperArmL, new Vector3(0, -0.29f, 0), Down, 0.26f, 0.06f),
        new RigBoneInfo("HandL", LowerArmL, new Vector3(0, -0.26f, 0), Down, 0.09f, 0.045f),
        new RigBoneInfo("UpperArmR", Chest, new Vector3(0.25f, 0.25f, 0), Down, 0.29f, 0.07f),
        new RigBoneInfo("LowerArmR", UpperArmR, new Vector3(0, -0.29f, 0), Down, 0.26f, 0.06f),
        new RigBoneInfo("HandR", LowerArmR, new Vector3(0, -0.26f, 0), Down, 0.09f, 0.045f),
        new RigBoneInfo("UpperLegL", Pelvis, new Vector3(-0.11f, -0.04f, 0), Down, 0.44f, 0.095f),
        new RigBoneInfo("LowerLegL", UpperLegL, new Vector3(0, -0.44f, 0), Down, 0.42f, 0.075f),
        new RigBoneInfo("FootL", LowerLegL, new Vector3(0, -0.42f, 0), Vector3.UnitZ, 0.2f, 0.045f),
        new RigBoneInfo("UpperLegR", Pelvis, new Vector3(0.11f, -0.04f, 0), Down, 0.44f, 0.095f),
        new RigBoneInfo("LowerLegR", UpperLegR, new Vector3(0, -0.44f, 0), Down, 0.42f, 0.075f),
        new RigBoneInfo("FootR", LowerLegR, new Vector3(0, -0.42f, 0), Vector3.UnitZ, 0.2f, 0.045f),
    ]);
}
