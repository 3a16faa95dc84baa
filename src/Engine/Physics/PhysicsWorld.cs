using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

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
/// <para>Queries (<see cref="Raycast"/>, <see cref="OverlapSphere"/>) see the colliders as they
/// were placed by the last step.</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    readonly Scene scene;
    readonly uint[] layerMasks = new uint[32];
    Vector3 gravity = new(0, -9.81f, 0);
    int nextSerial = 1;
    float lastDt = Time.DefaultFixedStep;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        Array.Fill(layerMasks, uint.MaxValue);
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
            Array.Clear(resting, 0, charCount);
            SolverGravityChanged();
        }
    }

    /// <summary>Number of live rigid bodies.</summary>
    public int BodyCount => charCount + solverCount;

    /// <summary>Number of live colliders.</summary>
    public int ColliderCount => proxyCount;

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
        pairsStale = true;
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

    internal void OnLayerChanged(SceneObject obj, int oldLayer)
    {
        _ = oldLayer;
        int layer = obj.Layer & 31;
        foreach (var c in obj.Components)
            if (c is Collider { slot: >= 0 } col)
            {
                proxies[col.slot].Layer = (byte)layer;
                pairsStale = true;
                SolverLayerChanged(col);
            }
    }

    /// <summary>One fixed step: sync poses from nodes, solve, integrate characters, contacts, triggers, write poses, deliver calls.</summary>
    internal void Step(float dt)
    {
        lastDt = dt;
        ResolvePending();
        SyncJoints();
        ReserveForColliders();
        stepStamp++;
        SyncCharactersIn(dt);
        SyncSolverIn(dt);
        SyncCollidersIn();
        StepSolver(dt);
        IntegrateCharacters(dt);
        PlaceColliders();
        if (pairsStale || escaped || (++stepsOnPairs >= PairReuseSteps && driftedCount * DriftShare >= proxyCount)) { BuildGrid(); FindPairs(); }
        ResolveContacts();
        PlaceCharacterColliders();
        if (escaped) { BuildGrid(); FindPairs(); }
        TestTriggers();
        WriteBack();
        FinishPairs();
        CollectSolverStrikes();
        Deliver();
    }
}
