using System.Numerics;
using Megaphone.Engine.Animation;
using static Megaphone.Content.Characters.HumanoidRig;

namespace Megaphone.Content.Characters;

/// <summary>
/// The clip library of the humanoid rig, authored as curves in code. Angles are degrees about
/// the bone's own axes: on a limb that hangs down, −X swings it forward and +X back; +Z on the
/// right arm (−Z on the left) lifts it out to the side; +X on the spine and head leans forward.
/// Clips that drive game logic carry their events at the moment the action lands.
/// </summary>
public static class HumanoidClips
{
    const int Bones = BoneCount;
    const float Tau = MathF.Tau;

    static Vector3 X(float degrees) => new(degrees, 0, 0);

    // ---- Locomotion ---------------------------------------------------------------------

    /// <summary>Standing still and breathing, arms relaxed (2.4 s loop).</summary>
    public static AnimationClip Idle { get; } = BuildIdle("Idle", carry: false);

    /// <summary>A walk (1.0 s stride loop).</summary>
    public static AnimationClip Walk { get; } = Stride("Walk", 1.0f, legs: 26, knee: 32, arms: 22, elbow: 15, lean: 3, bob: 0.025f, carry: false);

    /// <summary>A run (0.7 s stride loop).</summary>
    public static AnimationClip Run { get; } = Stride("Run", 0.7f, legs: 42, knee: 65, arms: 40, elbow: 75, lean: 10, bob: 0.05f, carry: false);

    /// <summary>A sprint, low and fast (0.52 s stride loop).</summary>
    public static AnimationClip Sprint { get; } = Stride("Sprint", 0.52f, legs: 55, knee: 85, arms: 58, elbow: 90, lean: 20, bob: 0.06f, carry: false);

    /// <summary>Idle while carrying an item in the right hand.</summary>
    public static AnimationClip CarryIdle { get; } = BuildIdle("Carry idle", carry: true);

    /// <summary>Walk while carrying an item in the right hand.</summary>
    public static AnimationClip CarryWalk { get; } = Stride("Carry walk", 1.0f, legs: 26, knee: 32, arms: 22, elbow: 15, lean: 3, bob: 0.025f, carry: true);

    /// <summary>Run while carrying an item in the right hand.</summary>
    public static AnimationClip CarryRun { get; } = Stride("Carry run", 0.7f, legs: 42, knee: 65, arms: 40, elbow: 75, lean: 10, bob: 0.05f, carry: true);

    static AnimationClip BuildIdle(string name, bool carry)
    {
        const float length = 2.4f;
        var b = new ClipBuilder(name, Bones, length, loop: true)
            .Curve(Chest, t => X(2 * MathF.Sin(Tau * t / length)))
            .Curve(Head, t => new Vector3(-2 * MathF.Sin(Tau * t / length), 4 * MathF.Sin(Tau * t / length * 0.5f), 0))
            .Curve(UpperArmL, t => new Vector3(2, 0, -6 - 2 * MathF.Sin(Tau * t / length)))
            .Hold(LowerArmL, X(-12))
            .Hold(UpperLegL, new Vector3(0, 0, -2))
            .Hold(UpperLegR, new Vector3(0, 0, 2))
            .RootOffset(t => new Vector3(0, -0.006f * (1 - MathF.Cos(Tau * t / length)), 0));
        if (carry) Carry(b);
        else b.Curve(UpperArmR, t => new Vector3(2, 0, 6 + 2 * MathF.Sin(Tau * t / length))).Hold(LowerArmR, X(-12));
        return b.Build();
    }

