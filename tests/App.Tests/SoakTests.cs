using System.Numerics;
using Megaphone.Content.City;
using Megaphone.Engine.Core;
using Megaphone.Game.Crowd;

namespace Megaphone.App.Tests;

public class SoakTests
{
    [Theory]
    // People that came into the city after the soak started (as the freed buildings' people do),
    // people that were there from the start, and both falling together.
    [InlineData(3, 0)]
    [InlineData(0, 2)]
    [InlineData(3, 2)]
    public void The_soak_counts_every_body_that_fell_whenever_its_character_came(int newcomers, int starters)
    {
        var scene = new Scene("city", 4);
        var city = CityGame.BuildGame(scene, bystanders: 4);
        scene.Load();
        var from = new List<PeopleController>();
        scene.FindAll(from, includeInactive: false);
        var came = new List<PeopleController>();
        const float dt = 1f / 60f;
        // Past the first count (after a second), so the newcomers are roots the counts have not seen.
        void AfterFrame(Scene s)
        {
            long frame = s.Time.FrameCount;
            if (frame == 80)
                for (int i = 0; i < newcomers; i++)
                {
                    var o = s.Instantiate(city.Templates[0], CityLayout.PlayerStart + new Vector3(3 + 2 * i, 0, 6), Quaternion.Identity);
                    o.SetActive(true);
                    came.Add(o.GetComponent<PeopleController>()!);
                }
            if (frame == 100)
            {
                foreach (var p in came) p.ReduceHealth(1e6f, city.Player.Node);
                for (int i = 0; i < starters; i++) from[i].ReduceHealth(1e6f, city.Player.Node);
            }
        }
        var summary = Soak.Run(scene, 150, dt, AfterFrame);
        Assert.True(summary.Clean, summary.ToString());
        Assert.Equal(newcomers + starters, summary.MostFallen);
    }
}
