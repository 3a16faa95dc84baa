/*
 * Sets up a fight for tests: a crowd scene gains a building, guards in front of its door,
 * convinced followers, and shared pools of damage texts and sparks. Build hands CrowdFixture.Build
 * a callback that creates and wires these objects; the callback leaves its results in captured
 * locals, which go into the returned fixture once the scene exists. Fighter makes the animator
 * controller for both sides, and the event name passed to it decides which method a swing calls.
 * Tests then advance time through Steps.
 */
using System.Numerics;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using Megaphone.Engine.UI;
using Megaphone.Game.Combat;
using Megaphone.Game.Crowd;
using Megaphone.Game.Effects;
using Megaphone.Game.Police;

namespace Megaphone.Game.Tests.Support;

/// <summary>The crowd fixture plus one building with its guards, convinced followers and the feedback pools.</summary>
public sealed class FightFixture
{
    /// <summary>
    /// Layer of the detector volumes of guards and followers. Build turns off its collision with
    /// itself, so one detector does not set off another.
    /// </summary>
    public const int SensorLayer = 2;

    public required CrowdFixture Crowd { get; init; }
    public required BuildingManager Building { get; init; }
    public required List<PoliceController> Guards { get; init; }
    public required List<PeopleController> Followers { get; init; }
    public required DamageTextManager DamageTexts { get; init; }
    public required HitPaticleManager Sparks { get; init; }

    public GameFixture Game => Crowd.Game;
    public SceneSteps Steps => Crowd.Steps;

    /// <summary>An animator controller with one looping attack state whose clip calls <paramref name="events"/> at 0.4 s.</summary>
    public static AnimatorController Fighter(string name, params string[] events)
    {
        var c = new AnimatorController(name, 1);
        // Only IsAttacking drives a transition below. The other bools and both triggers have no
        // state that answers them, so setting them leaves the pose unchanged.
        foreach (var b in new[] { "IsWalking", "IsRunning", "IsSprinting", "IsAttacking", "HasItem", "HasGun" }) c.AddBool(b);
        foreach (var t in new[] { "IsDead", "Pick" }) c.AddTrigger(t);
        var still = new ClipBuilder("Still", 1, 1, true).Hold(0, Vector3.Zero).Build();
        var swing = new ClipBuilder("Swing", 1, 0.9f, true).Hold(0, Vector3.Zero);
        // The events share one mark of a looping clip, so while IsAttacking holds, each pass of
        // the swing calls them again. With no names given the swing plays and calls nothing.
        foreach (var e in events) swing.Event(0.4f, e);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", still);
        var attack = layer.AddState("Attack", swing.Build());
        // The same bool is tested in both directions and neither transition asks for an exit time,
        // so clearing IsAttacking can end a swing before it reaches its event.
        idle.AddTransition(attack, 0.05f).When(c.ParameterId("IsAttacking"));
        attack.AddTransition(idle, 0.05f).When(c.ParameterId("IsAttacking"), ConditionMode.IfNot);
        c.AddLayer("Picking", 0).AddState("Still", still);
        return c;
    }

