using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Physics;
using Megaphone.Game.Combat;
using Megaphone.Game.Crowd;
using Megaphone.Game.Effects;
using Megaphone.Game.Player;
using Megaphone.Game.Vehicles;

namespace Megaphone.Game.Police;

/// <summary>
/// An officer: stands at its home place until a convinced person or the player enters its
/// detector, then chases that target anywhere, turns to face it within reach and attacks through
/// its animation's events. At zero health it drops its tag and reports its death once.
/// </summary>
public sealed class PoliceController : Component
{
    /// <summary>Damage points that make up full health.</summary>
    public float maxHealth = 100f;

    /// <summary>Remaining health as a fraction of full health.</summary>
    public float healthAmount = 1f;

    /// <summary>True once the officer has died.</summary>
    public bool isDead;

    /// <summary>The body model's animation controller.</summary>
    [Required] public Animator? animator;

    /// <summary>The officer's own rigid body, found at creation.</summary>
    public RigidBody? rb;

    /// <summary>The officer's own navigation agent, found at creation.</summary>
    public NavAgent? agent;

    /// <summary>True while the officer holds a target.</summary>
    public bool peopleIsNear;

    /// <summary>True once the officer, holding no target, is back within 2 m of home.</summary>
    public bool policeIsStable;

    /// <summary>The target: a convinced person's node or the player's node.</summary>
    [NoCopy] public Node? peopleTarget;

    /// <summary>Damage dealt by each hit.</summary>
    public float damage = 50f;

    /// <summary>The trigger collider of this officer's detector.</summary>
    [Required] public Collider? detectorCollider;

    /// <summary>The officer's own body collider (the first on its root), found at creation.</summary>
    public Collider? mainCollider;

    /// <summary>Navigation speed while chasing or going home (m/s).</summary>
    public float runSpeed = 4f;

    /// <summary>Home place: the world position before the first frame.</summary>
    public Vector3 firstPlace;

    /// <summary>The player.</summary>
    [Required] public PlayerController? playerController;

    /// <summary>This officer's detector.</summary>
    [Required] public PoliceDetector? policeDetector;

    /// <summary>Reach: the officer attacks when its target is closer (m).</summary>
    public float fightDistance = 1.5f;

    /// <summary>Facing tolerance: the attack starts only when facing the target within this angle (degrees).</summary>
    public float limitRot = 100f;

    /// <summary>The building this officer guards; counted there when <see cref="freePolices"/> is false.</summary>
    public BuildingManager? buildingManager;

    /// <summary>True for officers that arrive by car (counted by the car), false for building guards.</summary>
    public bool freePolices;

    /// <summary>The car that released this officer; set by the car.</summary>
    [NoCopy] public CarControllerAI? carControllerAI;

    /// <summary>Hit particle pool.</summary>
    public HitPaticleManager? hitPaticleManager;

    /// <summary>Floating damage text pool.</summary>
    public DamageTextManager? damageTextManager;

    /// <summary>A shadow under the officer, hidden at death.</summary>
    public SceneObject? fakeShadow;

    /// <summary>A part of the officer that vanishes at death.</summary>
    public SceneObject? stoneTaker;

    /// <summary>This officer's ragdoll.</summary>
    public Ragdoll.PoliceRagdollManager? ragdollManager;

    /// <summary>Muzzle point that shots and grenades leave from.</summary>
    public Node? gunOutput;

    /// <summary>Shotgun bullet pool; one call fires one bullet.</summary>
    public BulletManager? bulletManager;

    /// <summary>Muzzle flash played at every shot or grenade.</summary>
    public ParticleSystem? shootParticle;

    /// <summary>Smoke grenade pool and launcher.</summary>
    public GrenadeSmokeManager? grenadeSmokeManager;

    int isRunning = -1, isAttacking = -1, isDeadId = -1;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        rb = GetComponent<RigidBody>();
        agent = GetComponent<NavAgent>();
        mainCollider = GetComponent<Collider>();
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        firstPlace = Node.Position;
        var a = animator!;
        isRunning = a.ParameterId("IsRunning");
        isAttacking = a.ParameterId("IsAttacking");
        isDeadId = a.ParameterId("IsDead");
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (isDead) return;
        var a = animator!;
        var nav = agent!;
        if (!peopleIsNear)
        {
            if (policeIsStable)
            {
                nav.IsStopped = true;
                a.SetBool(isRunning, false);
                return;
            }
            nav.IsStopped = false;
            nav.Speed = runSpeed;
            nav.Destination = firstPlace;
            a.SetBool(isAttacking, false);
            if (Vector3.Distance(Node.Position, firstPlace) < 2f) policeIsStable = true;
            return;
        }

