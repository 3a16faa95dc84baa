using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Effects;

namespace Megaphone.Game.Combat;

/// <summary>
/// A fire bottle: it burns in the hand and in flight, and where a released bottle meets the
/// ground it bursts, stops, hides, and switches on its burn volume for a second.
/// </summary>
public sealed class CoctailController : Component
{
    /// <summary>The bottle's visible model.</summary>
    [Required] public MeshRenderer? _renderer;

    /// <summary>The bottle's rigid body.</summary>
    [Required] public RigidBody? rb;

    /// <summary>Explosion effect shown on landing.</summary>
    [Required] public SceneObject? explosionParticle;

    /// <summary>Fire-burst effect shown on landing.</summary>
    [Required] public SceneObject? fireExplosion;

    /// <summary>The hand node that holds the bottle between throws.</summary>
    [Required] public Node? firstParent;

    /// <summary>True once this throw has landed.</summary>
    public bool grounded;

    /// <summary>Set by the thrower at release; only a released bottle bursts.</summary>
    public bool readyToExplode;

    /// <summary>The burn volume, inactive until landing.</summary>
    [Required] public SceneObject? coctailDamager;

    /// <summary>The small flame on the bottle while it is held and in flight.</summary>
    [Required] public SceneObject? fire;

    // The bottle's own colliders: a burst bottle lies hidden where it landed until it is taken
    // again, and should neither block anyone nor be tested meanwhile.
    readonly List<Collider> shapes = new(2);

    /// <inheritdoc/>
    protected override void OnCreate() => Object.GetComponents(shapes);

    /// <summary>Puts the bottle back in the hand, shown and lit, not yet released.</summary>
    public void EnableCoctail()
    {
        foreach (var shape in shapes) shape.Enabled = true;
        grounded = false;
        readyToExplode = false;
        fire!.SetActive(true);
        _renderer!.Visible = true;
        var node = Node;
        node.SetParent(firstParent, keepWorldPose: false);
        node.LocalPosition = Vector3.Zero;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        // A bottle still in the hand that brushes the ground does nothing.
        if (grounded || !readyToExplode || !other.Object.CompareTag("Ground")) return;
        grounded = true;
        _renderer!.Visible = false;
        rb!.IsKinematic = true;
        foreach (var shape in shapes) shape.Enabled = false;
        // The flames stand upright whatever the bottle's tilt.
        explosionParticle!.Node.Rotation = Quaternion.Identity;
        fireExplosion!.Node.Rotation = Quaternion.Identity;
        explosionParticle.SetActive(true);
        fire!.SetActive(false);
        fireExplosion.SetActive(true);
        coctailDamager!.SetActive(true);
        Scene.Audio.Play(GameSounds.BottleSmash, Node.Position);
    }
}
