using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Content.Effects;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Frame;

namespace Megaphone.Content.Scenes;

/// <summary>
/// A stage for the figures: every role playing its clips in rows under the game's high camera,
/// each attack landing its events as sparks, shots, smoke and emoji. The crowd variant fills the
/// view with hundreds of animated figures and thousands of particles to measure the window.
/// </summary>
public static class CharactersScene
{
    /// <summary>Fills <paramref name="scene"/> with one row per role.</summary>
    public static void Build(Scene scene)
    {
        var random = scene.Random;
        Stage(scene, 40);
        var pool = scene.CreateObject("Effects").Add<EffectPool>();

        // Front row: the player and the Quorvel group.
        var player = Figure(scene, pool, "Player", new Vector3(-1.5f, 0, -3.5f), 180, Outfits.Player, HumanoidControllers.Player, out var playerBody);
        HumanoidBuilder.Hold(playerBody, HumanoidBuilder.Megaphone(scene));
        player.Add(new ShowcaseDirector { Script = ShowcaseDirector.Acts.Player });

        var quorvel = Figure(scene, pool, "Quorvel", new Vector3(3.2f, 0, -3.2f), 200, Outfits.Quorvel, HumanoidControllers.QuorvelGroup, out _);
        quorvel.Add(new ShowcaseDirector { Script = ShowcaseDirector.Acts.Quorvel });
        Figure(scene, pool, "Companion A", new Vector3(2.1f, 0, -2.6f), 190, Outfits.CompanionA, HumanoidControllers.QuorvelGroup, out _)
            .Add(new ShowcaseDirector { Script = ShowcaseDirector.Acts.Quorvel, Offset = 0.15f });
        Figure(scene, pool, "Companion B", new Vector3(4.4f, 0, -2.6f), 210, Outfits.CompanionB, HumanoidControllers.QuorvelGroup, out _)
            .Add(new ShowcaseDirector { Script = ShowcaseDirector.Acts.Quorvel, Offset = 0.3f });

        // Bystanders walking in a loop.
        for (int i = 0; i < 8; i++)
        {
            var look = Outfits.Bystander(random);
            var o = Figure(scene, pool, $"Bystander {i}", default, 0, look, HumanoidControllers.Person(), out _);
            o.Add(new ShowcaseDirector { Script = ShowcaseDirector.Acts.Bystander, Orbit = new Vector3(-4.5f, 0, 1.5f), OrbitRadius = 2.2f, Offset = i / 8f });
        }

        // The crowd: convinced people cheering and attacking in each of their ways.
        var attacks = new[] { PersonAttack.Blow, PersonAttack.Stone, PersonAttack.Bottle, PersonAttack.Shoe, PersonAttack.Blow, PersonAttack.Stone };
        for (int i = 0; i < attacks.Length; i++)
        {
            var look = Outfits.Convinced(Outfits.Bystander(random));
            var o = Figure(scene, pool, $"Convinced {i}", new Vector3(0.2f + i * 1.1f, 0, 1.2f + (i % 2) * 0.6f), 0, look, HumanoidControllers.Person(attacks[i], convinced: true), out var body);
            if (i == 4) HumanoidBuilder.Hold(body, HumanoidBuilder.Pipe(scene));
            o.Add(new ShowcaseDirector { Script = ShowcaseDirector.Acts.Convinced, Offset = i * 0.37f });
        }

        // The police line facing the crowd.
        var weapons = new[] { OfficerWeapon.Baton, OfficerWeapon.Shotgun, OfficerWeapon.Grenade, OfficerWeapon.Baton, OfficerWeapon.Shotgun };
        for (int i = 0; i < weapons.Length; i++)
        {
            var o = Figure(scene, pool, $"Officer {i} ({weapons[i]})", new Vector3(0.6f + i * 1.25f, 0, 4.6f), 180, Outfits.Officer(weapons[i], random), HumanoidControllers.Officer(weapons[i]), out var body);
            HumanoidBuilder.Hold(body, HumanoidBuilder.Weapon(scene, weapons[i]));
            o.Add(new ShowcaseDirector { Script = ShowcaseDirector.Acts.Officer, Offset = i * 0.53f });
        }

        TestWalker(scene, pool, random);
        Camera(scene, new Vector3(0.6f, 10f, -7.6f), 52);
    }

