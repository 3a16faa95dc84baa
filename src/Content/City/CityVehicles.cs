using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Content.Effects;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Player;
using Megaphone.Game.Police;
using Megaphone.Game.Vehicles;
using Megaphone.Game.Effects;

namespace Megaphone.Content.City;

/// <summary>
/// The police that arrive once the city is free: the officers that vehicles release, the police
/// car and the water truck, and the late spawner with its zones at the ends of the streets. A
/// scene may also place a car or a truck of its own, inactive, and switch it on: see
/// <see cref="PoliceCar"/> and <see cref="WaterTruck"/>.
/// </summary>
public static class CityVehicles
{
    /// <summary>What a vehicle needs to be built: the officer templates it releases.</summary>
    public sealed class Kit
    {
        /// <summary>Officer with a baton.</summary>
        public required SceneObject Baton { get; init; }

        /// <summary>Officer with a riot shield and a baton.</summary>
        public required SceneObject Shield { get; init; }

        /// <summary>Officer with a shotgun.</summary>
        public required SceneObject Gun { get; init; }
    }

    /// <summary>The police vehicles of the city.</summary>
    public sealed class Parts
    {
        /// <summary>The officer templates vehicles release.</summary>
        public required Kit Kit { get; init; }

        /// <summary>The police car template the spawner copies.</summary>
        public required CarControllerAI Car { get; init; }

        /// <summary>The water truck template the spawner copies.</summary>
        public required WaterTruckAI Truck { get; init; }

        /// <summary>The late spawner.</summary>
        public required PoliceManager Spawner { get; init; }
    }

    /// <summary>
    /// Spawn zones: at the outer ends of the four streets, each facing into the city along its
    /// street, so a car skids to a stop on the roadway a block in. The western end of the southern
    /// street is left out: the drivable car is parked there.
    /// </summary>
    public static readonly (Vector3 At, float Heading)[] Zones =
    [
        (new(-20, 0, -58), 0), (new(20, 0, -58), 0),
        (new(-20, 0, 58), 180), (new(20, 0, 58), 180),
        (new(-58, 0, 20), 90),
        (new(58, 0, -20), 270), (new(58, 0, 20), 270),
    ];

    /// <summary>
    /// Builds the officer templates, a car and a truck template, and the late spawner on
    /// <paramref name="spawnerObject"/> (the game state's inactive spawner object).
    /// </summary>
    public static Parts Build(Scene scene, SceneObject spawnerObject, PlayerController player, CityEffects effects, CityProjectiles projectiles)
    {
        ArgumentNullException.ThrowIfNull(spawnerObject);
        ArgumentNullException.ThrowIfNull(projectiles);
        var random = new GameRandom(scene.Seed ^ 0xCA5);
        var templates = scene.CreateObject("Police Templates");
        SceneObject Template(string name, OfficerWeapon weapon, bool shield)
        {
            var officer = CityPolice.Officer(scene, templates.Node, name, Vector3.Zero, Vector3.UnitZ, weapon, random, player, effects, null, shield);
            projectiles.Arm(officer);
            officer.Object.SetActive(false);
            return officer.Object;
        }
        var kit = new Kit
        {
            Baton = Template("Car Officer (baton)", OfficerWeapon.Baton, false),
            Shield = Template("Car Officer (shield)", OfficerWeapon.Baton, true),
            Gun = Template("Car Officer (gun)", OfficerWeapon.Shotgun, false),
        };
        var car = PoliceCar(scene, kit, "Police Car", Vector3.Zero, 0, templates.Node);
        var truck = WaterTruck(scene, kit, "Water Truck", Vector3.Zero, 0, templates.Node, aimRange: SpawnedCannonRange);

        var zoneRoot = scene.CreateObject("Police Spawn Zones");
        var spawner = spawnerObject.Add(new PoliceManager { playerT = player.Node });
        for (int i = 0; i < Zones.Length; i++)
        {
            var zone = scene.CreateObject($"Zone {i + 1}", zoneRoot).Node;
            zone.SetPositionAndRotation(Zones[i].At, MathX.FromEulerDegrees(0, Zones[i].Heading, 0));
            spawner.zones.Add(zone);
        }
        // Two cars for every truck: trucks stay for good, cars leave with their officers.
        spawner.policeCarForIns.AddRange([car.Object, car.Object, truck.Object]);
        return new Parts { Kit = kit, Car = car, Truck = truck, Spawner = spawner };
    }