    static AnimationClip Stride(string name, float length, float legs, float knee, float arms, float elbow, float lean, float bob, bool carry)
    {
        float P(float t) => Tau * t / length;
        var b = new ClipBuilder(name, Bones, length, loop: true)
            .Curve(UpperLegL, t => X(-legs * MathF.Sin(P(t))))
            .Curve(UpperLegR, t => X(legs * MathF.Sin(P(t))))
            // The knee folds while the leg swings through, straight at the heel strike.
            .Curve(LowerLegL, t => X(8 + knee * MathF.Max(0, MathF.Sin(P(t) - 1.2f))))
            .Curve(LowerLegR, t => X(8 + knee * MathF.Max(0, MathF.Sin(P(t) + MathF.PI - 1.2f))))
            .Curve(FootL, t => X(-10 * MathF.Sin(P(t))))
            .Curve(FootR, t => X(10 * MathF.Sin(P(t))))
            .Curve(Spine, t => new Vector3(lean * 0.5f, 4 * MathF.Sin(P(t)), 0))
            .Curve(Chest, t => new Vector3(lean * 0.5f, 6 * MathF.Sin(P(t)), 0))
            .Curve(Head, t => new Vector3(-lean * 0.6f, -6 * MathF.Sin(P(t)), 0))
            .Curve(UpperArmL, t => new Vector3(arms * MathF.Sin(P(t)), 0, -7))
            .Hold(LowerArmL, X(-elbow))
            .Curve(Pelvis, t => new Vector3(0, -5 * MathF.Sin(P(t)), 0))
            .RootOffset(t => new Vector3(0, -bob * 0.5f * (1 + MathF.Cos(2 * P(t))), 0));
        if (carry) Carry(b);
        else b.Curve(UpperArmR, t => new Vector3(-arms * MathF.Sin(P(t)), 0, 7)).Hold(LowerArmR, X(-elbow));
        return b.Build();
    }

    static void Carry(ClipBuilder b) => b.Hold(UpperArmR, new Vector3(-25, 0, 10)).Hold(LowerArmR, X(-70)).Hold(HandR, X(10));

    // ---- Fighting -----------------------------------------------------------------------

    /// <summary>A standing right-hand blow, repeated while it plays (0.7 s loop); the fist lands at 0.3 s, calling <paramref name="hitMethod"/>.</summary>
    public static AnimationClip StandingBlow(string hitMethod) => Blow($"Standing blow ({hitMethod})", 0.7f, 0.3f, hitMethod, loop: true);

    /// <summary>A running upper-body blow loop (0.6 s) whose fist lands at 0.3 s, calling <paramref name="hitMethod"/>.</summary>
    public static AnimationClip RunningBlow(string hitMethod) => Blow($"Running blow ({hitMethod})", 0.6f, 0.3f, hitMethod, loop: true);

    static AnimationClip Blow(string name, float length, float hit, string method, bool loop)
    {
        var rest = Vector3.Zero;
        return new ClipBuilder(name, Bones, length, loop)
            .Keys(UpperArmR, (0, new Vector3(0, 0, 8)), (hit * 0.5f, new Vector3(35, 0, 25)), (hit, new Vector3(-95, 0, 5)), (length * 0.8f, new Vector3(-20, 0, 8)))
            .Keys(LowerArmR, (0, X(-20)), (hit * 0.5f, X(-110)), (hit, X(-5)), (length * 0.8f, X(-30)))
            .Keys(Chest, (0, rest), (hit * 0.5f, new Vector3(0, 25, 0)), (hit, new Vector3(8, -25, 0)), (length, rest))
            .Keys(UpperArmL, (0, new Vector3(-30, 0, -10)), (hit, new Vector3(-10, 0, -20)), (length, new Vector3(-30, 0, -10)))
            .Hold(LowerArmL, X(-100))
            .Hold(UpperLegL, X(-15)).Hold(LowerLegL, X(15))
            .Hold(UpperLegR, X(15)).Hold(LowerLegR, X(10))
            .Event(hit, method)
            .Build();
    }

    /// <summary>
    /// Officer's overhead baton chop, repeated while it plays (0.9 s loop); lands at 0.4 s calling
    /// HitPeople, which hits a convinced person or the player alike. HitPlayer stays unused here:
    /// calling both would land every blow on the player twice.
    /// </summary>
    public static AnimationClip BatonBlow { get; } = new ClipBuilder("Baton blow", Bones, 0.9f, loop: true)
        .Keys(UpperArmR, (0, new Vector3(-20, 0, 10)), (0.25f, new Vector3(-170, 0, 10)), (0.4f, new Vector3(-55, 0, 5)), (0.75f, new Vector3(-30, 0, 10)))
        .Keys(LowerArmR, (0, X(-30)), (0.25f, X(-60)), (0.4f, X(-5)), (0.75f, X(-30)))
        .Keys(Chest, (0, Vector3.Zero), (0.25f, new Vector3(-8, 10, 0)), (0.4f, new Vector3(15, -5, 0)), (0.9f, Vector3.Zero))
        .Hold(UpperArmL, new Vector3(-20, 0, -15)).Hold(LowerArmL, X(-60))
        .Hold(UpperLegL, X(-18)).Hold(LowerLegL, X(18)).Hold(UpperLegR, X(12))
        .Event(0.4f, "HitPeople")
        .Build();

