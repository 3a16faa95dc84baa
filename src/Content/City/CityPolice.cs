using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.UI;
using Megaphone.Game.Combat;
using Megaphone.Game.Player;
using Megaphone.Game.Police;
using Megaphone.Game.Ragdoll;

namespace Megaphone.Content.City;

/// <summary>The police of the city: a <see cref="BuildingManager"/> on every building and its guards.</summary>
public static class CityPolice
{
    /// <summary>Guards per building, in <see cref="CityLayout.Buildings"/> order.</summary>
    public static readonly int[] Guards = [3, 4, 2, 3, 4, 3, 4];

    /// <summary>Buildings that produce loose items rather than people.</summary>
    // The two corner buildings that face the streets north and south: a fan of items, which
    // spreads along world x, lands along the sidewalk the bystanders walk rather than across it.
    public static readonly bool[] MakesItems = [true, false, false, false, false, false, true];

    /// <summary>Height above the doorstep an item building throws from (m).</summary>
    const float ThrowHeight = 1.3f;

    /// <summary>How far above the level an item building throws (rad).</summary>
    const float ThrowPitch = 0.55f;

    /// <summary>Builds the buildings' production and their guards; returns every officer.</summary>
    public static List<PoliceController> Build(Scene scene, CityScene.Parts city, PlayerController player, CityEffects effects, List<SceneObject> peopleTemplates,
        CityItems.Templates items)
    {
        var officers = new List<PoliceController>();
        var random = new GameRandom(scene.Seed ^ 0xC0B);
        var root = scene.CreateObject("Police");
        for (int b = 0; b < CityLayout.Buildings.Length; b++)
        {
            var plan = CityLayout.Buildings[b];
            // The building's logic sits at its entrance, facing the street, so that products leave by
            // the door. An item building throws from the doorway in an arc, far enough to reach the
            // sidewalk the bystanders walk, where the crowd passes over what it threw.
            var building = scene.CreateObject("Entrance", city.Buildings[b]);
            var (lift, pitch) = MakesItems[b] ? (ThrowHeight, ThrowPitch) : (0f, 0f);
            var facing = plan.Front * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
            building.Node.SetPositionAndRotation(plan.Door + plan.Front * 0.6f + Vector3.UnitY * lift, MathX.LookRotation(facing, Vector3.UnitY));
            var manager = building.Add(new BuildingManager
            {
                numberOfPolices = Guards[b], peopleCreator = !MakesItems[b], creationTime = MakesItems[b] ? 12f : 9f, howMany = 5,
                item = MakesItems[b] ? (b == 0 ? items.Bat : items.Pipe) : null,
            });
            if (!MakesItems[b]) manager.peopleForIns.AddRange(peopleTemplates);
            var door = scene.CreateObject("People Place", building);
            door.Node.Position = plan.Door + plan.Front * 1.5f;
            manager.peoplePlace = door.Node;
            (manager.productionCanvas, manager.fillingRing) = ProductionDisplay(scene, building, plan);

            var side = Vector3.Cross(Vector3.UnitY, plan.Front);
            for (int g = 0; g < Guards[b]; g++)
            {
                float across = (g - (Guards[b] - 1) * 0.5f) * 2.2f;
                var at = plan.Door + plan.Front * (g % 2 == 0 ? 3.5f : 5f) + side * across;
                var weapon = b == 1 && g == 0 || b == 4 && g == 1 ? OfficerWeapon.Shotgun : b == 6 && g == 2 ? OfficerWeapon.Grenade : OfficerWeapon.Baton;
                officers.Add(Officer(scene, root.Node, $"Officer {b + 1}.{g + 1}", at, plan.Front, weapon, random, player, effects, manager));
            }
        }
        return officers;
    }

