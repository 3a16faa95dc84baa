using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Engine.Tests.Physics;

/// <summary>Counts the trigger and strike calls one object receives.</summary>
internal sealed class Recorder : Component
{
    public int Enters, Stays, Exits, Strikes;
    public readonly List<string> Log = new();
    public Action<Collider>? OnEnter;
    public Strike LastStrike;

    protected override void OnTriggerEnter(Collider other) { Enters++; Log.Add("enter " + other.Object.Name); OnEnter?.Invoke(other); }
    protected override void OnTriggerStay(Collider other) { Stays++; Log.Add("stay " + other.Object.Name); }
    protected override void OnTriggerExit(Collider other) { Exits++; Log.Add("exit " + other.Object.Name); }
    protected override void OnStrike(in Strike strike) { Strikes++; LastStrike = strike; Log.Add("strike " + strike.Other.Object.Name); }
}

/// <summary>Hears enters and exits only, so that the pairs it is on are not kept for stays.</summary>
internal sealed class EdgeRecorder : Component
{
    public int Enters, Exits;

    protected override void OnTriggerEnter(Collider other) => Enters++;

    protected override void OnTriggerExit(Collider other) => Exits++;
}

internal static class PhysicsFixture
{
    /// <summary>A 40 m × 40 m ground slab whose top is at y = 0.</summary>
    public static SceneObject Ground(Scene scene, string name = "Ground")
    {
        var g = scene.CreateObject(name);
        g.Node.Position = new Vector3(0, -1, 0);
        g.Add(new BoxCollider { Size = new Vector3(40, 2, 40) });
        return g;
    }

    /// <summary>An upright walker: a 1.8 m capsule on a character body, standing on y = 0.</summary>
    public static RigidBody Walker(Scene scene, string name, Vector3 at, float mass = 70)
    {
        var o = scene.CreateObject(name);
        o.Node.Position = at;
        var rb = o.Add(new RigidBody { Mass = mass, RotationLock = RotationLock.All });
        o.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        o.Add<Recorder>();
        return rb;
    }

    /// <summary>A static trigger sphere.</summary>
    public static SphereCollider Sensor(Scene scene, string name, Vector3 at, float radius = 1)
    {
        var o = scene.CreateObject(name);
        o.Node.Position = at;
        var c = o.Add(new SphereCollider { Radius = radius, IsTrigger = true });
        o.Add<Recorder>();
        return c;
    }

    public static Recorder Rec(this SceneObject o) => o.GetComponent<Recorder>()!;
}
