using Megaphone.Engine.Core;

namespace Megaphone.Engine.Particles;

/// <summary>Moves every playing particle system once per frame.</summary>
public sealed class ParticleWorld
{
    internal ParticleWorld(Scene scene) => Scene = scene;

    /// <summary>The scene this belongs to.</summary>
    public Scene Scene { get; }

    internal void Update(float dt) => _ = dt;
}
