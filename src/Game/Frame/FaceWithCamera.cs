using Megaphone.Engine;
using Megaphone.Engine.Core;

namespace Megaphone.Game.Frame;

/// <summary>A billboard: keeps its object turned exactly as the main camera is, so a label or a ring reads face-on.</summary>
public sealed class FaceWithCamera : Component
{
    /// <summary>The main camera's node, found at creation (or, when the camera comes later, at the first frame that has one).</summary>
    public Node? cam;

    /// <inheritdoc/>
    protected override void OnCreate() => cam = Scene.MainCamera?.Node;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        cam ??= Scene.MainCamera?.Node;
        if (cam is null) return;
        Node.Rotation = MathX.LookRotation(cam.Forward, cam.Up);
    }
}
