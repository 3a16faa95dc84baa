using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Navigation;

public sealed partial class NavigationWorld
{
    // Local avoidance: each agent anticipates the first contact with each neighbour within a time
    // horizon and is pushed sideways in proportion to how soon it comes (a time-to-collision
    // force in the manner of Karamouzas, Skinner and Guy), with a bias to pass on the right so
    // that head-on pairs part instead of stalling. Overlaps are pushed apart directly. All agents
    // read the previous frame's velocities and write new ones into a separate array, so the
    // result does not depend on the order they are walked in beyond the fixed list order.

    /// <summary>How far ahead contacts are anticipated (s).</summary>
    const float Horizon = 1.6f;

    /// <summary>Sideways speed given per unit of urgency (m/s).</summary>
    const float AvoidGain = 0.9f;

    /// <summary>Share of the avoiding push turned toward the agent's right.</summary>
    const float RightBias = 0.35f;

    /// <summary>Separation speed per metre of overlap (1/s).</summary>
    const float OverlapGain = 12f;

    /// <summary>Neighbours further than this beyond both radii are ignored (m).</summary>
    const float NeighbourReach = 2.6f;

    /// <summary>The first, cheap look-up takes only neighbours this close beyond both radii (m); enough of them make the far ones irrelevant.</summary>
    const float CloseReach = 0.6f;

    /// <summary>
    /// Side of a bucket of the neighbour grid (m). Neighbours are looked up in the 3 × 3 buckets
    /// around an agent for close ones; only when that finds too few is the 5 × 5 block searched
    /// again with the full reach: in a crowd the nearest are all close, in the open the far ones
    /// matter for anticipation.
    /// </summary>
    const float BucketSize = 1.1f;

    /// <summary>Most buckets along a side of the neighbour grid; agents beyond share the border buckets.</summary>
    const int MaxBucketsPerSide = 256;

    /// <summary>With this many close neighbours the far look-up is skipped: the agent is in a crowd and reacts to those next to it.</summary>
    const int EnoughClose = 3;

    /// <summary>Rounds of pushing node-moved agents apart after they moved (a second halves deep overlaps in jams but costs a fifth more).</summary>
    const int SeparationPasses = 1;

    /// <summary>
    /// Within this distance of its goal (m) an agent no longer shoves those standing in its way
    /// (see <see cref="Stands"/>): where a crowd closes in on one spot it slides past them, or
    /// waits. Further out it presses through those that stand, so that nobody is held up for good
    /// in a passage, and queues only behind those waiting for a goal near its own (see <see cref="Queues"/>).
    /// </summary>
    const float CrowdedGoal = 3f;

    /// <summary>
    /// An agent near its goal whose way on is cut to less than this share of its wish by those
    /// standing in its way waits. Below about two thirds, the back rows of a crowd creep sideways
    /// along the rows before them for good.
    /// </summary>
    const float HemmedIn = 0.7f;

    /// <summary>Most neighbours an agent reacts to (the nearest ones).</summary>
    const int MaxNeighbours = 6;

    Vector2[] pos = new Vector2[16];
    Vector2[] vel = new Vector2[16];
    // The velocity the avoidance pass chose, where the move pass then put the agent, and the push that parts it from those it still overlaps.
    Vector2[] steered = new Vector2[16];
    Vector2[] moved = new Vector2[16];
    Vector2[] pushes = new Vector2[16];
    float[] rad = new float[16];
    // What the avoidance pass reads of each agent, copied in agent order so that pass touches no agent object.
    Vector2[] goal = new Vector2[16];
    Vector2[] destinationOf = new Vector2[16];
    float[] speedOf = new float[16];
    float[] accelerationOf = new float[16];
    bool[] stopped = new bool[16];
    bool[] bodied = new bool[16];
    bool[] nearGoal = new bool[16];
    float[] remaining = new float[16];
    // Agents that waited hemmed in last frame, and this frame's verdicts (swapped after the pass).
    bool[] waited = new bool[16];
    bool[] waiting = new bool[16];
    float[] fallSpeed = new float[16];
    // The physics handle of an agent's body (none without one), read with its velocity.
    Physics.BodyHandle[] bodyHandle = new Physics.BodyHandle[16];
    int[] order = new int[16];
    int[] cellOf = new int[16];
    int[] nearCache = [];
    int[] nearCount = [];
    bool neighboursStale = true;
    // One vector's width of slack past the agents, so a look-up may read a whole vector at a run's end.
    float[] sortedX = new float[16 + Lanes];
    float[] sortedZ = new float[16 + Lanes];
    float[] sortedRad = new float[16 + Lanes];
    readonly int[] bucketStart = new int[MaxBucketsPerSide * MaxBucketsPerSide + 1];
    Vector2 gridMin;
    int gridW, gridH;

