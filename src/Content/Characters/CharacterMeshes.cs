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
    // Limbs and shoes, a crowd's most numerous parts, go straight to a flat strip the window
    // turns to the eye: two triangles that cover what a tube of three or four sides covered with
    // four to eight, and look alike at the few pixels across a far limb is.

    // Declared before the parts that use them: static properties are set in the order written.

    /// <summary>
    /// A far limb: a strip of two triangles, 2 tall and as wide as a four-sided tube looks on
    /// average, that the window turns about the limb to face the eye, so it covers what the tube
    /// would. Its long edges lean their normals out to the sides, so it shades across like a tube.
    /// </summary>
    static Mesh LimbRibbon { get; } = Ribbon("Limb ribbon", Vector3.UnitY, 1f, 0.44f, Vector3.UnitZ, 0.5f);

    /// <summary>
    /// A far shoe: its top, turned about the shoe's length to face the eye, a little wider than
    /// the box so that it also covers the side the box shows from above.
    /// </summary>
    static Mesh ShoeRibbon { get; } = Ribbon("Shoe ribbon", Vector3.UnitZ, 0.5f, 0.55f, Vector3.UnitY, 0f);

    /// <summary>Torso: a capsule of six sides with pointed caps (24 triangles), 2 tall and 1 across.</summary>
    public static Mesh Torso { get; } = Primitives.Capsule(6, 1).WithDetailLevels(Primitives.Capsule(4, 1).WithLightingPerVertex(), Mesh.Box, 26, 14);

    /// <summary>Limb: a four-sided capsule (16 triangles), 2 tall and 1 across.</summary>
    public static Mesh Limb { get; } = Primitives.Capsule(4, 1).WithDetailLevels(LimbRibbon, null, 18);

    /// <summary>Head: a sphere of six sides and four rings (36 triangles), 1 across.</summary>
    public static Mesh Head { get; } = Primitives.Sphere(6, 4).WithDetailLevels(Primitives.Sphere(6, 2), Primitives.Sphere(4, 2), 12f, 7f);

    /// <summary>Shoe: a box (12 triangles, six of them facing the eye) that far figures draw as a strip of two, and the farthest leave out.</summary>
    public static Mesh Shoe { get; } = Primitives.Box().WithDetailLevels(ShoeRibbon, Mesh.Empty, 12f, 4f);

    /// <summary>
    /// A flat strip along <paramref name="along"/> (Y or Z), its width along X
    /// and its front facing <paramref name="front"/>, which the window turns about
    /// <paramref name="along"/> to face the eye; its long edges' normals lean out to the sides by
    /// <paramref name="lean"/> (0: flat), lit per vertex.
    /// </summary>
    static Mesh Ribbon(string name, Vector3 along, float halfLength, float halfWidth, Vector3 front, float lean)
    {
        // Half a unit out in front, where the near side of the round part it stands for is: at its
        // axis it would let what the part holds or covers (a prop in the hand) show through it.
        var near = front * 0.5f;
        Vector3[] pos =
        [
            near - Vector3.UnitX * halfWidth - along * halfLength, near + Vector3.UnitX * halfWidth - along * halfLength,
            near + Vector3.UnitX * halfWidth + along * halfLength, near - Vector3.UnitX * halfWidth + along * halfLength,
        ];
        var left = Vector3.Normalize(front * MathF.Sqrt(1 - lean * lean) - Vector3.UnitX * lean);
        var right = Vector3.Normalize(front * MathF.Sqrt(1 - lean * lean) + Vector3.UnitX * lean);
        Vector3[] nor = [left, right, right, left];
        var idx = new List<ushort>();
        var list = new List<Vector3>(pos);
        var normals = new List<Vector3>(nor);
        AddOutward(idx, list, normals, 0, 1, 2);
        AddOutward(idx, list, normals, 0, 2, 3);
        return new Mesh(name, pos, nor, idx.ToArray()).WithLightingPerVertex().WithTurningToEye(along);
    }

    /// <summary>Flat-topped cylinder of six sides (20 triangles), 2 tall and 1 across: caps and hats, a box far away.</summary>
    public static Mesh Puck { get; } = Primitives.Cylinder(6).WithDetailLevels(Primitives.Cylinder(4).WithLightingPerVertex(), Mesh.Box, 7.5f, 5.5f);

    /// <summary>Hair: the same cylinder as <see cref="Puck"/>, left out far away.</summary>
    public static Mesh Hair { get; } = Primitives.Cylinder(6).WithDetailLevels(Primitives.Cylinder(4).WithLightingPerVertex(), Mesh.Empty, 7.5f, 5.5f);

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
