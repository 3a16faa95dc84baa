using System.Numerics;
using Megaphone.Engine.Rendering;
using Raylib = Raylib_cs.Raylib;

namespace Megaphone.Desktop.Tests;

/// <summary>A saved frame, read where the camera that drew it sees a world point; load it once to read many points.</summary>
sealed unsafe class Picture : IDisposable
{
    readonly Raylib_cs.Image image;
    readonly Raylib_cs.Color* colors;

    Picture(string path)
    {
        image = Raylib.LoadImage(path);
        colors = Raylib.LoadImageColors(image);
    }

    /// <summary>The frame saved at <paramref name="path"/>.</summary>
    public static Picture Load(string path) => new(path);

    /// <summary>The colour of the picture at <paramref name="path"/> where <paramref name="camera"/> sees <paramref name="world"/>.</summary>
    public static Raylib_cs.Color ColorAt(string path, Camera camera, Vector3 world)
    {
        using var picture = Load(path);
        return picture.ColorAt(camera, world);
    }

    /// <summary>The colour where <paramref name="camera"/> sees <paramref name="world"/>.</summary>
    public Raylib_cs.Color ColorAt(Camera camera, Vector3 world)
    {
        // The camera's screen counts up from the bottom; the picture's rows from the top.
        var at = camera.WorldToScreen(world, new Vector2(image.Width, image.Height));
        return colors[(int)(image.Height - at.Y) * image.Width + (int)at.X];
    }

    public void Dispose()
    {
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
    }
}
