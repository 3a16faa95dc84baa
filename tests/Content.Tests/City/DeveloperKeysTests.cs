/*
 * Drives the developer shortcuts of the city with scripted input and checks their effect on
 * buildings, detectors, the zone and the frame time display. City parses JSON lines into an input
 * source and adds it before the scene loads; Frames then plays the timeline by advancing the
 * scene. The frame counts in the tests are therefore tied to the frame numbers in their timelines:
 * a check must come after its key's frame and before the next one's.
 */
using Megaphone.Content.City;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Game.Combat;

namespace Megaphone.Content.Tests.City;

/// <summary>The city's developer keys and buttons, fed by a timeline as a replayed run feeds them.</summary>
public class DeveloperKeysTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Leaves out bystanders, so that only guards and the scripted input act on the buildings.
    /// </summary>
    static (Scene Scene, CityGame.Parts City) City(string timeline)
    {
        var scene = new Scene("city", 3);
        var city = CityGame.BuildGame(scene, bystanders: 0);
        scene.Input.AddSource(InputTimeline.Parse(new StringReader(timeline), "test.jsonl"));
        scene.Load();
        return (scene, city);
    }

    static void Frames(Scene scene, int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(Dt);
    }

    /// <summary>
    /// Puts the presses on every other frame from frame 2, so each is a press of its own: three
    /// presses fall on frames 2, 4 and 6. Each line ends in a newline, so results can be joined
    /// into one timeline.
    /// </summary>
    static string Presses(string key, int count)
    {
        var lines = new System.Text.StringBuilder();
        for (int i = 0; i < count; i++) lines.Append($"{{\"frame\":{2 + 2 * i},\"key\":\"{key}\"}}\n");
        return lines.ToString();
    }

    [Theory]
    // Space addresses the first building (3 guards), "2" the second (4 guards); presses past the
    // last guard change nothing.
    [InlineData("Space", 0, 1, 2, false)]
    [InlineData("Space", 0, 3, 0, true)]
    [InlineData("Space", 0, 5, 0, true)]
    [InlineData("2", 1, 2, 2, false)]
    [InlineData("2", 1, 4, 0, true)]
    public void A_key_takes_one_guard_off_its_building_and_frees_it_at_none(string key, int building, int presses, int left, bool free)
    {
        var (scene, city) = City(Presses(key, presses));
        var managers = city.Hotkeys!.buildingManagers;
        // Picks the other of the first two buildings (0 gives 1, 1 gives 0), to show that the key
        // leaves it alone.
        var other = managers[1 - building];
        int otherGuards = other.numberOfPolices;
        // The last press falls on frame 2 * presses, so this runs a few frames past it: ten frames
        // for three presses.
        Frames(scene, 2 + 2 * presses + 2);
        var target = managers[building];
        Assert.Equal(left, target.numberOfPolices);
        Assert.Equal(free, target.buildingIsFree);
        Assert.Equal(free, target.productionCanvas!.ActiveSelf);
        // Stays at 1 for five presses on three guards as well, so a building is counted as free
        // only once.
        Assert.Equal(free ? 1 : 0, city.Game.freeBuilding);
        Assert.Equal(otherGuards, other.numberOfPolices);
    }

    [Fact]
    public void Key_1_removes_the_first_building_which_its_last_guard_still_frees_without_producing()
    {
        // The Replace puts a 1 before each frame number, turning 2, 4 and 6 into 12, 14 and 16.
        // The guards are thus removed well after key 1 has acted on frame 3. It relies on
        // single-digit frame numbers.
        var (scene, city) = City("{\"frame\":3,\"key\":\"1\"}\n" + Presses("Space", 3).Replace("\"frame\":", "\"frame\":1"));
        var managers = city.Hotkeys!.buildingManagers;
        Frames(scene, 2);
        Assert.True(managers[0].Object.ActiveInHierarchy);
        Frames(scene, 2);
        Assert.False(managers[0].Object.ActiveSelf);
        for (int i = 1; i < managers.Count; i++) Assert.True(managers[i].Object.ActiveInHierarchy);
        Frames(scene, 20);
        Assert.True(managers[0].buildingIsFree);
        Assert.Equal(1, city.Game.freeBuilding);
        // The whole hierarchy counts here: a canvas that is switched on itself still doesn't show
        // under an inactive parent.
        Assert.False(managers[0].productionCanvas!.ActiveInHierarchy);
    }

    [Fact]
    public void The_secondary_button_switches_on_every_guard_detector_and_key_5_the_zone()
    {
        // The button goes down on frame 5 and up on 6, and key 5 follows on 8, so the two effects
        // can be checked apart.
        var (scene, city) = City("{\"frame\":5,\"pointer\":\"down\",\"button\":\"secondary\",\"x\":100,\"y\":100}\n{\"frame\":6,\"pointer\":\"up\",\"button\":\"secondary\"}\n{\"frame\":8,\"key\":\"5\"}");
        var detectors = city.Hotkeys!.policeDetectors;
        Assert.Equal(city.Officers.Count, detectors.Count);
        Frames(scene, 2);
        // Switched off as a staged scene would have them, until the developer wakes them.
        foreach (var d in detectors) d.SetActive(false);
        city.Zone.Object.SetActive(false);
        // Six frames have now run, enough for the button but not for key 5, so the zone must still
        // be off.
        Frames(scene, 4);
        Assert.All(detectors, d => Assert.True(d.ActiveSelf));
        Assert.False(city.Zone.Object.ActiveSelf);
        // Nine frames in all take the run past key 5.
        Frames(scene, 3);
        Assert.True(city.Zone.Object.ActiveSelf);
    }

    [Fact]
    public void A_hotkey_whose_building_is_missing_does_nothing()
    {
        // All three keys fall on frame 2, so one run covers each shortcut that addresses a
        // building.
        var (scene, city) = City(Presses("Space", 1) + Presses("1", 1) + Presses("2", 1));
        var managers = city.Hotkeys!.buildingManagers;
        // Kept before the list is emptied, because the test still needs the building to show that
        // it was left untouched.
        var first = managers[0];
        managers.Clear();
        Frames(scene, 10);
        Assert.Equal(CityPolice.Guards[0], first.numberOfPolices);
        Assert.True(first.Object.ActiveSelf);
    }

    [Fact]
    public void F2_shows_the_smoothed_frame_time_in_the_top_left_corner_and_hides_it_again()
    {
        var (scene, city) = City("{\"frame\":100,\"key\":\"F2\"}\n{\"frame\":200,\"key\":\"F2\"}");
        var overlay = city.FrameTime!;
        // Stops just short of the first F2, to show that the display starts hidden.
        Frames(scene, 100);
        Assert.DoesNotContain(scene.Gui.Texts, t => t.Text.EndsWith("fps)", StringComparison.Ordinal));
        Frames(scene, 2);
        var line = Assert.Single(scene.Gui.Texts, t => t.Text.EndsWith("fps)", StringComparison.Ordinal));
        // At a fixed step of 1/60 s the smoothed value is the step itself: 1000 / 60 rounds to
        // 16.7 ms.
        Assert.Equal("16.7 ms (60 fps)", line.Text);
        // The line spans the screen's width and is 2% of its height, in whole pixels: a height of
        // 1080 gives 21.
        Assert.Equal((0f, 0f, scene.Input.ScreenWidth, 2 * scene.Input.ScreenHeight / 100), (line.Rect.X, line.Rect.Y, line.Rect.Width, line.Rect.Height));
        Assert.Equal(2 * scene.Input.ScreenHeight / 100, line.FontSize);
        Assert.Equal(Engine.UI.TextAlignment.TopLeft, line.Alignment);
        // Brings the total to 202 frames, past the second F2 on frame 200.
        Frames(scene, 100);
        Assert.False(overlay.shown);
        Assert.DoesNotContain(scene.Gui.Texts, t => t.Text.EndsWith("fps)", StringComparison.Ordinal));
    }

    [Fact]
    public void In_a_window_the_frame_time_has_the_simulation_and_the_drawing_parts_under_it()
    {
        var (scene, city) = City("{\"frame\":10,\"key\":\"F2\"}");
        Frames(scene, 12);
        // Without a window nothing is drawn, so there is no second line.
        Assert.Single(scene.Gui.Texts, t => t.Text.EndsWith("fps)", StringComparison.Ordinal));
        Assert.DoesNotContain(scene.Gui.Texts, t => t.Text.StartsWith("simulation", StringComparison.Ordinal));
        // What a window measures of the frames it draws.
        for (int i = 0; i < 4; i++)
            scene.Drawing.Add(new Engine.Rendering.DrawnFrame { Simulation = 9 + i % 2 * 0.2, Gather = 6.5, Submit = 3.9, Fill = 5.2, Frame = 16.7 });
        // The simulation times fed in alternate between 9 and 9.2, so the 9.1 expected below is
        // their mean and not the latest value. The other parts are constant.
        Frames(scene, 2);
        int size = 2 * scene.Input.ScreenHeight / 100;
        var parts = Assert.Single(scene.Gui.Texts, t => t.Text.StartsWith("simulation", StringComparison.Ordinal));
        Assert.Equal("simulation 9.1 gather 6.5 submit 3.9 fill 5.2 ms", parts.Text);
        // The second line starts one font size down, directly under the first.
        Assert.Equal((0f, (float)size), (parts.Rect.X, parts.Rect.Y));
        Assert.Equal(city.FrameTime!.partsText, parts.Text);
    }
}
