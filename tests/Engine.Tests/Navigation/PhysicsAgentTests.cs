using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using static Megaphone.Engine.Tests.Navigation.NavFixture;

namespace Megaphone.Engine.Tests.Navigation;

/// <summary>Agents on real character bodies: the physics moves them, pushes displace them, static boxes are baked.</summary>
public class PhysicsAgentTests
{
    const int WallLayer = 8;

    /// <summary>An agent on a walker's character body: a 1.8 m capsule of radius 0.35, upright.</summary>
    static NavAgent Person(Scene s, string name, Vector3 at)
    {
        var o = s.CreateObject(name);
        o.Node.Position = at;
        o.Add(new RigidBody { Mass = 70, RotationLock = RotationLock.All });
        o.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        return o.Add(new NavAgent { Radius = 0.4f });
    }

    /// <summary>A 30 m square of walkable ground that bodies stand on.</summary>
    static void SolidGround(Scene s)
    {
        var ground = s.CreateObject("Ground");
        ground.Node.Position = new Vector3(0, -1, 0);
        ground.Add(new BoxCollider { Size = new Vector3(30, 2, 30) });
        ground.Add(new NavSurface { Size = new Vector2(30, 30) });
    }

    static (SceneSteps Steps, NavAgent Agent, RigidBody Body) WalkerBehindAWall()
    {
        NavAgent agent = null!;
        RigidBody body = null!;
        var steps = SceneSteps.Build(s =>
        {
            s.Navigation.Settings.ObstacleColliderLayers = 1 << WallLayer;
            SolidGround(s);
            // A wall known to the walk map only through its static collider.
            var wall = s.CreateObject("Wall");
            wall.Layer = WallLayer;
            wall.Node.Position = new Vector3(0, 1, 0);
            wall.Add(new BoxCollider { Size = new Vector3(8, 2, 0.5f) });

            agent = Person(s, "Walker", new Vector3(0, 0, -5));
            body = agent.Object.GetComponent<RigidBody>()!;
        });
        return (steps, agent, body);
    }

