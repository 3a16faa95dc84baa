/*
 * Checks which routes agents take around walls, through doorways and towards places they can't
 * reach, and how many searches that costs. Scenes come mostly from NavFixture; a test then either
 * walks an agent and looks at where it went, or asks the scene's Navigation directly for a path,
 * its search count or its map. Many expected positions are a wall face or ground edge moved by the
 * agent's radius, 0.4 unless a test sets it, with some tolerance added.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Tests.Support;
using static Megaphone.Engine.Tests.Navigation.NavFixture;

namespace Megaphone.Engine.Tests.Navigation;

public class PathTests
{
    [Fact]
    public void Agent_WalksAroundAnLShapedObstacle_KeepingItsRadiusClear()
    {
        NavAgent agent = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            // An L opening toward -x/-z: the straight line from start to goal crosses both arms.
            Wall(s, "Arm A", -4, 3, 4, 4);
            Wall(s, "Arm B", 3, -4, 4, 4);
            agent = Agent(s, "Walker", new Vector3(0, 0, 0));
        });
        var goal = new Vector3(7, 0, 7);
        agent.Destination = goal;
        float closest = float.MaxValue;
        steps.Until(() =>
        {
            var p = agent.Node.Position;
            closest = MathF.Min(closest, MathF.Min(DistanceToBox(p, -4, 3, 4, 4), DistanceToBox(p, 3, -4, 4, 4)));
            return Flat(p - goal).Length() < 0.1f;
        }, 900, "walker reaches the far side of the L");

        Assert.True(closest >= agent.Radius - 0.15f, $"came within {closest:0.00} m of the wall");
        // Out past the end of arm A and over it: start → (−4.4, 2.6) → (−4.4, 4.4) → goal.
        Span<Vector3> corners = stackalloc Vector3[NavAgent.MaxCorners];
        int n = steps.Scene.Navigation.FindPath(Vector3.Zero, goal, agent.Radius, corners, out bool reached);
        Assert.True(reached);
        // The corners leave out the start, so the first leg is added here.
        float length = Vector3.Distance(Vector3.Zero, corners[0]);
        for (int i = 1; i < n; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        // The turning points are the arm's corners moved out by 0.4 m. The legs are about 5.11,
        // 1.8 and 11.69 m, 18.6 in all, so 18.3 to 19.2 passes. The L is symmetric about x = z, so
        // a path round arm B is just as long and passes too.
        float around = new Vector2(-4.4f, 2.6f).Length() + 1.8f + Vector2.Distance(new Vector2(-4.4f, 4.4f), new Vector2(7, 7));
        var text = string.Join(" ", corners[..n].ToArray().Select(c => $"({c.X:0.00},{c.Z:0.00})"));
        Assert.True(length >= around - 0.3f && length <= around + 0.6f, $"{length} via {text}");
    }

    /// <summary>
    /// An agent needs twice its radius: 0.8 m fits the 1.2 m doorway, 1.4 m does not.
    /// </summary>
    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(0.7f, false)]
    public void Doorway_LetsThroughOnlyAgentsNarrowerThanIt(float radius, bool passes)
    {
        NavAgent agent = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            // A wall across z = 0 with a 1.2 m doorway at x = 3.
            Wall(s, "Wall West", -15, -0.25f, 2.4f, 0.25f);
            Wall(s, "Wall East", 3.6f, -0.25f, 15, 0.25f);
            agent = Agent(s, "Walker", new Vector3(-4, 0, -5));
            agent.Radius = radius;
        });
        var goal = new Vector3(-4, 0, 5);
        agent.Destination = goal;
        steps.Frames(2);
        Assert.Equal(passes, agent.PathReachesDestination);
        steps.Seconds(12);
        var p = agent.Node.Position;
        if (passes)
        {
            Assert.True(Flat(p - goal).Length() < 0.15f, $"ended at {p}");
        }
        else
        {
            // Stands as near to the goal as it can get: against the wall, on its own side.
            Assert.InRange(p.Z, -0.25f - radius - 0.3f, -0.25f - radius + 0.05f);
            // The goal lies straight across the wall from the start, so the nearest place to it
            // keeps x = -4. With a radius of 0.7 the centre stops at about z = -0.95.
            Assert.InRange(p.X, -4.5f, -3.5f);
        }
    }

    [Fact]
    public void Path_ThroughADoorway_CrossesTheWallInTheGap()
    {
        NavAgent agent = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            Wall(s, "Wall West", -15, -0.25f, 2, 0.25f);
            Wall(s, "Wall East", 4, -0.25f, 15, 0.25f);
            agent = Agent(s, "Walker", new Vector3(-6, 0, -4));
        });
        agent.Destination = new Vector3(-6, 0, 4);
        float crossedAt = float.NaN;
        float lastZ = agent.Node.Position.Z;
        steps.Until(() =>
        {
            var p = agent.Node.Position;
            // lastZ still holds the previous frame's value here, so this catches the step across z
            // = 0. If that never happens crossedAt stays NaN, which fails the range check below
            // (2.25 to 3.75).
            if (lastZ < 0 && p.Z >= 0) crossedAt = p.X;
            lastZ = p.Z;
            return Flat(p - agent.Destination).Length() < 0.1f;
        }, 900, "walker passes the doorway");
        Assert.InRange(crossedAt, 2 + agent.Radius - 0.15f, 4 - agent.Radius + 0.15f);
    }

    /// <summary>
    /// Each expected point is the nearest edge or outer face moved by the radius: 5.5 - 0.4 = 5.1
    /// for the room's south wall, 5 - 0.4 = 4.6 for the block. The room's north side would be 3.4 m
    /// from the goal, its south side only 2.4.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 15f - 0.4f, 0f)]   // off the map: to the nearest edge point
    [InlineData(0f, 7.5f, 0f, 5.1f)]         // inside a closed room: just outside its nearer wall
    [InlineData(-6f, 6f, -6f, 4.6f)]        // inside a solid block: beside it
    public void UnreachableDestination_LeadsToTheNearestReachablePoint(float gx, float gz, float ex, float ez)
    {
        NavAgent agent = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            // A closed room around (0, 8), 4 m inside.
            Wall(s, "Room S", -2.5f, 5.5f, 2.5f, 6f);
            Wall(s, "Room N", -2.5f, 10f, 2.5f, 10.5f);
            // The side walls run the room's full depth and overlap the other two, so no corner is
            // left open.
            Wall(s, "Room W", -2.5f, 5.5f, -2f, 10.5f);
            Wall(s, "Room E", 2f, 5.5f, 2.5f, 10.5f);
            Wall(s, "Block", -8f, 5f, -4f, 9f);
            agent = Agent(s, "Walker", new Vector3(0, 0, -3));
        });
        agent.Destination = new Vector3(gx, 0, gz);
        steps.Seconds(12);
        Assert.False(agent.PathReachesDestination);
        var p = agent.Node.Position;
        Assert.True(Vector2.Distance(Flat(p), new Vector2(ex, ez)) < 0.3f, $"ended at {p}, expected near ({ex}, {ez})");
        Assert.True(agent.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void StraightUnobstructedLine_AndRetargetingEveryFrame_CostNoSearch()
    {
        NavAgent agent = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            Wall(s, "Post", 6, 6, 7, 7);
            agent = Agent(s, "Follower", new Vector3(-5, 0, -5));
        });
        int searches = 0;
        for (int f = 0; f < 240; f++)
        {
            float t = f / 60f;
            // The target's circle of radius 4 keeps clear of the post, so the straight line to it
            // stays open. It moves at 4 × 0.5 = 2 m/s, slower than the agent, which can therefore
            // end within 1 m of it.
            agent.Destination = new Vector3(MathF.Cos(t * 0.5f) * 4, 0, MathF.Sin(t * 0.5f) * 4);
            steps.Frames(1);
            searches += steps.Scene.Navigation.SearchesLastFrame;
        }
        Assert.Equal(0, searches);
        Assert.True(Flat(agent.Node.Position - agent.Destination).Length() < 1f);
    }

    [Fact]
    public void FollowerOfATargetGoingAroundACorner_RepairsItsPathWithoutASearchPerFrame()
    {
        NavAgent agent = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s, 40);
            Wall(s, "Block", 0, 0, 8, 8);
            agent = Agent(s, "Follower", new Vector3(-4, 0, 4), speed: 5);
        });
        int searches = 0, frames = 0;
        // The target walks along the block's west side and then around its north-west corner.
        for (float z = -2; z <= 11; z += 0.06f, frames++)
        {
            // 0.06 m a frame is 3.6 m/s, below the follower's speed of 5, so it can keep up.
            agent.Destination = new Vector3(-1.5f, 0, z);
            steps.Frames(1);
            searches += steps.Scene.Navigation.SearchesLastFrame;
        }
        for (float x = -1.5f; x <= 12; x += 0.06f, frames++)
        {
            agent.Destination = new Vector3(x, 0, 11);
            steps.Frames(1);
            searches += steps.Scene.Navigation.SearchesLastFrame;
        }
        // Both legs together take about 440 frames, which allows about 22 searches.
        Assert.True(searches <= frames / 20, $"{searches} searches in {frames} frames");
        steps.Seconds(3);
        Assert.True(Flat(agent.Node.Position - agent.Destination).Length() < 0.2f, $"ended at {agent.Node.Position}");
    }

    [Fact]
    public void NaNDestination_IsRefusedNamingTheAgent()
    {
        NavAgent agent = null!;
        // No ground is made and no frame is stepped: the setter itself must throw, naming the
        // agent by its parent and its own name.
        SceneSteps.Build(s =>
        {
            var squad = s.CreateObject("Squad");
            agent = s.CreateObject("Officer 3", squad).Add<NavAgent>();
        });
        var e = Assert.Throws<ArgumentException>(() => agent.Destination = new Vector3(float.NaN, 0, 1));
        Assert.Contains("Squad/Officer 3", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AgentPlacedOffTheMap_SnapsToTheNearestWalkablePoint()
    {
        NavAgent outside = null!, inWall = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s, 20);
            Wall(s, "Block", 2, -2, 6, 2);
            outside = Agent(s, "Outside", new Vector3(-30, 0, 0));
            inWall = Agent(s, "In Wall", new Vector3(5.5f, 0, 0));
        });
        steps.Frames(1);
        // No destination is set, so one frame alone has to move the agents. The first goes from
        // -30 to about -9.6, far more than a step of walking; the second leaves by the block's
        // nearest face, at x = 6.
        Assert.True(Vector2.Distance(Flat(outside.Node.Position), new Vector2(-10 + 0.4f, 0)) < 0.3f, $"at {outside.Node.Position}");
        Assert.True(Vector2.Distance(Flat(inWall.Node.Position), new Vector2(6 + 0.4f, 0)) < 0.3f, $"at {inWall.Node.Position}");
    }

    [Fact]
    public void DebugView_SeesTheWallsAndTheGroundEdgeAsBlockedRuns()
    {
        var steps = SceneSteps.Build(s =>
        {
            Ground(s, 10);
            Wall(s, "Wall", -2, -0.5f, 2, 0.5f);
        });
        steps.Frames(1);
        var map = steps.Scene.Navigation.Map!;
        var runs = new List<NavCellRun>();
        map.GetBlockedRuns(0.4f, runs);
        bool Blocked(Vector3 p)
        {
            Assert.True(map.TryGetCell(p, out int x, out int z));
            // A run covers one row of cells, from X up to but not including X + Length.
            return runs.Exists(r => r.Z == z && x >= r.X && x < r.X + r.Length);
        }
        // The runs were asked for a radius of 0.4, so the wall blocks as far as x = 2.4: 2.3 is
        // blocked and 2.6 is free. In the same way 4.9 is too close to the ground's edge at 5.
        Assert.True(Blocked(new Vector3(0, 0, 0)));
        Assert.True(Blocked(new Vector3(2.3f, 0, 0)));
        Assert.True(Blocked(new Vector3(4.9f, 0, 3)));
        Assert.False(Blocked(new Vector3(2.6f, 0, 0)));
        Assert.False(Blocked(new Vector3(0, 0, 2)));
    }
}