    /// <summary>
    /// A police car, inactive, at <paramref name="at"/> facing <paramref name="heading"/> degrees:
    /// switched on, it drives in, skids to a stop and releases a baton, a shield and a gun officer.
    /// </summary>
    public static CarControllerAI PoliceCar(Scene scene, Kit kit, string name, Vector3 at, float heading, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var car = Placed(scene, name, at, heading, parent);
        Part(scene, car, "Body", Mesh.Box, new Vector3(0, 0.6f, 0), new Vector3(1.9f, 0.7f, 4.4f), White).BlobShadowRadius = 2.4f;
        // Navy bonnet, boot and doors: the livery reads from above as well as from the side.
        Part(scene, car, "Bonnet", Mesh.Box, new Vector3(0, 0.96f, 1.6f), new Vector3(1.8f, 0.03f, 1.1f), Navy);
        Part(scene, car, "Boot", Mesh.Box, new Vector3(0, 0.96f, -1.75f), new Vector3(1.8f, 0.03f, 0.8f), Navy);
        Part(scene, car, "Doors", Mesh.Box, new Vector3(0, 0.55f, -0.1f), new Vector3(1.93f, 0.3f, 2.2f), Navy);
        Part(scene, car, "Cabin", Mesh.Box, new Vector3(0, 1.2f, -0.25f), new Vector3(1.7f, 0.5f, 2.1f), Glass);
        Part(scene, car, "Roof", Mesh.Box, new Vector3(0, 1.47f, -0.3f), new Vector3(1.72f, 0.06f, 1.7f), White);
        Wheels(scene, car, 0.9f, 1.4f, Dark);
        var driver = car.Add(new CarControllerAI());
        LightBar(scene, car, driver, new Vector3(0, 1.56f, -0.2f), 1.3f);
        ReleasePoints(scene, car, driver, 2.3f, 1.4f);
        Crew(driver, kit);
        car.SetActive(false);
        return driver;
    }