    /// <summary>Builds the fixture; each guard's attack calls <paramref name="guardEvent"/>.</summary>
    public static FightFixture Build(int guards = 2, int followers = 3, Vector3? buildingAt = null, string guardEvent = "HitPeople")
    {
        var at = buildingAt ?? new Vector3(5, 0, 25);
        BuildingManager? building = null;
        var guardList = new List<PoliceController>();
        var followerList = new List<PeopleController>();
        DamageTextManager? texts = null;
        HitPaticleManager? sparks = null;
        var crowd = CrowdFixture.Build(build: (s, c) =>
        {
            s.Physics.SetLayerCollision(SensorLayer, SensorLayer, false);
            var effects = s.CreateObject("Effects");
            texts = effects.Add<DamageTextManager>();
            sparks = effects.Add<HitPaticleManager>();
            // The pooled texts and sparks start inactive. damageTexts and damageCanvases are
            // filled in the same pass, so entry i of one belongs to entry i of the other; keep the
            // two Add calls together.
            for (int i = 0; i < 4; i++)
            {
                var canvas = s.CreateObject($"Damage {i}", effects);
                canvas.Add(new Canvas { Space = CanvasSpace.World });
                var text = s.CreateObject("Text", canvas);
                var label = text.Add(new TextLabel());
                canvas.Add(new DamageText { damageText = label, damageTextT = text.Node, climbingSpeed = 1000 });
                canvas.SetActive(false);
                texts.damageTexts.Add(label);
                texts.damageCanvases.Add(canvas);
                var spark = s.CreateObject($"Spark {i}", effects);
                spark.SetActive(false);
                sparks.hitParticles.Add(spark);
            }

            var house = s.CreateObject("Building");
            house.Node.Position = at;
            var display = s.CreateObject("Display", house);
            display.Add(new Canvas { Space = CanvasSpace.World });
            var ring = s.CreateObject("Ring", display).Add(new FilledImage { FillMethod = FillMethod.Radial });
            display.SetActive(false);
            // Made before the guards because each of them takes it as buildingManager.
            // numberOfPolices has to match the guards the loop below creates, so both come from
            // the same parameter.
            building = house.Add(new BuildingManager { numberOfPolices = guards, productionCanvas = display, fillingRing = ring, creationTime = 5f });
            building.peopleForIns.Add(c.Template);
            var place = s.CreateObject("Door", house);
            place.Node.Position = at + new Vector3(0, 0, -3);
            building.peoplePlace = place.Node;

            for (int g = 0; g < guards; g++)
            {
                var o = s.CreateObject($"Guard {g}");
                o.Tag = "Police";
                // Guards stand in a row 3 m apart, 2 m beyond the door. With the default building
                // at (5, 0, 25) guard 0 is at (3.5, 0, 20) and guard 1 at (6.5, 0, 20); a third
                // would stand at x = 9.5, so the row is centred on the building for two guards.
                o.Node.Position = at + new Vector3(-1.5f + 3f * g, 0, -5);
                o.Add(new RigidBody { UseGravity = false, RotationLock = RotationLock.All });
                o.Add(new CapsuleCollider { Radius = 0.33f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
                o.Add(new NavAgent { Radius = 0.35f, Acceleration = 30f });
                var pelvis = s.CreateObject("Pelvis", o);
                var rig = o.Add(new Rig { Layout = new RigLayout("One", [new RigBoneInfo("Pelvis", -1, Vector3.Zero, Vector3.UnitY, 1, 0.2f)]), Bones = [pelvis.Node] });
                var animator = o.Add(new Animator { Controller = Fighter("Officer stand-in", guardEvent), Rig = rig });
                var detectorObj = s.CreateObject("Detector", o);
                detectorObj.Layer = SensorLayer;
                var volume = detectorObj.Add(new SphereCollider { Radius = 6f, IsTrigger = true });
                var detector = detectorObj.Add<PoliceDetector>();
                var officer = o.Add(new PoliceController
                {
                    animator = animator, detectorCollider = volume, playerController = c.Zone.playerController, policeDetector = detector,
                    buildingManager = building, hitPaticleManager = sparks, damageTextManager = texts, runSpeed = 4f,
                });
                // Officer and detector point at each other. The officer's initializer needs the
                // detector, so the link back can only be set afterwards.
                detector.policeController = officer;
                guardList.Add(officer);
            }

            for (int f = 0; f < followers; f++)
            {
                // Followers start at (3, 0, 3), (4, 0, 3), (5, 0, 3) and so on. With the default
                // building that is about 17 m from the guards, outside the 6 m and 5 m sensors, so
                // a test has to bring the sides together before they sense each other.
                var person = c.Bystander($"Follower {f}", new Vector3(3 + f, 0, 3)).GetComponent<PeopleController>()!;
                person.animator!.Controller = Fighter("Person stand-in", "HitPolice");
                // The flag and the tag are set together because a convinced person is marked by
                // both; they are written directly, without playing out a conversion.
                person.isConvinced = true;
                person.Object.Tag = "Convinced";
                person.hitPaticleManager = sparks;
                person.damageTextManager = texts;
                var sensorObj = s.CreateObject("Officer Sensor", person.Object);
                sensorObj.Layer = SensorLayer;
                person.detectorCollider = sensorObj.Add(new SphereCollider { Radius = 5f, IsTrigger = true });
                person.peopleDetectorScript = sensorObj.Add(new PeopleDetector { peopleController = person });
                followerList.Add(person);
            }
        });
        crowd.Game.Player.hitPaticleManager = sparks;
        crowd.Game.Player.damageTextManager = texts;
        return new FightFixture
        {
            Crowd = crowd, Building = building!, Guards = guardList, Followers = followerList, DamageTexts = texts!, Sparks = sparks!,
        };
    }
}
