using Megaphone.Engine.Core;
using Raylib_cs;

namespace Megaphone.Desktop;

/// <summary>
/// The window's drawing passes in order (sky, scene, navigation view, widgets), each split into
/// a gather that copies one frame out of the scene into a slot and a draw that sends a slot to GL.
/// Two slots let the next frame be gathered while the last one is drawn.
/// </summary>
internal sealed class WindowPasses : IDisposable
{
    readonly SceneRenderer scenePass = new();
    readonly NavigationDebugDrawer navigationPass = new();
    readonly WidgetRenderer widgetPass;
    readonly Color[] sky = new Color[SceneRenderer.SlotCount];
    readonly double[] gatherMilliseconds = new double[SceneRenderer.SlotCount];

    public WindowPasses(string fontPath) => widgetPass = new WidgetRenderer(fontPath);

    /// <summary>
    /// Copies what <paramref name="scene"/> shows in a <paramref name="width"/> × <paramref name="height"/>
    /// window into <paramref name="slot"/>. No GL call: any thread, while the scene holds still and the slot is not being drawn.
    /// </summary>
    public void Gather(Scene scene, int width, int height, int slot)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var s = scene.Lighting.Sky;
        sky[slot] = new Color(ColorBytes.Of(s.R), ColorBytes.Of(s.G), ColorBytes.Of(s.B), (byte)255);
        scenePass.Gather(scene, width, height, slot);
        navigationPass.Gather(scene, width, height, slot);
        widgetPass.Gather(scene, height, slot);
        gatherMilliseconds[slot] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Begins the window's drawing and draws <paramref name="slot"/>; the caller ends the drawing (the swap). Fills <paramref name="stats"/>.</summary>
    public void Draw(int slot, DesktopStats stats)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(sky[slot]);
        scenePass.Draw(slot);
        navigationPass.Draw(slot);
        widgetPass.Draw(slot);
        var drawn = scenePass.Stats;
        stats.Triangles = drawn.Triangles;
        stats.Instances = drawn.Instances;
        stats.Culled = drawn.Culled;
        stats.DrawCalls = drawn.DrawCalls;
        stats.GatherMilliseconds = gatherMilliseconds[slot];
        stats.Frames = drawn.Frames;
    }

    public void Dispose()
    {
        scenePass.Dispose();
        widgetPass.Dispose();
    }
}
