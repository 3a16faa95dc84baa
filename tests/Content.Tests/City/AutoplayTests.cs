using System.Numerics;
using Megaphone.Content.Bots;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.Physics;
using Megaphone.Game.Combat;
using Megaphone.Game.Crowd;
using Megaphone.Game.Frame;
using Megaphone.Game.Player;

namespace Megaphone.Content.Tests.City;

public class AutoplayTests
{
    [Fact]
    public void The_bot_frees_all_seven_buildings_through_the_pointer_alone_and_fights_the_police_that_come_after()
    {
        var scene = SceneCatalog.Build("city", 1);
        var bot = new AutoPlayer(scene);
        scene.Input.AddSource(bot);
        scene.Load();
        var buildings = new List<BuildingManager>();
        scene.FindAll(buildings);
        var game = scene.FindFirst<GameManager>()!;
        int frames = 0;
        while (frames < 60 * 600 && !buildings.TrueForAll(b => b.buildingIsFree))
        {
            scene.Frame(1f / 60f);
            frames++;
        }
        Assert.All(buildings, b => Assert.True(b.buildingIsFree, $"{b.Object.Path} still held after {frames / 60} s"));
        Assert.Equal(7, game.freeBuilding);
        Assert.True(game.fullGamePopup!.ActiveSelf);
        Assert.True(game.policeManager!.ActiveSelf);

        // The game goes on: the police keep coming and the bot, once it has won over enough of the
        // people the freed buildings make, leads its crowd against them.
        for (int i = 0; i < 60 * 180; i++) scene.Frame(1f / 60f);
        // The felled sink away and are deactivated, so the dead are counted among the inactive too.
        var officers = new List<Megaphone.Game.Police.PoliceController>();
        scene.FindAll(officers, includeInactive: true);
        var arrived = officers.FindAll(o => o.freePolices && (o.Object.ActiveInHierarchy || o.isDead));
        Assert.True(arrived.Count >= 12, $"{arrived.Count} officers came by vehicle in 180 s");
        int felled = arrived.Count(o => o.isDead);
        Assert.True(felled >= 3, $"the crowd felled {felled} of {arrived.Count} officers that came by vehicle");
    }

    [Fact]
    public void The_bot_frees_all_seven_buildings_through_a_storm_of_foreign_input()
    {
        // The fuzzer's events land after the bot's, so every frame it touches ends the way the
        // fuzzer left it: lifted, pressed elsewhere, dragged off. The bot has to play from there.
        var scene = SceneCatalog.Build("city", 2);
        scene.Input.AddSource(new AutoPlayer(scene));
        scene.Input.AddSource(new InputFuzzer(2, 20000, 60 * 600));
        scene.Load();
        var buildings = new List<BuildingManager>();
        scene.FindAll(buildings);
        int frames = 0;
        while (frames < 60 * 600 && !buildings.TrueForAll(b => b.buildingIsFree))
        {
            scene.Frame(1f / 60f);
            frames++;
        }
        Assert.All(buildings, b => Assert.True(b.buildingIsFree, $"{b.Object.Path} still held after {frames / 60} s"));
    }

    /// <summary>
    /// The city with the bot playing, <paramref name="followers"/> set down round the player, and
    /// every guard felled, so every building is free; without <paramref name="vehicles"/> no police
    /// vehicle comes.
    /// </summary>
    static (Scene Scene, Megaphone.Content.City.CityGame.Parts City) FreeCity(int followers, bool vehicles)
    {
        var scene = new Scene("city", 5);
        var city = Megaphone.Content.City.CityGame.BuildGame(scene);
        if (followers > 0) Megaphone.Content.City.CityCrowds.AddFollowers(scene, city, followers);
        scene.Input.AddSource(new AutoPlayer(scene));
        scene.Load();
        scene.Frame(1f / 60f);
        foreach (var guard in city.Officers) guard.ReduceHealth(1e6f, city.Player.Node, 1f);
        if (!vehicles) city.Game.policeManager!.SetActive(false);
        return (scene, city);
    }

    /// <summary>An officer with a baton standing at <paramref name="at"/>, as a vehicle releases one.</summary>
    static Megaphone.Game.Police.PoliceController Officer(Scene scene, Megaphone.Content.City.CityGame.Parts city, Vector3 at)
    {
        var o = scene.Instantiate(city.Vehicles.Kit.Baton, at, Quaternion.Identity);
        o.SetActive(true);
        return o.GetComponent<Megaphone.Game.Police.PoliceController>()!;
    }

