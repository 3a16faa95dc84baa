using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Content.Effects;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Combat;
using Megaphone.Game.Crowd;
using Megaphone.Game.Player;
using Megaphone.Game.Police;

namespace Megaphone.Content.City;

/// <summary>
/// What the guns and launchers of the city fire: a bullet pool for the player and the crowd, one
/// for the police, the impacts bullets leave, the smoke grenades, and a muzzle flash on every
/// shooter. Everything is made here, before play, so that a shot or a throw creates nothing.
/// </summary>
public sealed class CityProjectiles
{
    /// <summary>Bullets of the player and of armed people; they hurt officers.</summary>
    public required BulletManager PeopleBullets { get; init; }

    /// <summary>Bullets of armed officers; they hurt the crowd and the player.</summary>
    public required BulletManager PoliceBullets { get; init; }

    /// <summary>Dust and chips where bullets strike.</summary>
    public required BulletHitParticleManager Impacts { get; init; }

    /// <summary>The grenadiers' smoke grenades.</summary>
    public required GrenadeSmokeManager Grenades { get; init; }

    /// <summary>A bullet's tracer: a thin bright streak trailing behind its tip.</summary>
    static readonly Material Tracer = new("Tracer", Color.FromHex(0xFFF4C0), Color.FromHex(0xFFD060));

    /// <summary>How near a shotgun officer comes to fire (m): inside the reach of the crowd's officer sensors.</summary>
    public const float ShotgunReach = 4.5f;

    static readonly Material Canister = new("Smoke grenade", Color.FromHex(0x5C6B2E));

    /// <summary>
    /// Builds the pools, sized for the largest fights (200 people before one door, every armed
    /// officer firing about once a second), and arms <paramref name="player"/>, every person and
    /// person template, and the armed ones among <paramref name="officers"/>.
    /// </summary>
    public static CityProjectiles Build(Scene scene, PlayerController player, IEnumerable<PeopleController> people,
        List<PoliceController> officers, int peopleBullets = 48, int policeBullets = 24, int impacts = 32, int grenades = 8)
    {
        var root = scene.CreateObject("Projectiles");
        var impactPool = scene.CreateObject("Bullet Impacts", root).Add<BulletHitParticleManager>();
        impactPool.hitParticles.AddRange(EffectStock.Make(impactPool.Node, impacts, i => ParticleEffects.BulletImpact(scene, $"Bullet Impact {i + 1}")));
        var ours = Bullets<BulletControllerPeople>(scene, root, "People Bullets", CityLayers.PeopleBullets, peopleBullets, impactPool, null);
        var theirs = Bullets<BulletControllerPolice>(scene, root, "Police Bullets", CityLayers.PoliceBullets, policeBullets, impactPool, player);
        var launcher = GrenadeLauncher(scene, root, grenades);

        Arm(scene, player);
        player.bulletManager = ours;
        foreach (var person in people)
        {
            Arm(scene, person);
            person.bulletManager = ours;
        }
        var built = new CityProjectiles { PeopleBullets = ours, PoliceBullets = theirs, Impacts = impactPool, Grenades = launcher };
        foreach (var officer in officers) built.Arm(officer);
        return built;
    }

    /// <summary>Gives <paramref name="officer"/> its muzzle, bullets or grenades if its animations shoot or lob; others are left as they are.</summary>
    public void Arm(PoliceController officer)
    {
        ArgumentNullException.ThrowIfNull(officer);
        var scene = officer.Scene;
        var controller = officer.animator!.Controller;
        if (controller == HumanoidControllers.Officer(OfficerWeapon.Shotgun))
        {
            // Shots leave from the end of the barrel, which points down the hand.
            var muzzle = scene.CreateObject("Muzzle", officer.stoneTaker!);
            muzzle.Node.LocalPosition = new Vector3(0, -0.58f, 0);
            muzzle.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            officer.gunOutput = muzzle.Node;
            officer.bulletManager = PoliceBullets;
            // A shot kills a person: a gunman must stand where the crowd's officer sensors
            // (5 m) see it, or it picks off a crowd that never turns on it.
            officer.fightDistance = ShotgunReach;
        }
        else if (controller == HumanoidControllers.Officer(OfficerWeapon.Grenade)) officer.grenadeSmokeManager = Grenades;
        else return;
        officer.shootParticle = Flash(scene, officer.gunOutput!);
    }

    /// <summary>A muzzle at the hand and a flash on it, for a shooter whose gun is picked up in play.</summary>
    static void Arm(Scene scene, PlayerController player) =>
        player.shootParticle = Flash(scene, player.gunOutput ??= Muzzle(scene, player.itemPlace!));

