/*
 * Plays the plaza stage and checks the order of its events: the strike, the officers' delayed
 * entry, the car waves and the ending. Stage builds the scene, optionally with scripted input, and
 * each test steps frames and inspects the returned parts. Officers and police detectors are paired
 * by index, and HeldBack relies on that pairing. Where the moment of an event depends on the
 * simulation, the tests loop up to a frame limit instead of waiting a fixed time.
 */
using Megaphone.Content.City;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Game.Police;

namespace Megaphone.Content.Tests.City;

/// <summary>The staged scene on the plaza: shoes strike the Quorvel character, its officers join a second later; key "3" ends it.</summary>
public class QuorvelSceneTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The timeline holds one JSON object per line, each naming the frame at which it is fed in.
    /// Its source is attached before the scene loads, so early frames are not missed.
    /// </summary>
    static (Scene Scene, CityQuorvel.Parts Parts) Stage(string timeline = "")
    {
        var scene = new Scene("quorvel", 1);
        var parts = CityQuorvel.BuildStage(scene);
        if (timeline.Length > 0) scene.Input.AddSource(InputTimeline.Parse(new StringReader(timeline), "test.jsonl"));
        scene.Load();
        return (scene, parts);
    }

    /// <summary>
    /// The character and its two agents are checked together because a strike or the ending must
    /// reach all of them.
    /// </summary>
    static Animator[] Three(QuorvelController q) => [q.animator!, q.agent1!, q.agent2!];

    /// <summary>
    /// Both signs are needed: the officer carries the held-back tag and its detector is switched
    /// off.
    /// </summary>
    static bool HeldBack(CityQuorvel.Parts parts, int i) =>
        parts.Officers[i].Object.Tag == CityQuorvel.HeldBackTag && !parts.Quorvel.policeDetectors[i].ActiveSelf;

    [Fact]
    public void A_thrown_shoe_strikes_the_character_the_three_flinch_and_a_second_later_the_officers_join_and_fight()
    {
        var (scene, parts) = Stage();
        var q = parts.Quorvel;
        int frames = 0;
        // When a shoe lands depends on the throws, so the loop runs until the reaction shows, for
        // at most 480 frames. The officers are checked before each frame, which proves that none
        // joined ahead of the strike.
        while (!q.animator!.IsInState("Hit reaction"))
        {
            Assert.True(++frames < 8 * 60, "no shoe struck the character within 8 s");
            Assert.All(Enumerable.Range(0, parts.Officers.Count), i => Assert.True(HeldBack(parts, i)));
            scene.Frame(Dt);
        }
        Assert.Contains(parts.Throwers, t => t.shoeDir != System.Numerics.Vector3.Zero);
        // The strike reached all three within the frame it was seen in.
        Assert.All(Three(q), a => Assert.True(a.IsInState("Hit reaction")));
        // The strike alone gives no officer a target; that comes only after they join.
        Assert.All(parts.Officers, o => Assert.False(o.peopleIsNear));

        // Fifty frames are 0.83 s, just short of the one-second delay.
        for (int i = 0; i < 50; i++) scene.Frame(Dt);
        Assert.False(q.emoji!.ActiveSelf);
        Assert.All(Enumerable.Range(0, parts.Officers.Count), i => Assert.True(HeldBack(parts, i)));

        // Twelve more make 62 frames, or 1.03 s, just past the delay.
        for (int i = 0; i < 12; i++) scene.Frame(Dt);
        Assert.True(q.emoji.ActiveSelf);
        Assert.All(parts.Officers, o => Assert.Equal("Police", o.Object.Tag));
        Assert.All(q.policeDetectors, d => Assert.True(d.ActiveSelf));

        // The officers take targets among the crowd and blows land on both sides.
        var engaged = new HashSet<PoliceController>();
        frames = 0;
        var crowd = parts.Throwers.Concat(parts.Fighters).ToList();
        // Ends only when each officer has had a target at some time, someone in the crowd is hurt
        // and some officer is hurt.
        while (engaged.Count < parts.Officers.Count || !crowd.Exists(f => f.healthAmount < 1) || !parts.Officers.Exists(o => o.healthAmount < 1))
        {
            Assert.True(++frames < 10 * 60, $"the officers did not fight within 10 s ({engaged.Count} took a target, crowd hurt {crowd.Exists(f => f.healthAmount < 1)}, officers hurt {parts.Officers.Exists(o => o.healthAmount < 1)})");
            scene.Frame(Dt);
            // Officers are collected over time, since they need not all have a target in the same
            // frame.
            foreach (var o in parts.Officers) if (o.peopleIsNear) engaged.Add(o);
        }
        // Counted by no building: the city's buildings keep their guards.
        Assert.Equal(0, parts.City.Game.freeBuilding);
    }

    [Fact]
    public void The_parked_trucks_spray_the_crowd_from_the_start()
    {
        var (scene, parts) = Stage();
        // Ninety frames are 1.5 s, with no input and before any wave is called.
        for (int i = 0; i < 90; i++) scene.Frame(Dt);
        Assert.All(parts.Trucks, t =>
        {
            Assert.True(t.waterCannonController!.isWatering);
            Assert.True(t.waterCannonController.thereIsTarget);
            Assert.True(t.stableCar);
        });
    }

    [Theory]
    // The middle button's wave comes from the west street, key 2's from the east street.
    [InlineData("{\"frame\":10,\"pointer\":\"down\",\"button\":\"middle\",\"x\":10,\"y\":10}\n{\"frame\":11,\"pointer\":\"up\",\"button\":\"middle\"}", true)]
    [InlineData("{\"frame\":10,\"key\":\"2\"}", false)]
    public void A_wave_brings_four_cars_one_after_another_each_driving_in_and_letting_its_officers_out(string timeline, bool west)
    {
        var (scene, parts) = Stage(timeline);
        // The two waves hold their cars under different names. Converting in list order keeps
        // index k as the car's place in its wave.
        var cars = (west ? parts.WestWave.cars : parts.EastWave.policeCars).ConvertAll(c => c.GetComponent<Megaphone.Game.Vehicles.CarControllerAI>()!);
        var others = west ? parts.EastWave.policeCars : parts.WestWave.cars;
        var order = new List<int>();
        // Allows 4 s and leaves early once the cars are parked. An index is noted the first time
        // its car is active, so the list ends up as the order of appearance.
        for (int i = 0; i < 4 * 60 && !cars.TrueForAll(c => c.parked); i++)
        {
            scene.Frame(Dt);
            for (int k = 0; k < cars.Count; k++)
                if (cars[k].Object.ActiveSelf && !order.Contains(k)) order.Add(k);
        }
        Assert.Equal([0, 1, 2, 3], order);
        Assert.All(cars, c => Assert.True(c.parked, $"{c.Object.Name} still drives"));
        // The wave on the other side must not have been set off by the same input.
        Assert.All(others, c => Assert.False(c.ActiveSelf));
        // The waves start on opposite sides, so "into the plaza" means a larger x for the west
        // cars and a smaller one for the east cars.
        var start = west ? -20.5f : 20.5f;
        foreach (var car in cars)
        {
            // Turned right off its street into the plaza's side, three officers out beside it.
            Assert.True(west ? car.Node.Position.X > start : car.Node.Position.X < start, $"{car.Object.Name} at {car.Node.Position}");
            Assert.Equal(3, car.numberOfPolices);
        }
        // Half a second more lets the released officers become active before they are searched
        // for.
        for (int i = 0; i < 30; i++) scene.Frame(Dt);
        var released = new List<PoliceController>();
        scene.FindAll(released, includeInactive: false);
        // Four cars with three officers each give 12. Matching on the car that let them out keeps
        // the stage's own officers out of the count.
        Assert.Equal(cars.Count * 3, released.Count(o => o.carControllerAI is { } c && cars.Contains(c)));
    }

    [Fact]
    public void Key_3_before_any_strike_plays_the_ending_and_leaves_the_officers_out()
    {
        var (scene, parts) = Stage("{\"frame\":10,\"key\":\"3\"}");
        var q = parts.Quorvel;
        // The key arrives at frame 10, which leaves about 50 frames for the ending to take hold.
        for (int i = 0; i < 60; i++) scene.Frame(Dt);
        Assert.All(Three(q), a => Assert.True(a.IsInState("End"), a.CurrentState().Name));
        Assert.All(q.waterCannonControllers, c => Assert.False(c.isWatering));
        Assert.All(parts.Trucks, t => Assert.False(t.waterCannonController!.waterDisturber!.ActiveSelf));
        Assert.False(q.emoji!.ActiveSelf);
        // Since the ending came before a strike, the officers must still be waiting after it.
        Assert.All(Enumerable.Range(0, parts.Officers.Count), i => Assert.True(HeldBack(parts, i)));
        Assert.All(parts.Officers, o => Assert.False(o.peopleIsNear));
    }

    [Fact]
    public void Only_what_is_tagged_Collide_strikes_and_with_no_officers_the_strike_only_shows_the_emoji()
    {
        var (scene, parts) = Stage();
        var q = parts.Quorvel;
        // Both lists are emptied together because their entries belong in pairs.
        q.polices.Clear();
        q.policeDetectors.Clear();
        foreach (var t in parts.Throwers) t.shoes[0].Tag = "Untagged";
        for (int i = 0; i < 6 * 60; i++) scene.Frame(Dt);
        Assert.True(q.animator!.IsInState("Talk"));
        Assert.False(q.emoji!.ActiveSelf);
        // Shoes were thrown during these 6 s, so the missing reaction is due to their tag and not
        // to a lack of throws.
        Assert.Contains(parts.Throwers, t => t.shoeDir != System.Numerics.Vector3.Zero);

        foreach (var t in parts.Throwers) t.shoes[0].Tag = "Collide";
        // A shoe put down inside the volume enters it.
        var shoe = parts.Throwers[0].shoes[0];
        shoe.Node.Position = q.Node.Position + new System.Numerics.Vector3(0, 1, 0);
        // Seventy frames are 1.17 s, enough for the strike and the one-second delay after it.
        for (int i = 0; i < 70; i++) scene.Frame(Dt);
        Assert.True(q.emoji.ActiveSelf);
        // The officers still stand on the stage but are no longer in the character's list, so the
        // strike leaves them held back.
        Assert.All(parts.Officers, o => Assert.Equal(CityQuorvel.HeldBackTag, o.Object.Tag));
    }
}
