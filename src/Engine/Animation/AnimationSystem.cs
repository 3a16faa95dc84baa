using Megaphone.Engine.Core;

namespace Megaphone.Engine.Animation;

/// <summary>Samples every live animator once per frame, after physics.</summary>
public sealed class AnimationSystem
{
    internal AnimationSystem(Scene scene) => Scene = scene;

    /// <summary>The scene this belongs to.</summary>
    public Scene Scene { get; }

    internal void Update(float dt) => _ = dt;
}
