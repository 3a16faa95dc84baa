/*
 * Extends the playable GameFixture with what crowd tests need: ground to walk on, a convincing
 * zone, a spawner with its paths, and bystanders. Build hands GameFixture a callback that makes
 * the ground, then a CrowdParts, and then runs the caller's own callback. The CrowdParts is
 * complete by that time, so the caller can add people with Bystander and they get the same zone,
 * joystick and material as the template. Afterwards the finished parts are copied into the
 * fixture, which is stepped through the game's own Steps.
 */
using System.Numerics;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.Tests.Support;
using Megaphone.Game.Crowd;

namespace Megaphone.Game.Tests.Support;

/// <summary>The playable fixture plus walkable ground, the convincing zone, the spawner and bystanders.</summary>
public sealed class CrowdFixture
{
    public required GameFixture Game { get; init; }
    public required Detector Zone { get; init; }
    public required PeopleManager Spawner { get; init; }
    public required SceneObject BystanderTemplate { get; init; }
    public required List<Node> Paths { get; init; }
    public required Material Convinced { get; init; }

    public SceneSteps Steps => Game.Steps;

    /// <summary>Animator parameters a person's logic sets.</summary>
    public static AnimatorController PersonController()
    {
        // The parameters exist so that a person's logic can set them and tests can read them. No
        // transition uses them, so the figure stays in its still pose whatever is set.
        var c = new AnimatorController("Person stand-in", 1);
        foreach (var b in new[] { "IsWalking", "IsRunning", "IsSprinting", "IsAttacking", "HasItem", "HasGun" }) c.AddBool(b);
        foreach (var t in new[] { "IsDead", "Pick" }) c.AddTrigger(t);
        var still = new ClipBuilder("Still", 1, 1, true).Hold(0, Vector3.Zero).Build();
        c.AddLayer("Base").AddState("Still", still);
        c.AddLayer("Picking", 0).AddState("Still", still);
        return c;
    }

    /// <summary>
    /// Builds the fixture. <paramref name="paths"/> are waypoint lists (world positions);
    /// <paramref name="build"/> may add more (bystanders via <see cref="Bystander"/>).
    /// </summary>
    public static CrowdFixture Build(Vector3[][]? paths = null, Action<Scene, CrowdParts>? build = null, float convincingRate = 1f)
    {
        // Filled by the callback while the scene is being built, so it can be read only after
        // GameFixture.Build has returned.
        CrowdParts? parts = null;
        var game = GameFixture.Build((s, g) =>
        {
            var ground = s.CreateObject("Ground");
            ground.Node.LocalScale = new Vector3(80, 1, 80);
            // Bystanders carry a NavAgent, which needs a walkable surface under it.
            NavSurface.On(ground);
            // Without paths there is a single one with two waypoints, 40 m apart along x at z =
            // 20. Only null brings this default; an empty array gives a crowd without paths.
            parts = new CrowdParts(s, g, paths ?? [[new(-20, 0, 20), new(20, 0, 20)]], convincingRate);
            build?.Invoke(s, parts);
        });
        return new CrowdFixture
        {
            Game = game, Zone = parts!.Zone, Spawner = parts.Spawner, BystanderTemplate = parts.Template,
            Paths = parts.Paths, Convinced = parts.Convinced,
        };
    }
}

/// <summary>The crowd's objects while the fixture is being built.</summary>
public sealed class CrowdParts
{
    /// <summary>
    /// Kept because Bystander runs after the constructor too, when the caller's callback adds more
    /// people.
    /// </summary>
    readonly Scene scene;
    readonly GameFixtureParts game;
    readonly float convincingRate;

