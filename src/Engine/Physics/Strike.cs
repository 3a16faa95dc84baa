using System.Numerics;

namespace Megaphone.Engine.Physics;

/// <summary>Two solid colliders began to touch. Delivered once to each side, seen from that side.</summary>
public readonly struct Strike
{
    /// <summary>Creates a strike record.</summary>
    public Strike(Collider other, RigidBody? otherBody, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Other = other;
        OtherBody = otherBody;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Other { get; }

    /// <summary>The body the other collider moves with, or null for static geometry.</summary>
    public RigidBody? OtherBody { get; }

    /// <summary>Velocity of the other side relative to this one at the contact (m/s).</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>A contact point in world space (m).</summary>
    public Vector3 Point { get; }

    /// <summary>The contact normal, pointing from the other side toward this one.</summary>
    public Vector3 Normal { get; }
}
