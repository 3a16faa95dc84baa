using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Game.Vehicles;

/// <summary>
/// The drivable car. The joystick steers it; this only shows the driver figure once the player
/// has climbed in. The tuning values are kept for designers but no logic reads them.
/// </summary>
public sealed class CarController : Component
{
    /// <summary>Tuning value; read by nothing.</summary>
    public float moveSpeed = 50f;

    /// <summary>Tuning value; read by nothing.</summary>
    public float drag = 0.98f;

    /// <summary>Tuning value; read by nothing.</summary>
    public float maxSpeed = 15f;

    /// <summary>Tuning value; read by nothing.</summary>
    public float steerAngle = 20f;

    /// <summary>Tuning value; read by nothing.</summary>
    public float traction = 1f;

    /// <summary>Read by nothing.</summary>
    public Vector3 moveForce;

    /// <summary>The car's rigid body; read by nothing here (the joystick holds its own).</summary>
    public RigidBody? rb;

    /// <summary>Read by nothing.</summary>
    public float currentSpeed;

    /// <summary>The driver figure inside the car, inactive until the player gets in.</summary>
    public SceneObject? playerGhost;

    /// <summary>Shows the driver figure.</summary>
    public void ActivatePlayerGhost() => playerGhost?.SetActive(true);
}
