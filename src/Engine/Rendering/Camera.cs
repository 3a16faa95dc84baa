using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Rendering;

/// <summary>A perspective camera looking along its node's +Z. The first live camera becomes the scene's main camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees. Default 50.</summary>
    public float FieldOfViewDegrees = 50f;

    /// <summary>Near clip distance (m). Default 0.3.</summary>
    public float Near = 0.3f;

    /// <summary>Far clip distance (m). Default 400.</summary>
    public float Far = 400f;

    /// <inheritdoc/>
    protected override void OnActivate() => Scene.MainCamera ??= this;

    /// <inheritdoc/>
    protected override void OnDeactivate()
    {
        if (Scene.MainCamera == this) Scene.MainCamera = null;
    }

    float TanHalf => MathF.Tan(FieldOfViewDegrees * MathX.Deg2Rad * 0.5f);

    /// <summary>
    /// Projects a world point to the screen: x, y in pixels (origin bottom-left), z the distance
    /// in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var local = Node.InverseTransformDirection(world - Node.Position);
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float z = local.Z;
        float safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X / safeZ / (TanHalf * aspect);
        float ny = local.Y / safeZ / TanHalf;
        return new Vector3((nx * 0.5f + 0.5f) * screenSize.X, (ny * 0.5f + 0.5f) * screenSize.Y, z);
    }

    /// <summary>The world ray from the camera through a screen point (pixels, origin bottom-left); direction is unit length.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float nx = screenSize.X > 0 ? screen.X / screenSize.X * 2 - 1 : 0;
        float ny = screenSize.Y > 0 ? screen.Y / screenSize.Y * 2 - 1 : 0;
        var local = new Vector3(nx * TanHalf * aspect, ny * TanHalf, 1f);
        return (Node.Position, Vector3.Normalize(Node.TransformDirection(local)));
    }
}
