using System.Numerics;
using System.Runtime.CompilerServices;

namespace Megaphone.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The generation of every place of each kind: it moves on whenever the body in that place
    // leaves it or another body moves out of it, so that a handle given before no longer matches.
    // Grown when a handle is first given for a place; a place never given out needs none.
    uint[] characterGenerations = new uint[64];
    uint[] solverGenerations = new uint[64];

    /// <summary>
    /// The handle of <paramref name="body"/>'s place in this world, or <see cref="BodyHandle.None"/>
    /// while it has none (inactive, or of another scene). Good until the body leaves or moves; see <see cref="BodyHandle"/>.
    /// </summary>
    public BodyHandle HandleOf(RigidBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        int s = body.slot;
        if (s < 0 || body.kind == BodyKind.None || !ReferenceEquals(body.Object.Scene.Physics, this)) return BodyHandle.None;
        bool character = body.kind == BodyKind.Character;
        ref var generations = ref character ? ref characterGenerations : ref solverGenerations;
        if (s >= generations.Length) Array.Resize(ref generations, Math.Max(s + 1, 2 * generations.Length));
        return new BodyHandle(character ? s + 1 : -(s + 1), generations[s]);
    }

    /// <summary>Whether <paramref name="handle"/> still refers to its body: the body is in this world, in the place the handle holds.</summary>
    public bool IsCurrent(BodyHandle handle) => CharacterIsAt(handle) >= 0 || SolverBodyAt(handle) is not null;

    /// <summary>
    /// The velocity (m/s) of the body <paramref name="handle"/> refers to, as <see cref="RigidBody.Velocity"/>
    /// gives it. False, with a zero velocity, when the handle is stale or none: ask the body instead.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetVelocity(BodyHandle handle, out Vector3 velocity)
    {
        int s = CharacterIsAt(handle);
        if (s >= 0)
        {
            velocity = characters.Velocity(s);
            return true;
        }
        return TryGetSolverVelocity(handle, out velocity);
    }

    /// <summary>
    /// Sets the velocity (m/s) of the body <paramref name="handle"/> refers to, as setting
    /// <see cref="RigidBody.Velocity"/> does. False, with nothing changed, when the handle is
    /// stale or none: set the body's instead.
    /// </summary>
    /// <exception cref="ArgumentException">The velocity is not finite.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool SetVelocity(BodyHandle handle, Vector3 velocity)
    {
        if (!MathX.IsFinite(velocity)) RefuseVelocity(velocity);
        int s = CharacterIsAt(handle);
        if (s >= 0)
        {
            SetCharacterVelocity(s, velocity);
            return true;
        }
        if (SolverBodyAt(handle) is not { } body) return false;
        SetVelocity(body, velocity);
        return true;
    }

    /// <summary>The character place <paramref name="handle"/> holds while it is current, else −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int CharacterIsAt(BodyHandle handle)
    {
        uint s = (uint)handle.CharacterSlot;
        var generations = characterGenerations;
        return s < (uint)characters.Count && s < (uint)generations.Length && generations[s] == handle.Generation ? (int)s : -1;
    }

    /// <summary>The solver body <paramref name="handle"/> refers to while it is current, else null.</summary>
    RigidBody? SolverBodyAt(BodyHandle handle)
    {
        uint s = (uint)handle.SolverSlot;
        var generations = solverGenerations;
        return s < (uint)solver.Count && s < (uint)generations.Length && generations[s] == handle.Generation ? solver.BodyAt((int)s) : null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void RefuseVelocity(Vector3 velocity) =>
        throw new ArgumentException($"{scene.Name}: a body's velocity must be finite, got {velocity}.", nameof(velocity));

    bool TryGetSolverVelocity(BodyHandle handle, out Vector3 velocity)
    {
        var body = SolverBodyAt(handle);
        velocity = body is null ? Vector3.Zero : GetVelocity(body);
        return body is not null;
    }

    /// <summary>
    /// A body of <paramref name="kind"/> left place <paramref name="s"/>, and the last one,
    /// in place <paramref name="last"/>, moved into it: handles to either place go stale.
    /// </summary>
    void PlacesLeft(BodyKind kind, int s, int last)
    {
        var generations = kind == BodyKind.Character ? characterGenerations : solverGenerations;
        if ((uint)s < (uint)generations.Length) generations[s]++;
        if (last != s && (uint)last < (uint)generations.Length) generations[last]++;
    }
}
