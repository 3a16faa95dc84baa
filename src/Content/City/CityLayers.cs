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

    /// <summary>Limbs of a dead officer.</summary>
    public const int DeadLimbs = 13;

    /// <summary>Stones, fire bottles and shoes in flight: they meet the ground and the buildings only, and fly through the crowd and the police.</summary>
    public const int Thrown = 14;

    /// <summary>What hurts officers on contact (a stone's hit volume, a bottle's burn volume, the car's damage volume): sees officers.</summary>
    public const int ThrownSensor = 15;

    static readonly int[] Sensors = [ZoneSensor, PoliceSensor, CrowdSensor, PlayerSensor, ItemSensor, PlayerPickUp, ThrownSensor];

    static readonly int[] Walkers = [People, Police, Player, DeadLimbs];

    /// <summary>Sets the layer table of the city.</summary>
    public static void Apply(PhysicsWorld physics)
    {
        foreach (int sensor in Sensors)
            for (int layer = 0; layer < 32; layer++) physics.SetLayerCollision(sensor, layer, false);
        physics.SetLayerCollision(ZoneSensor, People, true);
        physics.SetLayerCollision(PoliceSensor, People, true);
        physics.SetLayerCollision(PoliceSensor, Player, true);
        physics.SetLayerCollision(CrowdSensor, Police, true);
        physics.SetLayerCollision(PlayerSensor, Police, true);
        physics.SetLayerCollision(ItemSensor, Items, true);
        physics.SetLayerCollision(PlayerPickUp, Items, true);
        physics.SetLayerCollision(PlayerPickUp, Car, true);
        // Thrown items sail over the crowd and the police rather than knocking them about, and once
        // they lie on the ground as pick-ups no walker's body makes trigger pairs with them.
        foreach (int walker in Walkers) physics.SetLayerCollision(Items, walker, false);
        physics.SetLayerCollision(ThrownSensor, Police, true);
        for (int layer = 0; layer < 32; layer++) physics.SetLayerCollision(Thrown, layer, layer == Default);
    }
}
