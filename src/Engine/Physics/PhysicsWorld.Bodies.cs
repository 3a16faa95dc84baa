using System.Numerics;

namespace Megaphone.Engine.Physics;

// What bodies, colliders and joints ask of the world, handed to the part that holds them.
public sealed partial class PhysicsWorld
{
    // ---- bodies ----

    internal void AddBody(RigidBody rb)
    {
        if (rb.slot >= 0) return;
        rb.Node.Watch(HostChanges);
        var node = rb.Node;
        // Only a character's node is read again after a write; any other body's node is read every
        // step while kinematic and written by the solver while not, so its pose writes tell nothing,
        // and a living figure's limbs leave its pose free to be written off the scene's thread.
        node.SetWatcher(rb, poses: rb.IsCharacter);
        if (HearsHolders(rb)) node.WatchAbove(HolderChanges);
        rb.depth = 0;
        rb.ragdoll = null;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n != node) rb.depth++;
            rb.ragdoll ??= n.Object.GetComponent<Ragdoll>();
        }
        if (rb.IsCharacter)
        {
            rb.kind = BodyKind.Character;
            characters.Add(rb);
        }
        else
        {
            rb.kind = BodyKind.Solver;
            solver.AddBody(rb);
        }
        colliders.AdoptBelow(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        int s = rb.slot;
        if (s < 0) return;
        var kind = rb.kind;
        rb.StoredVelocity = GetVelocity(rb);
        rb.StoredAngularVelocity = GetAngularVelocity(rb);
        rb.sleeping = IsSleeping(rb);
        int last;
        // The settled pairs know characters by slot: one that moves into the freed slot needs them found again.
        if (kind == BodyKind.Character && s != characters.Count - 1 && colliders.OwnsSettled(kind, characters.Count - 1)) broad.PairsStale();
        if (kind == BodyKind.Character) last = characters.Remove(s);
        else
        {
            last = solver.Count - 1;
            solver.RemoveBody(rb);
        }
        PlacesLeft(kind, s, last);
        colliders.OwnerLeft(kind, s, last);
        rb.slot = -1;
        rb.kind = BodyKind.None;
        rb.Node.DropWatcher(rb);
    }

    /// <summary>The body changed what kind it is (rotation locks): it leaves and joins again.</summary>
    internal void Rebuild(RigidBody rb)
    {
        RemoveBody(rb);
        AddBody(rb);
    }

    internal void OnBodyChanged(RigidBody rb)
    {
        // Whether it gives way decides which of its settled pairs are searched; transient ones are tested afresh anyway.
        if (colliders.OwnsSettled(rb.kind, rb.slot))
        {
            broad.PairsStale();
            characters.AllTouched();
        }
        else if (rb.kind == BodyKind.Character) characters.Touched(rb.slot);
        if (HearsHolders(rb)) rb.Node.WatchAbove(HolderChanges);
        if (rb.kind == BodyKind.Character) characters.ApplySettings(rb);
        else if (rb.kind == BodyKind.Solver) solver.ApplySettings(rb);
    }

    /// <summary>
    /// Whether <paramref name="rb"/> must hear that a node above it moved: only a dynamic character
    /// does. A kinematic body is read from its node every step, and so is every solver body that is
    /// not parked; were a fallen figure's limbs to listen, every pose of the bones above them, for
    /// the rest of the game, would have every character read again.
    /// </summary>
    internal static bool HearsHolders(RigidBody rb) => rb.IsCharacter && !rb.IsKinematic;

    internal Vector3 GetVelocity(RigidBody rb) => rb.kind switch
    {
        BodyKind.Character => characters.Velocity(rb.slot),
        BodyKind.Solver => solver.Velocity(rb),
        _ => rb.StoredVelocity,
    };

    internal void SetVelocity(RigidBody rb, Vector3 v)
    {
        if (rb.kind == BodyKind.Character) characters.SetVelocity(rb.slot, v);
        else if (rb.kind == BodyKind.Solver) solver.SetVelocity(rb, v);
    }

    /// <summary><see cref="SetVelocity(RigidBody, Vector3)"/> for the character in <paramref name="slot"/>, leaving the body object unread.</summary>
    internal void SetCharacterVelocity(int slot, Vector3 v) => characters.SetVelocity(slot, v);

    internal Vector3 GetAngularVelocity(RigidBody rb) => rb.kind == BodyKind.Solver ? solver.AngularVelocity(rb) : rb.kind == BodyKind.Character ? Vector3.Zero : rb.StoredAngularVelocity;

    internal void SetAngularVelocity(RigidBody rb, Vector3 w)
    {
        if (rb.kind == BodyKind.Solver) solver.SetAngularVelocity(rb, w);
    }

    internal void ApplyImpulse(RigidBody rb, Vector3 impulse, Vector3? point)
    {
        if (rb.kind == BodyKind.Character) characters.ApplyImpulse(rb.slot, impulse);
        else if (rb.kind == BodyKind.Solver) solver.Impulse(rb, impulse, point);
    }

    internal bool IsSleeping(RigidBody rb) => rb.kind switch
    {
        BodyKind.Character => characters.IsSleeping(rb.slot),
        BodyKind.Solver => solver.IsSleeping(rb),
        _ => rb.sleeping,
    };

    internal void SetSleeping(RigidBody rb, bool sleep)
    {
        if (rb.kind == BodyKind.Character) characters.SetSleeping(rb.slot, sleep);
        else if (rb.kind == BodyKind.Solver) solver.SetSleeping(rb, sleep);
        else rb.sleeping = sleep;
    }

    /// <summary>Character <paramref name="slot"/>'s node or requests changed: the next step reads it.</summary>
    internal void CharacterTouched(int slot) => characters.Touched(slot);

    /// <summary>A node above characters moved, or characters came or went: the next step reads every one.</summary>
    internal void AllCharactersTouched() => characters.AllTouched();

    // ---- colliders ----

    internal void AddCollider(Collider c) => colliders.Add(c);

    internal void RemoveCollider(Collider c) => colliders.Remove(c);

    /// <summary>The trigger flag changed: the collider starts over, its contacts end silently.</summary>
    internal void Reattach(Collider c)
    {
        colliders.Remove(c);
        colliders.Add(c);
    }

    /// <summary>Size, offset or material changed: the shape is rebuilt, contacts go on.</summary>
    internal void Reshape(Collider c) => colliders.Reshape(c);

    /// <summary>Something a body's collider holds may have changed: the next step reads every collider again.</summary>
    internal void CollidersMayHaveChanged() => colliders.MayHaveChanged();

    // ---- joints ----

    internal void AddJoint(Joint joint) => solver.AddJoint(joint);

    internal void RemoveJoint(Joint joint) => solver.RemoveJoint(joint);
}
