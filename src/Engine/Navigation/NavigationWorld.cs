using System.Diagnostics;
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Engine.Navigation;

/// <summary>
/// The scene's walk map and its agents. The map is baked from the scene's
/// <see cref="NavSurface"/>s and <see cref="NavObstacle"/>s on the first frame after load (or
/// when content calls <see cref="Bake"/>); every frame, after the per-frame hooks and before
/// physics, the live agents re-plan, steer around each other and move.
/// </summary>
/// <remarks>
/// Agents are walked in the order they became live, so a run repeats exactly for a seed.
/// Steady-state frames allocate nothing.
/// </remarks>
public sealed partial class NavigationWorld
{
    /// <summary>A moved destination within this reach of the old one, in plain sight of it, extends the path instead of searching (m).</summary>
    const float RepairReach = 2f;

    /// <summary>Each agent straightens and checks its path once in this many frames, staggered across agents.</summary>
    const int TidyPeriod = 8;

    NavAgent[] agents = new NavAgent[16];
    int agentCount;
    NavAgent?[] queue = new NavAgent?[16];
    int queueHead, queueCount;
    NavSearch? search;
    readonly Vector2[] pathScratch = new Vector2[NavAgent.MaxCorners];
    long frame;

    internal NavigationWorld(Scene scene) => Scene = scene;

    /// <summary>The scene this belongs to.</summary>
    public Scene Scene { get; }

    /// <summary>How the map is baked and how much search a frame may spend. Change before the bake (or bake again).</summary>
    public NavigationSettings Settings { get; } = new();

    /// <summary>The baked walk map, or null before the bake and in a scene with no surface, bounds or obstacle (where agents walk in straight lines).</summary>
    public NavMap? Map { get; private set; }

    /// <summary>True once the map was baked (even to nothing).</summary>
    public bool IsBaked { get; private set; }

    /// <summary>How long the last bake took (ms).</summary>
    public double BakeMilliseconds { get; private set; }

    /// <summary>The live agents, in the order they are steered.</summary>
    public ReadOnlySpan<NavAgent> Agents => agents.AsSpan(0, agentCount);

    /// <summary>Path searches run in the last frame (straight lines in plain sight and repaired paths cost none).</summary>
    public int SearchesLastFrame { get; private set; }

    /// <summary>Cells expanded by the last frame's searches.</summary>
    public int SearchNodesLastFrame { get; private set; }

    /// <summary>Agents whose path search waits for a later frame.</summary>
    public int PendingSearches => queueCount;

    /// <summary>
    /// Bakes the walk map from the scene's active <see cref="NavSurface"/>s and enabled
    /// <see cref="NavObstacle"/>s now, replacing any earlier map; every agent plans again.
    /// Runs by itself on the first frame after load; call it again after moving static content.
    /// </summary>
    /// <exception cref="InvalidOperationException">The settings or the content describe an impossible map; the message says which.</exception>
    public void Bake()
    {
        long t0 = Stopwatch.GetTimestamp();
        var surfaceParts = new List<NavSurface>();
        var obstacleParts = new List<NavObstacle>();
        Scene.FindAll(surfaceParts, includeInactive: false);
        Scene.FindAll(obstacleParts, includeInactive: false);
        var surfaces = new List<NavFootprint>();
        foreach (var s in surfaceParts) if (s.Enabled) surfaces.Add(s.Footprint());
        var obstacles = new List<NavFootprint>();
        foreach (var o in obstacleParts) if (o.Enabled) obstacles.Add(o.Footprint());
        if (Settings.ObstacleColliderLayers != 0) AddStaticBoxes(obstacles);
        var points = new List<Vector2>(agentCount);
        for (int i = 0; i < agentCount; i++) points.Add(NavMap.Flat(agents[i].Node.Position));
        Map = NavMapBaker.Bake(Settings, surfaces, obstacles, points);
        search = Map is null ? null : new NavSearch(Map);
        IsBaked = true;
        for (int i = 0; i < agentCount; i++)
        {
            var a = agents[i];
            a.placed = false;
            a.tidyKnown = false;
            if (a.HasDestination) a.destinationDirty = true;
        }
        BakeMilliseconds = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Static solid box colliders on the layers of <see cref="NavigationSettings.ObstacleColliderLayers"/> count as obstacles.</summary>
    void AddStaticBoxes(List<NavFootprint> obstacles)
    {
        var boxes = new List<BoxCollider>();
        Scene.FindAll(boxes, includeInactive: false);
        foreach (var box in boxes)
        {
            if (!box.Enabled || box.IsTrigger || (Settings.ObstacleColliderLayers & (1 << box.Object.Layer)) == 0) continue;
            if (HasBodyAbove(box.Node)) continue;
            var scale = Vector3.Abs(box.Node.LossyScale);
            obstacles.Add(NavFootprint.Of(box.Node, box.Center, new Vector2(0.5f * box.Size.X * scale.X, 0.5f * box.Size.Z * scale.Z), round: false));
        }
    }

    static bool HasBodyAbove(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.Object.GetComponent<RigidBody>() is not null) return true;
        return false;
    }