    void GrowSteering(int capacity)
    {
        Array.Resize(ref pos, capacity);
        Array.Resize(ref vel, capacity);
        Array.Resize(ref steered, capacity);
        Array.Resize(ref moved, capacity);
        Array.Resize(ref pushes, capacity);
        Array.Resize(ref rad, capacity);
        Array.Resize(ref goal, capacity);
        Array.Resize(ref destinationOf, capacity);
        Array.Resize(ref speedOf, capacity);
        Array.Resize(ref accelerationOf, capacity);
        Array.Resize(ref stopped, capacity);
        Array.Resize(ref bodied, capacity);
        Array.Resize(ref nearGoal, capacity);
        Array.Resize(ref remaining, capacity);
        Array.Resize(ref waited, capacity);
        Array.Resize(ref waiting, capacity);
        Array.Resize(ref fallSpeed, capacity);
        Array.Resize(ref bodyHandle, capacity);
        Array.Resize(ref order, capacity);
        Array.Resize(ref cellOf, capacity);
        Array.Resize(ref sortedX, capacity + Lanes);
        Array.Resize(ref sortedZ, capacity + Lanes);
        Array.Resize(ref sortedRad, capacity + Lanes);
    }

    /// <summary>
    /// Copies what steering reads of agent <paramref name="a"/> in slot <paramref name="i"/> into the
    /// steering arrays. Done on the planning walk, while the agent is still in the cache, and again
    /// for those whose path a search then replaced.
    /// </summary>
    void ReadForSteering(NavAgent a, int i, NavMap? map)
    {
        var p3 = a.position;
        pos[i] = new Vector2(p3.X, p3.Z);
        bodyHandle[i] = default;
        if (a.body is { } b)
        {
            var physics = Scene.Physics;
            if (!physics.TryGetVelocity(a.bodyHandle, out var bv))
            {
                bv = b.VelocityIn(physics);
                a.bodyHandle = physics.HandleOf(b);
            }
            a.velocity = new Vector2(bv.X, bv.Z);
            fallSpeed[i] = bv.Y;
            bodyHandle[i] = a.bodyHandle;
        }
        vel[i] = a.velocity;
        rad[i] = a.Radius;
        a.desired = goal[i] = Desired(a, pos[i], map);
        destinationOf[i] = a.destinationFlat;
        speedOf[i] = a.Speed;
        accelerationOf[i] = a.Acceleration;
        stopped[i] = a.IsStopped;
        bodied[i] = a.body is not null;
        remaining[i] = a.RemainingDistance;
        nearGoal[i] = remaining[i] < CrowdedGoal;
    }

