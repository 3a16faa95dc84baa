using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Game.Frame;

/// <summary>
/// Lays a trail of copies of <see cref="object1"/> on the ground under the dragged primary
/// pointer, one segment each time the stroke has grown 1.3 m, each lying along the stroke.
/// </summary>
/// <remarks>It reads the same pointer as the joystick: it belongs only in scenes where strokes are wanted.</remarks>
public sealed class Drawer : Component
{
    /// <summary>How far the stroke grows before a segment is laid (m).</summary>
    public const float SegmentLength = 1.3f;

    /// <summary>How far the drawing ray reaches (m).</summary>
    public const float RayLength = 800f;

    /// <summary>The segment copied along the stroke; its length lies along its own x.</summary>
    public SceneObject? object1;

    /// <summary>The last ray-cast result.</summary>
    public RaycastHit hit;

    /// <summary>The physics layers the drawing ray tests.</summary>
    public int layerMask = PhysicsWorld.AllLayers;

    /// <summary>Start of the segment being drawn.</summary>
    public Vector3 firstPoint;

    /// <summary>The latest ground point under the pointer.</summary>
    public Vector3 secondPoint;

    /// <summary>True while a stroke is under way.</summary>
    public bool hasFirstPoint;

    // A turn of 90° about the segment's own up: its x, its long side, then lies along the stroke.
    static readonly Quaternion Across = MathX.FromEulerDegrees(0, 90, 0);

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var input = Input;
        if (input.GetPointer()) Draw(input.PointerPosition, input.ScreenSize);
        if (input.GetPointerUp()) hasFirstPoint = false;
    }

    void Draw(Vector2 pointer, Vector2 screen)
    {
        var camera = Scene.MainCamera;
        if (camera is null) return;
        var (origin, direction) = camera.ScreenPointToRay(pointer, screen);
        if (!Scene.Physics.Raycast(origin, direction, RayLength, out hit, layerMask)) return;
        // Off the ground the stroke waits; back on it, it goes on from where it paused.
        if (!hit.Collider.Object.CompareTag("Ground")) return;
        if (!hasFirstPoint)
        {
            hasFirstPoint = true;
            firstPoint = hit.Point;
        }
        secondPoint = hit.Point;
        if (Vector3.Distance(firstPoint, secondPoint) <= SegmentLength || object1 is null) return;
        var along = MathX.LookRotation(secondPoint - firstPoint, Vector3.UnitY) * Across;
        Scene.Instantiate(object1, (firstPoint + secondPoint) * 0.5f, along).SetActive(true);
        firstPoint = hit.Point;
    }
}
