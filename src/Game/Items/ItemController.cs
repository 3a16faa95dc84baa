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

    /// <summary>
    /// A spinning marker over the item while it lies ready to be picked up (inactive until then);
    /// its own z is turned up when it shows, so that it spins about the vertical. Null: none.
    /// </summary>
    public SceneObject? marker;

    /// <summary>How high over the item the marker floats (m).</summary>
    public float markerHeight = 0.8f;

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
        if (marker is null || marker.ActiveSelf) return;
        marker.SetActive(true);
        marker.Node.SetPositionAndRotation(Node.Position + Vector3.UnitY * markerHeight, Upright);
    }

    /// <summary>Hides the marker: the item is taken.</summary>
    public void HideMarker() => marker?.SetActive(false);

    // Its z up and its y north: the frame a spinner turns about the vertical in.
    static readonly Quaternion Upright = Megaphone.Engine.MathX.LookRotation(Vector3.UnitY, Vector3.UnitZ);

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
