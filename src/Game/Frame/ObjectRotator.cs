using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;

namespace Megaphone.Game.Frame;

/// <summary>A spinner: turns its object about its own z axis, and starts again from its first rotation whenever it is activated.</summary>
public sealed class ObjectRotator : Component
{
    /// <summary>Turning speed (degrees per second); 0 stands still.</summary>
    public float speed = 90f;

    /// <summary>The rotation taken at creation.</summary>
    public Quaternion firstQ = Quaternion.Identity;

    /// <inheritdoc/>
    protected override void OnCreate() => firstQ = Node.Rotation;

    /// <inheritdoc/>
    protected override void OnActivate() => Node.Rotation = firstQ;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (speed == 0) return;
        Node.RotateLocal(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * Time.DeltaTime * MathX.Deg2Rad));
    }
}