    /// <summary>Both hands on a long gun, aimed ahead (1 s loop).</summary>
    public static AnimationClip HoldGun { get; } = GunClip("Hold gun", null, 1f, loop: true, recoil: false);

    /// <summary>Gun shots with recoil at 0.1 s of every 0.8 s pass, calling ShootWithShotgun: the player's and people's gun attack.</summary>
    public static AnimationClip GunShot { get; } = GunClip("Gun shot", "ShootWithShotgun", 0.8f, loop: true, recoil: true);

    /// <summary>Officer's shotgun shots (1.1 s loop, a slower pump), firing at 0.15 s of each pass through ShootWithShotgun.</summary>
    public static AnimationClip OfficerShotgunShot { get; } = GunClip("Officer shotgun shot", "ShootWithShotgun", 1.1f, loop: true, recoil: true, shotAt: 0.15f);

    static AnimationClip GunClip(string name, string? method, float length, bool loop, bool recoil, float shotAt = 0.1f)
    {
        var b = new ClipBuilder(name, Bones, length, loop)
            .Hold(UpperArmL, new Vector3(-70, 25, -25)).Hold(LowerArmL, X(-40))
            .Hold(Chest, new Vector3(0, -15, 0)).Hold(Head, new Vector3(5, 15, 0))
            .Hold(UpperLegL, X(-12)).Hold(LowerLegL, X(12)).Hold(UpperLegR, X(8));
        if (recoil)
            b.Keys(UpperArmR, (0, new Vector3(-80, 0, 10)), (shotAt, new Vector3(-80, 0, 10)), (shotAt + 0.08f, new Vector3(-105, 0, 10)), (length * 0.7f, new Vector3(-80, 0, 10)))
             .Keys(LowerArmR, (0, X(-10)), (shotAt + 0.08f, X(-25)), (length * 0.7f, X(-10)));
        else b.Hold(UpperArmR, new Vector3(-80, 0, 10)).Hold(LowerArmR, X(-10));
        if (method is not null) b.Event(shotAt, method);
        return b.Build();
    }

    /// <summary>Overarm throws (0.9 s loop): each pass takes the thing in hand at 0.05 s (<paramref name="enableMethod"/>) and lets go at 0.5 s (<paramref name="throwMethod"/>).</summary>
    public static AnimationClip Throw(string name, string enableMethod, string throwMethod) => new ClipBuilder(name, Bones, 0.9f, loop: true)
        .Keys(UpperArmR, (0, new Vector3(0, 0, 10)), (0.3f, new Vector3(-150, 0, 30)), (0.38f, new Vector3(-175, 0, 20)), (0.5f, new Vector3(-110, 0, 10)), (0.8f, new Vector3(-30, 0, 10)))
        .Keys(LowerArmR, (0, X(-20)), (0.3f, X(-120)), (0.5f, X(-10)), (0.8f, X(-30)))
        .Keys(Chest, (0, Vector3.Zero), (0.3f, new Vector3(-12, 30, 0)), (0.5f, new Vector3(18, -25, 0)), (0.9f, Vector3.Zero))
        .Keys(UpperArmL, (0, new Vector3(-10, 0, -10)), (0.3f, new Vector3(-70, 0, -30)), (0.5f, new Vector3(10, 0, -20)), (0.9f, new Vector3(0, 0, -8)))
        .Keys(UpperLegL, (0, Vector3.Zero), (0.3f, X(-25)), (0.9f, X(-10)))
        .Keys(LowerLegL, (0, Vector3.Zero), (0.3f, X(20)), (0.9f, X(10)))
        .Keys(UpperLegR, (0, Vector3.Zero), (0.3f, X(15)), (0.9f, X(5)))
        .Event(0.05f, enableMethod)
        .Event(0.5f, throwMethod)
        .Build();

