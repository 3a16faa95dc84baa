/*
 * Measures contact and overlap between placed colliders, with Geometry doing the closest-point and
 * separating-axis work and this class choosing the test by shape kind. Penetration takes a sphere
 * or capsule against any kind and yields a normal, depth and point, still reporting a contact
 * while the gap is no wider than ColliderTable.ContactSkin. Overlaps answers only yes or no,
 * without that skin, and swaps its arguments so that fewer pairings need code. Mesh tests read
 * worldTriangles from the collider, three vertices per triangle, and report nothing while it is
 * null. No state is kept between calls.
 */
using System.Numerics;

namespace Megaphone.Engine.Physics;

/// <summary>The shape tests of the contact pass and the trigger test.</summary>
internal static class Narrow
{
    /// <summary>
    /// How deep a character's sphere or capsule <paramref name="a"/> sinks into <paramref name="b"/>:
    /// the normal points from b toward a, the point lies on b's surface. Negative depth is a gap.
    /// </summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, Collider bCollider, out Vector3 normal, out float depth, out Vector3 point)
    {
        // Placeholder results, so the out parameters are set on each return path. They mean
        // something only when the method returns true.
        normal = Vector3.UnitY;
        depth = 0;
        point = a.A;
        switch (b.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                Vector3 ca, cb;
                float d2;
                // Exact equality is enough here: a core that is off vertical by any amount just
                // takes the general segment test. A sphere whose A equals B also passes.
                if (a.A.X == a.B.X && a.A.Z == a.B.Z && b.A.X == b.B.X && b.A.Z == b.B.Z)
                {
                    // Two upright cores (walkers side by side): closest heights in closed form.
                    float alo = MathF.Min(a.A.Y, a.B.Y), ahi = MathF.Max(a.A.Y, a.B.Y);
                    float blo = MathF.Min(b.A.Y, b.B.Y), bhi = MathF.Max(b.A.Y, b.B.Y);
                    float ya, yb;
                    // Cores apart in height meet at their facing ends: 0 to 1 against 3 to 4 gives
                    // ya = 1, yb = 3. Cores sharing heights both use the middle of the shared
                    // span, 0 to 2 against 1 to 3 giving 1.5, which keeps the normal horizontal.
                    if (ahi < blo) { ya = ahi; yb = blo; }
                    else if (bhi < alo) { ya = alo; yb = bhi; }
                    else ya = yb = (MathF.Max(alo, blo) + MathF.Min(ahi, bhi)) * 0.5f;
                    ca = new Vector3(a.A.X, ya, a.A.Z);
                    cb = new Vector3(b.A.X, yb, b.A.Z);
                    d2 = (ca - cb).LengthSquared();
                }
                else d2 = Geometry.SegmentSegment(a.A, a.B, b.A, b.B, out ca, out cb);
                float r = a.Radius + b.Radius;
                // Compared squared, so distant pairs leave before the square root.
                if (d2 > (r + ColliderTable.ContactSkin) * (r + ColliderTable.ContactSkin)) return false;
                float d = MathF.Sqrt(d2);
                if (d > 1e-6f) normal = (ca - cb) / d;
                else
                {
                    // Axes cross: part them sideways, deterministically.
                    var side = (a.A + a.B - b.A - b.B) * 0.5f;
                    side.Y = 0;
                    // With no usable distance to divide by, the normal is the horizontal offset
                    // between the core midpoints, or +X when those coincide too.
                    normal = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
                }
                // Radii of 0.3 each with cores 0.5 apart give a depth of 0.1; at 0.61 apart the
                // depth is -0.01, a gap kept only if the skin allows it.
                depth = r - d;
                point = cb + normal * b.Radius;
                return true;
            }
            case ShapeKind.Box:
            {
                // An unrotated box needs only the offset from its centre, so the four quaternion
                // transforms are skipped.
                bool level = b.Rotation == Quaternion.Identity;
                // The conjugate undoes the rotation only for a unit quaternion.
                var inv = Quaternion.Conjugate(b.Rotation);
                var la = level ? a.A - b.A : Vector3.Transform(a.A - b.A, inv);
                var lb = level ? a.B - b.A : Vector3.Transform(a.B - b.A, inv);
                float d2 = Geometry.SegmentBoxLocal(la, lb, b.Half, out var onSeg, out var onBox);
                if (d2 > (a.Radius + ColliderTable.ContactSkin) * (a.Radius + ColliderTable.ContactSkin)) return false;
                float d = MathF.Sqrt(d2);
                Vector3 localNormal;
                if (d > 1e-6f)
                {
                    localNormal = (onSeg - onBox) / d;
                    depth = a.Radius - d;
                }
                else
                {
                    // The core is inside the box: leave through the nearest face.
                    var gap = b.Half - new Vector3(MathF.Abs(onSeg.X), MathF.Abs(onSeg.Y), MathF.Abs(onSeg.Z));
                    // Picks the axis with the least distance to a face. For half extents (1, 2, 3)
                    // and a core point at (0.9, 0, 0) the gaps are (0.1, 2, 3), so the way out is
                    // +X and a radius of 0.5 gives depth 0.6.
                    int axis = gap.X < gap.Y ? (gap.X < gap.Z ? 0 : 2) : (gap.Y < gap.Z ? 1 : 2);
                    localNormal = Vector3.Zero;
                    localNormal[axis] = onSeg[axis] >= 0 ? 1 : -1;
                    depth = a.Radius + gap[axis];
                    // Inside the box the closest point is the core point itself, so it is moved
                    // out to the chosen face to keep the contact on the surface.
                    onBox[axis] = localNormal[axis] * b.Half[axis];
                }
                normal = level ? localNormal : Vector3.Transform(localNormal, b.Rotation);
                point = b.A + (level ? onBox : Vector3.Transform(onBox, b.Rotation));
                return true;
            }
            case ShapeKind.Mesh:
            {
                var tris = bCollider.worldTriangles;
                if (tris is null) return false;
                a.Bounds(out var min, out var max);
                // The bounds grow by the skin so that the cull below keeps triangles that are near
                // but not yet touching.
                min -= new Vector3(ColliderTable.ContactSkin);
                max += new Vector3(ColliderTable.ContactSkin);
                bool any = false;
                // Starts below any real depth so that a gap, whose depth is negative, can still be
                // recorded.
                depth = float.MinValue;
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    var p0 = tris[t]; var p1 = tris[t + 1]; var p2 = tris[t + 2];
                    var tmin = Vector3.Min(p0, Vector3.Min(p1, p2));
                    var tmax = Vector3.Max(p0, Vector3.Max(p1, p2));
                    if (tmax.X < min.X || tmin.X > max.X || tmax.Y < min.Y || tmin.Y > max.Y || tmax.Z < min.Z || tmin.Z > max.Z) continue;
                    float d2 = Geometry.SegmentTriangle(a.A, a.B, p0, p1, p2, out var onSeg, out var onTri);
                    if (d2 > (a.Radius + ColliderTable.ContactSkin) * (a.Radius + ColliderTable.ContactSkin)) continue;
                    float d = MathF.Sqrt(d2);
                    Vector3 n;
                    if (d > 1e-6f) n = (onSeg - onTri) / d;
                    else
                    {
                        n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
                        // Triangles count from both sides, so the face normal is turned toward the
                        // core's midpoint.
                        if (Vector3.Dot((a.A + a.B) * 0.5f - p0, n) < 0) n = -n;
                    }
                    float dep = a.Radius - d;
                    // Only the deepest triangle is reported; on equal depth the earlier one stays.
                    if (dep > depth) { depth = dep; normal = n; point = onTri; any = true; }
                }
                return any;
            }
        }
        return false;
    }

    /// <summary>Whether two placed shapes overlap (touching counts).</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b, Collider ca, Collider cb)
    {
        // Two meshes never count as overlapping.
        if (a.Kind == ShapeKind.Mesh && b.Kind == ShapeKind.Mesh) return false;
        // After at most one swap a mesh can only be b, and a box is a only against a box or mesh.
        // The colliders swap along with the shapes, since cb must own b's triangles.
        if (a.Kind == ShapeKind.Mesh || (a.Kind == ShapeKind.Box && b.Kind is ShapeKind.Sphere or ShapeKind.Capsule))
            return Overlaps(in b, in a, cb, ca);
        // a is now a sphere/capsule, or a box against a box or mesh.
        if (a.Kind == ShapeKind.Box)
        {
            if (b.Kind == ShapeKind.Box) return Geometry.BoxBox(a.A, a.Rotation, a.Half, b.A, b.Rotation, b.Half);
            var tris = cb.worldTriangles;
            if (tris is null) return false;
            var inv = Quaternion.Conjugate(a.Rotation);
            a.Bounds(out var min, out var max);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var p0 = tris[t]; var p1 = tris[t + 1]; var p2 = tris[t + 2];
                if (!TriangleInBox(p0, p1, p2, min, max)) continue;
                // The vertices move into the box's frame because the test expects a box centred on
                // the origin with level axes.
                if (Geometry.BoxTriangleLocal(a.Half, Vector3.Transform(p0 - a.A, inv), Vector3.Transform(p1 - a.A, inv), Vector3.Transform(p2 - a.A, inv))) return true;
            }
            return false;
        }
        switch (b.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                float r = a.Radius + b.Radius;
                // A sphere needs just its centre against the other core, which also covers two
                // spheres, as a zero-length segment returns its start.
                if (a.Kind == ShapeKind.Sphere) return (Geometry.ClosestOnSegment(b.A, b.B, a.A) - a.A).LengthSquared() <= r * r;
                if (b.Kind == ShapeKind.Sphere) return (Geometry.ClosestOnSegment(a.A, a.B, b.A) - b.A).LengthSquared() <= r * r;
                return Geometry.SegmentSegment(a.A, a.B, b.A, b.B, out _, out _) <= r * r;
            }
            case ShapeKind.Box:
            {
                var inv = Quaternion.Conjugate(b.Rotation);
                float d2 = Geometry.SegmentBoxLocal(Vector3.Transform(a.A - b.A, inv), Vector3.Transform(a.B - b.A, inv), b.Half, out _, out _);
                // A core inside the box has distance zero, so full containment counts as overlap.
                return d2 <= a.Radius * a.Radius;
            }
            default:
            {
                var tris = cb.worldTriangles;
                if (tris is null) return false;
                a.Bounds(out var min, out var max);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    var p0 = tris[t]; var p1 = tris[t + 1]; var p2 = tris[t + 2];
                    if (!TriangleInBox(p0, p1, p2, min, max)) continue;
                    if (Geometry.SegmentTriangle(a.A, a.B, p0, p1, p2, out _, out _) <= a.Radius * a.Radius) return true;
                }
                return false;
            }
        }
    }

    /// <summary>
    /// A cheap bounds check before the exact triangle tests. The comparisons are strict, so a
    /// triangle that only touches the bounds is still tested.
    /// </summary>
    static bool TriangleInBox(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 min, Vector3 max)
    {
        var tmin = Vector3.Min(p0, Vector3.Min(p1, p2));
        var tmax = Vector3.Max(p0, Vector3.Max(p1, p2));
        return !(tmax.X < min.X || tmin.X > max.X || tmax.Y < min.Y || tmin.Y > max.Y || tmax.Z < min.Z || tmin.Z > max.Z);
    }
}
