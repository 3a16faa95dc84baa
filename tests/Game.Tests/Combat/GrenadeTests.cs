/*
 * Checks the smoke grenade from throw to return: its flight, landing, smoking, shrinking and reuse
 * from a fixed pool. Range builds a scene with a launcher, a muzzle and tagged ground, and the
 * tests throw with ShootSmokeGrenade and step frames until the grenade's state changes. The
 * launcher's index names the slot the next throw takes and wraps to 0 after the last. A grenade
 * still active when its turn comes round is thrown again without being reset, unlike one that has
 * gone back to the pool.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using Megaphone.Game.Combat;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Combat;

public class GrenadeTests
{
    /// <summary>A launcher over solid ground tagged "Ground", and a muzzle 1.2 m up at the origin.</summary>
    static (SceneSteps Steps, GrenadeSmokeManager Launcher, Node Muzzle) Range(int grenades = 3)
    {
        GrenadeSmokeManager? launcher = null;
        Node? muzzle = null;
        var steps = SceneSteps.Build(s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Tag = "Ground";
            // The box is 1 high and centred at -0.5, so its top lies at y = 0 and the muzzle's
            // height is its height above the ground.
            ground.Node.Position = new Vector3(0, -0.5f, 0);
            ground.Add(new BoxCollider { Size = new Vector3(100, 1, 100) });
            launcher = Projectiles.Grenades(s, grenades, power: 1.85f);
            muzzle = s.CreateObject("Muzzle").Node;
            muzzle.Position = new Vector3(0, 1.2f, 0);
        });
        // The callback has run by the time Build returns, so both locals are set.
        return (steps, launcher!, muzzle!);
    }

    static Node Target(Scene s, Vector3 at)
    {
        var target = s.CreateObject("Target").Node;
        target.Position = at;
        return target;
    }

    /// <summary>
    /// Follows one grenade through its life: 3 s of smoke after landing, then a shrink from scale 1
    /// to below 0.1 at 1 a second, about 0.9 s more. That is where the 3.9 s counted from landing
    /// comes from.
    /// </summary>
    [Fact]
    public void A_grenade_smokes_for_3_s_after_landing_then_shrinks_away_and_goes_back_to_its_pool()
    {
        var (steps, launcher, muzzle) = Range();
        launcher.ShootSmokeGrenade(Target(steps.Scene, new Vector3(0, 0, 6)), muzzle);
        var grenade = launcher.smokes[0].GetComponent<SmokeGrenade>()!;
        Assert.Equal(1, launcher.index);
        // A kinematic body would not be moved by its velocity, so the throw has to release it.
        Assert.False(launcher.smokesRbs[0].IsKinematic);
        Assert.False(grenade.grounded);
        Assert.False(grenade.smokeParticle!.IsPlaying);

        steps.Until(() => grenade.grounded, 240, "the grenade has landed");
        double landed = steps.Scene.Time.Now;
        Assert.True(grenade.smokeParticle.IsPlaying);
        steps.Until(() => !grenade.smokeParticle.IsPlaying, 400, "the smoke has stopped");
        Assert.Equal(3.0, steps.Scene.Time.Now - landed, 1);
        Assert.True(grenade.scalingDown);
        // The end of the smoke only starts the shrinking. The object must stay active until it has
        // shrunk away.
        Assert.True(grenade.Object.ActiveSelf);
        // It shrinks by 1 a second from its scale of 1 and is gone once below 0.1.
        steps.Until(() => !grenade.Object.ActiveSelf, 120, "the grenade has gone");
        Assert.Equal(3.9, steps.Scene.Time.Now - landed, 1);
        Assert.False(grenade.scalingDown);

        // Thrown again, it comes back at its own size and smokes anew.
        launcher.index = 0;
        // With index put back to 0 this throw takes the same grenade again instead of slot 1.
        launcher.ShootSmokeGrenade(Target(steps.Scene, new Vector3(0, 0, -6)), muzzle);
        // The grenade left at a scale below 0.1, so the throw itself must restore it. No frame has
        // been stepped yet.
        Assert.Equal(Vector3.One, grenade.Node.LocalScale);
        steps.Until(() => grenade.grounded, 240, "the grenade has landed again");
        Assert.True(grenade.smokeParticle.IsPlaying);
    }

    [Fact]
    public void A_grenade_flies_the_same_range_toward_a_near_and_a_far_target()
    {
        // Each call builds a new range, so the second throw starts from the same state as the
        // first and only the distance differs.
        float Landing(float distance)
        {
            var (steps, launcher, muzzle) = Range();
            // The muzzle stands as high as the aim point, so the aim line is level.
            muzzle.Position = new Vector3(0, 1.5f, 0);
            var grenade = launcher.smokes[0].GetComponent<SmokeGrenade>()!;
            launcher.ShootSmokeGrenade(Target(steps.Scene, new Vector3(0, 0, distance)), muzzle);
            var v = launcher.smokesRbs[0].Velocity;
            // Rounded to whole degrees. The climb is 1.6 for each 1 forward, and the arctangent of
            // 1.6 is 57.99 degrees.
            Assert.Equal(58.0, Math.Atan2(v.Y, v.Z) * 180 / Math.PI, 0);
            // The speed does not contain the distance: 1.85 * 1.887 / 0.4 is about 8.73 for both
            // targets.
            Assert.Equal(1.85f * MathF.Sqrt(1 + 1.6f * 1.6f) / 0.4f, v.Length(), 3);
            steps.Until(() => grenade.grounded, 240, "the grenade has landed");
            Assert.Equal(0f, grenade.Node.Position.X, 3);
            return grenade.Node.Position.Z;
        }
        float near = Landing(2f), far = Landing(30f);
        // The landing point lies well past the target at 2 and far short of the one at 30, so the
        // target gives the direction but not the range.
        Assert.InRange(near, 6f, 9f);
        Assert.Equal(near, far, 3);
    }

    [Fact]
    public void The_fourth_throw_of_three_takes_a_grenade_still_smoking_and_it_lands_without_smoking_again()
    {
        var (steps, launcher, muzzle) = Range(grenades: 3);
        var target = Target(steps.Scene, new Vector3(0, 0, 6));
        var first = launcher.smokes[0].GetComponent<SmokeGrenade>()!;
        launcher.ShootSmokeGrenade(target, muzzle);
        steps.Until(() => first.grounded, 240, "the first grenade has landed");
        launcher.ShootSmokeGrenade(target, muzzle);
        launcher.ShootSmokeGrenade(target, muzzle);
        // Three throws have used slots 0, 1 and 2, so the next one returns to the first grenade.
        Assert.Equal(0, launcher.index);
        // Much shorter than the 3 s of smoke, so the first grenade is still active and smoking
        // when it is taken again.
        steps.Seconds(0.5f);

        // Moved aside so that the position check can tell a grenade put back at the muzzle from
        // one left where it landed.
        muzzle.Position = new Vector3(10, 1.2f, 0);
        launcher.ShootSmokeGrenade(target, muzzle);
        Assert.Equal(1, launcher.index);
        Assert.Equal(muzzle.Position, first.Node.Position);
        // Already active, it is only moved and thrown: it keeps its landed flag and its smoke.
        Assert.True(first.grounded);
        Assert.True(first.smokeParticle!.IsPlaying);
    }

    [Fact]
    public void A_throw_allocates_nothing()
    {
        var (steps, launcher, muzzle) = Range(grenades: 2);
        var target = Target(steps.Scene, new Vector3(0, 0, 6));
        void Throw()
        {
            // Both grenades back in the pool, thrown, landed and smoking.
            launcher.ShootSmokeGrenade(target, muzzle);
            launcher.ShootSmokeGrenade(target, muzzle);
            // Long enough for the flight and the 3.9 s from landing to disappearance, so both
            // grenades are back before the next round.
            steps.Seconds(7f);
        }
        // A first round outside the measurement takes any one-time allocations, and the check
        // after it confirms that the measured rounds start with a full pool. Two throws with two
        // grenades also bring the index back to 0.
        Throw();
        Assert.All(launcher.smokes, g => Assert.False(g.ActiveSelf));
        Assert.Equal(0, Allocations.Least(Throw));
    }
}
