using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.Physics;
using Megaphone.Game.Player;

namespace Megaphone.Game.Frame;

/// <summary>
/// The floating joystick: the only place where the user's touch enters the game. It shows a
/// joystick where the finger went down, turns the drag into a direction and a strength, and drives
/// the player (or, once driving, the car) through its rigid body's velocity and its node's heading.
/// With no finger down, WASD, the arrow keys or a gamepad's left stick make the same drag: keys at
/// full strength, the stick as far as it is tilted, so every rule that reads the drag holds for them.
/// </summary>
public sealed class JoystickManager : Component
{
    /// <summary>The knob image; a child of the base, so hiding the base hides it too.</summary>
    [Required] public Node? joystickIn;

    /// <summary>The base (ring) image, shown only while a finger is down.</summary>
    [Required] public Node? joystickOut;

    /// <summary>The player's node, turned while walking.</summary>
    [Required] public Node? player;

    /// <summary>The drivable car's node.</summary>
    public Node? carT;

    /// <summary>Touch-down point: pointer x and y in screen pixels, z the world z of this component's node.</summary>
    public Vector3 pointA;

    /// <summary>Clamped drag offset divided by 100.</summary>
    public Vector3 dir;

    /// <summary>This component's own interface node, found before the first frame.</summary>
    public Node? rect;

    /// <summary>Frame time of the current frame (s).</summary>
    public float theTime;

    /// <summary>Drag strength: 0 with no finger down, up to the horizontal scale of <see cref="rect"/>.</summary>
    [NoCopy] public float dirMag;

    /// <summary>Walking speed factor written by the player: 0.7 while attacking, 1 otherwise.</summary>
    [NoCopy] public float attackFactor = 1f;

    /// <summary>Smoothed speed shared by walking and driving (m/s).</summary>
    public float currentSpeed;

    /// <summary>Rate at which "Magnitude" follows the drag while moving (1/s).</summary>
    public float startAnimSpeed = 4f;

    /// <summary>Rate at which "Magnitude" falls to 0 when not moving (1/s).</summary>
    public float stopAnimSpeed = 6f;

    /// <summary>Walking speed at drag strength 1 (m/s).</summary>
    public float playerMoveSpeed = 6f;

    /// <summary>Turning rate of the player (1/s).</summary>
    public float playerRotSpeed = 10f;

    /// <summary>Rate at which the speed rises toward its target (1/s).</summary>
    public float accelerationSpeed = 3f;

    /// <summary>Rate at which the speed falls toward 0 (1/s).</summary>
    public float loweringSpeed = 5f;

    /// <summary>Driving speed at drag strength 1 (m/s).</summary>
    public float carMoveSpeed = 6f;

    /// <summary>Turning rate of the car, also scaled by the drag strength (1/s).</summary>
    public float carRotSpeed = 7f;

    /// <summary>The player's animation controller.</summary>
    [Required] public Animator? playerAnimator;

    /// <summary>The player's rigid body.</summary>
    [Required] public RigidBody? playerRb;

    /// <summary>The drivable car's rigid body.</summary>
    public RigidBody? carRb;

    /// <summary>The player.</summary>
    [Required] public PlayerController? playerController;

    /// <summary>Driving mode; set when the player takes the car, never cleared.</summary>
    public bool isDriving;

    /// <summary>Stick tilts below this count as rest: a worn stick never centres exactly.</summary>
    public float stickDeadZone = 0.15f;

    int magnitude = -1;

    /// <inheritdoc/>
    /// <summary>Pixels per unit of the interface the joystick is drawn on: its parent's scale, 1 on an unscaled interface.</summary>
    public float InterfaceScale => Node.Parent is { } parent && parent.LossyScale.X is > 0 and var k && float.IsFinite(k) ? k : 1f;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        joystickOut!.Object.SetActive(false);
        rect = Node;
        magnitude = playerAnimator!.ParameterId("Magnitude");
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (playerController!.isDead) return;
        // A paused scene steers nothing: a click on the pause menu is no drag.
        if (Time.TimeScale == 0)
        {
            dirMag = 0;
            joystickOut!.Object.SetActive(false);
            return;
        }
        var input = Input;
        float dt = Time.DeltaTime;
        if (input.GetPointerDown())
        {
            var p = input.PointerPosition;
            var at = new Vector3(p.X, p.Y, Node.Position.Z);
            joystickOut!.Position = at;
            joystickIn!.Position = at;
            pointA = at;
            joystickOut.Object.SetActive(true);
        }
        theTime = dt;

