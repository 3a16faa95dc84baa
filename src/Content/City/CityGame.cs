using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Content.Interface;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Crowd;
using Megaphone.Game.Frame;
using Megaphone.Game.Player;

namespace Megaphone.Content.City;

/// <summary>
/// The playable city: the block of <see cref="CityScene"/> made solid and walkable, the player
/// with its megaphone and convincing zone, the joystick and panels, the game state, bystanders on
/// their paths and the spawner that replaces every convinced one.
/// </summary>
public static class CityGame
{
    /// <summary>Bystanders placed along the paths at load.</summary>
    public const int InitialBystanders = 36;

    /// <summary>What tests and the scale runner reach into.</summary>
    public sealed class Parts
    {
        /// <summary>The city's static parts.</summary>
        public required CityScene.Parts City { get; init; }

        /// <summary>The player.</summary>
        public required PlayerController Player { get; init; }

        /// <summary>The joystick.</summary>
        public required JoystickManager Joystick { get; init; }

        /// <summary>The convincing zone.</summary>
        public required Detector Zone { get; init; }

        /// <summary>The bystander spawner.</summary>
        public required PeopleManager Spawner { get; init; }

        /// <summary>The game state.</summary>
        public required GameManager Game { get; init; }

        /// <summary>The overlay.</summary>
        public required GameInterface Interface { get; init; }

        /// <summary>The bystander templates (inactive).</summary>
        public required List<SceneObject> Templates { get; init; }

        /// <summary>Every guard of every building.</summary>
        public required List<Megaphone.Game.Police.PoliceController> Officers { get; init; }

        /// <summary>The feedback pools.</summary>
        public required CityEffects Effects { get; init; }
    }

    /// <summary>Fills <paramref name="scene"/> with the playable city.</summary>
    public static void Build(Scene scene) => BuildGame(scene);

