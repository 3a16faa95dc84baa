using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Content.Effects;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Rendering;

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
            HumanoidBuilder.Hold(body, weapons[i] switch
            {
                OfficerWeapon.Shotgun => HumanoidBuilder.Shotgun(scene),
                OfficerWeapon.Grenade => HumanoidBuilder.Grenade(scene),
                _ => HumanoidBuilder.Baton(scene),
            });
            o.Add(new ShowcaseDirector { Script = ShowcaseDirector.Acts.Officer, Offset = i * 0.53f });
        }

        Camera(scene, new Vector3(0.6f, 10f, -7.6f), 52);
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

/// <summary>Logs the window's frame rate, the animated figures and the live particles every two seconds of real time.</summary>
public sealed class FrameRateMeter : Component
{
    long since;
    int frames;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (since == 0) { since = now; return; }
        frames++;
        double seconds = (now - since) / (double)System.Diagnostics.Stopwatch.Frequency;
        if (seconds < 2) return;
        var stages = Scene.StageMilliseconds;
        double simulation = 0;
        foreach (double ms in stages) simulation += ms;
        Scene.Platform.Log(FormattableString.Invariant(
            $"fps {frames / seconds:0.0} animators {Scene.Animation.Count} particles {Scene.Particles.ParticleCount} simulation {simulation:0.00} ms (animation {stages[(int)FrameStage.Animation]:0.00}, particles {stages[(int)FrameStage.Particles]:0.00})"));
        since = now;
        frames = 0;
    }
}

/// <summary>Answers every animation event a figure's clips call by showing the matching effect at the hand.</summary>
public sealed class ShowcaseEvents : Component
{
    /// <summary>Where effects come from; none shows nothing.</summary>
    public EffectPool? Pool;

    Rig? rig;
    bool quiet;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        rig = GetComponent<Rig>();
        quiet = GetComponent<ShowcaseDirector>()?.Quiet ?? false;
    }

    Vector3 Hand => rig?.HandSocket?.Position ?? Node.Position + Vector3.UnitY;

    void Burst(Func<Scene, string, SceneObject> effect, Vector3 at)
    {
        if (quiet || Pool is null) return;
        Pool.Play(effect, at);
    }

    /// <summary>A blow lands.</summary>
    public void HitPolice() => Burst(ParticleEffects.HitSpark, Hand + Node.Forward * 0.2f);
    /// <summary>A running blow lands.</summary>
    public void HitPoliceRunning() => HitPolice();
    /// <summary>An officer's blow lands.</summary>
    public void HitPeople() => HitPolice();
    /// <summary>An officer's blow on the player lands (shown once, by <see cref="HitPeople"/>).</summary>
    public void HitPlayer() { }
    /// <summary>The hand closes on an item.</summary>
    public void PickUpItem() { }
    /// <summary>A gun fires.</summary>
    public void ShootWithShotgun()
    {
        Burst(ParticleEffects.ShotFlash, Hand + Node.Forward * 0.6f);
        Burst(ParticleEffects.BulletImpact, Node.Position + Node.Forward * 4 + Vector3.UnitY);
    }
    /// <summary>A grenade leaves the hand; smoke where it lands.</summary>
    public void ShootWithGrenadeSmoke() => Burst(ParticleEffects.SmokeCloud, Node.Position + Node.Forward * 3.5f);
    /// <summary>A stone is taken up.</summary>
    public void EnableStone() { }
    /// <summary>A stone flies.</summary>
    public void ThrowStone() => Burst(ParticleEffects.HitSpark, Node.Position + Node.Forward * 3.3f + Vector3.UnitY * 1.2f);
    /// <summary>A shoe is taken up.</summary>
    public void EnableShow() { }
    /// <summary>A shoe flies; an angry face answers.</summary>
    public void ThrowShoe() => Burst(ParticleEffects.AngryEmoji, Node.Position + Vector3.UnitY * 3f);
    /// <summary>A fire bottle is taken up.</summary>
    public void EnableCoctail() { }
    /// <summary>A fire bottle flies and bursts.</summary>
    public void ThrowCoctail() => Burst(ParticleEffects.FireBurst, Node.Position + Node.Forward * 3.3f);
}

