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
/// thread that draws, the one thread a frame cannot spare. So the gather writes every instance's
/// vertices already in world space (position, normal, colour, emission) and lists those of its
/// triangles that face the eye, keeping only the vertices they use; one plain indexed draw then
/// covers thousands of instances with a vertex shader that only projects, and the triangles GL
/// would cull, and their vertices, never reach it.
/// </para>
/// <para>
/// A crowd of thousands is tens of thousands of renderers, too many for one thread: the gather
/// shares them with a few helper threads (<see cref="GatherWorkers"/>) while the simulation thread
/// waits. Each figure's world poses are worked out by one thread only, and what may share a
/// moving node with something else (a car and its riders, the player's ring) on the simulation
/// thread before the helpers start; then the vertices are written in pieces by all of them.
/// </para>
/// <para>
/// Far primitives switch to coarser meshes: the software vertex stage (about 6 M triangles/s) is
/// what limits a crowd, not the pixels. A stand-in that asks for it (a far limb's flat strip) is
/// turned about its own axis to face the eye as it is placed.
/// </para>
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable, IPiecewise
{
    const int GlFloat = 0x1406;
    const int GlUnsignedByte = 0x1401;
    /// <summary>Three signed 10-bit channels and a 2-bit one in a 32-bit word, read as −1..1.</summary>
    const int GlPackedSigned10 = 0x8D9F;
    /// <summary>Most copies of a mesh one draw covers (16-bit indices cap it lower for larger meshes).</summary>
    const int MaxCopies = 4096;
    /// <summary>Blob shadows lie on the ground plane (y = 0) lifted over the flat decals content lays on it (roads, paint).</summary>
    const float ShadowLift = 0.08f;
    const float ShadowAlpha = 0.38f;
    /// <summary>Nearest depth along the view a size on screen is worked out at (m): nearer, a part counts as this near.</summary>
    const float NearestDepth = 1e-3f;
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
    /// One vertex of a drawn instance, in world space (24 bytes: a crowd sends hundreds of thousands
    /// a frame through the window's thread). Colours go as 8-bit channels, as the window shows them;
    /// the normal as 10 bits a channel, finer than any shading it changes; blob shadows carry
    /// their square's own coordinates (−1..1) in the normal.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public Vector3 Position;
        public uint Normal;      // x, y, z as signed 10-bit fractions of 511, lowest first; not unit length: the shaders normalise
        public uint Color;       // RGBA, 8 bits each
        public uint Emission;    // RGB, 8 bits each
    }

    /// <summary>Shortest packed normal kept (in 511ths): shorter ones would lose their direction to rounding.</summary>
    const float ShortestNormal = 4f / 511f;

    /// <summary>
    /// Packs a world normal as <see cref="Vertex.Normal"/> holds it: times <paramref name="toPacked"/>,
    /// the instance's own factor that brings its longest normal to 1; 0 packs it at unit length.
    /// </summary>
    /// <remarks>
    /// A round mesh is lit per pixel from its normals as they interpolate, and a stretched one's
    /// normals differ in length from corner to corner, which weighs the interpolation: one factor
    /// for the whole instance keeps those weights, so it shades exactly as with full floats. A
    /// flat-faced mesh is lit per corner, where only the direction counts.
    /// </remarks>
    static uint PackNormal(Vector3 n, float toPacked)
    {
        float length = n.Length();
        if (length == 0) return 0;
        float packed = toPacked > 0 ? length * toPacked : 1;
        return PackSigned(n * (MathF.Max(packed, ShortestNormal) / length));
    }

    /// <summary>Packs three values in −1..1 the way <see cref="Vertex.Normal"/> holds them.</summary>
    static uint PackSigned(Vector3 v) => Signed10(v.X) | Signed10(v.Y) << 10 | Signed10(v.Z) << 20;

    static uint Signed10(float v) => (uint)(int)MathF.Round(v * 511f) & 0x3FF;

    static readonly int VertexSize = sizeof(Vertex);

    /// <summary>Where one instance is drawn and in what colours, as the gather's first pass finds it.</summary>
    struct Placed
    {
        public Matrix4x4 World;
        /// <summary>1 ÷ scale², per axis: see <see cref="WriteInstance"/>.</summary>
        public Vector3 NormalScale;
        public uint Color, Emission;
    }

    /// <summary>
    /// The instances of one mesh in one slot: where each is placed, their vertices, the triangles
    /// of theirs that face the camera, and the GL buffers they are sent through. Instances go to
    /// the GPU in draws of <see cref="CopiesPerDraw"/>; a draw's indices count from its first
    /// instance's first vertex.
    /// </summary>
    sealed class Batch(EngineMesh mesh, bool shadows = false)
    {
        public readonly EngineMesh Mesh = mesh;
        /// <summary>Blob shadows: their vertices carry the square's own coordinates where the normal would be.</summary>
        public readonly bool Shadows = shadows;
        public readonly int CopiesPerDraw = CopiesPerDrawOf(mesh);
        /// <summary>
        /// Lit at the corners instead of at every pixel: a flat-faced mesh (every triangle's corners
        /// share one normal) looks exactly as lit per pixel, and a stand-in that asks for it is only
        /// ever a few pixels across, where the two look alike.
        /// </summary>
        public readonly bool LitPerVertex = mesh.LitPerVertex || HasFlatFaces(mesh);
        public Placed[] Placed = new Placed[64];
        public Vertex[] Vertices = new Vertex[Math.Max(mesh.Positions.Length, 1) * 64];
        public ushort[] Indices = new ushort[Math.Max(mesh.Indices.Length, 3) * 64];
        /// <summary>Where each draw's indices end, draw by draw.</summary>
        public int[] DrawEnds = new int[4];
        /// <summary>
        /// The vertices written, run by run (one a piece): each instance writes only those its
        /// facing triangles use, packed after the instance before it, so a piece's room ends in
        /// vertices nobody reads, which are never sent.
        /// </summary>
        public (int From, int Count)[] VertexRuns = new (int, int)[4];
        public int Count, IndexCount, VertexRunCount;
        public bool Listed;
        public uint Vao, Buffer, IndexBuffer;
        public int BufferVertices, BufferIndices;

        public int Draws => (Count + CopiesPerDraw - 1) / CopiesPerDraw;

        public void Clear()
        {
            Count = 0;
            IndexCount = 0;
            VertexRunCount = 0;
            Listed = false;
        }

        public void Add(in Placed placed)
        {
            if (Count == Placed.Length) Array.Resize(ref Placed, Count * 2);
            Placed[Count++] = placed;
        }

        /// <summary>Makes room for every placed instance's vertices and, before the facing ones are picked, all of its triangles.</summary>
        public void Reserve()
        {
            int vertices = Count * Mesh.Positions.Length, indices = Count * Mesh.Indices.Length;
            if (vertices > Vertices.Length) Array.Resize(ref Vertices, Math.Max(Vertices.Length * 2, vertices));
            if (indices > Indices.Length) Array.Resize(ref Indices, Math.Max(Indices.Length * 2, indices));
            if (Draws > DrawEnds.Length) Array.Resize(ref DrawEnds, Math.Max(DrawEnds.Length * 2, Draws));
        }
    }

    /// <summary>A run of one batch's instances, written by one thread: it never spans two draws.</summary>
    struct Piece
    {
        public Batch Batch;
        public int From, To;
        /// <summary>Indices the piece wrote, from the start of its own room (its first instance × the mesh's indices).</summary>
        public int IndexCount;
        /// <summary>Vertices the piece wrote, from the start of its own room (its first instance × the mesh's vertices).</summary>
        public int VertexCount;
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
        public readonly Batch Shadows = new(EngineMesh.Plane, shadows: true);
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
    readonly Program vertexLit;
    readonly Program shadow;
    readonly Vector4[] planes = new Vector4[6];
    readonly ParticleDrawer particles = new();
    Program? current;
    readonly Dictionary<EngineMesh, (EngineMesh Coarse, EngineMesh Coarsest)> coarse = new()
    {
        // Far shapes a few pixels tall read the same with fewer facets; the triangle budget goes to near ones.
        // Round along one axis only, they shade alike per corner; a sphere's few rings lose its
        // lit cap per corner, so it stays lit per pixel.
        [EngineMesh.Capsule] = (Primitives.Capsule(6, 1).WithLightingPerVertex(), Primitives.Capsule(4, 1).WithLightingPerVertex()),
        [EngineMesh.Sphere] = (Primitives.Sphere(6, 4), Primitives.Sphere(4, 2)),
        [EngineMesh.Cylinder] = (Primitives.Cylinder(6).WithLightingPerVertex(), Primitives.Cylinder(4).WithLightingPerVertex()),
    };
    Vector3 eye, ahead;
    float pixelsPerUnitAtOneMetre;
    int trianglesSinceFlush;
    readonly GatherWorkers workers = new(GatherWorkers.HelpersForThisMachine);
    Piece[] pieces = new Piece[64];
    int pieceCount;

    public SceneRenderer()
    {
        runFinder = new RunFinder(this);
        poseLookup = new PoseLookup(this);
        lit = Load(Shaders.LitVertex, Shaders.LitFragment);
        vertexLit = Load(Shaders.VertexLitVertex, Shaders.VertexLitFragment);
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
            WriteInstances(frame);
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

        // Opaque surfaces replace what is under them: blending them would read and mix every pixel
        // they cover for the same colour, on the rasteriser's threads.
        Rlgl.DisableColorBlend();
        DrawLit(frame, frame.OpaqueList);
        Rlgl.EnableColorBlend();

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

    /// <summary>What the gather's first pass found for one renderer: the mesh it draws with, at which detail, where and how.</summary>
    struct Found
    {
        public EngineMesh Mesh;
        /// <summary>0: opaque, 1: see-through, 2: a blob shadow.</summary>
        public byte Kind;
        public Placed Placed;
    }

    /// <summary>
    /// A run of the scene's renderers in their order whose world poses one thread works out: those
    /// of whole figures (each under a deferred pose no other run touches) go to the helpers, the
    /// rest (whatever may share a moving node with something else) to the simulation thread, first.
    /// </summary>
    sealed class RendererRun
    {
        public int From, To;
        public bool Shared;
        public Found[] Found = new Found[256];
        public int Count, Culled;

        public void Add(in Found found)
        {
            if (Count == Found.Length) Array.Resize(ref Found, Count * 2);
            Found[Count++] = found;
        }
    }

    /// <summary>Renderers a helper's run takes at most: many runs for each helper, so one a busy machine holds up delays the rest little.</summary>
    const int RenderersPerRun = 256;

    readonly List<RendererRun> runs = new();
    int runCount;
    readonly RunFinder runFinder;
    // The renderers the runs cover, in order (those that draw, of figures not culled whole), and
    // for each the figure whose reach it measures, if any.
    MeshRenderer[] rendererArray = [];
    FigureView?[] measuredBy = [];
    // … and the figure it is part of, if any, whose one size on screen picks every part's detail.
    FigureView?[] figureOf = [];
    // Every live renderer, and for each its node when it draws (else null) and the node's deferred
    // pose: looked up by the helpers, as reaching each renderer's object and node is most of what
    // cutting the runs costs.
    MeshRenderer[] live = [];
    Node?[] drawnAt = [];
    DeferredPose?[] poseOf = [];
    int liveCount;
    readonly PoseLookup poseLookup;
    // Where a figure's renderers start: the node its pose hangs from, and what of it the cut needs.
    Node?[] holderOf = [];
    // Each place of the live list's renderer when last looked up, and its node.
    MeshRenderer?[] nodeOwners = [];
    Node[] nodes = [];
    byte[] factsOf = [];
    /// <summary>The figure hangs from another figure's nodes.</summary>
    const byte Held = 1;
    /// <summary>The figure's pose waits to be written, and writing it tells someone: the simulation's thread writes it.</summary>
    const byte WritesHeard = 2;

    /// <summary>Renderers one piece of the look-up takes.</summary>
    const int RenderersPerLookup = 1024;

    /// <summary>Looks up, for a piece of the live renderers, which draw and under which pose.</summary>
    sealed class PoseLookup(SceneRenderer renderer) : IPiecewise
    {
        public void Run(int piece)
        {
            var live = renderer.live;
            var drawnAt = renderer.drawnAt;
            var poseOf = renderer.poseOf;
            int start = piece * RenderersPerLookup, to = Math.Min(renderer.liveCount, start + RenderersPerLookup);
            DeferredPose? last = null;
            for (int i = start; i < to; i++)
            {
                var r = live[i];
                Node? node = null;
                if (r.Visible && r.Mesh is not null)
                {
                    // A renderer's node never changes: kept from the last frame where the same renderer sat at the same place in the list.
                    if (renderer.nodeOwners[i] == r) node = renderer.nodes[i];
                    else
                    {
                        node = r.Node;
                        renderer.nodeOwners[i] = r;
                        renderer.nodes[i] = node;
                    }
                }
                drawnAt[i] = node;
                if (node is null) continue;
                var pose = node.Pose;
                poseOf[i] = pose;
                // Where a figure's renderers start, what the cut needs to know of the figure.
                if (pose is not null && (pose != last || i == start))
                {
                    var holder = pose.Holder;
                    renderer.holderOf[i] = holder;
                    renderer.factsOf[i] = (byte)((holder?.Pose is not null ? Held : 0) | (pose.pending && pose.Heard ? WritesHeard : 0));
                }
                last = pose;
            }
        }
    }

    /// <summary>
    /// What the gather keeps of one figure (the renderers under one deferred pose, hanging from a
    /// holder no other pose writes) from one frame to the next: how far its renderers reach from the
    /// holder, so that a figure wholly outside the view costs one sphere test instead of a world pose
    /// worked out for each of its nodes.
    /// </summary>
    sealed class FigureView(int owner)
    {
        /// <summary>Which renderer keeps this (see <see cref="rendererId"/>): a pose drawn by another is looked at afresh.</summary>
        public readonly int Owner = owner;
        /// <summary>The gather that last met the figure: met again in the same one, it came after others.</summary>
        public long MetAt;
        /// <summary>This gather skips the figure whole.</summary>
        public bool Culled;
        /// <summary>This gather measures the figure's reach (from <see cref="HolderAt"/>), into <see cref="Reaching"/>.</summary>
        public bool Measuring;
        /// <summary>How far from its holder the figure's renderers and shadows reached when last looked at whole (m); unknown (infinite) at first.</summary>
        public float Reach = float.PositiveInfinity;
        public float Reaching;
        public Vector3 HolderAt;
        /// <summary>Spreads the figures' looks at their reach over the frames.</summary>
        public int Phase;
        /// <summary>The depth (m along the view) the figure's detail is picked at: see <see cref="DetailHold"/>.</summary>
        public float HeldDepth;
        /// <summary>Pixels one metre of the figure spans on screen at <see cref="HeldDepth"/>, this gather; 0: each part is sized on its own.</summary>
        public float PixelsPerMetre;
    }

    /// <summary>
    /// A figure's depth is read afresh for its parts' detail only once it has moved this share of
    /// it nearer or farther: a figure standing about at the size where a part switches, its limbs
    /// swaying by a few centimetres, would otherwise switch that part back and forth from frame
    /// to frame, which shows as a flicker. Every part of a figure is sized at the same depth, so a
    /// swaying limb cannot switch on its own either.
    /// </summary>
    const float DetailHold = 0.04f;

    /// <summary>Height above a figure's holder (its feet) where the depths of its parts average out (m): a standing person's middle.</summary>
    const float FigureMiddle = 1f;

    /// <summary>
    /// A figure culled whole is still looked at whole once every this many frames, so a reach that
    /// grew while it was out of sight (a limb flung out, a flash lit) is caught within a few frames.
    /// </summary>
    const int LookWholeEvery = 8;

    /// <summary>Room beyond a figure's measured reach (m): what it may grow by between two looks.</summary>
    const float ReachMargin = 1f;

    long gathers;
    static int renderersMade;
    readonly int rendererId = Interlocked.Increment(ref renderersMade);
    int nextPhase;

    void GatherRenderers(Slot frame, ReadOnlySpan<MeshRenderer> renderers)
    {
        frame.Culled += SplitIntoRuns(renderers);
        // Whatever may share a moving node runs here, before the helpers start: once it has, every
        // node above a figure is fresh and the helpers only write nodes of their own figures.
        for (int i = 0; i < runCount; i++)
            if (runs[i].Shared) Find(runs[i]);
        workers.Run(runFinder, runCount);
        for (int i = 0; i < runCount; i++)
        {
            var run = runs[i];
            frame.Culled += run.Culled;
            for (int k = 0; k < run.Count; k++)
            {
                ref var found = ref run.Found[k];
                var batch = found.Kind switch
                {
                    0 => BatchFor(found.Mesh, frame.Opaque, frame.OpaqueList),
                    1 => BatchFor(found.Mesh, frame.Transparent, frame.TransparentList),
                    _ => frame.Shadows,
                };
                batch.Add(found.Placed);
            }
        }
    }

    /// <summary>Runs the helpers' share of the renderer runs (those not shared), each on whichever thread takes it.</summary>
    sealed class RunFinder(SceneRenderer renderer) : IPiecewise
    {
        public void Run(int piece)
        {
            var run = renderer.runs[piece];
            if (!run.Shared) renderer.Find(run);
        }
    }

    /// <summary>
    /// Cuts the renderers that draw into runs: a figure's renderers (under one deferred pose, listed
    /// together) stay in one run; a pose met again after others, and anything under no pose, joins a
    /// shared run. A figure wholly outside the view is left out. Writes here, on this thread, every
    /// waiting pose whose writing tells the scene or a watcher. Returns the renderers left out.
    /// </summary>
    int SplitIntoRuns(ReadOnlySpan<MeshRenderer> renderers)
    {
        runCount = 0;
        gathers++;
        if (rendererArray.Length < renderers.Length)
        {
            int size = Math.Max(renderers.Length, rendererArray.Length * 2);
            Array.Resize(ref rendererArray, size);
            Array.Resize(ref measuredBy, size);
            Array.Resize(ref figureOf, size);
            Array.Resize(ref live, size);
            Array.Resize(ref drawnAt, size);
            Array.Resize(ref poseOf, size);
            Array.Resize(ref holderOf, size);
            Array.Resize(ref nodeOwners, size);
            Array.Resize(ref nodes, size);
            Array.Resize(ref factsOf, size);
        }
        liveCount = renderers.Length;
        renderers.CopyTo(live);
        workers.Run(poseLookup, (liveCount + RenderersPerLookup - 1) / RenderersPerLookup);
        int kept = 0, left = 0;
        DeferredPose? last = null;
        FigureView? view = null;
        RendererRun? run = null;
        for (int i = 0; i < liveCount; i++)
        {
            if (drawnAt[i] is null) continue;
            var r = live[i];
            var pose = poseOf[i];
            bool another = pose != last, shared;
            last = pose;
            if (pose is null)
            {
                shared = true;
                view = null;
            }
            else if (!another)
            {
                if (view is { Culled: true })
                {
                    left++;
                    continue;
                }
                shared = run!.Shared;
            }
            // One that hangs from another's nodes (a figure held by a figure): its nodes may be
            // reached from two runs.
            else if ((factsOf[i] & Held) != 0)
            {
                shared = true;
                view = null;
            }
            else
            {
                view = ViewOf(pose);
                // A pose met again after others: its nodes may be reached from two runs.
                shared = view.MetAt == gathers;
                if (!shared)
                {
                    view.MetAt = gathers;
                    LookAt(view, pose, holderOf[i], (factsOf[i] & WritesHeard) != 0);
                }
                if (view.Culled)
                {
                    left++;
                    continue;
                }
            }
            if (run is null || run.Shared != shared || (!shared && another && run.To - run.From >= RenderersPerRun))
                run = NextRun(kept, shared);
            rendererArray[kept] = r;
            measuredBy[kept] = view is { Measuring: true } ? view : null;
            figureOf[kept] = view;
            run.To = ++kept;
        }
        return left;
    }

    FigureView ViewOf(DeferredPose pose)
    {
        if (pose.drawn is FigureView view && view.Owner == rendererId) return view;
        view = new FigureView(rendererId) { Phase = nextPhase++ % LookWholeEvery };
        pose.drawn = view;
        return view;
    }

    /// <summary>Decides whether <paramref name="view"/>'s figure is culled whole this gather, or looked at whole and its reach measured.</summary>
    void LookAt(FigureView view, DeferredPose pose, Node? holder, bool writeHere)
    {
        if (view.Measuring) view.Reach = view.Reaching;
        view.Measuring = false;
        view.Culled = false;
        // A pose nobody hears of writes only its own figure's nodes: its helper writes it.
        if (writeHere) pose.Apply();
        view.PixelsPerMetre = 0;
        // Above the figure, nodes may be shared with others (a car and its riders): fresh before any helper reads them.
        if (holder is null) return;
        var at = holder.LocalToWorld.Translation;
        if ((gathers + view.Phase) % LookWholeEvery != 0 && !Visible(at, view.Reach + ReachMargin))
        {
            view.Culled = true;
            return;
        }
        float depth = MathF.Max(Vector3.Dot(at + new Vector3(0, FigureMiddle, 0) - eye, ahead), NearestDepth);
        if (!(MathF.Abs(depth - view.HeldDepth) <= view.HeldDepth * DetailHold)) view.HeldDepth = depth;
        view.PixelsPerMetre = pixelsPerUnitAtOneMetre / view.HeldDepth;
        view.Measuring = true;
        view.HolderAt = at;
        view.Reaching = 0;
    }

    RendererRun NextRun(int from, bool shared)
    {
        if (runCount == runs.Count) runs.Add(new RendererRun());
        var run = runs[runCount++];
        run.From = from;
        run.To = from;
        run.Shared = shared;
        run.Count = 0;
        run.Culled = 0;
        return run;
    }

    /// <summary>Works out the world pose, visibility, shadow and detail of every renderer of <paramref name="run"/>.</summary>
    void Find(RendererRun run)
    {
        for (int i = run.From; i < run.To; i++)
        {
            var r = rendererArray[i];
            var mesh = r.Mesh;
            var material = r.EffectiveMaterial;
            if (!r.Visible || mesh is null || material is null) continue;
            var node = r.Node;
            var world = node.LocalToWorld;
            var scale = node.LossyScale;
            var center = world.Translation;
            float radius = mesh.BoundingRadius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var figure = measuredBy[i];
            if (figure is not null) figure.Reaching = MathF.Max(figure.Reaching, Vector3.Distance(center, figure.HolderAt) + radius);

            if (r.BlobShadowRadius > 0)
            {
                var spot = new Vector3(center.X, ShadowLift, center.Z);
                if (figure is not null) figure.Reaching = MathF.Max(figure.Reaching, Vector3.Distance(spot, figure.HolderAt) + r.BlobShadowRadius);
                if (Visible(spot, r.BlobShadowRadius)) run.Add(new Found { Kind = 2, Placed = Shadow(spot, r.BlobShadowRadius * 2) });
            }

            if (!Visible(center, radius))
            {
                run.Culled++;
                continue;
            }
            if (coarse.TryGetValue(mesh, out var simpler) || (mesh.Coarse ?? mesh.Coarsest) is not null)
            {
                if (simpler.Coarse is null) simpler = (mesh.Coarse ?? mesh, mesh.Coarsest ?? mesh.Coarse ?? mesh);
                float perMetre = figureOf[i] is { PixelsPerMetre: > 0 } whole ? whole.PixelsPerMetre : pixelsPerUnitAtOneMetre / MathF.Max(Vector3.Dot(center - eye, ahead), NearestDepth);
                float pixels = radius * perMetre;
                if (pixels < (mesh.CoarsestBelowPixels > 0 ? mesh.CoarsestBelowPixels : CoarsestBelowPixels)) mesh = simpler.Coarsest;
                else if (pixels < (mesh.CoarseBelowPixels > 0 ? mesh.CoarseBelowPixels : CoarseBelowPixels)) mesh = simpler.Coarse;
                if (mesh.TriangleCount == 0) continue;
                if (mesh.TurnsToEyeAbout != Vector3.Zero) world = TurnedToEye(world, mesh.TurnsToEyeAbout.Z != 0);
            }
            var color = material.Color;
            var e = material.Emission;
            run.Add(new Found
            {
                Mesh = mesh,
                Kind = color.A < 0.999f ? (byte)1 : (byte)0,
                Placed = new Placed
                {
                    World = world,
                    NormalScale = new Vector3(InverseSquare(scale.X), InverseSquare(scale.Y), InverseSquare(scale.Z)),
                    Color = Pack(color.R, color.G, color.B, color.A),
                    Emission = Pack(e.R, e.G, e.B, 0),
                },
            });
        }
    }

    /// <summary>
    /// <paramref name="world"/> turned about its own Y (or Z) axis so that its Z (or Y) faces the
    /// eye as nearly as it can, each axis keeping its length: a flat stand-in then shows its whole
    /// width from wherever it is seen, as the round part it stands for does. Seen along its axis,
    /// where it would show no more than an edge whichever way it turned, it stays as placed.
    /// </summary>
    Matrix4x4 TurnedToEye(in Matrix4x4 world, bool aboutZ)
    {
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        var axis = aboutZ ? z : y;
        float axisSquared = axis.LengthSquared();
        if (axisSquared == 0) return world;
        var toEye = eye - world.Translation;
        var across = toEye - axis * (Vector3.Dot(toEye, axis) / axisSquared);
        float acrossLength = across.Length();
        if (acrossLength <= 1e-4f * toEye.Length()) return world;
        var front = across / acrossLength;
        // Rows stay a right-handed frame (X × Y = Z), so the stand-in's winding still faces out.
        var side = Vector3.Normalize(aboutZ ? Vector3.Cross(front, axis) : Vector3.Cross(axis, front)) * x.Length();
        var (turnedY, turnedZ) = aboutZ ? (front * y.Length(), z) : (y, front * z.Length());
        return new Matrix4x4(
            side.X, side.Y, side.Z, 0,
            turnedY.X, turnedY.Y, turnedY.Z, 0,
            turnedZ.X, turnedZ.Y, turnedZ.Z, 0,
            world.M41, world.M42, world.M43, 1);
    }

    /// <summary>Four channels packed into one 32-bit colour, red in the lowest byte.</summary>
    static uint Pack(float r, float g, float b, float a) =>
        ColorBytes.Of(r) | (uint)ColorBytes.Of(g) << 8 | (uint)ColorBytes.Of(b) << 16 | (uint)ColorBytes.Of(a) << 24;

    /// <summary>Instances one piece of the vertex writing takes: enough to be worth a hand-off, few enough to spread.</summary>
    const int InstancesPerPiece = 128;

    /// <summary>
    /// Writes every placed instance's vertices and facing triangles: in pieces, on the gather's
    /// helper threads, then each batch's triangles closed up in order, draw by draw.
    /// </summary>
    void WriteInstances(Slot frame)
    {
        pieceCount = 0;
        foreach (var b in frame.OpaqueList) Split(b);
        foreach (var b in frame.TransparentList) Split(b);
        Split(frame.Shadows);
        workers.Run(this, pieceCount);
        for (int i = 0; i < pieceCount;)
        {
            var batch = pieces[i].Batch;
            int at = 0, stride = batch.Mesh.Indices.Length, vertices = batch.Mesh.Positions.Length;
            for (; i < pieceCount && pieces[i].Batch == batch; i++)
            {
                ref var piece = ref pieces[i];
                int from = piece.From * stride;
                if (from != at) Array.Copy(batch.Indices, from, batch.Indices, at, piece.IndexCount);
                at += piece.IndexCount;
                batch.DrawEnds[(piece.To - 1) / batch.CopiesPerDraw] = at;
                if (piece.VertexCount > 0) batch.VertexRuns[batch.VertexRunCount++] = (piece.From * vertices, piece.VertexCount);
            }
            batch.IndexCount = at;
        }
    }

    void Split(Batch batch)
    {
        if (batch.Count == 0) return;
        batch.Reserve();
        int most = (batch.Count + InstancesPerPiece - 1) / InstancesPerPiece + batch.Draws;
        if (batch.VertexRuns.Length < most) Array.Resize(ref batch.VertexRuns, Math.Max(most, batch.VertexRuns.Length * 2));
        for (int from = 0; from < batch.Count;)
        {
            int drawEnd = (from / batch.CopiesPerDraw + 1) * batch.CopiesPerDraw;
            int to = Math.Min(Math.Min(from + InstancesPerPiece, drawEnd), batch.Count);
            if (pieceCount == pieces.Length) Array.Resize(ref pieces, pieces.Length * 2);
            pieces[pieceCount++] = new Piece { Batch = batch, From = from, To = to };
            from = to;
        }
    }

    void IPiecewise.Run(int index)
    {
        ref var piece = ref pieces[index];
        var batch = piece.Batch;
        int stride = batch.Mesh.Indices.Length, at = piece.From * stride;
        int first = piece.From * batch.Mesh.Positions.Length, written = first;
        for (int i = piece.From; i < piece.To; i++)
            at = WriteInstance(batch, i, at, ref written);
        piece.IndexCount = at - piece.From * stride;
        piece.VertexCount = written - first;
    }

    /// <summary>Meshes up to this many vertices have each instance's used vertices picked out on the stack; larger ones send all.</summary>
    const int MostPickedVertices = 1024;

    /// <summary>
    /// Writes instance <paramref name="i"/> of the batch in world space, and lists from
    /// <paramref name="at"/> those of its triangles whose front faces the eye, the test GL's
    /// back-face culling makes, so the window's thread never sends the others (half a closed
    /// mesh). Each is reversed on the way: the mirror in the view matrix turns triangles over.
    /// Only the vertices those triangles use are kept, packed from <paramref name="written"/>
    /// (which moves past them): the rest would cost the window's thread their bytes for nothing.
    /// Returns where its triangles end.
    /// </summary>
    int WriteInstance(Batch batch, int i, int at, ref int written)
    {
        var mesh = batch.Mesh;
        ref readonly var placed = ref batch.Placed[i];
        int n = mesh.Positions.Length;
        var room = batch.Vertices.AsSpan(i * n, n);
        var positions = mesh.Positions;
        var world = placed.World;
        for (int v = 0; v < room.Length; v++) room[v].Position = Vector3.Transform(positions[v], world);

        // Each used vertex moves to its rank among the used ones, after what this piece wrote
        // before: never later than where it stands, so in ascending order none is overwritten unread.
        Span<ushort> rank = n <= MostPickedVertices ? stackalloc ushort[n] : default;
        bool picking = !rank.IsEmpty;
        if (picking) rank.Fill(ushort.MaxValue);
        var source = mesh.Indices;
        var indices = batch.Indices;
        var eye = this.eye;
        int start = at;
        for (int t = 0; t < source.Length; t += 3)
        {
            int a = source[t], b = source[t + 1], c = source[t + 2];
            var pa = room[a].Position;
            var face = Vector3.Cross(room[b].Position - pa, room[c].Position - pa);
            if (Vector3.Dot(face, eye - pa) <= 0) continue;
            indices[at] = (ushort)a;
            indices[at + 1] = (ushort)c;
            indices[at + 2] = (ushort)b;
            at += 3;
            if (picking) rank[a] = rank[b] = rank[c] = 0;
        }

        int used = n;
        if (picking)
        {
            used = 0;
            for (int v = 0; v < n; v++)
                if (rank[v] == 0) rank[v] = (ushort)used++;
        }
        var into = batch.Vertices.AsSpan(written, used);
        // The inverse-transpose of scale × rotation is rotation ÷ scale: pre-dividing the normal by
        // scale² and applying the instance's own 3×3 gives the same direction without an inverse.
        var normalScale = placed.NormalScale;
        var normals = mesh.Normals;
        // The world normal is rotation × (normal ÷ scale), at most 1 ÷ the smallest scale long: that maps to 1.
        float largest = MathF.Sqrt(MathF.Max(normalScale.X, MathF.Max(normalScale.Y, normalScale.Z)));
        float toPacked = batch.LitPerVertex || largest <= 0 ? 0 : 1 / largest;
        for (int v = 0, k = 0; v < n; v++)
        {
            if (picking && rank[v] == ushort.MaxValue) continue;
            ref var o = ref into[k++];
            o.Position = room[v].Position;
            o.Normal = batch.Shadows ? PackSigned(new Vector3(positions[v].X * 2, positions[v].Z * 2, 0)) : PackNormal(Vector3.TransformNormal(normals[v] * normalScale, world), toPacked);
            o.Color = placed.Color;
            o.Emission = placed.Emission;
        }

        // The draw's indices count from its first instance's first vertex.
        int firstVertex = written - i / batch.CopiesPerDraw * batch.CopiesPerDraw * n;
        for (int k = start; k < at; k++)
            indices[k] = (ushort)(firstVertex + (picking ? rank[indices[k]] : indices[k]));
        written += used;
        return at;
    }

    /// <summary>A blob shadow: the unit plane scaled to <paramref name="diameter"/> and laid at <paramref name="spot"/>.</summary>
    static Placed Shadow(Vector3 spot, float diameter) => new()
    {
        World = Matrix4x4.CreateScale(diameter, 1, diameter) * Matrix4x4.CreateTranslation(spot),
        Color = ShadowColor,
    };

    static readonly uint ShadowColor = Pack(0, 0, 0, ShadowAlpha);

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
            var program = batch.LitPerVertex ? vertexLit : lit;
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
        fixed (Vertex* data = batch.Vertices)
            for (int r = 0; r < batch.VertexRunCount; r++)
            {
                var (from, count) = batch.VertexRuns[r];
                Rlgl.UpdateVertexBuffer(batch.Buffer, data + from, count * VertexSize, from * VertexSize);
            }
        fixed (ushort* data = batch.Indices) Rlgl.UpdateVertexBufferElements(batch.IndexBuffer, data, batch.IndexCount * sizeof(ushort), 0);
        int start = 0;
        for (int draw = 0; draw < batch.Draws; draw++)
        {
            int end = batch.DrawEnds[draw];
            if (end == start) continue;
            // The indices count from the draw's first instance: point the attributes at it.
            int at = draw * batch.CopiesPerDraw * verticesPerCopy * VertexSize;
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, VertexSize, at);
            Rlgl.SetVertexAttribute(1, 4, GlPackedSigned10, true, VertexSize, at + 12);
            Rlgl.SetVertexAttribute(2, 4, GlUnsignedByte, true, VertexSize, at + 16);
            Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, VertexSize, at + 20);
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
        Raylib.UnloadShader(vertexLit.Shader);
        Raylib.UnloadShader(shadow.Shader);
        particles.Dispose();
        workers.Dispose();
    }
}
