using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Raylib_cs;
using EngineColor = Megaphone.Engine.Rendering.Color;

namespace Megaphone.Desktop;

/// <summary>
/// Draws the scene's live particle systems after the opaque geometry: camera-facing quads batched
/// per picture (a soft dot when a system has none), small cubes for mesh particles. Particles test
/// depth but do not write it, so they never hide each other or what lies behind a see-through one.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    readonly Dictionary<int, Texture2D> textures = new();
    readonly Dictionary<ParticleSystem, QuadBuffer> buffers = new();
    Texture2D dot;
    Material material;
    bool loaded;

    /// <summary>
    /// One system's quads as a dynamic GL mesh: corners and colours are rewritten in place each
    /// frame and sent in two uploads, so thousands of particles cost a few calls, not a call per corner.
    /// </summary>
    sealed unsafe class QuadBuffer
    {
        public Raylib_cs.Mesh Mesh;
        public readonly int Capacity;

        public QuadBuffer(int capacity)
        {
            Capacity = capacity;
            int vertices = capacity * 4;
            Mesh = new Raylib_cs.Mesh { VertexCount = vertices, TriangleCount = capacity * 2 };
            Mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
            Mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
            Mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4));
            Mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(capacity * 6 * sizeof(ushort)));
            for (int q = 0; q < capacity; q++)
            {
                float* uv = Mesh.TexCoords + q * 8;
                uv[0] = 0; uv[1] = 0; uv[2] = 0; uv[3] = 1; uv[4] = 1; uv[5] = 1; uv[6] = 1; uv[7] = 0;
                ushort* i = Mesh.Indices + q * 6;
                ushort b = (ushort)(q * 4);
                i[0] = b; i[1] = (ushort)(b + 1); i[2] = (ushort)(b + 2);
                i[3] = b; i[4] = (ushort)(b + 2); i[5] = (ushort)(b + 3);
            }
            Raylib.UploadMesh(ref Mesh, true);
        }
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Draws every live system of <paramref name="scene"/> through <paramref name="viewProjection"/>
    /// (the scene pass's matrix, world to clip, row-vector convention); billboards face along the
    /// camera's world <paramref name="right"/> and <paramref name="up"/>. Call with depth testing on.
    /// </summary>
    public void Draw(Scene scene, in Matrix4x4 viewProjection, Vector3 right, Vector3 up)
    {
        int drawn = 0;
        var systems = scene.Particles.Systems;
        if (systems.Length > 0)
        {
            EnsureLoaded();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableVertexArray();
            var projection = Rlgl.GetMatrixProjection();
            var modelview = Rlgl.GetMatrixModelview();
            // The batch draws world positions straight through the scene's own matrix.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            foreach (var system in systems)
            {
                if (system.Count == 0) continue;
                Raylib.BeginBlendMode(system.Additive ? BlendMode.Additive : BlendMode.Alpha);
                if (system.Look == ParticleLook.Mesh) drawn += DrawCubes(system);
                else drawn += DrawQuads(system, TextureOf(system.Image), right, up);
                Raylib.EndBlendMode();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelview);
        }
        DrawnLastFrame = drawn;
    }

    unsafe int DrawQuads(ParticleSystem system, Texture2D texture, Vector3 right, Vector3 up)
    {
        var positions = system.Positions;
        var sizes = system.Sizes;
        var colors = system.Colors;
        // Quads index with 16 bits: 16 384 particles a system at most.
        int capacity = Math.Min(Math.Max(system.MaxParticles, positions.Length), ushort.MaxValue / 4);
        if (!buffers.TryGetValue(system, out var buffer) || buffer.Capacity < capacity)
        {
            if (buffer is not null) Raylib.UnloadMesh(buffer.Mesh);
            buffers[system] = buffer = new QuadBuffer(capacity);
        }
        int n = Math.Min(positions.Length, buffer.Capacity);
        float* v = buffer.Mesh.Vertices;
        byte* c = buffer.Mesh.Colors;
        int quads = 0;
        for (int i = 0; i < n; i++)
        {
            var rgba = ToBytes(colors[i]);
            if (rgba.A == 0) continue;
            var p = positions[i];
            float h = sizes[i] * 0.5f;
            var r = right * h;
            var u = up * h;
            Corner(v, p - r + u); Corner(v + 3, p - r - u); Corner(v + 6, p + r - u); Corner(v + 9, p + r + u);
            for (int k = 0; k < 4; k++)
            {
                c[k * 4] = rgba.R; c[k * 4 + 1] = rgba.G; c[k * 4 + 2] = rgba.B; c[k * 4 + 3] = rgba.A;
            }
            v += 12;
            c += 16;
            quads++;
        }
        if (quads == 0) return 0;
        Raylib.UpdateMeshBuffer(buffer.Mesh, 0, buffer.Mesh.Vertices, quads * 12 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(buffer.Mesh, 3, buffer.Mesh.Colors, quads * 16, 0);
        var mesh = buffer.Mesh;
        mesh.TriangleCount = quads * 2;
        Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, texture);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        return quads;
    }

    static unsafe void Corner(float* at, Vector3 p)
    {
        at[0] = p.X;
        at[1] = p.Y;
        at[2] = p.Z;
    }

    static int DrawCubes(ParticleSystem system)
    {
        var positions = system.Positions;
        var sizes = system.Sizes;
        var colors = system.Colors;
        for (int i = 0; i < positions.Length; i++)
        {
            float s = sizes[i];
            Raylib.DrawCube(positions[i], s, s, s, ToBytes(colors[i]));
        }
        return positions.Length;
    }

    static Color ToBytes(EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255), (byte)(Math.Clamp(c.G, 0f, 1f) * 255),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255), (byte)(Math.Clamp(c.A, 0f, 1f) * 255));

    Texture2D TextureOf(ParticleImage? image)
    {
        if (image is null) return dot;
        if (!textures.TryGetValue(image.Id, out var texture))
        {
            texture = Upload(image.Rgba, image.Width, image.Height);
            textures[image.Id] = texture;
        }
        return texture;
    }

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        // A soft round dot: white, alpha falling from the centre to the rim.
        const int size = 32;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(MathF.Pow(a, 0.7f) * 255);
            }
        dot = Upload(px, size, size);
        material = Raylib.LoadMaterialDefault();
    }

    static unsafe Texture2D Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadTexture(dot);
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        foreach (var b in buffers.Values) Raylib.UnloadMesh(b.Mesh);
        buffers.Clear();
        loaded = false;
    }
}