    /// <summary>Builds the playable city and returns its parts.</summary>
    public static Parts BuildGame(Scene scene, int bystanders = InitialBystanders)
    {
        var city = CityScene.BuildCity(scene);
        MakeSolidAndWalkable(scene, city);

        var ui = GameInterface.Build(scene, scene.Input.ScreenSize);

        var start = scene.CreateObject("Player Start");
        start.Node.Position = CityLayout.PlayerStart;
        var playerObj = scene.CreateObject("Player", start);
        playerObj.Tag = "Player";
        playerObj.Layer = CityLayers.Player;
        var playerBody = playerObj.Add(new RigidBody { Mass = 70, Drag = 6f, RotationLock = RotationLock.All });
        playerObj.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        var look = HumanoidBuilder.Build(playerObj, Outfits.Player, HumanoidControllers.Player);
        var rig = playerObj.GetComponent<Rig>()!;
        var animator = playerObj.GetComponent<Animator>()!;
        ShareTop(look);
        // The megaphone hangs off the hand beside the item socket: the socket shrinks while the megaphone is out.
        var megaphoneHolder = scene.CreateObject("Megaphone Holder", rig.HandSocket!.Parent!);
        megaphoneHolder.Node.LocalPosition = rig.HandSocket.LocalPosition;
        megaphoneHolder.Node.LocalScale = Vector3.Zero;
        HumanoidBuilder.Megaphone(scene).Node.SetParent(megaphoneHolder.Node, keepWorldPose: false);
        var shadow = scene.CreateObject("Shadow", playerObj);
        var (healthCanvas, healthFill) = GameInterface.HealthBar(scene, playerObj);

        var player = playerObj.Add(new PlayerController
        {
            playerAnimator = animator, joystickCanvas = ui.JoystickCanvas, resetPanel = ui.ResetPanel.Object,
            healthCanvas = healthCanvas, healthLineImage = healthFill, fakeShadow = shadow, itemPlace = rig.HandSocket,
        });
        var joystick = ui.JoystickCanvas.Add(new JoystickManager
        {
            joystickIn = ui.JoystickKnob, joystickOut = ui.JoystickBase, player = playerObj.Node,
            playerAnimator = animator, playerRb = playerBody, playerController = player,
        });
        player.joystickManager = joystick;

        var spawnerOfPolice = scene.CreateObject("Police Car Spawner");
        spawnerOfPolice.SetActive(false);
        var game = scene.CreateObject("Game Manager").Add(new GameManager
        {
            joystickCanvas = ui.JoystickCanvas, playerController = player, fullGamePopup = ui.ClosingPanel, policeManager = spawnerOfPolice,
        });
        ui.ResetPanel.gameManager = game;

        var camCam = city.Camera.Add(new CamCam { playerT = playerObj.Node, cameraSpeed = 4f });
        player.camCam = camCam;

        var zone = BuildZone(scene, player, animator, megaphoneHolder.Node, rig.HandSocket);
        var spawner = scene.CreateObject("People Manager").Add(new PeopleManager { playerT = playerObj.Node });
        zone.peopleManager = spawner;
        spawner.peoplePaths.AddRange(city.Paths);

        var templatesRoot = scene.CreateObject("Templates");
        templatesRoot.SetActive(false);
        var templates = new List<SceneObject>();
        var crowdLook = new Material("Crowd", Color.FromHex(Outfits.CrowdColor));
        var outfitRandom = new GameRandom(scene.Seed ^ 0x5EED);
        for (int i = 0; i < 4; i++)
            templates.Add(Bystander(scene, templatesRoot.Node, $"Bystander {i + 1}", Outfits.Bystander(outfitRandom), crowdLook, player, joystick, zone));
        spawner.peopleForIns.AddRange(templates);
        PopulatePaths(scene, city, templates, bystanders);

        CityLayers.Apply(scene.Physics);
        var effects = CityEffects.Build(scene);
        player.hitPaticleManager = effects.HitSparks;
        player.damageTextManager = effects.DamageTexts;
        foreach (var t in templates)
        {
            var person = t.GetComponent<PeopleController>()!;
            person.hitPaticleManager = effects.HitSparks;
            person.damageTextManager = effects.DamageTexts;
            person.emojiParticleManager = effects.Emojis;
        }
        foreach (var person in scene.Find("People")!.Node.Children)
        {
            var p = person.Object.GetComponent<PeopleController>()!;
            p.hitPaticleManager = effects.HitSparks;
            p.damageTextManager = effects.DamageTexts;
            p.emojiParticleManager = effects.Emojis;
        }
        var officers = CityPolice.Build(scene, city, player, effects, templates);
        player.detectorCollider = CityPolice.PlayerDetector(scene, player).GetComponent<Collider>();
        zone.Object.Layer = CityLayers.ZoneSensor;

        return new Parts
        {
            City = city, Player = player, Joystick = joystick, Zone = zone, Spawner = spawner, Game = game, Interface = ui, Templates = templates,
            Officers = officers, Effects = effects,
        };
    }

    /// <summary>The torso's sleeves follow its material, so one swap recolours the whole top.</summary>
    static void ShareTop(HumanoidBody look)
    {
        foreach (var r in look.Top)
            if (r != look.Torso) r.MaterialFrom = look.Torso;
    }

