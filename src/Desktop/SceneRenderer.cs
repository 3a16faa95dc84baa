using System.Numerics;
using System.Runtime.InteropServices;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Megaphone.Engine.Rendering.Mesh;

namespace Megaphone.Desktop;

/// <summary>What the last drawn frame cost the renderer.</summary>
public sealed class DesktopStats
{
    /// <summary>Triangles handed to the GPU in the last frame (scene and shadows), after faces turned away from the camera were left out.</summary>
    public long Triangles { get; internal set; }

    /// <summary>Mesh instances drawn in the last frame.</summary>
    public int Instances { get; internal set; }

    /// <summary>Live renderers left out in the last frame because the camera could not see them.</summary>
    public int Culled { get; internal set; }

    /// <summary>Draw calls of the scene pass in the last frame (each covers up to thousands of instances of one mesh).</summary>
    public int DrawCalls { get; internal set; }

    /// <summary>
    /// Milliseconds the window's thread spent sending the last drawn frame to GL (scene, navigation
    /// view, widgets; CPU side). Under a software rasteriser this holds its vertex stage and triangle setup.
    /// </summary>
    public double SubmitMilliseconds { get; internal set; }

    /// <summary>Milliseconds the last frame spent in the buffer swap: finishing the drawing and showing it.</summary>
    public double PresentMilliseconds { get; internal set; }

    /// <summary>Frames drawn.</summary>
    public long Frames { get; internal set; }

    /// <summary>
    /// Milliseconds spent copying what the frame shows out of the scene (renderers, particles,
    /// widgets), last frame: CPU only, before any GL call, on the simulation thread.
    /// </summary>
    public double GatherMilliseconds { get; internal set; }

    /// <summary>Milliseconds <see cref="Scene.Frame"/> took, last frame, on the simulation thread (it runs while the frame before is drawn).</summary>
    public double SimulationMilliseconds { get; internal set; }

    /// <summary>Bytes the simulation thread had allocated when its last frame ended (its own counter), so steady frames can be shown to allocate nothing.</summary>
    internal long SimulationAllocatedBytes { get; set; }
}

