using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Game.Combat;
using Megaphone.Game.Police;
using Megaphone.Game.Effects;

namespace Megaphone.Game.Crowd;

public sealed partial class PeopleController
{
    /// <summary>Animation event of a melee attack: the blow lands on the target officer.</summary>
    public void HitPolice()
    {
        policeTarget?.Object.GetComponent<PoliceController>()?.ReduceHealth(currentDamage, Node, 1f);
        hitPaticleManager?.EnableHitParticle(Node);
        Scene.Audio.Play(GameSounds.Blow, Node.Position);
    }

    /// <summary>Takes <paramref name="damage"/> points from an officer's blow or bullet; ignored once dead.</summary>
    public void ReduceHealth(float damage, Node attackerT)
    {
        if (isDead) return;
        healthAmount -= damage / maxHealth;
        if (healthAmount <= 0)
        {
            isDead = true;
            animator!.SetTrigger("IsDead");
            Object.Tag = SceneObject.Untagged;
            if (rb is not null) rb.IsKinematic = true;
            if (agent is not null) agent.Enabled = false;
            fakeShadow?.SetActive(false);
            if (mainCollider is not null) mainCollider.Enabled = false;
            // A corpse takes no loose item: an item it claimed would vanish with it.
            pickUpper?.SetActive(false);
            ragdollManager?.ToggleRagdoll(true, attackerT);
        }
        damageTextManager?.EnableDamageText(damage, Node);
    }

    /// <summary>
    /// The pick-up, run on the pick-up sensor: the picking layer fades in (about 0.1 s), fires "Pick",
    /// holds for 1 s while the reach-down plays, and fades out (about 0.07 s).
    /// </summary>
    public IEnumerator<Wait> StartPickingUp()
    {
        if (isPicking) yield break;
        changingLayer = true;
        isPicking = true;
        var a = animator!;
        while (changingLayer)
        {
            pickingLayerMag += 10f * Time.DeltaTime;
            SetPickingLayer(pickingLayerMag);
            if (pickingLayerMag > 1)
            {
                a.SetTrigger("Pick");
                pickingLayerMag = 1;
                SetPickingLayer(1);
                changingLayer = false;
            }
            yield return Wait.NextFrame;
        }
        yield return Wait.Seconds(1f);
        changingLayer = true;
        while (changingLayer)
        {
            pickingLayerMag -= 15f * Time.DeltaTime;
            SetPickingLayer(pickingLayerMag);
            if (pickingLayerMag < 0)
            {
                pickingLayerMag = 0;
                SetPickingLayer(0);
                changingLayer = false;
            }
            yield return Wait.NextFrame;
        }
        isPicking = false;
    }

    void SetPickingLayer(float weight)
    {
        if (animator!.LayerCount > 1) animator.SetLayerWeight(1, weight);
    }

    /// <summary>Animation event of the reach-down: the claimed item goes into the hand.</summary>
    public void PickUpItem()
    {
        if (item is null) return;
        hasItem = true;
        currentDamage = damageWithItem;
        CombatRules.PutInHand(item, itemPlace, itsGun, animator!, gunOutput);
        if (!itsGun) return;
        currentAttackDis = gunAttackDis;
        // A gun notices officers from far away.
        if (detectorCollider is not null) detectorCollider.Node.LocalScale = new Vector3(35f);
    }

    /// <summary>Animation event of the gun attack: one bullet at the target officer; nothing once dead.</summary>
    public void ShootWithShotgun()
    {
        if (isDead || policeTarget is null) return;
        bulletManager?.ShootWithShotgun(policeTarget, gunOutput!);
        shootParticle?.Play();
    }

    /// <summary>Animation event: the next stone comes into the hand.</summary>
    public void EnableStone()
    {
        if (stones.Count == 0) return;
        stoneIndex = stoneIndex + 1 > stones.Count - 1 ? 0 : stoneIndex + 1;
        stones[stoneIndex].SetActive(true);
    }

    /// <summary>Animation event: the stone under the cursor flies at a point 1.5 m above the officer.</summary>
    public void ThrowStone()
    {
        if (stones.Count == 0 || policeTarget is null) return;
        stoneDir = Release(stones[stoneIndex].Node, policeTarget.Position + Vector3.UnitY * 1.5f, stonePower, 0);
    }

    /// <summary>Animation event: the shoe comes into the hand.</summary>
    public void EnableShow()
    {
        if (shoes.Count > 0) shoes[0].SetActive(true);
    }

    /// <summary>Animation event: the shoe flies at a point 6.5 m above the Quorvel character.</summary>
    public void ThrowShoe()
    {
        if (shoes.Count == 0 || quorvelTarget is null) return;
        shoeDir = Release(shoes[0].Node, quorvelTarget.Position + Vector3.UnitY * 6.5f, shoePower, 0);
    }

    /// <summary>Animation event: the next fire bottle comes into the hand.</summary>
    public void EnableCoctail()
    {
        if (coctails.Count == 0) return;
        coctailIndex = coctailIndex + 1 > coctails.Count - 1 ? 0 : coctailIndex + 1;
        var bottle = coctails[coctailIndex];
        bottle.SetActive(true);
        bottle.GetComponent<CoctailController>()?.EnableCoctail();
    }

    /// <summary>Animation event: the bottle under the cursor is lobbed at a point 1.5 m above the officer.</summary>
    public void ThrowCoctail()
    {
        if (coctails.Count == 0 || policeTarget is null) return;
        var bottle = coctails[coctailIndex];
        coctailDir = Release(bottle.Node, policeTarget.Position + Vector3.UnitY * 1.5f, coctailPower, coctailUpPower, bottle.GetComponent<CoctailController>());
    }

    /// <summary>
    /// Lets go of <paramref name="projectile"/>: it leaves the hand where it is, its body is freed and
    /// given one impulse of <paramref name="power"/> toward <paramref name="aim"/>, plus
    /// <paramref name="up"/> × power straight up. A fire <paramref name="bottle"/> is armed as it
    /// leaves the hand. Returns the direction aimed along.
    /// </summary>
    static Vector3 Release(Node projectile, Vector3 aim, float power, float up, CoctailController? bottle = null)
    {
        projectile.SetParent(null, keepWorldPose: true);
        var dir = aim - projectile.Position;
        var body = projectile.Object.GetComponent<Megaphone.Engine.Physics.RigidBody>();
        if (body is null || MathX.IsZero(dir)) return dir;
        body.IsKinematic = false;
        if (bottle is not null) bottle.readyToExplode = true;
        body.AddForce(power * (Vector3.Normalize(dir) + up * Vector3.UnitY), Megaphone.Engine.Physics.ForceMode.Impulse);
        return dir;
    }

    /// <summary>Records the item being taken and whether it is a gun.</summary>
    public void SetItem(Node theItem, bool state)
    {
        item = theItem;
        itsGun = state;
    }
}
