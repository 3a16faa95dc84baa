using Megaphone.Engine.Animation;
using static Megaphone.Content.Characters.HumanoidRig;

namespace Megaphone.Content.Characters;

/// <summary>
/// The animator controllers of the figures, one shared instance per kind, with the parameter,
/// layer and event names the game's characters use.
/// </summary>
public static class HumanoidControllers
{
    /// <summary>Cross-fade between locomotion states (s).</summary>
    const float Fade = 0.18f;

    /// <summary>
    /// The player: float "Magnitude" blends idle, walk and run; "IsAttacking" the standing blow
    /// (HitPolice); "HasItem" the carrying poses; trigger "IsDead" the fall. Layers (weights set
    /// by the game): 1 the running blow on "RunAttack" (HitPoliceRunning), 2 the pick-up on
    /// trigger "Pick" (PickUpItem), 3 the gun, shooting on "IsAttacking" (ShootWithShotgun),
    /// 4 the megaphone pose.
    /// </summary>
    public static AnimatorController Player { get; } = BuildPlayer();

    /// <summary>
    /// A person's throwing attack plays at this share of its clip's pace: one throw every 1.5 s,
    /// the rhythm a small hand-held stock of stones or bottles keeps up with.
    /// </summary>
    public const float ThrowPace = 0.6f;

    static readonly Dictionary<(PersonAttack, bool), AnimatorController> People = new();
    static readonly Dictionary<OfficerWeapon, AnimatorController> Officers = new();

    /// <summary>
    /// A person: booleans "IsWalking", "IsRunning", "IsSprinting" choose the gait, "IsAttacking"
    /// the attack (or gun shots with "HasGun"), trigger "IsDead" the fall; layer 1 the pick-up on
    /// trigger "Pick". A <paramref name="convinced"/> person cheers when it stands still.
    /// </summary>
    public static AnimatorController Person(PersonAttack attack = PersonAttack.Blow, bool convinced = false)
    {
        lock (People)
        {
            if (!People.TryGetValue((attack, convinced), out var c)) People[(attack, convinced)] = c = BuildPerson(attack, convinced);
            return c;
        }
    }

    /// <summary>An officer: "IsRunning" the chase, "IsAttacking" the weapon's attack, trigger "IsDead" the fall.</summary>
    public static AnimatorController Officer(OfficerWeapon weapon = OfficerWeapon.Baton)
    {
        lock (Officers)
        {
            if (!Officers.TryGetValue(weapon, out var c)) Officers[weapon] = c = BuildOfficer(weapon);
            return c;
        }
    }

    /// <summary>The Quorvel character and its companions: talking, trigger "gotHit" a hit reaction, trigger "End" the farewell.</summary>
    public static AnimatorController QuorvelGroup { get; } = BuildQuorvel();

    /// <summary>The player's figure at the wheel of the car: one seated pose, no parameters.</summary>
    public static AnimatorController Driver { get; } = BuildDriver();

    static AnimatorController BuildDriver()
    {
        var c = new AnimatorController("Driver", BoneCount);
        c.AddLayer("Base").AddState("Seated", HumanoidClips.Seated);
        return c;
    }

