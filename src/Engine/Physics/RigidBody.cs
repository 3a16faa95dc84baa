using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (and cleared after it).</summary>
    Force,
    /// <summary>An impulse in newton-seconds: the velocity changes by impulse ÷ mass at once.</summary>
    Impulse,
}

/// <summary>Axes about which a body may not turn.</summary>
[Flags]
public enum RotationLock
{
    /// <summary>Free to turn.</summary>
    None = 0,
    /// <summary>No turning about world X.</summary>
    X = 1,
    /// <summary>No turning about world Y.</summary>
    Y = 2,
    /// <summary>No turning about world Z.</summary>
    Z = 4,
    /// <summary>No turning at all: the body stays as its node is turned (upright characters).</summary>
    All = X | Y | Z,
}

/// <summary>
/// A body the physics moves. After each physics step it writes its node's world pose; writing the
/// node (position or rotation) yourself teleports the body there on the next step.
/// </summary>
/// <remarks>
/// <para>A body locked against all rotation (<see cref="RotationLock.All"/>) is an upright
/// character: it moves in the engine's own light character loop (gravity, forces, collisions with
/// static geometry, mass-weighted separation from other characters and solver bodies). Its
/// rotation is its node's; turn the node to turn it. Every other body is solved in full (ragdoll
/// limbs, thrown items, cars). Both kinds offer the same members and meet each other's colliders.</para>
/// <para>A kinematic body is moved only by its node or by <see cref="MovePosition"/> /
/// <see cref="MoveRotation"/>; it ignores gravity and forces and pushes dynamic bodies out of its way.</para>
/// </remarks>
public sealed class RigidBody : Component, INodeWatcher
{
    internal BodyKind kind;
    internal int slot = -1;
    internal int depth;
    /// <summary>The ragdoll this body is a limb of, if any: limbs of one ragdoll never collide.</summary>
    internal Ragdoll? ragdoll;
    /// <summary>The live joints this body is one side of (as the joint's own body or its connected one).</summary>
    internal List<Joint>? joints;
    internal SolverBody? solver;
    float mass = 1f;
    Vector3 velocity;
    Vector3 angularVelocity;
    bool isKinematic;
    bool useGravity = true;
    float drag;
    float angularDrag = 0.05f;
    RotationLock rotationLock;
    internal Vector3 pendingForce;
    internal Vector3 pendingTorque;
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal bool hasMoveRotation;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal bool sleeping;

    /// <summary>Mass (kg), finite and &gt; 0. Default: 1.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) Refuse(nameof(Mass), $"must be a finite number > 0, got {value}");
            mass = value;
            if (slot >= 0) Scene.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Linear velocity (m/s). Setting it wakes the body; ignored by kinematic bodies, whose velocity is that of their motion.</summary>
    public Vector3 Velocity
    {
        get => VelocityIn(Scene.Physics);
        set => SetVelocityIn(Scene.Physics, value);
    }

    // Velocity through the scene's physics given by a caller that holds it, so that a walk over
    // a crowd's bodies does not load each body's object only to find the scene.
    internal Vector3 VelocityIn(PhysicsWorld physics) => slot >= 0 ? physics.GetVelocity(this) : velocity;

    internal void SetVelocityIn(PhysicsWorld physics, Vector3 value)
    {
        if (!MathX.IsFinite(value)) Refuse(nameof(Velocity), $"must be finite, got {value}", always: true);
        if (slot >= 0) physics.SetVelocity(this, value);
        else velocity = value;
    }

    /// <summary>Angular velocity (rad/s about world axes). Always zero on upright characters.</summary>
    public Vector3 AngularVelocity
    {
        get => slot >= 0 ? Scene.Physics.GetAngularVelocity(this) : angularVelocity;
        set
        {
            if (!MathX.IsFinite(value)) Refuse(nameof(AngularVelocity), $"must be finite, got {value}", always: true);
            if (slot >= 0) Scene.Physics.SetAngularVelocity(this, value);
            else angularVelocity = value;
        }
    }

