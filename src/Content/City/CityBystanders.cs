/*
 * Sets up the people who can be won over and the zone that wins them, and returns them in Parts
 * for other builders to wire. Build makes the zone first, then the spawner, then four inactive
 * templates that refer to the zone, and last clones those templates onto the paths. The spawner,
 * Parts and the path placement all use the same four template objects, so a change to a template
 * reaches the clones made after it. The random choices come from generators seeded from the
 * scene's seed, so equal seeds, paths and counts give the same people.
 */
using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Crowd;
using Megaphone.Game.Effects;
using Megaphone.Game.Frame;
using Megaphone.Game.Player;
using Megaphone.Game.Ragdoll;

namespace Megaphone.Content.City;

/// <summary>
/// The bystanders of the city and their paths: the convincing zone in front of the player, the
/// spawner that replaces every convinced bystander, the inactive bystander templates, and the
/// bystanders placed along the paths at load.
/// </summary>
public static class CityBystanders
{
    /// <summary>The officer sensor node's own scale.</summary>
    const float SensorScale = 12f;

    /// <summary>What the rest of the city wires to.</summary>
    public sealed class Parts
    {
        /// <summary>The convincing zone.</summary>
        public required Detector Zone { get; init; }

        /// <summary>The bystander spawner.</summary>
        public required PeopleManager Spawner { get; init; }

        /// <summary>The bystander templates (inactive).</summary>
        public required List<SceneObject> Templates { get; init; }

        /// <summary>Every person built: the templates' first, then the bystanders walking the paths at load.</summary>
        public required List<PeopleController> People { get; init; }
    }

    /// <summary>
    /// Builds the zone in front of <paramref name="player"/> (which grows <paramref name="megaphone"/>
    /// while it convinces), the spawner, four templates and <paramref name="count"/> bystanders
    /// spread over the paths.
    /// </summary>
    public static Parts Build(Scene scene, CityScene.Parts city, PlayerController player, JoystickManager joystick, Node megaphone, int count)
    {
        // The player must be fully built by now: playerAnimator and itemPlace are read here once,
        // with their null warnings suppressed.
        var zone = BuildZone(scene, player, player.playerAnimator!, megaphone, player.itemPlace!);
        var spawner = scene.CreateObject("People Manager").Add(new PeopleManager { playerT = player.Node });
        // The zone was made before the spawner existed, so this link is filled in afterwards.
        zone.peopleManager = spawner;
        spawner.peoplePaths.AddRange(city.Paths);

        var templatesRoot = scene.CreateObject("Templates");
        templatesRoot.SetActive(false);
        var templates = new List<SceneObject>();
        var crowdLook = new Material("Crowd", Color.FromHex(Outfits.CrowdColor));
        // This stream is separate from the one in PopulatePaths, so changing how many bystanders
        // are placed leaves the outfits alone. Outfits are drawn for the templates only; clones
        // wear one of these four looks.
        var outfitRandom = new GameRandom(scene.Seed ^ 0x5EED);
        for (int i = 0; i < 4; i++)
            templates.Add(Bystander(scene, templatesRoot.Node, $"Bystander {i + 1}", Outfits.Bystander(outfitRandom), CityThrows.AttackOf(i), crowdLook, player, joystick, zone));
        spawner.peopleForIns.AddRange(templates);
        // The list starts with the four templates, and PopulatePaths appends to it: with a count
        // of 60 it ends at 64 entries.
        var people = templates.ConvertAll(t => t.GetComponent<PeopleController>()!);
        PopulatePaths(scene, city, templates, count, people);
        return new Parts { Zone = zone, Spawner = spawner, Templates = templates, People = people };
    }

    static Detector BuildZone(Scene scene, PlayerController player, Animator animator, Node megaphone, Node itemPlace)
    {
        var zoneObj = scene.CreateObject("Convince Zone");
        zoneObj.Layer = CityLayers.ZoneSensor;
        zoneObj.Node.Position = player.Node.Position + player.Node.Forward * 2f;
        zoneObj.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        // The sphere's centre is 0.9 m up, so at ground level it reaches √(1.7² − 0.9²) ≈ 1.44 m,
        // less than its full radius. The outline's scale of 3.4 below is twice 1.7; change the two
        // together.
        var volume = zoneObj.Add(new SphereCollider { Radius = 1.7f, IsTrigger = true, Center = new Vector3(0, 0.9f, 0) });
        var outline = scene.CreateObject("Outline", zoneObj);
        outline.Node.LocalPosition = new Vector3(0, 0.08f, 0);
        outline.Node.LocalScale = new Vector3(3.4f, 1, 3.4f);
        MeshRenderer.On(outline, Mesh.Ring, new Material("Zone Outline", Color.FromHex(0xFFFFFF, 0.55f)));
        var rings = new List<Node>();
        for (int i = 0; i < 4; i++)
        {
            var ring = scene.CreateObject($"Convince Ring {i + 1}", zoneObj);
            // Each ring lies 1 cm above the one before, from 0.10 to 0.13 m and over the outline
            // at 0.08 m, so no two share a plane. Their scales shrink inward: 2.6, 2.25, 1.9,
            // 1.55.
            ring.Node.LocalPosition = new Vector3(0, 0.1f + i * 0.01f, 0);
            ring.Node.LocalScale = new Vector3(2.6f - i * 0.35f, 1, 2.6f - i * 0.35f);
            // One material per ring, so that recolouring one ring's material cannot tint the
            // others.
            var material = new Material($"Ring {i + 1}", Color.FromHex(0xFFE066), Color.FromHex(0x665500));
            ring.Add(new ConvinceCircle
            {
                image = MeshRenderer.On(ring, Mesh.Ring, material), normalColor = Color.FromHex(0xFFE066), redColor = Color.FromHex(0xE63946),
            });
            ring.SetActive(false);
            rings.Add(ring.Node);
        }
        var zone = zoneObj.Add(new Detector
        {
            convincingCircles = rings, _collider = volume, playerT = player.Node, mainOutline = outline.Node, megaPhone = megaphone,
            itemPlace = itemPlace, playerController = player, playerAnimator = animator,
        });
        zoneObj.Add(new CrowdVoices { zone = zone });
        zoneObj.Add(new ZoneLook { zone = zone });
        return zone;
    }