    [Fact]
    public void AgentOnACharacterBody_IsCarriedByThePhysicsAroundAStaticBoxWall()
    {
        var (steps, agent, _) = WalkerBehindAWall();
        var goal = new Vector3(0, 0, 5);
        agent.Destination = goal;
        steps.Frames(1);
        Assert.True(agent.PathCorners.Length >= 2, "the path bends around the baked wall");
        float closest = float.MaxValue;
        steps.Until(() =>
        {
            closest = MathF.Min(closest, DistanceToBox(agent.Node.Position, -4, -0.25f, 4, 0.25f));
            return Flat(agent.Node.Position - goal).Length() < 0.15f;
        }, 900, "the walker reaches the far side");
        Assert.True(closest >= 0.3f, $"came within {closest:0.00} m of the wall");
        Assert.InRange(agent.Node.Position.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void PushedBody_IsDisplaced_ThenTheAgentCarriesOn()
    {
        var (steps, agent, body) = WalkerBehindAWall();
        var goal = new Vector3(-10, 0, -5);
        agent.Destination = goal;
        steps.Seconds(0.5f);
        float zBefore = agent.Node.Position.Z;
        // A blast from the side: 6 m/s sideways at once.
        body.AddForce(new Vector3(0, 0, 6 * body.Mass), ForceMode.Impulse);
        float furthest = 0;
        steps.Until(() =>
        {
            furthest = MathF.Max(furthest, agent.Node.Position.Z - zBefore);
            return Flat(agent.Node.Position - goal).Length() < 0.15f;
        }, 900, "the pushed walker still arrives");
        Assert.True(furthest > 1f, $"pushed only {furthest:0.00} m");
    }

    [Fact]
    public void Agents_read_their_own_bodies_after_another_body_left_and_the_bodies_moved_up()
    {
        var people = new List<NavAgent>();
        var steps = SceneSteps.Build(s =>
        {
            SolidGround(s);
            for (int k = 0; k < 3; k++) people.Add(Person(s, $"Person {k}", new Vector3(3f * k - 3f, 0, 0)));
        });
        steps.Seconds(0.5f);
        // The first leaves: the physics fills its place with the last body.
        people[0].Object.SetActive(false);
        steps.Frames(2);
        var pushed = people[2];
        var body = pushed.Object.GetComponent<RigidBody>()!;
        float zBefore = pushed.Node.Position.Z;
        body.AddForce(new Vector3(0, 0, 6 * body.Mass), ForceMode.Impulse);
        steps.Frames(3);
        Assert.True(pushed.Velocity.Z > 3f, $"the pushed agent steers from {pushed.Velocity} instead of its body's push");
        Assert.True(people[1].Velocity.Length() < 0.1f, $"the one left alone moves at {people[1].Velocity}");
        steps.Seconds(0.5f);
        Assert.True(pushed.Node.Position.Z - zBefore > 0.5f, $"pushed only {pushed.Node.Position.Z - zBefore:0.00} m");
    }


    /// <summary>
    /// A ring of stopped agents around a spot, and runners heading for that spot from behind
    /// them: what a crowd closing in on one officer looks like.
    /// </summary>
    static (SceneSteps Steps, List<NavAgent> Standing, List<NavAgent> Runners) RunnersBehindARing(int outerRunners = 0, int innerRunners = 4, int backRunners = 0)
    {
        var standing = new List<NavAgent>();
        var runners = new List<NavAgent>();
        var steps = SceneSteps.Build(s =>
        {
            SolidGround(s);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.Tau / 8;
                standing.Add(Person(s, $"Standing {k}", new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.9f));
            }
            for (int k = 0; k < innerRunners; k++)
            {
                float a = k * MathF.Tau / innerRunners + 0.3f;
                runners.Add(Person(s, $"Runner {k}", new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 2.4f));
            }
            for (int k = 0; k < outerRunners; k++)
            {
                float a = k * MathF.Tau / outerRunners + 0.1f;
                runners.Add(Person(s, $"Outer runner {k}", new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 3.8f));
            }
            for (int k = 0; k < backRunners; k++)
            {
                float a = k * MathF.Tau / backRunners + 0.2f;
                runners.Add(Person(s, $"Back runner {k}", new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 5.2f));
            }
        });
        foreach (var a in standing.Concat(runners))
        {
            a.Speed = 4f;
            a.Acceleration = 12f;
        }
        foreach (var a in standing) a.IsStopped = true;
        foreach (var a in runners) a.Destination = Vector3.Zero;
        return (steps, standing, runners);
    }

    [Fact]
    public void Runners_near_their_goal_wait_behind_stopped_agents_instead_of_shoving_them()
    {
        var (steps, standing, runners) = RunnersBehindARing();
        var start = standing.ConvertAll(a => a.Node.Position);
        steps.Seconds(4);
        for (int k = 0; k < standing.Count; k++)
        {
            float shoved = Flat(standing[k].Node.Position - start[k]).Length();
            Assert.True(shoved < 0.1f, $"{standing[k].Object.Name} was shoved {shoved:0.00} m");
        }
        // And the whole knot comes to rest: hemmed in, the runners wait still rather than creep.
        var before = runners.ConvertAll(a => a.Node.Position);
        steps.Seconds(1);
        for (int k = 0; k < runners.Count; k++)
            Assert.True(Flat(runners[k].Node.Position - before[k]).Length() < 0.001f, $"{runners[k].Object.Name} still creeps: {Flat(runners[k].Node.Position - before[k]).Length():0.0000} m in a second");
    }

    /// <summary>
    /// A walker bound for a point past a knot that has come to rest makes its way through it: the
    /// rows wait for a goal of their own, so it does not queue behind them.
    /// </summary>
    [Fact]
    public void A_walker_bound_past_a_knot_at_rest_makes_its_way_through_it()
    {
        var (steps, _, _) = RunnersBehindARing(24, 12, 32);
        steps.Seconds(6);
        var walker = Person(steps.Scene, "Walker", new Vector3(-8, 0, 2.8f));
        walker.Speed = 2f;
        var goal = new Vector3(8, 0, 2.8f);
        walker.Destination = goal;
        steps.Until(() => Flat(walker.Node.Position - goal).Length() < 0.5f, 60 * 30, "the walker comes out on the far side");
    }

    /// <summary>
    /// Rows of runners behind the ring: the back rows wait behind the runners already waiting
    /// before them, instead of pressing them on into a ring that cannot give, so that the knot
    /// comes to rest rather than churning.
    /// </summary>
    [Theory]
    [InlineData(10, 16, 0)]
    [InlineData(12, 24, 0)]
    [InlineData(12, 24, 32)]
    public void Back_rows_wait_behind_runners_already_waiting_and_the_knot_comes_to_rest(int inner, int outer, int back)
    {
        var (steps, standing, runners) = RunnersBehindARing(outer, inner, back);
        steps.Seconds(6);
        var before = standing.Concat(runners).Select(a => a.Node.Position).ToList();
        steps.Seconds(1);
        var all = standing.Concat(runners).ToList();
        float worst = 0;
        string who = "";
        for (int k = 0; k < all.Count; k++)
        {
            float moved = Flat(all[k].Node.Position - before[k]).Length();
            if (moved > worst) (worst, who) = (moved, all[k].Object.Name);
        }
        Assert.True(worst < 0.001f, $"({inner}, {outer}, {back}) {who} still moves: {worst:0.0000} m in a second");

        // Nobody waits for good: once the ring is gone, every row closes in on the spot (by less
        // where the crowd is large, as the rows from behind fill the space it left).
        var resting = runners.ConvertAll(a => Flat(a.Node.Position).Length());
        foreach (var a in standing) a.Object.SetActive(false);
        steps.Seconds(3);
        for (int k = 0; k < runners.Count; k++)
        {
            float now = Flat(runners[k].Node.Position).Length();
            Assert.True(now < resting[k] - 0.1f, $"{runners[k].Object.Name} stayed at {now:0.00} m (was {resting[k]:0.00} m)");
        }
    }
}