    /// <summary>A stone throw: EnableStone, then ThrowStone.</summary>
    public static AnimationClip ThrowStone { get; } = Throw("Throw stone", "EnableStone", "ThrowStone");

    /// <summary>A shoe throw: EnableShow, then ThrowShoe.</summary>
    public static AnimationClip ThrowShoe { get; } = Throw("Throw shoe", "EnableShow", "ThrowShoe");

    /// <summary>A fire-bottle throw: EnableCoctail, then ThrowCoctail.</summary>
    public static AnimationClip ThrowBottle { get; } = Throw("Throw bottle", "EnableCoctail", "ThrowCoctail");

    /// <summary>An officer's underarm grenade lobs (1.2 s loop), letting go at 0.55 s of each pass through ShootWithGrenadeSmoke.</summary>
    public static AnimationClip LobGrenade { get; } = new ClipBuilder("Lob grenade", Bones, 1.2f, loop: true)
        .Keys(UpperArmR, (0, new Vector3(0, 0, 8)), (0.35f, new Vector3(55, 0, 12)), (0.55f, new Vector3(-95, 0, 8)), (0.9f, new Vector3(-40, 0, 8)), (1.2f, new Vector3(0, 0, 8)))
        .Keys(LowerArmR, (0, X(-15)), (0.35f, X(-5)), (0.55f, X(-15)), (1.2f, X(-15)))
        .Keys(Spine, (0, Vector3.Zero), (0.35f, X(25)), (0.55f, X(-5)), (1.2f, Vector3.Zero))
        .Keys(UpperLegL, (0, Vector3.Zero), (0.35f, X(-30)), (1.2f, X(-10)))
        .Keys(LowerLegL, (0, Vector3.Zero), (0.35f, X(35)), (1.2f, X(10)))
        .Keys(UpperLegR, (0, Vector3.Zero), (0.35f, X(20)), (1.2f, X(5)))
        .Keys(LowerLegR, (0, Vector3.Zero), (0.35f, X(30)), (1.2f, X(5)))
        .RootOffset(t => new Vector3(0, -0.08f * MathF.Sin(MathF.PI * Math.Clamp(t / 0.8f, 0, 1)), 0))
        .Event(0.55f, "ShootWithGrenadeSmoke")
        .Build();

    // ---- Reactions and gestures ---------------------------------------------------------

    /// <summary>Reaching down to the ground and coming back up (1 s); the hand closes at 0.45 s (PickUpItem).</summary>
    public static AnimationClip PickUp { get; } = new ClipBuilder("Pick up", Bones, 1f, loop: false)
        .Keys(Spine, (0, Vector3.Zero), (0.4f, X(45)), (0.6f, X(40)), (1f, Vector3.Zero))
        .Keys(Chest, (0, Vector3.Zero), (0.4f, X(30)), (0.6f, X(25)), (1f, Vector3.Zero))
        .Keys(UpperArmR, (0, Vector3.Zero), (0.4f, new Vector3(-60, 0, 10)), (0.6f, new Vector3(-55, 0, 10)), (1f, new Vector3(-25, 0, 10)))
        .Keys(LowerArmR, (0, Vector3.Zero), (0.4f, X(-5)), (1f, X(-70)))
        .Keys(UpperArmL, (0, Vector3.Zero), (0.4f, new Vector3(-30, 0, -15)), (1f, Vector3.Zero))
        .Keys(UpperLegL, (0, Vector3.Zero), (0.4f, X(-55)), (0.6f, X(-50)), (1f, Vector3.Zero))
        .Keys(LowerLegL, (0, Vector3.Zero), (0.4f, X(80)), (0.6f, X(75)), (1f, Vector3.Zero))
        .Keys(UpperLegR, (0, Vector3.Zero), (0.4f, X(-20)), (0.6f, X(-20)), (1f, Vector3.Zero))
        .Keys(LowerLegR, (0, Vector3.Zero), (0.4f, X(60)), (0.6f, X(55)), (1f, Vector3.Zero))
        .RootOffset(t => new Vector3(0, -0.3f * MathF.Sin(MathF.PI * t), 0))
        .Event(0.45f, "PickUpItem")
        .Build();

