using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Megaphone.Engine.Physics;

internal sealed partial class SolverBridge
{

    /// <summary>
    /// Lists the slots of the bodies that are not parked, parents first: a crowd's limbs wait
    /// kinematic and shapeless until their figure falls, and the step walks none of them meanwhile.
    /// Rebuilt after anything that can wake a parked body (a twin, a collider, a setting, a move).
    /// </summary>
    void RefreshAwake()
    {
        if (!awakeDirty) return;
        awakeDirty = false;
        if (awake.Length < solverCount) { awake = new int[solvers.Length]; awakeKeys = new int[solvers.Length]; }
        int n = 0;
        for (int i = 0; i < solverCount; i++)
        {
            var sb = solvers[i];
            var rb = sb.Body;
            if (sb.J is null && sb.Colliders == 0 && rb.IsKinematic && !rb.hasMoveTarget && !rb.hasMoveRotation)
            {
                sb.Parked = true;
                continue;
            }
            awake[n] = i;
            awakeKeys[n++] = rb.depth * 1_000_000 + i;
        }
        Array.Sort(awakeKeys, awake, 0, n);
        awakeCount = n;
    }

    public void SyncIn(float dt)
    {
        float inv = 1f / dt;
        RefreshAwake();
        for (int k = 0; k < awakeCount; k++)
        {
            var sb = solvers[awake[k]];
            var rb = sb.Body;
            if (sb.J is null && sb.Colliders == 0 && rb.IsKinematic && !rb.hasMoveTarget)
            {
                // Parked: nothing to move or collide, so its node is not even read.
                sb.Parked = true;
                continue;
            }
            var node = rb.Node;
            var pos = node.Position;
            var rot = node.Rotation;
            if (sb.Parked)
            {
                sb.Parked = false;
                sb.Position = pos;
                sb.Rotation = rot;
            }
            if (rb.IsKinematic)
            {
                var target = rb.hasMoveTarget ? rb.movePosition : pos;
                var targetRot = rb.hasMoveRotation ? rb.moveRotation : rot;
                sb.WriteTarget = rb.hasMoveTarget || rb.hasMoveRotation;
                rb.hasMoveTarget = rb.hasMoveRotation = false;
                // A jump farther than a body can sweep in a step is a placement, not a motion.
                if ((target - sb.Position).LengthSquared() > PhysicsWorld.TeleportDistance * PhysicsWorld.TeleportDistance) sb.Position = target;
                sb.Velocity = (target - sb.Position) * inv;
                if (sb.J is { } kj)
                {
                    kj.Position = J(sb.Position);
                    kj.Orientation = J(sb.Rotation);
                    kj.Velocity = J(sb.Velocity);
                    kj.AngularVelocity = J(AngularStep(sb.Rotation, targetRot) * inv);
                }
                sb.Position = target;
                sb.Rotation = targetRot;
                rb.pendingForce = rb.pendingTorque = Vector3.Zero;
                continue;
            }
            var j = sb.J!;
            if (rb.hasMoveTarget || rb.hasMoveRotation || (pos - sb.Written).LengthSquared() > 1e-8f || !NearlySame(rot, sb.WrittenRotation))
            {
                j.Position = J(rb.hasMoveTarget ? rb.movePosition : pos);
                j.Orientation = J(rb.hasMoveRotation ? rb.moveRotation : rot);
                j.SetActivationState(true);
                sb.WriteTarget = rb.hasMoveTarget || rb.hasMoveRotation;
                rb.hasMoveTarget = rb.hasMoveRotation = false;
            }
            if (rb.pendingForce != Vector3.Zero || rb.pendingTorque != Vector3.Zero)
            {
                // Forces act on this very step (the solver's own force input lags a step behind).
                j.Velocity += J(rb.pendingForce * (dt / rb.Mass));
                var angular = J(rb.pendingTorque * dt);
                j.AngularVelocity += JVector.Transform(angular, j.Data.InverseInertiaWorld);
                j.SetActivationState(true);
                rb.pendingForce = rb.pendingTorque = Vector3.Zero;
            }
            sb.Position = V(j.Position);
            sb.Rotation = Q(j.Orientation);
        }
    }

