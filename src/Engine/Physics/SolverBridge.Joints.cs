/*
 * Turns the engine's joints into solver constraints in two stages. AddJoint and RemoveJoint keep
 * the list of live joints and each body's own list, and mark the set dirty, as the body hooks do.
 * SyncJoints later settles the whole set: it has twins made or let go, then calls Hold for joints
 * whose bodies can take constraints and Release for those that no longer can. A joint's handle is
 * non-null while it is held.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Megaphone.Engine.Physics;

internal sealed partial class SolverBridge
{
    readonly List<Joint> joints = new();
    bool jointsDirty;

    public void AddJoint(Joint joint)
    {
        if (joint.inWorld) return;
        var own = joint.Object.GetComponent<RigidBody>()
            ?? throw new InvalidOperationException($"{joint.Object.Path}: {joint.GetType().Name} needs a rigid body on its own object; add one or move the joint.");
        joint.body = own;
        joint.inWorld = true;
        joints.Add(joint);
        // Remembers the partner of this moment: ConnectedBody may name another body later, and
        // RemoveJoint must take the joint off the list it was put on.
        joint.heldBy = joint.ConnectedBody;
        (own.joints ??= new List<Joint>(1)).Add(joint);
        if (joint.heldBy is { } other) (other.joints ??= new List<Joint>(1)).Add(joint);
        jointsDirty = true;
    }

    public void RemoveJoint(Joint joint)
    {
        if (!joint.inWorld) return;
        Release(joint);
        joint.inWorld = false;
        joints.Remove(joint);
        joint.body?.joints?.Remove(joint);
        joint.heldBy?.joints?.Remove(joint);
        jointsDirty = true;
    }

    /// <summary>A kinematic body needs a solver twin while a joint ties it to a dynamic body.</summary>
    int JointCount(RigidBody rb)
    {
        int n = 0;
        if (rb.joints is not { } mine) return 0;
        foreach (var j in mine)
        {
            // Null for a joint to the world, or when ConnectedBody has changed and rb is on
            // neither side. Kinematic partners are not counted either, so a wholly kinematic
            // figure gets 0.
            RigidBody? other = j.body == rb ? j.ConnectedBody : j.ConnectedBody == rb ? j.body : null;
            if (other is null) continue;
            if (other is { slot: >= 0, kind: BodyKind.Solver } && !other.IsKinematic) n++;
        }
        return n;
    }

    void RebuildJointsOf(RigidBody rb)
    {
        _ = rb;
        jointsDirty = true;
    }

    void DropJointsOf(RigidBody rb)
    {
        // Release leaves this list alone, so the loop can walk it, and the joints stay registered
        // for the next sync to hold again.
        if (rb.joints is { } mine)
            foreach (var j in mine)
            if (j.body == rb || j.ConnectedBody == rb) Release(j);
        jointsDirty = true;
    }

    void RemoveJointsOf(RigidBody rb)
    {
        _ = rb;
        jointsDirty = true;
    }

    /// <summary>Makes the solver's joints match the live joints whose bodies can take them.</summary>
    public void SyncJoints()
    {
        if (!jointsDirty) return;
        // Cleared before the passes, so that a change marked while they run is kept for the next
        // call.
        jointsDirty = false;
        // Kinematic partners of dynamic bodies get their twins first.
        foreach (var j in joints)
        {
            if (j.body?.solver is { } a && a.J is null && a.Body.IsKinematic && j.ConnectedBody is { solver: not null } cb && !cb.IsKinematic) EnsureTwin(a);
            if (j.ConnectedBody?.solver is { } c && c.J is null && c.Body.IsKinematic && j.body is { solver: not null } ob && !ob.IsKinematic) EnsureTwin(c);
        }
        // Kinematic bodies that no longer hold a dynamic partner let their twins go.
        foreach (var j in joints)
        {
            if (j.body?.solver is { J: not null } a && a.Body.IsKinematic) EnsureTwin(a);
            if (j.ConnectedBody?.solver is { J: not null } c && c.Body.IsKinematic) EnsureTwin(c);
        }
        foreach (var j in joints)
        {
            var own = j.body;
            var other = j.ConnectedBody;
            // Each end needs a twin, unless the far end is the world, and one end must be dynamic:
            // a kinematic body tied to the world gets no constraint.
            bool can = own is { slot: >= 0, solver.J: not null }
                && (other is null || other is { slot: >= 0, solver.J: not null })
                && (!own.IsKinematic || (other is not null && !other.IsKinematic));
            if (can && j.handle is null) Hold(j);
            else if (!can && j.handle is not null) Release(j);
        }
    }

    void Hold(Joint joint)
    {
        var w = Solver;
        var b1 = joint.body!.solver!.J!;
        var b2 = joint.ConnectedBody?.solver?.J ?? w.NullBody;
        var node = joint.Node;
        var anchorV = node.TransformPoint(joint.Anchor);
        var anchor = J(anchorV);
        var axisV = node.TransformDirection(joint.Axis);
        // Limits centred on a rest pose: the constraints are set up with the body turned to it about
        // the anchor, then the body goes back to where it is.
        var heldPosition = b1.Position;
        var heldOrientation = b1.Orientation;
        if (joint.RestRotation is { } rest && b2 != w.NullBody)
        {
            var now = Q(heldOrientation);
            // How the body would be turned at rest, given its partner's present turn. With an
            // unturned partner, an identity rest and a limb bent by 30°, toRest turns it back 30°,
            // so the limits count today's pose as 30° from rest, not as 0°.
            var restTurn = Quaternion.Normalize(Q(b2.Orientation) * rest);
            var toRest = restTurn * Quaternion.Conjugate(now);
            axisV = Vector3.Transform(axisV, toRest);
            b1.Orientation = J(restTurn);
            // Turning about the anchor leaves the anchor in place, so the ball socket still gets
            // the same point of the body.
            b1.Position = J(anchorV + Vector3.Transform(V(heldPosition) - anchorV, toRest));
        }
        var axis = J(Vector3.Normalize(axisV));
        // The casts below rely on the order in NewParts: ball socket, then cone or hinge angle,
        // then twist. A kit's parts may come back switched off and set up for an earlier ragdoll,
        // so they are initialised again before being enabled.
        var parts = JointParts(joint, b1, b2, out _);
        ((BallSocket)parts[0]).Initialize(anchor);
        switch (joint)
        {
            case BallSocketJoint ball:
                ((ConeLimit)parts[1]).Initialize(axis, AngularLimit.FromDegree(0, ball.SwingLimit));
                ((TwistAngle)parts[2]).Initialize(axis, axis, AngularLimit.FromDegree(ball.TwistMin, ball.TwistMax));
                break;
            case HingeJoint hinge:
                ((HingeAngle)parts[1]).Initialize(axis, AngularLimit.FromDegree(hinge.MinAngle, hinge.MaxAngle));
                break;
        }
        foreach (var c in parts) c.IsEnabled = true;
        joint.handle = parts;
        b1.Orientation = heldOrientation;
        b1.Position = heldPosition;
        if (b2 != w.NullBody)
        {
            joint.body.solver.Ignored.Add(b2);
            if (b2.Tag is SolverBody sb2) sb2.Ignored.Add(b1);
        }
    }

    void Release(Joint joint)
    {
        if (joint.handle is null || jworld is null) { joint.handle = null; return; }
        if (joint.handle is Constraint[] parts)
        {
            // A kit's constraints wait switched off for the kit's next ragdoll.
            bool kept = kitTwins.TryGetValue(parts[0].Body1, out var at) && at.Kit.Parts[at.Limb] == parts;
            // Kept means the kit still lists this very array; constraints made outside a kit, or
            // since replaced in it, leave the solver for good.
            foreach (var c in parts)
                if (kept) c.IsEnabled = false;
                else jworld.Remove(c);
        }
        joint.handle = null;
        var sb = joint.body?.solver;
        var other = joint.ConnectedBody?.solver;
        if (sb?.J is { } j1 && other?.J is { } j2)
        {
            sb.Ignored.Remove(j2);
            other.Ignored.Remove(j1);
        }
        else if (sb is not null && other is not null)
        {
            // A twin already went away: forget whatever it was paired with.
            sb.Ignored.Clear();
            other.Ignored.Clear();
        }
    }
}