    static void MakeSolidAndWalkable(Scene scene, CityScene.Parts city)
    {
        var floor = scene.CreateObject("Floor", city.City);
        floor.Tag = "Ground";
        floor.Node.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(CityLayout.HalfSize * 2 + 40, 1, CityLayout.HalfSize * 2 + 40) });

        // Invisible walls along the edge of the block keep everyone in the city.
        float edge = CityLayout.HalfSize + 1f;
        foreach (var (name, at, size) in new[]
        {
            ("Edge North", new Vector3(0, 2, edge), new Vector3(edge * 2 + 2, 4, 1)),
            ("Edge South", new Vector3(0, 2, -edge), new Vector3(edge * 2 + 2, 4, 1)),
            ("Edge East", new Vector3(edge, 2, 0), new Vector3(1, 4, edge * 2 + 2)),
            ("Edge West", new Vector3(-edge, 2, 0), new Vector3(1, 4, edge * 2 + 2)),
        })
        {
            var wall = scene.CreateObject(name, city.City);
            wall.Node.LocalPosition = at;
            wall.Add(new BoxCollider { Size = size });
        }

        var walk = scene.CreateObject("Walk Area", city.City);
        walk.Node.LocalScale = new Vector3(CityLayout.HalfSize * 2, 1, CityLayout.HalfSize * 2);
        NavSurface.On(walk);

        foreach (var building in city.Buildings)
        {
            var body = building.Node.Find("Body")!.Object;
            body.Add<BoxCollider>();
            NavObstacle.On(body);
        }
        foreach (var prop in scene.Find("City/Props")!.Node.Children)
        {
            var o = prop.Object;
            switch (o.Name)
            {
                case nameof(PropKind.Tree):
                    Obstacle(o, NavObstacleShape.Cylinder, new Vector3(0.5f, 2.2f, 0.5f), new Vector3(0, 1.1f, 0));
                    break;
                case nameof(PropKind.LampPost):
                    Obstacle(o, NavObstacleShape.Cylinder, new Vector3(0.3f, 4f, 0.3f), new Vector3(0, 2f, 0));
                    break;
                case nameof(PropKind.Bench):
                    Obstacle(o, NavObstacleShape.Box, new Vector3(1.9f, 1f, 0.7f), new Vector3(0, 0.5f, -0.1f));
                    break;
                case nameof(PropKind.Car):
                    Obstacle(o, NavObstacleShape.Box, new Vector3(1.9f, 1.5f, 4.3f), new Vector3(0, 0.75f, 0));
                    break;
            }
        }
    }

    static void Obstacle(SceneObject prop, NavObstacleShape shape, Vector3 size, Vector3 center)
    {
        var nav = NavObstacle.On(prop, shape);
        nav.Size = size;
        nav.Center = center;
        if (shape == NavObstacleShape.Cylinder) prop.Add(new CapsuleCollider { Radius = size.X * 0.5f, Height = size.Y, Center = center });
        else prop.Add(new BoxCollider { Size = size, Center = center });
    }

    static Detector BuildZone(Scene scene, PlayerController player, Animator animator, Node megaphone, Node itemPlace)
    {
        var zoneObj = scene.CreateObject("Convince Zone");
        zoneObj.Node.Position = player.Node.Position + player.Node.Forward * 2f;
        zoneObj.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        var volume = zoneObj.Add(new SphereCollider { Radius = 1.7f, IsTrigger = true, Center = new Vector3(0, 0.9f, 0) });
        var outline = scene.CreateObject("Outline", zoneObj);
        outline.Node.LocalPosition = new Vector3(0, 0.08f, 0);
        outline.Node.LocalScale = new Vector3(3.4f, 1, 3.4f);
        MeshRenderer.On(outline, Mesh.Ring, new Material("Zone Outline", Color.FromHex(0xFFFFFF, 0.55f)));
        var rings = new List<Node>();
        for (int i = 0; i < 4; i++)
        {
            var ring = scene.CreateObject($"Convince Ring {i + 1}", zoneObj);
            ring.Node.LocalPosition = new Vector3(0, 0.1f + i * 0.01f, 0);
            ring.Node.LocalScale = new Vector3(2.6f - i * 0.35f, 1, 2.6f - i * 0.35f);
            var material = new Material($"Ring {i + 1}", Color.FromHex(0xFFE066), Color.FromHex(0x665500));
            ring.Add(new ConvinceCircle
            {
                image = MeshRenderer.On(ring, Mesh.Ring, material), normalColor = Color.FromHex(0xFFE066), redColor = Color.FromHex(0xE63946),
            });
            ring.SetActive(false);
            rings.Add(ring.Node);
        }
        return zoneObj.Add(new Detector
        {
            convincingCircles = rings, _collider = volume, playerT = player.Node, mainOutline = outline.Node, megaPhone = megaphone,
            itemPlace = itemPlace, playerController = player, playerAnimator = animator,
        });
    }

    static SceneObject Bystander(Scene scene, Node parent, string name, Outfit outfit, Material crowdLook, PlayerController player, JoystickManager joystick, Detector zone)
    {
        var o = scene.CreateObject(name, parent);
        o.Tag = "People";
        o.Layer = CityLayers.People;
        o.Add(new RigidBody { Mass = 65, Drag = 2f, RotationLock = RotationLock.All });
        o.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.75f, Center = new Vector3(0, 0.875f, 0) });
        o.Add(new NavAgent { Radius = 0.35f, Speed = 1.4f, Acceleration = 10f });
        var look = HumanoidBuilder.Build(o, outfit, HumanoidControllers.Person());
        ShareTop(look);
        var rig = o.GetComponent<Rig>()!;

        var lamp = scene.CreateObject("Lamp", rig.HeadTop!);
        lamp.Node.LocalPosition = new Vector3(0, 0.35f, 0);
        var bulb = scene.CreateObject("Bulb", lamp);
        bulb.Node.LocalScale = new Vector3(0.22f);
        MeshRenderer.On(bulb, Mesh.Sphere, new Material("Lamp", Color.FromHex(0xFFF2B0), Color.FromHex(0xFFD54A)));
        var light = scene.CreateObject("Light", lamp);
        var glow = scene.CreateObject("Glow", light);
        glow.Node.LocalScale = new Vector3(0.6f);
        MeshRenderer.On(glow, Mesh.Sphere, new Material("Lamp Glow", Color.FromHex(0xFFE27A, 0.45f), Color.FromHex(0xFFC233)));
        light.Node.LocalScale = Vector3.Zero;
        lamp.SetActive(false);

        var sensor = scene.CreateObject("Officer Sensor", o);
        sensor.Layer = CityLayers.CrowdSensor;
        // The sensor's node sits at the chest and its sphere on the node, so that the scale a gun
        // gives the node widens the sphere around the person instead of lifting it into the sky.
        sensor.Node.LocalPosition = new Vector3(0, 0.9f, 0);
        var sensorVolume = sensor.Add(new SphereCollider { Radius = 5f, IsTrigger = true });
        var detector = sensor.Add<PeopleDetector>();
        sensor.SetActive(false);
        var shadow = scene.CreateObject("Shadow", o);
        var pickUpper = scene.CreateObject("Pick-up Sensor", o);
        pickUpper.Layer = CityLayers.ItemSensor;
        pickUpper.Add(new SphereCollider { Radius = 0.9f, IsTrigger = true, Center = new Vector3(0, 0.4f, 0.3f) });
        var picker = pickUpper.Add<PickUpperPeople>();
        pickUpper.SetActive(false);

        var person = o.Add(new PeopleController
        {
            playerT = player.Node, animator = o.GetComponent<Animator>(), playerController = player, playerDetector = zone,
            peopleDetectorScript = detector, detectorCollider = sensorVolume, modelRenderer = look.Torso, convincedMaterial = crowdLook,
            joystickManager = joystick, lightOfLamp = light.Node, lamp = lamp, fakeShadow = shadow,
            walkSpeed = 1.4f, runSpeed = 3.2f, convincingRate = 0.9f, itemPlace = rig.HandSocket,
        });
        detector.peopleController = person;
        picker.peopleController = person;
        person.pickUpper = pickUpper;
        o.SetActive(false);
        return o;
    }

    static void PopulatePaths(Scene scene, CityScene.Parts city, List<SceneObject> templates, int count)
    {
        var random = new GameRandom(scene.Seed ^ 0xB0B);
        var people = scene.CreateObject("People");
        for (int i = 0; i < count; i++)
        {
            var path = city.Paths[i % city.Paths.Length];
            int legs = path.ChildCount;
            int leg = random.Range(0, legs);
            float t = random.Value();
            var a = path.GetChild(leg).Position;
            var b = path.GetChild((leg + 1) % legs).Position;
            var at = Vector3.Lerp(a, b, t);
            var person = scene.Instantiate(templates[random.Range(0, templates.Count)], at, MathX.LookRotation(b - a, Vector3.UnitY), people.Node);
            var controller = person.GetComponent<PeopleController>()!;
            controller.SetPath(path);
            controller.pointIndex = (leg + 1) % legs;
            person.SetActive(true);
        }
    }
}
