using Megaphone.Engine.Physics;

namespace Megaphone.Content.City;

/// <summary>
/// Physics layers of the city. Characters sit on a layer per side, and every trigger volume that
/// looks for characters sees only the layers it looks for, so a dense crowd of sensors costs
/// pairs only where something could be found.
/// </summary>
public static class CityLayers
{
    /// <summary>Ground, buildings, props, items.</summary>
    public const int Default = 0;

    /// <summary>The convincing zone: sees people.</summary>
    public const int ZoneSensor = 2;

    /// <summary>Bystanders and the crowd.</summary>
    public const int People = 3;

    /// <summary>Officers.</summary>
    public const int Police = 4;

    /// <summary>The player.</summary>
    public const int Player = 5;

    /// <summary>Officers' detectors: see people and the player.</summary>
    public const int PoliceSensor = 6;

    /// <summary>People's officer sensors: see officers.</summary>
    public const int CrowdSensor = 7;

    /// <summary>The player's officer detector: sees officers.</summary>
    public const int PlayerSensor = 8;

    /// <summary>Loose items and guns lying about.</summary>
    public const int Items = 9;

    /// <summary>People's pick-up sensors: see items.</summary>
    public const int ItemSensor = 10;

    /// <summary>The player's pick-up zone: sees items and the car.</summary>
    public const int PlayerPickUp = 11;

    /// <summary>The drivable car.</summary>
    public const int Car = 12;

    /// <summary>Limbs of a dead officer: they meet the world and fallen limbs only.</summary>
    public const int DeadLimbs = 13;

    /// <summary>Stones, fire bottles and shoes in flight: they meet the ground and the buildings only, and fly through the crowd and the police.</summary>
    public const int Thrown = 14;

    /// <summary>What hurts officers on contact (a stone's hit volume, a bottle's burn volume, the car's damage volume): sees officers.</summary>
    public const int ThrownSensor = 15;

    /// <summary>Bullets of the player and the crowd: meet officers and the world, never their own side.</summary>
    public const int PeopleBullets = 16;

    /// <summary>Officers' bullets: meet people, the player and the world, never another officer.</summary>
    public const int PoliceBullets = 17;

    /// <summary>Smoke grenades: bounce on the world only, so a lob is never stopped by a head.</summary>
    public const int Grenades = 18;

    /// <summary>A water cannon's aiming volume and its jet's push volume: see people.</summary>
    public const int CannonSensor = 19;

    /// <summary>Limbs of every figure: off while it lives, then the limp body of a person or the player. They meet the world and fallen limbs only.</summary>
    public const int Limbs = 20;

    static readonly int[] Walkers = [People, Police, Player, DeadLimbs];

    /// <summary>Sets the layer table of the city.</summary>
    public static void Apply(PhysicsWorld physics)
    {
        OnlyMeets(physics, ZoneSensor, People);
        OnlyMeets(physics, PoliceSensor, People, Player);
        OnlyMeets(physics, CrowdSensor, Police);
        OnlyMeets(physics, PlayerSensor, Police);
        OnlyMeets(physics, ItemSensor, Items);
        OnlyMeets(physics, PlayerPickUp, Items, Car);
        // Thrown items sail over the crowd and the police rather than knocking them about, and once
        // they lie on the ground as pick-ups no walker's body makes trigger pairs with them.
        foreach (int walker in Walkers) physics.SetLayerCollision(Items, walker, false);
        OnlyMeets(physics, ThrownSensor, Police);
        OnlyMeets(physics, Thrown, Default);
        OnlyMeets(physics, PeopleBullets, Default, Police);
        OnlyMeets(physics, PoliceBullets, Default, People, Player);
        OnlyMeets(physics, Grenades, Default);
        OnlyMeets(physics, CannonSensor, People);
        // Fallen bodies lie on the world and on each other; the living step over them rather than
        // kicking limbs into the air as they crowd past.
        OnlyMeets(physics, Limbs, Default, Limbs, DeadLimbs);
        OnlyMeets(physics, DeadLimbs, Default, Limbs, DeadLimbs);
    }

    /// <summary><paramref name="layer"/> meets <paramref name="others"/> and nothing else.</summary>
    static void OnlyMeets(PhysicsWorld physics, int layer, params ReadOnlySpan<int> others)
    {
        for (int other = 0; other < 32; other++) physics.SetLayerCollision(layer, other, false);
        foreach (int other in others) physics.SetLayerCollision(layer, other, true);
    }
}