    /// <summary>True when an agent of <paramref name="radius"/> (m) could walk the straight line between the points (height ignored). Always true without a map.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to, float radius) => Map is null || Map.HasLineOfSight(from, to, radius);

    /// <summary>The walkable point nearest to <paramref name="point"/> for <paramref name="radius"/> (m); the point itself without a map.</summary>
    public Vector3 NearestWalkable(Vector3 point, float radius) => Map is null ? point : Map.NearestWalkable(point, radius);

    /// <summary>
    /// Finds a path for an agent of <paramref name="radius"/> (m) and writes its corners (world,
    /// at <paramref name="from"/>'s height), the last being where it ends. Returns the corner count.
    /// Allocates nothing; costs a full search unless the line is clear.
    /// </summary>
    /// <param name="reached">False when the path ends at the nearest reachable point short of <paramref name="to"/>.</param>
    public int FindPath(Vector3 from, Vector3 to, float radius, Span<Vector3> corners, out bool reached)
    {
        if (corners.Length == 0) throw new ArgumentException("Give room for at least one corner.", nameof(corners));
        if (!MathX.IsFinite(from) || !MathX.IsFinite(to)) throw new ArgumentException($"Path ends must be finite, got {from} and {to}.");
        if (!IsBaked) Bake();
        if (Map is null || search is null)
        {
            corners[0] = to with { Y = from.Y };
            reached = true;
            return 1;
        }
        var start = Map.NearestWalkable(NavMap.Flat(from), NavMap.Need(radius), -1);
        Span<Vector2> flat = pathScratch;
        if (corners.Length < flat.Length) flat = flat[..corners.Length];
        int n = search.FindPath(start, NavMap.Flat(to), NavMap.Need(radius), flat, out reached, out bool cut);
        reached &= !cut;
        for (int i = 0; i < n; i++) corners[i] = new Vector3(flat[i].X, from.Y, flat[i].Y);
        return n;
    }

    internal void Add(NavAgent agent)
    {
        if (agent.slot >= 0) return;
        if (agentCount == agents.Length)
        {
            Array.Resize(ref agents, agents.Length * 2);
            var q = new NavAgent?[agents.Length];
            for (int i = 0; i < queueCount; i++) q[i] = queue[(queueHead + i) % queue.Length];
            queue = q;
            queueHead = 0;
            GrowSteering(agents.Length);
        }
        agent.slot = agentCount;
        agents[agentCount++] = agent;
        neighboursStale = true;
    }

    internal void Remove(NavAgent agent)
    {
        int s = agent.slot;
        if (s < 0) return;
        // Keep the steering order stable for the rest: shift instead of swapping the last one in.
        Array.Copy(agents, s + 1, agents, s, agentCount - s - 1);
        agentCount--;
        agents[agentCount] = null!;
        for (int i = s; i < agentCount; i++) agents[i].slot = i;
        agent.slot = -1;
        // A queued search stays queued: its entry is skipped while the agent is away, and an agent
        // that comes back before it is reached keeps that one entry instead of adding a second.
        neighboursStale = true;
    }

