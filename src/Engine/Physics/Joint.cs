using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>
/// Joins the rigid body on this object to <see cref="ConnectedBody"/> (or to the world) at an
/// anchor; ragdoll limbs hang together this way. Jointed bodies never collide with each other.
/// Limits are measured from <see cref="RestRotation"/>, or else from the pose in which the joint becomes active.
/// </summary>
/// <remarks>
/// The joint acts while at least one of its bodies is dynamic. A ragdoll whose limbs are all
/// kinematic (alive, following the animation) costs nothing in the solver; the joints take hold as
/// soon as the limbs are made dynamic.
/// </remarks>
public abstract class Joint : Component
{
    internal RigidBody? body;
    internal object? handle;
    internal bool inWorld;
    /// <summary>The connected body the joint was listed with when it joined the world.</summary>
    internal RigidBody? heldBy;
    Vector3 anchor;
    Vector3 axis = Vector3.UnitX;

    /// <summary>The body this one hangs from (the parent limb), or null for a fixed point in the world.</summary>
    public RigidBody? ConnectedBody;

    /// <summary>The joint's pivot in this node's frame (m). Default: the node's origin.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            if (!MathX.IsFinite(value)) Refuse(nameof(Anchor), $"must be finite, got {value}");
            anchor = value;
        }
    }

    /// <summary>The joint's main axis in this node's frame: the twist axis of a ball joint, the turning axis of a hinge. Default: +X.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            if (!MathX.IsFinite(value) || MathX.IsZero(value)) Refuse(nameof(Axis), $"must be finite and non-zero, got {value}");
            axis = value;
        }
    }

    /// <summary>
    /// The rotation of this body in the connected body's frame at which the limits are centred, or
    /// null to centre them on the pose in which the joint takes hold. A ragdoll that goes limp from a
    /// stride or a swing keeps limits measured from its standing pose this way. Default: null.
    /// </summary>
    public Quaternion? RestRotation;

    /// <summary>True while the joint holds its bodies in the solver.</summary>
    public bool IsHolding => handle is not null;

    private protected void Refuse(string field, string message)
    {
        if (Object is not null && Object.Scene.IsLoaded)
            throw new ArgumentException($"{Object.Path}: {GetType().Name}.{field} {message}.", field);
    }

    /// <inheritdoc/>
    protected override void OnActivate() => Scene.Physics.AddJoint(this);

    /// <inheritdoc/>
    protected override void OnDeactivate() => Scene.Physics.RemoveJoint(this);

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        var own = Object.GetComponent<RigidBody>();
        if (own is null) faults.Add("body", "a joint needs a rigid body on its own object; add one or move the joint.");
        else if (own.IsCharacter) faults.Add("body", "an upright character (rotation locked on all axes) cannot be jointed; joints hold solved bodies such as ragdoll limbs.");
        if (ConnectedBody is not null && ConnectedBody == own) faults.Add(nameof(ConnectedBody), "is the joint's own body; connect it to another body or leave it empty for the world.");
        if (ConnectedBody is { IsCharacter: true }) faults.Add(nameof(ConnectedBody), "is an upright character, which cannot be jointed.");
        if (!MathX.IsFinite(anchor)) faults.Add(nameof(Anchor), "must be finite.");
        if (!MathX.IsFinite(axis) || MathX.IsZero(axis)) faults.Add(nameof(Axis), "must be finite and non-zero.");
        CheckLimits(faults);
    }

    private protected abstract void CheckLimits(ContentFaults faults);

    private protected static bool Angle(float degrees) => float.IsFinite(degrees) && degrees >= -180 && degrees <= 180;
}

/// <summary>A ball-and-socket joint: the limb swings inside a cone about <see cref="Joint.Axis"/> and twists about it within limits.</summary>
public sealed class BallSocketJoint : Joint
{
    /// <summary>Largest swing away from the rest axis (degrees, 0 to 180). Default: 45.</summary>
    public float SwingLimit = 45;

    /// <summary>Smallest twist about the axis (degrees, −180 to 180). Default: −30.</summary>
    public float TwistMin = -30;

    /// <summary>Largest twist about the axis (degrees, −180 to 180). Default: 30.</summary>
    public float TwistMax = 30;

    private protected override void CheckLimits(ContentFaults faults)
    {
        if (!float.IsFinite(SwingLimit) || SwingLimit < 0 || SwingLimit > 180) faults.Add(nameof(SwingLimit), $"swing limit {SwingLimit}° must be 0 to 180.");
        if (!Angle(TwistMin) || !Angle(TwistMax) || TwistMin > TwistMax) faults.Add(nameof(TwistMin), $"twist limits {TwistMin}° to {TwistMax}° must lie in −180 to 180, smallest first.");
    }
}

/// <summary>A hinge: the limb turns about <see cref="Joint.Axis"/> only, between two angles.</summary>
public sealed class HingeJoint : Joint
{
    /// <summary>Smallest angle from the rest pose (degrees, −180 to 180). Default: −90.</summary>
    public float MinAngle = -90;

    /// <summary>Largest angle from the rest pose (degrees, −180 to 180). Default: 0.</summary>
    public float MaxAngle;

    private protected override void CheckLimits(ContentFaults faults)
    {
        if (!Angle(MinAngle) || !Angle(MaxAngle) || MinAngle > MaxAngle) faults.Add(nameof(MinAngle), $"hinge limits {MinAngle}° to {MaxAngle}° must lie in −180 to 180, smallest first.");
    }
}