    static AnimatorController BuildPlayer()
    {
        var c = new AnimatorController("Player", BoneCount);
        int magnitude = c.AddFloat("Magnitude");
        int attacking = c.AddBool("IsAttacking");
        int runAttack = c.AddBool("RunAttack");
        int hasItem = c.AddBool("HasItem");
        int hasGun = c.AddBool("HasGun");
        int dead = c.AddTrigger("IsDead");
        int pick = c.AddTrigger("Pick");

        var b = c.AddLayer("Base");
        var loco = b.AddBlend("Locomotion", magnitude, (0f, HumanoidClips.Idle), (0.5f, HumanoidClips.Walk), (1f, HumanoidClips.Run));
        var carry = b.AddBlend("Carry locomotion", magnitude, (0f, HumanoidClips.CarryIdle), (0.5f, HumanoidClips.CarryWalk), (1f, HumanoidClips.CarryRun));
        var blow = b.AddState("Standing blow", HumanoidClips.StandingBlow("HitPolice"));
        var fall = b.AddState("Dead", HumanoidClips.Fall);
        b.AddAnyStateTransition(fall, 0.1f).When(dead);
        loco.AddTransition(blow, 0.1f).When(attacking).When(runAttack, ConditionMode.IfNot).When(hasGun, ConditionMode.IfNot);
        carry.AddTransition(blow, 0.1f).When(attacking).When(runAttack, ConditionMode.IfNot).When(hasGun, ConditionMode.IfNot);
        loco.AddTransition(carry, Fade).When(hasItem);
        carry.AddTransition(loco, Fade).When(hasItem, ConditionMode.IfNot);
        blow.AddTransition(carry, 0.15f).When(attacking, ConditionMode.IfNot).When(hasItem);
        blow.AddTransition(loco, 0.15f).When(attacking, ConditionMode.IfNot);
        blow.AddTransition(loco, 0.15f).When(runAttack);
        blow.AddTransition(loco, 0.15f).When(hasGun);

        var running = c.AddLayer("Running blow", 0f, UpperBody);
        var calm = running.AddState("Ready", HumanoidClips.Idle);
        var swing = running.AddState("Running blow", HumanoidClips.RunningBlow("HitPoliceRunning"));
        calm.AddTransition(swing, 0.1f).When(runAttack);
        swing.AddTransition(calm, 0.15f).When(runAttack, ConditionMode.IfNot);

        AddPickingLayer(c, pick);

        var gun = c.AddLayer("Gun", 0f, UpperBody);
        var aim = gun.AddState("Hold gun", HumanoidClips.HoldGun);
        var shoot = gun.AddState("Gun shot", HumanoidClips.GunShot);
        aim.AddTransition(shoot, 0.1f).When(attacking);
        shoot.AddTransition(aim, 0.15f).When(attacking, ConditionMode.IfNot);

        var megaphone = c.AddLayer("Megaphone", 0f, ArmsAndHead);
        var raise = megaphone.AddState("Megaphone raise", HumanoidClips.MegaphoneRaise);
        var shout = megaphone.AddState("Megaphone hold", HumanoidClips.MegaphoneHold);
        raise.AddTransition(shout, 0.1f).AfterExitTime(1f);
        return c;
    }

    static AnimatorController BuildPerson(PersonAttack attack, bool convinced)
    {
        var c = new AnimatorController(convinced ? $"Person ({attack}, convinced)" : $"Person ({attack})", BoneCount);
        int walking = c.AddBool("IsWalking");
        int running = c.AddBool("IsRunning");
        int sprinting = c.AddBool("IsSprinting");
        int attacking = c.AddBool("IsAttacking");
        c.AddBool("HasItem");
        int hasGun = c.AddBool("HasGun");
        int dead = c.AddTrigger("IsDead");
        int pick = c.AddTrigger("Pick");

        var b = c.AddLayer("Base");
        var clip = attack switch
        {
            PersonAttack.Stone => HumanoidClips.ThrowStone,
            PersonAttack.Bottle => HumanoidClips.ThrowBottle,
            PersonAttack.Shoe => HumanoidClips.ThrowShoe,
            _ => HumanoidClips.StandingBlow("HitPolice"),
        };
        var idle = b.AddState("Idle", convinced ? HumanoidClips.Cheer : HumanoidClips.Idle);
        var walk = b.AddState("Walk", HumanoidClips.Walk);
        var run = b.AddState("Run", HumanoidClips.Run);
        var sprint = b.AddState("Sprint", HumanoidClips.Sprint);
        var hit = b.AddState("Attack", clip, attack == PersonAttack.Blow ? 1f : ThrowPace);
        var shoot = b.AddState("Gun attack", HumanoidClips.GunShot);
        var fall = b.AddState("Dead", HumanoidClips.Fall);
        b.AddAnyStateTransition(fall, 0.1f).When(dead);

        // Every live state can reach every other: the booleans alone say where the body should be.
        var choices = new (AnimatorState State, (int Id, ConditionMode Mode)[] When)[]
        {
            (shoot, [(attacking, ConditionMode.If), (hasGun, ConditionMode.If)]),
            (hit, [(attacking, ConditionMode.If), (hasGun, ConditionMode.IfNot)]),
            (sprint, [(attacking, ConditionMode.IfNot), (sprinting, ConditionMode.If)]),
            (run, [(attacking, ConditionMode.IfNot), (sprinting, ConditionMode.IfNot), (running, ConditionMode.If)]),
            (walk, [(attacking, ConditionMode.IfNot), (sprinting, ConditionMode.IfNot), (running, ConditionMode.IfNot), (walking, ConditionMode.If)]),
            (idle, [(attacking, ConditionMode.IfNot), (sprinting, ConditionMode.IfNot), (running, ConditionMode.IfNot), (walking, ConditionMode.IfNot)]),
        };
        Connect(choices);
        AddPickingLayer(c, pick);
        return c;
    }

