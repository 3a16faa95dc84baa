using System.Numerics;
using Megaphone.Content.City;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;

namespace Megaphone.Scale;

/// <summary>
/// N agents in the city block following a target that circles the plaza at 3 m/s, each keeping
/// its own place in the crowd around it; half of them are given a new destination each frame
/// (alternating halves), avoidance on. One unit is one scene frame, measured once the crowd has
/// gathered. The walk-map bake time goes to standard error.
/// </summary>
public sealed class NavigationSuite : IScaleSuite
{
    /// <inheritdoc/>
    public string Name => "navigation";

    /// <inheritdoc/>
    public string Unit => "frame";

    /// <inheritdoc/>
    public int[] DefaultCounts => [200, 2000];

    const int SettleFrames = 900;

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var scene = new Scene("navigation", 1);
        NavigationCity.Build(scene);
        var agents = new NavAgent[count];
        var offsets = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject($"Agent {i}");
            o.Node.LocalPosition = new Vector3(scene.Random.Range(-34f, 34f), 0, scene.Random.Range(-34f, 34f));
            agents[i] = o.Add<NavAgent>();
            agents[i].Speed = 3.5f + scene.Random.Range(0f, 1.5f);
            // Each follower keeps its own place in the crowd around the target, about a metre apart.
            float a = i * 2.39996f, r = 3f + 0.55f * MathF.Sqrt(i);
            offsets[i] = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        }
        scene.Load();
        Console.Error.WriteLine($"navigation: bake {NavigationCity.TimeBake(scene):0.0} ms ({scene.Navigation.Map!.Width} × {scene.Navigation.Map.Height} cells)");
        int frame = 0;
        const float dt = 1f / 60f;
        void Step()
        {
            float t = frame * dt * 0.25f;
            var target = new Vector3(MathF.Cos(t) * 12f, 0, MathF.Sin(t) * 12f);
            for (int i = frame & 1; i < agents.Length; i += 2) agents[i].Destination = target + offsets[i];
            scene.Frame(dt);
            frame++;
        }
        // Fifteen seconds for the crowd to gather round the target from where it was scattered: what is
        // measured is the crowd following, not the first rush of searches.
        for (int i = 0; i < SettleFrames; i++) Step();
        return Step;
    }
}

/// <summary>The walk-map bake of the city block: ground, seven buildings and every street prop.</summary>
public sealed class NavigationBakeSuite : IScaleSuite
{
    /// <inheritdoc/>
    public string Name => "navigation-bake";

    /// <inheritdoc/>
    public string Unit => "bake";

    /// <inheritdoc/>
    public int[] DefaultCounts => [1];

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var scene = new Scene("navigation-bake", 1);
        NavigationCity.Build(scene);
        scene.Load();
        return scene.Navigation.Bake;
    }
}

/// <summary>The city scene with its ground and obstacles marked for the walk map.</summary>
internal static class NavigationCity
{
    public static void Build(Scene scene)
    {
        var parts = CityScene.BuildCity(scene);
        var ground = parts.City.Node.Find("Ground")!.Object;
        NavSurface.On(ground);
        foreach (var building in parts.Buildings) NavObstacle.On(building.Node.Find("Body")!.Object);
        var props = parts.City.Node.Find("Props")!;
        foreach (var prop in props.Children)
        {
            foreach (var part in prop.Children)
            {
                switch (part.Object.Name)
                {
                    case "Trunk" or "Post": NavObstacle.On(part.Object, NavObstacleShape.Cylinder); break;
                    case "Seat" or "Body": NavObstacle.On(part.Object); break;
                }
            }
        }
    }

    public static double TimeBake(Scene scene)
    {
        scene.Navigation.Bake();
        return scene.Navigation.BakeMilliseconds;
    }
}
