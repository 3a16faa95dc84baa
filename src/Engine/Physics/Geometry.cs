using System.Numerics;
using System.Runtime.CompilerServices;

namespace Megaphone.Engine.Physics;

internal enum ShapeKind : byte { Sphere, Capsule, Box, Mesh }

/// <summary>
/// A collider placed in the world for one step. Spheres and capsules are a core point or segment
/// (A to B) swollen by <see cref="Radius"/>; boxes are a centre, a rotation and half extents;
/// meshes keep their world triangles on the collider.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public Quaternion Rotation;
    public Vector3 Half;

    public readonly Vector3 Center => Kind == ShapeKind.Box ? A : (A + B) * 0.5f;

    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        if (Kind == ShapeKind.Box)
        {
            var e = Geometry.BoxExtent(Rotation, Half);
            min = A - e;
            max = A + e;
        }
        else
        {
            var r = new Vector3(Radius);
            min = Vector3.Min(A, B) - r;
            max = Vector3.Max(A, B) + r;
        }
    }
}

/// <summary>Closest points, overlaps and ray hits between the few shapes the physics knows.</summary>
internal static class Geometry
{
    /// <summary>Half size of the world-axis box around a rotated box.</summary>
    public static Vector3 BoxExtent(Quaternion rotation, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2 (either may be a point).</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return (c1 - c2).LengthSquared(); }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>
    /// Closest points between a segment and a box, in the box's frame. Distance from a point on the
    /// segment to a convex box is convex along the segment, so a golden-section search finds the
    /// minimum; segments along a box axis (upright characters on level boxes) are solved exactly.
    /// </summary>
    public static float SegmentBoxLocal(Vector3 a, Vector3 b, Vector3 half, out Vector3 onSegment, out Vector3 onBox)
    {
        var d = b - a;
        if (MathF.Abs(d.X) < 1e-6f && MathF.Abs(d.Z) < 1e-6f)
        {
            // Along the box's Y axis: pick the segment height nearest the box's slab.
            float lo = MathF.Min(a.Y, b.Y), hi = MathF.Max(a.Y, b.Y);
            float y = Math.Clamp(0f, lo, hi);
            if (hi < -half.Y) y = hi; else if (lo > half.Y) y = lo;
            else y = Math.Clamp(y, MathF.Max(lo, -half.Y), MathF.Min(hi, half.Y));
            onSegment = new Vector3(a.X, y, a.Z);
            onBox = Vector3.Clamp(onSegment, -half, half);
            return (onSegment - onBox).LengthSquared();
        }
        const float g = 0.618034f;
        float t0 = 0, t1 = 1;
        float x1 = t1 - g * (t1 - t0), x2 = t0 + g * (t1 - t0);
        float f1 = PointBoxDistSq(a + d * x1, half), f2 = PointBoxDistSq(a + d * x2, half);
        for (int i = 0; i < 24; i++)
        {
            if (f1 <= f2) { t1 = x2; x2 = x1; f2 = f1; x1 = t1 - g * (t1 - t0); f1 = PointBoxDistSq(a + d * x1, half); }
            else { t0 = x1; x1 = x2; f1 = f2; x2 = t0 + g * (t1 - t0); f2 = PointBoxDistSq(a + d * x2, half); }
        }
        float t = (t0 + t1) * 0.5f;
        // The ends can beat the interior when the minimum sits on them.
        float fa = PointBoxDistSq(a, half), fb = PointBoxDistSq(b, half), ft = PointBoxDistSq(a + d * t, half);
        if (fa < ft) { t = 0; ft = fa; }
        if (fb < ft) { t = 1; }
        onSegment = a + d * t;
        onBox = Vector3.Clamp(onSegment, -half, half);
        return (onSegment - onBox).LengthSquared();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float PointBoxDistSq(Vector3 p, Vector3 half) => (p - Vector3.Clamp(p, -half, half)).LengthSquared();

    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points between a segment and a triangle (golden-section along the segment, as for boxes).</summary>
    public static float SegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle)
    {
        var d = q - p;
        if (d.LengthSquared() < 1e-12f)
        {
            onSegment = p;
            onTriangle = ClosestOnTriangle(p, a, b, c);
            return (onSegment - onTriangle).LengthSquared();
        }
        // A segment that pierces the triangle touches it.
        if (RayTriangle(p, d, a, b, c, out float hit) && hit <= 1f)
        {
            onSegment = onTriangle = p + d * hit;
            return 0;
        }
        const float g = 0.618034f;
        float t0 = 0, t1 = 1;
        float x1 = t1 - g, x2 = g;
        float f1 = Dist(p + d * x1), f2 = Dist(p + d * x2);
        for (int i = 0; i < 24; i++)
        {
            if (f1 <= f2) { t1 = x2; x2 = x1; f2 = f1; x1 = t1 - g * (t1 - t0); f1 = Dist(p + d * x1); }
            else { t0 = x1; x1 = x2; f1 = f2; x2 = t0 + g * (t1 - t0); f2 = Dist(p + d * x2); }
        }
        float t = (t0 + t1) * 0.5f;
        float ft = Dist(p + d * t), fp = Dist(p), fq = Dist(q);
        if (fp < ft) { t = 0; ft = fp; }
        if (fq < ft) t = 1;
        onSegment = p + d * t;
        onTriangle = ClosestOnTriangle(onSegment, a, b, c);
        return (onSegment - onTriangle).LengthSquared();

        float Dist(Vector3 x) => (x - ClosestOnTriangle(x, a, b, c)).LengthSquared();
    }

