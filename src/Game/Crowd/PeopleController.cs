using System.Numerics;
using System.Runtime.CompilerServices;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Combat;
using Megaphone.Game.Effects;
using Megaphone.Game.Frame;
using Megaphone.Game.Player;

namespace Megaphone.Game.Crowd;

/// <summary>
/// A crowd member. It starts as a bystander walking a looping path; once convinced it follows the
/// player at a distance that depends on how hard the player steers, and fights any officer its
/// sensor reports, sprinting to it and attacking in place once within reach.
/// </summary>
public sealed partial class PeopleController : Component
{
    /// <summary>Index in <see cref="points"/> of the waypoint being walked to.</summary>
    public int pointIndex;

    /// <summary>Agent speed while walking a path (m/s).</summary>
    public float walkSpeed = 1.4f;

    /// <summary>Base agent speed while following the player or chasing an officer (m/s).</summary>
    public float runSpeed = 3.5f;

    /// <summary>Damage that takes health from full to zero.</summary>
    public float maxHealth = 100f;

    /// <summary>Growth rate of <see cref="convinceValue"/> (1/s).</summary>
    public float convincingRate = 0.8f;

    /// <summary>Damage of one bare-handed hit.</summary>
    public float normalDamage = 50f;

    /// <summary>Damage of one hit once an item or gun is held.</summary>
    public float damageWithItem = 80f;

    /// <summary>Damage of the next hit.</summary>
    public float currentDamage;

    /// <summary>Reach bare-handed or with a held item (m).</summary>
    public float fightDistance = 1.5f;

    /// <summary>Reach once a gun is held (m).</summary>
    public float gunAttackDis = 10f;

    /// <summary>Distance below which the person stops and attacks (m).</summary>
    public float currentAttackDis;

    /// <summary>Convincing progress, 0 to just over 1.</summary>
    public float convinceValue;

    /// <summary>Remaining health as a fraction of <see cref="maxHealth"/>.</summary>
    public float healthAmount = 1f;

    /// <summary>Last measured distance to the player (m).</summary>
    public float disToPlayer;

    /// <summary>The person belongs to the crowd.</summary>
    public bool isConvinced;

    /// <summary>A convincing sequence is running on the person.</summary>
    public bool gettingConvinced;

    /// <summary>A pick-up sequence is running.</summary>
    public bool isPicking;

    /// <summary>The person has an officer target: the fighting state.</summary>
    public bool policeIsNear;

    /// <summary>A convinced person with this flag holds its position instead of following.</summary>
    public bool dontFollowPlayer;

    /// <summary>Set at death.</summary>
    public bool isDead;

    /// <summary>Set for the 1 s cheer after conversion; the per-frame step does nothing meanwhile.</summary>
    public bool firstCheer;

    /// <summary>The waypoints of the person's path, filled by <see cref="SetPath"/>.</summary>
    public List<Node> points = new();

    /// <summary>The player's node.</summary>
    [Required] public Node? playerT;

    /// <summary>Declared; set and read by nothing.</summary>
    public Node? convinceBar;

    /// <summary>The officer being chased or attacked.</summary>
    public Node? policeTarget;

    /// <summary>The pick-up sensor object, activated at conversion.</summary>
    public SceneObject? pickUpper;

    /// <summary>Ragdoll of this person.</summary>
    public Ragdoll.PeopleRagdollManager? ragdollManager;

    /// <summary>The person's animation controller.</summary>
    [Required] public Animator? animator;

    /// <summary>The player; held, read by nothing.</summary>
    public PlayerController? playerController;

    /// <summary>The player's convincing zone.</summary>
    [Required] public Detector? playerDetector;

    /// <summary>The officer sensor, whose object is activated at conversion.</summary>
    public PeopleDetector? peopleDetectorScript;

    /// <summary>The trigger volume of the officer sensor.</summary>
    public Collider? detectorCollider;

    /// <summary>The person's own body collider, found at creation.</summary>
    public Collider? mainCollider;

    /// <summary>The body renderer; takes <see cref="convincedMaterial"/> at conversion.</summary>
    [Required] public MeshRenderer? modelRenderer;

    /// <summary>The look of a convinced person.</summary>
    [Required] public Material? convincedMaterial;

    /// <summary>The touch joystick, read for its drag strength.</summary>
    [Required] public JoystickManager? joystickManager;

    /// <summary>The person's own navigation agent, found at creation.</summary>
    public NavAgent? agent;

    /// <summary>The person's own rigid body, found at creation.</summary>
    public RigidBody? rb;

