using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Megaphone.Engine.Physics;

/// <summary>A body solved by the general solver; its solver twin exists only while it can move or collide.</summary>
internal sealed class SolverBody
{
    public required RigidBody Body;
    public JRigidBody? J;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public Vector3 Written;
    public Quaternion WrittenRotation;
    public bool WriteTarget;
    public int SolidShapes;
    public int Colliders;
    public bool Sleeping;
    public bool Parked;
    /// <summary>Bodies joined to this one; jointed bodies do not collide.</summary>
    public readonly List<JRigidBody> Ignored = new(0);
}

/// <summary>
/// The bridge to the general solver: bodies that turn and tumble (ragdoll limbs, thrown items,
/// vehicles) each get a solver twin while they can move or collide, static solids join it once
/// the first twin exists, and joints become its constraints. Solver types never leave this part.
/// </summary>
/// <remarks>
/// Invariants: slots 0 .. <see cref="Count"/> − 1 hold the live solver bodies and
/// <c>solvers[s].Body.slot == s</c>; <see cref="jshapes"/> and <see cref="jstatics"/> are indexed
/// by collider slot and follow a collider that moves slot; <see cref="shapeSlots"/> maps every
/// solver shape back to its collider's slot. The solver runs in its deterministic mode.
/// </remarks>
internal sealed partial class SolverBridge(PhysicsWorld world)
{
    internal readonly PhysicsWorld world = world;

    World? jworld;
    SolverBody[] solvers = new SolverBody[16];
    int solverCount;

    /// <summary>Number of live solver bodies.</summary>
    public int Count => solverCount;

    /// <summary>The body in <paramref name="slot"/>, 0 to <see cref="Count"/> − 1.</summary>
    public RigidBody BodyAt(int slot) => solvers[slot].Body;
    int dynamicSolverCount;
    bool twinsChanged;
    RigidBodyShape?[] jshapes = new RigidBodyShape?[64];
    JRigidBody?[] jstatics = new JRigidBody?[64];
    readonly Dictionary<ulong, int> shapeSlots = new();
    readonly List<BegunContact> begun = new();

