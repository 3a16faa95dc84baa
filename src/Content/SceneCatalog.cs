using Megaphone.Engine.Core;

namespace Megaphone.Content;

/// <summary>The scenes the game can run, by name.</summary>
public static class SceneCatalog
{
    static readonly SortedDictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal)
    {
        ["sandbox"] = Scenes.SandboxScene.Build,
        ["city"] = City.CityGame.Build,
        ["city-crowd"] = City.CityCrowds.BuildCrowd,
        ["city-horde"] = City.CityCrowds.BuildHorde,
        ["city-fight"] = City.CityCrowds.BuildFight,
        ["city-throws"] = City.CityThrows.BuildStage,
        ["city-gunfight"] = City.CityCrowds.BuildGunfight,
        ["city-police"] = City.CityVehicles.BuildStage,
        ["quorvel"] = City.CityQuorvel.Build,
        ["characters"] = Scenes.CharactersScene.Build,
        ["characters-crowd"] = Scenes.CharactersScene.BuildCrowd,
    };

    /// <summary>The scene played when none is named.</summary>
    public const string DefaultScene = "city";

    /// <summary>Every scene name, sorted.</summary>
    public static IEnumerable<string> Names => Builders.Keys;

    /// <summary>True when <paramref name="name"/> is a known scene.</summary>
    public static bool Contains(string name) => Builders.ContainsKey(name);

    /// <summary>Builds (but does not load) the scene <paramref name="name"/> with <paramref name="seed"/>.</summary>
    /// <exception cref="KeyNotFoundException">No scene has that name.</exception>
    public static Scene Build(string name, ulong seed)
    {
        if (!Builders.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"unknown scene '{name}'; known scenes: {string.Join(", ", Builders.Keys)}");
        var scene = new Scene(name, seed);
        build(scene);
        return scene;
    }
}
