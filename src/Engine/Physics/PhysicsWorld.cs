using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>The scene's physics: bodies, colliders, triggers, strikes and queries. Stepped at the fixed step.</summary>
public sealed class PhysicsWorld
{
    readonly Scene scene;

    internal PhysicsWorld(Scene scene) => this.scene = scene;

    /// <summary>The scene this world belongs to.</summary>
    public Scene Scene => scene;

    internal void Step(float dt)
    {
        _ = dt;
    }

    internal void OnLayerChanged(SceneObject obj, int oldLayer)
    {
        _ = obj;
        _ = oldLayer;
    }
}
