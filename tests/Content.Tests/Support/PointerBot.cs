using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;

namespace Megaphone.Content.Tests.Support;

/// <summary>
/// Steers the player the way a finger would: it keeps the primary pointer down at the screen's
/// centre and moves it each frame by the world direction it wants (screen right is world +x,
/// screen up is world +z), through the scene's ordinary input queue.
/// </summary>
public sealed class PointerBot
{
    readonly Scene scene;
    readonly Vector2 anchor;
    bool down;

    public PointerBot(Scene scene)
    {
        this.scene = scene;
        anchor = scene.Input.ScreenSize * 0.5f;
    }

    /// <summary>Drag toward world direction <paramref name="direction"/> at <paramref name="strength"/> (0..1); zero holds still.</summary>
    public void Steer(Vector3 direction, float strength)
    {
        if (!down)
        {
            scene.Input.Enqueue(InputEvent.PointerDown(anchor));
            down = true;
            return;
        }
        var flat = new Vector2(direction.X, direction.Z);
        var offset = flat.LengthSquared() > 1e-8f ? Vector2.Normalize(flat) * (100f * Math.Clamp(strength, 0f, 1f)) : Vector2.Zero;
        scene.Input.Enqueue(InputEvent.PointerMove(anchor + offset));
    }

    /// <summary>Lifts the finger.</summary>
    public void Release()
    {
        if (!down) return;
        scene.Input.Enqueue(InputEvent.PointerUp());
        down = false;
    }
}
