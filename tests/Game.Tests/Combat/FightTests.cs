/*
 * Checks the fight between the crowd and a building's guards: damage, death, the choice of target
 * and the freeing of the building. Each test builds its own FightFixture, which holds the player,
 * followers, guards, building, damage texts and sparks. The first test steps the whole fight
 * through touch input, while the others call the blow, damage or counting methods directly or
 * place characters by hand. Health is read as a fraction of maxHealth, so a full character stands
 * at 1 and a dead one at 0.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Game.Crowd;
using Megaphone.Game.Police;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Combat;

public class FightTests
{
    [Fact]
    public void The_whole_road_a_touch_leads_the_crowd_to_the_guards_who_fall_and_the_building_is_freed()
    {
        var f = FightFixture.Build();
        // Walk the player up toward the building; the followers come along.
        f.Steps.Press(640, 360).Frames(1).Move(640, 420).Frames(200).Release();
        // The followers must have kept up with the player, otherwise the fight awaited next could
        // not be put down to leading the crowd there.
        Assert.All(f.Followers, p => Assert.True(Vector3.Distance(p.Node.Position, f.Game.Player.Node.Position) < 10f));

        // The guards notice the crowd, the crowd notices the guards; blows land through animation events.
        f.Steps.Until(() => f.Guards.All(g => g.isDead), 60 * 40, "every guard has fallen");
        // Nothing here frees the building by hand: the guards' deaths alone must bring its count
        // to zero.
        Assert.True(f.Building.buildingIsFree);
        Assert.Equal(1, f.Game.Game.freeBuilding);
        Assert.True(f.Building.productionCanvas!.ActiveSelf);
        Assert.All(f.Guards, g => Assert.Equal(SceneObject.Untagged, g.Object.Tag));

        // The freed building produces a person once its ring has filled.
        f.Steps.Seconds(5.2f);
        // The ring takes 5 s to fill, so the 5.2 s just stepped leave a small margin for the
        // person to appear.
        Assert.NotNull(f.Building.peopleIns);
        Assert.True(f.Building.peopleIns!.ActiveInHierarchy);
        // Blows showed their damage and sparks.
        Assert.Contains(f.DamageTexts.damageTexts, t => t.Text == "-50");
    }

    /// <summary>
    /// Player and follower share the same numbers: 50 bare-handed and 80 with an item. The item
    /// case sets currentDamage directly, so picking one up is not part of this test.
    /// </summary>
    [Theory]
    [InlineData("player blow", 50f, false)]
    [InlineData("player blow with item", 80f, true)]
    [InlineData("person blow", 50f, false)]
    [InlineData("person blow with item", 80f, true)]
    public void Blows_on_officers_deal_their_damage(string source, float expected, bool withItem)
    {
        var f = FightFixture.Build(guards: 1, followers: 1);
        var guard = f.Guards[0];
        // Raised so that no blow kills and the fraction shows the exact damage: 50 leaves 1 - 50 /
        // 1000 = 0.95 and 80 leaves 0.92.
        guard.maxHealth = 1000;
        if (source.StartsWith("player", StringComparison.Ordinal))
        {
            var player = f.Game.Player;
            if (withItem) player.currentDamage = player.damageWithItem;
            player.policeTarget = guard.Node;
            player.HitPolice();
        }
        else
        {
            var person = f.Followers[0];
            if (withItem) person.currentDamage = person.damageWithItem;
            person.policeTarget = guard.Node;
            person.HitPolice();
        }
        Assert.Equal(1f - expected / 1000f, guard.healthAmount, 5);
        Assert.Equal("-" + expected, f.DamageTexts.damageTexts[0].Text);
        // The fixture is fresh, so the first blow must use slot 0 of both the damage texts and the
        // sparks.
        Assert.True(f.Sparks.hitParticles[0].ActiveSelf);
    }

    /// <summary>
    /// HitPeople takes 50 of 100 from whichever node is the people target, the player included.
    /// HitPlayer then takes another 50 from the player only, which leaves the player at 0 and the
    /// convinced person still at 0.5.
    /// </summary>
    [Theory]
    [InlineData("Convinced")]
    [InlineData("Player")]
    public void An_officer_blow_deals_fifty_to_a_convinced_person_or_the_player(string tag)
    {
        var f = FightFixture.Build(guards: 1, followers: 1);
        var guard = f.Guards[0];
        var victim = tag == "Player" ? f.Game.Player.Node : f.Followers[0].Node;
        guard.peopleTarget = victim;
        guard.HitPeople();
        float health = tag == "Player" ? f.Game.Player.healthAmount : f.Followers[0].healthAmount;
        Assert.Equal(0.5f, health, 5);
        guard.HitPlayer();
        health = tag == "Player" ? f.Game.Player.healthAmount : f.Followers[0].healthAmount;
        Assert.Equal(tag == "Player" ? 0f : 0.5f, health, 5);
    }

    /// <summary>
    /// The first round of 100 kills all three characters and the second must change nothing.
    /// </summary>
    [Fact]
    public void Dead_characters_ignore_damage_and_show_no_number()
    {
        var f = FightFixture.Build(guards: 1, followers: 1);
        var guard = f.Guards[0];
        var person = f.Followers[0];
        guard.ReduceHealth(100, person.Node, 1);
        person.ReduceHealth(100, guard.Node);
        f.Game.Player.ReduceHealth(100, guard.Node);
        // Read after the deaths, because the killing blows may show numbers of their own. Only the
        // blows after this point must leave the cursor still.
        int cursor = f.DamageTexts.index;
        guard.ReduceHealth(50, person.Node, 1);
        person.ReduceHealth(50, guard.Node);
        f.Game.Player.ReduceHealth(50, guard.Node);
        Assert.Equal(cursor, f.DamageTexts.index);
        // The single guard was hit again after dying, so a count of 0 also shows that its death
        // was taken off only once.
        Assert.Equal(0, f.Building.numberOfPolices);
        Assert.True(f.Building.buildingIsFree);
        Assert.False(person.agent!.Enabled);
        Assert.Equal(SceneObject.Untagged, person.Object.Tag);
    }

    /// <summary>
    /// ReduceNumber is called directly in place of three deaths. Two calls must leave the building
    /// held and the third frees it.
    /// </summary>
    [Fact]
    public void A_building_counts_each_guard_once_and_ignores_calls_once_free()
    {
        var f = FightFixture.Build(guards: 3, followers: 0);
        f.Steps.Frames(1);
        f.Building.ReduceNumber();
        f.Building.ReduceNumber();
        Assert.False(f.Building.buildingIsFree);
        f.Building.ReduceNumber();
        Assert.True(f.Building.buildingIsFree);
        Assert.Equal(1, f.Game.Game.freeBuilding);
        // The ring already shows the freeing frame's progress.
        Assert.Equal(1f / 60f / 5f, f.Building.fillingRing!.FillAmount, 4);
        // One call more than there were guards: the count must not go below 0, nor may the freed
        // building be counted a second time.
        f.Building.ReduceNumber();
        Assert.Equal(0, f.Building.numberOfPolices);
        Assert.Equal(1, f.Game.Game.freeBuilding);
    }

    [Theory]
    [InlineData(3f, 2f, true)]   // strictly nearer newcomer replaces
    [InlineData(3f, 3f, false)]  // equal distance: the first stays
    [InlineData(3f, 4f, false)]
    public void A_strictly_nearer_newcomer_replaces_the_officers_target(float first, float second, bool replaced)
    {
        var f = FightFixture.Build(guards: 1, followers: 2);
        var guard = f.Guards[0];
        var a = f.Followers[0];
        var b = f.Followers[1];
        // Keeps both people where the test puts them. Followers walking back to the player would
        // change the distances being compared.
        foreach (var p in f.Followers) p.dontFollowPlayer = true;
        var center = guard.Node.Position;
        a.Node.Position = center + new Vector3(first, 0, 0);
        f.Steps.Frames(2);
        Assert.Same(a.Node, guard.peopleTarget);
        // Holds the guard still while the second person arrives. If it kept running toward the
        // first, the distances would no longer be those in the row.
        guard.agent!.Enabled = false;
        // Placed on the opposite side of the guard, so the two people do not crowd each other even
        // at equal distance.
        b.Node.Position = center + new Vector3(-second, 0, 0);
        f.Steps.Frames(2);
        Assert.Same(replaced ? b.Node : a.Node, guard.peopleTarget);
        Assert.True(guard.peopleIsNear);
    }
}
