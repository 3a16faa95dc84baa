/*
 * Checks how bystanders in the zone in front of the player are won over, and what stops it.
 * Entering the zone tags a bystander GettingConvinced and raises the zone's convinceCount, which
 * brings the megaphone out; once it is out, convinceValue climbs at convincingRate until
 * isConvinced. The tag, the count and the zone's targetScale have to change together, whether the
 * bystander finishes or walks away. The tests move people by setting their position and let the
 * fixture's steps carry out the rest.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Game.Crowd;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Crowd;

public class ConvincingTests
{
    /// <summary>A standing bystander 2 m in front of the player (where the zone is), with no path.</summary>
    static (CrowdFixture F, PeopleController Person) InFrontOfThePlayer(float rate = 1f)
    {
        // The build callback assigns the person while CrowdFixture.Build runs, so the variable is
        // filled by the time the tuple is returned.
        PeopleController? person = null;
        var f = CrowdFixture.Build(build: (s, c) =>
            person = c.Bystander("Alice", new Vector3(5, 0, 7)).GetComponent<PeopleController>(), convincingRate: rate);
        return (f, person!);
    }

    [Fact]
    public void A_bystander_in_the_zone_is_convinced_after_the_megaphone_is_out_for_one_over_the_rate()
    {
        var (f, person) = InFrontOfThePlayer(rate: 0.5f);
        f.Steps.Frames(2);
        Assert.Equal("GettingConvinced", person.Object.Tag);
        Assert.Equal(1, f.Zone.convinceCount);
        Assert.Equal(1f, f.Zone.targetScale);

        // The megaphone needs 0.225 s to pass 0.9; only then does progress rise.
        f.Steps.Seconds(0.2f);
        Assert.Equal(0f, person.convinceValue);
        Assert.False(person.lamp!.ActiveSelf);
        f.Steps.Seconds(0.1f);
        Assert.True(person.convinceValue > 0);
        Assert.True(person.lamp.ActiveSelf);

        int frames = f.Steps.Until(() => person.isConvinced, 300, "convinced");
        // The 0.3 added is the time already spent in the two waits above. At a rate of 0.5 the
        // climb takes 2 s, and with the 0.225 s for the megaphone that makes about 2.23 s.
        Assert.InRange(frames * GameFixture.Dt + 0.3f, 2.1f, 2.45f);
        Assert.Equal("Convinced", person.Object.Tag);
        Assert.Same(f.Convinced, person.modelRenderer!.Material);
        Assert.True(person.firstCheer);
        Assert.True(person.lightOfLamp!.LocalScale.X > 1f);
        // Each person won over leaves the spawner owing one new bystander.
        Assert.Equal(1, f.Spawner.needToBeManaged);
        Assert.Equal(1, f.Zone.myPeopleCount);
        Assert.Equal(0, f.Zone.convinceCount);
        Assert.Equal(0f, f.Zone.targetScale);
        Assert.Equal(0.6f, person.agent!.Radius);

        // The zone is blind for 0.2 s; the cheer lasts 1 s.
        Assert.False(f.Zone._collider!.Enabled);
        f.Steps.Seconds(0.25f);
        Assert.True(f.Zone._collider.Enabled);
        // Together with the 0.25 s before, this is 1.05 s after the conversion, just past the end
        // of the cheer.
        f.Steps.Seconds(0.8f);
        Assert.False(person.firstCheer);
    }

    [Fact]
    public void A_bystander_that_leaves_before_the_end_loses_all_progress()
    {
        var (f, person) = InFrontOfThePlayer(rate: 0.5f);
        f.Steps.Seconds(1f);
        // Of the first second about 0.775 s counts, which at 0.5 a second gives nearly 0.39,
        // safely over the bar of 0.2.
        Assert.True(person.convinceValue > 0.2f);
        person.Node.Position = new Vector3(30, 0, 30);
        f.Steps.Frames(2);
        Assert.Equal("People", person.Object.Tag);
        Assert.Equal(0f, person.convinceValue);
        Assert.False(person.gettingConvinced);
        Assert.False(person.lamp!.ActiveSelf);
        Assert.Equal(0, f.Zone.convinceCount);
        Assert.Equal(0f, f.Zone.targetScale);

        // Walking back in starts again from 0 on the next ring.
        int ring = f.Zone.convincingCircleIndex;
        person.Node.Position = new Vector3(5, 0, 7);
        f.Steps.Frames(2);
        Assert.Equal("GettingConvinced", person.Object.Tag);
        // There are three rings used in turn, so after index 2 the next one is 0.
        Assert.Equal((ring + 1) % 3, f.Zone.convincingCircleIndex);
    }

    [Fact]
    public void No_bystander_is_taken_up_while_the_player_fights_not_even_after_the_fight()
    {
        var (f, person) = InFrontOfThePlayer();
        f.Game.Player.policeIsNear = true;
        f.Game.Player.policeTarget = f.Game.PlaceOfficer(new Vector3(50, 0, 50)).Node;
        f.Steps.Frames(30);
        Assert.Equal("People", person.Object.Tag);
        // The bystander has stood in the zone all along. The end of the fight does not bring a new
        // entry, so the tag stays People.
        f.Game.Player.AttackingIsDone();
        f.Steps.Frames(30);
        Assert.Equal("People", person.Object.Tag);
    }

    [Fact]
    public void Two_bystanders_inside_both_progress_and_the_megaphone_stays_out_until_both_are_done()
    {
        PeopleController? a = null, b = null;
        var f = CrowdFixture.Build(build: (s, c) =>
        {
            a = c.Bystander("A", new Vector3(4.6f, 0, 7)).GetComponent<PeopleController>();
            b = c.Bystander("B", new Vector3(5.4f, 0, 7.2f)).GetComponent<PeopleController>();
        });
        // Halving the second rate makes the two finish at different times, which opens the gap
        // where one is done and the other is not.
        b!.convincingRate = 0.5f;
        f.Steps.Until(() => a!.isConvinced, 200, "first convinced");
        Assert.Equal(1, f.Zone.convinceCount);
        Assert.Equal(1f, f.Zone.targetScale);
        // A value over 0.4 when the first one finishes shows that both climbed side by side rather
        // than one after the other.
        Assert.True(b.convinceValue > 0.4f);
        f.Steps.Until(() => b.isConvinced, 200, "second convinced");
        Assert.Equal(2, f.Spawner.needToBeManaged);
    }

    [Theory]
    [InlineData("Police")]
    [InlineData("Convinced")]
    public void Others_walking_into_the_zone_start_nothing(string tag)
    {
        var (f, person) = InFrontOfThePlayer();
        // The tag is changed before the first step, so the zone never sees this person as a
        // bystander.
        person.Object.Tag = tag;
        f.Steps.Frames(30);
        Assert.Equal(tag, person.Object.Tag);
        Assert.Equal(0, f.Zone.convinceCount);
    }
}
