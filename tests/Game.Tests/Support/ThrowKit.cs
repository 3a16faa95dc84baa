using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Combat;
using Megaphone.Game.Effects;

namespace Megaphone.Game.Tests.Support;

/// <summary>Thrown things built into a loaded fight fixture the way the city builds them, at test sizes.</summary>
public static class ThrowKit
{
    /// <summary>A layer for thrown bodies that meets nothing but the floor, so they fly through characters.</summary>
    public const int Thrown = 20;

    /// <summary>The floor's layer.</summary>
    public const int FloorLayer = 21;

    /// <summary>A floor tagged <paramref name="tag"/> whose top is at <paramref name="top"/>; thrown bodies meet it and nothing else.</summary>
    public static SceneObject Floor(Scene s, string tag = "Ground", float top = 0f)
    {
        s.Physics.SetLayerCollision(Thrown, 0, false);
        var floor = s.CreateObject($"Floor ({tag})");
        floor.Tag = tag;
        floor.Layer = FloorLayer;
        floor.Node.Position = new Vector3(0, top - 0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(200, 1, 200) });
        return floor;
    }

    /// <summary>
    /// An inactive stone held by <paramref name="hand"/>: a body that does not turn (so the
    /// engine's own bodies carry it, as in the city), a solid sphere when <paramref name="solid"/>,
    /// and a trigger sphere on a child that meets officers.
    /// </summary>
    public static StoneController Stone(Scene s, Node hand, HitPaticleManager? sparks, bool solid = true, string name = "Stone", bool transient = true)
    {
        var o = s.CreateObject(name, hand);
        o.Layer = Thrown;
        var body = o.Add(new RigidBody { IsKinematic = true, Mass = 0.4f, RotationLock = RotationLock.All });
        if (solid) o.Add(new SphereCollider { Radius = 0.1f, Transient = transient });
        s.CreateObject("Hit Volume", o).Add(new SphereCollider { Radius = 0.15f, IsTrigger = true, Transient = transient });
        var stone = o.Add(new StoneController { rb = body, firstParent = hand, hitPaticleManager = sparks });
        o.SetActive(false);
        return stone;
    }

    /// <summary>An inactive fire bottle held by <paramref name="hand"/>, with its flame, two bursts and a burn volume of <paramref name="burnRadius"/>.</summary>
    public static CoctailController Bottle(Scene s, Node hand, float burnRadius = 2.5f, string name = "Bottle", bool transient = true)
    {
        var o = s.CreateObject(name, hand);
        o.Layer = Thrown;
        var body = o.Add(new RigidBody { IsKinematic = true, Mass = 0.6f });
        o.Add(new CapsuleCollider { Radius = 0.06f, Height = 0.3f, Transient = transient });
        o.Add(new SphereCollider { Radius = 0.15f, IsTrigger = true, Transient = transient });
        var look = s.CreateObject("Glass", o);
        var renderer = MeshRenderer.On(look, Mesh.Capsule, new Material("Glass", Color.FromHex(0x3A7A3A)));
        var fire = s.CreateObject("Flame", o);
        var explosion = s.CreateObject("Explosion", o);
        explosion.SetActive(false);
        var burst = s.CreateObject("Fire Burst", o);
        burst.SetActive(false);
        var burn = s.CreateObject("Burn Volume", o);
        burn.Add(new SphereCollider { Radius = burnRadius, IsTrigger = true, Transient = transient });
        burn.Add<CoctailDamager>();
        burn.SetActive(false);
        var bottle = o.Add(new CoctailController
        {
            _renderer = renderer, rb = body, explosionParticle = explosion, fireExplosion = burst, firstParent = hand, coctailDamager = burn, fire = fire,
        });
        o.SetActive(false);
        return bottle;
    }

    /// <summary>Lets <paramref name="thing"/> go at <paramref name="at"/>, free under gravity, moving at <paramref name="velocity"/>.</summary>
    public static void Drop(Component thing, Vector3 at, Vector3 velocity = default, bool gravity = true)
    {
        var node = thing.Node;
        node.SetParent(null, keepWorldPose: true);
        node.Position = at;
        var body = thing.GetComponent<RigidBody>()!;
        body.UseGravity = gravity;
        body.IsKinematic = false;
        body.Velocity = velocity;
    }
}