    /// <summary>State of <see cref="GrowLight"/>.</summary>
    public bool lightIsGrowing;

    /// <summary>The lamp's light node, scaled with convincing progress.</summary>
    [Required] public Node? lightOfLamp;

    /// <summary>The lamp above the head.</summary>
    [Required] public SceneObject? lamp;

    /// <summary>Progress of <see cref="GrowLight"/>.</summary>
    public float lightScale;

    /// <summary>Blob shadow, hidden at death.</summary>
    public SceneObject? fakeShadow;

    /// <summary>Emoji countdown (s).</summary>
    public float delta;

    /// <summary>The emoji countdown is armed.</summary>
    public bool deltaIsSet;

    /// <summary>The emoji burst pool.</summary>
    public EmojiParticleManager? emojiParticleManager;

    /// <summary>Hit sparks.</summary>
    public HitPaticleManager? hitPaticleManager;

    /// <summary>Floating damage numbers.</summary>
    public DamageTextManager? damageTextManager;

    /// <summary>Hand node that holds a picked item.</summary>
    public Node? itemPlace;

    /// <summary>Weight of animation layer 1 during a pick-up.</summary>
    public float pickingLayerMag;

    /// <summary>A pick-up weight ramp is in progress.</summary>
    public bool changingLayer;

    /// <summary>The person holds an item or a gun; content may preset it.</summary>
    public bool hasItem;

    /// <summary>The held item is a gun.</summary>
    public bool itsGun;

    /// <summary>The item being picked up or held.</summary>
    public Node? item;

    /// <summary>Muzzle node.</summary>
    public Node? gunOutput;

    /// <summary>Shotgun bullet pool; one call fires one bullet.</summary>
    public BulletManager? bulletManager;

    /// <summary>Muzzle flash.</summary>
    public Megaphone.Engine.Particles.ParticleSystem? shootParticle;

    /// <summary>Stone pool in the hand.</summary>
    public List<SceneObject> stones = new();

    /// <summary>Stone pool cursor.</summary>
    public int stoneIndex;

    /// <summary>Stone throw impulse.</summary>
    public float stonePower = 8f;

    /// <summary>Last stone throw direction (m).</summary>
    public Vector3 stoneDir;

    /// <summary>Shoe in the hand; only entry 0 is used.</summary>
    public List<SceneObject> shoes = new();

    /// <summary>Shoe throw impulse.</summary>
    public float shoePower = 8f;

    /// <summary>The Quorvel character's node, the aim of shoe throws.</summary>
    public Node? quorvelTarget;

    /// <summary>Last shoe throw direction (m).</summary>
    public Vector3 shoeDir;

    /// <summary>Fire-bottle pool in the hand.</summary>
    public List<SceneObject> coctails = new();

    /// <summary>Fire-bottle pool cursor.</summary>
    public int coctailIndex;

    /// <summary>Fire-bottle throw impulse.</summary>
    public float coctailPower = 6f;

    /// <summary>Upward share of a fire-bottle throw.</summary>
    public float coctailUpPower = 2f;

    /// <summary>Last fire-bottle throw direction (m).</summary>
    public Vector3 coctailDir;

    int isWalking = -1, isRunning = -1, isSprinting = -1, isAttacking = -1, hasItemId = -1;

    // Every person of each scene that has ever been live, in the order they first came to life.
    // Components are never destroyed, so the list only grows; a count walks it instead of the
    // whole hierarchy, whose thousands of bones and props made each count a frame's work.
    static readonly ConditionalWeakTable<Scene, List<PeopleController>> everyone = new();

    /// <summary>
    /// Convinced people alive and in play in <paramref name="scene"/>: a walk over its people,
    /// cheap, but still call it now and then rather than every frame.
    /// </summary>
    public static int CountFollowers(Scene scene)
    {
        if (!everyone.TryGetValue(scene, out var people)) return 0;
        int alive = 0;
        foreach (var p in people)
            if (p.isConvinced && !p.isDead && p.Object.ActiveInHierarchy) alive++;
        return alive;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        everyone.GetValue(Scene, static _ => new List<PeopleController>(256)).Add(this);
        rb = GetComponent<RigidBody>();
        agent = GetComponent<NavAgent>();
        mainCollider = GetComponent<Collider>();
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        currentDamage = normalDamage;
        currentAttackDis = fightDistance;
        var a = animator!;
        isWalking = a.ParameterId("IsWalking");
        isRunning = a.ParameterId("IsRunning");
        isSprinting = a.ParameterId("IsSprinting");
        isAttacking = a.ParameterId("IsAttacking");
        hasItemId = a.ParameterId("HasItem");
        if (hasItem) a.SetBool(hasItemId, true);
    }

