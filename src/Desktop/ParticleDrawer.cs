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
    Texture2D dot;
    bool loaded;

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

    static int DrawQuads(ParticleSystem system, Texture2D texture, Vector3 right, Vector3 up)
    {
        var positions = system.Positions;
        var sizes = system.Sizes;
        var colors = system.Colors;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < positions.Length; i++)
        {
            Rlgl.CheckRenderBatchLimit(4);
            var c = ToBytes(colors[i]);
            if (c.A == 0) continue;
            var p = positions[i];
            float h = sizes[i] * 0.5f;
            var r = right * h;
            var u = up * h;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(p - r + u, 0, 0);
            Vertex(p - r - u, 0, 1);
            Vertex(p + r - u, 1, 1);
            Vertex(p + r + u, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return positions.Length;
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

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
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
        loaded = false;
    }
}