    static bool NearlySame(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;

    /// <summary>The rotation vector (axis × angle, rad) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * angle;
    }

    public void Step(float dt)
    {
        begun.Clear();
        if (twinsChanged)
        {
            twinsChanged = false;
            dynamicSolverCount = 0;
            for (int i = 0; i < solverCount; i++)
                if (solvers[i].J is not null && !solvers[i].Body.IsKinematic) dynamicSolverCount++;
        }
        if (jworld is null || dynamicSolverCount == 0) return;
        ReserveIslands();
        jworld.Step(dt, false);
        // A blown-up solve never reaches the scene: such a body goes back to its last pose, at rest.
        for (int k = 0; k < awakeCount; k++)
        {
            var sb = solvers[awake[k]];
            if (sb.J is not { } j) continue;
            if (MathX.IsFinite(V(j.Position)) && MathX.IsFinite(Q(j.Orientation)) && MathX.IsFinite(V(j.Velocity)) && MathX.IsFinite(V(j.AngularVelocity))) continue;
            j.Position = J(sb.Written);
            j.Orientation = J(sb.WrittenRotation);
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
    }

    public void WriteBack()
    {
        // Parents first, so that a limb written after its parent keeps its own world pose.
        for (int k = 0; k < awakeCount; k++)
        {
            var sb = solvers[awake[k]];
            var rb = sb.Body;
            if (rb.IsKinematic)
            {
                if (sb.WriteTarget)
                {
                    rb.Node.SetPositionAndRotation(sb.Position, sb.Rotation);
                    sb.WriteTarget = false;
                }
                sb.Written = sb.Position;
                sb.WrittenRotation = sb.Rotation;
                continue;
            }
            if (sb.J is not { } j) continue;
            var pos = V(j.Position);
            var rot = Q(j.Orientation);
            if (pos == sb.Written && rot == sb.WrittenRotation && !sb.WriteTarget) continue;
            rb.Node.SetPositionAndRotation(pos, rot);
            sb.Written = pos;
            sb.WrittenRotation = rot;
            sb.Position = pos;
            sb.Rotation = rot;
            sb.WriteTarget = false;
        }
    }

    /// <summary>Raised inside the solver's step, before it solves the new contact: the velocities are those of the approach.</summary>
    void OnBeginCollide(Arbiter arbiter)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        begun.Add(new BegunContact(arbiter.Handle.Data.Key.Key1, arbiter.Handle.Data.Key.Key2, V(b1.Velocity), V(b1.AngularVelocity), V(b2.Velocity), V(b2.AngularVelocity)));
    }

    public void CollectStrikes()
    {
        if (jworld is null) return;
        for (int i = 0; i < begun.Count; i++)
        {
            var c = begun[i];
            ulong k1 = c.Key1, k2 = c.Key2;
            if (!shapeSlots.TryGetValue(k1, out int s1) || !shapeSlots.TryGetValue(k2, out int s2)) continue;
            if (!jworld.GetArbiter(k1, k2, out var arbiter) || arbiter is null) continue;
            ref var data = ref arbiter.Handle.Data;
            var b1 = arbiter.Body1;
            var b2 = arbiter.Body2;
            // Collider A goes with body 1.
            var c1 = world.colliders.colliders[s1];
            var c2 = world.colliders.colliders[s2];
            if (jshapes[s1]?.RigidBody != b1) (c1, c2) = (c2, c1);
            Vector3 point = V(b1.Position);
            Vector3 normal = Vector3.UnitY;
            if ((data.UsageMask & ContactData.MaskContact0) != 0)
            {
                point = V(b1.Position) + V(data.Contact0.RelativePosition1);
                // The solver's normal points from body 1 toward body 2; a strike on A faces A.
                normal = -V(data.Contact0.Normal);
            }
            var v1 = c.V1 + Vector3.Cross(c.W1, point - V(b1.Position));
            var v2 = c.V2 + Vector3.Cross(c.W2, point - V(b2.Position));
            world.events.AddStrike(c1, c2, c1.serial, c2.serial, point, normal, v2 - v1);
        }
        begun.Clear();
    }
}
