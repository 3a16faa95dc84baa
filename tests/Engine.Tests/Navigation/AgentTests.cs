/*
 * Steps small scenes with walking agents and checks how they stop, steer, avoid each other and
 * survive being switched off or copied. Each test builds ground, walls and agents through
 * NavFixture, sets destinations, steps by frames, by seconds or until a condition holds, and then
 * measures positions on the ground plane with Flat. Conditions passed to Until often record the
 * closest approach on the way as well. The two crowd tests compare hashes from CrowdRun, which
 * plays one seeded scene from start to end.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using static Megaphone.Engine.Tests.Navigation.NavFixture;

namespace Megaphone.Engine.Tests.Navigation;

public class AgentTests
{
    /// <summary>
    /// The walk is 14 m at 3.5 m/s, about 4 s, so after 8 s the agent must be at rest. With a
    /// stopping distance of 2 it stands 1.95 to 2.1 m from the goal; with 0 only the upper bound of
    /// 0.1 m can fail.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Agent_StandsAtItsStoppingDistance(float stoppingDistance)
    {
        NavAgent agent = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            agent = Agent(s, "Walker", new Vector3(-8, 0, 0));
            agent.StoppingDistance = stoppingDistance;
        });
        var goal = new Vector3(6, 0, 0);
        agent.Destination = goal;
        steps.Seconds(8);
        float d = Flat(agent.Node.Position - goal).Length();
        Assert.InRange(d, stoppingDistance - 0.05f, stoppingDistance + 0.1f);
        Assert.InRange(agent.RemainingDistance, stoppingDistance - 0.05f, stoppingDistance + 0.1f);
        Assert.True(agent.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void StoppedAgent_BrakesAndStays_ThenCarriesOn()
    {
        NavAgent agent = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            agent = Agent(s, "Walker", new Vector3(-10, 0, 0));
        });
        var goal = new Vector3(10, 0, 0);
        agent.Destination = goal;
        steps.Seconds(1);
        // At most 3.5 of the 20 m are walked by now, so the stop comes mid-way. The path is kept
        // meanwhile, and clearing the flag is enough to go on without setting the destination
        // again.
        agent.IsStopped = true;
        steps.Seconds(1);
        var held = agent.Node.Position;
        Assert.True(agent.Velocity.Length() < 0.01f);
        steps.Seconds(1);
        Assert.True(Vector3.Distance(held, agent.Node.Position) < 0.01f);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        WalkUntilThere(steps, agent, goal);
    }

    [Fact]
    public void Agent_SteersItsBodysHorizontalVelocity_AndDisabledLeavesTheBodyAlone()
    {
        NavAgent agent = null!;
        RigidBody body = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            agent = Agent(s, "Walker", new Vector3(0, 0, 0));
            body = agent.Object.Add(new RigidBody { UseGravity = false });
        });
        agent.Destination = new Vector3(0, 0, 10);
        // Gravity is off, so the downward -2 can only change if the agent writes Y, which it must
        // not. The goal lies along +Z, so X has to stay near 0.
        body.Velocity = new Vector3(0, -2, 0);
        steps.Frames(10);
        Assert.True(body.Velocity.Z > 0.5f, $"body velocity {body.Velocity}");
        Assert.Equal(-2f, body.Velocity.Y);
        Assert.Equal(0f, body.Velocity.X, 3);

        // A disabled agent must stop writing to the body and also drop out of the navigation's
        // list of agents.
        agent.Enabled = false;
        var untouched = new Vector3(1, 2, 3);
        body.Velocity = untouched;
        steps.Frames(10);
        Assert.Equal(untouched, body.Velocity);
        Assert.DoesNotContain(agent, steps.Scene.Navigation.Agents.ToArray());
    }

    [Fact]
    public void Agent_FacesWhereItMoves()
    {
        NavAgent agent = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            agent = Agent(s, "Walker", Vector3.Zero);
        });
        agent.Destination = new Vector3(10, 0, 0);
        steps.Seconds(1);
        var f = agent.Node.Forward;
        // 0.99 allows about 8 degrees off +X. At most 3.5 of the 10 m are walked, so the agent is
        // still under way.
        Assert.True(f.X > 0.99f, $"forward {f}");
        Assert.Equal(0f, f.Y, 3);
    }

    [Fact]
    public void PushedAgent_CarriesOnFromWhereItLands()
    {
        NavAgent agent = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            Wall(s, "Wall", -2, -6, 2, 6);
            agent = Agent(s, "Walker", new Vector3(-8, 0, 0));
        });
        var goal = new Vector3(8, 0, 0);
        agent.Destination = goal;
        steps.Seconds(1);
        // Shoved hard sideways, far off its path (a blast, a car): it re-plans from there.
        agent.Node.Position = new Vector3(-5, 0, 9);
        // From (-5, 9) the straight line to the goal runs into the wall at about x = -0.7, z = 6,
        // so the agent needs a new path round the wall's end and can't just head for the goal.
        WalkUntilThere(steps, agent, goal, maxFrames: 900);
    }

    [Fact]
    public void TwoAgentsCrossingHeadOn_PassWithoutOverlapping()
    {
        NavAgent a = null!, b = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            a = Agent(s, "A", new Vector3(-8, 0, 0));
            b = Agent(s, "B", new Vector3(8, 0, 0));
        });
        a.Destination = new Vector3(8, 0, 0);
        b.Destination = new Vector3(-8, 0, 0);
        float closest = float.MaxValue;
        // The condition also takes the measurement: closest becomes the smallest distance seen
        // during the whole walk, not the one at arrival. Both agents walk along z = 0, so they
        // would collide if neither gave way.
        steps.Until(() =>
        {
            closest = MathF.Min(closest, Flat(a.Node.Position - b.Node.Position).Length());
            return Flat(a.Node.Position - a.Destination).Length() < 0.1f && Flat(b.Node.Position - b.Destination).Length() < 0.1f;
        }, 900, "both arrive");
        Assert.True(closest >= a.Radius + b.Radius - 0.03f, $"closest {closest:0.000} m");
    }

    [Fact]
    public void FourAgentsCrossingOneSpotFromFourSides_KeepApart()
    {
        var agents = new List<NavAgent>();
        var starts = new[] { new Vector3(-8, 0, 0), new Vector3(8, 0, 0), new Vector3(0, 0, -8), new Vector3(0, 0, 8) };
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            for (int i = 0; i < starts.Length; i++) agents.Add(Agent(s, $"P{i}", starts[i]));
        });
        // Each goal is the start mirrored through the origin, so all four head for the centre over
        // equal distances.
        for (int i = 0; i < agents.Count; i++) agents[i].Destination = -starts[i];
        float worst = float.MaxValue;
        steps.Until(() =>
        {
            // Starting j at i + 1 visits each of the six pairs once. The distance less both radii
            // is negative when two agents overlap; up to 5 cm of that is allowed.
            for (int i = 0; i < agents.Count; i++)
                for (int j = i + 1; j < agents.Count; j++)
                    worst = MathF.Min(worst, Flat(agents[i].Node.Position - agents[j].Node.Position).Length() - agents[i].Radius - agents[j].Radius);
            return agents.TrueForAll(a => Flat(a.Node.Position - a.Destination).Length() < 0.1f);
        }, 900, "all four cross");
        Assert.True(worst >= -0.05f, $"overlapped by {-worst:0.000} m");
    }

    [Fact]
    public void TwoHundredAgents_FunnelledThroughAGap_AllArrive()
    {
        var agents = new List<NavAgent>();
        var steps = SceneSteps.Build(s =>
        {
            Ground(s, 40);
            Wall(s, "Wall West", -20, -0.5f, -1.5f, 0.5f);
            Wall(s, "Wall East", 1.5f, -0.5f, 20, 0.5f);
            // Ten rows of 20, 1 m apart: agent 0 starts at (-9.5, -3) and agent 199 at (9.5, -12),
            // with i / 20 as the row. The walls reach the ground's edges at ±20, so the 3 m gap is
            // the only way through.
            for (int i = 0; i < 200; i++)
                agents.Add(Agent(s, $"P{i}", new Vector3(-9.5f + (i % 20) * 1.0f, 0, -3 - (i / 20) * 1.0f)));
        }, dt: 1f / 30f);
        // The front row gets the goals nearest the wall, at z = 6, and the last row those at z =
        // 15, so later agents have to get past ones already standing.
        for (int i = 0; i < agents.Count; i++)
            agents[i].Destination = new Vector3(-9.5f + (i % 20) * 1.0f, 0, 6 + (i / 20) * 1.0f);
        steps.Until(() => agents.TrueForAll(a => Flat(a.Node.Position - a.Destination).Length() < 0.3f), 60 * 30, "all 200 arrive");
        foreach (var a in agents) Assert.True(a.Node.Position.Z > 0.5f);
    }

    [Fact]
    public void AgentsSwitchedOffAndOnWhileTheirSearchesWait_StillArrive()
    {
        var agents = new List<NavAgent>();
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            Wall(s, "Wall", -10, -0.5f, 10, 0.5f);
            for (int i = 0; i < 40; i++) agents.Add(Agent(s, $"P{i}", new Vector3(-9.5f + (i % 20), 0, -3 - (i / 20) * 1.5f)));
        });
        // A budget of one search a frame keeps most of them waiting while they blink.
        steps.Scene.Navigation.Settings.MaxSearchNodesPerFrame = 1;
        for (int i = 0; i < agents.Count; i++) agents[i].Destination = new Vector3(-9.5f + (i % 20), 0, 3 + (i / 20) * 1.5f);
        for (int f = 0; f < 30; f++)
        {
            // The agents are off in even frames and on in odd ones, so each is switched off 15
            // times while its search may still be waiting.
            foreach (var a in agents) a.Object.SetActive(f % 2 == 1);
            steps.Frames(1);
        }
        foreach (var a in agents) a.Object.SetActive(true);
        steps.Until(() => agents.TrueForAll(a => Flat(a.Node.Position - a.Destination).Length() < 0.3f), 60 * 20, "all 40 arrive");
    }

    [Fact]
    public void Crowd_RepeatsExactlyForASeed()
    {
        Assert.Equal(CrowdRun(7), CrowdRun(7));
        // Without this check a hash that ignored the crowd would pass the one above.
        Assert.NotEqual(CrowdRun(7), CrowdRun(8));
    }

    [Fact]
    public void Crowd_StepsAlikeWhetherNeighboursAreLookedUpByVectorOrOneByOne()
    {
        // The hash takes the raw float bits, so both ways of looking up neighbours must agree to
        // the last bit, not just closely.
        Assert.Equal(CrowdRun(7), CrowdRun(7, vectorLookUp: false));
        Assert.Equal(CrowdRun(8), CrowdRun(8, vectorLookUp: false));
    }

    /// <summary>
    /// Lets 60 agents chase a circling target for 240 frames, almost one full turn, and hashes
    /// where they end and which way they face. Their starts come from the scene's random numbers,
    /// so the seed sets the whole run apart.
    /// </summary>
    static ulong CrowdRun(ulong seed, bool vectorLookUp = true)
    {
        var agents = new List<NavAgent>();
        var steps = SceneSteps.Build(s =>
        {
            Ground(s, 30);
            Wall(s, "Block", -2, -2, 2, 2);
            for (int i = 0; i < 60; i++)
                agents.Add(Agent(s, $"P{i}", new Vector3(s.Random.Range(-12f, 12f), 0, s.Random.Range(-12f, 12f))));
        }, seed);
        var scene = steps.Scene;
        scene.Navigation.VectorLookUp = vectorLookUp;
        for (int f = 0; f < 240; f++)
        {
            var target = new Vector3(MathF.Cos(f / 40f) * 9, 0, MathF.Sin(f / 40f) * 9);
            // Even frames retarget all agents, odd ones every second agent, so fresh and older
            // goals mix. The offsets spread the goals over a 5 × 5 grid: agent 59 gets (4, 0, 4).
            for (int i = 0; i < agents.Count; i += 1 + (f & 1)) agents[i].Destination = target + new Vector3(i % 5, 0, i / 12);
            steps.Frames(1);
        }
        ulong hash = 1469598103934665603UL;
        foreach (var a in agents)
        {
            var p = a.Node.Position;
            // Xor followed by a multiplication that wraps at 64 bits makes the order count, so the
            // agents are always taken in the order they were created.
            foreach (float v in new[] { p.X, p.Z, a.Node.Rotation.Y, a.Node.Rotation.W })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
        }
        return hash;
    }

    [Fact]
    public void FollowingAMovingTarget_AllocatesNothingPerFrame()
    {
        var agents = new List<NavAgent>();
        var steps = SceneSteps.Build(s =>
        {
            Ground(s, 30);
            Wall(s, "Block", -2, -2, 2, 2);
            for (int i = 0; i < 50; i++) agents.Add(Agent(s, $"P{i}", new Vector3(-12 + (i % 10) * 2.5f, 0, -12 + (i / 10) * 1.5f)));
        });
        void Frame(int f)
        {
            var target = new Vector3(MathF.Cos(f / 50f) * 8, 0, MathF.Sin(f / 50f) * 8);
            foreach (var a in agents) a.Destination = target;
            steps.Frames(1);
        }
        // Allocations made once, while the crowd gets going, fall into these frames. The measured
        // part then repeats frames 120 to 239 of the target's circle.
        for (int f = 0; f < 120; f++) Frame(f);
        Assert.Equal(0, Allocations.Least(() => { for (int f = 120; f < 240; f++) Frame(f); }));
    }
    [Fact]
    public void CopiesOfAnAgent_GoWhereTheOriginalWasGoing_AndNowhereWhenItWasGoingNowhere()
    {
        NavAgent idle = null!, walking = null!;
        var steps = SceneSteps.Build(s =>
        {
            Ground(s);
            idle = Agent(s, "Idle", new Vector3(-8, 0, 4));
            // Switched off before the first frame, the template never walks and has no destination
            // to hand on.
            idle.Object.SetActive(false);
            walking = Agent(s, "Walker", new Vector3(-8, 0, -4));
        });
        var goal = new Vector3(6, 0, -4);
        walking.Destination = goal;
        steps.Frames(2);

        // Copies of a waiting template, made where the template stands and well away from it.
        var here = steps.Scene.Instantiate(idle.Object, new Vector3(5, 0, 6)).GetComponent<NavAgent>()!;
        var there = steps.Scene.Instantiate(idle.Object, new Vector3(-3, 0, 9)).GetComponent<NavAgent>()!;
        // The copy takes over the walker's goal but not its place: it has about 14.6 m to go, a
        // little over 4 s of the 6 s given.
        var follower = steps.Scene.Instantiate(walking.Object, new Vector3(-8, 0, -8)).GetComponent<NavAgent>()!;
        foreach (var copy in (NavAgent[])[here, there]) copy.Object.SetActive(true);
        steps.Seconds(6);

        foreach (var (copy, at) in (ReadOnlySpan<(NavAgent, Vector3)>)[(here, new Vector3(5, 0, 6)), (there, new Vector3(-3, 0, 9))])
        {
            // A copy that took the template's own place, (-8, 0, 4), for a goal would have walked
            // off towards it by now.
            Assert.False(copy.HasDestination);
            Assert.True(Flat(copy.Node.Position - at).Length() < 0.05f, $"{copy.Object.Name} stays where it was made, at {copy.Node.Position}");
        }
        Assert.True(follower.HasDestination);
        Assert.Equal(goal, follower.Destination);
        Assert.True(Flat(follower.Node.Position - goal).Length() < 0.2f, $"the copy of a walker walks on to its goal, at {follower.Node.Position}");
    }
}
