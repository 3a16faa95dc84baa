using System.Numerics;

namespace Megaphone.Engine.Rendering;

/// <summary>
/// Triangle geometry shared by any number of renderers. Immutable once built; the backend uploads
/// each mesh once. Triangles wind so that Cross(b − a, c − a) points out of the surface.
/// </summary>
public sealed class Mesh
{
    static int nextId;

    /// <summary>Builds a mesh from its arrays (copied by reference; do not change them afterwards).</summary>
    public Mesh(string name, Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length != normals.Length) throw new ArgumentException($"Mesh {name}: {positions.Length} positions but {normals.Length} normals.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh {name}: index count {indices.Length} is not a multiple of 3.");
        foreach (var i in indices)
            if (i >= positions.Length) throw new ArgumentException($"Mesh {name}: index {i} out of range.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Id = Interlocked.Increment(ref nextId);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    /// <summary>A number unique to this mesh in the process, for backend caches.</summary>
    public int Id { get; }

    /// <summary>Name, for debugging.</summary>
    public string Name { get; }

    /// <summary>Vertex positions in the mesh's own frame (m).</summary>
    public Vector3[] Positions { get; }

    /// <summary>Unit vertex normals.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Three indices per triangle.</summary>
    public ushort[] Indices { get; }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Smallest corner of the axis-aligned bounds.</summary>
    public Vector3 BoundsMin { get; }

    /// <summary>Largest corner of the axis-aligned bounds.</summary>
    public Vector3 BoundsMax { get; }

    /// <summary>Radius of a sphere about the origin that holds every vertex.</summary>
    public float BoundingRadius => MathF.Max(BoundsMin.Length(), BoundsMax.Length());

    /// <summary>Simpler stand-in the window may draw while the mesh covers few pixels; null draws this mesh. See <see cref="WithDetailLevels"/>.</summary>
    public Mesh? Coarse { get; private set; }

    /// <summary>Simplest stand-in for a mesh only a few pixels across; an empty mesh hides it. Null falls back to <see cref="Coarse"/>.</summary>
    public Mesh? Coarsest { get; private set; }

    /// <summary>On-screen size (pixels, the projected bounding radius) below which <see cref="Coarse"/> is drawn; 0 leaves it to the window.</summary>
    public float CoarseBelowPixels { get; private set; }

    /// <summary>On-screen size (pixels) below which <see cref="Coarsest"/> is drawn; 0 leaves it to the window.</summary>
    public float CoarsestBelowPixels { get; private set; }

    /// <summary>
    /// Names simpler versions of this mesh for the window to draw when it is small on screen
    /// (figures far away), and optionally the sizes in pixels at which each takes over; a small
    /// part of a larger figure sets its own, so it coarsens with the figure, not by its own size.
    /// Set once, while content is built; returns this mesh.
    /// </summary>
    /// <exception cref="InvalidOperationException">Detail levels were already set.</exception>
    public Mesh WithDetailLevels(Mesh? coarse, Mesh? coarsest, float coarseBelowPixels = 0, float coarsestBelowPixels = 0)
    {
        if (Coarse is not null || Coarsest is not null) throw new InvalidOperationException($"Mesh {Name} already has its detail levels.");
        Coarse = coarse;
        Coarsest = coarsest;
        CoarseBelowPixels = Math.Max(0, coarseBelowPixels);
        CoarsestBelowPixels = Math.Max(0, coarsestBelowPixels);
        return this;
    }

    /// <summary>
    /// The window may light this mesh per vertex instead of per pixel: set on coarse stand-ins
    /// that are only ever drawn a few pixels across, where the two look alike and lighting every
    /// pixel is most of what a software rasteriser spends on a far crowd. Flat-faced meshes are
    /// lit per vertex anyway.
    /// </summary>
    public bool LitPerVertex { get; private set; }

    /// <summary>Marks this mesh <see cref="LitPerVertex"/>, while content is built; returns this mesh.</summary>
    public Mesh WithLightingPerVertex()
    {
        LitPerVertex = true;
        return this;
    }

    /// <summary>
    /// Zero, or the local axis (<see cref="Vector3.UnitY"/> or <see cref="Vector3.UnitZ"/>) about
    /// which the window turns each copy of this mesh to face the eye: a flat stand-in lying in the
    /// plane of its local X and that axis, its front on the third axis, drawn where a round part
    /// of a far figure would be (a limb, a shoe). Turned so, its two triangles show the part's
    /// width from any side, which a tube of three or four sides needs four to eight for.
    /// </summary>
    public Vector3 TurnsToEyeAbout { get; private set; }

    /// <summary>Marks this mesh as <see cref="TurnsToEyeAbout"/> <paramref name="axis"/>, while content is built; returns this mesh.</summary>
    /// <exception cref="ArgumentException"><paramref name="axis"/> is neither <see cref="Vector3.UnitY"/> nor <see cref="Vector3.UnitZ"/>.</exception>
    public Mesh WithTurningToEye(Vector3 axis)
    {
        if (axis != Vector3.UnitY && axis != Vector3.UnitZ)
            throw new ArgumentException($"Mesh {Name}: a mesh turns to the eye about its local Y or Z axis (its width lies along X), not about {axis}.", nameof(axis));
        TurnsToEyeAbout = axis;
        return this;
    }

    /// <summary>A mesh with no triangles: a detail level that draws nothing.</summary>
    public static Mesh Empty { get; } = new("Empty", [], [], []);

    /// <summary>A 1 m cube centred on the origin (12 triangles).</summary>
    public static Mesh Box { get; } = Primitives.Box();

    /// <summary>A sphere of diameter 1 m (8 × 6 segments, 80 triangles).</summary>
    public static Mesh Sphere { get; } = Primitives.Sphere(8, 6);

    /// <summary>A capsule 2 m tall along Y and 1 m across (6 segments, 48 triangles), like a body.</summary>
    public static Mesh Capsule { get; } = Primitives.Capsule(6, 2);

    /// <summary>A cylinder 2 m tall along Y and 1 m across (8 segments, 28 triangles).</summary>
    public static Mesh Cylinder { get; } = Primitives.Cylinder(8);

    /// <summary>A flat ring 1 m across in the XZ plane facing +Y, the band a tenth of the radius wide (48 triangles).</summary>
    public static Mesh Ring { get; } = Primitives.Ring(24, 0.42f);

    /// <summary>A 1 m × 1 m square in the XZ plane facing +Y (2 triangles).</summary>
    public static Mesh Plane { get; } = Primitives.Plane();

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({TriangleCount} triangles)";
}
