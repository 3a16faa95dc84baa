/*
 * Covers the city once its buildings are all free: the police vehicles that keep arriving, and the
 * closing card that turns into a banner. FreeCity brings a new scene to that state, and each test
 * then steps frames and reads the spawner, the popup or the corner text. The timings are simulated
 * seconds, turned into frames by dividing by Dt, so they depend on the frame step and not on the
 * real clock.
 */
using System.Numerics;
using Megaphone.Content.City;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.UI;
using Megaphone.Game.Police;
using Megaphone.Game.Vehicles;

namespace Megaphone.Content.Tests.City;

public class LateGameTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Skips the play that would free the buildings by reporting the full number at once. The few
    /// frames before that let the loaded scene run first, and the tests' timings count from the
    /// return.
    /// </summary>
    static (Scene Scene, CityGame.Parts City) FreeCity(ulong seed = 5)
    {
        var scene = new Scene("city", seed);
        var city = CityGame.BuildGame(scene);
        scene.Load();
        Frames(scene, 10);
        city.Game.CheckFreeBuildings(city.Game.numberOfBuildings);
        return (scene, city);
    }

    static void Frames(Scene scene, int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(Dt);
    }

    /// <summary>
    /// Inactive objects are left out, so a vehicle or officer that has been put away does not
    /// count.
    /// </summary>
    static List<T> Live<T>(Scene scene) where T : class
    {
        var all = new List<T>();
        scene.FindAll(all, includeInactive: false);
        return all;
    }

    [Fact]
    public void In_the_free_city_vehicles_come_from_street_ends_far_from_the_player_park_on_the_streets_and_release_their_crews()
    {
        var (scene, city) = FreeCity();
        var spawner = city.Vehicles.Spawner;
        Frames(scene, (int)(45 / Dt));
        // Vehicles arrive about 20 s apart starting at once, so 45 s holds those at roughly 0, 20
        // and 40 s.
        Assert.Equal(3, spawner.vehiclesSpawned);
        var vehicles = Live<PoliceDriver>(scene);
        Assert.Equal(3, vehicles.Count);
        // The flag separates officers released by these vehicles from the ones the city starts
        // with.
        var officers = Live<PoliceController>(scene).FindAll(o => o.freePolices);
        Assert.Equal(vehicles.Sum(v => v.OfficerCount), officers.Count);
        foreach (var v in vehicles)
        {
            Assert.True(v.parked, $"{v.Object.Path} parked");
            // Works back to where the vehicle entered: its target lies 20 units ahead of the zone
            // along the direction policesRot faces. The result must match a listed zone to within
            // 0.01.
            var zone = v.targetPlace - Vector3.Transform(Vector3.UnitZ, v.policesRot) * 20f;
            Assert.Contains(CityVehicles.Zones, z => Vector3.Distance(z.At, zone) < 0.01f);
            // Nobody steers, so the player still stands where it started.
            Assert.True(Vector3.Distance(zone, city.Player.Node.Position) > 50f, $"{v.Object.Path} came from {zone}, near the player");
            // Parked on a roadway, inside the block.
            var at = v.Node.Position;
            Assert.True(MathF.Abs(at.X) < CityLayout.HalfSize && MathF.Abs(at.Z) < CityLayout.HalfSize, $"{v.Object.Path} at {at}");
            // Being within 6 units of a street line on either axis is enough, as streets run both
            // ways.
            bool onStreet = CityLayout.StreetLines.Any(l => MathF.Abs(at.X - l) < 6f || MathF.Abs(at.Z - l) < 6f);
            Assert.True(onStreet, $"{v.Object.Path} parked off the streets at {at}");
        }
        Assert.All(officers, o => Assert.True(o.Object.CompareTag("Police")));
        Assert.Contains(officers, o => o.Object.Name.Contains("shield"));
    }

    [Fact]
    public void The_closing_card_gives_way_to_a_banner_by_itself_and_the_corner_counts_the_police()
    {
        var (scene, city) = FreeCity();
        var closing = city.Game.fullGamePopup!;
        var card = closing.Node.Find("Closing Card")!.Object;
        var banner = closing.Node.Find("Closing Banner")!.Object;
        // Ninety frames are 1.5 s, which leaves 18.5 s of the 20 s interval, shown as 19.
        Frames(scene, 90);
        Assert.True(card.ActiveInHierarchy);
        Assert.False(banner.ActiveInHierarchy);
        var police = city.Interface.PoliceText;
        Assert.True(police.IsLive);
        Assert.Equal("Police: 1 vehicle, next in 19 s", police.Text);
        Frames(scene, (int)(6 / Dt));
        Assert.False(card.ActiveInHierarchy);
        Assert.True(banner.ActiveInHierarchy);
        // With the 6 s above this adds 20 s, one full interval, so the countdown reads the same
        // and the vehicle count is one higher.
        Frames(scene, (int)(14 / Dt));
        Assert.Equal("Police: 2 vehicles, next in 19 s", police.Text);
    }

    [Fact]
    public void The_player_dismisses_the_closing_card_with_its_button()
    {
        var (scene, city) = FreeCity();
        Frames(scene, 2);
        var closing = city.Game.fullGamePopup!;
        var button = closing.Node.Find("Closing Card")!.Find("Keep Playing Button")!.Object.GetComponent<Button>()!;
        Assert.True(button.TryGetHitRect(out var rect));
        scene.Input.Enqueue(InputEvent.PointerDown(rect.Center));
        scene.Input.Enqueue(InputEvent.PointerUp());
        Frames(scene, 1);
        // The card alone is switched off. Its parent must stay active, because the banner is a
        // child of it.
        Assert.False(closing.Node.Find("Closing Card")!.Object.ActiveSelf);
        Assert.True(closing.Node.Find("Closing Banner")!.Object.ActiveSelf);
        Assert.True(closing.ActiveSelf);
    }
}
