using Megaphone.Engine.Core;
using Megaphone.Game.Combat;
using Megaphone.Game.Frame;
using Megaphone.Game.Police;

namespace Megaphone.Content.City;

/// <summary>
/// The city's developer tools, outside the game's rules: the hotkeys (Space and "2" beat a guard
/// of the first and second building, "1" takes the first building away, the secondary button
/// wakes every guard's detector, "5" the convincing zone) and the frame-time overlay (F2).
/// </summary>
public static class CityDeveloper
{
    /// <summary>Adds the hotkeys and the overlay to the city; the hotkeys address the buildings in <see cref="CityLayout.Buildings"/> order.</summary>
    public static (AdController Hotkeys, MobileUtileScript Overlay) Build(Scene scene, CityGame.Parts city)
    {
        var tools = scene.CreateObject("Developer Tools");
        var hotkeys = tools.Add(new AdController { convinceDetector = city.Zone.Object });
        var buildings = new List<BuildingManager>();
        scene.FindAll(buildings);
        hotkeys.buildingManagers.AddRange(buildings);
        foreach (var officer in city.Officers) hotkeys.policeDetectors.Add(officer.policeDetector!.Object);
        hotkeys.gunCreator = city.GunThrowers.Count > 0 ? city.GunThrowers[0].Object : null;
        var overlay = scene.CreateObject("Frame Time", tools).Add<MobileUtileScript>();
        return (hotkeys, overlay);
    }
}
