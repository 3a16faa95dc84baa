using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Content.Effects;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Combat;
using Megaphone.Game.Crowd;
using Megaphone.Game.Effects;

namespace Megaphone.Content.City;

/// <summary>
/// What the crowd throws: which bystanders fight with stones or fire bottles once convinced, and
/// the stones, bottles and shoes they keep in the hand. Throwers stand back and throw from a few
/// metres, so a fight at a door shows stones and flames flying over the fists.
/// </summary>
public static class CityThrows
{
    /// <summary>Stones per stone thrower: a stone is gone about 2.5 s after it leaves the hand, and the hand takes one every 1.5 s (see <see cref="HumanoidControllers.ThrowPace"/>).</summary>
    public const int Stones = 3;

    /// <summary>Bottles per bottle thrower: a bottle is back in the hand 4.5 s after it left, long after its flames died down.</summary>
    public const int Bottles = 3;

    /// <summary>How far from its officer a thrower stops and throws (m): about where its sensor first notices one.</summary>
    public const float ThrowReach = 6f;

    /// <summary>Radius of a burst bottle's burn volume (m).</summary>
    public const float BurnRadius = 2f;

    const float StoneMass = 0.3f, BottleMass = 0.5f;

    /// <summary>How the bystander built from template <paramref name="template"/> (0 to 3) fights: the second throws stones, the fourth fire bottles.</summary>
    public static PersonAttack AttackOf(int template) => template switch
    {
        1 => PersonAttack.Stone,
        3 => PersonAttack.Bottle,
        _ => PersonAttack.Blow,
    };

    /// <summary>
    /// Puts what <paramref name="attack"/> throws into <paramref name="hand"/> of
    /// <paramref name="person"/>, and sets its reach and throwing strength; fists need nothing.
    /// </summary>
    public static void Arm(Scene scene, PeopleController person, Node hand, PersonAttack attack)
    {
        switch (attack)
        {
            case PersonAttack.Stone:
                for (int i = 0; i < Stones; i++) person.stones.Add(Stone(scene, hand, $"Stone {i + 1}"));
                // About 15 m/s: from 6 m the stone still meets the officer above the knees.
                person.stonePower = StoneMass * 15f;
                person.fightDistance = ThrowReach;
                break;
            case PersonAttack.Bottle:
                for (int i = 0; i < Bottles; i++) person.coctails.Add(Bottle(scene, hand, $"Fire Bottle {i + 1}"));
                // 7 m/s ahead and a third of that up: a lob that comes down about 6 m away.
                person.coctailPower = BottleMass * 7f;
                person.coctailUpPower = 0.35f;
                person.fightDistance = ThrowReach;
                break;
            case PersonAttack.Shoe:
                person.shoes.Add(Shoe(scene, hand));
                person.shoePower = 0.4f * 12f;
                break;
        }
    }

    /// <summary>
    /// A small fight staged for looking at throws: four guards at the second building's door, and
    /// eight of the crowd before them, stone and bottle throwers, the player and camera close by.
    /// </summary>
    public static void BuildStage(Scene scene)
    {
        var city = CityGame.BuildGame(scene, bystanders: 0);
        var plan = CityLayout.Buildings[1];
        var side = Vector3.Cross(Vector3.UnitY, plan.Front);
        var root = scene.CreateObject("Throwers");
        for (int i = 0; i < 8; i++)
        {
            var at = plan.Door + plan.Front * (11f + (i % 2) * 1.2f) + side * ((i / 2 - 1.5f) * 1.8f);
            CityCrowds.Convert(scene.Instantiate(city.Templates[i % 2 == 0 ? 1 : 3], at, MathX.LookRotation(-plan.Front, Vector3.UnitY), root.Node));
        }
        CityCrowds.Watch(scene, city, plan.Door + plan.Front * 14f);
    }

    /// <summary>Gives the stones and shoe of <paramref name="person"/> the spark pool.</summary>
    public static void Serve(PeopleController person, HitPaticleManager sparks)
    {
        foreach (var stone in person.stones) stone.GetComponent<StoneController>()!.hitPaticleManager = sparks;
        foreach (var shoe in person.shoes) shoe.GetComponent<ShoeController>()!.hitPaticleManager = sparks;
    }

