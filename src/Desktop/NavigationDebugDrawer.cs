using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Raylib_cs;

namespace Megaphone.Desktop;

/// <summary>
/// The navigation debug view, shown while the scene's <see cref="DebugViews.Navigation"/> is on
/// (F3 switches it, through the scene's input): the walk map's blocked cells (obstacles grown by the
/// agent radius, and the ground's edge) as a red wash on the ground, each agent's path as a
/// yellow line through its corners, and its velocity as a short cyan stroke.
/// </summary>
/// <remarks>
/// Like the scene pass it works in two halves over two slots: <see cref="Gather"/> copies the
/// lines out of the scene (any thread, no GL), <see cref="Draw"/> sends a slot to GL.
/// </remarks>
internal sealed class NavigationDebugDrawer
{
    const float Lift = 0.08f;

    readonly record struct Line(Vector3 From, Vector3 To, Color Color);

    sealed class Slot
    {
        public bool Shown;
        public Matrix4x4 ViewProjection;
        // The blocked cells change only with the map: each slot keeps the runs of the map it last saw.
        public NavMap? Map;
        public readonly List<NavCellRun> Runs = new();
        public Vector2 Origin;
        public float CellSize;
        public Line[] Lines = new Line[64];
        public int LineCount;

        public void Add(Vector3 from, Vector3 to, Color color)
        {
            if (LineCount == Lines.Length) Array.Resize(ref Lines, Lines.Length * 2);
            Lines[LineCount++] = new Line(from, to, color);
        }
    }

    readonly Slot[] slots = [new(), new()];

    /// <summary>While the view is shown, copies the blocked cells and the agents' paths into <paramref name="slot"/>. No GL call.</summary>
    public void Gather(Scene scene, int width, int height, int slot)
    {
        var frame = slots[slot];
        var camera = scene.MainCamera;
        frame.LineCount = 0;
        frame.Shown = scene.DebugViews.Navigation && camera is not null && width > 0 && height > 0;
        if (!frame.Shown || camera is null) return;
        frame.ViewProjection = SceneRenderer.ViewProjection(camera, width / (float)height);

        var nav = scene.Navigation;
        var map = nav.Map;
        if (map != frame.Map)
        {
            frame.Map = map;
            if (map is null) frame.Runs.Clear();
            else map.GetBlockedRuns(nav.Settings.AgentRadius, frame.Runs);
        }
        if (map is not null)
        {
            frame.Origin = map.Origin;
            frame.CellSize = map.CellSize;
        }
        foreach (var agent in nav.Agents)
        {
            var p = agent.Node.Position;
            float y = p.Y + Lift * 2;
            var from = new Vector3(p.X, y, p.Z);
            foreach (var corner in agent.PathCorners)
            {
                var to = new Vector3(corner.X, y, corner.Y);
                frame.Add(from, to, new Color(255, 220, 40, 255));
                from = to;
            }
            var v = agent.Velocity * 0.5f;
            frame.Add(new Vector3(p.X, y, p.Z), new Vector3(p.X + v.X, y, p.Z + v.Z), new Color(60, 220, 255, 255));
        }
    }

    /// <summary>Draws <paramref name="slot"/> over the scene pass (call after it, before the widgets).</summary>
    public void Draw(int slot)
    {
        var frame = slots[slot];
        if (!frame.Shown) return;

        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        // The scene pass's own world-to-clip matrix (it mirrors z for GL), handed to rlgl in its column order.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.ViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        if (frame.Map is not null) DrawBlocked(frame);
        DrawLines(frame);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    static void DrawBlocked(Slot frame)
    {
        float cs = frame.CellSize;
        var o = frame.Origin;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(220, 40, 40, 110);
        foreach (var run in frame.Runs)
        {
            float x0 = o.X + run.X * cs, x1 = x0 + run.Length * cs;
            float z0 = o.Y + run.Z * cs, z1 = z0 + cs;
            Rlgl.Vertex3f(x0, Lift, z0);
            Rlgl.Vertex3f(x1, Lift, z0);
            Rlgl.Vertex3f(x1, Lift, z1);
            Rlgl.Vertex3f(x0, Lift, z0);
            Rlgl.Vertex3f(x1, Lift, z1);
            Rlgl.Vertex3f(x0, Lift, z1);
        }
        Rlgl.End();
    }

    static void DrawLines(Slot frame)
    {
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < frame.LineCount; i++)
        {
            var (from, to, c) = frame.Lines[i];
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(from.X, from.Y, from.Z);
            Rlgl.Vertex3f(to.X, to.Y, to.Z);
        }
        Rlgl.End();
    }
}