/// <summary>Plays a role's parameters over time, so a still scene shows every state and blend of a controller.</summary>
public sealed class ShowcaseDirector : Component
{
    /// <summary>The kinds of script.</summary>
    public enum Acts { Player, Bystander, Convinced, Officer, Quorvel }

    /// <summary>Which script to play.</summary>
    public Acts Script;

    /// <summary>Start of the script's clock (s or, for orbits, fraction of a lap).</summary>
    public float Offset;

    /// <summary>Centre of a walking loop (bystanders).</summary>
    public Vector3 Orbit;

    /// <summary>Radius of the walking loop (m).</summary>
    public float OrbitRadius;

    /// <summary>True shows no effects (the crowd test keeps its particle count fixed).</summary>
    public bool Quiet;

    Animator animator = null!;
    int magnitude, attacking, walking, running, sprinting, gotHit, end, runAttack, hasGun, pick;
    float clock;
    int phase = -1;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        animator = GetComponent<Animator>()!;
        magnitude = animator.ParameterId("Magnitude");
        attacking = animator.ParameterId("IsAttacking");
        walking = animator.ParameterId("IsWalking");
        running = animator.ParameterId("IsRunning");
        sprinting = animator.ParameterId("IsSprinting");
        gotHit = animator.ParameterId("gotHit");
        runAttack = animator.ParameterId("RunAttack");
        hasGun = animator.ParameterId("HasGun");
        pick = animator.ParameterId("Pick");
        end = animator.ParameterId("End");
        clock = Offset;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        clock += Time.DeltaTime;
        switch (Script)
        {
            case Acts.Player:
                PlayPlayer();
                break;
            case Acts.Bystander:
                float lap = Offset + clock / 14f;
                float a = lap * MathF.Tau;
                Node.LocalPosition = Orbit + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * OrbitRadius;
                Node.LocalRotation = MathX.FromEulerDegrees(0, a * MathX.Rad2Deg + 90, 0);
                animator.SetBool(walking, true);
                break;
            case Acts.Convinced:
            case Acts.Officer:
                // Cheer (or stand), run, attack: four seconds each.
                int next = (int)(clock / 4f) % 3;
                if (next == phase) break;
                phase = next;
                if (running >= 0) animator.SetBool(running, phase == 1);
                animator.SetBool(attacking, phase == 2);
                if (sprinting >= 0) animator.SetBool(sprinting, false);
                break;
            case Acts.Quorvel:
                int beat = (int)(clock / 3f);
                if (beat == phase) break;
                phase = beat;
                if (beat % 4 == 1) animator.SetTrigger(gotHit);
                if (beat == 6) animator.SetTrigger(end);
                break;
        }
    }

    /// <summary>
    /// Five acts of four seconds: shouting through the megaphone while the legs go from idle to a
    /// run, standing blows, running blows, gun shots, then reaching down for an item.
    /// </summary>
    void PlayPlayer()
    {
        int act = (int)(clock / 4f) % 5;
        bool first = act != phase;
        phase = act;
        animator.SetLayerWeight(4, act == 0 ? 1 : 0);
        animator.SetLayerWeight(1, act == 2 ? 1 : 0);
        animator.SetLayerWeight(3, act == 3 ? 1 : 0);
        animator.SetLayerWeight(2, act == 4 ? 1 : 0);
        animator.SetFloat(magnitude, act switch { 0 => 0.5f - 0.5f * MathF.Cos(clock * 1.6f), 2 => 1f, _ => 0f });
        animator.SetBool(attacking, act is 1 or 3);
        animator.SetBool(runAttack, act == 2);
        animator.SetBool(hasGun, act == 3);
        if (first && act == 4) animator.SetTrigger(pick);
    }
}