    /// <summary>
    /// A water truck, inactive, at <paramref name="at"/> facing <paramref name="heading"/> degrees:
    /// switched on, it drives in like a car, releases a baton and a shield officer, and turns its
    /// cannon on the crowd. <paramref name="stable"/> parks it from the start; its cannon aims at
    /// the crowd within <paramref name="aimRange"/> metres (<see cref="CannonRange"/> unless given).
    /// </summary>
    public static WaterTruckAI WaterTruck(Scene scene, Kit kit, string name, Vector3 at, float heading, Node? parent = null, bool stable = false,
        float aimRange = CannonRange)
    {
        ArgumentNullException.ThrowIfNull(kit);
        var truck = Placed(scene, name, at, heading, parent);
        // Kinematic: the drive moves it; the cannon's volumes ride on it.
        truck.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        Part(scene, truck, "Cab", Mesh.Box, new Vector3(0, 1.15f, 2.35f), new Vector3(2.4f, 1.7f, 1.8f), Navy).BlobShadowRadius = 3.2f;
        Part(scene, truck, "Windscreen", Mesh.Box, new Vector3(0, 1.55f, 3.26f), new Vector3(2.2f, 0.7f, 0.04f), Glass);
        Part(scene, truck, "Tank", Mesh.Box, new Vector3(0, 1.3f, -0.95f), new Vector3(2.5f, 2f, 4.6f), Tank);
        Part(scene, truck, "Band", Mesh.Box, new Vector3(0, 1.1f, -0.95f), new Vector3(2.53f, 0.3f, 4.62f), White);
        Part(scene, truck, "Roof Plate", Mesh.Box, new Vector3(0, 2.31f, -0.95f), new Vector3(2.3f, 0.02f, 4.2f), White);
        Wheels(scene, truck, 1.15f, 2.2f, Dark);

        var cannonObj = scene.CreateObject("Water Cannon", truck);
        cannonObj.Node.LocalPosition = new Vector3(0, 2.45f, -0.4f);
        cannonObj.Layer = CityLayers.CannonSensor;
        Part(scene, cannonObj, "Turret", Mesh.Cylinder, Vector3.Zero, new Vector3(0.8f, 0.2f, 0.8f), Dark);
        Part(scene, cannonObj, "Barrel", Mesh.Box, new Vector3(0, 0.28f, 0.75f), new Vector3(0.22f, 0.22f, 1.5f), Outfits.Solid(0x8A96A3));
        cannonObj.Add(new SphereCollider { Radius = aimRange, IsTrigger = true });
        var jet = ParticleEffects.WaterJet(scene, "Water Jet");
        jet.Node.SetParent(cannonObj.Node, keepWorldPose: false);
        // A little upward: the stream arcs down onto the crowd from the roof.
        jet.Node.LocalPosition = new Vector3(0, 0.28f, 1.5f);
        jet.Node.LocalRotation = MathX.FromEulerDegrees(-8, 0, 0);
        var spray = jet.GetComponent<ParticleSystem>()!;
        spray.PlayOnActivate = false;
        // The push volume lies along the stream, from the nozzle to where the water comes down.
        var push = scene.CreateObject("Water Push Volume", cannonObj);
        push.Layer = CityLayers.CannonSensor;
        push.Add(new BoxCollider { Size = new Vector3(2.4f, 3f, JetReach), Center = new Vector3(0, -1.5f, 1.5f + JetReach * 0.5f), IsTrigger = true, Transient = true });
        push.Add<WaterDisturber>();
        push.SetActive(false);
        var cannon = cannonObj.Add(new WaterCannonController
        {
            waterParticle = spray, waterDisturber = push, jetSound = jet.Add(new LoopingSound { clip = GameSounds.WaterJet, volume = 0f }),
        });

        var driver = truck.Add(new WaterTruckAI { waterCannonController = cannon, stableCar = stable, howManyPoliceWithGunWeWant = 0 });
        LightBar(scene, truck, driver, new Vector3(0, 2.05f, 2.6f), 1.6f);
        ReleasePoints(scene, truck, driver, 2.6f, 2f);
        Crew(driver, kit);
        truck.SetActive(false);
        return driver;
    }

    /// <summary>
    /// A staged street: a police car skids in from the west and a water truck from the east onto
    /// the northern street, where thirty of the crowd stand; the player watches from the plaza.
    /// Within two seconds both have stopped, released their officers, and the cannon sprays.
    /// </summary>
    public static void BuildStage(Scene scene)
    {
        var city = CityGame.BuildGame(scene, bystanders: 0);
        var kit = city.Vehicles.Kit;
        // Placed active, so both drive in from the first frame; each parks about 22 m on.
        PoliceCar(scene, kit, "Staged Police Car", new Vector3(-30, 0, 20.5f), 90).Object.SetActive(true);
        WaterTruck(scene, kit, "Staged Water Truck", new Vector3(29, 0, 21), 270).Object.SetActive(true);
        var root = scene.CreateObject("Crowd");
        for (int i = 0; i < 30; i++)
        {
            float a = i * 2.39996f, r = 1.2f + 0.7f * MathF.Sqrt(i);
            var at = new Vector3(2f + MathF.Cos(a) * r, 0, 17f + MathF.Sin(a) * r * 0.6f);
            CityCrowds.Convert(scene.Instantiate(city.Templates[i % city.Templates.Count], at, Quaternion.Identity, root.Node));
        }
        // The player stands back on the plaza; the camera looks at the street beyond it.
        scene.Find("Player Start")!.Node.Position += new Vector3(0, 0, 10) - CityLayout.PlayerStart;
        city.City.Camera.Node.Position += new Vector3(0, 0, 17) - CityLayout.PlayerStart;
        city.Interface.Hint.SetActive(false);
    }

    /// <summary>How far a placed water truck's cannon sees convinced people to aim at (m).</summary>
    public const float CannonRange = 14f;