    /// <summary>The player in the drivable car, set down at <paramref name="at"/> facing +Z; returns the car's node.</summary>
    static Node InTheCar(Megaphone.Content.City.CityGame.Parts city, Vector3 at)
    {
        var car = city.Car.Node;
        car.SetPositionAndRotation(at, Quaternion.Identity);
        city.Player.PlayerIsDriving(car);
        city.Car.ActivatePlayerGhost();
        return car;
    }

    [Theory]
    // Followers wedged (behind a corner, behind the others) just past where the bot stops for
    // stragglers, on one side or both, and one past where it walks back for the lost: a big crowd
    // goes on to the officers without them.
    [InlineData(8f, 0f)]
    [InlineData(8f, 8f)]
    [InlineData(12f, 0f)]
    public void In_the_free_city_a_big_crowd_goes_on_to_the_officers_without_followers_that_are_stuck(float stuckWest, float stuckEast)
    {
        var (scene, city) = FreeCity(followers: 0, vehicles: true);
        Assert.True(city.Game.policeManager!.ActiveSelf);
        var player = city.Player;
        var here = player.Node.Position;
        var people = new List<PeopleController>();
        scene.FindAll(people, includeInactive: false);
        var crowd = people.FindAll(p => !p.isConvinced && !p.isDead).Take(28).ToList();
        Assert.Equal(28, crowd.Count);
        // Set down round the player and won over at once, as a crowd that walked with it would be.
        for (int i = 0; i < crowd.Count; i++)
        {
            float a = i * 2.4f;
            crowd[i].Node.Position = here + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (1.5f + i % 3);
            crowd[i].PeopleIsConvinced();
        }
        var pins = new List<(PeopleController Who, Vector3 At)>();
        if (stuckWest > 0) pins.Add((crowd[^1], here - Vector3.UnitX * stuckWest));
        if (stuckEast > 0) pins.Add((crowd[^2], here + Vector3.UnitX * stuckEast));

        var officers = new List<Megaphone.Game.Police.PoliceController>();
        float nearest = float.MaxValue;
        for (int i = 0; i < 60 * 80; i++)
        {
            foreach (var (who, at) in pins) who.Node.Position = at with { Y = who.Node.Position.Y };
            scene.Frame(1f / 60f);
            if (i % 30 != 0) continue;
            officers.Clear();
            scene.FindAll(officers, includeInactive: false);
            foreach (var o in officers)
                if (o.freePolices && !o.isDead) nearest = MathF.Min(nearest, Vector3.Distance(o.Node.Position, player.Node.Position));
        }
        officers.Clear();
        scene.FindAll(officers, includeInactive: true);
        int felled = officers.Count(o => o.freePolices && o.isDead);
        Assert.True(nearest < 6f, $"the player came no closer than {nearest:0.0} m to an officer that came by vehicle");
        Assert.True(felled >= 5, $"the crowd felled {felled} officers that came by vehicle in 80 s");
    }

    [Theory]
    // A few dozen: the bot goes on winning over the people about. Enough: it waits with its crowd,
    // and the one standing down the street is still standing there a minute and a half later.
    [InlineData(30, true)]
    [InlineData(60, false)]
    public void In_the_free_city_with_no_officer_about_the_bot_wins_over_more_people_only_while_its_crowd_is_small(int crowd, bool wins)
    {
        // No vehicle comes: nobody to fight.
        var (scene, city) = FreeCity(crowd, vehicles: false);
        var people = new List<PeopleController>();
        scene.FindAll(people, includeInactive: false);
        // Every bystander stands still, one of them a short walk down the street.
        var walkers = people.FindAll(p => !p.isConvinced);
        foreach (var p in walkers) p.points.Clear();
        var near = walkers[0];
        near.Node.Position = city.Player.Node.Position + new Vector3(-12f, 0, 0);
        int frames = 0;
        for (; frames < 60 * 90 && !near.isConvinced; frames++) scene.Frame(1f / 60f);
        Assert.Equal(wins, near.isConvinced);
    }

