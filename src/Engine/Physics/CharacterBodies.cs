using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>The per-step state of one upright character, kept in one contiguous array.</summary>
internal struct CharacterState
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector3 Force;
    public Quaternion Rotation;
    public Vector3 Written;
    public Vector3 Push;
    public float InvMass;
    public float Drag;
    public bool Gravity;
    public bool Kinematic;
    public bool Sleeping;
    public bool HasWritten;
    public int ProppedStep;
}

/// <summary>
/// The upright characters: their states in one contiguous array by slot, integrated here (a
/// general solver for every walker of a crowd costs several frames a step), which of them rest,
/// and which must be read from their nodes again.
/// </summary>
/// <remarks>
/// Invariants: slots 0 .. <see cref="Count"/> − 1 are live and <c>bodies[s].slot == s</c>; a
/// removed body's slot is filled by the last one. A resting character is left where it is by the
/// step until something reaches it (<see cref="resting"/> is cleared). A character is read from
/// its node only when it was touched since the last read, or when every one was.
/// </remarks>
internal sealed class CharacterBodies
{
    /// <summary>A character that moved less than this in a step (m) and is slower than <see cref="RestSpeed"/> is at rest.</summary>
    public const float RestShift = 1e-5f;

    /// <summary>Speed (m/s) below which a character whose step moved it less than <see cref="RestShift"/> is at rest.</summary>
    const float RestSpeed = 1e-3f;

    internal RigidBody[] bodies = new RigidBody[64];
    internal CharacterState[] states = new CharacterState[64];
    int count;

    // Which characters rest: a step left them where it began, and nothing has reached them since.
    // Resting ones are not moved, and their pairs with others at rest or with still statics are not
    // tested. Kept apart from the states so that the contact pass reads one byte per side.
    internal byte[] resting = new byte[64];

    // Characters whose node, or whose moves and forces asked for, may have changed since the last
    // step read them; the others are not read at all. Until a step has read them all, all count.
    byte[] touched = new byte[64];
    int[] touchedSlots = new int[64];
    int touchedCount;
    bool allTouched = true;
    // Kinematic characters follow their nodes, and take a velocity from each step's move: every step reads them.
    int[] kinematic = new int[64];
    int kinematicCount;
    bool kinematicStale;
    // While physics writes nodes itself, what it writes is already what it holds.
    bool writingNodes;

    // The step in which each character (by slot) must be placed even if it rests: the step it was
    // read from its node in, or the one after the rest snap put it back where it began.
    internal int[] placeAt = new int[64];

    /// <summary>Number of live characters.</summary>
    public int Count => count;

    /// <summary>Takes <paramref name="rb"/> in; returns its slot.</summary>
    public int Add(RigidBody rb)
    {
        var node = rb.Node;
        if (count == states.Length)
        {
            Array.Resize(ref states, count * 2);
            Array.Resize(ref bodies, count * 2);
            Array.Resize(ref resting, count * 2);
            Array.Resize(ref touched, count * 2);
            Array.Resize(ref touchedSlots, count * 2);
            Array.Resize(ref kinematic, count * 2);
            Array.Resize(ref placeAt, count * 2);
        }
        int s = count++;
        resting[s] = 0;
        rb.slot = s;
        bodies[s] = rb;
        states[s] = new CharacterState
        {
            Position = node.Position,
            Rotation = node.Rotation,
            Velocity = rb.StoredVelocity,
            Sleeping = rb.sleeping,
        };
        states[s].Written = states[s].Position;
        states[s].HasWritten = true;
        ApplySettings(rb);
        touched[s] = 0;
        placeAt[s] = 0;
        Touched(s);
        return s;
    }

    /// <summary>Lets the character in <paramref name="s"/> go; the last one moves into its slot. Returns the last slot.</summary>
    public int Remove(int s)
    {
        int last = --count;
        // The one that leaves is read no more; the one that moves keeps its place in the reading.
        if (touched[s] != 0) DropTouched(s);
        if (s != last)
        {
            states[s] = states[last];
            resting[s] = resting[last];
            placeAt[s] = placeAt[last];
            bodies[s] = bodies[last];
            bodies[s].slot = s;
            touched[s] = touched[last];
            touched[last] = 0;
            if (touched[s] != 0) touchedSlots[touchedSlots.AsSpan(0, touchedCount).IndexOf(last)] = s;
        }
        bodies[last] = null!;
        kinematicStale = true;
        return last;
    }

    void DropTouched(int s)
    {
        int at = touchedSlots.AsSpan(0, touchedCount).IndexOf(s);
        touchedSlots[at] = touchedSlots[--touchedCount];
        touched[s] = 0;
    }

    public void ApplySettings(RigidBody rb)
    {
        ref var c = ref states[rb.slot];
        c.InvMass = rb.IsKinematic ? 0 : 1f / rb.Mass;
        c.Drag = rb.Drag;
        c.Gravity = rb.UseGravity;
        if (c.Kinematic != rb.IsKinematic) kinematicStale = true;
        c.Kinematic = rb.IsKinematic;
    }

    /// <summary>Character <paramref name="slot"/>'s node or requests changed: the next step reads it.</summary>
    public void Touched(int slot)
    {
        if (writingNodes || allTouched || touched[slot] != 0) return;
        touched[slot] = 1;
        touchedSlots[touchedCount++] = slot;
    }

    /// <summary>A node above characters moved, or characters came or went: the next step reads every one.</summary>
    public void AllTouched() => allTouched = true;

    /// <summary>Something changed that no rest took into account: every character moves again.</summary>
    public void EndRest() => Array.Clear(resting, 0, count);