    /// <summary>The look a dead person's body darkens toward.</summary>
    static readonly Material CorpseLook = new("Corpse", Color.FromHex(0x26262B));

    /// <summary>
    /// Builds one complete person and returns it inactive; whoever clones it must activate the
    /// clone, as PopulatePaths and CityCrowds do.
    /// </summary>
    static SceneObject Bystander(Scene scene, Node parent, string name, Outfit outfit, PersonAttack attack, Material crowdLook, PlayerController player, JoystickManager joystick, Detector zone)
    {
        var o = scene.CreateObject(name, parent);
        o.Tag = "People";
        o.Layer = CityLayers.People;
        o.Add(new RigidBody { Mass = 65, Drag = 2f, RotationLock = RotationLock.All });
        // The centre is half the height, which puts the capsule's bottom at the object's origin,
        // at the feet.
        o.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.75f, Center = new Vector3(0, 0.875f, 0) });
        o.Add(new NavAgent { Radius = 0.35f, Speed = 1.4f, Acceleration = 10f });
        // The controller is chosen by the same attack that is passed to CityThrows.Arm below; the
        // two must agree, since the attack clip calls the events of its own throw.
        var look = HumanoidBuilder.Build(o, outfit, HumanoidControllers.Person(attack));
        HumanoidBuilder.ShareTop(look);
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
        // A zero scale on the parent hides the glow even while the lamp is active. LampMarker and
        // PeopleController both receive this same node, so both see any change to its scale.
        light.Node.LocalScale = Vector3.Zero;
        var marker = lamp.Add(new LampMarker { glow = light.Node, bulb = bulb.Node });
        lamp.SetActive(false);

        var sensor = scene.CreateObject("Officer Sensor", o);
        sensor.Layer = CityLayers.CrowdSensor;
        // The sensor's node sits at the chest and its sphere on the node, so that the scale a gun
        // gives the node widens the sphere around the person instead of lifting it into the sky.
        // At the node's own scale of 12 the sphere reaches 5 m; a gun's scale of 35 makes that about
        // 15 m, just past the gun's reach, rather than the whole city.
        sensor.Node.LocalPosition = new Vector3(0, 0.9f, 0);
        sensor.Node.LocalScale = new Vector3(SensorScale);
        // Dividing by SensorScale keeps the reach at 5 m if that constant changes, but the reach
        // under a gun's scale does shift with it: 5 / 12 × 35 ≈ 14.6 m now.
        var sensorVolume = sensor.Add(new SphereCollider { Radius = 5f / SensorScale, IsTrigger = true });
        var detector = sensor.Add<PeopleDetector>();
        // Off until the person is convinced; CityCrowds.Convert switches it on through
        // peopleDetectorScript.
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
            walkSpeed = 1.4f, runSpeed = 3.2f, convincingRate = 0.9f, itemPlace = rig.HandSocket, gunOutput = CityPlayer.Muzzle(scene, rig),
        });
        var ragdoll = HumanoidLimbs.Add<PeopleRagdollManager>(rig, CityLayers.Limbs);
        ragdoll.peopleController = person;
        ragdoll.model = look.Torso;
        // Recorded while the torso still wears its outfit, before convincedMaterial can replace
        // it.
        ragdoll.modelMat = look.Torso!.Material;
        ragdoll.darkMat = CorpseLook;
        person.ragdollManager = ragdoll;
        // The detector, picker and marker were created before the person they serve, so their
        // references back to it are set only now.
        detector.peopleController = person;
        picker.peopleController = person;
        marker.person = person;
        person.pickUpper = pickUpper;
        CityThrows.Arm(scene, person, rig.HandSocket!, attack);
        o.SetActive(false);
        return o;
    }

    static void PopulatePaths(Scene scene, CityScene.Parts city, List<SceneObject> templates, int count, List<PeopleController> walkers)
    {
        var random = new GameRandom(scene.Seed ^ 0xB0B);
        var people = scene.CreateObject("People");
        for (int i = 0; i < count; i++)
        {
            // Paths are dealt out in turn, so their head counts differ by at most one. With a
            // count above zero there must be at least one path, or the remainder fails.
            var path = city.Paths[i % city.Paths.Length];
            int legs = path.ChildCount;
            // A path is a closed loop with as many legs as points: with four points, leg 3 runs
            // from point 3 back to point 0. The leg, the fraction along it and the template are
            // drawn in this order, and reordering the draws rearranges the city for a given seed.
            int leg = random.Range(0, legs);
            float t = random.Value();
            var a = path.GetChild(leg).Position;
            var b = path.GetChild((leg + 1) % legs).Position;
            var at = MathX.Lerp(a, b, t);
            var person = scene.Instantiate(templates[random.Range(0, templates.Count)], at, MathX.LookRotation(b - a, Vector3.UnitY), people.Node);
            var controller = person.GetComponent<PeopleController>()!;
            controller.SetPath(path);
            // The next target is the far end of the leg, the way the person already faces, so it
            // walks on instead of turning back.
            controller.pointIndex = (leg + 1) % legs;
            // Activated last, so that the path and target are in place before the person first
            // runs.
            person.SetActive(true);
            walkers.Add(controller);
        }
    }
}
