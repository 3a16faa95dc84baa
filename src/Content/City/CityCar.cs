using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Combat;
using Megaphone.Game.Frame;
using Megaphone.Game.Player;
using Megaphone.Game.Vehicles;

namespace Megaphone.Content.City;

/// <summary>
/// The drivable car: an open-topped convertible parked at the western end of the southern street,
/// with the driver figure the player becomes once it walks into it, wired into the joystick's
/// driving mode.
/// </summary>
public static class CityCar
{
    /// <summary>Where the car is parked: on the roadway past the end of the sidewalk paths, out of the crowd's way.</summary>
    public static readonly Vector3 Parking = new(-57f, 0, -20f);

    /// <summary>The car's heading where it is parked (degrees about the vertical): facing east, into the city.</summary>
    public const float ParkingHeading = 90f;

    /// <summary>Builds the car and hands its node and body to <paramref name="joystick"/>.</summary>
    public static CarController Build(Scene scene, PlayerController player, JoystickManager joystick)
    {
        var car = scene.CreateObject("Drivable Car");
        car.Tag = "Car";
        car.Layer = CityLayers.Car;
        car.Node.SetPositionAndRotation(Parking, MathX.FromEulerDegrees(0, ParkingHeading, 0));
        // Turning about the vertical only: the joystick turns it, and a crash must not roll it over.
        var body = car.Add(new RigidBody { Mass = 1200, Drag = 1.5f, AngularDrag = 4f, RotationLock = RotationLock.X | RotationLock.Z });
        // Transient: a car driven about leaves any box the pair search could widen for it.
        car.Add(new BoxCollider { Size = new Vector3(1.9f, 1.3f, 4.3f), Center = new Vector3(0, 0.65f, 0), Transient = true });
        Look(scene, car);
        var ghost = Driver(scene, car);
        // The damage volume knocks down every officer the car drives into: a little larger than the car.
        var damage = scene.CreateObject("Damage Volume", car);
        damage.Layer = CityLayers.ThrownSensor;
        damage.Add(new BoxCollider { Size = new Vector3(2.3f, 1.6f, 4.8f), Center = new Vector3(0, 0.8f, 0), IsTrigger = true, Transient = true });
        damage.Add<CarDamager>();

        joystick.carT = car.Node;
        joystick.carRb = body;
        return car.Add(new CarController { rb = body, playerGhost = ghost });
    }

    static void Look(Scene scene, SceneObject car)
    {
        var paint = Outfits.Solid(0xF2762E);
        var trim = Outfits.Solid(0xF4F4F0);
        var dark = Outfits.Solid(0x22252A);
        Part(scene, car, "Body", Mesh.Box, new Vector3(0, 0.6f, 0), new Vector3(1.8f, 0.7f, 4.2f), paint).BlobShadowRadius = 2.3f;
        Part(scene, car, "Stripe", Mesh.Box, new Vector3(0, 0.96f, 0.9f), new Vector3(0.35f, 0.02f, 2.1f), trim);
        Part(scene, car, "Seats", Mesh.Box, new Vector3(0, 1.05f, -0.75f), new Vector3(1.5f, 0.4f, 0.25f), dark);
        Part(scene, car, "Windscreen", Mesh.Box, new Vector3(0, 1.2f, 0.35f), new Vector3(1.6f, 0.45f, 0.05f), new Material("Windscreen", new Color(0.6f, 0.85f, 1f, 0.5f)))
            .Node.LocalRotation = MathX.FromEulerDegrees(-25, 0, 0);
        foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
            Part(scene, car, "Wheel", Mesh.Cylinder, new Vector3(x, 0.35f, z), new Vector3(0.7f, 0.13f, 0.7f), dark)
                .Node.LocalRotation = MathX.FromEulerDegrees(0, 0, 90);
    }

    /// <summary>The driver: the player's figure seated low behind the windscreen, hidden until the player gets in.</summary>
    static SceneObject Driver(Scene scene, SceneObject car)
    {
        var ghost = scene.CreateObject("Player Ghost", car);
        ghost.Node.LocalPosition = new Vector3(-0.4f, -0.45f, -0.45f);
        HumanoidBuilder.Build(ghost, Outfits.Player, HumanoidControllers.Driver);
        ghost.SetActive(false);
        return ghost;
    }

    static MeshRenderer Part(Scene scene, SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Material material)
    {
        var o = scene.CreateObject(name, parent);
        o.Node.LocalPosition = at;
        o.Node.LocalScale = scale;
        return MeshRenderer.On(o, mesh, material);
    }
}
