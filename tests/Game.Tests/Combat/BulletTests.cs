using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using Megaphone.Game.Combat;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Combat;

public class BulletTests
{
    /// <summary>The fight fixture with one guard and one follower, and a pool of <paramref name="count"/> bullets of kind <typeparamref name="T"/>.</summary>
    static (FightFixture F, BulletHitParticleManager Impacts, BulletManager Pool) Armed<T>(int count = 10) where T : BulletController, new()
    {
        var f = FightFixture.Build(guards: 1, followers: 1);
        var scene = f.Game.Scene;
        Projectiles.Layers(scene);
        var impacts = Projectiles.Impacts(scene);
        var pool = Projectiles.Bullets<T>(scene, impacts, count, b => (b as BulletControllerPolice)?.playerController = f.Game.Player);
        return (f, impacts, pool);
    }

    static Node Marker(Scene scene, string name, Vector3 at)
    {
        var node = scene.CreateObject(name).Node;
        node.Position = at;
        return node;
    }

    static SceneObject Wall(Scene scene, Vector3 at)
    {
        var wall = scene.CreateObject("Wall");
        wall.Node.Position = at;
        wall.Add(new BoxCollider { Size = new Vector3(0.3f, 2, 4) });
        return wall;
    }

    [Fact]
    public void A_shotgun_officer_kills_a_convinced_person_from_its_reach_of_8_m()
    {
        var f = FightFixture.Build(guards: 1, followers: 1, guardEvent: "ShootWithShotgun");
        var scene = f.Game.Scene;
        Projectiles.Layers(scene);
        var impacts = Projectiles.Impacts(scene);
        var pool = Projectiles.Bullets<BulletControllerPolice>(scene, impacts, setup: b => b.playerController = f.Game.Player);
        var guard = f.Guards[0];
        guard.Object.Layer = Projectiles.ShooterLayer;
        var muzzle = scene.CreateObject("Muzzle", guard.Object);
        muzzle.Node.LocalPosition = new Vector3(0, 1.4f, 0.5f);
        guard.gunOutput = muzzle.Node;
        guard.bulletManager = pool;
        guard.fightDistance = 8f;
        // The person stands well away from the player, so the guard keeps to its one target.
        var person = f.Followers[0];
        person.dontFollowPlayer = true;
        person.Node.Position = guard.Node.Position + new Vector3(-16, 0, 0);
        Assert.Equal(100f, person.maxHealth);
        // The guard takes the person as its detector would, runs to its reach and opens fire.
        guard.SetPeopleTarget(person.Node);
        guard.peopleIsNear = true;

        f.Steps.Until(() => person.isDead, 60 * 20, "the person has fallen");
        float range = Vector3.Distance(guard.Node.Position, person.Node.Position);
        Assert.InRange(range, 7f, 8.2f);
        // One bullet of 100 takes the whole of a health of 100.
        Assert.Equal(0f, person.healthAmount, 4);
        Assert.Equal("-100", f.DamageTexts.damageTexts[0].Text);
        Assert.Equal(1, pool.bulletIndex);
        Assert.False(pool.bullets[0].ActiveSelf);
        Assert.True(impacts.hitParticles[0].ActiveSelf);
        Assert.True(Vector3.Distance(impacts.hitParticles[0].Node.Position, person.Node.Position + new Vector3(0, 1.4f, 0)) < 1.2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_player_with_a_gun_kills_an_officer_from_10_m(bool transient)
    {
        var f = FightFixture.Build(guards: 1, followers: 0);
        var scene = f.Game.Scene;
        // Bullets fly through every sensor, the convincing zone in front of the player among them.
        foreach (var o in scene.AllObjects().ToList())
            if (o.GetComponent<Collider>() is { IsTrigger: true }) o.Layer = FightFixture.SensorLayer;
        Projectiles.Layers(scene);
        var impacts = Projectiles.Impacts(scene);
        var pool = Projectiles.Bullets<BulletControllerPeople>(scene, impacts, transient: transient);
        var player = f.Game.Player;
        player.Object.Layer = Projectiles.ShooterLayer;
        var hand = scene.CreateObject("Hand", player.Object);
        hand.Node.LocalPosition = new Vector3(0.3f, 1.2f, 0.3f);
        player.itemPlace = hand.Node;
        var muzzle = scene.CreateObject("Muzzle", hand);
        player.gunOutput = muzzle.Node;
        player.bulletManager = pool;
        // A gun taken up as the reach-down's event takes it: in hand, and the reach is the gun's.
        var gun = scene.CreateObject("Loose Gun");
        gun.Node.Position = player.Node.Position + new Vector3(0, 0, 0.5f);
        player.item = gun.Node;
        player.itsGun = true;
        player.PickUpItem();
        Assert.Equal(10f, player.currentAttackDis);
        var guard = f.Guards[0];
        guard.Node.Position = player.Node.Position + new Vector3(0, 0, 10);
        player.policeTarget = guard.Node;
        Assert.Equal(100f, guard.maxHealth);

        // The gun attack's event fires once a shot; a shot a second until the guard falls.
        for (int shot = 0; shot < 5 && !guard.isDead; shot++)
        {
            player.ShootWithShotgun();
            f.Steps.Seconds(1f);
        }
        Assert.True(guard.isDead, $"the guard 10 m away is still standing at {guard.healthAmount}, {pool.bulletIndex} shots fired");
        // One bullet of 100 took it: the damage text says so, and the bullet left its impact.
        Assert.Equal("-100", f.DamageTexts.damageTexts[0].Text);
        Assert.True(impacts.hitParticles[0].ActiveSelf);
    }

    [Fact]
    public void A_dead_officer_fires_nothing_when_its_clip_plays_out()
    {
        var f = FightFixture.Build(guards: 1, followers: 1);
        var scene = f.Game.Scene;
        var impacts = Projectiles.Impacts(scene);
        var pool = Projectiles.Bullets<BulletControllerPolice>(scene, impacts, setup: b => b.playerController = f.Game.Player);
        var guard = f.Guards[0];
        guard.bulletManager = pool;
        guard.grenadeSmokeManager = Projectiles.Grenades(scene);
        guard.gunOutput = guard.Node;
        guard.SetPeopleTarget(f.Followers[0].Node);
        guard.ReduceHealth(100, f.Followers[0].Node, 1);
        guard.ShootWithShotgun();
        guard.ShootWithGrenadeSmoke();
        Assert.Equal(0, pool.bulletIndex);
        Assert.Equal(0, guard.grenadeSmokeManager.index);
        Assert.All(pool.bullets, b => Assert.False(b.ActiveSelf));
    }

    public enum Victim { Wall, Person, Officer, Player }

    [Theory]
    [InlineData(false, Victim.Wall, false)]
    [InlineData(false, Victim.Person, false)]
    [InlineData(false, Victim.Officer, true)]
    [InlineData(false, Victim.Player, false)]
    [InlineData(true, Victim.Wall, false)]
    [InlineData(true, Victim.Person, true)]
    [InlineData(true, Victim.Officer, false)]
    [InlineData(true, Victim.Player, true)]
    public void A_bullet_hurts_only_its_own_kind_of_victim_and_always_stops_with_an_impact(bool police, Victim victim, bool hurt)
    {
        var (f, impacts, pool) = police ? Armed<BulletControllerPolice>() : Armed<BulletControllerPeople>();
        var scene = f.Game.Scene;
        var guard = f.Guards[0];
        var person = f.Followers[0];
        var player = f.Game.Player;
        var wall = Wall(scene, new Vector3(-20, 1, 0));
        var target = victim switch
        {
            Victim.Wall => Marker(scene, "Wall aim", wall.Node.Position - new Vector3(0, 1.5f, 0)),
            Victim.Person => person.Node,
            Victim.Officer => guard.Node,
            _ => player.Node,
        };
        // Fired level from 6 m to the side, so nothing else stands in the way.
        pool.ShootWithShotgun(target, Marker(scene, "Muzzle", target.Position + new Vector3(6, 1.5f, 0)));
        var bullet = pool.bullets[0];
        f.Steps.Until(() => !bullet.ActiveSelf, 30, "the bullet has struck");

        Assert.Equal(hurt && victim == Victim.Officer ? 0f : 1f, guard.healthAmount, 4);
        Assert.Equal(hurt && victim == Victim.Person ? 0f : 1f, person.healthAmount, 4);
        Assert.Equal(hurt && victim == Victim.Player ? 0f : 1f, player.healthAmount, 4);
        Assert.True(impacts.hitParticles[0].ActiveSelf);
        Assert.False(impacts.hitParticles[1].ActiveSelf);
        // The impact shows where the bullet stopped, at the victim's near side.
        Assert.InRange(impacts.hitParticles[0].Node.Position.X - target.Position.X, -0.5f, 1.6f);
    }

    [Fact]
    public void A_shot_climbs_toward_a_point_above_the_target_and_the_eleventh_shot_reuses_bullet_0()
    {
        var (f, impacts, pool) = Armed<BulletControllerPeople>(count: 10);
        f.Steps.Frames(1);
        Assert.Equal(10, pool.totalBullets);
        var muzzle = Marker(f.Game.Scene, "Muzzle", new Vector3(0, 1, -40));
        var target = Marker(f.Game.Scene, "Target", new Vector3(0, 0, -30));

        pool.ShootWithShotgun(target, muzzle);
        Assert.Equal(new Vector3(0, 0.5f, 10), pool.bulletDir);
        var first = pool.bullets[0];
        Assert.True(first.ActiveSelf);
        Assert.True(Vector3.Dot(first.Node.Forward, Vector3.Normalize(new Vector3(0, 0.5f, 10))) > 0.9999f);
        // Each frame it flies its 1 m along its forward.
        f.Steps.Frames(3);
        float flown = Vector3.Distance(first.Node.Position, muzzle.Position);
        Assert.InRange(flown, 1.9f, 3.1f);

        for (int i = 1; i < 10; i++) pool.ShootWithShotgun(target, muzzle);
        Assert.Equal(0, pool.bulletIndex);
        // The eleventh shot takes bullet 0 again while it still flies: back to the new muzzle, aimed anew.
        muzzle.Position = new Vector3(3, 1, -40);
        pool.ShootWithShotgun(target, muzzle);
        Assert.Equal(1, pool.bulletIndex);
        Assert.True(first.ActiveSelf);
        Assert.Equal(muzzle.Position, first.Node.Position);
        Assert.Equal(new Vector3(-3, 0.5f, 10), pool.bulletDir);
        Assert.Equal(0, impacts.index);
    }

    [Fact]
    public void A_shot_allocates_nothing()
    {
        var (f, _, pool) = Armed<BulletControllerPeople>(count: 4);
        var scene = f.Game.Scene;
        var wall = Wall(scene, new Vector3(-20, 1, -20));
        var muzzle = Marker(scene, "Muzzle", wall.Node.Position + new Vector3(5, 0, 0));
        var aim = Marker(scene, "Aim", wall.Node.Position - new Vector3(0, 1.5f, 0));
        void Volley()
        {
            // Shots at bullets back in the pool, each flying to the wall and stopping there.
            for (int i = 0; i < 4; i++) pool.ShootWithShotgun(aim, muzzle);
            f.Steps.Frames(12);
        }
        for (int i = 0; i < 3; i++) Volley();
        Assert.All(pool.bullets, b => Assert.False(b.ActiveSelf));
        Assert.Equal(0, Allocations.Least(Volley));
    }
}
