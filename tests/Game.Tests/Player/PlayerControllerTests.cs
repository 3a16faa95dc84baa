/*
 * Checks the player's fighting stance, its damage and death, and its restart in a scene built by
 * GameFixture. The stance tests put an officer at a chosen offset from the player, hand him over
 * with Engage, step the scene and then compare the player's flags with the joystick's attackFactor
 * and the animator's bools. The stance is worked out while frames run, so a frame must pass
 * between moving or retagging the officer and checking. ReduceHealth, by contrast, has its effect
 * before it returns, and only the reset panel waits for scene time to pass.
 */
using System.Numerics;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Player;

public class PlayerControllerTests
{
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.05f, false)] // inside the 0.1 m band: keeps whatever it had (none yet)
    [InlineData(2.5f, false)]
    public void The_stance_is_taken_inside_the_range_only(float distance, bool attacking)
    {
        var f = GameFixture.Build();
        var officer = f.PlaceOfficer(f.Player.Node.Position + new Vector3(0, 0, distance));
        f.Engage(officer);
        f.Steps.Frames(1);
        // The flag, the joystick's factor and the animator's bool must change together: true goes
        // with 0.7, false with 1.
        Assert.Equal(attacking, f.Player.isAttacking);
        Assert.Equal(attacking ? 0.7f : 1f, f.Joystick.attackFactor);
        Assert.Equal(attacking, f.Animator.GetBool("IsAttacking"));
    }

    [Fact]
    public void The_band_beyond_the_range_keeps_the_stance_and_further_out_drops_it()
    {
        var f = GameFixture.Build();
        var officer = f.PlaceOfficer(f.Player.Node.Position + new Vector3(0, 0, 1.5f));
        f.Engage(officer);
        f.Steps.Frames(1);
        Assert.True(f.Player.isAttacking);
        // At 2.05 m the theory above gets no stance, because there was none to keep. Here the
        // stance is already held, so the same distance keeps it: inside the band the result
        // depends on the frame before.
        officer.Node.Position = f.Player.Node.Position + new Vector3(0, 0, 2.05f);
        f.Steps.Frames(1);
        Assert.True(f.Player.isAttacking);
        officer.Node.Position = f.Player.Node.Position + new Vector3(0, 0, 2.2f);
        f.Steps.Frames(1);
        Assert.False(f.Player.isAttacking);
        Assert.Equal(1f, f.Joystick.attackFactor);
        // Distance ends the stance but not the engagement. Losing the police tag, tested further
        // down, clears policeTarget as well.
        Assert.Same(officer.Node, f.Player.policeTarget);
    }

    [Fact]
    public void The_player_turns_toward_its_target_while_in_the_stance()
    {
        var f = GameFixture.Build();
        var officer = f.PlaceOfficer(f.Player.Node.Position + new Vector3(1.5f, 0, 0));
        f.Engage(officer);
        f.Steps.Frames(60);
        // For unit vectors a dot product above 0.99 means less than about 8.1 degrees off, so the
        // turn may be gradual and need not end exactly on the target.
        Assert.True(Vector3.Dot(f.Player.Node.Forward, Vector3.UnitX) > 0.99f);
    }

    [Theory]
    [InlineData(0.29f, false)]
    [InlineData(0.3f, true)]
    public void The_drag_strength_chooses_a_standing_or_a_running_blow(float drag, bool running)
    {
        var f = GameFixture.Build();
        f.Engage(f.PlaceOfficer(f.Player.Node.Position + new Vector3(0, 0, 1)));
        // A drag of that length; the player reads the joystick's strength of the frame before.
        f.Steps.Press(400, 400).Frames(1).Move(400 + drag * 100, 400).Frames(2);
        // A drag of 0.29 moves the finger 29 units, to x = 429, and gives the standing blow. At
        // 0.3 it reaches 430 and the running blow is chosen, so the threshold itself belongs to
        // running. Just one of the two bools may be set.
        Assert.Equal(running, f.Animator.GetBool("RunAttack"));
        Assert.Equal(!running, f.Animator.GetBool("IsAttacking"));
    }

    [Fact]
    public void A_target_that_loses_its_police_tag_releases_the_fight_on_the_next_frame()
    {
        var f = GameFixture.Build();
        var officer = f.PlaceOfficer(f.Player.Node.Position + new Vector3(0, 0, 1));
        f.Engage(officer);
        f.Steps.Frames(2);
        Assert.Equal(0.7f, f.Joystick.attackFactor);
        // The officer stays 1 m away, where distance alone would keep the stance, so the release
        // can come from the tag only.
        officer.Tag = "Untagged";
        f.Steps.Frames(1);
        Assert.False(f.Player.isAttacking);
        Assert.False(f.Player.policeIsNear);
        Assert.Null(f.Player.policeTarget);
        Assert.Equal(1f, f.Joystick.attackFactor);
        Assert.False(f.Animator.GetBool("IsAttacking"));
    }

    [Fact]
    public void Two_blows_of_fifty_kill_and_the_reset_panel_shows_two_seconds_later()
    {
        var f = GameFixture.Build();
        var attacker = f.PlaceOfficer(new Vector3(0, 0, 0)).Node;
        // Damage is counted in points and healthAmount as a fraction of full health: 50 points
        // take 1 to 0.5, and the next 50 take it to 0.
        f.Player.ReduceHealth(50, attacker);
        Assert.Equal(0.5f, f.Player.healthAmount, 5);
        Assert.Equal(0.5f, f.Player.healthLineImage!.FillAmount, 5);
        Assert.False(f.Player.isDead);

        f.Player.ReduceHealth(50, attacker);
        // No frame is stepped between the blow and these checks, so the whole switch to the dead
        // state has to happen inside ReduceHealth.
        Assert.True(f.Player.isDead);
        Assert.Equal("Untagged", f.Player.Object.Tag);
        Assert.True(f.Body.IsKinematic);
        Assert.False(f.Player.mainCollider!.Enabled);
        Assert.False(f.Player.joystickCanvas!.ActiveSelf);
        Assert.False(f.Player.healthCanvas!.ActiveSelf);
        Assert.False(f.Player.fakeShadow!.ActiveSelf);

        // A blow to a dead player must change nothing; if it were still subtracted, healthAmount
        // would end at -0.5.
        f.Player.ReduceHealth(50, attacker);
        Assert.Equal(0f, f.Player.healthAmount, 5);

        // The two waits bracket the delay: the panel is still hidden at 1.9 s and showing at 2.1
        // s.
        f.Steps.Seconds(1.9f);
        Assert.False(f.ResetPanel.Object.ActiveSelf);
        f.Steps.Seconds(0.2f);
        Assert.True(f.ResetPanel.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(99.99f, false)]
    [InlineData(100f, true)]
    public void Death_comes_at_zero_health_exactly_and_not_before(float damage, bool dies)
    {
        var f = GameFixture.Build();
        // 99.99 points leave a fraction of about 0.0001, which still counts as alive. The player's
        // own node serves as the attacker, since the test needs no officer.
        f.Player.ReduceHealth(damage, f.Player.Node);
        Assert.Equal(dies, f.Player.isDead);
    }

    [Fact]
    public void A_restart_revives_the_player_alone_at_its_start_point_with_full_speed()
    {
        var f = GameFixture.Build();
        // Gives the game a building count that the restart must leave alone; it is expected to be
        // 3 again at the end.
        f.Game.CheckFreeBuildings(3);
        f.Engage(f.PlaceOfficer(f.Player.Node.Position + new Vector3(0, 0, 1)));
        f.Steps.Frames(2);
        f.Steps.Press(400, 400).Frames(1).Move(500, 400).Frames(30).Release().Frames(1);
        // Makes sure the player has really left the start point, otherwise the position check
        // after the restart would prove nothing.
        Assert.NotEqual(f.StartPoint.Position, f.Player.Node.Position);
        f.Player.ReduceHealth(100, f.Player.Node);
        // Runs past the two-second delay, so the restart begins from a panel that is showing.
        f.Steps.Seconds(2.1f);

        f.ResetPanel.ResetTheGameInPanel();
        f.ResetPanel.DisablePanel();
        Assert.False(f.ResetPanel.Object.ActiveSelf);
        Assert.False(f.Player.isDead);
        Assert.False(f.Player.isAttacking);
        Assert.Equal(1f, f.Joystick.attackFactor);
        Assert.Equal("Player", f.Player.Object.Tag);
        Assert.Equal(1f, f.Player.healthAmount);
        Assert.Equal(1f, f.Player.healthLineImage!.FillAmount);
        Assert.False(f.Body.IsKinematic);
        Assert.True(f.Player.mainCollider!.Enabled);
        Assert.True(f.Player.joystickCanvas!.ActiveSelf);
        Assert.Equal(f.StartPoint.Position, f.Player.Node.Position);
        Assert.True(f.Game.gameIsRunning);
        Assert.Equal(3, f.Game.freeBuilding);
        Assert.False(f.ClosingPanel.ActiveSelf);

        // The joystick drives the player again.
        f.Steps.Press(400, 400).Frames(1).Move(500, 400).Frames(30);
        Assert.True(f.Player.Node.Position.X > f.StartPoint.Position.X + 0.5f);
    }
}
