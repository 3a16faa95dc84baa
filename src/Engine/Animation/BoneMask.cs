namespace Megaphone.Engine.Animation;

/// <summary>A set of bone indices (0–63) a layer poses; the other bones keep what lower layers gave them.</summary>
public readonly record struct BoneMask(ulong Bits)
{
    /// <summary>Most bones a rig may have.</summary>
    public const int MaxBones = 64;

    /// <summary>Every bone.</summary>
    public static BoneMask All => new(ulong.MaxValue);

    /// <summary>No bone.</summary>
    public static BoneMask None => new(0);

    /// <summary>The bones listed.</summary>
    public static BoneMask Of(params ReadOnlySpan<int> bones)
    {
        ulong bits = 0;
        foreach (int b in bones)
        {
            if ((uint)b >= MaxBones) throw new ArgumentOutOfRangeException(nameof(bones), b, $"Bone index must be 0 to {MaxBones - 1}.");
            bits |= 1UL << b;
        }
        return new BoneMask(bits);
    }

    /// <summary>True when bone <paramref name="bone"/> is in the set.</summary>
    public bool Contains(int bone) => (Bits >> bone & 1) != 0;

    /// <summary>Both sets together.</summary>
    public static BoneMask operator |(BoneMask a, BoneMask b) => new(a.Bits | b.Bits);

    /// <summary>Bones of <paramref name="a"/> not in <paramref name="b"/>.</summary>
    public static BoneMask operator -(BoneMask a, BoneMask b) => new(a.Bits & ~b.Bits);
}