    static (SceneObject, FilledImage) ProductionDisplay(Scene scene, SceneObject building, BuildingPlan plan)
    {
        var canvas = scene.CreateObject("Production Display", building);
        canvas.Node.Position = plan.Door + plan.Front * 1.2f + new Vector3(0, 4.2f, 0);
        canvas.Add(new Canvas { Space = CanvasSpace.World, SortingOrder = 2, ReferenceSize = Interface.GameInterface.Reference });
        var back = scene.CreateObject("Ring Back", canvas);
        back.Add(new Image { Shape = ImageShape.Ring, Size = new Vector2(64, 64), RingThickness = 10, Color = Color.FromHex(0x1E2430, 0.55f) });
        var ringObj = scene.CreateObject("Filling Ring", canvas);
        var ring = ringObj.Add(new FilledImage
        {
            Shape = ImageShape.Ring, Size = new Vector2(64, 64), RingThickness = 10, Color = Color.FromHex(0x49D16B),
            FillMethod = FillMethod.Radial, FillAmount = 0, SortingOrder = 1,
        });
        var label = scene.CreateObject("Free", canvas);
        label.Node.LocalPosition = new Vector3(0, 46, 0);
        label.Add(new TextLabel { Text = "FREE!", FontSize = 22, Color = Color.White, Size = new Vector2(100, 28), SortingOrder = 2 });
        canvas.SetActive(false);
        return (canvas, ring);
    }

    /// <summary>
    /// One officer under <paramref name="parent"/>: a guard of <paramref name="building"/>, or with
    /// none an officer that arrives by vehicle (<see cref="PoliceController.freePolices"/>); a
    /// shield officer carries a riot shield on its left arm besides its baton.
    /// </summary>
    internal static PoliceController Officer(Scene scene, Node parent, string name, Vector3 at, Vector3 facing, OfficerWeapon weapon, GameRandom random,
        PlayerController player, CityEffects effects, BuildingManager? building, bool shield = false)
    {
        var o = scene.CreateObject(name, parent);
        o.Tag = "Police";
        o.Layer = CityLayers.Police;
        o.Node.SetPositionAndRotation(at, MathX.LookRotation(facing, Vector3.UnitY));
        o.Add(new RigidBody { Mass = 85, Drag = 2f, RotationLock = RotationLock.All });
        o.Add(new CapsuleCollider { Radius = 0.33f, Height = 1.85f, Center = new Vector3(0, 0.925f, 0) });
        o.Add(new NavAgent { Radius = 0.4f, Speed = 4f, Acceleration = 12f });
        HumanoidBuilder.Build(o, Outfits.Officer(weapon, random), HumanoidControllers.Officer(weapon));
        var rig = o.GetComponent<Rig>()!;
        var prop = HumanoidBuilder.Weapon(scene, weapon);
        HumanoidBuilder.Hold(o.GetComponent<HumanoidBody>()!, prop);
        if (shield) HumanoidBuilder.Shield(scene).Node.SetParent(rig.Bones![HumanoidRig.LowerArmL], keepWorldPose: false);

        var detectorObj = scene.CreateObject("Police Detector", o);
        detectorObj.Layer = CityLayers.PoliceSensor;
        var volume = detectorObj.Add(new SphereCollider { Radius = weapon == OfficerWeapon.Baton ? 6f : 9f, IsTrigger = true, Center = new Vector3(0, 0.9f, 0) });
        var detector = detectorObj.Add<PoliceDetector>();
        var shadow = scene.CreateObject("Shadow", o);
        var officer = o.Add(new PoliceController
        {
            animator = o.GetComponent<Animator>(), detectorCollider = volume, playerController = player, policeDetector = detector,
            fightDistance = weapon == OfficerWeapon.Baton ? 1.5f : 8f, runSpeed = 3.8f, buildingManager = building, freePolices = building is null,
            fakeShadow = shadow, stoneTaker = prop, gunOutput = rig.HandSocket,
            ragdollManager = HumanoidLimbs.Add<PoliceRagdollManager>(rig, CityLayers.Limbs),
        });
        officer.ragdollManager!.policeController = officer;
        effects.Serve(officer);
        detector.policeController = officer;
        return officer;
    }
}