    /// <summary>Appends the children of <paramref name="pathParent"/>, in order, to <see cref="points"/>.</summary>
    public void SetPath(Node pathParent)
    {
        for (int i = 0; i < pathParent.ChildCount; i++) points.Add(pathParent.GetChild(i));
    }

    /// <summary>Sets the officer being chased; the fighting flag is left as it is.</summary>
    public void SetPoliceTarget(Node thePolice) => policeTarget = thePolice;

    /// <summary>Re-enables the officer sensor; scheduled 0.2 s after a target is lost.</summary>
    public void EnableDetectorCollider()
    {
        if (detectorCollider is not null) detectorCollider.Enabled = true;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (isDead || firstCheer) return;
        if (policeIsNear) FightStep();
        else if (isConvinced) FollowStep();
        else PathStep();
    }

    void FightStep()
    {
        var a = animator!;
        if (policeTarget is not null && policeTarget.Object.CompareTag("Police"))
        {
            var node = Node;
            var here = node.Position;
            var there = policeTarget.Position;
            float d = Vector3.Distance(here, there);
            if (d < currentAttackDis)
            {
                CombatRules.TurnToward(node, there, 3f * Time.DeltaTime, out _);
                a.SetBool(isAttacking, true);
                a.SetBool(isRunning, true);
                a.SetBool(isSprinting, true);
                agent!.IsStopped = true;
            }
            else if (d > currentAttackDis + CombatRules.ReachSlack)
            {
                a.SetBool(isAttacking, false);
                a.SetBool(isRunning, true);
                a.SetBool(isSprinting, true);
                Go(there, runSpeed * 1.2f);
            }
            EmojiActivator();
            return;
        }

        a.SetBool(isAttacking, false);
        a.SetBool(isRunning, false);
        if (detectorCollider is not null)
        {
            detectorCollider.Enabled = false;
            Schedule(nameof(EnableDetectorCollider), 0.2f);
        }
        if (peopleDetectorScript is not null) peopleDetectorScript.currentTarget = null;
        policeIsNear = false;
    }

    void FollowStep()
    {
        var a = animator!;
        a.SetBool(isSprinting, false);
        if (dontFollowPlayer)
        {
            agent!.IsStopped = true;
            a.SetBool(isWalking, false);
            a.SetBool(isRunning, false);
            return;
        }
        var target = playerT!.Position;
        float d = Vector3.Distance(Node.Position, target);
        disToPlayer = d;
        if (d > 10f)
        {
            agent!.IsStopped = true;
            a.SetBool(isWalking, false);
            a.SetBool(isRunning, false);
        }
        else if (joystickManager!.dirMag < 0.5f)
        {
            if (d > 4f)
            {
                Go(target, runSpeed);
                a.SetBool(isWalking, false);
                a.SetBool(isRunning, true);
            }
            else if (d < 3f)
            {
                agent!.IsStopped = true;
                a.SetBool(isWalking, false);
                a.SetBool(isRunning, false);
            }
        }
        else
        {
            Go(target, runSpeed * d * 0.5f);
            a.SetBool(isWalking, false);
            a.SetBool(isRunning, true);
        }
    }

    void PathStep()
    {
        // A person no spawner gave a path stands where it was placed.
        if (points.Count == 0) return;
        var waypoint = points[pointIndex].Position;
        Go(waypoint, walkSpeed);
        animator!.SetBool(isWalking, true);
        animator.SetBool(isRunning, false);
        if (Vector3.Distance(Node.Position, waypoint) < 1f)
            pointIndex = pointIndex + 1 >= points.Count ? 0 : pointIndex + 1;
    }

    void Go(Vector3 destination, float speed)
    {
        var a = agent!;
        a.IsStopped = false;
        a.Destination = destination;
        a.Speed = speed;
    }

    /// <summary>Counts down to the next emoji burst while fighting (2 to 9 whole seconds apart).</summary>
    public void EmojiActivator()
    {
        if (!deltaIsSet)
        {
            deltaIsSet = true;
            delta = Scene.Random.Range(2, 10);
        }
        delta -= Time.DeltaTime;
        if (delta < 0)
        {
            deltaIsSet = false;
            emojiParticleManager?.EnableEmojiParticle(Node);
        }
    }
}