    /// <summary>A bystander running back and forth between the crowd and the police line, steered by its navigation agent alone.</summary>
    static void TestWalker(Scene scene, EffectPool pool, GameRandom random)
    {
        var path = scene.CreateObject("Test Walk");
        var from = scene.CreateObject("Point 0", path);
        from.Node.Position = new Vector3(-1.5f, 0, 3.1f);
        var to = scene.CreateObject("Point 1", path);
        to.Node.Position = new Vector3(7.5f, 0, 3.1f);
        var walker = Figure(scene, pool, "Test Walker", from.Node.Position, 90, Outfits.Bystander(random), HumanoidControllers.Person(), out _);
        walker.Add(new NavAgent { Speed = 3.5f, Acceleration = 10f, Radius = 0.4f });
        walker.Add(new RunTest { points = { from.Node, to.Node } });
    }

    /// <summary>Hundreds of figures and thousands of particles in view: the window's load test.</summary>
    public static void BuildCrowd(Scene scene)
    {
        var random = scene.Random;
        EffectPool? pool = null;
        Stage(scene, 120);
        const int columns = 25, rows = 20;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int i = r * columns + c;
                var at = new Vector3((c - columns / 2) * 1.5f, 0, r * 1.5f - 6);
                bool police = r >= rows - 4;
                var look = police ? Outfits.Officer(OfficerWeapon.Baton, random) : i % 3 == 0 ? Outfits.Convinced(Outfits.Bystander(random)) : Outfits.Bystander(random);
                var controller = police ? HumanoidControllers.Officer() : HumanoidControllers.Person(i % 3 == 0 ? PersonAttack.Stone : PersonAttack.Blow, i % 3 == 0);
                var o = Figure(scene, pool, $"Figure {i}", at, police ? 180 : 0, look, controller, out _);
                o.Add(new ShowcaseDirector { Script = police ? ShowcaseDirector.Acts.Officer : ShowcaseDirector.Acts.Convinced, Offset = random.Value() * 4, Quiet = true });
            }
        // Ten fountains of 500 particles each.
        for (int i = 0; i < 10; i++)
        {
            var fx = ParticleEffects.WaterSpray(scene, $"Fountain {i}");
            fx.Node.LocalPosition = new Vector3((i - 4.5f) * 3.6f, 0.5f, 8);
            fx.Node.LocalRotation = MathX.FromEulerDegrees(-60, 0, 0);
            var ps = fx.GetComponent<ParticleSystem>()!;
            ps.MaxParticles = 500;
            // Emitting faster than the pool drains keeps every pool full: 5 000 particles in all.
            ps.Rate = 600 / ps.Lifetime.Min;
        }
        Camera(scene, new Vector3(0, 30, -24), 48);
        // Uncapped, so the log shows the headroom above 60 frames a second.
        scene.Time.TargetFrameRate = 0;
        scene.CreateObject("Frame rate meter").Add<FrameRateMeter>();
    }

    static void Stage(Scene scene, float size)
    {
        var ground = scene.CreateObject("Ground");
        ground.Tag = "Ground";
        ground.Node.LocalScale = new Vector3(size, 1, size);
        MeshRenderer.On(ground, Mesh.Plane, new Material("Paving", Color.FromHex(0xB9B4A8)));
    }

    static void Camera(Scene scene, Vector3 at, float pitch)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Node.SetPositionAndRotation(at, MathX.FromEulerDegrees(pitch, 0, 0));
        cam.Add<Camera>();
    }

    static SceneObject Figure(Scene scene, EffectPool? pool, string name, Vector3 at, float headingDegrees, Outfit outfit, AnimatorController controller, out HumanoidBody body)
    {
        var root = scene.CreateObject(name);
        root.Node.SetPositionAndRotation(at, MathX.FromEulerDegrees(0, headingDegrees, 0));
        body = HumanoidBuilder.Build(root, outfit, controller);
        root.Add(new ShowcaseEvents { Pool = pool });
        return root;
    }
}
