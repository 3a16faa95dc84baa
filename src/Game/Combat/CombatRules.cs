using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;

namespace Megaphone.Game.Combat;

/// <summary>What the player, people and officers share when they take something in hand, choose whom to fight and face it.</summary>
public static class CombatRules
{
    /// <summary>
    /// Puts <paramref name="item"/> in <paramref name="itemPlace"/> (keeping its world pose, then at
    /// the hand's origin). A gun is shrunk, turned to point ahead, carries the muzzle point and sets
    /// "HasGun"; anything else sits straight and sets "HasItem".
    /// </summary>
    public static void PutInHand(Node item, Node? itemPlace, bool gun, Animator animator, Node? gunOutput)
    {
        // A carried thing rides the hand: its body stops falling and tumbling on its own.
        if (item.Object.GetComponent<Engine.Physics.RigidBody>() is { } body) body.IsKinematic = true;
        item.Object.GetComponent<Items.ItemController>()?.HideMarker();
        if (itemPlace is not null)
        {
            item.SetParent(itemPlace, keepWorldPose: true);
            item.LocalPosition = Vector3.Zero;
        }
        if (gun)
        {
            item.LocalScale *= 0.65f;
            item.LocalRotation = MathX.FromEulerDegrees(-80, 180, 0);
            animator.SetBool("HasGun", true);
            gunOutput?.SetParent(item, keepWorldPose: true);
        }
        else
        {
            item.LocalRotation = Quaternion.Identity;
            animator.SetBool("HasItem", true);
        }
    }

    /// <summary>
    /// The rule every sensor uses to pick a target: a newcomer replaces the current one only when
    /// the current one is strictly farther from <paramref name="here"/>.
    /// </summary>
    public static bool Replaces(Vector3 here, Node? current, Node newcomer) =>
        current is null || Vector3.Distance(here, current.Position) > Vector3.Distance(here, newcomer.Position);

    /// <summary>
    /// How far past its reach a target must be before a fighter gives up its stance and closes in
    /// again (m), so a target standing on the edge of reach does not flip the stance every frame.
    /// </summary>
    public const float ReachSlack = 0.1f;

    /// <summary>
    /// Turns <paramref name="fighter"/> toward <paramref name="target"/> by <paramref name="share"/>
    /// of the way (a rate times the frame time) about the vertical, and returns the rotation it now
    /// has; <paramref name="look"/> is the rotation that faces the target squarely.
    /// </summary>
    public static Quaternion TurnToward(Node fighter, Vector3 target, float share, out Quaternion look)
    {
        look = MathX.LookRotation(target - fighter.Position, Vector3.UnitY);
        var turned = MathX.Nlerp(fighter.Rotation, look, share);
        fighter.Rotation = turned;
        return turned;
    }

    /// <summary>
    /// Puts a bullet or grenade at the muzzle <paramref name="output"/>, facing a point 1.5 m above
    /// <paramref name="target"/>'s origin, and returns the aim vector from the muzzle to that point.
    /// </summary>
    public static Vector3 AimFromMuzzle(Node projectile, Node target, Node output)
    {
        projectile.Position = output.Position;
        var aim = target.Position + Vector3.UnitY * 1.5f - projectile.Position;
        projectile.Rotation = MathX.LookRotation(aim, Vector3.UnitY);
        return aim;
    }
}
