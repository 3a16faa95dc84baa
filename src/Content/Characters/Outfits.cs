using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;

namespace Megaphone.Content.Characters;

/// <summary>
/// The looks of every role, chosen so each reads at a glance from the high camera: the player in
/// teal with a red-and-white megaphone, bystanders in muted everyday colours, the crowd in one
/// loud orange, officers in dark navy with caps, the Quorvel group in purple, wine and mustard.
/// </summary>
public static class Outfits
{
    /// <summary>The one strong colour of every convinced crowd member's top.</summary>
    public const uint CrowdColor = 0xFF6A13;

    static readonly uint[] Skins = [0xF2C9A0, 0xE0AC69, 0xC68642, 0x8D5524, 0xFFDBAC, 0xB07A4F];
    static readonly uint[] BystanderTops = [0x8E9AAF, 0xB5838D, 0x6D8A96, 0xA3B18A, 0xC9ADA7, 0x9A8C98, 0xD4B483, 0x7B9E89, 0x5E6472, 0xE8E4DA, 0x6F8FAF, 0xA68A64];
    static readonly uint[] BystanderLegs = [0x3D405B, 0x5C4D3C, 0x6B705C, 0x2F3E46, 0x8D99AE, 0x4A4E69, 0x7A6C5D];
    static readonly uint[] Shoes = [0x2A2A2A, 0x5B3A29, 0xE6E6E6, 0x3B4252];
    static readonly uint[] Hairs = [0x2B1D14, 0x4E3524, 0x8A6642, 0xD9C27E, 0x1C1C1C, 0x9C9C9C];

    /// <summary>The player: teal jacket, dark jeans, red cap.</summary>
    public static Outfit Player => new(0xE8B98F, 0x10A39A, true, 0x283552, 0xF4F4F4, Headwear.Cap, 0xD7263D, 1.04f, 1.05f);

    /// <summary>A bystander drawn from the everyday palette by <paramref name="random"/>.</summary>
    public static Outfit Bystander(GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        uint Pick(uint[] from) => from[random.Range(0, from.Length)];
        bool hair = random.Value() < 0.7f;
        return new Outfit(Pick(Skins), Pick(BystanderTops), random.Value() < 0.5f, Pick(BystanderLegs), Pick(Shoes),
            hair ? Headwear.Hair : Headwear.None, Pick(Hairs), random.Range(0.92f, 1.07f), random.Range(0.9f, 1.12f));
    }

    /// <summary><paramref name="bystander"/> won over: the same person in the crowd's orange, long sleeves.</summary>
    public static Outfit Convinced(Outfit bystander) => bystander with { Top = CrowdColor, LongSleeves = true };

    /// <summary>An officer: navy uniform and cap; shotgun officers in black tactical tops, grenadiers in dark olive.</summary>
    public static Outfit Officer(OfficerWeapon weapon, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        uint top = weapon switch { OfficerWeapon.Shotgun => 0x1E1F24, OfficerWeapon.Grenade => 0x39452C, _ => 0x1F2D52 };
        return new Outfit(Skins[random.Range(0, Skins.Length)], top, true, 0x141A2A, 0x0E0E0E, Headwear.Cap, 0x18233F, random.Range(1.0f, 1.08f), 1.12f);
    }

    /// <summary>The Quorvel character: purple long coat and a tall golden hat, taller than anyone.</summary>
    public static Outfit Quorvel => new(0xF0C8A0, 0x6A2C91, true, 0x2A1838, 0x111111, Headwear.TallHat, 0xE0B43C, 1.12f, 1.1f);

    /// <summary>The Quorvel character's first companion: wine jacket.</summary>
    public static Outfit CompanionA => new(0xC68642, 0x8C1C3A, true, 0x26262E, 0x111111, Headwear.Hair, 0x1C1C1C, 0.98f, 1.05f);

    /// <summary>The Quorvel character's second companion: mustard jacket.</summary>
    public static Outfit CompanionB => new(0xFFDBAC, 0xC9A227, true, 0x3A3226, 0x5B3A29, Headwear.Hair, 0xB5652B, 0.96f, 1f);

    static readonly Dictionary<uint, Material> Shared = new();

    /// <summary>The shared material of colour <paramref name="rgb"/> (one per colour keeps instanced batches large).</summary>
    public static Material Solid(uint rgb)
    {
        lock (Shared)
        {
            if (!Shared.TryGetValue(rgb, out var m)) Shared[rgb] = m = new Material($"Cloth #{rgb:X6}", Color.FromHex(rgb));
            return m;
        }
    }
}
