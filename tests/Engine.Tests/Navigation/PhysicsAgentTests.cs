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

    static (SceneSteps Steps, NavAgent Agent, RigidBody Body) WalkerBehindAWall()
    {
        NavAgent agent = null!;
        RigidBody body = null!;
        var steps = SceneSteps.Build(s =>
        {
            s.Navigation.Settings.ObstacleColliderLayers = 1 << WallLayer;
            var ground = s.CreateObject("Ground");
            ground.Node.Position = new Vector3(0, -1, 0);
            ground.Add(new BoxCollider { Size = new Vector3(30, 2, 30) });
            ground.Add(new NavSurface { Size = new Vector2(30, 30) });
            // A wall known to the walk map only through its static collider.
            var wall = s.CreateObject("Wall");
            wall.Layer = WallLayer;
            wall.Node.Position = new Vector3(0, 1, 0);
            wall.Add(new BoxCollider { Size = new Vector3(8, 2, 0.5f) });

            var o = s.CreateObject("Walker");
            o.Node.Position = new Vector3(0, 0, -5);
            body = o.Add(new RigidBody { Mass = 70, RotationLock = RotationLock.All });
            o.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
            agent = o.Add(new NavAgent { Radius = 0.4f });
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
}
