/*
 * Runs bodies of kind Solver through a Jitter2 world, which is built when the Solver property is
 * first read. Each body has a SolverBody record in solvers, indexed by its slot, and a Jitter twin
 * only while EnsureTwin finds a need for one. In a step, SyncSolverIn carries node poses, moves
 * and forces in and StepSolver solves; after that SolverWriteBack puts poses on the nodes and
 * CollectSolverStrikes reports the contacts that began. jshapes and jstatics run by collider slot
 * and shapeSlots leads back from a shape id, so a collider that changes slot must pass through
 * SolverProxyMoved.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Megaphone.Engine.Physics;

/// <summary>A body solved by the general solver; its solver twin exists only while it can move or collide.</summary>
internal sealed class SolverBody
{
    public required RigidBody Body;
    /// <summary>
    /// Null while the body is kinematic with no solid collider and no joint. While it exists, it
    /// holds the true velocities and sleep state, and the copies below may lag behind it.
    /// </summary>
    public JRigidBody? J;
    /// <summary>
    /// For a kinematic body this is the pose it reaches at the end of the step, set by SyncSolverIn
    /// before the twin has travelled there.
    /// </summary>
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>
    /// Read in place of the twin's velocity when there is no twin; DropTwin saves the twin's last
    /// values here and CreateTwin hands them on.
    /// </summary>
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    /// <summary>
    /// The pose physics and the node last agreed on. SyncSolverIn takes a node that differs from it
    /// as moved from outside, and StepSolver returns a body to it when a solve yields non-finite
    /// numbers.
    /// </summary>
    public Vector3 Written;
    public Quaternion WrittenRotation;
    /// <summary>
    /// Set when a requested move was taken in, so that SolverWriteBack writes the node even if the
    /// pose looks unchanged.
    /// </summary>
    public bool WriteTarget;
    /// <summary>
    /// Non-trigger colliders only, whereas Colliders counts triggers too. A kinematic body with
    /// just a trigger therefore gets no twin on that account, but still follows its node.
    /// </summary>
    public int SolidShapes;
    public int Colliders;
    public bool Sleeping;
    /// <summary>
    /// Set while SyncSolverIn skips the body; its Position and Rotation are out of date until it is
    /// unparked.
    /// </summary>
    public bool Parked;
    /// <summary>Bodies joined to this one; jointed bodies do not collide.</summary>
    public readonly List<JRigidBody> Ignored = new(0);
}

public sealed partial class PhysicsWorld
{
    World? jworld;
    SolverBody[] solvers = new SolverBody[16];
    int solverCount;
    /// <summary>
    /// Twins that are not kinematic, recounted by StepSolver when twinsChanged is set; at zero the
    /// solver is not stepped.
    /// </summary>
    int dynamicSolverCount;
    bool twinsChanged;
    /// <summary>
    /// By collider slot: the shape standing for the collider in the solver. A static mesh has one
    /// shape per triangle and keeps only the first here, while shapeSlots knows them all.
    /// </summary>
    RigidBodyShape?[] jshapes = new RigidBodyShape?[64];
    /// <summary>
    /// By collider slot: the static Jitter body of a solid collider without an owner, otherwise
    /// null.
    /// </summary>
    JRigidBody?[] jstatics = new JRigidBody?[64];
    readonly Dictionary<ulong, int> shapeSlots = new();
    readonly List<BegunContact> begun = new();

    /// <summary>
    /// The two shape ids that key the contact, with both bodies' velocities copied at the moment it
    /// began, since the solve then changes them.
    /// </summary>
    readonly record struct BegunContact(ulong Key1, ulong Key2, Vector3 V1, Vector3 W1, Vector3 V2, Vector3 W2);
    Action<Arbiter>? onBeginCollide;
    /// <summary>
    /// Solver slots sorted by node depth, with writeKeys as the sort keys; rebuilt only when a body
    /// was added or removed.
    /// </summary>
    int[] writeOrder = new int[16];
    int[] writeKeys = new int[16];
    bool writeOrderDirty;

    static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    World Solver
    {
        get
        {
            if (jworld is not null) return jworld;
            // Ragdolls hit hard (a car throws a limb at tens of m/s): two substeps keep joints closed
            // at the engine's 0.02 s step; only solved bodies pay for them.
            var w = new World
            {
                SolveMode = SolveMode.Deterministic,
                Gravity = J(gravity),
                SubstepCount = 2,
            };
            w.BroadPhaseFilter = new LayerFilter(this);
            // This must be set before the loop below, because AddStaticToSolver does nothing while
            // jworld is null.
            jworld = w;
            onBeginCollide = OnBeginCollide;
            // Static solids that came before the first solver body join now.
            for (int i = 0; i < proxyCount; i++)
                if (proxies[i].Kind == BodyKind.None && !proxies[i].Trigger) AddStaticToSolver(i);
            return w;
        }
    }

    void SolverGravityChanged()
    {
        // Without a world there is nothing to tell: the Solver property reads gravity when it
        // builds one.
        if (jworld is not null) jworld.Gravity = J(gravity);
    }

    // ---- bodies ----

    void AddSolverBody(RigidBody rb)
    {
        if (solverCount == solvers.Length) Array.Resize(ref solvers, solverCount * 2);
        var node = rb.Node;
        var sb = new SolverBody
        {
            Body = rb,
            Position = node.Position,
            Rotation = node.Rotation,
            Velocity = rb.StoredVelocity,
            AngularVelocity = rb.StoredAngularVelocity,
            Sleeping = rb.sleeping,
        };
        // The node's present pose counts as already written, so the first sync does not mistake it
        // for a move from outside.
        sb.Written = sb.Position;
        sb.WrittenRotation = sb.Rotation;
        rb.solver = sb;
        rb.slot = solverCount;
        solvers[solverCount++] = sb;
        writeOrderDirty = true;
        EnsureTwin(sb);
    }

    void RemoveSolverBody(RigidBody rb)
    {
        var sb = rb.solver!;
        // The twin goes while the slot is still the body's own: DropTwin finds the body's shapes
        // by comparing proxies with that slot.
        if (sb.J is not null) DropTwin(sb);
        int s = rb.slot, last = --solverCount;
        if (s != last)
        {
            // The last body fills the hole, so solvers stays dense. RemoveBody then points that
            // body's proxies from the old last slot to this one.
            solvers[s] = solvers[last];
            solvers[s].Body.slot = s;
        }
        solvers[last] = null!;
        rb.solver = null;
        writeOrderDirty = true;
        RemoveJointsOf(rb);
    }

    /// <summary>Gives the body its solver twin when it can move or collide, and takes it away when it can do neither.</summary>
    void EnsureTwin(SolverBody sb)
    {
        // A dynamic body always wants a twin; a kinematic one only with a solid collider to push
        // others or a joint to hold them.
        bool want = !sb.Body.IsKinematic || sb.SolidShapes > 0 || JointCount(sb.Body) > 0;
        if (want && sb.J is null) CreateTwin(sb);
        else if (!want && sb.J is not null) DropTwin(sb);
    }

    void CreateTwin(SolverBody sb)
    {
        // Reading Solver first also sets onBeginCollide, which is subscribed further down.
        var w = Solver;
        var j = w.CreateRigidBody();
        j.Tag = sb;
        // The node is where the body is now: a parked limb has followed its animation all along.
        var node = sb.Body.Node;
        sb.Position = sb.Written = node.Position;
        sb.Rotation = sb.WrittenRotation = node.Rotation;
        j.Position = J(sb.Position);
        j.Orientation = J(sb.Rotation);
        // Set before the loop, since AddShapeToTwin adds its shapes to sb.J.
        sb.J = j;
        var body = sb.Body;
        for (int i = 0; i < proxyCount; i++)
        {
            // Picks up the solid colliders already filed under this body, including one being
            // attached right now, whose proxy AttachOwner has filled in by this point.
            ref var p = ref proxies[i];
            if (p.Kind == BodyKind.Solver && p.Body == body.slot && !p.Trigger && jshapes[i] is null) AddShapeToTwin(i, sb);
        }
        ApplyTwinSettings(body);
        j.Velocity = J(sb.Velocity);
        j.AngularVelocity = J(sb.AngularVelocity);
        j.BeginCollide += onBeginCollide;
        if (sb.Sleeping) j.SetActivationState(false);
        RebuildJointsOf(body);
    }

    void DropTwin(SolverBody sb)
    {
        var j = sb.J!;
        // Velocities and pose are saved first, so that reads without a twin, or a later twin, go
        // on from them.
        sb.Velocity = V(j.Velocity);
        sb.AngularVelocity = V(j.AngularVelocity);
        sb.Position = V(j.Position);
        sb.Rotation = Q(j.Orientation);
        DropJointsOf(sb.Body);
        for (int i = 0; i < proxyCount; i++)
        {
            var shape = jshapes[i];
            if (shape is not null && proxies[i].Kind == BodyKind.Solver && proxies[i].Body == sb.Body.slot)
            {
                shapeSlots.Remove(shape.ShapeId);
                jshapes[i] = null;
            }
        }
        j.BeginCollide -= onBeginCollide;
        jworld!.Remove(j);
        sb.J = null;
        twinsChanged = true;
    }

    void ApplySolverSettings(RigidBody rb)
    {
        var sb = rb.solver;
        if (sb is null) return;
        jointsDirty = true;
        // A change of the kinematic flag can create or drop the twin, so this comes before the
        // settings are applied to whatever twin is left.
        EnsureTwin(sb);
        if (sb.J is not null) ApplyTwinSettings(rb);
    }

    void ApplyTwinSettings(RigidBody rb)
    {
        var sb = rb.solver!;
        var j = sb.J!;
        bool kinematic = rb.IsKinematic;
        var motion = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (j.MotionType != motion)
        {
            if (!kinematic)
            {
                // Leaving kinematic motion: start from where the node put it, at rest.
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
            j.MotionType = motion;
        }
        if (!kinematic) j.SetMassInertia(rb.Mass);
        j.AffectedByGravity = rb.UseGravity;
        float dt = lastDt;
        // Damping is the share of velocity lost, and is worked out from lastDt. With Drag 1 and a
        // step of 0.02 s it is 1 - 1/1.02, about 0.0196; zero drag gives 0, and the clamp keeps it
        // within 0 to 1.
        j.Damping = (Math.Clamp(1f - 1f / (1f + rb.Drag * dt), 0f, 1f), Math.Clamp(1f - 1f / (1f + rb.AngularDrag * dt), 0f, 1f));
        var locks = rb.RotationLock;
        var allowed = MotionAxes.All;
        // Each locked axis is taken out of the full set, so a lock on X and Z leaves turning about
        // Y and all translation.
        if ((locks & RotationLock.X) != 0) allowed &= ~MotionAxes.AngularX;
        if ((locks & RotationLock.Y) != 0) allowed &= ~MotionAxes.AngularY;
        if ((locks & RotationLock.Z) != 0) allowed &= ~MotionAxes.AngularZ;
        if (j.AllowedMotion != allowed) j.AllowedMotion = allowed;
        // The twin has one friction and one bounce for all its shapes, so the solid collider in
        // the lowest slot decides; with none, these defaults stand.
        float friction = 0.6f, bounce = 0f;
        for (int i = 0; i < proxyCount; i++)
            if (proxies[i].Kind == BodyKind.Solver && proxies[i].Body == rb.slot && !proxies[i].Trigger)
            {
                friction = proxies[i].Friction;
                bounce = proxies[i].Bounce;
                break;
            }
        j.Friction = friction;
        j.Restitution = bounce;
        // The motion type may have changed, which alters how many twins are dynamic.
        twinsChanged = true;
    }

    Vector3 SolverVelocity(RigidBody rb) => rb.solver!.J is { } j ? V(j.Velocity) : rb.solver.Velocity;

    Vector3 SolverAngularVelocity(RigidBody rb) => rb.solver!.J is { } j ? V(j.AngularVelocity) : rb.solver.AngularVelocity;

    void SetSolverVelocity(RigidBody rb, Vector3 v)
    {
        var sb = rb.solver!;
        // A kinematic body takes its velocity from its moves in SyncSolverIn, so one set by hand
        // is ignored.
        if (rb.IsKinematic) return;
        sb.Velocity = v;
        if (sb.J is { } j) { j.Velocity = J(v); j.SetActivationState(true); }
        sb.Sleeping = false;
    }

    void SetSolverAngularVelocity(RigidBody rb, Vector3 w)
    {
        var sb = rb.solver!;
        if (rb.IsKinematic) return;
        sb.AngularVelocity = w;
        if (sb.J is { } j) { j.AngularVelocity = J(w); j.SetActivationState(true); }
    }

    void SolverImpulse(RigidBody rb, Vector3 impulse, Vector3? point)
    {
        var sb = rb.solver!;
        if (sb.J is { } j)
        {
            var ji = J(impulse);
            if (point is { } p) { var jp = J(p); j.ApplyImpulse(ji, jp); }
            else j.ApplyImpulse(ji);
        }
        else sb.Velocity += impulse / rb.Mass;
        // Without a twin the impulse becomes a plain velocity change and the point is not used.
        sb.Sleeping = false;
    }

    /// <summary>
    /// The twin is asked first because the solver puts bodies to sleep and wakes them by itself.
    /// </summary>
    bool SolverSleeping(RigidBody rb) => rb.solver!.J is { } j ? !j.IsActive : rb.solver.Sleeping;

    void SetSolverSleeping(RigidBody rb, bool sleep)
    {
        var sb = rb.solver!;
        sb.Sleeping = sleep;
        sb.J?.SetActivationState(!sleep);
    }

    float SolverInverseMass(int slot)
    {
        var sb = solvers[slot];
        // Zero stands for a body that a contact cannot push.
        if (sb.J is null || sb.Body.IsKinematic) return 0;
        return 1f / sb.Body.Mass;
    }

    Vector3 SolverPointVelocity(int slot, Vector3 point)
    {
        var sb = solvers[slot];
        if (sb.J is not { } j) return sb.Body.IsKinematic ? sb.Velocity : Vector3.Zero;
        // Linear velocity plus spin × arm. A spin of (0, 2, 0) at an arm of (1, 0, 0) adds (0, 0,
        // -2).
        return V(j.Velocity) + Vector3.Cross(V(j.AngularVelocity), point - V(j.Position));
    }

    void SolverNudge(int slot, Vector3 shift)
    {
        var j = solvers[slot].J;
        if (j is null) return;
        // Moves the twin only, leaving its velocity as it is.
        j.Position = J(V(j.Position) + shift);
    }

    void SolverImpulseAt(int slot, Vector3 impulse, Vector3 point)
    {
        var j = solvers[slot].J;
        if (j is null) return;
        var ji = J(impulse);
        var jp = J(point);
        j.ApplyImpulse(ji, jp);
    }

    void SolverPose(int slot, out Vector3 position, out Quaternion rotation)
    {
        var sb = solvers[slot];
        // A kinematic twin is still at the start of its sweep after SyncSolverIn, so the record,
        // which already holds the target, answers for it.
        if (sb.J is { } j && !sb.Body.IsKinematic)
        {
            position = V(j.Position);
            rotation = Q(j.Orientation);
        }
        else
        {
            position = sb.Position;
            rotation = sb.Rotation;
        }
    }

    // ---- the step ----

    void SyncSolverIn(float dt)
    {
        float inv = 1f / dt;
        for (int i = 0; i < solverCount; i++)
        {
            var sb = solvers[i];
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
            // Starts from the node's pose, so that whatever the node travelled while parked does
            // not turn into velocity in this step.
            if (sb.Parked)
            {
                sb.Parked = false;
                sb.Position = pos;
                sb.Rotation = rot;
            }
            if (rb.IsKinematic)
            {
                // Whichever half of the pose was not asked for comes from the node, so a body can
                // be moved without being turned.
                var target = rb.hasMoveTarget ? rb.movePosition : pos;
                var targetRot = rb.hasMoveRotation ? rb.moveRotation : rot;
                sb.WriteTarget = rb.hasMoveTarget || rb.hasMoveRotation;
                rb.hasMoveTarget = rb.hasMoveRotation = false;
                // A jump farther than a body can sweep in a step is a placement, not a motion.
                if ((target - sb.Position).LengthSquared() > TeleportDistance * TeleportDistance) sb.Position = target;
                // The twin is set at the old pose with the velocity that brings it to the target
                // within the step, so it pushes what it meets. A move of 0.1 m in 0.02 s gives 5
                // m/s; after a placement the difference is zero.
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
                // Forces do not act on a kinematic body and are dropped, so they do not pile up
                // until it turns dynamic.
                rb.pendingForce = rb.pendingTorque = Vector3.Zero;
                continue;
            }
            var j = sb.J!;
            // The twin is placed anew only for a requested move or a node moved from outside: more
            // than 0.1 mm (1e-8 is that distance squared) or about 0.16 degrees from the pose last
            // written. Smaller differences are left alone, and velocity is kept either way.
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

    /// <summary>
    /// The absolute value is taken because q and -q are the same rotation.
    /// </summary>
    static bool NearlySame(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;

    /// <summary>The rotation vector (axis × angle, rad) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        // Multiplying in this order gives the turn about world axes, as the solver's angular
        // velocity needs.
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // Of the two quaternions for the same turn, this picks the short way round: 270 degrees
        // becomes 90 the other way.
        if (d.W < 0) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        // The vector part has length sin(angle/2) and W is cos(angle/2). A quarter turn about Y
        // has 0.707 for both, which gives 1.571 rad along Y.
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * angle;
    }

    void StepSolver(float dt)
    {
        // Cleared even when the solver is not stepped, so contacts of an earlier step are not
        // reported again.
        begun.Clear();
        if (twinsChanged)
        {
            twinsChanged = false;
            dynamicSolverCount = 0;
            for (int i = 0; i < solverCount; i++)
                if (solvers[i].J is not null && !solvers[i].Body.IsKinematic) dynamicSolverCount++;
        }
        // With only kinematic and static bodies there is nothing to solve; SyncSolverIn places
        // kinematic twins afresh each step.
        if (jworld is null || dynamicSolverCount == 0) return;
        // The false turns off multithreading, so OnBeginCollide can add to a plain list.
        jworld.Step(dt, false);
        // A blown-up solve never reaches the scene: such a body goes back to its last pose, at rest.
        for (int i = 0; i < solverCount; i++)
        {
            var sb = solvers[i];
            if (sb.J is not { } j) continue;
            if (MathX.IsFinite(V(j.Position)) && MathX.IsFinite(Q(j.Orientation)) && MathX.IsFinite(V(j.Velocity)) && MathX.IsFinite(V(j.AngularVelocity))) continue;
            j.Position = J(sb.Written);
            j.Orientation = J(sb.WrittenRotation);
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
    }

    void SolverWriteBack()
    {
        if (solverCount == 0) return;
        if (writeOrderDirty)
        {
            if (writeOrder.Length < solverCount) { writeOrder = new int[solvers.Length]; writeKeys = new int[solvers.Length]; }
            // Depth leads and the slot breaks ties: depth 2 in slot 3 gives 2,000,003, after every
            // body of depth 1. This holds while slots stay below a million.
            for (int i = 0; i < solverCount; i++) { writeOrder[i] = i; writeKeys[i] = solvers[i].Body.depth * 1_000_000 + i; }
            Array.Sort(writeKeys, writeOrder, 0, solverCount);
            writeOrderDirty = false;
        }
        // Parents first, so that a limb written after its parent keeps its own world pose.
        for (int k = 0; k < solverCount; k++)
        {
            var sb = solvers[writeOrder[k]];
            var rb = sb.Body;
            if (rb.IsKinematic)
            {
                // A kinematic body otherwise follows its node, so the node is written only when a
                // requested move led the way.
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
            // A body that did not move leaves its node untouched, unless a requested move is still
            // owed to it.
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

    void CollectSolverStrikes()
    {
        if (jworld is null) return;
        for (int i = 0; i < begun.Count; i++)
        {
            var c = begun[i];
            ulong k1 = c.Key1, k2 = c.Key2;
            // The collider or the contact may have gone since it began; such a strike is dropped.
            if (!shapeSlots.TryGetValue(k1, out int s1) || !shapeSlots.TryGetValue(k2, out int s2)) continue;
            if (!jworld.GetArbiter(k1, k2, out var arbiter) || arbiter is null) continue;
            ref var data = ref arbiter.Handle.Data;
            var b1 = arbiter.Body1;
            var b2 = arbiter.Body2;
            // Collider A goes with body 1.
            var c1 = colliders[s1];
            var c2 = colliders[s2];
            // Slots come from the key order, which need not match the body order. For a mesh the
            // first triangle is enough to tell, since all its triangles belong to one body.
            if (jshapes[s1]?.RigidBody != b1) (c1, c2) = (c2, c1);
            // Used when the first contact point is not in use: the strike then sits at body 1's
            // centre and faces up.
            Vector3 point = V(b1.Position);
            Vector3 normal = Vector3.UnitY;
            if ((data.UsageMask & ContactData.MaskContact0) != 0)
            {
                point = V(b1.Position) + V(data.Contact0.RelativePosition1);
                // The solver's normal points from body 1 toward body 2; a strike on A faces A.
                normal = -V(data.Contact0.Normal);
            }
            // Velocities at the contact point are rebuilt from the approach values in the record,
            // as the bodies' own have been through the solve by now.
            var v1 = c.V1 + Vector3.Cross(c.W1, point - V(b1.Position));
            var v2 = c.V2 + Vector3.Cross(c.W2, point - V(b2.Position));
            // The velocity passed is that of body 2 relative to body 1, while the normal points
            // toward body 1. With body 1 at rest below and body 2 falling at 5 m/s it is (0, -5,
            // 0).
            AddSolverStrike(c1, c2, point, normal, v2 - v1);
        }
        begun.Clear();
    }

    // ---- colliders in the solver ----

    void AttachToSolverBody(int s, RigidBody owner)
    {
        var sb = owner.solver!;
        sb.Colliders++;
        if (proxies[s].Trigger) return;
        // Counted before EnsureTwin, as it can be what makes a kinematic body need a twin. A new
        // twin collects this shape in CreateTwin; only an existing one has it added here.
        sb.SolidShapes++;
        if (sb.J is null) EnsureTwin(sb);
        else
        {
            AddShapeToTwin(s, sb);
            ApplyTwinSettings(owner);
        }
    }

    void DetachFromSolverBody(int s)
    {
        // The owner is read from the collider, so DetachOwner must call this before clearing
        // attachedBody. A body already removed has no solver record left, and DropTwin has then
        // taken its shapes away.
        var owner = colliders[s].attachedBody;
        if (owner?.solver is not { } sb) return;
        sb.Colliders--;
        // Tests the proxy's flag as it was at attaching, not the collider's present one, so the
        // counts stay balanced when the flag changes.
        if (proxies[s].Trigger) return;
        sb.SolidShapes--;
        var shape = jshapes[s];
        if (shape is not null && sb.J is not null)
        {
            shapeSlots.Remove(shape.ShapeId);
            sb.J.RemoveShape(shape);
            jshapes[s] = null;
            // Mass and inertia depend on the shapes, so the body's set mass is applied again to
            // those that remain.
            if (sb.J.Shapes.Count > 0 && !owner.IsKinematic) sb.J.SetMassInertia(owner.Mass);
        }
        // A kinematic body that lost its last solid collider and has no joint gives up its twin
        // here.
        EnsureTwin(sb);
    }

    void AddShapeToTwin(int s, SolverBody sb)
    {
        ref var p = ref proxies[s];
        // The shape is worked out in the body's own frame: a collider on the body's node sits at
        // the origin, one on a child node at its relative pose.
        var local = colliders[s].ComputeShape(p.OnBodyNode ? Vector3.Zero : p.RelPos, p.OnBodyNode ? Quaternion.Identity : p.RelRot, p.Scale);
        var shape = MakeShape(in local, out var offset, out var rotation);
        // The solver's basic shapes are centred on the body's origin, so one that is shifted or
        // turned is wrapped.
        if (offset != Vector3.Zero || rotation != Quaternion.Identity)
            shape = new TransformedShape(shape, J(offset), JMatrix.CreateFromQuaternion(J(rotation)));
        EnsureShapeSlots(s);
        jshapes[s] = shape;
        shapeSlots[shape.ShapeId] = s;
        sb.J!.AddShape(shape);
        if (!sb.Body.IsKinematic) sb.J.SetMassInertia(sb.Body.Mass);
    }

    /// <summary>The solver shape of a placed sphere, capsule or box, centred at the origin, with the offset and turn that place it.</summary>
    static RigidBodyShape MakeShape(in WorldShape s, out Vector3 offset, out Quaternion rotation)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                offset = s.A;
                rotation = Quaternion.Identity;
                return new SphereShape(s.Radius);
            case ShapeKind.Capsule:
            {
                offset = (s.A + s.B) * 0.5f;
                var axis = s.B - s.A;
                float len = axis.Length();
                // The solver's capsule stands along Y, so it is turned onto the segment. From (0,
                // 0, 0) to (0, 2, 0) the offset is (0, 1, 0), the length 2 and there is no turn; a
                // segment of almost no length becomes a sphere.
                rotation = len > 1e-6f ? FromTo(Vector3.UnitY, axis / len) : Quaternion.Identity;
                return len > 1e-6f ? new CapsuleShape(s.Radius, len) : new SphereShape(s.Radius);
            }
            default:
                offset = s.A;
                rotation = s.Rotation;
                return new BoxShape(s.Half.X * 2, s.Half.Y * 2, s.Half.Z * 2);
        }
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite directions have no usable cross product. MakeShape passes Y as the start, and a
        // half turn about X takes it to -Y.
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    void EnsureShapeSlots(int s)
    {
        if (s < jshapes.Length) return;
        // Doubles until the slot fits, and keeps both arrays the same length: from 64, slot 200
        // leads to 256.
        int n = jshapes.Length;
        while (n <= s) n *= 2;
        Array.Resize(ref jshapes, n);
        Array.Resize(ref jstatics, n);
    }

    void AddStaticToSolver(int s)
    {
        if (jworld is null) return;
        EnsureShapeSlots(s);
        // A slot that has its static body is left alone, so a repeated call adds no second one.
        if (jstatics[s] is not null) return;
        var col = colliders[s];
        ref var p = ref proxies[s];
        var body = jworld.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Friction = p.Friction;
        body.Restitution = p.Bounce;
        // Three vertices make a triangle, so 12 give 4. They are in world space, which is why this
        // body keeps its pose at the origin, unlike the basic shapes below.
        if (col is MeshCollider mesh && mesh.worldTriangles is { Length: >= 3 } tris)
        {
            var list = new JTriangle[tris.Length / 3];
            for (int t = 0; t < list.Length; t++) list[t] = new JTriangle(J(tris[3 * t]), J(tris[3 * t + 1]), J(tris[3 * t + 2]));
            var tm = new TriangleMesh(list, false);
            var shapes = new List<RigidBodyShape>(list.Length);
            for (int t = 0; t < list.Length; t++) shapes.Add(new TriangleShape(tm, t));
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            // Every triangle's id leads to the one collider, so a hit on any of them finds it.
            foreach (var sh in shapes) shapeSlots[sh.ShapeId] = s;
            jshapes[s] = shapes.Count > 0 ? shapes[0] : null;
        }
        else if (col is not MeshCollider)
        {
            var shape = MakeShape(in p.Shape, out var offset, out var rotation);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = J(offset);
            body.Orientation = J(rotation);
            jshapes[s] = shape;
            shapeSlots[shape.ShapeId] = s;
        }
        jstatics[s] = body;
    }

    void RemoveStaticFromSolver(int s)
    {
        if (jworld is null || s >= jstatics.Length || jstatics[s] is not { } body) return;
        // The ids are taken from the body while it still holds its shapes.
        foreach (var sh in body.Shapes) shapeSlots.Remove(sh.ShapeId);
        jworld.Remove(body);
        jstatics[s] = null;
        jshapes[s] = null;
    }

    void StaticMoved(int s)
    {
        if (jworld is null) return;
        // The static body is built again from the proxy's shape or the mesh's world triangles, so
        // those must hold the new placing before this call.
        RemoveStaticFromSolver(s);
        AddStaticToSolver(s);
    }

    /// <summary>A collider moved from slot <paramref name="from"/> into the hole at <paramref name="to"/>.</summary>
    void SolverProxyMoved(int from, int to)
    {
        // A slot beyond the arrays has nothing in the solver to move.
        if (from >= jshapes.Length) return;
        EnsureShapeSlots(to);
        jshapes[to] = jshapes[from];
        jstatics[to] = jstatics[from];
        jshapes[from] = null;
        jstatics[from] = null;
        // The ids must lead to the new slot, or strikes and the layer filter would look up the
        // wrong collider. A static body may have many shapes, a collider on a solver body has one.
        if (jstatics[to] is { } body) foreach (var sh in body.Shapes) shapeSlots[sh.ShapeId] = to;
        else if (jshapes[to] is { } shape) shapeSlots[shape.ShapeId] = to;
    }

    void SolverLayerChanged(Collider c)
    {
        _ = c;
        // The filter reads layers from the proxies each time, so nothing is cached in the solver.
    }

    /// <summary>Keeps solver pairs to the layer matrix and lets jointed bodies pass through each other.</summary>
    sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            // Shapes not filed under a collider are not filtered.
            if (!world.shapeSlots.TryGetValue(a.ShapeId, out int sa) || !world.shapeSlots.TryGetValue(b.ShapeId, out int sb)) return true;
            // Bit n of a layer's mask allows pairs with layer n: for layer 3 the bit tested is 8.
            // Only the row of A's layer is read.
            if ((world.layerMasks[world.proxies[sa].Layer] & (1u << world.proxies[sb].Layer)) == 0) return false;
            if (a.RigidBody?.Tag is SolverBody ba && b.RigidBody is { } jb && ba.Ignored.Contains(jb)) return false;
            return true;
        }
    }
}