    /// <summary>Steers every agent from what <see cref="ReadForSteering"/> copied of it this frame.</summary>
    void Steer(float dt, NavMap? map)
    {
        int n = agentCount;
        BuildHash(n);
        if (nearCache.Length < n * MaxNeighbours)
        {
            nearCache = new int[agents.Length * MaxNeighbours];
            nearCount = new int[agents.Length];
            neighboursStale = true;
        }

        Span<int> near = stackalloc int[MaxNeighbours];
        Span<float> nearD = stackalloc float[MaxNeighbours];
        for (int i = 0; i < n; i++)
        {
            var p = pos[i];
            var v = vel[i];
            var wish = goal[i];
            bool halted = stopped[i];
            // Neighbours change little in a frame: each agent looks them up every other frame and reuses the list between.
            // A stopped agent with a body needs none (see below); it keeps no list, and looks up afresh when it sets off.
            int found;
            var cached = nearCache.AsSpan(i * MaxNeighbours, MaxNeighbours);
            if (halted && bodied[i])
            {
                found = 0;
                nearCount[i] = -1;
            }
            else if (neighboursStale || ((i + frame) & 1) == 0 || nearCount[i] < 0)
            {
                found = Neighbours(i, p, near, nearD);
                near[..found].CopyTo(cached);
                nearCount[i] = found;
            }
            else
            {
                found = nearCount[i];
                cached[..found].CopyTo(near);
            }
            var push = Vector2.Zero;
            var wanted = wish;
            var forward = wish.LengthSquared() > 1e-4f ? Vector2.Normalize(wish) : (v.LengthSquared() > 1e-4f ? Vector2.Normalize(v) : Vector2.Zero);
            // Right of forward in the left-handed world, seen from above: (z, −x).
            var right = new Vector2(forward.Y, -forward.X);
            // A stopped agent holds its ground: it only brakes, and what still overlaps it is parted
            // by the physics (bodies) or the separation pass. Were it to push itself out of every
            // overlap, a packed crowd of stopped agents would jostle for ever.
            for (int k = 0; k < found && !halted; k++)
            {
                int j = near[k];
                var rel = pos[j] - p;
                float r = rad[i] + rad[j];
                float d2 = rel.LengthSquared();
                if (d2 < r * r)
                {
                    float d = MathF.Sqrt(d2);
                    var away = d > 1e-5f ? -rel / d : (i < j ? -right : right);
                    if (away == Vector2.Zero) away = i < j ? -Vector2.UnitX : Vector2.UnitX;
                    push += away * ((r - d) * OverlapGain);
                    // Nor does an agent near its goal shove one that stands there: it slides along it.
                    // Further out it shoves what stands, and queues behind those waiting for a goal near its own.
                    float into = -Vector2.Dot(wish, away);
                    if (into > 0 && (nearGoal[i] ? Stands(j, i) : Queues(j, i))) wish += away * into;
                    continue;
                }
                // First contact time t of |rel − (v − vj) t| = r.
                var dv = v - vel[j];
                float aa = dv.LengthSquared();
                float bb = Vector2.Dot(rel, dv);
                if (aa < 1e-6f || bb <= 0) continue;
                float cc = d2 - r * r;
                float disc = bb * bb - aa * cc;
                if (disc <= 0) continue;
                float t = (bb - MathF.Sqrt(disc)) / aa;
                if (t >= Horizon) continue;
                var apart = -rel + dv * t;
                float len = apart.Length();
                apart = len > 1e-4f ? apart / len : -right;
                apart += right * RightBias;
                push += apart * (AvoidGain * (Horizon - t) / (t + 0.15f));
            }
            // Hemmed in (those in the way took most of its wish): it waits where it is, still.
            bool hemmed = wish.LengthSquared() < HemmedIn * HemmedIn * wanted.LengthSquared();
            if (hemmed) wish = push = Vector2.Zero;
            waiting[i] = hemmed;
            var target = wish + push;
            float cap = MathF.Max(speedOf[i], wish.Length()) * 1.2f + (push.Length() > 0 ? 0.5f : 0f);
            if (target.LengthSquared() > cap * cap) target = Vector2.Normalize(target) * cap;
            var change = target - v;
            float maxChange = accelerationOf[i] * dt;
            if (change.LengthSquared() > maxChange * maxChange) change = Vector2.Normalize(change) * maxChange;
            steered[i] = v + change;
        }

        neighboursStale = false;
        (waited, waiting) = (waiting, waited);

        var physics = Scene.Physics;
        for (int i = 0; i < n; i++)
        {
            var v = steered[i];
            var p = pos[i];
            // Standing still needs no look at the map: a zero velocity stays zero there.
            if (map is not null && v != Vector2.Zero) v = KeepOnMap(map, p, v, NavMap.Need(rad[i]), dt);
            if (Keeps(i, v))
            {
                // Most of a crowd at rest: its velocity, body and facing stay as read, so the
                // agent and its body are not loaded again; the body is driven by its kept handle.
                var drive = new Vector3(v.X, fallSpeed[i], v.Y);
                if (!physics.SetVelocity(bodyHandle[i], drive)) agents[i].body!.SetVelocityIn(physics, drive);
                moved[i] = p;
                continue;
            }
            var a = agents[i];
            a.velocity = v;
            // Turn before moving: the node's pose is still fresh from planning, so it is read without a recompute.
            Face(a, v, dt);
            if (a.body is { } b)
            {
                // Nothing has touched the body since its velocity was read above.
                b.SetVelocityIn(physics, new Vector3(v.X, fallSpeed[i], v.Y));
                moved[i] = p;
            }
            else moved[i] = p + v * dt;
        }
        for (int pass = 0; pass < SeparationPasses; pass++) Separate(n, map);
        // Only agents without a body are visited again: a crowd of bodies is not loaded a third time.
        for (int i = 0; i < n; i++)
        {
            if (bodied[i]) continue;
            var a = agents[i];
            a.node.Position = new Vector3(moved[i].X, a.position.Y, moved[i].Y);
        }
    }

