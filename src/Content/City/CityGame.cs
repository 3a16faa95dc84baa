using Megaphone.Content.Interface;
using Megaphone.Engine.Core;
using Megaphone.Game.Crowd;
using Megaphone.Game.Frame;
using Megaphone.Game.Player;

namespace Megaphone.Content.City;

/// <summary>
/// The playable city: the block of <see cref="CityScene"/> made solid and walkable, the player
/// with its megaphone and convincing zone, the joystick and panels, the game state, bystanders on
/// their paths and the spawner that replaces every convinced one, the police and their buildings,
/// the loose items and gun throwers, and the drivable car; each area has its own builder.
/// </summary>
public static class CityGame
{
    /// <summary>Bystanders placed along the paths at load.</summary>
    public const int InitialBystanders = 36;

    /// <summary>What tests and the scale runner reach into.</summary>
    public sealed class Parts
    {
        /// <summary>The city's static parts.</summary>
        public required CityScene.Parts City { get; init; }

        /// <summary>The player.</summary>
        public required PlayerController Player { get; init; }

        /// <summary>The joystick.</summary>
        public required JoystickManager Joystick { get; init; }

        /// <summary>The convincing zone.</summary>
        public required Detector Zone { get; init; }

        /// <summary>The bystander spawner.</summary>
        public required PeopleManager Spawner { get; init; }

        /// <summary>The game state.</summary>
        public required GameManager Game { get; init; }

        /// <summary>The overlay.</summary>
        public required GameInterface Interface { get; init; }

        /// <summary>The bystander templates (inactive).</summary>
        public required List<SceneObject> Templates { get; init; }

        /// <summary>Every guard of every building.</summary>
        public required List<Megaphone.Game.Police.PoliceController> Officers { get; init; }

        /// <summary>The feedback pools.</summary>
        public required CityEffects Effects { get; init; }

        /// <summary>The loose item and gun templates.</summary>
        public required CityItems.Templates Items { get; init; }

        /// <summary>The gun throwers.</summary>
        public required List<Megaphone.Game.Items.GunCreator> GunThrowers { get; init; }

        /// <summary>The drivable car.</summary>
        public required Megaphone.Game.Vehicles.CarController Car { get; init; }
        /// <summary>The bullet, impact and grenade pools.</summary>
        public required CityProjectiles Projectiles { get; init; }

        /// <summary>The police vehicles, their officers and the late spawner.</summary>
        public required CityVehicles.Parts Vehicles { get; init; }

        /// <summary>The developer hotkeys.</summary>
        public AdController? Hotkeys { get; set; }

        /// <summary>The frame-time overlay (hidden until its key).</summary>
        public MobileUtileScript? FrameTime { get; set; }
    }

    /// <summary>Fills <paramref name="scene"/> with the playable city.</summary>
    public static void Build(Scene scene) => BuildGame(scene);

    /// <summary>Builds the playable city and returns its parts.</summary>
    public static Parts BuildGame(Scene scene, int bystanders = InitialBystanders)
    {
        // Each area in the order it has always been built: objects are made and seeded numbers are
        // drawn in this order, so a change of order changes every seeded run.
        var city = CityStreets.Build(scene);
        var ui = CityInterface.Overlay(scene);
        var player = CityPlayer.Build(scene, ui, out var megaphone);
        var (joystick, game) = CityInterface.Frame(scene, city, ui, player);
        var crowd = CityBystanders.Build(scene, city, player, joystick, megaphone, bystanders);
        CityLayers.Apply(scene.Physics);
        var effects = CityEffects.Build(scene);
        effects.Serve(player);
        // The walkers were copied from the templates before the pools existed, so both are served.
        foreach (var person in crowd.People) effects.Serve(person);
        var items = CityItems.Build(scene);
        var officers = CityPolice.Build(scene, city, player, effects, crowd.Templates, items);
        CityPlayer.OfficerDetector(scene, player);
        CityPlayer.PickUpZone(scene, player);
        var throwers = CityItems.GunThrowers(scene, items);
        var car = CityCar.Build(scene, player, joystick);
        var shooters = new List<PeopleController>(crowd.People);
        foreach (var template in crowd.Templates) shooters.Add(template.GetComponent<PeopleController>()!);
        var projectiles = CityProjectiles.Build(scene, player, shooters, officers);
        var vehicles = CityVehicles.Build(scene, game.policeManager!, player, effects, projectiles);

        var parts = new Parts
        {
            City = city, Player = player, Joystick = joystick, Zone = crowd.Zone, Spawner = crowd.Spawner, Game = game, Interface = ui,
            Templates = crowd.Templates, Officers = officers, Effects = effects, Items = items, GunThrowers = throwers, Car = car,
            Projectiles = projectiles, Vehicles = vehicles,
        };
        (parts.Hotkeys, parts.FrameTime) = CityDeveloper.Build(scene, parts);
        return parts;
    }
}