        if (input.GetPointer())
        {
            var p = input.PointerPosition;
            var offset = new Vector3(p.X, p.Y, 0) - pointA;
            // The drag is measured in the interface's units, so a joystick drawn larger on a larger
            // window takes a longer drag for the same strength; at the interface's own size a unit is a pixel.
            float unit = InterfaceScale;
            float limit = 100f * rect!.LocalScale.X * unit;
            float length = offset.Length();
            if (!float.IsFinite(length)) offset = FarDrag(new Vector3(p.X, p.Y, 0), pointA, limit);
            else if (length > limit) offset = Vector3.Normalize(offset) * limit;
            Steer(offset / (100f * unit), dt);
            joystickIn!.Position = pointA + dir * (100f * unit);
        }
        else if (KeysAndStick(input) is var held && held != Vector2.Zero)
        {
            // A full-strength drag reaches the knob's limit, which is the interface's scale.
            Steer(new Vector3(held * rect!.LocalScale.X, 0), dt);
        }
        else
        {
            dirMag = 0;
            currentSpeed = MathX.Lerp(currentSpeed, 0, theTime * loweringSpeed);
            FadeMagnitude(0, stopAnimSpeed);
        }

        if (input.GetPointerUp())
        {
            joystickOut!.Object.SetActive(false);
            joystickIn!.Position = Vector3.Zero;
        }
    }

    void Steer(Vector3 drag, float dt)
    {
        dir = drag;
        var flat = new Vector3(dir.X, 0, dir.Y);
        dirMag = flat.Length();
        bool moving = !MathX.IsZero(flat);
        if (isDriving) Drive(flat, moving, dt);
        else Walk(flat, moving, dt);
    }

    /// <summary>
    /// The drag the keys or the stick make, up to length 1 (screen up is forward): the keys when
    /// any is held, each at full strength and diagonals no faster; else the stick past its dead zone.
    /// </summary>
    Vector2 KeysAndStick(Engine.Input.Input input)
    {
        float x = 0, y = 0;
        if (input.GetKey(Key.D) || input.GetKey(Key.Right)) x += 1;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left)) x -= 1;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up)) y += 1;
        if (input.GetKey(Key.S) || input.GetKey(Key.Down)) y -= 1;
        if (x != 0 || y != 0) return Vector2.Normalize(new Vector2(x, y));
        var stick = input.Stick;
        float tilt = stick.Length();
        if (tilt <= stickDeadZone) return Vector2.Zero;
        // Past the dead zone the strength starts again from 0, so a slight tilt is a slow walk.
        return stick / tilt * MathF.Min(1, (tilt - stickDeadZone) / (1 - stickDeadZone));
    }

    /// <summary>
    /// The clamped offset of a drag so long that single precision overflows on the way (its
    /// difference or its length is infinite): the same direction, worked out in double precision,
    /// at the knob's limit. A drag that long is always at the limit.
    /// </summary>
    static Vector3 FarDrag(Vector3 at, Vector3 from, float limit)
    {
        double x = (double)at.X - from.X, y = (double)at.Y - from.Y, z = (double)at.Z - from.Z;
        double scale = limit / Math.Sqrt(x * x + y * y + z * z);
        return new Vector3((float)(x * scale), (float)(y * scale), (float)(z * scale));
    }

    void Walk(Vector3 flat, bool moving, float dt)
    {
        if (moving)
        {
            currentSpeed = MathX.Lerp(currentSpeed, playerMoveSpeed * dirMag * attackFactor, theTime * accelerationSpeed);
            playerRb!.Velocity = Vector3.Normalize(flat) * currentSpeed;
            FadeMagnitude(dirMag, startAnimSpeed);
            if (!playerController!.isAttacking)
                player!.Rotation = MathX.Slerp(player.Rotation, MathX.LookRotation(flat, Vector3.UnitY), playerRotSpeed * dt);
        }
        else
        {
            currentSpeed = MathX.Lerp(currentSpeed, 0, theTime * loweringSpeed);
            FadeMagnitude(0, stopAnimSpeed);
        }
    }

    void Drive(Vector3 flat, bool moving, float dt)
    {
        if (moving)
        {
            currentSpeed = MathX.Lerp(currentSpeed, carMoveSpeed * dirMag, theTime * accelerationSpeed);
            // A scene without a car cannot drive; the mode then only smooths the speed.
            if (carT is null || carRb is null) return;
            carRb.Velocity = carT.Forward * currentSpeed;
            carT.Rotation = MathX.Slerp(carT.Rotation, MathX.LookRotation(flat, Vector3.UnitY), carRotSpeed * dirMag * dt);
        }
        else
        {
            currentSpeed = MathX.Lerp(currentSpeed, 0, theTime * loweringSpeed);
        }
    }

    void FadeMagnitude(float goal, float rate)
    {
        var animator = playerAnimator!;
        animator.SetFloat(magnitude, MathX.Lerp(animator.GetFloat(magnitude), goal, theTime * rate));
    }
}