    /// <summary>Sitting at a wheel, held: thighs forward, shins down, both hands out in front.</summary>
    public static AnimationClip Seated { get; } = new ClipBuilder("Seated", Bones, 1f, loop: true)
        .Hold(UpperLegL, X(-85)).Hold(UpperLegR, X(-85)).Hold(LowerLegL, X(85)).Hold(LowerLegR, X(85))
        .Hold(UpperArmL, new Vector3(-55, 0, -8)).Hold(UpperArmR, new Vector3(-55, 0, 8)).Hold(LowerArmL, X(-35)).Hold(LowerArmR, X(-35))
        .Build();

    /// <summary>Lifting the megaphone to the mouth (0.35 s, holds the last pose).</summary>
    public static AnimationClip MegaphoneRaise { get; } = new ClipBuilder("Megaphone raise", Bones, 0.35f, loop: false)
        .Keys(UpperArmR, (0, new Vector3(0, 0, 8)), (0.35f, new Vector3(-80, -20, 25)))
        .Keys(LowerArmR, (0, X(-10)), (0.35f, X(-95)))
        .Keys(Head, (0, Vector3.Zero), (0.35f, X(-8)))
        .Keys(UpperArmL, (0, new Vector3(0, 0, -8)), (0.35f, new Vector3(-40, 0, -35)))
        .Keys(LowerArmL, (0, X(-10)), (0.35f, X(-20)))
        .Build();

    /// <summary>Shouting through the megaphone, free hand punching the air (1.2 s loop).</summary>
    public static AnimationClip MegaphoneHold { get; } = new ClipBuilder("Megaphone hold", Bones, 1.2f, loop: true)
        .Hold(UpperArmR, new Vector3(-80, -20, 25)).Hold(LowerArmR, X(-95))
        .Curve(Head, t => new Vector3(-8 + 4 * MathF.Sin(Tau * t / 0.6f), 0, 0))
        .Curve(UpperArmL, t => new Vector3(-40 - 60 * MathF.Max(0, MathF.Sin(Tau * t / 1.2f)), 0, -35))
        .Curve(LowerArmL, t => X(-20 - 40 * MathF.Max(0, MathF.Sin(Tau * t / 1.2f))))
        .Build();

    /// <summary>Both fists pumping overhead with a little hop (0.8 s loop).</summary>
    public static AnimationClip Cheer { get; } = new ClipBuilder("Cheer", Bones, 0.8f, loop: true)
        .Curve(UpperArmL, t => new Vector3(-150 - 20 * MathF.Sin(Tau * t / 0.8f), 0, -25))
        .Curve(UpperArmR, t => new Vector3(-150 - 20 * MathF.Sin(Tau * t / 0.8f + 1f), 0, 25))
        .Curve(LowerArmL, t => X(-30 - 25 * MathF.Max(0, MathF.Sin(Tau * t / 0.8f))))
        .Curve(LowerArmR, t => X(-30 - 25 * MathF.Max(0, MathF.Sin(Tau * t / 0.8f + 1f))))
        .Curve(Head, t => X(-15 + 5 * MathF.Sin(Tau * t / 0.4f)))
        .Curve(Chest, t => X(-6))
        .Curve(UpperLegL, t => X(-12 * MathF.Max(0, MathF.Sin(Tau * t / 0.8f))))
        .Curve(LowerLegL, t => X(20 * MathF.Max(0, MathF.Sin(Tau * t / 0.8f))))
        .Curve(UpperLegR, t => X(-12 * MathF.Max(0, MathF.Sin(Tau * t / 0.8f))))
        .Curve(LowerLegR, t => X(20 * MathF.Max(0, MathF.Sin(Tau * t / 0.8f))))
        .RootOffset(t => new Vector3(0, 0.07f * MathF.Max(0, MathF.Sin(Tau * t / 0.8f + MathF.PI)), 0))
        .Build();