    /// <summary>
    /// Whether agent <paramref name="j"/> stands in the way of <paramref name="i"/> near its goal:
    /// stopped, or waiting hemmed in since last frame while nearer its own goal than i is to its.
    /// The back rows of a crowd closing in on one spot then wait behind the rows before them
    /// instead of shoving them; and as each waits only on those strictly ahead, no ring of
    /// agents can wait on one another for good.
    /// </summary>
    bool Stands(int j, int i) => stopped[j] || WaitsAhead(j, i);

    /// <summary>
    /// Whether agent <paramref name="j"/> heads a queue that <paramref name="i"/>, further than
    /// <see cref="CrowdedGoal"/> from its goal, should join: j waits hemmed in, strictly ahead (as
    /// in <see cref="Stands"/>), for a goal within <see cref="CrowdedGoal"/> of i's. The back rows
    /// of a large crowd then come to rest behind the rows before them, which otherwise they press
    /// on for good; an agent bound elsewhere, or meeting one that merely stands, still makes its way through.
    /// </summary>
    bool Queues(int j, int i) => WaitsAhead(j, i) && Vector2.DistanceSquared(destinationOf[i], destinationOf[j]) < CrowdedGoal * CrowdedGoal;

    /// <summary>Whether <paramref name="j"/> waited hemmed in last frame and is strictly ahead of <paramref name="i"/> in the order every wait follows.</summary>
    bool WaitsAhead(int j, int i) =>
        waited[j] && (remaining[j] < remaining[i] || (remaining[j] == remaining[i] && j < i));

    /// <summary>
    /// Agents that move their node (no body to collide) are pushed apart where they still overlap
    /// after moving: each takes half of every overlap with a neighbour it knows of, or all of it
    /// against a body, which the physics keeps apart by itself. Bodies are left to the physics.
    /// </summary>
    void Separate(int n, NavMap? map)
    {
        // Every push is worked out before any is taken, so that all of them see the same positions.
        for (int i = 0; i < n; i++)
        {
            pushes[i] = Vector2.Zero;
            if (bodied[i]) continue;
            var p = moved[i];
            var push = Vector2.Zero;
            int count = nearCount[i];
            for (int k = 0; k < count; k++)
            {
                int j = nearCache[i * MaxNeighbours + k];
                if (j >= n) continue;
                var rel = p - moved[j];
                float r = rad[i] + rad[j];
                float d2 = rel.LengthSquared();
                if (d2 >= r * r) continue;
                float d = MathF.Sqrt(d2);
                var away = d > 1e-5f ? rel / d : (i < j ? Vector2.UnitX : -Vector2.UnitX);
                push += away * ((r - d) * (bodied[j] ? 1f : 0.5f));
            }
            pushes[i] = push;
        }
        for (int i = 0; i < n; i++)
        {
            var push = pushes[i];
            if (push == Vector2.Zero) continue;
            // Against a wall, keep the part of the push that slides along it.
            moved[i] += map is null ? push : KeepOnMap(map, moved[i], push, NavMap.Need(rad[i]), 1f);
        }
    }

