using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Physics;
using Megaphone.Game.Combat;

namespace Megaphone.Game.Tests.Support;

/// <summary>Bullet, impact and grenade pools for a scene under test, made the way content makes them.</summary>
public static class Projectiles
{
    /// <summary>The layer bullets fly on: it meets everything but sensors, bullets and <see cref="ShooterLayer"/>.</summary>
    public const int BulletLayer = 20;

    /// <summary>A layer for shooters whose own bullets must not stop in them.</summary>
    public const int ShooterLayer = 21;

    /// <summary>Sets the layers of <see cref="BulletLayer"/> against the sensors of <see cref="FightFixture"/>.</summary>
    public static void Layers(Scene s)
    {
        s.Physics.SetLayerCollision(BulletLayer, FightFixture.SensorLayer, false);
        s.Physics.SetLayerCollision(BulletLayer, BulletLayer, false);
        s.Physics.SetLayerCollision(BulletLayer, ShooterLayer, false);
    }

    /// <summary><paramref name="count"/> impact stand-ins, inactive until a bullet strikes.</summary>
    public static BulletHitParticleManager Impacts(Scene s, int count = 4)
    {
        var root = s.CreateObject("Impacts");
        var pool = root.Add<BulletHitParticleManager>();
        for (int i = 0; i < count; i++)
        {
            var fx = s.CreateObject($"Impact {i}", root);
            fx.SetActive(false);
            pool.hitParticles.Add(fx);
        }
        return pool;
    }

    /// <summary>
    /// A pool of <paramref name="count"/> bullets of kind <typeparamref name="T"/>: an upright body without
    /// gravity and a trigger trailing 1 m behind the tip, so a 1 m step skips nothing.
    /// </summary>
    public static BulletManager Bullets<T>(Scene s, BulletHitParticleManager impacts, int count = 10, Action<T>? setup = null, bool transient = false)
        where T : BulletController, new()
    {
        var root = s.CreateObject($"{typeof(T).Name} pool");
        var pool = root.Add<BulletManager>();
        for (int i = 0; i < count; i++)
        {
            var b = s.CreateObject($"Bullet {i}", root);
            b.Layer = BulletLayer;
            var body = b.Add(new RigidBody { UseGravity = false, RotationLock = RotationLock.All });
            b.Add(new BoxCollider { Size = new Vector3(0.1f, 0.1f, 1f), Center = new Vector3(0, 0, -0.45f), IsTrigger = true, Transient = transient });
            var bullet = b.Add(new T { bulletRb = body, bulletHitParticleManager = impacts });
            setup?.Invoke(bullet);
            b.SetActive(false);
            pool.bullets.Add(b);
        }
        return pool;
    }

    /// <summary>A launcher of <paramref name="count"/> grenades with <paramref name="power"/>, each smoking through a particle system.</summary>
    public static GrenadeSmokeManager Grenades(Scene s, int count = 3, float power = 4f)
    {
        var root = s.CreateObject("Grenades");
        var pool = root.Add(new GrenadeSmokeManager { power = power });
        for (int i = 0; i < count; i++)
        {
            var g = s.CreateObject($"Grenade {i}", root);
            g.Layer = ShooterLayer;
            var body = g.Add(new RigidBody { Mass = 0.4f, IsKinematic = true, RotationLock = RotationLock.All });
            g.Add(new SphereCollider { Radius = 0.08f });
            var smoke = s.CreateObject("Smoke", g);
            var particle = smoke.Add(new ParticleSystem { PlayOnActivate = false, Looping = true, Rate = 20, Lifetime = 1f });
            g.Add(new SmokeGrenade { smokeParticle = particle });
            g.SetActive(false);
            pool.smokes.Add(g);
            pool.smokesRbs.Add(body);
        }
        return pool;
    }
}
