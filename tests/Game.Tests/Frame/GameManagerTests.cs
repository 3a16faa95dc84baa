/*
 * Checks the game manager's tally of freed buildings and its start-up on a phone. The tests call
 * CheckFreeBuildings on a fixture scene and read the closing panel and the spawner, which come on
 * when the tally reaches seven.
 */
using Megaphone.Engine.Core;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Frame;

public class GameManagerTests
{
    [Fact]
    public void The_sixth_freed_building_shows_nothing_and_the_seventh_the_closing_state()
    {
        var f = GameFixture.Build();
        for (int i = 0; i < 6; i++) f.Game.CheckFreeBuildings(1);
        Assert.False(f.ClosingPanel.ActiveSelf);
        Assert.False(f.Spawner.ActiveSelf);
        f.Game.CheckFreeBuildings(1);
        Assert.True(f.ClosingPanel.ActiveSelf);
        Assert.True(f.Spawner.ActiveSelf);
        // An eighth building is still counted and leaves the panel on.
        f.Game.CheckFreeBuildings(1);
        Assert.Equal(8, f.Game.freeBuilding);
        Assert.True(f.ClosingPanel.ActiveSelf);
    }

    [Fact]
    public void A_call_with_several_buildings_counts_them_all_at_once()
    {
        var f = GameFixture.Build();
        // The tally grows by the argument, not by one per call, so a single call can reach the
        // threshold.
        f.Game.CheckFreeBuildings(7);
        Assert.True(f.ClosingPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhone, true)]
    [InlineData(RuntimePlatform.Linux, false)]
    public void Phones_log_hi_and_ask_for_sixty_frames_a_second(RuntimePlatform platform, bool phone)
    {
        var lines = new List<string>();
        // The platform is set while the scene is being built, because the test runs no frame
        // before it reads the log and the rate.
        var f = GameFixture.Build((s, _) =>
        {
            s.Platform.Kind = platform;
            s.Platform.LogSink = lines.Add;
            s.Time.TargetFrameRate = 30;
        });
        Assert.Equal(phone ? ["hi"] : [], lines);
        Assert.Equal(phone ? 60 : 30, f.Scene.Time.TargetFrameRate);
    }
}