    /// <summary>
    /// How far the cannon of a truck the late spawner sends sees the crowd (m): inside what the jet
    /// reaches. Those trucks stay for good, one every minute or so, and a wider volume is paid in
    /// pairs with the crowd for the rest of the game: at 14 m half an hour of play cost about a
    /// millisecond a frame more than at 9 m.
    /// </summary>
    public const float SpawnedCannonRange = 10f;

    /// <summary>How far the jet reaches ahead of the nozzle, and so the push volume (m).</summary>
    public const float JetReach = 10.5f;

    static readonly Material Glass = new("Police glass", Color.FromHex(0x24364A));
    static readonly Material White = Outfits.Solid(0xF2F2EE);
    static readonly Material Navy = Outfits.Solid(0x1B2A4A);
    static readonly Material Dark = Outfits.Solid(0x22252A);
    static readonly Material Tank = Outfits.Solid(0x3C5068);

    static SceneObject Placed(Scene scene, string name, Vector3 at, float heading, Node? parent)
    {
        var vehicle = scene.CreateObject(name, parent);
        vehicle.Node.SetPositionAndRotation(at, MathX.FromEulerDegrees(0, heading, 0));
        return vehicle;
    }
    static readonly Material RedOn = new("Light bar red lit", Color.FromHex(0xFF3030), Color.FromHex(0xFF2020));
    static readonly Material RedOff = new("Light bar red", Color.FromHex(0x5A1414));
    static readonly Material BlueOn = new("Light bar blue lit", Color.FromHex(0x3A6BFF), Color.FromHex(0x2050FF));
    static readonly Material BlueOff = new("Light bar blue", Color.FromHex(0x142050));

    static void LightBar(Scene scene, SceneObject vehicle, PoliceDriver driver, Vector3 at, float width)
    {
        var bar = scene.CreateObject("Light Bar", vehicle);
        bar.Node.LocalPosition = at;
        Part(scene, bar, "Base", Mesh.Box, Vector3.Zero, new Vector3(width, 0.08f, 0.32f), Outfits.Solid(0x15171C));
        var red = Part(scene, bar, "Red Lamp", Mesh.Box, new Vector3(-width * 0.25f, 0.1f, 0), new Vector3(width * 0.46f, 0.14f, 0.3f), RedOff);
        var blue = Part(scene, bar, "Blue Lamp", Mesh.Box, new Vector3(width * 0.25f, 0.1f, 0), new Vector3(width * 0.46f, 0.14f, 0.3f), BlueOff);
        var siren = bar.Add(new LoopingSound { clip = GameSounds.Siren, volume = 0f });
        bar.Add(new LightBar { vehicle = driver, red = red, blue = blue, redOn = RedOn, redOff = RedOff, blueOn = BlueOn, blueOff = BlueOff, siren = siren });
    }

    static void ReleasePoints(Scene scene, SceneObject vehicle, PoliceDriver driver, float side, float along)
    {
        // Beside the doors, left then right; each faces out from its side, so a gunman leaving by it looks out.
        foreach (var (x, z) in new[] { (-side, along), (-side, -along), (side, along), (side, -along) })
        {
            var point = scene.CreateObject("Release Point", vehicle).Node;
            point.LocalPosition = new Vector3(x, 0, z);
            point.LocalRotation = MathX.FromEulerDegrees(0, x < 0 ? -90 : 90, 0);
            driver.policeInsPoints.Add(point);
        }
    }

    static void Crew(PoliceDriver driver, Kit kit)
    {
        driver.policeWithBatonForIns = kit.Baton;
        driver.policeWithShieldForIns = kit.Shield;
        driver.policeWithGunForIns = kit.Gun;
    }

    static void Wheels(Scene scene, SceneObject vehicle, float x, float z, Material material)
    {
        foreach (var (sx, sz) in new[] { (-1, 1), (1, 1), (-1, -1), (1, -1) })
            Part(scene, vehicle, "Wheel", Mesh.Cylinder, new Vector3(sx * x, 0.38f, sz * z), new Vector3(0.76f, 0.14f, 0.76f), material)
                .Node.LocalRotation = MathX.FromEulerDegrees(0, 0, 90);
    }

    static MeshRenderer Part(Scene scene, SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Material material) =>
        CityScene.Part(scene, parent, name, mesh, at, scale, material);
}