    /// <summary>Separating-axis test of two boxes.</summary>
    public static bool BoxBox(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        Span<Vector3> axes = stackalloc Vector3[6];
        axes[0] = Vector3.Transform(Vector3.UnitX, ra); axes[1] = Vector3.Transform(Vector3.UnitY, ra); axes[2] = Vector3.Transform(Vector3.UnitZ, ra);
        axes[3] = Vector3.Transform(Vector3.UnitX, rb); axes[4] = Vector3.Transform(Vector3.UnitY, rb); axes[5] = Vector3.Transform(Vector3.UnitZ, rb);
        var t = cb - ca;
        for (int i = 0; i < 6; i++)
            if (Separated(axes[i], t, axes, ha, hb)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 3; j < 6; j++)
            {
                var axis = Vector3.Cross(axes[i], axes[j]);
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(axis, t, axes, ha, hb)) return false;
            }
        return true;
    }

    static bool Separated(Vector3 axis, Vector3 t, ReadOnlySpan<Vector3> axes, Vector3 ha, Vector3 hb)
    {
        float ra = ha.X * MathF.Abs(Vector3.Dot(axes[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(axes[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(axes[2], axis));
        float rb = hb.X * MathF.Abs(Vector3.Dot(axes[3], axis)) + hb.Y * MathF.Abs(Vector3.Dot(axes[4], axis)) + hb.Z * MathF.Abs(Vector3.Dot(axes[5], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    /// <summary>Separating-axis test of a box (in its own frame, centred at the origin) and a triangle in that frame.</summary>
    public static bool BoxTriangleLocal(Vector3 half, Vector3 a, Vector3 b, Vector3 c)
    {
        Span<Vector3> edges = [b - a, c - b, a - c];
        if (Out(Vector3.Cross(edges[0], edges[1]))) return false;
        if (Out(Vector3.UnitX) || Out(Vector3.UnitY) || Out(Vector3.UnitZ)) return false;
        for (int i = 0; i < 3; i++)
        {
            if (Out(Vector3.Cross(Vector3.UnitX, edges[i]))) return false;
            if (Out(Vector3.Cross(Vector3.UnitY, edges[i]))) return false;
            if (Out(Vector3.Cross(Vector3.UnitZ, edges[i]))) return false;
        }
        return true;

        bool Out(Vector3 axis)
        {
            if (axis.LengthSquared() < 1e-12f) return false;
            float pa = Vector3.Dot(a, axis), pb = Vector3.Dot(b, axis), pc = Vector3.Dot(c, axis);
            float r = half.X * MathF.Abs(axis.X) + half.Y * MathF.Abs(axis.Y) + half.Z * MathF.Abs(axis.Z);
            return MathF.Min(pa, MathF.Min(pb, pc)) > r || MathF.Max(pa, MathF.Max(pb, pc)) < -r;
        }
    }

    /// <summary>Ray (origin, unit direction) against a sphere; the distance to the first hit outside it.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        t = 0;
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Ray against a capsule: the nearer of its side cylinder and its two end spheres.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.MaxValue;
        bool hit = false;
        if (RaySphere(o, d, a, r, out float ta)) { t = ta; hit = true; }
        if (RaySphere(o, d, b, r, out float tb) && tb < t) { t = tb; hit = true; }
        var axis = b - a;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var m = o - a;
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            float qa = dp.LengthSquared(), qb = Vector3.Dot(dp, mp), qc = mp.LengthSquared() - r * r;
            if (qc <= 0)
            {
                float h = Vector3.Dot(m, u);
                if (h >= 0 && h <= len) { t = 0; return true; }
            }
            else if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float h = Vector3.Dot(m + d * tc, u);
                    if (tc >= 0 && h >= 0 && h <= len && tc < t) { t = tc; hit = true; }
                }
            }
        }
        return hit;
    }

    /// <summary>Ray against a box given in its frame; the entry distance and the face normal (box frame).</summary>
    public static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 half, out float t, out Vector3 normal)
    {
        float tmin = 0, tmax = float.MaxValue;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { t = 0; normal = default; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { t = 0; normal = default; return false; }
        }
        t = tmin;
        normal = Vector3.Zero;
        if (axis >= 0) normal[axis] = sign;
        else normal = -d;
        return true;
    }

    /// <summary>Ray against a triangle, both faces (Möller–Trumbore); t in units of <paramref name="d"/>.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
