using System.Numerics;
using Megaphone.Content.City;
using Megaphone.Engine.Core;
using Megaphone.Game.Crowd;
using Megaphone.Game.Player;

namespace Megaphone.Content.Tests.City;

/// <summary>The late game's crowd at its largest, as the window's worst case shows it.</summary>
public class CityHordeTests
{
    [Fact]
    public void Two_thousand_followers_gather_round_a_leader_that_the_scene_walks_round_a_loop_of_its_own()
    {
        var scene = SceneCatalog.Build("city-horde", 1);
        scene.Load();
        var player = scene.FindFirst<PlayerController>()!.Node;
        var start = player.Position;
        var people = new List<PeopleController>();
        scene.FindAll(people, includeInactive: false);
        int followers = people.Count(p => p.isConvinced);
        Assert.Equal(CityCrowds.HordeFollowers, followers);

        // Seven seconds: the leader sets off through the crowd, which holds it back at first, and the
        // drag turns it through three and a half radians meanwhile.
        var path = new List<Vector3>();
        for (int f = 0; f < 420; f++)
        {
            scene.Frame(1f / 60f);
            if (f % 60 == 59) path.Add(player.Position);
        }
        Assert.True(Vector3.Distance(start, path[^1]) > 2f, $"the leader stayed at {path[^1]}");
        var first = Vector3.Normalize(path[1] - path[0]);
        var last = Vector3.Normalize(path[^1] - path[^2]);
        Assert.True(Vector3.Dot(first, last) < 0.8f, $"the leader walks a straight line, not a loop: {string.Join(" ", path)}");
        // A small loop: the crowd stays gathered round it in view.
        foreach (var at in path) Assert.True(Vector3.Distance(start, at) < 20f, $"the loop strays to {at}");
    }
}