    [Fact]
    public void In_the_free_city_the_bot_leaves_an_officer_it_cannot_get_near_for_one_it_can()
    {
        var (scene, city) = FreeCity(30, vehicles: false);
        var here = city.Player.Node.Position with { Y = 0 };
        // The nearest officer stands in a walled yard too wide for anyone at its wall to see it or
        // be seen; the other stands in the open, farther off.
        var penned = Officer(scene, city, here + new Vector3(14, 0, 0));
        var open = Officer(scene, city, here + new Vector3(-22, 0, 0));
        const float half = 8.5f;
        for (int side = 0; side < 4; side++)
        {
            var wall = scene.CreateObject($"Yard Wall {side}");
            var along = side < 2 ? new Vector3(0.4f, 3, 2 * half + 0.4f) : new Vector3(2 * half + 0.4f, 3, 0.4f);
            var offset = side switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ } * half;
            wall.Node.Position = penned.Node.Position + offset + Vector3.UnitY * 1.5f;
            wall.Add(new BoxCollider { Size = along });
        }
        float nearest = float.MaxValue;
        for (int i = 0; i < 60 * 75 && !open.isDead; i++)
        {
            penned.Node.Position = penned.Node.Position with { X = here.X + 14, Z = here.Z };
            scene.Frame(1f / 60f);
            nearest = MathF.Min(nearest, Vector3.Distance(open.Node.Position, city.Player.Node.Position));
        }
        Assert.True(open.isDead || nearest < 6f, $"the player came no closer than {nearest:0.0} m to the officer in the open");
    }

    [Fact]
    public void In_the_free_city_a_bot_in_the_car_drives_into_the_officers_without_a_crowd()
    {
        var (scene, city) = FreeCity(followers: 0, vehicles: false);
        // Nobody about to win over, and the crowd long lost: the bot has only the officers to go for.
        var people = new List<PeopleController>();
        scene.FindAll(people, includeInactive: false);
        foreach (var p in people) p.Object.SetActive(false);
        var here = city.Player.Node.Position with { Y = 0 };
        var car = InTheCar(city, here + new Vector3(0, 0, 4f));
        var officers = new[] { new Vector3(0, 0, 18), new Vector3(-8, 0, 12) }.Select(at => Officer(scene, city, here + at)).ToList();
        for (int i = 0; i < 60 * 40 && !officers.TrueForAll(o => o.isDead); i++) scene.Frame(1f / 60f);
        Assert.All(officers, o => Assert.True(o.isDead, $"the officer at {o.Node.Position} still stands"));
    }

    [Fact]
    public void In_the_free_city_the_bot_backs_the_car_out_when_it_drives_into_a_wall()
    {
        var (scene, city) = FreeCity(30, vehicles: false);
        // Nothing lying about to walk over first.
        var items = new List<Megaphone.Game.Items.ItemController>();
        scene.FindAll(items, includeInactive: false);
        foreach (var item in items) item.Object.SetActive(false);
        var here = city.Player.Node.Position with { Y = 0 };
        // The crowds shoved the car into the bot's way and it walked into it: it drives, and a wall
        // wider than the car stands between it and the officer it goes for. Nose to the wall, the
        // car goes nowhere until it backs off.
        var police = Officer(scene, city, here + new Vector3(0, 0, 20));
        var car = InTheCar(city, here + new Vector3(0, 0, 4f));
        var wall = scene.CreateObject("Wall");
        wall.Node.Position = here + new Vector3(0, 1.5f, 9f);
        wall.Add(new BoxCollider { Size = new Vector3(10, 3, 0.5f) });
        float nearest = float.MaxValue;
        for (int i = 0; i < 60 * 45 && !police.isDead; i++)
        {
            scene.Frame(1f / 60f);
            nearest = MathF.Min(nearest, Vector3.Distance(police.Node.Position, car.Position));
        }
        Assert.True(police.isDead || nearest < 6f, $"the car came no closer than {nearest:0.0} m to the officer beyond the wall");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_bot_keeps_its_crowd_within_reach_on_the_way(ulong seed)
    {
        // Followers farther than 10 m stop and wait: a bot that runs ahead frees the buildings alone.
        // Those fighting a guard are where the fight is, so only the others count.
        var scene = SceneCatalog.Build("city", seed);
        scene.Input.AddSource(new AutoPlayer(scene));
        scene.Load();
        var player = scene.FindFirst<PlayerController>()!;
        var people = new List<PeopleController>();
        int near = 0, counted = 0;
        for (int second = 1; second <= 90; second++)
        {
            for (int i = 0; i < 60; i++) scene.Frame(1f / 60f);
            people.Clear();
            scene.FindAll(people);
            foreach (var p in people)
            {
                if (!p.isConvinced || p.isDead || p.policeIsNear) continue;
                counted++;
                if (Vector3.Distance(p.Node.Position, player.Node.Position) <= 10f) near++;
            }
        }
        Assert.True(counted > 0, "the bot gathers a crowd");
        Assert.True(near >= 0.85f * counted, $"{near} of {counted} follower-seconds within 10 m of the player");
    }

    public static TheoryData<string, InputEvent[]> Interruptions => new()
    {
        { "lifted", [InputEvent.PointerUp()] },
        { "lifted and pressed in a corner", [InputEvent.PointerUp(), InputEvent.PointerDown(new(40, 680))] },
        { "pressed in a corner while dragged off it", [InputEvent.PointerUp(), InputEvent.PointerDown(new(1240, 700)), InputEvent.PointerMove(new(1000, 600))] },
        { "dragged away", [InputEvent.PointerMove(new(1270, 10))] },
        { "lifted and left", [InputEvent.PointerUp(), InputEvent.PointerDown(new(640, 360)), InputEvent.PointerUp()] },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void The_bot_takes_the_stick_back_within_a_second_of_input_it_did_not_make(string name, InputEvent[] foreign)
    {
        var scene = SceneCatalog.Build("city", 1);
        scene.Input.AddSource(new AutoPlayer(scene));
        var meddler = new Meddler(foreign, from: 120, frames: 10);
        scene.Input.AddSource(meddler);
        scene.Load();
        var stick = scene.FindFirst<JoystickManager>()!;
        var player = scene.FindFirst<PlayerController>()!;
        for (int i = 0; i < 120; i++) scene.Frame(1f / 60f);
        var anchor = stick.pointA;
        Assert.True(scene.Input.GetPointer() && stick.dirMag > 0, "the bot steers before it is interrupted");
        for (int i = 0; i < 10; i++) scene.Frame(1f / 60f);
        Assert.True(stick.pointA != anchor || scene.Input.GetPointerUp() || !scene.Input.GetPointer() || scene.Input.PointerPosition.X > 1200, $"{name}: the interruption took hold");

        int back = -1;
        for (int i = 0; i < 60 && back < 0; i++)
        {
            scene.Frame(1f / 60f);
            if (scene.Input.GetPointer() && stick.pointA == anchor && stick.dirMag is > 0 and <= 1) back = i;
        }
        Assert.True(back >= 0, $"{name}: still off its plan a second later (held {scene.Input.GetPointer()}, stick at {stick.pointA}, strength {stick.dirMag})");
        // And it keeps steering: the player walks, and the stick stays where the bot planted it.
        var from = player.Node.Position;
        for (int i = 0; i < 60; i++) scene.Frame(1f / 60f);
        Assert.Equal(anchor, stick.pointA);
        Assert.True(Vector3.Distance(from, player.Node.Position) > 0.5f, $"{name}: the player stands still");
    }

    /// <summary>Sends the same foreign events every frame for a while, after the bot's own.</summary>
    sealed class Meddler(InputEvent[] events, int from, int frames) : IInputSource
    {
        public void Feed(Megaphone.Engine.Input.Input input, Time time)
        {
            if (time.FrameCount < from || time.FrameCount >= from + frames) return;
            foreach (var e in events) input.Enqueue(e);
        }
    }

    [Fact]
    public void Random_pointer_and_key_storms_break_nothing()
    {
        var scene = SceneCatalog.Build("city", 3);
        var fuzz = new InputFuzzer(3, 4000, 60 * 40);
        scene.Input.AddSource(fuzz);
        scene.Load();
        for (int i = 0; i < 60 * 40; i++) scene.Frame(1f / 60f);
        Assert.Equal(4000, fuzz.Sent);
        foreach (var o in scene.AllObjects()) Assert.True(MathX.IsFinite(o.Node.Position), o.Path);
    }
}
