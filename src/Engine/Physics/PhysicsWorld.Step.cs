using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

internal enum PhysicsEventKind : byte { Enter, Stay, Exit, Strike }

internal struct PhysicsEvent
{
    public Collider A;
    public Collider B;
    public int SerialA;
    public int SerialB;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 RelativeVelocity;
    public PhysicsEventKind Kind;
}

internal struct PairCandidate
{
    public int A;
    public int B;
    public bool Trigger;
}

public sealed partial class PhysicsWorld
{
    /// <summary>Touching solids stay touching while they are this close (m), so resting contact does not flicker.</summary>
    const float ContactSkin = 0.02f;

    /// <summary>Grid cell edge (m): about the size of a character with its sensor.</summary>
    const float CellSize = 2.5f;

    /// <summary>Colliders covering more cells than this (ground, big slabs) are tested against everything instead.</summary>
    const int HugeCells = 256;

    int stepStamp;
    PairTable previous = new();
    PairTable current = new();
    PhysicsEvent[] events = new PhysicsEvent[64];
    int eventCount;
    PhysicsEvent[] strikes = new PhysicsEvent[32];
    int strikeCount;
    PairCandidate[] candidates = new PairCandidate[256];
    int candidateCount;

    // Grid: entries sorted by bucket.
    int[] entryProxy = new int[256];
    int[] entryX = new int[256];
    int[] entryZ = new int[256];
    int[] entryBucket = new int[256];
    int[] sortedProxy = new int[256];
    int[] sortedX = new int[256];
    int[] sortedZ = new int[256];
    int[] bucketStart = new int[65];
    int bucketMask = 63;
    int entryCount;
    int[] huge = new int[16];
    int hugeCount;
    bool gridBuilt;

    void SyncCharactersIn(float dt)
    {
        float inv = 1f / dt;
        for (int i = 0; i < charCount; i++)
        {
            ref var c = ref chars[i];
            var rb = charBodies[i];
            var node = rb.Node;
            var pos = node.Position;
            if (rb.hasMoveRotation)
            {
                node.Rotation = rb.moveRotation;
                rb.hasMoveRotation = false;
            }
            c.Rotation = node.Rotation;
            bool moved = (pos - c.Written).LengthSquared() > 1e-8f;
            if (c.Kinematic)
            {
                var target = rb.hasMoveTarget ? rb.movePosition : pos;
                c.Velocity = (target - c.Position) * inv;
                c.Position = target;
                c.HasWritten = !rb.hasMoveTarget;
                if (rb.hasMoveTarget) c.Written = new Vector3(float.NaN);
                rb.hasMoveTarget = false;
                rb.pendingForce = Vector3.Zero;
                continue;
            }
            if (rb.hasMoveTarget)
            {
                c.Position = rb.movePosition;
                c.Written = new Vector3(float.NaN);
                rb.hasMoveTarget = false;
                c.Sleeping = false;
            }
            else if (moved)
            {
                c.Position = pos;
                c.Written = pos;
            }
            c.Force = rb.pendingForce;
            rb.pendingForce = Vector3.Zero;
            rb.pendingTorque = Vector3.Zero;
        }
    }

    void IntegrateCharacters(float dt)
    {
        var g = gravity * dt;
        for (int i = 0; i < charCount; i++)
        {
            ref var c = ref chars[i];
            c.Push = Vector3.Zero;
            if (c.Kinematic || c.Sleeping) continue;
            var v = c.Velocity;
            if (c.Gravity) v += g;
            v += c.Force * (c.InvMass * dt);
            c.Force = Vector3.Zero;
            if (c.Drag > 0) v *= 1f / (1f + c.Drag * dt);
            c.Velocity = v;
            c.Position += v * dt;
        }
    }

