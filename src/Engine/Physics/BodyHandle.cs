namespace Megaphone.Engine.Physics;

/// <summary>
/// Where a <see cref="PhysicsWorld"/> keeps one of its bodies, for code that drives many bodies
/// every frame (navigation's agents; vehicle drivers, ragdoll controllers): a velocity read or set
/// through a handle goes to the physics' own arrays and leaves the body object unread.
/// </summary>
/// <remarks>
/// <para>Get one from <see cref="PhysicsWorld.HandleOf"/>; use it with <see cref="PhysicsWorld.TryGetVelocity"/>
/// and <see cref="PhysicsWorld.SetVelocity(BodyHandle, System.Numerics.Vector3)"/>. It serves upright
/// characters and solver bodies alike.</para>
/// <para>A handle holds its body's place and the generation of that place. It goes stale, for
/// good, once the body leaves the physics (deactivated, destroyed, or rebuilt when its rotation
/// locks change) or moves to another place (a body before it left and the last one filled the
/// hole). A stale handle never reaches another body: a read returns false and a set does nothing
/// and returns false. The caller then asks the body itself (<see cref="RigidBody.Velocity"/>) and
/// takes a fresh handle. The default handle is <see cref="None"/>, which refers to no body.</para>
/// <para>A handle belongs to the world that gave it; handles are compared by value. Like all of
/// the physics it is used from the scene's one thread.</para>
/// </remarks>
public readonly struct BodyHandle : IEquatable<BodyHandle>
{
    // A character's place plus one, a solver body's place plus one negated, zero for none: a
    // handle of the other kind or none fails the character test with one comparison.
    readonly int place;
    readonly uint generation;

    internal BodyHandle(int place, uint generation)
    {
        this.place = place;
        this.generation = generation;
    }

    /// <summary>The handle of no body: every read through it fails and every set does nothing.</summary>
    public static BodyHandle None => default;

    /// <summary>True for <see cref="None"/> (a body that had no place when asked for): no read through it can succeed. False does not mean the body is still there.</summary>
    public bool IsNone => place == 0;

    /// <summary>The character place this handle holds, or a negative number for none.</summary>
    internal int CharacterSlot => place - 1;

    /// <summary>The solver place this handle holds, or a negative number for none.</summary>
    internal int SolverSlot => -place - 1;

    internal uint Generation => generation;

    /// <inheritdoc/>
    public bool Equals(BodyHandle other) => place == other.place && generation == other.generation;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is BodyHandle other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(place, generation);

    /// <summary>Whether <paramref name="a"/> and <paramref name="b"/> hold the same place of the same generation.</summary>
    public static bool operator ==(BodyHandle a, BodyHandle b) => a.Equals(b);

    /// <summary>Whether <paramref name="a"/> and <paramref name="b"/> differ.</summary>
    public static bool operator !=(BodyHandle a, BodyHandle b) => !a.Equals(b);

    /// <inheritdoc/>
    public override string ToString() => place switch
    {
        0 => "BodyHandle(none)",
        > 0 => $"BodyHandle(character {place - 1}, generation {generation})",
        _ => $"BodyHandle(solver {-place - 1}, generation {generation})",
    };
}
