using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

internal enum PhysicsEventKind : byte { Enter, Stay, Exit, Strike }

internal struct PhysicsEvent
{
    public Collider A;
    public Collider B;
    public int SerialA;
    public int SerialB;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 RelativeVelocity;
    public PhysicsEventKind Kind;
    public byte ListenA;
    public byte ListenB;
}

/// <summary>
/// The calls a step owes the components: trigger enters, stays and exits in the order the trigger
/// test found them, then strikes. They are queued while the step runs and delivered once it has
/// written every pose, so that a component called back sees the world as the step left it.
/// </summary>
/// <remarks>
/// A call is dropped when either collider left the world, or was taken again by another (its
/// serial changed), since the call was queued, including by an earlier call of the same delivery.
/// </remarks>
internal sealed class PhysicsEvents
{
    PhysicsEvent[] events = new PhysicsEvent[64];
    int eventCount;
    PhysicsEvent[] strikes = new PhysicsEvent[32];
    int strikeCount;

    /// <summary>Sizes the trigger queue for <paramref name="colliders"/> colliders, so that it does not grow during play.</summary>
    public void Reserve(int colliders)
    {
        if (events.Length < colliders * 4) Array.Resize(ref events, colliders * 4);
    }

    /// <summary>The trigger test starts this step's trigger calls.</summary>
    public void BeginTriggers() => eventCount = 0;

    /// <summary>The contact pass starts this step's strikes.</summary>
    public void BeginStrikes() => strikeCount = 0;

    public void Add(PhysicsEventKind kind, Collider a, Collider b, byte listenA = Listeners.Trigger, byte listenB = Listeners.Trigger)
    {
        if (kind == PhysicsEventKind.Stay)
        {
            if (a.StayTag is { } onlyA && !b.Object.CompareTag(onlyA)) listenA &= unchecked((byte)~Listeners.Stay);
            if (b.StayTag is { } onlyB && !a.Object.CompareTag(onlyB)) listenB &= unchecked((byte)~Listeners.Stay);
            if (((listenA | listenB) & Listeners.Stay) == 0) return;
        }
        if (eventCount == events.Length) Array.Resize(ref events, eventCount * 2);
        ref var e = ref events[eventCount++];
        e.Kind = kind; e.A = a; e.B = b; e.SerialA = a.serial; e.SerialB = b.serial; e.ListenA = listenA; e.ListenB = listenB;
    }

    /// <summary>Queues a strike between <paramref name="a"/> and <paramref name="b"/>; the normal faces A, the velocity is B's relative to A.</summary>
    public void AddStrike(Collider a, Collider b, int serialA, int serialB, Vector3 point, Vector3 normalTowardA, Vector3 velocityOfBRelativeToA)
    {
        if (strikeCount == strikes.Length) Array.Resize(ref strikes, strikeCount * 2);
        strikes[strikeCount++] = new PhysicsEvent
        {
            Kind = PhysicsEventKind.Strike,
            A = a, B = b, SerialA = serialA, SerialB = serialB,
            Point = point, Normal = normalTowardA, RelativeVelocity = velocityOfBRelativeToA,
        };
    }

    public void Deliver()
    {
        for (int i = 0; i < eventCount; i++)
        {
            ref var e = ref events[i];
            DeliverTrigger(in e);
        }
        for (int i = 0; i < strikeCount; i++)
        {
            ref var e = ref strikes[i];
            if (!Valid(e.A, e.SerialA) || !Valid(e.B, e.SerialB)) continue;
            var toA = new Strike(e.B, e.B.AttachedRigidBody, e.RelativeVelocity, e.Point, e.Normal);
            SendStrike(e.A, in toA);
            if (!Valid(e.A, e.SerialA) || !Valid(e.B, e.SerialB)) continue;
            var toB = new Strike(e.A, e.A.AttachedRigidBody, -e.RelativeVelocity, e.Point, -e.Normal);
            SendStrike(e.B, in toB);
        }
        Array.Clear(events, 0, eventCount);
        Array.Clear(strikes, 0, strikeCount);
        eventCount = 0;
        strikeCount = 0;
    }

    static bool Valid(Collider c, int serial) => c.slot >= 0 && c.serial == serial;

    static void DeliverTrigger(in PhysicsEvent e)
    {
        if (!Valid(e.A, e.SerialA) || !Valid(e.B, e.SerialB)) return;
        byte need = e.Kind == PhysicsEventKind.Stay ? Listeners.Stay : Listeners.Trigger;
        if ((e.ListenA & need) != 0) SendTrigger(e.Kind, e.A, e.B);
        if ((e.ListenB & need) == 0 || !Valid(e.A, e.SerialA) || !Valid(e.B, e.SerialB)) return;
        SendTrigger(e.Kind, e.B, e.A);
    }

    static void SendTrigger(PhysicsEventKind kind, Collider self, Collider other)
    {
        var obj = self.Object;
        SendTriggerTo(obj, kind, other);
        var body = self.attachedBody;
        if (body is not null && body.Object != obj) SendTriggerTo(body.Object, kind, other);
    }

    static void SendTriggerTo(SceneObject obj, PhysicsEventKind kind, Collider other)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.hooks & (kind == PhysicsEventKind.Stay ? Hooks.TriggerStay : Hooks.Trigger)) == 0 || !c.IsLive) continue;
            switch (kind)
            {
                case PhysicsEventKind.Enter: c.RunTriggerEnter(other); break;
                case PhysicsEventKind.Stay: c.RunTriggerStay(other); break;
                default: c.RunTriggerExit(other); break;
            }
        }
    }

    static void SendStrike(Collider self, in Strike strike)
    {
        var obj = self.Object;
        SendStrikeTo(obj, in strike);
        var body = self.attachedBody;
        if (body is not null && body.Object != obj) SendStrikeTo(body.Object, in strike);
    }

    static void SendStrikeTo(SceneObject obj, in Strike strike)
    {
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.hooks & Hooks.Strike) != 0 && c.IsLive) c.RunStrike(in strike);
        }
    }
}