    /// <summary>Staggering back from a hit (0.6 s).</summary>
    public static AnimationClip HitReaction { get; } = new ClipBuilder("Hit reaction", Bones, 0.6f, loop: false)
        .Keys(Spine, (0, Vector3.Zero), (0.12f, X(-18)), (0.6f, Vector3.Zero))
        .Keys(Chest, (0, Vector3.Zero), (0.12f, new Vector3(-15, 10, 0)), (0.6f, Vector3.Zero))
        .Keys(Head, (0, Vector3.Zero), (0.12f, X(-25)), (0.6f, Vector3.Zero))
        .Keys(UpperArmL, (0, Vector3.Zero), (0.12f, new Vector3(-40, 0, -50)), (0.6f, Vector3.Zero))
        .Keys(UpperArmR, (0, Vector3.Zero), (0.12f, new Vector3(-40, 0, 50)), (0.6f, Vector3.Zero))
        .Keys(UpperLegR, (0, Vector3.Zero), (0.15f, X(25)), (0.6f, Vector3.Zero))
        .Keys(LowerLegR, (0, Vector3.Zero), (0.15f, X(20)), (0.6f, Vector3.Zero))
        .Build();

    /// <summary>Falling backward to lie on the ground (1 s, holds the last pose), until a ragdoll takes over.</summary>
    public static AnimationClip Fall { get; } = new ClipBuilder("Fall", Bones, 1f, loop: false)
        .Keys(Pelvis, (0, Vector3.Zero), (0.7f, X(-88)))
        .Keys(UpperLegL, (0, Vector3.Zero), (0.4f, X(-40)), (0.8f, X(-10)))
        .Keys(LowerLegL, (0, Vector3.Zero), (0.4f, X(50)), (0.8f, X(10)))
        .Keys(UpperLegR, (0, Vector3.Zero), (0.5f, X(-20)), (0.9f, X(-5)))
        .Keys(UpperArmL, (0, Vector3.Zero), (0.7f, new Vector3(-30, 0, -70)))
        .Keys(UpperArmR, (0, Vector3.Zero), (0.7f, new Vector3(-20, 0, 80)))
        .Keys(Head, (0, Vector3.Zero), (0.7f, X(20)))
        .RootOffset(t => new Vector3(0, -0.82f * Ease(Math.Clamp(t / 0.7f, 0, 1)), 0))
        .Build();

    /// <summary>Explaining with open hands, weight shifting (3 s loop): the Quorvel group's waiting pose.</summary>
    public static AnimationClip Talk { get; } = new ClipBuilder("Talk", Bones, 3f, loop: true)
        .Curve(UpperArmR, t => new Vector3(-35 - 20 * MathF.Sin(Tau * t / 1.5f), 0, 20))
        .Curve(LowerArmR, t => X(-60 - 20 * MathF.Sin(Tau * t / 1f)))
        .Curve(UpperArmL, t => new Vector3(-25 - 15 * MathF.Sin(Tau * t / 1.5f + 1.5f), 0, -18))
        .Curve(LowerArmL, t => X(-55))
        .Curve(Head, t => new Vector3(3 * MathF.Sin(Tau * t / 0.75f), 15 * MathF.Sin(Tau * t / 3f), 0))
        .Curve(Pelvis, t => new Vector3(0, 0, 2 * MathF.Sin(Tau * t / 3f)))
        .Build();

    /// <summary>Waving a big goodbye with the right arm (1 s loop): the Quorvel group's ending.</summary>
    public static AnimationClip Wave { get; } = new ClipBuilder("Wave", Bones, 1f, loop: true)
        .Curve(UpperArmR, t => new Vector3(-10, 0, 150 + 20 * MathF.Sin(Tau * t)))
        .Curve(LowerArmR, t => new Vector3(0, 0, 20 * MathF.Sin(Tau * t)))
        .Hold(UpperArmL, new Vector3(0, 0, -8)).Hold(LowerArmL, X(-20))
        .Curve(Head, t => new Vector3(-5, 0, 5 * MathF.Sin(Tau * t)))
        .Build();

    static float Ease(float t) => t * t * (3 - 2 * t);
}
