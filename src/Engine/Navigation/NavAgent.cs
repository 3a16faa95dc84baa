using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Engine.Navigation;

/// <summary>
/// Walks its object along paths on the scene's walk map: set <see cref="Destination"/> (as
/// often as every frame) and the agent finds a path, steers around other agents and faces where
/// it moves. With a <see cref="RigidBody"/> on the same object it steers the body's horizontal
/// velocity (the vertical part is kept, and outside pushes carry the body off and are worked
/// back from); without one it moves the node itself.
/// </summary>
/// <remarks>
/// <para>
/// The agent is steered once per frame by <see cref="NavigationWorld"/>, after the per-frame
/// hooks and before physics. A disabled agent (<see cref="Component.Enabled"/> false) or one on
/// an inactive object is left out entirely and leaves its body alone. A stopped agent
/// (<see cref="IsStopped"/>) keeps its path but brakes to a stand.
/// </para>
/// <para>
/// Re-targeting is cheap: a destination that moved a little and is in plain sight of the old
/// one extends the path, which is straightened again every few frames; only a destination that
/// jumped or went out of sight costs a search, and searches are spread over frames.
/// </para>
/// </remarks>
public sealed class NavAgent : Component
{
    /// <summary>Most corners a path holds; a longer path ends early and is searched on from there.</summary>
    public const int MaxCorners = 32;

    internal readonly Vector2[] corners = new Vector2[MaxCorners];
    internal int cornerHead;
    internal int cornerCount;
    internal int slot = -1;
    internal RigidBody? body;
    internal Node node = null!;
    [Copy] internal Vector2 destinationFlat;
    internal Vector2 velocity;
    internal Vector2 desired;
    internal bool destinationDirty;
    internal bool queued;
    internal bool placed;
    internal bool tidyBack;
    internal bool truncated;
    internal bool reachesDestination;
    internal bool endIsGoal;
    internal Vector2 faced;
    internal Vector3 position;
    // The last tidy that found the path as it should be: where the agent stood and the path's
    // first corners. Until one of them changes (or the map is baked again) another finds the same.
    internal bool tidyKnown;
    internal Vector2 tidyFrom, tidyNext, tidyAfter;
    internal int tidyCount, tidyNeed;
    // Where the physics last kept this agent's body, so that reading its velocity needs no look
    // at the body while it stays there.
    internal BodyHandle bodyHandle;

    // A copy goes where its original was going, and nowhere when the original was going nowhere:
    // copied through the property, an original without a destination would send every copy to the
    // world's origin, where copies made all game long (a building's people) crowd into one crush.
    [Copy] Vector3 destination;
    [Copy] bool hasDestination;
    float speed = 3.5f;
    float acceleration = 8f;
    float angularSpeed = 4f * MathF.PI;
    float radius = 0.4f;
    float stoppingDistance;

    /// <summary>Cruising speed along the path (m/s). Default: 3.5.</summary>
    public float Speed { get => speed; set => speed = NonNegative(value, nameof(Speed)); }

    /// <summary>How quickly the agent reaches its speed, brakes and regains control after a push (m/s²). Default: 8.</summary>
    public float Acceleration { get => acceleration; set => acceleration = NonNegative(value, nameof(Acceleration)); }

    /// <summary>How fast the node turns toward where it moves (rad/s). Default: 4π (two turns a second).</summary>
    public float AngularSpeed { get => angularSpeed; set => angularSpeed = NonNegative(value, nameof(AngularSpeed)); }

    /// <summary>
    /// Radius of the agent's footprint (m): it keeps this far from obstacles and from other
    /// agents' radii. May change at any time (paths are searched again). Default: 0.4.
    /// </summary>
    public float Radius
    {
        get => radius;
        set
        {
            float r = NonNegative(value, nameof(Radius));
            if (r == radius) return;
            radius = r;
            if (hasDestination) destinationDirty = true;
        }
    }

    /// <summary>The agent stands once it is this close to the end of its path (m). Default: 0.</summary>
    public float StoppingDistance { get => stoppingDistance; set => stoppingDistance = NonNegative(value, nameof(StoppingDistance)); }

    /// <summary>A stopped agent keeps its destination and path but brakes to a stand. Default: false.</summary>
    public bool IsStopped { get; set; }

