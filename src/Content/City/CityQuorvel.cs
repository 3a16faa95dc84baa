using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Content.Effects;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Physics;
using Megaphone.Game.Crowd;
using Megaphone.Game.Frame;
using Megaphone.Game.Police;
using Megaphone.Game.Vehicles;

namespace Megaphone.Content.City;

/// <summary>
/// The staged scene on the plaza: the Quorvel character speaks between its two companions, its
/// held-back officers at their sides; the crowd stands before it, and its shoe throwers throw one
/// shoe each, while two parked water trucks spray the crowd. The first shoe that strikes it calls the
/// officers into the fight. Key "3" ends it and stops the cannons; the middle pointer button and
/// key "2" each bring a wave of four police cars in from the streets at the plaza's sides.
/// </summary>
public static class CityQuorvel
{
    /// <summary>What tests reach into.</summary>
    public sealed class Parts
    {
        /// <summary>The playable city under the scene.</summary>
        public required CityGame.Parts City { get; init; }

        /// <summary>The Quorvel character's controller.</summary>
        public required QuorvelController Quorvel { get; init; }

        /// <summary>The held-back officers.</summary>
        public required List<PoliceController> Officers { get; init; }

        /// <summary>The shoe throwers, in the order they throw.</summary>
        public required List<PeopleController> Throwers { get; init; }

        /// <summary>The crowd that fights with fists.</summary>
        public required List<PeopleController> Fighters { get; init; }

        /// <summary>The two parked water trucks, spraying from the start.</summary>
        public required List<WaterTruckAI> Trucks { get; init; }

        /// <summary>The wave the middle pointer button brings, from the west.</summary>
        public required PoliceCars WestWave { get; init; }

        /// <summary>The wave key "2" brings, from the east.</summary>
        public required PoliceCarManager EastWave { get; init; }
    }

    /// <summary>The tag of a held-back officer: anything but "Police", so nobody fights it yet.</summary>
    public const string HeldBackTag = "Held Back";

    /// <summary>Where the Quorvel character stands, facing the crowd (toward -z).</summary>
    public static readonly Vector3 Stand = new(0, 0, 9);

    /// <summary>Seconds into the scene the first thrower throws; each next one <see cref="ThrowGap"/> later.</summary>
    public const float FirstThrow = 1f, ThrowGap = 0.9f;

    const float HandHeight = 1.5f;

    /// <summary>Fills <paramref name="scene"/> with the staged scene.</summary>
    public static void Build(Scene scene) => BuildStage(scene);

    /// <summary>Builds the city with the staged scene on its plaza and returns its parts.</summary>
    public static Parts BuildStage(Scene scene)
    {
        var city = CityGame.BuildGame(scene, bystanders: 0);
        var root = scene.CreateObject("Quorvel Scene");
        var facing = MathX.LookRotation(-Vector3.UnitZ, Vector3.UnitY);

        var quorvel = Figure(scene, root, "Quorvel", Stand, facing, Outfits.Quorvel);
        // The volume that shoes strike, wider than the figure: a shoe leaves the hand with the arm's
        // own swing, which carries it about a metre to the thrower's left of where it was aimed.
        quorvel.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        quorvel.Add(new CapsuleCollider { Radius = 1.2f, Height = 3f, Center = new Vector3(0, 1.5f, 0), IsTrigger = true });
        var companionA = Figure(scene, root, "Companion A", Stand + new Vector3(-1.4f, 0, 0.6f), facing, Outfits.CompanionA);
        var companionB = Figure(scene, root, "Companion B", Stand + new Vector3(1.4f, 0, 0.6f), facing, Outfits.CompanionB);
        var emoji = ParticleEffects.AngryEmoji(scene, "Quorvel Emoji");
        emoji.Node.SetParent(quorvel.Node, keepWorldPose: false);
        emoji.Node.LocalPosition = new Vector3(0, 3f, 0);
        var faces = emoji.GetComponent<ParticleSystem>()!;
        faces.Looping = true;
        faces.DeactivateOnFinish = false;
        emoji.SetActive(false);

        var controller = quorvel.Add(new QuorvelController
        {
            animator = quorvel.GetComponent<Animator>(), agent1 = companionA.GetComponent<Animator>(), agent2 = companionB.GetComponent<Animator>(), emoji = emoji,
        });

        var trucks = Trucks(scene, city, root, controller);
        var (west, east) = Waves(scene, city, root);
        var officers = HeldBackOfficers(scene, city, controller);
        var (throwers, fighters) = Crowd(scene, city, root, quorvel.Node);

        // The player watches from behind the crowd, the camera looking past it at the group; the
        // first-time hint would cover the group, and nobody needs to walk here.
        var shift = new Vector3(0, 0, -1.5f) - CityLayout.PlayerStart;
        scene.Find("Player Start")!.Node.Position += shift;
        city.City.Camera.Node.Position += shift + new Vector3(0, 0, 5f);
        city.Interface.Hint.SetActive(false);
        // The staged scene has keys of its own; the city's hotkeys would free buildings nobody sees.
        city.Hotkeys!.Enabled = false;
        return new Parts
        {
            City = city, Quorvel = controller, Officers = officers, Throwers = throwers, Fighters = fighters, Trucks = trucks, WestWave = west, EastWave = east,
        };
    }