    /// <summary>A kinematic body follows its node (or its move targets) and is not moved by forces, gravity or contacts. Default: false.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (slot >= 0) Scene.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Whether the scene's gravity pulls the body. Default: true.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value) return;
            useGravity = value;
            if (slot >= 0) Scene.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Linear damping (1/s), ≥ 0: velocity shrinks by the factor 1 / (1 + drag × dt) each step. Default: 0.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!float.IsFinite(value) || value < 0) Refuse(nameof(Drag), $"must be a finite number ≥ 0, got {value}");
            drag = value;
            if (slot >= 0) Scene.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Angular damping (1/s), ≥ 0. Default: 0.05.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0) Refuse(nameof(AngularDrag), $"must be a finite number ≥ 0, got {value}");
            angularDrag = value;
            if (slot >= 0) Scene.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Axes the body may not turn about. <see cref="RotationLock.All"/> makes it an upright character. Default: none.</summary>
    public RotationLock RotationLock
    {
        get => rotationLock;
        set
        {
            if (rotationLock == value) return;
            rotationLock = value;
            if (slot >= 0) Scene.Physics.Rebuild(this);
        }
    }

    /// <summary>True for a body moved by the light character loop (locked against all rotation).</summary>
    public bool IsCharacter => rotationLock == RotationLock.All;

    /// <summary>True while the body rests and is skipped by the step; any velocity, force or move wakes it.</summary>
    public bool IsSleeping => slot >= 0 ? Scene.Physics.IsSleeping(this) : sleeping;

    /// <summary>Puts the body to sleep until something wakes it.</summary>
    public void Sleep()
    {
        if (slot >= 0) Scene.Physics.SetSleeping(this, true);
        else sleeping = true;
    }

    /// <summary>Wakes the body.</summary>
    public void WakeUp()
    {
        if (slot >= 0) Scene.Physics.SetSleeping(this, false);
        else sleeping = false;
    }

    /// <summary>
    /// Applies a force (N, over the next step) or an impulse (N·s, at once) through the centre of
    /// mass. Ignored by kinematic bodies.
    /// </summary>
    /// <exception cref="ArgumentException">The vector is not finite.</exception>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(force)) Refuse(nameof(AddForce), $"force must be finite, got {force}", always: true);
        if (isKinematic) return;
        if (mode == ForceMode.Impulse)
        {
            if (slot >= 0) Scene.Physics.ApplyImpulse(this, force, null);
            else velocity += force / mass;
        }
        else pendingForce += force;
        WakeUp();
    }

    /// <summary>
    /// Applies a force or impulse at a world point: off the centre it also turns the body (upright
    /// characters take only the push).
    /// </summary>
    /// <exception cref="ArgumentException">The vector or the point is not finite.</exception>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(force)) Refuse(nameof(AddForceAtPosition), $"force must be finite, got {force}", always: true);
        if (!MathX.IsFinite(point)) Refuse(nameof(AddForceAtPosition), $"point must be finite, got {point}", always: true);
        if (isKinematic) return;
        if (mode == ForceMode.Impulse)
        {
            if (slot >= 0) Scene.Physics.ApplyImpulse(this, force, point);
            else velocity += force / mass;
        }
        else
        {
            pendingForce += force;
            if (!IsCharacter) pendingTorque += Vector3.Cross(point - Node.Position, force);
        }
        WakeUp();
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> (world, m) during the next step. A kinematic
    /// body sweeps there and pushes dynamic bodies on its way; a dynamic body is placed there.
    /// </summary>
    /// <exception cref="ArgumentException">The position is not finite.</exception>
    public void MovePosition(Vector3 position)
    {
        if (!MathX.IsFinite(position)) Refuse(nameof(MovePosition), $"position must be finite, got {position}", always: true);
        hasMoveTarget = true;
        movePosition = position;
        WakeUp();
    }

    /// <summary>Turns the body to <paramref name="rotation"/> (world) during the next step, like <see cref="MovePosition"/>.</summary>
    /// <exception cref="ArgumentException">The rotation is not finite or zero.</exception>
    public void MoveRotation(Quaternion rotation)
    {
        if (!MathX.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) Refuse(nameof(MoveRotation), $"rotation must be finite and non-zero, got {rotation}", always: true);
        hasMoveRotation = true;
        moveRotation = Quaternion.Normalize(rotation);
        WakeUp();
    }

    /// <summary>This body's node was written (the next step reads it) or re-parented (every body is read again).</summary>
    void INodeWatcher.WatchedNodeChanged(Node node, NodeChange change)
    {
        if ((change & NodeChange.Parent) != 0) Scene.Physics.BodiesMoved(node, change);
        else if (kind == BodyKind.Character) Scene.Physics.CharacterTouched(slot);
    }

    internal Vector3 StoredVelocity { get => velocity; set => velocity = value; }
    internal Vector3 StoredAngularVelocity { get => angularVelocity; set => angularVelocity = value; }

    void Refuse(string field, string message, bool always = false)
    {
        if (always || (Object is not null && Object.Scene.IsLoaded))
            throw new ArgumentException($"{Object?.Path ?? "(detached body)"}: RigidBody.{field} {message}.", field);
    }

    /// <inheritdoc/>
    protected override void OnActivate() => Scene.Physics.AddBody(this);

    /// <inheritdoc/>
    protected override void OnDeactivate() => Scene.Physics.RemoveBody(this);

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        if (!float.IsFinite(mass) || mass <= 0) faults.Add(nameof(Mass), $"mass {mass} must be a finite number > 0 kg.");
        if (!float.IsFinite(drag) || drag < 0) faults.Add(nameof(Drag), "must be a finite number ≥ 0.");
        if (!float.IsFinite(angularDrag) || angularDrag < 0) faults.Add(nameof(AngularDrag), "must be a finite number ≥ 0.");
        if (!MathX.IsFinite(velocity)) faults.Add(nameof(Velocity), "must be finite.");
        if (IsCharacter)
        {
            var list = new List<Collider>();
            Object.GetComponents(list);
            foreach (var c in list)
                if (!c.IsTrigger && c.Shape is ColliderShape.Box or ColliderShape.Mesh)
                    faults.Add("colliders", $"an upright character (rotation locked on all axes) collides as spheres and capsules only; {c.GetType().Name} must be a trigger or another shape.");
        }
    }
}

internal enum BodyKind : byte { None, Character, Solver }
