/*
 * Checks the conversions between the engine's screen space, whose origin is bottom-left, and those
 * of the window and OpenGL. Both tests are pure arithmetic on vectors and a scene's camera, so
 * they open no window and need no display.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;

namespace Megaphone.Desktop.Tests;

public class ScreenSpaceTests
{
    [Theory]
    [InlineData(0, 0, 720, 0, 720)]       // window top-left is the engine's top-left
    [InlineData(0, 720, 720, 0, 0)]       // window bottom-left is the engine's origin
    [InlineData(640, 360, 720, 640, 360)]
    [InlineData(100, 700, 720, 100, 20)]
    [InlineData(5, 10, 480, 5, 470)]      // a resized window
    public void Window_points_turn_into_bottom_left_screen_points(float wx, float wy, float height, float ex, float ey)
    {
        // Only y changes, to height minus y: 700 in a window 720 high becomes 20. The flip is its
        // own inverse, so the same call also leads back.
        var engine = ScreenSpace.FromWindow(new Vector2(wx, wy), height);
        Assert.Equal(new Vector2(ex, ey), engine);
        Assert.Equal(new Vector2(wx, wy), ScreenSpace.FromWindow(engine, height));
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(3, 1, 10)]      // right and up of the view
    [InlineData(-4, -2, 20)]
    [InlineData(5, 3, 6)]
    public void The_mirrored_gl_projection_puts_points_where_the_engine_camera_says(float x, float y, float z)
    {
        var scene = new Scene();
        var cam = scene.CreateObject("Camera");
        cam.Node.SetPositionAndRotation(new Vector3(1, 2, -3), Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f));
        var camera = cam.Add<Camera>();
        camera.FieldOfViewDegrees = 60;
        scene.Load();
        var size = new Vector2(1280, 720);
        var world = cam.Node.TransformPoint(new Vector3(x, y, z));

        var clip = Vector4.Transform(new Vector4(world, 1), SceneRenderer.ViewProjection(camera, size.X / size.Y));
        // The divide discards the sign of W, so a point behind the eye could still land on a
        // plausible pixel; W is therefore asserted separately.
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var expected = camera.WorldToScreen(world, size);

        Assert.True(clip.W > 0, "a point ahead of the camera must be in front of the GL eye");
        Assert.InRange(ndc.Z, -1f, 1f);
        // Maps -1..1 onto 0..size, so 0 falls on pixel 640 of 1280. Y needs no flip, as both sides
        // count upwards.
        Assert.Equal(expected.X, (ndc.X * 0.5f + 0.5f) * size.X, 2);
        Assert.Equal(expected.Y, (ndc.Y * 0.5f + 0.5f) * size.Y, 2);
    }
}
