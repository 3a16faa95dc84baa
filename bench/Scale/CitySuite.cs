using System.Numerics;
using Megaphone.Content.City;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Game.Crowd;

namespace Megaphone.Scale;

/// <summary>
/// The city with N characters: half bystanders walking their paths, half convinced followers
/// trailing a player whose finger walks it round a loop. Full simulation, no drawing; one unit is
/// one frame at 60 frames a second.
/// </summary>
public sealed class CitySuite : IScaleSuite
{
    /// <inheritdoc/>
    public string Name => "city";

    /// <inheritdoc/>
    public string Unit => "frame";

    /// <inheritdoc/>
    public int[] DefaultCounts => [200, 600, 2000];

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var scene = new Scene("city", 1);
        var city = CityGame.BuildGame(scene, bystanders: count / 2);
        CityCrowd.AddFollowers(scene, city, count - count / 2);
        scene.Load();
        return CityCrowd.LoopingFinger(scene);
    }
}

/// <summary>
/// A fight at every building: a third of N are officers around the buildings, the rest a crowd
/// of convinced people set down among them. Full simulation, no drawing.
/// </summary>
public sealed class FightSuite : IScaleSuite
{
    /// <inheritdoc/>
    public string Name => "fight";

    /// <inheritdoc/>
    public string Unit => "frame";

    /// <inheritdoc/>
    public int[] DefaultCounts => [200, 2000];

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var scene = new Scene("fight", 1);
        var city = CityGame.BuildGame(scene, bystanders: 0);
        int officers = count / 3;
        CityCrowd.AddGuards(scene, city, officers - city.Officers.Count);
        CityCrowd.AddFighters(scene, city, count - officers);
        // Nobody falls, so the measured frames are all frames of the fight at full size.
        var cops = new List<Megaphone.Game.Police.PoliceController>();
        scene.FindAll(cops);
        foreach (var c in cops) c.maxHealth = 1e9f;
        var people = new List<PeopleController>();
        scene.FindAll(people);
        foreach (var p in people) p.maxHealth = 1e9f;
        scene.Load();
        return () => scene.Frame(1f / 60f);
    }
}

/// <summary>Extra crowds for the scale runs, built from the city's own templates.</summary>
internal static class CityCrowd
{
    public static void AddFollowers(Scene scene, CityGame.Parts city, int count)
    {
        var root = scene.CreateObject("Followers");
        for (int i = 0; i < count; i++)
        {
            float a = i * 2.39996f, r = 2.5f + 0.5f * MathF.Sqrt(i);
            var at = CityLayout.PlayerStart + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            Convert(scene.Instantiate(city.Templates[i % city.Templates.Count], at, Quaternion.Identity, root.Node));
        }
    }

    public static void AddFighters(Scene scene, CityGame.Parts city, int count)
    {
        var root = scene.CreateObject("Fighters");
        for (int i = 0; i < count; i++)
        {
            var plan = CityLayout.Buildings[i % CityLayout.Buildings.Length];
            int k = i / CityLayout.Buildings.Length;
            float a = k * 2.39996f, r = 1.5f + 0.6f * MathF.Sqrt(k);
            var at = plan.Door + plan.Front * 9f + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            Convert(scene.Instantiate(city.Templates[i % city.Templates.Count], at, Quaternion.Identity, root.Node));
        }
    }

    public static void AddGuards(Scene scene, CityGame.Parts city, int count)
    {
        var proto = city.Officers[0].Object;
        for (int i = 0; i < count; i++)
        {
            var plan = CityLayout.Buildings[i % CityLayout.Buildings.Length];
            int k = i / CityLayout.Buildings.Length;
            float a = k * 2.39996f, r = 1.2f + 0.6f * MathF.Sqrt(k);
            var at = plan.Door + plan.Front * 4f + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            scene.Instantiate(proto, at, MathX.LookRotation(plan.Front, Vector3.UnitY), proto.Node.Parent);
        }
    }

    static void Convert(SceneObject person)
    {
        var p = person.GetComponent<PeopleController>()!;
        p.isConvinced = true;
        person.Tag = "Convinced";
        p.peopleDetectorScript!.Object.SetActive(true);
        p.modelRenderer!.Material = p.convincedMaterial;
        person.SetActive(true);
    }

    /// <summary>One frame with a finger held down and dragged round a slow circle.</summary>
    public static Action LoopingFinger(Scene scene)
    {
        var center = scene.Input.ScreenSize * 0.5f;
        scene.Input.Enqueue(InputEvent.PointerDown(center));
        float angle = 0;
        return () =>
        {
            angle += 0.25f / 60f;
            scene.Input.Enqueue(InputEvent.PointerMove(center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 70f));
            scene.Frame(1f / 60f);
        };
    }
}
