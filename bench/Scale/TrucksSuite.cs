using System.Numerics;
using Megaphone.Content.City;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Game.Vehicles;

namespace Megaphone.Scale;

/// <summary>
/// The late game's water trucks: the city with N trucks parked where the late spawner's trucks
/// stop, every cannon spraying, as they do for the rest of the game once they have come, among
/// the people the freed buildings put at their doors and a few dozen followers round a player who
/// stands by the first parking place, in the jets of the trucks there. Full simulation, no
/// drawing; one unit is one frame at 60 frames a second.
/// </summary>
public sealed class TrucksSuite : IScaleSuite
{
    /// <inheritdoc/>
    public string Name => "trucks";

    /// <inheritdoc/>
    public string Unit => "frame";

    /// <inheritdoc/>
    public int[] DefaultCounts => [0, 30, 60];

    /// <summary>Two seconds: the followers set down round the player close in on it, in the jets.</summary>
    public int DefaultWarmup => 120;

    /// <summary>People before the doors, and followers round the player.</summary>
    const int DoorPeople = 300, Followers = 40;

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var scene = new Scene("city", 1);
        var city = CityGame.BuildGame(scene, bystanders: 0);
        CityCrowds.AddDoorCrowds(scene, city, DoorPeople);
        var zones = CityVehicles.Zones;
        var cannons = new List<WaterCannonController>();
        for (int i = 0; i < count; i++)
        {
            // Trucks sent to the same zone park on top of each other, about where the drive ends.
            var (at, heading) = zones[i % zones.Length];
            var rotation = MathX.FromEulerDegrees(0, heading, 0);
            int k = i / zones.Length;
            var spot = at + Vector3.Transform(new Vector3((k % 3 - 1) * 1.5f, 0, 22f + k % 2), rotation);
            var truck = scene.Instantiate(city.Vehicles.Truck.Object, spot, rotation);
            truck.GetComponent<WaterTruckAI>()!.stableCar = true;
            truck.SetActive(true);
            cannons.Add(truck.GetComponentInChildren<WaterCannonController>()!);
        }
        var (first, firstHeading) = zones[0];
        var stand = first + Vector3.Transform(new Vector3(0, 0, 30f), MathX.FromEulerDegrees(0, firstHeading, 0));
        scene.Find("Player Start")!.Node.Position = stand;
        CityCrowds.AddFollowers(scene, city, Followers);
        // Followers are set down round the player's usual start: move them to where it stands now.
        foreach (var root in scene.Roots)
            if (root.Name == "Followers")
                foreach (var child in root.Node.Children) child.Position += stand - CityLayout.PlayerStart;
        scene.Load();
        foreach (var c in cannons) c.StartWatering();
        return () => scene.Frame(1f / 60f);
    }
}
