using Megaphone.Engine.Core;

namespace Megaphone.Desktop;

/// <summary>What a windowed run does.</summary>
public sealed class DesktopOptions
{
    /// <summary>Window width in pixels. Default 1280.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels. Default 720.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Close after this many frames; null runs until the window is closed.</summary>
    public long? Frames { get; init; }

    /// <summary>Close after this much real time (s); null runs until the window is closed.</summary>
    public double? Seconds { get; init; }

    /// <summary>Save a PNG of the last frame here when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Called after every frame (for traces).</summary>
    public Action<Scene>? AfterFrame { get; init; }
}

/// <summary>Runs a loaded scene in a desktop window until it is closed or the options say stop.</summary>
public static class DesktopHost
{
    /// <summary>Opens the window, runs the frame loop, draws, and closes. Returns 0 on a normal end.</summary>
    public static int Run(Scene scene, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        throw new NotImplementedException("The window is not built yet.");
    }
}
