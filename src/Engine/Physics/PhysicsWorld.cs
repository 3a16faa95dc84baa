using System.Diagnostics;
using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>The named stages of one physics step, in the order they run.</summary>
public enum PhysicsStage
{
    /// <summary>Owners of new colliders, joints, and what nodes and requests changed read into the states.</summary>
    Read,
    /// <summary>The general solver's step for the bodies that turn and tumble.</summary>
    Solver,
    /// <summary>Characters integrated and colliders placed at their bodies' new poses.</summary>
    Move,
    /// <summary>The grid and pair search, when due.</summary>
    Pairs,
    /// <summary>Characters pushed out of what they touch; strikes found.</summary>
    Contacts,
    /// <summary>Trigger pairs tested against the last step's.</summary>
    Triggers,
    /// <summary>Poses written back to the nodes.</summary>
    Write,
    /// <summary>Trigger and strike calls delivered to the components.</summary>
    Deliver,
}

/// <summary>
/// The scene's physics: bodies, colliders, triggers, strikes and queries, stepped once per fixed
/// step after the components' step hooks.
/// </summary>
/// <remarks>
/// <para>Why two kinds of body. A general solver spends most of its step on contact manifolds and
/// islands; for a packed crowd of thousands of upright walkers and as many sensor volumes that is
/// several times the frame budget. So the world is split by what each thing needs:</para>
/// <list type="bullet">
/// <item>Trigger volumes never reach a solver: they are overlap tests (sphere, capsule, box,
/// mesh) over one uniform grid broad phase rebuilt every step.</item>
/// <item>Upright characters (<see cref="RotationLock.All"/>) are integrated here over a contiguous
/// array: velocity, forces, impulses, gravity, damping, push-out from static geometry with
/// friction, and a mass-weighted separation from other characters and from solver bodies.</item>
/// <item>Everything that needs real rigid-body dynamics (ragdoll limbs and their joints, thrown
/// items, cars, anything that turns) is solved by a deterministic general solver. It sees static
/// colliders; characters meet its bodies through the same grid, and exchange impulses with them.</item>
/// </list>
/// <para>All colliders of both kinds share the grid, so triggers, ray casts and overlap queries
/// see everything. Three things keep a crowd step cheap: pairs that no live component listens to
/// (no trigger or strike hook on either side) are never tested; the pair search is reused while
/// every collider stays inside its box widened by a few centimetres; and the overlaps of a step
/// are compared with the last step's by merging two lists sorted by collider serials.</para>
/// <para>What stands still costs next to nothing. A character that a whole step left where it began
/// rests: it is not moved, and its pairs with others at rest or with still statics are not tested,
/// until an awake body pushes it, a static under it moves, or its node, velocity or forces change.
/// Characters' nodes, and the offsets and listeners of body colliders, are read only after a
/// change that can reach them.</para>
/// <para>The step is single-threaded and visits bodies, colliders and pairs in orders fixed by
/// the order of registration and by serials (never by a hash seeded per process), and the solver
/// runs in its deterministic mode, so runs repeat exactly for a seed.</para>
/// <para>Trigger calls per pair and step: the step a pair starts to overlap gets an enter (no
/// stay), each later step a stay, the first step apart an exit. Enters and stays come first, in
/// serial order, then exits, then strikes. Only live components are called.</para>
/// <para>The world is a short script over parts that each own their state and its invariants:
/// <see cref="CharacterBodies"/> (the characters' states, rest and reads), <see cref="ColliderTable"/>
/// (colliders, owners, placement), <see cref="BroadPhase"/> (grid and pair search),
/// <see cref="ContactPass"/> (characters' contacts and strikes), <see cref="TriggerPairs"/>
/// (trigger tests and their watch), <see cref="SolverBridge"/> (the general solver and joints) and
/// <see cref="PhysicsEvents"/> (the calls owed). Each stage of a step is timed
/// (<see cref="StageMilliseconds"/>).</para>
/// <para>Queries (<see cref="Raycast"/>, <see cref="OverlapSphere"/>) see the colliders as they
/// were placed by the last step.</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Number of physics stages.</summary>
    public const int StageCount = (int)PhysicsStage.Deliver + 1;

    /// <summary>A kinematic body whose node jumps farther than this in one step (m) is placed there, not swept (a pooled object taken again).</summary>
    internal const float TeleportDistance = 2f;

    readonly Scene scene;
    internal readonly uint[] layerMasks = new uint[32];
    internal Vector3 gravity = new(0, -9.81f, 0);
    int nextSerial = 1;
    internal float lastDt = Time.DefaultFixedStep;
    int stepStamp;
    readonly double[] stageMilliseconds = new double[StageCount];

    internal readonly CharacterBodies characters;
    internal readonly ColliderTable colliders;
    internal readonly BroadPhase broad;
    internal readonly ContactPass contacts;
    internal readonly TriggerPairs triggers;
    internal readonly TransientPairs transients;
    internal readonly SolverBridge solver;
    internal readonly PhysicsEvents events;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        Array.Fill(layerMasks, uint.MaxValue);
        characters = new CharacterBodies();
        colliders = new ColliderTable(this);
        broad = new BroadPhase(this);
        contacts = new ContactPass(this);
        triggers = new TriggerPairs(this);
        transients = new TransientPairs(this);
        solver = new SolverBridge(this);
        events = new PhysicsEvents();
        scene.AddNodeObserver(this);
    }

    /// <summary>The scene this world belongs to.</summary>
    public Scene Scene => scene;

    /// <summary>Acceleration of gravity (m/s²). Default: (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!MathX.IsFinite(value)) throw new ArgumentException($"{scene.Name}: gravity must be finite, got {value}.", nameof(value));
            gravity = value;
            // Resting characters stand still on the strength of the old pull.
            characters.EndRest();
            solver.GravityChanged();
        }
    }

    /// <summary>Number of live rigid bodies.</summary>
    public int BodyCount => characters.Count + solver.Count;

    /// <summary>Number of live colliders.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Pair searches run so far.</summary>
    internal int PairSearchCount => broad.SearchCount;

    /// <summary>Milliseconds each stage took in the last step, indexed by <see cref="PhysicsStage"/>.</summary>
    public ReadOnlySpan<double> StageMilliseconds => stageMilliseconds;

    internal int NextSerial() => nextSerial++;

    /// <summary>
    /// Makes ready, at load, the solver bodies, capsules and joints for <paramref name="count"/>
    /// ragdolls built like <paramref name="ragdoll"/> limp at once: a scene that expects a mass of
    /// deaths pays for them here instead of in the frames where the bodies fall.
    /// </summary>
    public void ReserveRagdolls(Ragdoll ragdoll, int count)
    {
        ArgumentNullException.ThrowIfNull(ragdoll);
        if (count > 0 && ragdoll.Bodies.Length > 0) solver.ReserveKits(ragdoll, count);
    }

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> meet (touch, trigger). Default: every pair meets.</summary>
    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (layerMasks[a] & (1u << b)) != 0;
    }

    /// <summary>Lets layers <paramref name="a"/> and <paramref name="b"/> meet or not (symmetric). Pairs that stop meeting end on the next step.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a); CheckLayer(b);
        broad.PairsStale();
        if (collide) { layerMasks[a] |= 1u << b; layerMasks[b] |= 1u << a; }
        else { layerMasks[a] &= ~(1u << b); layerMasks[b] &= ~(1u << a); }
    }

    /// <summary>The mask of layers that layer <paramref name="layer"/> meets.</summary>
    public int GetLayerMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)layerMasks[layer]);
    }

    void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"{scene.Name}: physics layers are 0 to 31.");
    }

    /// <summary>Adds every rigid body on <paramref name="root"/> and its descendants (depth first) to <paramref name="results"/>.</summary>
    public static void GatherBodies(SceneObject root, List<RigidBody> results, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Adds every collider on <paramref name="root"/> and its descendants (depth first) to <paramref name="results"/>.</summary>
    public static void GatherColliders(SceneObject root, List<Collider> results, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.GetComponentsInChildren(results, includeInactive);
    }

    internal void OnLayerChanged(SceneObject obj)
    {
        colliders.LayerChanged(obj);
    }

    /// <summary>One fixed step: read what changed, solve, move, search pairs, contacts, triggers, write poses, deliver calls.</summary>
    internal void Step(float dt)
    {
        lastDt = dt;
        long t0 = Stopwatch.GetTimestamp();
        colliders.ResolvePending();
        solver.SyncJoints();
        Reserve();
        stepStamp++;
        if (characters.SyncIn(dt, stepStamp)) colliders.PlaceAllNext();
        solver.SyncIn(dt);
        colliders.SyncIn(stepStamp);
        long t1 = Mark(PhysicsStage.Read, t0);
        solver.Step(dt);
        long t2 = Mark(PhysicsStage.Solver, t1);
        characters.Integrate(dt, gravity);
        colliders.Place(stepStamp);
        long t3 = Mark(PhysicsStage.Move, t2);
        if (broad.SearchDue(colliders.Escaped, colliders.DriftedCount, colliders.Settled)) SearchPairs();
        transients.Find();
        long t4 = Mark(PhysicsStage.Pairs, t3);
        contacts.Resolve(stepStamp);
        transients.ResolveContacts();
        colliders.PlacePushed(contacts.Pushed, stepStamp);
        long t5 = Mark(PhysicsStage.Contacts, t4);
        // A push that took a collider out of its widened box needs the pairs found again before triggers are tested.
        if (colliders.Escaped)
        {
            SearchPairs();
            stageMilliseconds[(int)PhysicsStage.Pairs] += Stopwatch.GetElapsedTime(t5).TotalMilliseconds;
            t5 = Stopwatch.GetTimestamp();
        }
        triggers.Test();
        transients.TestTriggers();
        long t6 = Mark(PhysicsStage.Triggers, t5);
        characters.WriteBack(stepStamp);
        solver.WriteBack();
        contacts.FinishPairs();
        solver.CollectStrikes();
        long t7 = Mark(PhysicsStage.Write, t6);
        events.Deliver();
        Mark(PhysicsStage.Deliver, t7);
    }

    void SearchPairs()
    {
        broad.BuildGrid(lastDt);
        broad.FindPairs();
    }

    long Mark(PhysicsStage stage, long since)
    {
        long now = Stopwatch.GetTimestamp();
        stageMilliseconds[(int)stage] = (now - since) * 1000.0 / Stopwatch.Frequency;
        return now;
    }

    /// <summary>Sizes the per-step buffers to the number of colliders, so that they do not grow during play.</summary>
    void Reserve()
    {
        // Sized for the next power of two: pooled bullets and grenades come and go every second,
        // and buffers sized to the very count would be made anew each time it reached a new high.
        int n = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(colliders.Count, 1));
        contacts.Reserve(n);
        triggers.Reserve(n);
        events.Reserve(n);
        broad.Reserve(n);
    }
}