    static void Arm(Scene scene, PeopleController person) =>
        person.shootParticle = Flash(scene, person.gunOutput ??= Muzzle(scene, person.itemPlace!));

    static Node Muzzle(Scene scene, Node hand)
    {
        var muzzle = scene.CreateObject("Gun Output", hand);
        muzzle.Node.LocalPosition = new Vector3(0, -0.3f, 0);
        return muzzle.Node;
    }

    /// <summary>A flash that waits on the muzzle and bursts each time it is played.</summary>
    static ParticleSystem Flash(Scene scene, Node muzzle)
    {
        var flash = ParticleEffects.ShotFlash(scene, "Shot Flash");
        flash.Node.SetParent(muzzle, keepWorldPose: false);
        var p = flash.GetComponent<ParticleSystem>()!;
        p.PlayOnActivate = false;
        p.DeactivateOnFinish = false;
        return p;
    }

    static BulletManager Bullets<T>(Scene scene, SceneObject root, string name, int layer, int count, BulletHitParticleManager impacts, PlayerController? player)
        where T : BulletController, new()
    {
        var pool = scene.CreateObject(name, root).Add<BulletManager>();
        for (int i = 0; i < count; i++)
        {
            var b = scene.CreateObject($"Bullet {i + 1}", pool.Object);
            b.Layer = layer;
            // An upright body that gravity leaves alone: it flies where it is sent and costs the
            // general solver nothing. Its trigger trails the tip by a whole step, so no victim
            // standing between two steps is skipped.
            var body = b.Add(new RigidBody { Mass = 0.05f, UseGravity = false, RotationLock = RotationLock.All });
            b.Add(new BoxCollider { Size = new Vector3(0.12f, 0.12f, 1.05f), Center = new Vector3(0, 0, -0.5f), IsTrigger = true, Transient = true });
            var streak = scene.CreateObject("Tracer", b);
            streak.Node.LocalPosition = new Vector3(0, 0, -0.5f);
            streak.Node.LocalScale = new Vector3(0.1f, 0.1f, 1.1f);
            MeshRenderer.On(streak, Mesh.Box, Tracer);
            var bullet = b.Add(new T { bulletRb = body, bulletHitParticleManager = impacts });
            if (bullet is BulletControllerPolice police) police.playerController = player;
            b.SetActive(false);
            pool.bullets.Add(b);
        }
        return pool;
    }

    static GrenadeSmokeManager GrenadeLauncher(Scene scene, SceneObject root, int count)
    {
        // Lobbed at 58° from the hand, a grenade of 0.4 kg at this power lands about 7.5 m out: at
        // the feet of whoever the grenadier holds at its reach of 8 m.
        var launcher = scene.CreateObject("Smoke Grenades", root).Add(new GrenadeSmokeManager { power = 1.85f });
        for (int i = 0; i < count; i++)
        {
            var g = scene.CreateObject($"Smoke Grenade {i + 1}", launcher.Object);
            g.Layer = CityLayers.Grenades;
            // Scaled up twice so that it takes about two seconds to shrink away: long enough for the
            // last puffs of smoke to fade before it goes.
            g.Node.LocalScale = new Vector3(2f);
            var body = g.Add(new RigidBody { Mass = 0.4f, RotationLock = RotationLock.All });
            g.Add(new SphereCollider { Radius = 0.04f, Bounciness = 0.25f, Friction = 0.9f, Transient = true });
            var look = scene.CreateObject("Canister", g);
            look.Node.LocalScale = new Vector3(0.045f, 0.06f, 0.045f);
            MeshRenderer.On(look, CharacterMeshes.Puck, Canister);
            var smoke = ParticleEffects.SmokeCloud(scene, "Smoke");
            smoke.Node.SetParent(g.Node, keepWorldPose: false);
            var particle = smoke.GetComponent<ParticleSystem>()!;
            particle.PlayOnActivate = false;
            // Short-lived puffs, so that the cloud has faded by the time the grenade is gone.
            particle.Lifetime = new FloatRange(1.2f, 1.8f);
            particle.Rate = 50;
            // Thick and pale, so it reads as smoke against grass and asphalt from the camera's height.
            particle.StartSize = new FloatRange(0.9f, 1.4f);
            particle.EndSize = 3.6f;
            particle.StartColorA = new Color(0.93f, 0.93f, 0.95f, 0.9f);
            particle.StartColorB = new Color(0.74f, 0.76f, 0.8f, 0.85f);
            g.Add(new SmokeGrenade { smokeParticle = particle });
            g.SetActive(false);
            launcher.smokes.Add(g);
            launcher.smokesRbs.Add(body);
        }
        return launcher;
    }
}