    static SceneObject Figure(Scene scene, SceneObject parent, string name, Vector3 at, Quaternion facing, Outfit outfit)
    {
        var o = scene.CreateObject(name, parent);
        o.Node.SetPositionAndRotation(at, facing);
        HumanoidBuilder.Build(o, outfit, HumanoidControllers.QuorvelGroup);
        return o;
    }

    /// <summary>Two water trucks parked behind the group's flanks, facing the crowd, their cannons on from the start.</summary>
    static List<WaterTruckAI> Trucks(Scene scene, CityGame.Parts city, SceneObject root, QuorvelController quorvel)
    {
        var trucks = new List<WaterTruckAI>();
        foreach (float x in (ReadOnlySpan<float>)[-7.5f, 7.5f])
        {
            var truck = CityVehicles.WaterTruck(scene, city.Vehicles.Kit, "Parked Water Truck", Stand + new Vector3(x, 0, 5f), 180, root.Node, stable: true);
            truck.Object.SetActive(true);
            quorvel.waterCannonControllers.Add(truck.waterCannonController!);
            trucks.Add(truck);
        }
        root.Add(new CannonsOn { cannons = quorvel.waterCannonControllers });
        return trucks;
    }

    /// <summary>
    /// The two waves of four cars, placed inactive: the west street's northbound lane and the east
    /// street's southbound one, front car first, each turning right into the plaza at its side.
    /// </summary>
    static (PoliceCars West, PoliceCarManager East) Waves(Scene scene, CityGame.Parts city, SceneObject root)
    {
        var kit = city.Vehicles.Kit;
        var west = root.Add<PoliceCars>();
        var east = root.Add<PoliceCarManager>();
        for (int i = 0; i < PoliceWaveCars; i++)
        {
            float back = i * WaveSpacing;
            west.cars.Add(CityVehicles.PoliceCar(scene, kit, $"West Wave Car {i + 1}", new Vector3(-20.5f, 0, -12f - back), 0, root.Node).Object);
            east.policeCars.Add(CityVehicles.PoliceCar(scene, kit, $"East Wave Car {i + 1}", new Vector3(20.5f, 0, 16f + back), 180, root.Node).Object);
        }
        return (west, east);
    }

    /// <summary>Cars a wave brings.</summary>
    public const int PoliceWaveCars = 4;

    /// <summary>How far behind each other a wave's cars wait (m): a car and a half, so the next never catches the one before.</summary>
    const float WaveSpacing = 7f;

    /// <summary>Four baton officers at the group's sides, copied from a guard: counted by no building, tagged otherwise, detectors off.</summary>
    static List<PoliceController> HeldBackOfficers(Scene scene, CityGame.Parts city, QuorvelController quorvel)
    {
        var proto = city.Officers.Find(o => o.animator!.Controller == HumanoidControllers.Officer(OfficerWeapon.Baton))!.Object;
        var officers = new List<PoliceController>();
        var places = new[] { new Vector3(-4.5f, 0, 8f), new Vector3(-3f, 0, 8.6f), new Vector3(3f, 0, 8.6f), new Vector3(4.5f, 0, 8f) };
        foreach (var at in places)
        {
            var o = scene.Instantiate(proto, Stand + at - new Vector3(0, 0, 9), MathX.LookRotation(-Vector3.UnitZ, Vector3.UnitY), proto.Node.Parent);
            o.Name = "Held-back Officer";
            o.Tag = HeldBackTag;
            var officer = o.GetComponent<PoliceController>()!;
            officer.freePolices = true;
            officer.buildingManager = null;
            var detector = officer.policeDetector!.Object;
            detector.SetActive(false);
            quorvel.polices.Add(o);
            quorvel.policeDetectors.Add(detector);
            officers.Add(officer);
        }
        return officers;
    }

