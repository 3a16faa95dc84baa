using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Raylib_cs;
using EngineColor = Megaphone.Engine.Rendering.Color;

namespace Megaphone.Desktop;

/// <summary>
/// Draws the scene's live particle systems, as <see cref="Gather"/> copied them, after the opaque geometry: camera-facing quads batched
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

    /// <summary>One system as a frame shows it: billboard corners and colours, or cube centres, sizes and colours.</summary>
    internal sealed class Entry
    {
        public ParticleSystem System = null!;
        public ParticleImage? Image;
        public bool Additive, Cubes;
        public int Count, Capacity;
        public float[] Corners = [];
        public byte[] Colors = [];
        public Vector3[] Centers = [];
        public float[] Sizes = [];
        public Color[] CubeColors = [];
    }

    /// <summary>
    /// The particles of one frame, copied out of the scene (see <see cref="Gather"/>) so the next
    /// frame may move them while this one is drawn. Entries are kept and reused: steady frames allocate nothing.
    /// </summary>
    internal sealed class Slot
    {
        readonly List<Entry> entries = new();
        public int Count { get; private set; }

        public ReadOnlySpan<Entry> Entries => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries)[..Count];

        public Entry Next()
        {
            if (Count == entries.Count) entries.Add(new Entry());
            return entries[Count++];
        }

        public void Clear()
        {
            // Let go of systems that are gone; the arrays stay for the next frame.
            foreach (var e in Entries) { e.System = null!; e.Image = null; }
            Count = 0;
        }
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Copies the live <paramref name="systems"/> into <paramref name="slot"/>: billboards are turned
    /// to face along the camera's world <paramref name="right"/> and <paramref name="up"/> here, so
    /// drawing only uploads. No GL call: any thread.
    /// </summary>
    public static void Gather(ReadOnlySpan<ParticleSystem> systems, Vector3 right, Vector3 up, Slot slot)
    {
        foreach (var system in systems)
        {
            if (system.Count == 0) continue;
            var entry = slot.Next();
            entry.System = system;
            entry.Image = system.Image;
            entry.Additive = system.Additive;
            entry.Cubes = system.Look == ParticleLook.Mesh;
            if (entry.Cubes) GatherCubes(system, entry);
            else GatherQuads(system, entry, right, up);
        }
    }

    static void GatherQuads(ParticleSystem system, Entry entry, Vector3 right, Vector3 up)
    {
        var positions = system.Positions;
        var sizes = system.Sizes;
        var colors = system.Colors;
        // Quads index with 16 bits: 16 384 particles a system at most.
        int capacity = Math.Min(Math.Max(system.MaxParticles, positions.Length), ushort.MaxValue / 4);
        entry.Capacity = capacity;
        if (entry.Corners.Length < capacity * 12)
        {
            entry.Corners = new float[capacity * 12];
            entry.Colors = new byte[capacity * 16];
        }
        int n = Math.Min(positions.Length, capacity);
        var v = entry.Corners.AsSpan();
        var c = entry.Colors.AsSpan();
        int quads = 0;
        for (int i = 0; i < n; i++)
        {
            var rgba = ToBytes(colors[i]);
            if (rgba.A == 0) continue;
            var p = positions[i];
            float h = sizes[i] * 0.5f;
            var r = right * h;
            var u = up * h;
            int at = quads * 12;
            Corner(v, at, p - r + u); Corner(v, at + 3, p - r - u); Corner(v, at + 6, p + r - u); Corner(v, at + 9, p + r + u);
            int ci = quads * 16;
            for (int k = 0; k < 4; k++)
            {
                c[ci + k * 4] = rgba.R; c[ci + k * 4 + 1] = rgba.G; c[ci + k * 4 + 2] = rgba.B; c[ci + k * 4 + 3] = rgba.A;
            }
            quads++;
        }
        entry.Count = quads;
    }

    static void Corner(Span<float> at, int i, Vector3 p)
    {
        at[i] = p.X;
        at[i + 1] = p.Y;
        at[i + 2] = p.Z;
    }

    static void GatherCubes(ParticleSystem system, Entry entry)
    {
        var positions = system.Positions;
        int n = positions.Length;
        if (entry.Centers.Length < n)
        {
            // Room for the system's most, so a cloud that grows does not regrow the arrays frame after frame.
            int size = Math.Max(Math.Max(n, system.MaxParticles), entry.Centers.Length * 2);
            entry.Centers = new Vector3[size];
            entry.Sizes = new float[size];
            entry.CubeColors = new Color[size];
        }
        positions.CopyTo(entry.Centers);
        system.Sizes.CopyTo(entry.Sizes);
        var colors = system.Colors;
        for (int i = 0; i < n; i++) entry.CubeColors[i] = ToBytes(colors[i]);
        entry.Count = n;
    }

    /// <summary>
    /// Draws what <see cref="Gather"/> put in <paramref name="slot"/> through
    /// <paramref name="viewProjection"/> (the scene pass's matrix, world to clip, row-vector
    /// convention). Call on the window's thread with depth testing on.
    /// </summary>
    public void Draw(Slot slot, in Matrix4x4 viewProjection)
    {
        int drawn = 0;
        var entries = slot.Entries;
        if (entries.Length > 0)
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
            foreach (var entry in entries)
            {
                Raylib.BeginBlendMode(entry.Additive ? BlendMode.Additive : BlendMode.Alpha);
                if (entry.Cubes) drawn += DrawCubes(entry);
                else drawn += DrawQuads(entry, TextureOf(entry.Image));
                Raylib.EndBlendMode();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelview);
        }
        DrawnLastFrame = drawn;
    }

    unsafe int DrawQuads(Entry entry, Texture2D texture)
    {
        int quads = entry.Count;
        if (quads == 0) return 0;
        if (!buffers.TryGetValue(entry.System, out var buffer) || buffer.Capacity < entry.Capacity)
        {
            if (buffer is not null) Raylib.UnloadMesh(buffer.Mesh);
            buffers[entry.System] = buffer = new QuadBuffer(entry.Capacity);
        }
        fixed (float* v = entry.Corners) Raylib.UpdateMeshBuffer(buffer.Mesh, 0, v, quads * 12 * sizeof(float), 0);
        fixed (byte* c = entry.Colors) Raylib.UpdateMeshBuffer(buffer.Mesh, 3, c, quads * 16, 0);
        var mesh = buffer.Mesh;
        mesh.TriangleCount = quads * 2;
        Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, texture);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        return quads;
    }

    static int DrawCubes(Entry entry)
    {
        for (int i = 0; i < entry.Count; i++)
        {
            float s = entry.Sizes[i];
            Raylib.DrawCube(entry.Centers[i], s, s, s, entry.CubeColors[i]);
        }
        return entry.Count;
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