    /// <summary>
    /// Where the agent is going (world, m; height ignored). Setting the value it already has does
    /// nothing; setting a nearby one is cheap. A destination off the walk map or inside an
    /// obstacle leads to the nearest point that can be reached.
    /// </summary>
    /// <exception cref="ArgumentException">The value is not finite; the message names the agent.</exception>
    [NoCopy]
    public Vector3 Destination
    {
        get => destination;
        set
        {
            if (!MathX.IsFinite(value))
                throw new ArgumentException($"{Object?.Path ?? "(detached)"}: NavAgent destination must be finite, got {value}; check the position it was taken from.", nameof(value));
            if (hasDestination && value == destination) return;
            destination = value;
            destinationFlat = new Vector2(value.X, value.Z);
            hasDestination = true;
            destinationDirty = true;
        }
    }

    /// <summary>True once a destination was set (until <see cref="ResetPath"/>).</summary>
    public bool HasDestination => hasDestination;

    /// <summary>True while the agent has a path to follow (it may end short of the destination, see <see cref="PathReachesDestination"/>).</summary>
    public bool HasPath => cornerCount > 0;

    /// <summary>True while a path search for the current destination waits its turn; the old path is followed meanwhile.</summary>
    public bool PathPending => queued || destinationDirty;

    /// <summary>False when the path ends at the nearest reachable point instead of the destination (blocked, walled off or off the map).</summary>
    public bool PathReachesDestination => reachesDestination && !truncated;

    /// <summary>Distance left along the path (m): 0 without a destination, +∞ while the first path is pending.</summary>
    public float RemainingDistance { get; internal set; }

    /// <summary>Current horizontal velocity (m/s), y = 0: the body's when there is one.</summary>
    public Vector3 Velocity => new(velocity.X, 0, velocity.Y);

    /// <summary>The velocity the path asks for this frame before avoidance (m/s), y = 0.</summary>
    public Vector3 DesiredVelocity => new(desired.X, 0, desired.Y);

    /// <summary>The next corner the agent heads for (world, at the agent's height), or its position without a path.</summary>
    public Vector3 SteeringTarget
    {
        get
        {
            var p = Node.Position;
            if (cornerCount == 0) return p;
            var c = corners[cornerHead];
            return new Vector3(c.X, p.Y, c.Y);
        }
    }

    /// <summary>The path's remaining corners as world (x, z), the last one where the path ends (for the debug view).</summary>
    public ReadOnlySpan<Vector2> PathCorners => corners.AsSpan(cornerHead, cornerCount);

    /// <summary>Forgets the destination and path; the agent brakes to a stand.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        destinationDirty = false;
        cornerCount = 0;
        cornerHead = 0;
        truncated = false;
        RemainingDistance = 0;
    }

    /// <summary>Moves the agent to <paramref name="position"/> at once (snapped onto the walk map) and searches its path again from there.</summary>
    /// <exception cref="ArgumentException">The position is not finite.</exception>
    public void Warp(Vector3 position)
    {
        MathX.ThrowIfNotFinite(position, Node, nameof(position));
        Node.Position = position;
        velocity = Vector2.Zero;
        placed = false;
        if (hasDestination) destinationDirty = true;
    }

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        body = GetComponent<RigidBody>();
        bodyHandle = BodyHandle.None;
        node = Node;
        placed = false;
        if (hasDestination) destinationDirty = true;
        Scene.Navigation.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDeactivate()
    {
        Scene.Navigation.Remove(this);
        velocity = Vector2.Zero;
        desired = Vector2.Zero;
    }

    internal void SetPath(ReadOnlySpan<Vector2> path, bool reached, bool cut)
    {
        // A new path may end cut short where the old one, with the same first corners, did not.
        tidyKnown = false;
        path.CopyTo(corners);
        cornerHead = 0;
        cornerCount = path.Length;
        reachesDestination = reached;
        truncated = cut;
        tidyBack = false;
    }

    internal void Append(Vector2 corner)
    {
        if (cornerHead + cornerCount == MaxCorners)
        {
            Array.Copy(corners, cornerHead, corners, 0, cornerCount);
            cornerHead = 0;
        }
        corners[cornerHead + cornerCount++] = corner;
    }

    internal void RemoveAt(int index)
    {
        int at = cornerHead + index;
        Array.Copy(corners, at + 1, corners, at, cornerCount - index - 1);
        cornerCount--;
    }

    internal void DropFirst()
    {
        cornerHead++;
        cornerCount--;
        if (cornerCount == 0) cornerHead = 0;
    }

    float NonNegative(float value, string what)
    {
        if (!float.IsFinite(value) || value < 0)
            throw new ArgumentOutOfRangeException(what, value, $"{Object?.Path ?? "(detached)"}: NavAgent {what} must be a finite number ≥ 0.");
        return value;
    }
}
