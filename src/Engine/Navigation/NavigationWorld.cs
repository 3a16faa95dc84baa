using Megaphone.Engine.Core;

namespace Megaphone.Engine.Navigation;

/// <summary>The scene's walk map and its agents, updated once per frame before physics.</summary>
public sealed class NavigationWorld
{
    internal NavigationWorld(Scene scene) => Scene = scene;

    /// <summary>The scene this belongs to.</summary>
    public Scene Scene { get; }

    internal void Update(float dt) => _ = dt;
}