    static AnimatorController BuildOfficer(OfficerWeapon weapon)
    {
        var c = new AnimatorController($"Officer ({weapon})", BoneCount);
        int running = c.AddBool("IsRunning");
        int attacking = c.AddBool("IsAttacking");
        int dead = c.AddTrigger("IsDead");
        var b = c.AddLayer("Base");
        var idle = b.AddState("Idle", weapon == OfficerWeapon.Baton ? HumanoidClips.Idle : HumanoidClips.HoldGun);
        var run = b.AddState("Run", HumanoidClips.Run);
        var attack = b.AddState("Attack", weapon switch
        {
            OfficerWeapon.Shotgun => HumanoidClips.OfficerShotgunShot,
            OfficerWeapon.Grenade => HumanoidClips.LobGrenade,
            _ => HumanoidClips.BatonBlow,
        });
        var fall = b.AddState("Dead", HumanoidClips.Fall);
        b.AddAnyStateTransition(fall, 0.1f).When(dead);
        Connect([
            (attack, [(attacking, ConditionMode.If)]),
            (run, [(attacking, ConditionMode.IfNot), (running, ConditionMode.If)]),
            (idle, [(attacking, ConditionMode.IfNot), (running, ConditionMode.IfNot)]),
        ]);
        return c;
    }

    static AnimatorController BuildQuorvel()
    {
        var c = new AnimatorController("Quorvel group", BoneCount);
        int gotHit = c.AddTrigger("gotHit");
        int end = c.AddTrigger("End");
        var b = c.AddLayer("Base");
        var talk = b.AddState("Talk", HumanoidClips.Talk);
        var hit = b.AddState("Hit reaction", HumanoidClips.HitReaction);
        var wave = b.AddState("End", HumanoidClips.Wave);
        talk.AddTransition(hit, 0.05f).When(gotHit);
        hit.AddTransition(talk, 0.2f).AfterExitTime(1f);
        talk.AddTransition(wave, 0.25f).When(end);
        hit.AddTransition(wave, 0.25f).When(end);
        return c;
    }

    static void AddPickingLayer(AnimatorController c, int pick)
    {
        var layer = c.AddLayer("Picking", 0f, BoneMask.All);
        var ready = layer.AddState("Ready", HumanoidClips.Idle);
        var reach = layer.AddState("Pick up", HumanoidClips.PickUp);
        ready.AddTransition(reach, 0.08f).When(pick);
        reach.AddTransition(ready, 0.15f).AfterExitTime(1f);
    }

    static void Connect((AnimatorState State, (int Id, ConditionMode Mode)[] When)[] choices)
    {
        foreach (var (from, _) in choices)
            foreach (var (to, when) in choices)
            {
                if (from == to) continue;
                var t = from.AddTransition(to, Fade);
                foreach (var (id, mode) in when) t.When(id, mode);
            }
    }
}
