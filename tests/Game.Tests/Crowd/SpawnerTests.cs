using System.Numerics;
using Megaphone.Game.Crowd;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Crowd;

public class SpawnerTests
{
    [Fact]
    public void Owed_bystanders_arrive_one_every_ten_seconds_at_a_path_start_and_walk_it()
    {
        var f = CrowdFixture.Build([[new(-20, 0, 20), new(-20, 0, 30), new(-10, 0, 30)]]);
        f.Spawner.needToBeManaged = 3;
        var times = new List<float>();
        var seen = new HashSet<Megaphone.Engine.Core.SceneObject>();
        for (int i = 0; i < 35 * 60; i++)
        {
            f.Steps.Frames(1);
            if (f.Spawner.peopleIns is { } p && seen.Add(p)) times.Add((float)f.Game.Scene.Time.Now);
        }
        Assert.Equal(3, times.Count);
        Assert.Equal(10f, times[0], 0);
        Assert.Equal(20f, times[1], 0);
        Assert.Equal(30f, times[2], 0);
        Assert.Equal(0, f.Spawner.needToBeManaged);

        var first = f.Spawner.peopleIns!.GetComponent<PeopleController>()!;
        Assert.Equal(3, first.points.Count);
        // Born on waypoint 0, it moves on to waypoint 1 in its first frame.
        Assert.NotEqual(0, first.pointIndex);
        Assert.True(first.Object.ActiveInHierarchy);
        Assert.Equal("People", first.Object.Tag);
    }

    [Theory]
    [InlineData(2f, 50f, false)]   // x alone counts: 2 m away in x is too close, whatever z says
    [InlineData(11f, 0f, true)]    // 11 m away in x is far enough, even level in z
    public void A_path_start_within_ten_metres_of_the_player_in_x_passes_to_the_next_path(float dx, float dz, bool firstPathUsed)
    {
        // The player stands at (5, 0, 5); the second path starts far away.
        var f = CrowdFixture.Build([[new(5 + dx, 0, 5 + dz), new(5 + dx, 0, 15 + dz)], [new(-30, 0, -30), new(-30, 0, -20)]]);
        var used = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            f.Spawner.CreateNewPeople();
            used.Add(f.Spawner.pathInedx);
            Assert.Equal(f.Paths[f.Spawner.pathInedx].GetChild(0).Position, f.Spawner.peopleIns!.Node.Position);
        }
        Assert.Equal(firstPathUsed, used.Contains(0));
        Assert.Contains(1, used);
    }

    [Fact]
    public void With_a_single_path_the_ten_metre_rule_leaves_the_index_at_zero()
    {
        var f = CrowdFixture.Build([[new(5, 0, 6), new(5, 0, 16)]]);
        f.Spawner.CreateNewPeople();
        Assert.Equal(0, f.Spawner.pathInedx);
    }
}
