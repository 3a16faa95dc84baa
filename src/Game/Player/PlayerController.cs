using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.UI;
using Megaphone.Engine.Particles;
using Megaphone.Game.Combat;
using Megaphone.Game.Effects;
using Megaphone.Game.Frame;
using Megaphone.Game.Police;

namespace Megaphone.Game.Player;

/// <summary>
/// The protest organiser. Movement belongs to the joystick; this owns the rest: the fight against
/// the nearest officer (chosen by the detector zone), health and its bar, death, and the reset to
/// a fresh player after a restart.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>Damage of a bare-handed blow.</summary>
    public float normalDamage = 50f;

    /// <summary>Damage of a blow once an item or gun has been picked up.</summary>
    public float damageWithItem = 80f;

    /// <summary>Attack range bare-handed or with a held item (m).</summary>
    public float barehandAttackDis = 2f;

    /// <summary>Attack range with a gun (m).</summary>
    public float gunAttackDis = 10f;

    /// <summary>Range in force (m).</summary>
    public float currentAttackDis;

    /// <summary>Blow damage in force.</summary>
    public float currentDamage;

    /// <summary>Strength of a camera shake; read by nothing.</summary>
    public float cameraShakePower = 0.15f;

    /// <summary>Current weight of the attack layer (1 bare-handed, 3 with a gun).</summary>
    public float attackLayerFight;

    /// <summary>An officer is inside the player's detector zone.</summary>
    public bool policeIsNear;

    /// <summary>The player holds an attack stance; the joystick does not turn it meanwhile.</summary>
    public bool isAttacking;

    /// <summary>A pick-up sequence is running.</summary>
    public bool isPicking;

    /// <summary>The follow camera; read by nothing here.</summary>
    public CamCam? camCam;

    /// <summary>The player's animation controller.</summary>
    [Required] public Animator? playerAnimator;

    /// <summary>Collider of the detector zone; read by nothing here.</summary>
    public Collider? detectorCollider;

    /// <summary>The player's own collider, found at creation.</summary>
    public Collider? mainCollider;

    /// <summary>The player's own rigid body, found at creation.</summary>
    public RigidBody? playerRb;

    /// <summary>The joystick.</summary>
    [Required] public JoystickManager? joystickManager;

    /// <summary>The officer being fought.</summary>
    [NoCopy] public Node? policeTarget;

    /// <summary>The joystick interface.</summary>
    [Required] public SceneObject? joystickCanvas;

    /// <summary>The panel that offers a restart.</summary>
    [Required] public SceneObject? resetPanel;

    /// <summary>The player is dead.</summary>
    public bool isDead;

    /// <summary>Remaining health as a fraction: 1 full, 0 or less dead.</summary>
    public float healthAmount = 1f;

    /// <summary>Damage that one whole health bar stands for.</summary>
    public float maxHealth = 100f;

    /// <summary>The blob shadow under the player.</summary>
    /// <summary>The player's ragdoll.</summary>
    public Ragdoll.PlayerRagdollManager? ragdollManager;

    public SceneObject? fakeShadow;

    /// <summary>The health bar over the player.</summary>
    [Required] public SceneObject? healthCanvas;

    /// <summary>The bar's fill; its fill amount is <see cref="healthAmount"/>.</summary>
    [Required] public FilledImage? healthLineImage;

    /// <summary>The hand node that carries an item.</summary>
    public Node? itemPlace;

    /// <summary>Weight of the picking layer 2.</summary>
    public float pickingLayerMag;

    /// <summary>The picking layer's weight is ramping.</summary>
    public bool changingLayer;

    /// <summary>The player carries (or is picking up) an item or gun.</summary>
    public bool hasItem;

    /// <summary>The carried item.</summary>
    public Node? item;

    /// <summary>The carried item is a gun.</summary>
    public bool itsGun;

    /// <summary>The muzzle point shots leave from.</summary>
    public Node? gunOutput;

    /// <summary>Shotgun bullet pool; one call fires one bullet.</summary>
    public BulletManager? bulletManager;

    /// <summary>Hit sparks.</summary>
    public HitPaticleManager? hitPaticleManager;

    /// <summary>Floating damage numbers.</summary>
    public DamageTextManager? damageTextManager;

    /// <summary>Muzzle flash.</summary>
    public ParticleSystem? shootParticle;

    int isAttackingId = -1, runAttackId = -1, isDeadId = -1;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        mainCollider = GetComponent<Collider>();
        playerRb = GetComponent<RigidBody>();
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        currentAttackDis = barehandAttackDis;
        currentDamage = normalDamage;
        isAttackingId = playerAnimator!.ParameterId("IsAttacking");
        runAttackId = playerAnimator.ParameterId("RunAttack");
        isDeadId = playerAnimator.ParameterId("IsDead");
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (isDead || !policeIsNear) return;
        var animator = playerAnimator!;
        if (policeTarget is null || !policeTarget.Object.CompareTag("Police"))
        {
            AttackingIsDone();
            return;
        }

        float dt = Time.DeltaTime;
        float d = Vector3.Distance(Node.Position, policeTarget.Position);
        float r = currentAttackDis;
        if (d < r)
        {
            isAttacking = true;
            joystickManager!.attackFactor = 0.7f;
            // A gun swings round onto its target faster than fists do.
            CombatRules.TurnToward(Node, policeTarget.Position, dt * (itsGun ? 10f : 6f), out _);
            float drag = joystickManager.dirMag;
            if (itsGun)
            {
                animator.SetBool(isAttackingId, true);
                attackLayerFight = MathX.Lerp(attackLayerFight, 1f, dt * 10f);
            }
            else if (drag < 0.3f)
            {
                animator.SetBool(isAttackingId, true);
                animator.SetBool(runAttackId, false);
                attackLayerFight = MathX.Lerp(attackLayerFight, 0f, dt * 10f);
            }
            else
            {
                animator.SetBool(isAttackingId, false);
                animator.SetBool(runAttackId, true);
                attackLayerFight = MathX.Lerp(attackLayerFight, drag * 5f, dt * 10f);
            }
        }
        else if (d > r + CombatRules.ReachSlack)
        {
            isAttacking = false;
            joystickManager!.attackFactor = 1f;
            animator.SetBool(isAttackingId, false);
            if (!itsGun) animator.SetBool(runAttackId, false);
            attackLayerFight = MathX.Lerp(attackLayerFight, 0f, dt * 10f);
        }
        // A gun's stance lives on its own layer.
        SetLayer(itsGun ? 3 : 1, attackLayerFight);
    }

    void SetLayer(int layer, float weight)
    {
        // A controller with fewer layers (a stand-in in a test scene) simply has nothing to weigh.
        if (layer < playerAnimator!.LayerCount) playerAnimator.SetLayerWeight(layer, weight);
    }

    /// <summary>Sets the officer being fought.</summary>
    public void SetPoliceTarget(Node thePolice) => policeTarget = thePolice;

    /// <summary>Animation event: a standing blow lands.</summary>
    public void HitPolice()
    {
        if (policeTarget is null) return;
        LandBlow();
    }

    /// <summary>Animation event: a running blow lands, only while the player really runs.</summary>
    public void HitPoliceRunning()
    {
        if (joystickManager!.dirMag > 0.2f && policeTarget is not null) LandBlow();
    }

    void LandBlow()
    {
        policeTarget!.Object.GetComponent<PoliceController>()?.ReduceHealth(currentDamage, Node, 1f);
        hitPaticleManager?.EnableHitParticle(Node);
        Scene.Audio.Play(GameSounds.Blow, Node.Position);
    }

    /// <summary>A sequence that ramps the picking layer in, holds it for 1 s and ramps it out.</summary>
    public IEnumerator<Wait> StartPickingUp()
    {
        if (isPicking) yield break;
        changingLayer = true;
        isPicking = true;
        while (changingLayer)
        {
            pickingLayerMag += Time.DeltaTime * 10f;
            SetLayer(2, pickingLayerMag);
            if (pickingLayerMag > 1)
            {
                playerAnimator!.SetTrigger("Pick");
                pickingLayerMag = 1;
                SetLayer(2, 1);
                changingLayer = false;
            }
            yield return Wait.NextFrame;
        }
        yield return Wait.Seconds(1f);
        changingLayer = true;
        while (changingLayer)
        {
            pickingLayerMag -= Time.DeltaTime * 15f;
            SetLayer(2, pickingLayerMag);
            if (pickingLayerMag < 0)
            {
                pickingLayerMag = 0;
                SetLayer(2, 0);
                changingLayer = false;
            }
            yield return Wait.NextFrame;
        }
        isPicking = false;
    }

    /// <summary>Animation event of the reach-down: the claimed item goes into the hand.</summary>
    public void PickUpItem()
    {
        if (item is null) return;
        hasItem = true;
        currentDamage = damageWithItem;
        CombatRules.PutInHand(item, itemPlace, itsGun, playerAnimator!, gunOutput);
        if (itsGun) currentAttackDis = gunAttackDis;
    }

    /// <summary>Records the item being taken and whether it is a gun.</summary>
    public void SetItem(Node theItem, bool state)
    {
        item = theItem;
        itsGun = state;
    }

    /// <summary>Animation event of the gun attack: one shot at the target.</summary>
    public void ShootWithShotgun()
    {
        if (isDead || policeTarget is null) return;
        bulletManager?.ShootWithShotgun(policeTarget, gunOutput!);
        shootParticle?.Play();
    }

    /// <summary>
    /// Puts the player into <paramref name="theCar"/> for the rest of the game: the joystick steers
    /// the car from now on, and the player's own figure, with whatever it carries, rides hidden
    /// at the car's origin.
    /// </summary>
    public void PlayerIsDriving(Node theCar)
    {
        joystickManager!.isDriving = true;
        Node.SetParent(theCar, keepWorldPose: true);
        Node.LocalPosition = Vector3.Zero;
        Object.SetActive(false);
    }

    /// <summary>Ends the fight: when the target is gone, and whenever an officer leaves the detector zone.</summary>
    public void AttackingIsDone()
    {
        isAttacking = false;
        playerAnimator!.SetBool(isAttackingId, false);
        playerAnimator.SetBool(runAttackId, false);
        SetLayer(1, 0);
        joystickManager!.attackFactor = 1f;
        policeTarget = null;
        policeIsNear = false;
    }

    /// <summary>Takes <paramref name="damage"/> points from an officer's blow or bullet; ignored while dead or driving.</summary>
    public void ReduceHealth(float damage, Node attackerT)
    {
        if (isDead || joystickManager!.isDriving) return;
        healthAmount -= damage / maxHealth;
        healthLineImage!.FillAmount = healthAmount;
        if (healthAmount <= 0)
        {
            isDead = true;
            playerAnimator!.SetTrigger(isDeadId);
            policeIsNear = false;
            Object.Tag = SceneObject.Untagged;
            if (playerRb is not null) playerRb.IsKinematic = true;
            fakeShadow?.SetActive(false);
            joystickCanvas!.SetActive(false);
            healthCanvas!.SetActive(false);
            if (mainCollider is not null) mainCollider.Enabled = false;
            ragdollManager?.ToggleRagdoll(true, attackerT);
            Schedule(nameof(EnableResetPanel), 2f);
        }
        damageTextManager?.EnableDamageText(damage, Node);
    }

    /// <summary>Shows the reset panel; scheduled 2 s after death.</summary>
    public void EnableResetPanel() => resetPanel!.SetActive(true);

    /// <summary>Restores a living, bare-handed player at its start point (its parent's origin).</summary>
    public void ResetPlayerController()
    {
        isDead = false;
        policeIsNear = false;
        isAttacking = false;
        joystickManager!.attackFactor = 1f;
        if (hasItem)
        {
            hasItem = false;
            if (item is not null)
            {
                item.SetParent(null, keepWorldPose: true);
                item.Object.SetActive(false);
            }
            item = null;
            currentDamage = normalDamage;
            itsGun = false;
            currentAttackDis = barehandAttackDis;
        }
        Object.Tag = "Player";
        if (playerRb is not null) playerRb.IsKinematic = false;
        fakeShadow?.SetActive(true);
        joystickCanvas!.SetActive(true);
        healthCanvas!.SetActive(true);
        if (mainCollider is not null) mainCollider.Enabled = true;
        healthAmount = 1f;
        healthLineImage!.FillAmount = 1f;
        ragdollManager?.ToggleRagdoll(false, Node);
        playerAnimator!.Rebind();
        Node.LocalPosition = Vector3.Zero;
    }
}