    internal void Update(float dt)
    {
        if (!IsBaked) Bake();
        frame++;
        SearchesLastFrame = 0;
        SearchNodesLastFrame = 0;
        if (agentCount == 0) return;
        var map = Map;
        int n = agentCount;
        bool steering = dt > 0;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            Plan(a, i, map);
            if (steering) ReadForSteering(a, i, map);
        }
        RunSearches(map, steering);
        if (steering) Steer(dt, map);
    }

    /// <summary>Places the agent on the map, re-plans after a new destination, and keeps its path straight and valid.</summary>
    void Plan(NavAgent a, int index, NavMap? map)
    {
        var p3 = a.node.Position;
        var p = new Vector2(p3.X, p3.Z);
        int need = NavMap.Need(a.Radius);
        if (map is not null && (!a.placed || map.CellIndex(p) < 0) && !map.IsWalkable(p, need))
        {
            // An agent placed (or thrown) off the walk map starts from the nearest walkable point.
            p = map.NearestWalkable(p, need, -1);
            p3 = new Vector3(p.X, p3.Y, p.Y);
            a.node.Position = p3;
        }
        a.placed = true;
        a.position = p3;
        if (a.destinationDirty) Retarget(a, p, need, map);
        if (a.cornerCount == 0)
        {
            a.RemainingDistance = a.HasDestination && a.queued ? float.PositiveInfinity : 0f;
            return;
        }

        // Corners already passed fall away.
        float reach = MathF.Max(0.15f, MathF.Min(0.35f, a.Radius * 0.5f));
        while (a.cornerCount > 1 && Vector2.DistanceSquared(p, a.corners[a.cornerHead]) < reach * reach) a.DropFirst();

        if (map is not null && (index + frame) % TidyPeriod == 0) Tidy(a, p, need, map);

        a.RemainingDistance = PathLength(a, p);
    }

    static float PathLength(NavAgent a, Vector2 from)
    {
        float length = Vector2.Distance(from, a.corners[a.cornerHead]);
        for (int k = 1; k < a.cornerCount; k++)
            length += Vector2.Distance(a.corners[a.cornerHead + k - 1], a.corners[a.cornerHead + k]);
        return length;
    }

    void Retarget(NavAgent a, Vector2 p, int need, NavMap? map)
    {
        a.destinationDirty = false;
        var d = a.destinationFlat;
        if (map is null)
        {
            pathScratch[0] = d;
            a.SetPath(pathScratch.AsSpan(0, 1), reached: true, cut: false);
            a.endIsGoal = true;
            return;
        }
        // A destination in an obstacle's margin stands for the walkable point next to it.
        bool exact = map.IsWalkable(d, need);
        var goal = exact ? d : map.NearestWalkable(d, need, -1);
        if (a.cornerCount > 0 && !a.queued && a.endIsGoal && !a.truncated)
        {
            var end = a.corners[a.cornerHead + a.cornerCount - 1];
            if (Vector2.DistanceSquared(end, goal) <= RepairReach * RepairReach && a.cornerCount < NavAgent.MaxCorners && map.LineOfSight(end, goal, need))
            {
                // The old end stays as a corner for now; Tidy removes it once the corner before sees past it.
                if (Vector2.DistanceSquared(end, goal) > 1e-6f) a.Append(goal);
                a.reachesDestination = exact;
                a.tidyBack = true;
                return;
            }
        }
        if (map.LineOfSight(p, goal, need))
        {
            pathScratch[0] = goal;
            a.SetPath(pathScratch.AsSpan(0, 1), reached: exact, cut: false);
            a.endIsGoal = true;
            // A search still waiting for this agent is no longer wanted; its entry is skipped.
            a.queued = false;
            return;
        }
        Enqueue(a);
    }

    /// <summary>Straightens the path from both ends and asks for a new one when the next corner went out of sight (after a push).</summary>
    void Tidy(NavAgent a, Vector2 p, int need, NavMap map)
    {
        // A crowd at rest mostly stands where it stood at its last tidy, with the same path ahead:
        // the sight lines, the costly part, would say what they said then.
        var next = a.corners[a.cornerHead];
        var after = a.cornerCount >= 2 ? a.corners[a.cornerHead + 1] : next;
        if (a.tidyKnown && !a.tidyBack && p == a.tidyFrom && next == a.tidyNext && after == a.tidyAfter && a.cornerCount == a.tidyCount && need == a.tidyNeed) return;
        a.tidyKnown = false;
        int countBefore = a.cornerCount;
        bool queuedBefore = a.queued;
        if (a.tidyBack)
        {
            while (a.cornerCount >= 2)
            {
                int last = a.cornerHead + a.cornerCount - 1;
                var before = a.cornerCount >= 3 ? a.corners[last - 2] : p;
                if (!map.LineOfSight(before, a.corners[last], need)) break;
                a.RemoveAt(a.cornerCount - 2);
            }
            a.tidyBack = false;
        }
        while (a.cornerCount >= 2 && map.LineOfSight(p, a.corners[a.cornerHead + 1], need)) a.DropFirst();
        if (map.IsWalkable(p, need) && !map.LineOfSight(p, a.corners[a.cornerHead], need)) Enqueue(a);
        else if (a.truncated && a.cornerCount == 1) Enqueue(a);
        else if (a.cornerCount == countBefore && !queuedBefore)
        {
            // Nothing to change: the same stand and path would find nothing either.
            a.tidyKnown = true;
            a.tidyFrom = p;
            a.tidyNext = next;
            a.tidyAfter = after;
            a.tidyCount = countBefore;
            a.tidyNeed = need;
        }
    }

    void Enqueue(NavAgent a)
    {
        if (a.queued) return;
        if (queueCount == queue.Length)
        {
            // Only agents that left while queued can crowd the ring past the live count; make room.
            var q = new NavAgent?[queue.Length * 2];
            for (int i = 0; i < queueCount; i++) q[i] = queue[(queueHead + i) % queue.Length];
            queue = q;
            queueHead = 0;
        }
        a.queued = true;
        queue[(queueHead + queueCount) % queue.Length] = a;
        queueCount++;
    }

    void RunSearches(NavMap? map, bool steering)
    {
        if (map is null || search is null) return;
        int budget = Settings.MaxSearchNodesPerFrame;
        int spent = 0;
        while (queueCount > 0 && (spent < budget || SearchesLastFrame == 0))
        {
            var a = queue[queueHead]!;
            queue[queueHead] = null;
            queueHead = (queueHead + 1) % queue.Length;
            queueCount--;
            if (!a.queued || a.slot < 0 || !a.HasDestination) { a.queued = false; continue; }
            a.queued = false;
            var p3 = a.Node.Position;
            int need = NavMap.Need(a.Radius);
            var start = map.NearestWalkable(new Vector2(p3.X, p3.Z), need, -1);
            var goal = a.destinationFlat;
            int n = search.FindPath(start, goal, need, pathScratch, out bool reached, out bool cut);
            a.SetPath(pathScratch.AsSpan(0, n), reached, cut);
            a.RemainingDistance = PathLength(a, new Vector2(p3.X, p3.Z));
            // Whether the path ends where a nearby destination would snap to, so re-targeting may extend it.
            var snapped = map.IsWalkable(goal, need) ? goal : map.NearestWalkable(goal, need, -1);
            a.endIsGoal = Vector2.DistanceSquared(pathScratch[n - 1], snapped) < 1e-4f;
            // Read for steering before its new path was found: read again.
            if (steering) ReadForSteering(a, a.slot, map);
            SearchesLastFrame++;
            spent += search.Expanded;
        }
        SearchNodesLastFrame = spent;
    }
}
