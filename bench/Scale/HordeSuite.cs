using Megaphone.Content.City;
using Megaphone.Engine.Core;

namespace Megaphone.Scale;

/// <summary>
/// The late game's horde as the window's simulation thread sees it: the city with N followers
/// round a leader walked in a loop by the scene's own finger and a few bystanders, each frame
/// followed by every live renderer's world pose being read, as the drawing's gather does. Without
/// that read nothing is ever refreshed, so moving a figure would find its nodes already stale and
/// cost far less than it does in the window. One unit is one frame at 60 frames a second.
/// </summary>
public sealed class HordeSuite : IScaleSuite
{
    /// <inheritdoc/>
    public string Name => "horde";

    /// <inheritdoc/>
    public string Unit => "frame";

    /// <inheritdoc/>
    public int[] DefaultCounts => [500, CityCrowds.HordeFollowers];

    /// <summary>Five seconds: the followers set down round the leader close in on it and start to trail it.</summary>
    public int DefaultWarmup => 300;

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var scene = new Scene("city-horde", 1);
        CityCrowds.BuildHorde(scene, count);
        scene.Load();
        return () =>
        {
            scene.Frame(1f / 60f);
            foreach (var r in scene.LiveRenderers) _ = r.Node.LocalToWorld;
        };
    }
}
