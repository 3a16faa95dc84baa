using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>A body the physics moves. Writes its node's world pose after each step.</summary>
public sealed class RigidBody : Component
{
    /// <summary>Linear velocity (m/s).</summary>
    public Vector3 Velocity { get; set; }
}