    /// <summary>The velocity the path asks for: toward the next corner at speed, braking to arrive at the stopping distance.</summary>
    static Vector2 Desired(NavAgent a, Vector2 p, NavMap? map)
    {
        if (a.IsStopped || a.cornerCount == 0) return Vector2.Zero;
        var target = a.corners[a.cornerHead];
        int need = NavMap.Need(a.Radius);
        // Pushed into an obstacle's margin: first step back onto walkable ground.
        if (map is not null && !map.IsWalkable(p, need)) target = map.NearestWalkable(p, need, -1);
        var to = target - p;
        float d = to.Length();
        float remaining = a.RemainingDistance;
        bool last = a.cornerCount == 1;
        if (last && remaining <= a.StoppingDistance + 0.02f) return Vector2.Zero;
        if (d < 1e-5f) return Vector2.Zero;
        float speed = a.Speed;
        if (last)
        {
            float left = remaining - a.StoppingDistance;
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(a.Acceleration, 0.1f) * 0.8f * left));
        }
        return to / d * speed;
    }

    /// <summary>Slides a velocity along the walk map's edge so the agent's centre stays on walkable cells.</summary>
    static Vector2 KeepOnMap(NavMap map, Vector2 p, Vector2 v, int need, float dt)
    {
        if (!map.IsWalkable(p, need)) return v;
        if (map.IsWalkable(p + v * dt, need)) return v;
        var vx = new Vector2(v.X, 0);
        var vz = new Vector2(0, v.Y);
        bool okX = map.IsWalkable(p + vx * dt, need), okZ = map.IsWalkable(p + vz * dt, need);
        if (okX && okZ) return MathF.Abs(v.X) >= MathF.Abs(v.Y) ? vx : vz;
        if (okX) return vx;
        if (okZ) return vz;
        return Vector2.Zero;
    }

    /// <summary>Below this squared speed (m²/s²) an agent keeps facing the way it faces.</summary>
    const float MinFacingSpeed2 = 0.04f;

    /// <summary>
    /// Whether the move pass leaves agent <paramref name="i"/>, steered to <paramref name="v"/>,
    /// as it read it: the same velocity, too slow to turn for, on a character body (see <see cref="Steer"/>).
    /// </summary>
    bool Keeps(int i, Vector2 v) => v == vel[i] && !bodyHandle[i].IsNone && v.LengthSquared() < MinFacingSpeed2;

    static void Face(NavAgent a, Vector2 v, float dt)
    {
        if (v.LengthSquared() < MinFacingSpeed2 || a.AngularSpeed <= 0) return;
        // Still facing the way it faced after the last turn: nothing to do (most of a crowd, most frames).
        var dir = Vector2.Normalize(v);
        if (Vector2.Dot(dir, a.faced) > 0.9998f) return;
        var node = a.node;
        var current = node.Rotation;
        // The upright rotation whose forward is dir, from half-angle identities: a turn of θ about
        // world up with cos θ = dir.z and sin θ = dir.x (left-handed, +Z toward +X).
        float c = MathF.Sqrt(MathF.Max(0f, (1f + dir.Y) * 0.5f));
        float sn = MathF.Sqrt(MathF.Max(0f, (1f - dir.Y) * 0.5f));
        var goal = new Quaternion(0, dir.X >= 0 ? sn : -sn, 0, c);
        float dot = MathF.Abs(Quaternion.Dot(current, goal));
        float step = a.AngularSpeed * dt;
        // Within this frame's turn (the angle between is 2·acos(dot)): face it outright.
        if (step >= MathF.PI || dot >= MathF.Cos(step * 0.5f))
        {
            if (dot < 0.9999999f) node.Rotation = goal;
            a.faced = dir;
        }
        else
        {
            float angle = 2f * MathF.Acos(MathF.Min(dot, 1f));
            node.Rotation = Quaternion.Slerp(current, goal, step / angle);
            a.faced = Vector2.Zero;
        }
    }

    /// <summary>
    /// Counting sort of the agents into a grid of buckets over their bounding box, in a fixed
    /// order; positions and radii are copied in bucket order so a lookup reads three short runs
    /// of contiguous memory.
    /// </summary>
    void BuildHash(int n)
    {
        var min = pos[0];
        var max = pos[0];
        for (int i = 1; i < n; i++)
        {
            min = Vector2.Min(min, pos[i]);
            max = Vector2.Max(max, pos[i]);
        }
        gridMin = min;
        gridW = Math.Clamp((int)((max.X - min.X) / BucketSize) + 1, 1, MaxBucketsPerSide);
        gridH = Math.Clamp((int)((max.Y - min.Y) / BucketSize) + 1, 1, MaxBucketsPerSide);
        int buckets = gridW * gridH;
        var starts = bucketStart;
        Array.Clear(starts, 0, buckets);
        for (int i = 0; i < n; i++)
        {
            int c = BucketX(pos[i].X) + BucketZ(pos[i].Y) * gridW;
            cellOf[i] = c;
            starts[c]++;
        }
        // The grid spans the whole crowd, thousands of buckets even for a small one.
        CountingSort.CountsToEnds(starts.AsSpan(0, buckets + 1));
        for (int i = n - 1; i >= 0; i--)
        {
            int k = --starts[cellOf[i]];
            order[k] = i;
            sortedX[k] = pos[i].X;
            sortedZ[k] = pos[i].Y;
            sortedRad[k] = rad[i];
        }
    }

    int BucketX(float x) => Math.Clamp((int)MathF.Floor((x - gridMin.X) / BucketSize), 0, gridW - 1);

    int BucketZ(float z) => Math.Clamp((int)MathF.Floor((z - gridMin.Y) / BucketSize), 0, gridH - 1);

    /// <summary>The nearest (up to <see cref="MaxNeighbours"/>) agents within reach of agent <paramref name="self"/>.</summary>
    int Neighbours(int self, Vector2 p, Span<int> near, Span<float> nearD)
    {
        int found = 0;
        int cx = BucketX(p.X), cz = BucketZ(p.Y);
        float close = rad[self] + CloseReach;
        for (int z = Math.Max(cz - 1, 0); z <= Math.Min(cz + 1, gridH - 1); z++)
            Scan(self, p, z, cx - 1, cx + 1, close, near, nearD, ref found);
        if (found >= EnoughClose) return found;
        found = 0;
        float far = rad[self] + NeighbourReach;
        for (int z = Math.Max(cz - 3, 0); z <= Math.Min(cz + 3, gridH - 1); z++)
            Scan(self, p, z, cx - 3, cx + 3, far, near, nearD, ref found);
        return found;
    }

    /// <summary>Candidates tested at once by the vector look-up.</summary>
    const int Lanes = 8;

    readonly float[] laneD2 = new float[Lanes];

    /// <summary>
    /// False makes the neighbour look-up test one candidate at a time, as it does where vectors are
    /// not accelerated, so that the tests can run both ways on one scene. Default: true.
    /// </summary>
    internal bool VectorLookUp { get; set; } = true;

    /// <summary>Offers the agents of buckets x0..x1 of row z (clipped to the grid) to the sorted nearest list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Scan(int self, Vector2 p, int z, int x0, int x1, float reach, Span<int> near, Span<float> nearD, ref int found)
    {
        x0 = Math.Max(x0, 0);
        x1 = Math.Min(x1, gridW - 1);
        if (x0 > x1) return;
        int k = bucketStart[z * gridW + x0];
        int end = bucketStart[z * gridW + x1 + 1];
        if (Vector256.IsHardwareAccelerated && VectorLookUp)
        {
            // Eight candidates at a time, the last vector reaching past the run's end and masked
            // (a run is a handful of agents, so a scalar loop would pay one unpredictable branch
            // each): most are out of reach and cost a share of one compare. Candidates in reach
            // are offered in run order, as the scalar loop would.
            var px = Vector256.Create(p.X);
            var pz = Vector256.Create(p.Y);
            var rs = Vector256.Create(reach);
            var d2s = laneD2;
            ref float xs = ref MemoryMarshal.GetArrayDataReference(sortedX);
            ref float zs = ref MemoryMarshal.GetArrayDataReference(sortedZ);
            ref float rads = ref MemoryMarshal.GetArrayDataReference(sortedRad);
            for (; k < end; k += Lanes)
            {
                var dx = Vector256.LoadUnsafe(ref xs, (nuint)k) - px;
                var dz = Vector256.LoadUnsafe(ref zs, (nuint)k) - pz;
                var lim = Vector256.LoadUnsafe(ref rads, (nuint)k) + rs;
                var d2 = dx * dx + dz * dz;
                uint inReach = Vector256.LessThanOrEqual(d2, lim * lim).ExtractMostSignificantBits();
                if (end - k < Lanes) inReach &= (1u << (end - k)) - 1;
                if (inReach == 0) continue;
                d2.CopyTo(d2s);
                do
                {
                    int lane = BitOperations.TrailingZeroCount(inReach);
                    inReach &= inReach - 1;
                    Offer(self, k + lane, d2s[lane], near, nearD, ref found);
                }
                while (inReach != 0);
            }
            return;
        }
        for (; k < end; k++)
        {
            float dx = sortedX[k] - p.X, dz = sortedZ[k] - p.Y;
            float lim = reach + sortedRad[k];
            float d2 = dx * dx + dz * dz;
            if (d2 <= lim * lim) Offer(self, k, d2, near, nearD, ref found);
        }
    }

    /// <summary>Puts candidate <paramref name="k"/> (in bucket order) into the sorted nearest list if it is among the nearest so far.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Offer(int self, int k, float d2, Span<int> near, Span<float> nearD, ref int found)
    {
        if (found == near.Length && d2 >= nearD[found - 1]) return;
        int j = order[k];
        if (j == self) return;
        // Sorted insert; ties keep the earlier agent first, so the pick is order-stable.
        int at = found < near.Length ? found++ : found - 1;
        while (at > 0 && nearD[at - 1] > d2)
        {
            near[at] = near[at - 1];
            nearD[at] = nearD[at - 1];
            at--;
        }
        near[at] = j;
        nearD[at] = d2;
    }
}