    /// <summary>
    /// The order matters here. Bystander reads Convinced and Zone, so both must be set before the
    /// template is made, and the spawner must exist before it can be given the template.
    /// </summary>
    public CrowdParts(Scene s, GameFixtureParts g, Vector3[][] paths, float convincingRate)
    {
        scene = s;
        game = g;
        this.convincingRate = convincingRate;
        Convinced = new Material("Crowd", Color.FromHex(0xFF6A00));
        var player = g.Player.Object;
        var megaphone = s.CreateObject("Megaphone", player);
        // The megaphone starts at scale zero, so it cannot be seen at first.
        megaphone.Node.LocalScale = Vector3.Zero;

        var zoneObj = s.CreateObject("Convince zone");
        // A kinematic body without gravity stays where code puts it and does not fall or get
        // pushed.
        zoneObj.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        // The detector receives this same collider as _collider, so the two share one radius, 1.5
        // at the start.
        var volume = zoneObj.Add(new SphereCollider { Radius = 1.5f, IsTrigger = true });
        var rings = new List<Node>();
        for (int i = 0; i < 3; i++)
        {
            var ring = s.CreateObject($"Ring {i}", zoneObj);
            ring.Add(new ConvinceCircle { image = MeshRenderer.On(ring, Mesh.Plane, new Material("Ring", Color.White)) });
            // The rings start switched off. As children of the zone they move with it.
            ring.SetActive(false);
            rings.Add(ring.Node);
        }
        var spawnerObj = s.CreateObject("People manager");
        Paths = new List<Node>();
        var pathRoot = s.CreateObject("Paths");
        for (int i = 0; i < paths.Length; i++)
        {
            var path = s.CreateObject($"Path {i}", pathRoot);
            // Each waypoint becomes a child of its path in array order, and its position is set in
            // world space, as the parameter promises.
            foreach (var p in paths[i]) s.CreateObject("Waypoint", path).Node.Position = p;
            Paths.Add(path.Node);
        }
        Zone = zoneObj.Add(new Detector
        {
            convincingCircles = rings, _collider = volume, playerT = player.Node, megaPhone = megaphone.Node,
            playerController = g.Player, playerAnimator = g.Animator,
        });
        Spawner = spawnerObj.Add(new PeopleManager { peoplePaths = Paths, playerT = player.Node });
        // Set afterwards because the spawner is created after the zone.
        Zone.peopleManager = Spawner;
        var templates = s.CreateObject("Templates");
        // The template is kept under an inactive parent; its own active flag is not touched.
        templates.SetActive(false);
        Template = Bystander("Bystander", Vector3.Zero, templates.Node);
        Spawner.peopleForIns.Add(Template);
    }

    public Detector Zone { get; }
    public PeopleManager Spawner { get; }
    public SceneObject Template { get; }
    public List<Node> Paths { get; }
    public Material Convinced { get; }

    /// <summary>A bystander with body, collider, agent, animator, lamp and renderer, tagged "People".</summary>
    public SceneObject Bystander(string name, Vector3 at, Node? parent = null)
    {
        var s = scene;
        var o = s.CreateObject(name, parent);
        o.Tag = "People";
        // Set after the parent is given, so "at" is a world position whatever the parent is.
        o.Node.Position = at;
        // Gravity is off and rotation locked, so physics can neither drop the person nor tip them
        // over.
        o.Add(new RigidBody { UseGravity = false, RotationLock = RotationLock.All });
        // The centre is half the height, 0.85 of 1.7, so the capsule's lower end lies at the
        // person's origin, on the ground.
        o.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.7f, Center = new Vector3(0, 0.85f, 0) });
        o.Add(new NavAgent { Radius = 0.3f, Acceleration = 30f });
        var pelvis = s.CreateObject("Pelvis", o);
        var rig = o.Add(new Rig
        {
            Layout = new RigLayout("One bone", [new RigBoneInfo("Pelvis", -1, Vector3.Zero, Vector3.UnitY, 1, 0.2f)]),
            Bones = [pelvis.Node],
        });
        var animator = o.Add(new Animator { Controller = CrowdFixture.PersonController(), Rig = rig });
        var body = s.CreateObject("Body", o);
        // Each person gets an outfit material of their own, while Convinced is one shared object
        // that a test can compare by reference.
        var renderer = MeshRenderer.On(body, Mesh.Capsule, new Material("Outfit", Color.FromHex(0x3366AA)));
        var lamp = s.CreateObject("Lamp", o);
        lamp.Node.LocalPosition = new Vector3(0, 2.3f, 0);
        var light = s.CreateObject("Light", lamp);
        // The lamp starts switched off, and its light with it as a child.
        lamp.SetActive(false);
        // The rate given to Build reaches each person here, the template included, so it holds for
        // the whole fixture.
        o.Add(new PeopleController
        {
            playerT = game.Player.Node, animator = animator, playerDetector = Zone, modelRenderer = renderer,
            convincedMaterial = Convinced, joystickManager = game.Joystick, lightOfLamp = light.Node, lamp = lamp,
            convincingRate = convincingRate, walkSpeed = 1.5f, runSpeed = 3f,
        });
        return o;
    }
}
