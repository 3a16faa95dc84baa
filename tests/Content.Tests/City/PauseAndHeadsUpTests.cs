/*
 * Checks the pause menu and the corner display of the city through queued input and stepped
 * frames, as a host would drive them. City builds and loads a scene, Frames advances it, and
 * ClickMenu presses a menu button at the place where it is drawn. Alive counts followers straight
 * from the scene, which gives the tests a figure to hold against the displayed text. That text is
 * refreshed only twice a second, so the tests step 31 frames after a change before reading it.
 */
using System.Numerics;
using Megaphone.Content.City;
using Megaphone.Engine.Core;
using Megaphone.Engine.Hosting;
using Megaphone.Engine.Input;
using Megaphone.Engine.UI;
using Megaphone.Game.Crowd;

namespace Megaphone.Content.Tests.City;

public class PauseAndHeadsUpTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// No frame has run when this returns, so callers step at least one before reading anything
    /// that is updated per frame. The default seed makes two calls build like cities.
    /// </summary>
    static (Scene Scene, CityGame.Parts City) City(ulong seed = 3)
    {
        var scene = new Scene("city", seed);
        var city = CityGame.BuildGame(scene);
        scene.Load();
        return (scene, city);
    }

    static void Frames(Scene scene, int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(Dt);
    }

    /// <summary>Clicks the pause menu's button named <paramref name="name"/> with the pointer, as a player would.</summary>
    static void ClickMenu(Scene scene, CityGame.Parts city, string name, bool step = true)
    {
        // The node name is the label plus " Button", so "Start Again" finds "Start Again Button".
        // The menu must be open already, or the hit rectangle check fails.
        var button = city.Interface.PauseMenu.menu!.Node.Find($"{name} Button")!.Object.GetComponent<Button>()!;
        Assert.True(button.TryGetHitRect(out var rect), $"{name} cannot be seen");
        scene.Input.Enqueue(InputEvent.PointerDown(rect.Center));
        scene.Input.Enqueue(InputEvent.PointerUp());
        // With step false the click stays queued, and the caller's next frame handles it.
        if (step) Frames(scene, 1);
    }

    [Fact]
    public void Escape_stops_the_scene_and_the_resume_button_or_Escape_again_goes_on()
    {
        var (scene, city) = City();
        var menu = city.Interface.PauseMenu;
        var body = city.Player.playerRb!;
        // No release is queued, so the key stays down through the pause. That is what lets the
        // test see walking continue after Resume.
        scene.Input.Enqueue(InputEvent.KeyHold(Key.D));
        Frames(scene, 60);
        Assert.False(menu.menu!.ActiveSelf);

        scene.Input.Enqueue(InputEvent.KeyPress(Key.Escape));
        Frames(scene, 1);
        // The readings are taken after the frame that paused, so the later comparisons can demand
        // exact equality.
        double now = scene.Time.Now;
        var at = city.Player.Node.Position;
        var officer = city.Officers[0].Node.Position;
        // Frames go on being stepped while paused; it is the time scale of 0 that holds the clock,
        // the player and the officers still.
        Frames(scene, 120);
        Assert.True(menu.isPaused && menu.menu.ActiveSelf);
        Assert.Equal(0, scene.Time.TimeScale);
        Assert.Equal(now, scene.Time.Now);
        Assert.Equal(at, city.Player.Node.Position);
        Assert.Equal(officer, city.Officers[0].Node.Position);
        // Clicking the menu drags nothing.
        Assert.False(city.Joystick.joystickOut!.Object.ActiveSelf);

        ClickMenu(scene, city, "Resume");
        Assert.False(menu.isPaused || menu.menu.ActiveSelf);
        Frames(scene, 30);
        // Thirty frames are 0.5 s, so 0.4 leaves a margin while still proving that the clock runs
        // again.
        Assert.True(scene.Time.Now > now + 0.4);
        Assert.True(city.Player.Node.Position.X > at.X + 1f, "the held key walks on");

        scene.Input.Enqueue(InputEvent.KeyPress(Key.Escape));
        Frames(scene, 1);
        Assert.True(menu.isPaused);
        scene.Input.Enqueue(InputEvent.KeyPress(Key.Escape));
        Frames(scene, 1);
        Assert.False(menu.isPaused || menu.menu.ActiveSelf);
        Assert.Equal(1, scene.Time.TimeScale);
        // Closing the menu must not leave a request behind, since the host would act on it.
        Assert.Equal(SceneEnd.None, scene.EndRequested);
        Assert.True(body.Velocity.X > 1f);
    }

    [Theory]
    [InlineData("Start Again", SceneEnd.Restart)]
    [InlineData("Quit", SceneEnd.Quit)]
    public void The_menu_asks_the_host_to_start_again_or_to_quit(string button, SceneEnd end)
    {
        var (scene, city) = City();
        scene.Input.Enqueue(InputEvent.KeyPress(Key.Escape));
        Frames(scene, 2);
        ClickMenu(scene, city, button);
        // The menu only records its request on the scene; acting on it is left to whoever runs the
        // frames.
        Assert.Equal(end, scene.EndRequested);
    }

    [Fact]
    public void A_headless_run_ends_after_the_frame_that_quits_and_runs_on_through_a_pause()
    {
        var (scene, city) = City();
        var timeline = new InputTimeline();
        timeline.AddAtFrame(10, InputEvent.KeyPress(Key.Escape));
        scene.Input.AddSource(timeline);
        HeadlessRunner.Run(scene, 100, Dt);
        // A pause stops scene time but not the frame count, so the run uses up its full 100
        // frames.
        Assert.Equal(100, scene.Time.FrameCount);
        Assert.True(city.Interface.PauseMenu.isPaused);

        // The click is left queued so that the runner itself steps the quitting frame. It stops
        // right after it, giving 100 + 1 frames although 100 more were allowed.
        ClickMenu(scene, city, "Quit", step: false);
        HeadlessRunner.Run(scene, 100, Dt);
        Assert.Equal(101, scene.Time.FrameCount);
    }

    [Fact]
    public void The_heads_up_display_follows_conversions_deaths_and_freed_buildings_and_the_hint_goes_after_some_walking()
    {
        var (scene, city) = City();
        var ui = city.Interface;
        Frames(scene, 2);
        // The starting crowd is measured, not written as a number, so the test holds for a
        // different opening crowd.
        int start = Alive(scene);
        Assert.Equal($"{start} followers", ui.CrowdText.Text);
        Assert.Equal("0 / 7 buildings free", ui.BuildingsText.Text);
        Assert.True(ui.Hint.ActiveSelf);

        var people = new List<PeopleController>();
        scene.FindAll(people, includeInactive: false);
        // ToList fixes the choice. A lazy query would run again after the conversions and pick two
        // other people.
        var newcomers = people.Where(p => !p.isConvinced).Take(2).ToList();
        foreach (var p in newcomers) p.PeopleIsConvinced();
        Frames(scene, 31);
        Assert.Equal($"{start + 2} followers", ui.CrowdText.Text);

        // The corner counts the crowd twice a second.
        newcomers[0].ReduceHealth(1e6f, city.Player.Node);
        // Two joined and one died, so the count is one above the start.
        Frames(scene, 31);
        // The singular form is expected only when the start was 0.
        Assert.Equal(start + 1 == 1 ? "1 follower" : $"{start + 1} followers", ui.CrowdText.Text);

        city.Game.CheckFreeBuildings(1);
        Frames(scene, 1);
        Assert.Equal("1 / 7 buildings free", ui.BuildingsText.Text);

        // Standing still keeps the hint; a few seconds of walking sends it away for good.
        Frames(scene, 300);
        Assert.True(ui.Hint.ActiveSelf);
        scene.Input.Enqueue(InputEvent.KeyHold(Key.W));
        // Four seconds of walking are enough to dismiss the hint, whereas the five seconds of
        // standing before it were not.
        Frames(scene, 60 * 4);
        Assert.False(ui.Hint.ActiveSelf);
    }

    [Fact]
    public void The_heads_up_count_takes_in_people_made_during_play_leaves_out_those_put_away_and_keeps_to_its_own_scene()
    {
        var (scene, city) = City();
        // A second city lives in the same process, so a count kept in static state would show up
        // in its text.
        var (other, _) = City();
        Frames(scene, 2);
        Frames(other, 2);
        int start = Alive(scene);

        CityCrowds.AddFollowers(scene, city, 3);
        var people = new List<PeopleController>();
        scene.FindAll(people, includeInactive: false);
        var away = people.First(p => p.isConvinced && !p.isDead);
        // This person is still convinced and alive, so being inactive is the only reason to leave
        // them out.
        away.Object.SetActive(false);
        Frames(scene, 31);
        Frames(other, 31);

        // Three were added and one put away, hence start + 2.
        Assert.Equal(start + 2, Alive(scene));
        Assert.Equal($"{start + 2} followers", city.Interface.CrowdText.Text);
        // The other city's corner counts only its own crowd, untouched by this one's newcomers.
        Assert.Equal($"{Alive(other)} followers", FindCrowdText(other));
        // Both cities use the same seed, so the first one's starting count also fits the second.
        Assert.Equal(start, Alive(other));
    }

    /// <summary>
    /// Reads the display through the scene alone, and fails unless exactly one active display
    /// exists in it.
    /// </summary>
    static string FindCrowdText(Scene scene)
    {
        var huds = new List<Megaphone.Game.Frame.HeadsUpDisplay>();
        scene.FindAll(huds, includeInactive: false);
        return Assert.Single(huds).crowdText!.Text;
    }

    /// <summary>
    /// A follower is an active person who is convinced and not dead, the same rule the corner text
    /// is held to.
    /// </summary>
    static int Alive(Scene scene)
    {
        var people = new List<PeopleController>();
        scene.FindAll(people, includeInactive: false);
        return people.Count(p => p.isConvinced && !p.isDead);
    }
}
