using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Game.Items;

/// <summary>
/// A loose item or gun. It flies and bounces as an ordinary solid until it strikes the ground;
/// there it freezes and its collider becomes a trigger, so that pick-up sensors find it by its
/// tag ("Item" or "Gun") while nobody trips over it.
/// </summary>
public sealed class ItemController : Component
{
    /// <summary>The item's rigid body.</summary>
    [Required] public RigidBody? rb;

    /// <summary>The item's collider: solid while it flies, a trigger once it has landed.</summary>
    [Required] public Collider? _collider;

    /// <inheritdoc/>
    protected override void OnStrike(in Strike strike)
    {
        // A car roof or a bench only bounces it on: it can be picked up once it reaches the ground.
        if (strike.Other.Object.CompareTag("Ground")) FreezeIt();
    }

    /// <summary>Stops the item where it is and turns its collider into a trigger.</summary>
    public void FreezeIt()
    {
        rb!.IsKinematic = true;
        _collider!.IsTrigger = true;
    }

    /// <summary>
    /// Throws a copy of <paramref name="template"/> from <paramref name="from"/>'s position and
    /// rotation with the impulse (forward + world x × <paramref name="sideways"/> × 0.2) × 6, the
    /// throw every fan of items and guns is made of. Returns the copy's rigid body.
    /// </summary>
    public static RigidBody? Throw(Scene scene, SceneObject template, Node from, float sideways)
    {
        var copy = scene.Instantiate(template, from.Position, from.Rotation);
        var body = copy.GetComponent<RigidBody>();
        body?.AddForce((from.Forward + sideways * 0.2f * Vector3.UnitX) * 6f, ForceMode.Impulse);
        return body;
    }
}
