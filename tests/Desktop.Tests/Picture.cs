using System.Numerics;
using Megaphone.Engine.Rendering;
using Raylib = Raylib_cs.Raylib;

namespace Megaphone.Desktop.Tests;

/// <summary>Reads a saved frame where the camera that drew it sees a world point.</summary>
static class Picture
{
    /// <summary>The colour of the picture at <paramref name="path"/> where <paramref name="camera"/> sees <paramref name="world"/>.</summary>
    public static unsafe Raylib_cs.Color ColorAt(string path, Camera camera, Vector3 world)
    {
        var image = Raylib.LoadImage(path);
        var colors = Raylib.LoadImageColors(image);
        try
        {
            // The camera's screen counts up from the bottom; the picture's rows from the top.
            var at = camera.WorldToScreen(world, new Vector2(image.Width, image.Height));
            return colors[(int)(image.Height - at.Y) * image.Width + (int)at.X];
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }
}
