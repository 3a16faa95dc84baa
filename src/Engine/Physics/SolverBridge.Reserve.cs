using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Megaphone.Engine.Physics;

internal sealed partial class SolverBridge
{
    /// <summary>Bodies an island's set is made ready for: a heap of four or five fallen figures.</summary>
    internal const int IslandReserve = 64;

    /// <summary>Contacts a limb's set is made ready for: a limb buried in a heap touches a dozen others and the ground.</summary>
    const int LimbContactReserve = 32;

    /// <summary>The contacts a solver body is in, which the library grows as it needs.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactSet(JRigidBody body);

    /// <summary>The bodies a solver body is joined or touching, for its islands.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<JRigidBody> ConnectionList(JRigidBody body);

    /// <summary>The bodies of one island, which sleeps and wakes as one.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<JRigidBody> IslandBodies(Island island);

    /// <summary>Islands waiting for their next bodies.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    static extern ref Stack<Island> IslandPool(World world);

    /// <summary>Contacts waiting to be taken by the next pair that touches.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    static extern ref Stack<Arbiter> ArbiterPool(World world);

    /// <summary>Contacts the solver's pool was given at load, beyond what it made itself.</summary>
    int arbitersMade;

    /// <summary>Kit twins made so far: what a static's contact set is made ready for.</summary>
    int kitTwinCount;

    /// <summary>
    /// The solver grows a body's contact and connection sets, and an island's body set, the first
    /// time a heap of fallen limbs is bigger than any before: in a crowd that dies figure after
    /// figure that is a few bytes now and then for minutes. A new kit twin makes them ready for a
    /// heap at once, and every island, pooled or live, for a heap of several figures.
    /// </summary>
    void ReserveForTwin(JRigidBody twin)
    {
        ContactSet(twin).EnsureCapacity(LimbContactReserve);
        var connections = ConnectionList(twin);
        if (connections.Capacity < LimbContactReserve) connections.Capacity = LimbContactReserve;
        kitTwinCount++;
        reserveIslands = true;
    }

    /// <summary>Set when kit twins were made since the islands were last made ready.</summary>
    bool reserveIslands;

    /// <summary>After new kit twins: islands (each twin brought one) and the statics they land on get room for them.</summary>
    void ReserveIslands()
    {
        if (!reserveIslands) return;
        reserveIslands = false;
        var w = jworld!;
        foreach (var island in w.Islands) IslandBodies(island).EnsureCapacity(IslandReserve);
        foreach (var island in IslandPool(w)) IslandBodies(island).EnsureCapacity(IslandReserve);
        for (int i = 0; i < jstatics.Length; i++)
            if (jstatics[i] is { } body) ContactSet(body).EnsureCapacity(kitTwinCount);
        // The solver's contacts are kept in a table split in shards, each grown on its own when a
        // heap brings it more contacts than ever: room for two contacts a limb, however they fall.
        arbiterShards ??= ArbiterShards(w);
        int perShard = 2 * kitTwinCount / Math.Max(1, arbiterShards.Length) + 16;
        foreach (var shard in arbiterShards) shard.EnsureCapacity(perShard);
        // A contact it has none to spare for is made anew: two a limb wait in its pool.
        var pool = ArbiterPool(w);
        for (; arbitersMade < 2 * kitTwinCount; arbitersMade++) pool.Push(new Arbiter());
        // The step's own work lists, which a first burst of deaths would otherwise grow frame by frame.
        Reserve(w, "handleToIsland", kitTwinCount + jstatics.Length);
        Reserve(w, "sortedContacts", kitTwinCount);
        Reserve(w, "sortedConstraints", 3 * kitTwinCount);
        Reserve(w, "sortedSmallConstraints", 2 * kitTwinCount);
        Reserve(w, "islandRanges", kitTwinCount / 4);
        Reserve(w, "dispatchArbiters", kitTwinCount / 8);
        Reserve(w, "inactivateIslands", kitTwinCount);
    }

    /// <summary>Makes the solver's collection <paramref name="field"/> ready for <paramref name="count"/> items; its item type is the library's own, so it is reached by reflection (at load only).</summary>
    static void Reserve(World w, string field, int count)
    {
        var list = typeof(World).GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(w);
        list?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(list, [count]);
    }

    Dictionary<ArbiterKey, Arbiter>[]? arbiterShards;

    /// <summary>The shards of the solver's contact table; the table's type is the library's own, so it is reached once by reflection.</summary>
    static Dictionary<ArbiterKey, Arbiter>[] ArbiterShards(World w)
    {
        const BindingFlags Inner = BindingFlags.NonPublic | BindingFlags.Instance;
        var table = typeof(World).GetField("arbiters", Inner)?.GetValue(w);
        if (table?.GetType().GetField("dictionaries", Inner)?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards) return shards;
        return [];
    }
}