    static SceneObject Stone(Scene scene, Node hand, string name)
    {
        var o = scene.CreateObject(name, hand);
        o.Layer = CityLayers.Thrown;
        // A stone need not tumble: a body that does not turn is the engine's own, cheap, and taken
        // again without waste, where a tumbling one gets a fresh solver twin at every activation.
        // Its colliders are transient: a stone that comes, goes and flies costs the crowd nothing.
        var body = o.Add(new RigidBody { Mass = StoneMass, IsKinematic = true, Drag = 0, RotationLock = RotationLock.All });
        o.Add(new SphereCollider { Radius = 0.12f, Friction = 1f, Transient = true });
        HitVolume(scene, o, 0.16f);
        var look = scene.CreateObject("Look", o);
        // Larger than a real stone, so that it reads from the follow camera.
        look.Node.LocalScale = new Vector3(0.3f, 0.24f, 0.27f);
        MeshRenderer.On(look, Lump, new Material("Stone", Color.FromHex(0x9A9EA3)));
        o.Add(new StoneController { rb = body, firstParent = hand });
        o.SetActive(false);
        return o;
    }

    static SceneObject Bottle(Scene scene, Node hand, string name)
    {
        var o = scene.CreateObject(name, hand);
        o.Layer = CityLayers.Thrown;
        // Upright like the stones: a bottle in flight keeps the tilt it left the hand with.
        var body = o.Add(new RigidBody { Mass = BottleMass, IsKinematic = true, Drag = 0, RotationLock = RotationLock.All });
        o.Add(new CapsuleCollider { Radius = 0.06f, Height = 0.3f, Center = new Vector3(0, 0.1f, 0), Transient = true });
        o.Add(new SphereCollider { Radius = 0.14f, IsTrigger = true, Center = new Vector3(0, 0.1f, 0), Transient = true });
        var glass = scene.CreateObject("Glass", o);
        glass.Node.LocalPosition = new Vector3(0, 0.08f, 0);
        glass.Node.LocalScale = new Vector3(0.11f, 0.2f, 0.11f);
        var renderer = MeshRenderer.On(glass, CharacterMeshes.Puck, new Material("Bottle Glass", Color.FromHex(0x2F8F4E)));
        var fire = scene.CreateObject("Flame", o);
        fire.Node.LocalPosition = new Vector3(0, 0.3f, 0);
        fire.Node.LocalScale = new Vector3(0.12f, 0.2f, 0.12f);
        MeshRenderer.On(fire, Mesh.Sphere, new Material("Bottle Flame", Color.FromHex(0xFFC233), Color.FromHex(0xFF7A00)));

        var blast = ParticleEffects.BottleBlast(scene, "Explosion");
        blast.Node.SetParent(o.Node, keepWorldPose: false);
        blast.SetActive(false);
        var flames = ParticleEffects.FlamePool(scene, "Fire Burst");
        flames.Node.SetParent(o.Node, keepWorldPose: false);
        flames.SetActive(false);
        var burn = scene.CreateObject("Burn Volume", o);
        burn.Layer = CityLayers.ThrownSensor;
        burn.Add(new SphereCollider { Radius = BurnRadius, IsTrigger = true, Center = new Vector3(0, 0.8f, 0), Transient = true });
        burn.Add<CoctailDamager>();
        burn.SetActive(false);

        o.Add(new CoctailController
        {
            _renderer = renderer, rb = body, explosionParticle = blast, fireExplosion = flames, firstParent = hand, coctailDamager = burn, fire = fire,
        });
        o.SetActive(false);
        return o;
    }

    static SceneObject Shoe(Scene scene, Node hand)
    {
        var o = scene.CreateObject("Thrown Shoe", hand);
        o.Layer = CityLayers.Thrown;
        o.Add(new RigidBody { Mass = 0.4f, IsKinematic = true, Drag = 0, RotationLock = RotationLock.All });
        // Upright like the stones, so it collides as a sphere: a shoe in flight need not tumble.
        o.Add(new SphereCollider { Radius = 0.09f, Friction = 1f, Transient = true });
        HitVolume(scene, o, 0.18f);
        var look = scene.CreateObject("Look", o);
        look.Node.LocalScale = new Vector3(0.1f, 0.08f, 0.24f);
        MeshRenderer.On(look, Mesh.Box, new Material("Thrown Shoe", Color.FromHex(0x5B3A29)));
        o.Add<ShoeController>();
        o.SetActive(false);
        return o;
    }

    /// <summary>The sphere that meets officers: on its own layer, so that it sees them and nothing else.</summary>
    static void HitVolume(Scene scene, SceneObject thrown, float radius)
    {
        var volume = scene.CreateObject("Hit Volume", thrown);
        volume.Layer = CityLayers.ThrownSensor;
        volume.Add(new SphereCollider { Radius = radius, IsTrigger = true, Transient = true });
    }

    // A faceted lump reads as a stone; shared by every stone.
    static readonly Mesh Lump = Primitives.Sphere(5, 3);
}
