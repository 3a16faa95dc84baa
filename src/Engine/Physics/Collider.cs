using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>The base of every collider shape.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger { get; set; }
}