/// <summary>
/// Draws the scene's live mesh renderers from its main camera, grouped by mesh, lit by the sun and
/// ambient light, with soft blob shadows, after frustum culling by bounding sphere.
/// </summary>
/// <remarks>
/// <para>
/// Work is split in two so the next frame can run while this one is drawn: <see cref="Gather"/>
/// copies what the camera sees into one of two slots without a GL call (any thread, while the
/// scene holds still), and <see cref="Draw"/> sends a slot to GL (the window's thread).
/// </para>
/// <para>
/// The world is left-handed; GL is right-handed. The one mirror (z → −z) sits in the view matrix,
/// so positions go to the GPU exactly as the engine holds them, and lighting runs in world space.
/// A mirror turns every triangle over, so each triangle is listed with its winding reversed and
/// back faces stay culled.
/// </para>
/// <para>
/// Instancing is done by hand, on the CPU. Mesa's software rasteriser runs every GL instance
/// through its vertex pipeline as a pass of its own, which for a mesh of a few triangles (a
/// shadow square, a small prop) costs more than its triangles; and its vertex stage runs on the
/// thread that draws, the one thread a frame cannot spare. So the gather, on the simulation
/// thread, writes every instance's vertices already in world space (position, normal, colour,
/// emission) and lists those of its triangles that face the eye; one plain indexed draw then
/// covers thousands of instances with a vertex shader that only projects, and the triangles
/// GL would cull never reach it.
/// </para>
/// <para>
/// Far primitives switch to coarser meshes: the software vertex stage (about 6 M triangles/s) is
/// what limits a crowd, not the pixels.
/// </para>
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int GlFloat = 0x1406;
    const int GlUnsignedByte = 0x1401;
    /// <summary>Most copies of a mesh one draw covers (16-bit indices cap it lower for larger meshes).</summary>
    const int MaxCopies = 4096;
    /// <summary>Blob shadows lie on the ground plane (y = 0) lifted over the flat decals content lays on it (roads, paint).</summary>
    const float ShadowLift = 0.08f;
    const float ShadowAlpha = 0.38f;
    /// <summary>A primitive whose bounding sphere spans fewer pixels (radius) than this draws with its coarse mesh.</summary>
    const float CoarseBelowPixels = 30f;
    /// <summary>… and below this, with its coarsest.</summary>
    const float CoarsestBelowPixels = 16f;
    /// <summary>
    /// A crowd frame is flushed to the rasteriser after about this many triangles: a few pieces a
    /// frame, so rasterising overlaps submitting, not so many that each piece's start-up adds up.
    /// </summary>
    const int FlushEveryTriangles = 8000;

    /// <summary>
    /// One vertex of a drawn instance, in world space (32 bytes). Colours go as 8-bit channels, as
    /// the window shows them; blob shadows carry their square's own coordinates (−1..1) in the normal.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;   // world normal, not normalised: the shaders normalise
        public uint Color;       // RGBA, 8 bits each
        public uint Emission;    // RGB, 8 bits each
    }

    static readonly int VertexSize = sizeof(Vertex);

    /// <summary>
    /// The instances of one mesh in one slot: their vertices, the triangles of theirs that face the
    /// camera, and the GL buffers they are sent through. Instances go to the GPU in draws of
    /// <see cref="CopiesPerDraw"/>; a draw's indices count from its first instance's first vertex.
    /// </summary>
    sealed class Batch(EngineMesh mesh)
    {
        public readonly EngineMesh Mesh = mesh;
        public readonly int CopiesPerDraw = CopiesPerDrawOf(mesh);
        /// <summary>Every triangle's corners share one normal: lit per vertex, it looks exactly as lit per pixel.</summary>
        public readonly bool FlatFaces = HasFlatFaces(mesh);
        public Vertex[] Vertices = new Vertex[Math.Max(mesh.Positions.Length, 1) * 64];
        public ushort[] Indices = new ushort[Math.Max(mesh.Indices.Length, 3) * 64];
        /// <summary>Where each draw's indices end, draw by draw.</summary>
        public int[] DrawEnds = new int[4];
        public int Count, IndexCount;
        public bool Listed;
        public uint Vao, Buffer, IndexBuffer;
        public int BufferVertices, BufferIndices;

        public int Draws => (Count + CopiesPerDraw - 1) / CopiesPerDraw;

        public void Clear()
        {
            Count = 0;
            IndexCount = 0;
            Listed = false;
        }

        /// <summary>Room for one more instance's vertices, and its first vertex's number within its draw.</summary>
        public Span<Vertex> Next(out int firstVertex)
        {
            int n = Mesh.Positions.Length;
            if ((Count + 1) * n > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, (Count + 1) * n));
            if (Indices.Length - IndexCount < Mesh.Indices.Length) Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + Mesh.Indices.Length));
            firstVertex = Count % CopiesPerDraw * n;
            return Vertices.AsSpan(Count++ * n, n);
        }

        /// <summary>Closes the draw the last instance belongs to.</summary>
        public void EndInstance()
        {
            int draw = (Count - 1) / CopiesPerDraw;
            if (draw >= DrawEnds.Length) Array.Resize(ref DrawEnds, DrawEnds.Length * 2);
            DrawEnds[draw] = IndexCount;
        }
    }

    static int CopiesPerDrawOf(EngineMesh mesh) => Math.Clamp(ushort.MaxValue / Math.Max(mesh.Positions.Length, 1), 1, MaxCopies);

    /// <summary>What one frame of the scene pass draws, copied out of the scene.</summary>
    sealed class Slot
    {
        public bool HasView;
        public Matrix4x4 ViewProjection;
        public Vector3 CameraRight, CameraUp, SunDirection, SunColor, Ambient;
        public readonly Dictionary<EngineMesh, Batch> Opaque = new();
        public readonly Dictionary<EngineMesh, Batch> Transparent = new();
        public readonly List<Batch> OpaqueList = new();
        public readonly List<Batch> TransparentList = new();
        public readonly Batch Shadows = new(EngineMesh.Plane);
        public readonly ParticleDrawer.Slot Particles = new();
        public int Culled;
    }

    sealed class Program
    {
        public Shader Shader;
        public int ViewProjection, SunDirection, SunColor, Ambient;
    }

    readonly Slot[] slots = [new(), new()];
    readonly Program lit;
    readonly Program flatLit;
    readonly Program shadow;
    readonly Vector4[] planes = new Vector4[6];
    readonly ParticleDrawer particles = new();
    Program? current;
    readonly Dictionary<EngineMesh, (EngineMesh Coarse, EngineMesh Coarsest)> coarse = new()
    {
        // Far shapes a few pixels tall read the same with fewer facets; the triangle budget goes to near ones.
        [EngineMesh.Capsule] = (Primitives.Capsule(6, 1), Primitives.Capsule(4, 1)),
        [EngineMesh.Sphere] = (Primitives.Sphere(6, 4), Primitives.Sphere(4, 2)),
        [EngineMesh.Cylinder] = (Primitives.Cylinder(6), Primitives.Cylinder(4)),
    };
    Vector3 eye, ahead;
    float pixelsPerUnitAtOneMetre;
    int trianglesSinceFlush;

    public SceneRenderer()
    {
        lit = Load(Shaders.LitVertex, Shaders.LitFragment);
        flatLit = Load(Shaders.FlatLitVertex, Shaders.FlatLitFragment);
        shadow = Load(Shaders.ShadowVertex, Shaders.ShadowFragment);
    }

    /// <summary>Number of slots <see cref="Gather"/> and <see cref="Draw"/> take turns on.</summary>
    public const int SlotCount = 2;

    public DesktopStats Stats { get; } = new();

    /// <summary>
    /// Copies what the scene's main camera sees in a <paramref name="width"/> × <paramref name="height"/>
    /// window into <paramref name="slot"/>: no GL call, so it may run on any thread while nothing
    /// changes the scene and nothing draws that slot.
    /// </summary>
    public void Gather(Scene scene, int width, int height, int slot)
    {
        var frame = slots[slot];
        var camera = scene.MainCamera;
        frame.HasView = camera is not null && width > 0 && height > 0;
        Clear(frame);
        if (camera is not null && frame.HasView)
        {
            var viewProjection = ViewProjection(camera, width / (float)height);
            frame.ViewProjection = viewProjection;
            frame.CameraRight = camera.Node.Right;
            frame.CameraUp = camera.Node.Up;
            var lighting = scene.Lighting;
            frame.SunDirection = lighting.SunDirection;
            frame.SunColor = new Vector3(lighting.SunColor.R, lighting.SunColor.G, lighting.SunColor.B);
            frame.Ambient = new Vector3(lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B);
            eye = camera.Node.Position;
            ahead = camera.Node.Forward;
            pixelsPerUnitAtOneMetre = height * 0.5f / MathF.Tan(camera.FieldOfViewDegrees * (MathF.PI / 180f) * 0.5f);
            ExtractPlanes(viewProjection);
            GatherRenderers(frame, scene.LiveRenderers);
            ParticleDrawer.Gather(scene.Particles.Systems, frame.CameraRight, frame.CameraUp, frame.Particles);
        }
    }

    /// <summary>Draws what <see cref="Gather"/> put in <paramref name="slot"/> (the window's thread, inside a drawing pass).</summary>
    public void Draw(int slot)
    {
        var frame = slots[slot];
        Stats.Triangles = 0;
        Stats.Instances = 0;
        Stats.Culled = frame.Culled;
        Stats.DrawCalls = 0;
        Stats.Frames++;
        if (!frame.HasView) return;
        var viewProjection = frame.ViewProjection;
        trianglesSinceFlush = 0;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        DrawLit(frame, frame.OpaqueList);

        Rlgl.DisableDepthMask();
        if (frame.Shadows.Count > 0)
        {
            Begin(shadow, frame);
            DrawBatch(frame.Shadows);
            Rlgl.DisableShader();
        }
        DrawLit(frame, frame.TransparentList);
        particles.Draw(frame.Particles, viewProjection);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// World → clip for GL: the camera's inverse pose (left-handed camera space, +Z ahead), then the
    /// mirror z → −z (GL looks down −Z), then a GL perspective with depth −1..1.
    /// </summary>
    public static Matrix4x4 ViewProjection(Camera camera, float aspect)
    {
        var pose = Matrix4x4.CreateFromQuaternion(camera.Node.Rotation) * Matrix4x4.CreateTranslation(camera.Node.Position);
        Matrix4x4.Invert(pose, out var view);
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        float near = MathF.Max(camera.Near, 1e-3f), far = MathF.Max(camera.Far, near + 1e-3f);
        float f = 1f / MathF.Tan(camera.FieldOfViewDegrees * (MathF.PI / 180f) * 0.5f);
        var projection = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
        return view * mirror * projection;
    }

    static void Clear(Slot frame)
    {
        foreach (var b in frame.OpaqueList) b.Clear();
        foreach (var b in frame.TransparentList) b.Clear();
        frame.OpaqueList.Clear();
        frame.TransparentList.Clear();
        frame.Shadows.Clear();
        frame.Culled = 0;
        frame.Particles.Clear();
    }

    void GatherRenderers(Slot frame, ReadOnlySpan<MeshRenderer> renderers)
    {
        var shadows = frame.Shadows;
        foreach (var r in renderers)
        {
            var mesh = r.Mesh;
            var material = r.EffectiveMaterial;
            if (!r.Visible || mesh is null || material is null) continue;
            var node = r.Node;
            var world = node.LocalToWorld;
            var scale = node.LossyScale;
            var center = world.Translation;
            float radius = mesh.BoundingRadius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

            if (r.BlobShadowRadius > 0)
            {
                var spot = new Vector3(center.X, ShadowLift, center.Z);
                if (Visible(spot, r.BlobShadowRadius)) AddShadow(shadows, spot, r.BlobShadowRadius * 2);
            }

            if (!Visible(center, radius))
            {
                frame.Culled++;
                continue;
            }
            if (coarse.TryGetValue(mesh, out var simpler) || (mesh.Coarse ?? mesh.Coarsest) is not null)
            {
                if (simpler.Coarse is null) simpler = (mesh.Coarse ?? mesh, mesh.Coarsest ?? mesh.Coarse ?? mesh);
                float pixels = radius * pixelsPerUnitAtOneMetre / MathF.Max(Vector3.Dot(center - eye, ahead), 1e-3f);
                if (pixels < (mesh.CoarsestBelowPixels > 0 ? mesh.CoarsestBelowPixels : CoarsestBelowPixels)) mesh = simpler.Coarsest;
                else if (pixels < (mesh.CoarseBelowPixels > 0 ? mesh.CoarseBelowPixels : CoarseBelowPixels)) mesh = simpler.Coarse;
                if (mesh.TriangleCount == 0) continue;
            }
            var color = material.Color;
            bool seeThrough = color.A < 0.999f;
            var batch = seeThrough ? BatchFor(mesh, frame.Transparent, frame.TransparentList) : BatchFor(mesh, frame.Opaque, frame.OpaqueList);
            var e = material.Emission;
            AddInstance(batch, world, scale, Pack(color.R, color.G, color.B, color.A), Pack(e.R, e.G, e.B, 0));
        }
    }

    /// <summary>Four channels packed into one 32-bit colour, red in the lowest byte.</summary>
    static uint Pack(float r, float g, float b, float a) =>
        ColorBytes.Of(r) | (uint)ColorBytes.Of(g) << 8 | (uint)ColorBytes.Of(b) << 16 | (uint)ColorBytes.Of(a) << 24;

    /// <summary>Writes one instance of the batch's mesh into the batch, in world space.</summary>
    void AddInstance(Batch batch, in Matrix4x4 world, Vector3 scale, uint color, uint emission)
    {
        var mesh = batch.Mesh;
        var into = batch.Next(out int firstVertex);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        // The inverse-transpose of scale × rotation is rotation ÷ scale: pre-dividing the normal by
        // scale² and applying the instance's own 3×3 gives the same direction without an inverse.
        var normalScale = new Vector3(InverseSquare(scale.X), InverseSquare(scale.Y), InverseSquare(scale.Z));
        for (int v = 0; v < into.Length; v++)
        {
            ref var o = ref into[v];
            o.Position = Vector3.Transform(positions[v], world);
            o.Normal = Vector3.TransformNormal(normals[v] * normalScale, world);
            o.Color = color;
            o.Emission = emission;
        }
        AddFacingTriangles(batch, into, firstVertex);
    }

    /// <summary>
    /// Lists the triangles of the instance just written whose front faces the eye, the test GL's
    /// back-face culling makes, so the window's thread never sends the others (half a closed
    /// mesh). Each is reversed on the way: the mirror in the view matrix turns triangles over.
    /// </summary>
    void AddFacingTriangles(Batch batch, ReadOnlySpan<Vertex> vertices, int firstVertex)
    {
        var source = batch.Mesh.Indices;
        var into = batch.Indices;
        int at = batch.IndexCount;
        for (int t = 0; t < source.Length; t += 3)
        {
            int a = source[t], b = source[t + 1], c = source[t + 2];
            var pa = vertices[a].Position;
            var face = Vector3.Cross(vertices[b].Position - pa, vertices[c].Position - pa);
            if (Vector3.Dot(face, eye - pa) <= 0) continue;
            into[at] = (ushort)(firstVertex + a);
            into[at + 1] = (ushort)(firstVertex + c);
            into[at + 2] = (ushort)(firstVertex + b);
            at += 3;
        }
        batch.IndexCount = at;
        batch.EndInstance();
    }

    /// <summary>A blob shadow: the unit plane scaled to <paramref name="diameter"/> and laid at <paramref name="spot"/>.</summary>
    void AddShadow(Batch shadows, Vector3 spot, float diameter)
    {
        var into = shadows.Next(out int firstVertex);
        var positions = EngineMesh.Plane.Positions;
        for (int v = 0; v < into.Length; v++)
        {
            var p = positions[v];
            ref var o = ref into[v];
            o.Position = new Vector3(spot.X + p.X * diameter, spot.Y + p.Y, spot.Z + p.Z * diameter);
            o.Normal = new Vector3(p.X * 2, p.Z * 2, 0);
            o.Color = Pack(0, 0, 0, ShadowAlpha);
            o.Emission = 0;
        }
        AddFacingTriangles(shadows, into, firstVertex);
    }

    static float InverseSquare(float s) => s != 0 ? 1f / (s * s) : 0f;

    static Batch BatchFor(EngineMesh mesh, Dictionary<EngineMesh, Batch> table, List<Batch> list)
    {
        if (!table.TryGetValue(mesh, out var batch)) table[mesh] = batch = new Batch(mesh);
        if (!batch.Listed)
        {
            batch.Listed = true;
            list.Add(batch);
        }
        return batch;
    }

    void ExtractPlanes(in Matrix4x4 m)
    {
        // Clip-space planes of a row-vector matrix: columns combined (w ± x, w ± y, w ± z).
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(w + x);
        planes[1] = Normalize(w - x);
        planes[2] = Normalize(w + y);
        planes[3] = Normalize(w - y);
        planes[4] = Normalize(w + z);
        planes[5] = Normalize(w - z);
    }

    static Vector4 Normalize(Vector4 p) => p / new Vector3(p.X, p.Y, p.Z).Length();

    bool Visible(Vector3 center, float radius)
    {
        foreach (var p in planes)
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        return true;
    }

    void Begin(Program program, Slot frame)
    {
        Rlgl.EnableShader(program.Shader.Id);
        current = program;
        // GLSL reads matrices as columns; the engine's row-vector matrix transposed is that same map.
        Rlgl.SetUniformMatrix(program.ViewProjection, Matrix4x4.Transpose(frame.ViewProjection));
        SetVector(program.SunDirection, frame.SunDirection);
        SetVector(program.SunColor, frame.SunColor);
        SetVector(program.Ambient, frame.Ambient);
    }

    static void SetVector(int location, Vector3 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Draws the batches in their order, each with the lit program its mesh's faces call for.</summary>
    void DrawLit(Slot frame, List<Batch> list)
    {
        if (list.Count == 0) return;
        current = null;
        foreach (var batch in list)
        {
            var program = batch.FlatFaces ? flatLit : lit;
            if (program != current) Begin(program, frame);
            DrawBatch(batch);
        }
        Rlgl.DisableShader();
    }

    void DrawBatch(Batch batch)
    {
        if (batch.Count == 0) return;
        int verticesPerCopy = batch.Mesh.Positions.Length;
        int vertices = batch.Count * verticesPerCopy;
        if (batch.Buffer == 0 || batch.BufferVertices < vertices || batch.BufferIndices < batch.IndexCount)
        {
            if (batch.Buffer != 0)
            {
                Rlgl.UnloadVertexBuffer(batch.Buffer);
                Rlgl.UnloadVertexBuffer(batch.IndexBuffer);
                Rlgl.UnloadVertexArray(batch.Vao);
            }
            batch.BufferVertices = Math.Max(vertices, batch.Vertices.Length);
            batch.BufferIndices = Math.Max(batch.IndexCount, batch.Indices.Length);
            batch.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(batch.Vao);
            batch.Buffer = Rlgl.LoadVertexBuffer(null, batch.BufferVertices * VertexSize, true);
            batch.IndexBuffer = Rlgl.LoadVertexBufferElement(null, batch.BufferIndices * sizeof(ushort), true);
            for (uint a = 0; a < 4; a++) Rlgl.EnableVertexAttribute(a);
        }
        else Rlgl.EnableVertexArray(batch.Vao);
        Rlgl.EnableVertexBuffer(batch.Buffer);
        fixed (Vertex* data = batch.Vertices) Rlgl.UpdateVertexBuffer(batch.Buffer, data, vertices * VertexSize, 0);
        fixed (ushort* data = batch.Indices) Rlgl.UpdateVertexBufferElements(batch.IndexBuffer, data, batch.IndexCount * sizeof(ushort), 0);
        int start = 0;
        for (int draw = 0; draw < batch.Draws; draw++)
        {
            int end = batch.DrawEnds[draw];
            if (end == start) continue;
            // The indices count from the draw's first instance: point the attributes at it.
            int at = draw * batch.CopiesPerDraw * verticesPerCopy * VertexSize;
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, VertexSize, at);
            Rlgl.SetVertexAttribute(1, 3, GlFloat, false, VertexSize, at + 12);
            Rlgl.SetVertexAttribute(2, 4, GlUnsignedByte, true, VertexSize, at + 24);
            Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, VertexSize, at + 28);
            Rlgl.DrawVertexArrayElements(start, end - start, null);
            Stats.DrawCalls++;
            // Let the rasteriser start on what is queued while the rest is still being sent (see GlFlush).
            trianglesSinceFlush += (end - start) / 3;
            if (trianglesSinceFlush >= FlushEveryTriangles)
            {
                GlFlush.Run();
                trianglesSinceFlush = 0;
            }
            start = end;
        }
        Rlgl.DisableVertexBuffer();
        Stats.Triangles += batch.IndexCount / 3;
        Stats.Instances += batch.Count;
    }

    static bool HasFlatFaces(EngineMesh mesh)
    {
        var n = mesh.Normals;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
            if (n[idx[t]] != n[idx[t + 1]] || n[idx[t]] != n[idx[t + 2]]) return false;
        return true;
    }

    static Program Load(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shader did not compile; this window needs OpenGL 3.3 (see the log above).");
        return new Program
        {
            Shader = shader,
            ViewProjection = Raylib.GetShaderLocation(shader, "viewProjection"),
            SunDirection = Raylib.GetShaderLocation(shader, "sunDirection"),
            SunColor = Raylib.GetShaderLocation(shader, "sunColor"),
            Ambient = Raylib.GetShaderLocation(shader, "ambientColor"),
        };
    }

    public void Dispose()
    {
        foreach (var slot in slots)
            foreach (var batch in slot.Opaque.Values.Concat(slot.Transparent.Values).Append(slot.Shadows))
            {
                if (batch.Buffer == 0) continue;
                Rlgl.UnloadVertexBuffer(batch.Buffer);
                Rlgl.UnloadVertexBuffer(batch.IndexBuffer);
                Rlgl.UnloadVertexArray(batch.Vao);
            }
        Raylib.UnloadShader(lit.Shader);
        Raylib.UnloadShader(flatLit.Shader);
        Raylib.UnloadShader(shadow.Shader);
        particles.Dispose();
    }
}