    readonly record struct BegunContact(ulong Key1, ulong Key2, Vector3 V1, Vector3 W1, Vector3 V2, Vector3 W2);
    Action<Arbiter>? onBeginCollide;
    int[] awake = new int[16];
    int[] awakeKeys = new int[16];
    int awakeCount;
    bool awakeDirty;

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
                Gravity = J(world.gravity),
                SubstepCount = 2,
            };
            w.BroadPhaseFilter = new LayerFilter(this);
            jworld = w;
            onBeginCollide = OnBeginCollide;
            // Static solids that came before the first solver body join now.
            for (int i = 0; i < world.colliders.Count; i++)
                if (world.colliders.proxies[i].Kind == BodyKind.None && !world.colliders.proxies[i].Trigger) AddStatic(i);
            return w;
        }
    }

    public void GravityChanged()
    {
        if (jworld is not null) jworld.Gravity = J(world.gravity);
    }


    public void AddBody(RigidBody rb)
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
        sb.Written = sb.Position;
        sb.WrittenRotation = sb.Rotation;
        rb.solver = sb;
        rb.slot = solverCount;
        solvers[solverCount++] = sb;
        awakeDirty = true;
        EnsureTwin(sb);
    }

    public void RemoveBody(RigidBody rb)
    {
        var sb = rb.solver!;
        if (sb.J is not null) DropTwin(sb);
        int s = rb.slot, last = --solverCount;
        if (s != last)
        {
            solvers[s] = solvers[last];
            solvers[s].Body.slot = s;
        }
        solvers[last] = null!;
        rb.solver = null;
        awakeDirty = true;
        RemoveJointsOf(rb);
    }

    /// <summary>Gives the body its solver twin when it can move or collide, and takes it away when it can do neither.</summary>
    void EnsureTwin(SolverBody sb)
    {
        bool want = !sb.Body.IsKinematic || sb.SolidShapes > 0 || JointCount(sb.Body) > 0;
        if (want && sb.J is null) CreateTwin(sb);
        else if (!want && sb.J is not null) DropTwin(sb);
    }

    void CreateTwin(SolverBody sb)
    {
        var w = Solver;
        var kept = KitTwin(sb);
        var j = kept ?? w.CreateRigidBody();
        j.Tag = sb;
        // The node is where the body is now: a parked limb has followed its animation all along.
        var node = sb.Body.Node;
        sb.Position = sb.Written = node.Position;
        sb.Rotation = sb.WrittenRotation = node.Rotation;
        j.Position = J(sb.Position);
        j.Orientation = J(sb.Rotation);
        sb.J = j;
        var body = sb.Body;
        // The shape slots follow the colliders' slots, which may have outgrown them.
        if (world.colliders.Count > 0) EnsureShapeSlots(world.colliders.Count - 1);
        // A limb going limp has its colliders switched on after its body: nothing to look for yet.
        for (int i = 0; sb.SolidShapes > 0 && i < world.colliders.Count; i++)
        {
            ref var p = ref world.colliders.proxies[i];
            if (p.Kind == BodyKind.Solver && p.Body == body.slot && !p.Trigger && jshapes[i] is null) AddShapeToTwin(i, sb);
        }
        ApplyTwinSettings(body);
        j.Velocity = J(sb.Velocity);
        j.AngularVelocity = J(sb.AngularVelocity);
        if (kept is null) j.BeginCollide += onBeginCollide;
        j.SetActivationState(!sb.Sleeping);
        RebuildJointsOf(body);
    }

    void DropTwin(SolverBody sb)
    {
        var j = sb.J!;
        sb.Velocity = V(j.Velocity);
        sb.AngularVelocity = V(j.AngularVelocity);
        sb.Position = V(j.Position);
        sb.Rotation = Q(j.Orientation);
        DropJointsOf(sb.Body);
        if (world.colliders.Count > 0) EnsureShapeSlots(world.colliders.Count - 1);
        for (int i = 0; sb.SolidShapes > 0 && i < world.colliders.Count; i++)
        {
            var shape = jshapes[i];
            if (shape is not null && world.colliders.proxies[i].Kind == BodyKind.Solver && world.colliders.proxies[i].Body == sb.Body.slot)
            {
                shapeSlots.Remove(shape.ShapeId);
                jshapes[i] = null;
            }
        }
        if (!ReturnKitTwin(j))
        {
            j.BeginCollide -= onBeginCollide;
            jworld!.Remove(j);
        }
        sb.J = null;
        twinsChanged = true;
        awakeDirty = true;
    }

    public void ApplySettings(RigidBody rb)
    {
        var sb = rb.solver;
        if (sb is null) return;
        awakeDirty = true;
        jointsDirty = true;
        EnsureTwin(sb);
        if (sb.J is not null) ApplyTwinSettings(rb);
    }

    /// <param name="rb">The body.</param>
    /// <param name="only">The slot of the body's one solid collider when the caller knows it, which spares a search of every collider for its friction.</param>
    void ApplyTwinSettings(RigidBody rb, int only = -1)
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
        float dt = world.lastDt;
        j.Damping = (Math.Clamp(1f - 1f / (1f + rb.Drag * dt), 0f, 1f), Math.Clamp(1f - 1f / (1f + rb.AngularDrag * dt), 0f, 1f));
        var locks = rb.RotationLock;
        var allowed = MotionAxes.All;
        if ((locks & RotationLock.X) != 0) allowed &= ~MotionAxes.AngularX;
        if ((locks & RotationLock.Y) != 0) allowed &= ~MotionAxes.AngularY;
        if ((locks & RotationLock.Z) != 0) allowed &= ~MotionAxes.AngularZ;
        if (j.AllowedMotion != allowed) j.AllowedMotion = allowed;
        float friction = 0.6f, bounce = 0f;
        if (only >= 0 && sb.SolidShapes == 1)
        {
            friction = world.colliders.proxies[only].Friction;
            bounce = world.colliders.proxies[only].Bounce;
        }
        else for (int i = 0; sb.SolidShapes > 0 && i < world.colliders.Count; i++)
            if (world.colliders.proxies[i].Kind == BodyKind.Solver && world.colliders.proxies[i].Body == rb.slot && !world.colliders.proxies[i].Trigger)
            {
                friction = world.colliders.proxies[i].Friction;
                bounce = world.colliders.proxies[i].Bounce;
                break;
            }
        j.Friction = friction;
        j.Restitution = bounce;
        twinsChanged = true;
        awakeDirty = true;
    }

    public Vector3 Velocity(RigidBody rb) => rb.solver!.J is { } j ? V(j.Velocity) : rb.solver.Velocity;

    public Vector3 AngularVelocity(RigidBody rb) => rb.solver!.J is { } j ? V(j.AngularVelocity) : rb.solver.AngularVelocity;

    public void SetVelocity(RigidBody rb, Vector3 v)
    {
        var sb = rb.solver!;
        if (rb.IsKinematic) return;
        sb.Velocity = v;
        if (sb.J is { } j) { j.Velocity = J(v); j.SetActivationState(true); }
        sb.Sleeping = false;
    }

    public void SetAngularVelocity(RigidBody rb, Vector3 w)
    {
        var sb = rb.solver!;
        if (rb.IsKinematic) return;
        sb.AngularVelocity = w;
        if (sb.J is { } j) { j.AngularVelocity = J(w); j.SetActivationState(true); }
    }

    public void Impulse(RigidBody rb, Vector3 impulse, Vector3? point)
    {
        var sb = rb.solver!;
        if (sb.J is { } j)
        {
            var ji = J(impulse);
            if (point is { } p) { var jp = J(p); j.ApplyImpulse(ji, jp); }
            else j.ApplyImpulse(ji);
        }
        else sb.Velocity += impulse / rb.Mass;
        sb.Sleeping = false;
    }

    public bool IsSleeping(RigidBody rb) => rb.solver!.J is { } j ? !j.IsActive : rb.solver.Sleeping;

    public void SetSleeping(RigidBody rb, bool sleep)
    {
        var sb = rb.solver!;
        // A move asked of a parked body wakes it through here.
        if (!sleep && sb.Parked) awakeDirty = true;
        sb.Sleeping = sleep;
        sb.J?.SetActivationState(!sleep);
    }

    public float InverseMass(int slot)
    {
        var sb = solvers[slot];
        if (sb.J is null || sb.Body.IsKinematic) return 0;
        return 1f / sb.Body.Mass;
    }

    public Vector3 PointVelocity(int slot, Vector3 point)
    {
        var sb = solvers[slot];
        if (sb.J is not { } j) return sb.Body.IsKinematic ? sb.Velocity : Vector3.Zero;
        return V(j.Velocity) + Vector3.Cross(V(j.AngularVelocity), point - V(j.Position));
    }

    public void Nudge(int slot, Vector3 shift)
    {
        var j = solvers[slot].J;
        if (j is null) return;
        j.Position = J(V(j.Position) + shift);
    }

    public void ImpulseAt(int slot, Vector3 impulse, Vector3 point)
    {
        var j = solvers[slot].J;
        if (j is null) return;
        var ji = J(impulse);
        var jp = J(point);
        j.ApplyImpulse(ji, jp);
    }

    public void Pose(int slot, out Vector3 position, out Quaternion rotation)
    {
        var sb = solvers[slot];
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
}