        var target = peopleTarget!;
        if (!target.Object.CompareTag("Convinced") && !target.Object.CompareTag("Player"))
        {
            a.SetBool(isAttacking, false);
            a.SetBool(isRunning, false);
            detectorCollider!.Enabled = false;
            Schedule(nameof(EnableDetectorCollider), 0.2f);
            policeDetector!.currentTarget = null;
            peopleIsNear = false;
        }

        var node = Node;
        var here = node.Position;
        var there = target.Position;
        float d = Vector3.Distance(here, there);
        if (d < fightDistance)
        {
            var turned = CombatRules.TurnToward(node, there, Time.DeltaTime * 3f, out var look);
            if (AngleDegrees(turned, look) < limitRot)
            {
                a.SetBool(isAttacking, true);
                a.SetBool(isRunning, true);
            }
            nav.IsStopped = true;
        }
        else if (d > fightDistance + CombatRules.ReachSlack)
        {
            a.SetBool(isAttacking, false);
            a.SetBool(isRunning, true);
            nav.IsStopped = false;
            nav.Speed = runSpeed;
            nav.Destination = there;
        }
    }

    static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * MathX.Rad2Deg;
    }

    /// <summary>Animation event: a blow at the target, convinced person or player; the spark shows either way.</summary>
    public void HitPeople()
    {
        var target = peopleTarget;
        if (target is not null && target.Object.CompareTag("Convinced"))
            target.Object.GetComponent<PeopleController>()?.ReduceHealth(damage, Node);
        else if (target is not null && target.Object.CompareTag("Player"))
            playerController!.ReduceHealth(damage, Node);
        hitPaticleManager?.EnableHitParticle(Node);
        Scene.Audio.Play(GameSounds.Blow, Node.Position);
    }

    /// <summary>Animation event: a blow that only lands on the player.</summary>
    public void HitPlayer()
    {
        if (peopleTarget is null || !peopleTarget.Object.CompareTag("Player")) return;
        playerController!.ReduceHealth(damage, Node);
        hitPaticleManager?.EnableHitParticle(Node);
        Scene.Audio.Play(GameSounds.Blow, Node.Position);
    }

    /// <summary>
    /// Animation event of armed officers: one shotgun bullet at the target. A clip still playing out
    /// on a dead officer fires nothing: its gun went with it.
    /// </summary>
    public void ShootWithShotgun()
    {
        if (isDead || peopleTarget is null) return;
        bulletManager?.ShootWithShotgun(peopleTarget, gunOutput!);
        shootParticle?.Play();
    }

    /// <summary>Animation event of grenadiers: a smoke grenade lobbed at the target; nothing once dead.</summary>
    public void ShootWithGrenadeSmoke()
    {
        if (isDead || peopleTarget is null) return;
        grenadeSmokeManager?.ShootSmokeGrenade(peopleTarget, gunOutput!);
        shootParticle?.Play();
    }

    /// <summary>Re-enables the detector; scheduled 0.2 s after a target is dropped.</summary>
    public void EnableDetectorCollider() => detectorCollider!.Enabled = true;

    /// <summary>Sets the target without touching <see cref="peopleIsNear"/>.</summary>
    public void SetPeopleTarget(Node thePeople)
    {
        peopleTarget = thePeople;
        policeIsStable = false;
    }

    /// <summary>Sets the car link.</summary>
    public void SetPoliceCarManager(CarControllerAI n) => carControllerAI = n;

    /// <summary>
    /// Takes <paramref name="damage"/> points from <paramref name="theAttacker"/>; <paramref name="addingForce"/>
    /// scales the knock-back at death. Ignored once dead.
    /// </summary>
    public void ReduceHealth(float damage, Node theAttacker, float addingForce)
    {
        if (isDead) return;
        healthAmount -= damage / maxHealth;
        if (healthAmount <= 0)
        {
            isDead = true;
            animator!.SetTrigger(isDeadId);
            Object.Tag = SceneObject.Untagged;
            if (rb is not null) rb.IsKinematic = true;
            fakeShadow?.SetActive(false);
            if (agent is not null) agent.Enabled = false;
            if (mainCollider is not null) mainCollider.Enabled = false;
            stoneTaker?.SetActive(false);
            ragdollManager?.ToggleRagdoll(true, theAttacker, addingForce);
            if (freePolices) carControllerAI?.ReduceNumber();
            else buildingManager?.ReduceNumber();
        }
        damageTextManager?.EnableDamageText(damage, Node);
    }
}