    /// <summary>Reads static colliders and the offsets of body colliders from their nodes.</summary>
    void SyncCollidersIn()
    {
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            var col = colliders[i];
            var node = col.Node;
            if (p.Kind == BodyKind.None)
            {
                var pos = node.Position;
                var rot = node.Rotation;
                var scale = node.LossyScale;
                if (pos == p.RelPos && rot == p.RelRot && scale == p.Scale) continue;
                p.RelPos = pos; p.RelRot = rot; p.Scale = scale;
                p.Shape = col.ComputeShape(pos, rot, scale);
                p.Shape.Bounds(out p.Min, out p.Max);
                if (!p.Trigger) StaticMoved(i);
            }
            else if (p.OnBodyNode) p.Scale = node.LossyScale;
            else if (p.Kind == BodyKind.Character || !p.Trigger) ComputeRelative(i, col.attachedBody!);
            else ComputeRelative(i, col.attachedBody!);
        }
    }

    /// <summary>Places body colliders at their bodies' new poses.</summary>
    void PlaceColliders()
    {
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            if (p.Kind == BodyKind.None) continue;
            Vector3 pos;
            Quaternion rot;
            if (p.Kind == BodyKind.Character)
            {
                ref var c = ref chars[p.Body];
                pos = c.Position;
                rot = c.Rotation;
            }
            else SolverPose(p.Body, out pos, out rot);
            if (!p.OnBodyNode)
            {
                pos += Vector3.Transform(p.RelPos, rot);
                rot = Quaternion.Normalize(rot * p.RelRot);
            }
            p.Shape = colliders[i].ComputeShape(pos, rot, p.Scale);
            p.Shape.Bounds(out p.Min, out p.Max);
            if (p.Kind == BodyKind.Character)
            {
                p.Min -= new Vector3(ContactSkin);
                p.Max += new Vector3(ContactSkin);
            }
        }
    }

    void PlaceCharacterColliders()
    {
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            if (p.Kind != BodyKind.Character) continue;
            var d = chars[p.Body].Push;
            if (d == Vector3.Zero) continue;
            p.Shape.A += d;
            p.Shape.B += d;
            p.Min += d;
            p.Max += d;
        }
    }

    void BuildGrid()
    {
        entryCount = 0;
        hugeCount = 0;
        float inv = 1f / CellSize;
        for (int i = 0; i < proxyCount; i++)
        {
            ref var p = ref proxies[i];
            int x0 = (int)MathF.Floor(p.Min.X * inv), x1 = (int)MathF.Floor(p.Max.X * inv);
            int z0 = (int)MathF.Floor(p.Min.Z * inv), z1 = (int)MathF.Floor(p.Max.Z * inv);
            p.X0 = x0;
            p.Z0 = z0;
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            if (cells > HugeCells)
            {
                p.Huge = true;
                if (hugeCount == huge.Length) Array.Resize(ref huge, hugeCount * 2);
                huge[hugeCount++] = i;
                continue;
            }
            p.Huge = false;
            int need = entryCount + (int)cells;
            if (need > entryProxy.Length) GrowEntries(need);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    entryProxy[entryCount] = i;
                    entryX[entryCount] = x;
                    entryZ[entryCount] = z;
                    entryCount++;
                }
        }
        int buckets = 64;
        while (buckets < entryCount * 2) buckets *= 2;
        if (bucketStart.Length < buckets + 1) bucketStart = new int[buckets + 1];
        bucketMask = buckets - 1;
        Array.Clear(bucketStart, 0, buckets + 1);
        for (int e = 0; e < entryCount; e++)
        {
            int b = CellHash(entryX[e], entryZ[e]) & bucketMask;
            entryBucket[e] = b;
            bucketStart[b + 1]++;
        }
        for (int b = 0; b < buckets; b++) bucketStart[b + 1] += bucketStart[b];
        // Scatter with a moving cursor per bucket; the starts are restored afterwards.
        for (int e = 0; e < entryCount; e++)
        {
            int at = bucketStart[entryBucket[e]]++;
            sortedProxy[at] = entryProxy[e];
            sortedX[at] = entryX[e];
            sortedZ[at] = entryZ[e];
        }
        for (int b = buckets; b > 0; b--) bucketStart[b] = bucketStart[b - 1];
        bucketStart[0] = 0;
        gridBuilt = true;
        gridStale = false;
    }

    static int CellHash(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u));

    void GrowEntries(int need)
    {
        int n = entryProxy.Length;
        while (n < need) n *= 2;
        Array.Resize(ref entryProxy, n);
        Array.Resize(ref entryX, n);
        Array.Resize(ref entryZ, n);
        Array.Resize(ref entryBucket, n);
        sortedProxy = new int[n];
        sortedX = new int[n];
        sortedZ = new int[n];
    }

    void FindPairs()
    {
        candidateCount = 0;
        int buckets = bucketMask + 1;
        for (int b = 0; b < buckets; b++)
        {
            int start = bucketStart[b], end = bucketStart[b + 1];
            for (int i = start; i < end; i++)
            {
                int pi = sortedProxy[i], xi = sortedX[i], zi = sortedZ[i];
                for (int j = i + 1; j < end; j++)
                {
                    if (sortedX[j] != xi || sortedZ[j] != zi) continue;
                    int pj = sortedProxy[j];
                    ref var a = ref proxies[pi];
                    ref var c = ref proxies[pj];
                    // Report a pair only in the cell holding the low corner of the two boxes' overlap.
                    if (Math.Max(a.X0, c.X0) != xi || Math.Max(a.Z0, c.Z0) != zi) continue;
                    Consider(pi, pj);
                }
            }
        }
        for (int h = 0; h < hugeCount; h++)
        {
            int ph = huge[h];
            for (int k = 0; k < proxyCount; k++)
            {
                if (k == ph) continue;
                if (proxies[k].Huge && k < ph) continue;
                Consider(ph, k);
            }
        }
    }

    void Consider(int i, int j)
    {
        ref var a = ref proxies[i];
        ref var b = ref proxies[j];
        if (a.Kind == BodyKind.None && b.Kind == BodyKind.None) return;
        if (a.Kind == b.Kind && a.Body == b.Body) return;
        if ((layerMasks[a.Layer] & (1u << b.Layer)) == 0) return;
        if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y || a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z) return;
        bool trigger = a.Trigger || b.Trigger;
        if (!trigger)
        {
            // Solids meet here only when a character is involved; the solver handles the rest.
            if (a.Kind != BodyKind.Character && b.Kind != BodyKind.Character) return;
            if (a.Kind != BodyKind.Character) (i, j) = (j, i);
            ref var ch = ref proxies[i];
            ref var other = ref proxies[j];
            if (chars[ch.Body].Kinematic && !IsMovable(in other)) return;
        }
        if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidateCount * 2);
        candidates[candidateCount++] = new PairCandidate { A = i, B = j, Trigger = trigger };
    }

    bool IsMovable(in Proxy p) => p.Kind switch
    {
        BodyKind.Character => !chars[p.Body].Kinematic,
        BodyKind.Solver => SolverInverseMass(p.Body) > 0,
        _ => false,
    };

    void ResolveContacts()
    {
        strikeCount = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int k = 0; k < candidateCount; k++)
            {
                ref var cand = ref candidates[k];
                if (cand.Trigger) continue;
                ref var pa = ref proxies[cand.A];
                ref var pb = ref proxies[cand.B];
                // The second pass only pushes characters back out of what does not give way.
                if (pass == 1 && IsMovable(in pb)) continue;
                ref var ca = ref chars[pa.Body];
                var sa = pa.Shape;
                sa.A += ca.Push; sa.B += ca.Push;
                var sb = pb.Shape;
                if (pb.Kind == BodyKind.Character) { var d = chars[pb.Body].Push; sb.A += d; sb.B += d; }
                if (!Penetration(in sa, in sb, colliders[cand.B], out var n, out float depth, out var point)) continue;
                if (pass == 0)
                {
                    ulong key = PairTable.Key(pa.Serial, pb.Serial);
                    int was = previous.Find(key);
                    if (depth < (was >= 0 ? -ContactSkin : 0f)) continue;
                    if (was >= 0) previous.MarkSeen(was, stepStamp);
                    var lo = pa.Serial < pb.Serial ? colliders[cand.A] : colliders[cand.B];
                    var hi = pa.Serial < pb.Serial ? colliders[cand.B] : colliders[cand.A];
                    current.Add(key, PairTable.TouchPair, lo, hi);
                    if (was < 0) RecordStrike(cand.A, cand.B, n, point);
                }
                if (depth <= 0) continue;
                Separate(cand.A, cand.B, n, depth, point);
            }
        }
    }

    void Separate(int ia, int ib, Vector3 n, float depth, Vector3 point)
    {
        ref var pa = ref proxies[ia];
        ref var pb = ref proxies[ib];
        ref var ca = ref chars[pa.Body];
        float wa = ca.InvMass;
        float wb = pb.Kind switch
        {
            BodyKind.Character => chars[pb.Body].InvMass,
            BodyKind.Solver => SolverInverseMass(pb.Body),
            _ => 0f,
        };
        float w = wa + wb;
        if (w <= 0) return;
        var shiftA = n * (depth * wa / w);
        ca.Position += shiftA;
        ca.Push += shiftA;
        if (wa > 0) ca.Sleeping = false;
        Vector3 vb = Vector3.Zero;
        if (pb.Kind == BodyKind.Character)
        {
            ref var cb = ref chars[pb.Body];
            var shiftB = n * (-depth * wb / w);
            cb.Position += shiftB;
            cb.Push += shiftB;
            if (wb > 0) cb.Sleeping = false;
            vb = cb.Velocity;
        }
        else if (pb.Kind == BodyKind.Solver)
        {
            if (wb > 0) SolverNudge(pb.Body, n * (-depth * wb / w));
            vb = SolverPointVelocity(pb.Body, point);
        }
        var rel = ca.Velocity - vb;
        float vn = Vector3.Dot(rel, n);
        if (vn >= 0) return;
        float e = MathF.Max(pa.Bounce, pb.Bounce);
        float j = -(1 + e) * vn / w;
        var impulse = n * j;
        if (pb.Kind != BodyKind.Character)
        {
            // Characters slide past each other; against the world and solver bodies they grip.
            var vt = rel - n * vn;
            float vtLen = vt.Length();
            if (vtLen > 1e-6f)
            {
                float mu = (pa.Friction + pb.Friction) * 0.5f;
                float jt = MathF.Min(vtLen / w, mu * j);
                impulse -= vt * (jt / vtLen);
            }
        }
        ca.Velocity += impulse * wa;
        if (pb.Kind == BodyKind.Character) chars[pb.Body].Velocity -= impulse * wb;
        else if (pb.Kind == BodyKind.Solver && wb > 0) SolverImpulseAt(pb.Body, -impulse, point);
    }

    void RecordStrike(int ia, int ib, Vector3 n, Vector3 point)
    {
        if (strikeCount == strikes.Length) Array.Resize(ref strikes, strikeCount * 2);
        ref var pa = ref proxies[ia];
        ref var pb = ref proxies[ib];
        var va = chars[pa.Body].Velocity;
        var vb = pb.Kind switch
        {
            BodyKind.Character => chars[pb.Body].Velocity,
            BodyKind.Solver => SolverPointVelocity(pb.Body, point),
            _ => Vector3.Zero,
        };
        strikes[strikeCount++] = new PhysicsEvent
        {
            Kind = PhysicsEventKind.Strike,
            A = colliders[ia], B = colliders[ib], SerialA = pa.Serial, SerialB = pb.Serial,
            Point = point, Normal = n, RelativeVelocity = vb - va,
        };
    }

    internal void AddSolverStrike(Collider a, Collider b, Vector3 point, Vector3 normalTowardA, Vector3 velocityOfBRelativeToA)
    {
        if (strikeCount == strikes.Length) Array.Resize(ref strikes, strikeCount * 2);
        strikes[strikeCount++] = new PhysicsEvent
        {
            Kind = PhysicsEventKind.Strike,
            A = a, B = b, SerialA = a.serial, SerialB = b.serial,
            Point = point, Normal = normalTowardA, RelativeVelocity = velocityOfBRelativeToA,
        };
    }

    void TestTriggers()
    {
        eventCount = 0;
        for (int k = 0; k < candidateCount; k++)
        {
            ref var cand = ref candidates[k];
            if (!cand.Trigger) continue;
            ref var pa = ref proxies[cand.A];
            ref var pb = ref proxies[cand.B];
            if (!Overlaps(in pa.Shape, in pb.Shape, colliders[cand.A], colliders[cand.B])) continue;
            ulong key = PairTable.Key(pa.Serial, pb.Serial);
            int was = previous.Find(key);
            if (was >= 0) previous.MarkSeen(was, stepStamp);
            var lo = pa.Serial < pb.Serial ? cand.A : cand.B;
            var hi = pa.Serial < pb.Serial ? cand.B : cand.A;
            current.Add(key, PairTable.TriggerPair, colliders[lo], colliders[hi]);
            AddEvent(was >= 0 ? PhysicsEventKind.Stay : PhysicsEventKind.Enter, colliders[lo], colliders[hi]);
        }
    }

    void AddEvent(PhysicsEventKind kind, Collider a, Collider b)
    {
        if (eventCount == events.Length) Array.Resize(ref events, eventCount * 2);
        events[eventCount++] = new PhysicsEvent { Kind = kind, A = a, B = b, SerialA = a.serial, SerialB = b.serial };
    }

    void WriteBack()
    {
        for (int i = 0; i < charCount; i++)
        {
            ref var c = ref chars[i];
            if (c.Kinematic && c.HasWritten) { c.Written = c.Position; continue; }
            if (c.Position == c.Written) continue;
            charBodies[i].Node.Position = c.Position;
            c.Written = c.Position;
            c.HasWritten = true;
        }
        SolverWriteBack();
    }

    /// <summary>Pairs of the last step that were not met again end: triggers exit, unless a side left the world (then silently).</summary>
    void FinishPairs()
    {
        var prev = previous;
        int cap = prev.Capacity;
        for (int i = 0; i < cap; i++)
        {
            if (prev.KeyAt(i) == 0 || prev.SeenAt(i) == stepStamp) continue;
            if (prev.KindAt(i) != PairTable.TriggerPair) continue;
            var a = prev.FirstAt(i)!;
            var b = prev.SecondAt(i)!;
            ulong key = prev.KeyAt(i);
            if (a.slot < 0 || b.slot < 0 || a.serial != (int)(key >> 32) || b.serial != (int)(uint)key) continue;
            AddEvent(PhysicsEventKind.Exit, a, b);
        }
        previous = current;
        current = prev;
        current.Clear();
    }

    void Deliver()
    {
        for (int i = 0; i < eventCount; i++)
        {
            ref var e = ref events[i];
            DeliverTrigger(e.Kind, e.A, e.SerialA, e.B, e.SerialB);
        }
        for (int i = 0; i < strikeCount; i++)
        {
            ref var e = ref strikes[i];
            if (!Valid(e.A, e.SerialA) || !Valid(e.B, e.SerialB)) continue;
            var toA = new Strike(e.B, e.B.AttachedRigidBody, e.RelativeVelocity, e.Point, e.Normal);
            SendStrike(e.A, in toA);
            if (!Valid(e.A, e.SerialA) || !Valid(e.B, e.SerialB)) continue;
            var toB = new Strike(e.A, e.A.AttachedRigidBody, -e.RelativeVelocity, e.Point, -e.Normal);
            SendStrike(e.B, in toB);
        }
        Array.Clear(events, 0, eventCount);
        Array.Clear(strikes, 0, strikeCount);
        eventCount = 0;
        strikeCount = 0;
    }

    static bool Valid(Collider c, int serial) => c.slot >= 0 && c.serial == serial;

    void DeliverTrigger(PhysicsEventKind kind, Collider a, int serialA, Collider b, int serialB)
    {
        if (!Valid(a, serialA) || !Valid(b, serialB)) return;
        SendTrigger(kind, a, b);
        if (!Valid(a, serialA) || !Valid(b, serialB)) return;
        SendTrigger(kind, b, a);
    }

    static void SendTrigger(PhysicsEventKind kind, Collider self, Collider other)
    {
        var obj = self.Object;
        SendTriggerTo(obj, kind, other);
        var body = self.attachedBody;
        if (body is not null && body.Object != obj) SendTriggerTo(body.Object, kind, other);
    }

    static void SendTriggerTo(SceneObject obj, PhysicsEventKind kind, Collider other)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsLive) continue;
            switch (kind)
            {
                case PhysicsEventKind.Enter: c.RunTriggerEnter(other); break;
                case PhysicsEventKind.Stay: c.RunTriggerStay(other); break;
                default: c.RunTriggerExit(other); break;
            }
        }
    }

    static void SendStrike(Collider self, in Strike strike)
    {
        var obj = self.Object;
        SendStrikeTo(obj, in strike);
        var body = self.attachedBody;
        if (body is not null && body.Object != obj) SendStrikeTo(body.Object, in strike);
    }

    static void SendStrikeTo(SceneObject obj, in Strike strike)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsLive) c.RunStrike(in strike);
        }
    }
}
