using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Navigation;

/// <summary>Small walk-map scenes: a square of ground, box walls, agents.</summary>
internal static class NavFixture
{
    /// <summary>A ground surface of <paramref name="size"/> × <paramref name="size"/> metres centred on the origin.</summary>
    public static void Ground(Scene scene, float size = 30f)
    {
        var g = scene.CreateObject("Ground");
        g.Node.LocalScale = new Vector3(size, 1, size);
        NavSurface.On(g);
    }

    /// <summary>A box wall from (x0, z0) to (x1, z1).</summary>
    public static SceneObject Wall(Scene scene, string name, float x0, float z0, float x1, float z1)
    {
        var w = scene.CreateObject(name);
        w.Node.LocalPosition = new Vector3((x0 + x1) / 2, 1, (z0 + z1) / 2);
        w.Node.LocalScale = new Vector3(MathF.Abs(x1 - x0), 2, MathF.Abs(z1 - z0));
        NavObstacle.On(w);
        return w;
    }

    public static NavAgent Agent(Scene scene, string name, Vector3 at, float speed = 3.5f)
    {
        var o = scene.CreateObject(name);
        o.Node.LocalPosition = at;
        var a = o.Add<NavAgent>();
        a.Speed = speed;
        return a;
    }

    /// <summary>Steps until the agent stands within <paramref name="within"/> of <paramref name="goal"/>.</summary>
    public static int WalkUntilThere(SceneSteps steps, NavAgent agent, Vector3 goal, float within = 0.1f, int maxFrames = 1200) =>
        steps.Until(() => Flat(agent.Node.Position - goal).Length() < within && agent.Velocity.Length() < 0.05f, maxFrames, $"{agent.Object.Name} arrives at {goal}");

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Smallest distance from <paramref name="p"/> to the box wall (x0, z0)–(x1, z1) on the ground.</summary>
    public static float DistanceToBox(Vector3 p, float x0, float z0, float x1, float z1)
    {
        float dx = MathF.Max(MathF.Max(MathF.Min(x0, x1) - p.X, 0), p.X - MathF.Max(x0, x1));
        float dz = MathF.Max(MathF.Max(MathF.Min(z0, z1) - p.Z, 0), p.Z - MathF.Max(z0, z1));
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
