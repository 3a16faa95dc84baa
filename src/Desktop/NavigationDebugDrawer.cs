using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Raylib_cs;

namespace Megaphone.Desktop;

/// <summary>
/// The navigation debug view, toggled by F3: the walk map's blocked cells (obstacles grown by the
/// agent radius, and the ground's edge) as a red wash on the ground, each agent's path as a
/// yellow line through its corners, and its velocity as a short cyan stroke.
/// </summary>
internal static class NavigationDebugDrawer
{
    const float Lift = 0.08f;
    static NavMap? cachedMap;
    static readonly List<NavCellRun> Runs = new();

    /// <summary>True while the view is drawn. Default: false.</summary>
    internal static bool Shown { get; set; }

    /// <summary>Toggles on F3 and, while shown, draws over the scene pass (call after it, before the widgets).</summary>
    public static void Draw(Scene scene, int width, int height)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) Shown = !Shown;
        var camera = scene.MainCamera;
        if (!Shown || camera is null || width <= 0 || height <= 0) return;

        var nav = scene.Navigation;
        var map = nav.Map;
        if (map != cachedMap)
        {
            cachedMap = map;
            if (map is null) Runs.Clear();
            else map.GetBlockedRuns(nav.Settings.AgentRadius, Runs);
        }

        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        // The scene pass's own world-to-clip matrix (it mirrors z for GL), handed to rlgl in its column order.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(SceneRenderer.ViewProjection(camera, width / (float)height)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        if (map is not null) DrawBlocked(map);
        DrawAgents(nav.Agents);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    static void DrawBlocked(NavMap map)
    {
        float cs = map.CellSize;
        var o = map.Origin;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(220, 40, 40, 110);
        foreach (var run in Runs)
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

    static void DrawAgents(ReadOnlySpan<NavAgent> agents)
    {
        Rlgl.Begin(DrawMode.Lines);
        foreach (var agent in agents)
        {
            var p = agent.Node.Position;
            float y = p.Y + Lift * 2;
            var from = new Vector2(p.X, p.Z);
            Rlgl.Color4ub(255, 220, 40, 255);
            foreach (var corner in agent.PathCorners)
            {
                Rlgl.Vertex3f(from.X, y, from.Y);
                Rlgl.Vertex3f(corner.X, y, corner.Y);
                from = corner;
            }
            var v = agent.Velocity * 0.5f;
            Rlgl.Color4ub(60, 220, 255, 255);
            Rlgl.Vertex3f(p.X, y, p.Z);
            Rlgl.Vertex3f(p.X + v.X, y, p.Z + v.Z);
        }
        Rlgl.End();
    }
}
