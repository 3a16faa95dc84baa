using System.Numerics;
using Megaphone.Engine.Rendering;

namespace Megaphone.Content.Characters;

/// <summary>
/// The few low-poly meshes figures are built from, shared by every figure so the window draws
/// them instanced. A whole figure stays near 200 triangles.
/// </summary>
public static class CharacterMeshes
{
    // Far away a figure keeps its colours and silhouette with a quarter of its triangles. Each part
    // coarsens at the on-screen size its figure has at about 25 m (coarse) and 35 m (coarsest), so
    // a figure under the game's camera keeps every facet and a far crowd costs little. The round
    // stand-ins are lit per vertex, which looks the same at their size, except the head's: with
    // two or three rings its lit crown is lost between the corners, so it stays lit per pixel.

    /// <summary>Torso: a capsule of six sides with pointed caps (24 triangles), 2 tall and 1 across.</summary>
    public static Mesh Torso { get; } = Primitives.Capsule(6, 1).WithDetailLevels(Primitives.Capsule(4, 1).WithLightingPerVertex(), Mesh.Box, 26, 14);

    /// <summary>Limb: a four-sided capsule (16 triangles), 2 tall and 1 across.</summary>
    public static Mesh Limb { get; } = Primitives.Capsule(4, 1).WithDetailLevels(Tube(4), Tube(3), 18, 10);

    /// <summary>Head: a sphere of six sides and four rings (36 triangles), 1 across.</summary>
    public static Mesh Head { get; } = Primitives.Sphere(6, 4).WithDetailLevels(Primitives.Sphere(6, 2), Primitives.Sphere(4, 2), 12f, 7f);

    /// <summary>Shoe: a box (12 triangles) that far figures leave out.</summary>
    public static Mesh Shoe { get; } = Primitives.Box().WithDetailLevels(null, Mesh.Empty, 0, 4f);

    /// <summary>Flat-topped cylinder of six sides (24 triangles), 2 tall and 1 across: caps and hats, a box far away.</summary>
    public static Mesh Puck { get; } = Primitives.Cylinder(6).WithDetailLevels(Primitives.Cylinder(4).WithLightingPerVertex(), Mesh.Box, 7.5f, 5.5f);

    /// <summary>Hair: the same cylinder as <see cref="Puck"/>, left out far away.</summary>
    public static Mesh Hair { get; } = Primitives.Cylinder(6).WithDetailLevels(Primitives.Cylinder(4).WithLightingPerVertex(), Mesh.Empty, 7.5f, 5.5f);

    /// <summary>An open tube of <paramref name="sides"/> flat sides, 2 tall and 1 across, no caps: a far limb.</summary>
    static Mesh Tube(int sides)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>();
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * 0.5f;
            var p1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * 0.5f;
            var n = Vector3.Normalize(p0 + p1);
            ushort b = (ushort)pos.Count;
            pos.Add(p0 - Vector3.UnitY); pos.Add(p1 - Vector3.UnitY); pos.Add(p1 + Vector3.UnitY); pos.Add(p0 + Vector3.UnitY);
            for (int k = 0; k < 4; k++) nor.Add(n);
            AddOutward(idx, pos, nor, b, (ushort)(b + 1), (ushort)(b + 2));
            AddOutward(idx, pos, nor, b, (ushort)(b + 2), (ushort)(b + 3));
        }
        return new Mesh($"Tube {sides}", pos.ToArray(), nor.ToArray(), idx.ToArray());
    }

    /// <summary>Open cone of eight sides along +Z, base 1 across at z = 1, tip at z = 0 (16 triangles): the megaphone's bell.</summary>
    public static Mesh Bell { get; } = BuildBell(8);

    static Mesh BuildBell(int sides)
    {
        // The bell's tube starts narrow (not at a point) so it reads as a megaphone, not a spike.
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>();
        const float narrow = 0.18f, wide = 0.5f;
        float slope = (wide - narrow) / 1f;
        for (int s = 0; s <= sides; s++)
        {
            float a = s * MathF.Tau / sides;
            var radial = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
            var n = Vector3.Normalize(radial - new Vector3(0, 0, slope));
            pos.Add(radial * narrow); nor.Add(n);
            pos.Add(radial * wide + new Vector3(0, 0, 1)); nor.Add(n);
        }
        for (int s = 0; s < sides; s++)
        {
            ushort b = (ushort)(s * 2);
            AddOutward(idx, pos, nor, b, (ushort)(b + 2), (ushort)(b + 3));
            AddOutward(idx, pos, nor, b, (ushort)(b + 3), (ushort)(b + 1));
        }
        return new Mesh("Bell", pos.ToArray(), nor.ToArray(), idx.ToArray());
    }

    static void AddOutward(List<ushort> idx, List<Vector3> pos, List<Vector3> nor, ushort a, ushort b, ushort c)
    {
        var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (Vector3.Dot(face, nor[a] + nor[b] + nor[c]) < 0) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }
}