    public Vector3 Velocity(int slot) => states[slot].Velocity;

    public void SetVelocity(int slot, Vector3 v)
    {
        ref var c = ref states[slot];
        if (c.Kinematic) return;
        if (v != c.Velocity) resting[slot] = 0;
        c.Velocity = v;
        c.Sleeping = false;
    }

    public void ApplyImpulse(int slot, Vector3 impulse)
    {
        ref var c = ref states[slot];
        c.Velocity += impulse * c.InvMass;
        c.Sleeping = false;
        if (impulse != Vector3.Zero) resting[slot] = 0;
    }

    public bool IsSleeping(int slot) => states[slot].Sleeping;

    public void SetSleeping(int slot, bool sleep)
    {
        ref var c = ref states[slot];
        c.Sleeping = sleep;
        resting[slot] = 0;
        // Waking comes with every force, impulse and move asked for.
        if (!sleep) Touched(slot);
        if (sleep) c.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Reads the touched characters' nodes, moves asked for and forces into their states; returns
    /// true when every character was read (anything may have moved).
    /// </summary>
    public bool SyncIn(float dt, int stepStamp)
    {
        float inv = 1f / dt;
        if (allTouched)
        {
            allTouched = false;
            kinematicStale = false;
            kinematicCount = 0;
            writingNodes = true;
            for (int i = 0; i < count; i++)
            {
                if (states[i].Kinematic) kinematic[kinematicCount++] = i;
                Sync(i, inv, stepStamp);
            }
            writingNodes = false;
            Array.Clear(touched, 0, count);
            touchedCount = 0;
            return true;
        }
        if (kinematicStale)
        {
            kinematicStale = false;
            kinematicCount = 0;
            for (int i = 0; i < count; i++)
                if (states[i].Kinematic) kinematic[kinematicCount++] = i;
        }
        for (int k = 0; k < kinematicCount; k++) Touched(kinematic[k]);
        writingNodes = true;
        int n = touchedCount;
        for (int q = 0; q < n; q++)
        {
            int i = touchedSlots[q];
            touched[i] = 0;
            Sync(i, inv, stepStamp);
        }
        writingNodes = false;
        touchedCount = 0;
        return false;
    }

    /// <summary>Reads character <paramref name="i"/>'s node, moves asked for and forces into its state.</summary>
    void Sync(int i, float inv, int stepStamp)
    {
        placeAt[i] = stepStamp;
        ref var c = ref states[i];
        var rb = bodies[i];
        var node = rb.Node;
        var pos = node.Position;
        if (rb.hasMoveRotation)
        {
            node.Rotation = rb.moveRotation;
            rb.hasMoveRotation = false;
        }
        c.Rotation = node.Rotation;
        bool moved = (pos - c.Written).LengthSquared() > 1e-8f;
        if (moved || rb.hasMoveTarget || rb.pendingForce != Vector3.Zero) resting[i] = 0;
        if (c.Kinematic)
        {
            var target = rb.hasMoveTarget ? rb.movePosition : pos;
            if ((target - c.Position).LengthSquared() > PhysicsWorld.TeleportDistance * PhysicsWorld.TeleportDistance) c.Position = target;
            c.Velocity = (target - c.Position) * inv;
            c.Position = target;
            c.HasWritten = !rb.hasMoveTarget;
            if (rb.hasMoveTarget) c.Written = new Vector3(float.NaN);
            rb.hasMoveTarget = false;
            rb.pendingForce = Vector3.Zero;
            return;
        }
        if (rb.hasMoveTarget)
        {
            c.Position = rb.movePosition;
            c.Written = new Vector3(float.NaN);
            rb.hasMoveTarget = false;
            c.Sleeping = false;
        }
        else if (moved)
        {
            c.Position = pos;
            c.Written = pos;
        }
        c.Force = rb.pendingForce;
        rb.pendingForce = Vector3.Zero;
        rb.pendingTorque = Vector3.Zero;
    }

    public void Integrate(float dt, Vector3 gravity)
    {
        var g = gravity * dt;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref states[i];
            c.Push = Vector3.Zero;
            if (c.Kinematic || c.Sleeping || resting[i] != 0) continue;
            var v = c.Velocity;
            if (c.Gravity) v += g;
            v += c.Force * (c.InvMass * dt);
            c.Force = Vector3.Zero;
            if (c.Drag > 0) v *= 1f / (1f + c.Drag * dt);
            c.Velocity = v;
            c.Position += v * dt;
        }
    }

    /// <summary>Writes the characters that moved to their nodes; those a step left where they began come to rest.</summary>
    public void WriteBack(int stepStamp)
    {
        writingNodes = true;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref states[i];
            if (c.Kinematic && c.HasWritten) { c.Written = c.Position; continue; }
            if (c.Position == c.Written) continue;
            // At rest, a step leaves a character a rounding error off where it stood; kept, that error
            // would move it, its node and every pair it is in a little each step for good. It stays
            // where it was instead, and starts the next step exactly as it started this one.
            if (c.HasWritten && (c.Position - c.Written).LengthSquared() < RestShift * RestShift && c.Velocity.LengthSquared() < RestSpeed * RestSpeed)
            {
                c.Position = c.Written;
                c.Velocity = Vector3.Zero;
                // A step that left it where it began would do so again: it rests until something
                // reaches it, and costs nothing meanwhile.
                if (c.ProppedStep != stepStamp && !c.Sleeping) resting[i] = 1;
                placeAt[i] = stepStamp + 1;
                continue;
            }
            bodies[i].Node.Position = c.Position;
            c.Written = c.Position;
            c.HasWritten = true;
        }
        writingNodes = false;
    }
}
