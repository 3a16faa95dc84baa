using System.Globalization;
using Megaphone.Content.Bots;
using Megaphone.Content.City;
using Megaphone.Engine.Core;
using Megaphone.Game.Combat;

namespace Megaphone.Scale;

/// <summary>
/// What an engine change must leave exactly as it was: a hash of every object's position after a
/// long fight, and how long the bot takes to free every building for a few seeds. A change meant
/// only to make the engine faster or clearer prints the same lines before and after.
/// </summary>
public static class Fingerprint
{
    /// <summary>Prints the fingerprints; <paramref name="seeds"/> autoplay runs go in parallel.</summary>
    public static int Run(int seeds)
    {
        Console.WriteLine(Line("fight 2000@900", Hash(FightSuite.Build(2000, immortal: true), 900)));
        Console.WriteLine(Line("fight 300@2400 with deaths", Hash(FightSuite.Build(300, immortal: false), 2400)));
        var times = new double[seeds];
        Parallel.For(0, seeds, s => times[s] = AutoplayTime((ulong)(s + 1)));
        for (int s = 0; s < seeds; s++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"autoplay seed {s + 1}: all buildings freed at {times[s]:0.00} s"));
        return 0;
    }

    static string Line(string what, ulong hash) => $"{what}: {hash:x16}";

    /// <summary>FNV-1a over the bits of every object's world position, depth first.</summary>
    static ulong Hash(Scene scene, int frames)
    {
        for (int i = 0; i < frames; i++) scene.Frame(1f / 60f);
        ulong h = 14695981039346656037UL;
        foreach (var o in scene.AllObjects())
        {
            var p = o.Node.Position;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z])
            {
                h ^= BitConverter.SingleToUInt32Bits(f);
                h *= 1099511628211UL;
            }
        }
        return h;
    }

    /// <summary>Scene seconds until the bot has freed every building, or NaN after an hour.</summary>
    static double AutoplayTime(ulong seed)
    {
        var scene = new Scene("city", seed);
        CityGame.Build(scene);
        scene.Input.ScreenSize = new(1280, 720);
        scene.Input.AddSource(new AutoPlayer(scene));
        scene.Load();
        var buildings = new List<BuildingManager>();
        scene.FindAll(buildings);
        for (int frame = 0; frame < 3600 * 60; frame++)
        {
            scene.Frame(1f / 60f);
            if (buildings.TrueForAll(b => b.buildingIsFree)) return scene.Time.Now;
        }
        return double.NaN;
    }
}