    /// <summary>Four shoe throwers in front of the group and six fighters behind them, all convinced and standing where they are put.</summary>
    static (List<PeopleController> Throwers, List<PeopleController> Fighters) Crowd(Scene scene, CityGame.Parts city, SceneObject root, Node quorvel)
    {
        var throwers = new List<PeopleController>();
        var fighters = new List<PeopleController>();
        var crowd = scene.CreateObject("Crowd", root);
        var fist = city.Templates[0];
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector3(-3f + i * 2f, 0, 3.2f + (i is 0 or 3 ? 0.4f : 0));
            var o = scene.Instantiate(fist, at, MathX.LookRotation(quorvel.Position - at, Vector3.UnitY), crowd.Node);
            o.Name = $"Shoe Thrower {i + 1}";
            var person = o.GetComponent<PeopleController>()!;
            person.animator!.Controller = HumanoidControllers.Person(PersonAttack.Shoe);
            CityThrows.Arm(scene, person, o.GetComponent<Rig>()!.HandSocket!, PersonAttack.Shoe);
            person.shoes[0].Tag = "Collide";
            person.shoePower = person.shoes[0].GetComponent<RigidBody>()!.Mass * LobSpeed(Vector3.Distance(at, quorvel.Position));
            person.quorvelTarget = quorvel;
            person.dontFollowPlayer = true;
            city.Effects.Serve(person);
            CityCrowds.Convert(o);
            o.Add(new ShoeThrow { person = person, startAt = FirstThrow + i * ThrowGap });
            throwers.Add(person);
        }
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(-4f + i * 1.6f, 0, 1.4f + (i % 2) * 0.5f);
            var o = scene.Instantiate(city.Templates[i % 2 == 0 ? 0 : 2], at, MathX.LookRotation(quorvel.Position - at, Vector3.UnitY), crowd.Node);
            o.Name = $"Fighter {i + 1}";
            var person = o.GetComponent<PeopleController>()!;
            person.dontFollowPlayer = true;
            CityCrowds.Convert(o);
            fighters.Add(person);
        }
        return (throwers, fighters);
    }

    /// <summary>
    /// The speed a shoe is thrown with, aimed as throws are at a point 6.5 m over the target
    /// <paramref name="distance"/> metres away, so that its arc comes down through the target's
    /// head: the arc of a shoe thrown from a still hand to the chest, and a quarter more for the
    /// downward swing of the arm the shoe leaves with.
    /// </summary>
    static float LobSpeed(float distance)
    {
        const float g = 9.81f, chest = 1.3f, aimHeight = 6.5f;
        float rise = aimHeight - HandHeight;
        float cos2 = distance * distance / (distance * distance + rise * rise);
        // y(d) = hand + d·tan θ − g d² / (2 v² cos² θ) = chest, with d·tan θ = rise.
        float drop = HandHeight + rise - chest;
        return 1.25f * MathF.Sqrt(g * distance * distance / (2 * cos2 * drop));
    }

    /// <summary>Staging: the parked trucks' cannons spray from the scene's first frame (a parked truck starts nothing itself).</summary>
    public sealed class CannonsOn : Component
    {
        /// <summary>The cannons switched on.</summary>
        public List<WaterCannonController> cannons = new();

        /// <inheritdoc/>
        protected override void OnStart()
        {
            foreach (var cannon in cannons) cannon.StartWatering();
        }
    }

    /// <summary>Staging: the thrower raises its arm at <see cref="startAt"/> and lowers it once its shoe has flown.</summary>
    public sealed class ShoeThrow : Component
    {
        /// <summary>The thrower.</summary>
        public PeopleController? person;

        /// <summary>Scene time of the throw (s).</summary>
        public float startAt;

        /// <summary>0 waiting, 1 throwing, 2 done.</summary>
        public int stage;

        /// <inheritdoc/>
        protected override void OnUpdate()
        {
            var p = person!;
            if (stage == 0 && Time.Now >= startAt)
            {
                stage = 1;
                p.animator!.SetBool("IsAttacking", true);
            }
            else if (stage == 1 && p.shoeDir != Vector3.Zero)
            {
                stage = 2;
                p.animator!.SetBool("IsAttacking", false);
            }
        }
    }
}
