using System.Numerics;

namespace Megaphone.Engine.Rendering;

/// <summary>Builders of the shared low-poly primitive meshes.</summary>
public static class Primitives
{
    /// <summary>A cube of side 1 centred on the origin, flat-shaded.</summary>
    public static Mesh Box()
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes spanning the face, chosen so that Cross(u, v) = n.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            var c = n * 0.5f;
            ushort b = (ushort)pos.Count;
            pos.Add(c - u * 0.5f - v * 0.5f);
            pos.Add(c + u * 0.5f - v * 0.5f);
            pos.Add(c + u * 0.5f + v * 0.5f);
            pos.Add(c - u * 0.5f + v * 0.5f);
            for (int i = 0; i < 4; i++) nor.Add(n);
            Quad(idx, b, (ushort)(b + 1), (ushort)(b + 2), (ushort)(b + 3));
        }
        return new Mesh("Box", pos.ToArray(), nor.ToArray(), idx.ToArray());
    }

    /// <summary>A 1 × 1 square in the XZ plane, facing +Y.</summary>
    public static Mesh Plane()
    {
        Vector3[] pos = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)];
        Vector3[] nor = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        var idx = new List<ushort>();
        Quad(idx, 0, 3, 2, 1);
        return new Mesh("Plane", pos, nor, idx.ToArray());
    }

    /// <summary>A flat ring in the XZ plane facing +Y: outer diameter 1, inner diameter 2 × <paramref name="innerRadius"/>.</summary>
    public static Mesh Ring(int segments, float innerRadius)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>();
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            pos.Add(d * innerRadius); nor.Add(Vector3.UnitY);
            pos.Add(d * 0.5f); nor.Add(Vector3.UnitY);
        }
        for (int s = 0; s < segments; s++)
        {
            ushort b = (ushort)(s * 2);
            Quad(idx, b, (ushort)(b + 1), (ushort)(b + 3), (ushort)(b + 2));
        }
        return Fix(new Mesh("Ring", pos.ToArray(), nor.ToArray(), idx.ToArray()));
    }

    /// <summary>A UV sphere of diameter 1.</summary>
    public static Mesh Sphere(int segments, int rings) => Capsuleish("Sphere", segments, rings / 2, rings - rings / 2, 0.5f, 0f);

    /// <summary>A capsule 2 tall and 1 across: hemispheres of radius 0.5 joined by a 1-tall cylinder.</summary>
    public static Mesh Capsule(int segments, int capRings) => Capsuleish("Capsule", segments, capRings, capRings, 0.5f, 0.5f);

    /// <summary>A cylinder 2 tall and 1 across, with flat caps.</summary>
    public static Mesh Cylinder(int segments)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>();
        // Side: smooth normals.
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            pos.Add(n * 0.5f + new Vector3(0, -1, 0)); nor.Add(n);
            pos.Add(n * 0.5f + new Vector3(0, 1, 0)); nor.Add(n);
        }
        for (int s = 0; s < segments; s++)
        {
            ushort b = (ushort)(s * 2);
            // Going around by +angle turns +Z toward +X; outward = Cross(up-edge, around-edge) ordering below.
            Quad(idx, b, (ushort)(b + 2), (ushort)(b + 3), (ushort)(b + 1));
        }
        // Each cap is a fan from its first corner: a flat face lights alike however it is cut, and
        // this cut takes two triangles fewer than one from a centre point.
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            ushort first = (ushort)pos.Count;
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                pos.Add(new Vector3(MathF.Sin(a) * 0.5f, y, MathF.Cos(a) * 0.5f)); nor.Add(n);
            }
            for (int s = 1; s < segments - 1; s++)
                Tri(idx, pos, first, (ushort)(first + s), (ushort)(first + s + 1), n);
        }
        return Fix(new Mesh("Cylinder", pos.ToArray(), nor.ToArray(), idx.ToArray()));
    }

    static Mesh Capsuleish(string name, int segments, int topRings, int bottomRings, float radius, float halfCylinder)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>();
        // Latitude rows from the top pole to the bottom pole; the cylinder part is the gap between the equator rows.
        var rows = new List<(float lat, float yOffset)>();
        for (int r = 0; r <= topRings; r++) rows.Add((MathF.PI / 2 * (1 - r / (float)topRings), halfCylinder));
        for (int r = 0; r <= bottomRings; r++) rows.Add((-MathF.PI / 2 * (r / (float)bottomRings), -halfCylinder));
        if (halfCylinder == 0) rows.RemoveAt(topRings + 1);
        foreach (var (lat, y) in rows)
        {
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Sin(a), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(a));
                pos.Add(n * radius + new Vector3(0, y, 0));
                nor.Add(n);
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rows.Count - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                ushort a = (ushort)(r * stride + s), b = (ushort)(a + 1), c = (ushort)(a + stride), d = (ushort)(c + 1);
                bool topPole = r == 0, bottomPole = r == rows.Count - 2;
                if (!topPole) Tri(idx, pos, a, c, b, null);
                if (!bottomPole) Tri(idx, pos, b, c, d, null);
            }
        }
        return Fix(new Mesh(name, pos.ToArray(), nor.ToArray(), idx.ToArray()));
    }

    static void Quad(List<ushort> idx, ushort a, ushort b, ushort c, ushort d)
    {
        idx.Add(a); idx.Add(b); idx.Add(c);
        idx.Add(a); idx.Add(c); idx.Add(d);
    }

    static void Tri(List<ushort> idx, List<Vector3> pos, ushort a, ushort b, ushort c, Vector3? _)
    {
        idx.Add(a); idx.Add(b); idx.Add(c);
    }

    /// <summary>Turns every triangle so that its winding agrees with the vertex normals (outward).</summary>
    static Mesh Fix(Mesh m)
    {
        var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = m.Positions[idx[t]]; var b = m.Positions[idx[t + 1]]; var c = m.Positions[idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var n = m.Normals[idx[t]] + m.Normals[idx[t + 1]] + m.Normals[idx[t + 2]];
            if (Vector3.Dot(face, n) < 0) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
        return m;
    }
}
