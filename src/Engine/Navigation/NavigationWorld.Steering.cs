using System.Numerics;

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
    const float NeighbourReach = 1.6f;

    /// <summary>Side of a spatial-hash cell (m); neighbours are looked up in the 3 × 3 cells around an agent.</summary>
    const float HashCell = 2.4f;

    /// <summary>Most neighbours an agent reacts to (the nearest ones).</summary>
    const int MaxNeighbours = 8;

    Vector2[] pos = new Vector2[16];
    Vector2[] vel = new Vector2[16];
    Vector2[] next = new Vector2[16];
    float[] rad = new float[16];
    int[] order = new int[16];
    int[] cellOf = new int[16];
    int[] bucketStart = new int[1025];
    int bucketMask = 1023;

    void GrowSteering(int capacity)
    {
        Array.Resize(ref pos, capacity);
        Array.Resize(ref vel, capacity);
        Array.Resize(ref next, capacity);
        Array.Resize(ref rad, capacity);
        Array.Resize(ref order, capacity);
        Array.Resize(ref cellOf, capacity);
        int buckets = 1024;
        while (buckets < capacity * 2) buckets *= 2;
        if (buckets + 1 > bucketStart.Length)
        {
            bucketStart = new int[buckets + 1];
            bucketMask = buckets - 1;
        }
    }

    void Steer(float dt, NavMap? map)
    {
        int n = agentCount;
        float maxRadius = 0;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            var p3 = a.Node.Position;
            pos[i] = new Vector2(p3.X, p3.Z);
            if (a.body is { } b)
            {
                var bv = b.Velocity;
                a.velocity = new Vector2(bv.X, bv.Z);
            }
            vel[i] = a.velocity;
            rad[i] = a.Radius;
            if (a.Radius > maxRadius) maxRadius = a.Radius;
            a.desired = Desired(a, pos[i], map);
        }
        BuildHash(n);

        float reach = 2 * maxRadius + NeighbourReach;
        Span<int> near = stackalloc int[MaxNeighbours];
        Span<float> nearD = stackalloc float[MaxNeighbours];
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            var p = pos[i];
            var v = vel[i];
            int found = Neighbours(i, p, reach, near, nearD);
            var goal = a.desired;
            var push = Vector2.Zero;
            var forward = goal.LengthSquared() > 1e-4f ? Vector2.Normalize(goal) : (v.LengthSquared() > 1e-4f ? Vector2.Normalize(v) : Vector2.Zero);
            // Right of forward in the left-handed world, seen from above: (z, −x).
            var right = new Vector2(forward.Y, -forward.X);
            for (int k = 0; k < found; k++)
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
                    continue;
                }
                if (a.IsStopped) continue;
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
            var target = goal + push;
            float cap = MathF.Max(a.Speed, goal.Length()) * 1.2f + (push.Length() > 0 ? 0.5f : 0f);
            if (target.LengthSquared() > cap * cap) target = Vector2.Normalize(target) * cap;
            var change = target - v;
            float maxChange = a.Acceleration * dt;
            if (change.LengthSquared() > maxChange * maxChange) change = Vector2.Normalize(change) * maxChange;
            next[i] = v + change;
        }

        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            var v = next[i];
            var p = pos[i];
            if (map is not null) v = KeepOnMap(map, p, v, NavMap.Need(rad[i]), dt);
            a.velocity = v;
            if (a.body is { } b)
            {
                b.Velocity = new Vector3(v.X, b.Velocity.Y, v.Y);
            }
            else
            {
                var p3 = a.Node.Position;
                a.Node.Position = new Vector3(p.X + v.X * dt, p3.Y, p.Y + v.Y * dt);
            }
            Face(a, v, dt);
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

    static void Face(NavAgent a, Vector2 v, float dt)
    {
        if (v.LengthSquared() < 0.04f || a.AngularSpeed <= 0) return;
        var node = a.Node;
        var current = node.Rotation;
        var goal = MathX.LookRotation(new Vector3(v.X, 0, v.Y), Vector3.UnitY);
        float dot = MathF.Abs(Quaternion.Dot(current, goal));
        if (dot > 0.999999f) return;
        float angle = 2f * MathF.Acos(MathF.Min(dot, 1f));
        float step = a.AngularSpeed * dt;
        node.Rotation = step >= angle ? goal : Quaternion.Slerp(current, goal, step / angle);
    }

    /// <summary>Counting sort of the agents into hashed cells, so a lookup visits only nearby agents, in a fixed order.</summary>
    void BuildHash(int n)
    {
        var starts = bucketStart;
        int buckets = bucketMask + 1;
        Array.Clear(starts, 0, buckets + 1);
        for (int i = 0; i < n; i++)
        {
            int c = Bucket(CellX(pos[i].X), CellX(pos[i].Y));
            cellOf[i] = c;
            starts[c + 1]++;
        }
        for (int b = 0; b < buckets; b++) starts[b + 1] += starts[b];
        // Fill by walking agents in order, so each bucket lists its agents in steering order.
        for (int i = 0; i < n; i++)
        {
            int c = cellOf[i];
            order[starts[c]++] = i;
        }
        // Starts were advanced to the ends; shift back.
        for (int b = buckets; b > 0; b--) starts[b] = starts[b - 1];
        starts[0] = 0;
    }

    static int CellX(float v) => (int)MathF.Floor(v / HashCell);

    int Bucket(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & bucketMask;

    /// <summary>The nearest (up to <see cref="MaxNeighbours"/>) agents within <paramref name="reach"/> of agent <paramref name="self"/>.</summary>
    int Neighbours(int self, Vector2 p, float reach, Span<int> near, Span<float> nearD)
    {
        int found = 0;
        int cx = CellX(p.X), cz = CellX(p.Y);
        float reach2 = reach * reach;
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int b = Bucket(cx + dx, cz + dz);
                int end = bucketStart[b + 1];
                for (int k = bucketStart[b]; k < end; k++)
                {
                    int j = order[k];
                    if (j == self) continue;
                    float d2 = Vector2.DistanceSquared(pos[j], p);
                    float lim = rad[self] + rad[j] + NeighbourReach;
                    if (d2 > lim * lim || d2 > reach2) continue;
                    if (found == near.Length && d2 >= nearD[found - 1]) continue;
                    // Two of the nine cells may share a bucket; never count an agent twice.
                    if (near[..found].Contains(j)) continue;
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
        }
        return found;
    }
}
