/*
 * Checks when a UI button counts a click, whom it calls and in what order, and how bad targets are
 * rejected. Most tests build the same small scene through Build, queue pointer events with
 * SceneSteps, then step frames, since queued input takes effect only when a frame runs. Panel
 * counts the calls it receives, so a test reads the outcome from its counters.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Tests.Support;
using Megaphone.Engine.UI;

namespace Megaphone.Engine.Tests.UI;

public class ButtonTests
{
    public sealed class Panel : Component
    {
        public int Resets;
        public int Hides;
        public void ResetTheGame() => Resets++;
        /// <summary>
        /// Deactivates the panel's own object, which is the button's parent in Build, so the button
        /// disappears with it.
        /// </summary>
        public void DisablePanel() { Hides++; Object.SetActive(false); }
        /// <summary>
        /// Named by the content-check test as a method that exists but is refused as a target
        /// because it returns a value.
        /// </summary>
        public int NotVoid() => 1;
    }

    sealed class Fixture
    {
        public SceneSteps Steps = null!;
        public Panel Panel = null!;
        public Button Button = null!;
    }

    // A 200 × 60 button centred at (640, 100) on a screen overlay, drawn by its image.
    static Fixture Build(Action<Button, Panel>? wire = null)
    {
        // Created before the scene so the build callback can fill in its fields; they are null
        // until then.
        var f = new Fixture();
        f.Steps = SceneSteps.Build(s =>
        {
            var hud = s.CreateObject("Hud");
            hud.Add<Canvas>();
            var panelObj = s.CreateObject("ResetPanel", hud);
            f.Panel = panelObj.Add<Panel>();
            var buttonObj = s.CreateObject("Restart", panelObj);
            buttonObj.Node.Position = new Vector3(640, 100, 0);
            buttonObj.Add(new Image { Size = new Vector2(200, 60), Shape = ImageShape.RoundedRectangle });
            f.Button = buttonObj.Add<Button>();
            // Added before wire runs, so ResetTheGame comes ahead of any target a test adds.
            f.Button.OnClick.Add(new ButtonCall(f.Panel, nameof(Panel.ResetTheGame)));
            wire?.Invoke(f.Button, f.Panel);
        });
        return f;
    }

    /// <summary>
    /// The rectangle spans x 540 to 740 and y 70 to 130, with y growing upward, so y 135 misses by
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(640, 100, 640, 100, 1)]   // press and release inside
    [InlineData(545, 75, 735, 125, 1)]    // corner to corner, still inside
    [InlineData(640, 100, 900, 100, 0)]   // dragged off before release
    [InlineData(900, 100, 640, 100, 0)]   // pressed outside, released inside
    [InlineData(640, 135, 640, 135, 0)]   // just above the rectangle
    public void A_click_needs_the_press_and_the_release_inside(float downX, float downY, float upX, float upY, int clicks)
    {
        var f = Build();
        // Each Frames(1) delivers the event queued before it, putting press, move and release in
        // three separate frames.
        f.Steps.Press(downX, downY).Frames(1).Move(upX, upY).Frames(1).Release().Frames(1);
        Assert.Equal(clicks, f.Panel.Resets);
        Assert.Equal(clicks, f.Button.ClickCount);
    }

    [Fact]
    public void A_tap_within_one_frame_clicks_once()
    {
        var f = Build();
        // Both events arrive in the first frame; the second would expose a repeated click.
        f.Steps.Press(640, 100).Release().Frames(2);
        Assert.Equal(1, f.Panel.Resets);
    }

    [Fact]
    public void Targets_run_in_order_then_listeners_and_a_button_that_hides_itself_stops_clicking()
    {
        var calls = new List<string>();
        var f = Build((b, p) =>
        {
            // Becomes the second target, so the listener's text must already show one reset and
            // one hide.
            b.AddTarget(p, nameof(Panel.DisablePanel));
            b.Clicked += () => calls.Add($"listener after {p.Resets} reset, {p.Hides} hide");
        });

        f.Steps.Press(640, 100).Release().Frames(1);
        Assert.Equal(["listener after 1 reset, 1 hide"], calls);
        Assert.False(f.Panel.Object.ActiveSelf);
        Assert.False(f.Button.IsShown);

        // The same spot is pressed again while the panel is hidden, so the reset count has to stay
        // at 1.
        f.Steps.Press(640, 100).Release().Frames(1);
        Assert.Equal(1, f.Panel.Resets);
    }

    [Fact]
    public void An_inactive_or_not_interactable_button_does_not_click()
    {
        var f = Build();
        // The two blocking conditions are tried one at a time: first not interactable but active,
        // then interactable but inactive.
        f.Button.Interactable = false;
        f.Steps.Press(640, 100).Release().Frames(1);
        f.Button.Interactable = true;
        f.Button.Object.SetActive(false);
        f.Steps.Press(640, 100).Release().Frames(1);
        Assert.Equal(0, f.Panel.Resets);

        // A press armed before the button hid does not click after it returns.
        f.Button.Object.SetActive(true);
        f.Steps.Press(640, 100).Frames(1);
        // Hiding and showing again between press and release must drop the armed press, even
        // though no frame runs in between.
        f.Button.Object.SetActive(false);
        f.Button.Object.SetActive(true);
        f.Steps.Release().Frames(1);
        Assert.Equal(0, f.Panel.Resets);
    }

    [Fact]
    public void A_button_with_its_own_size_ignores_its_image()
    {
        var f = Build((b, _) => b.Size = new Vector2(20, 20));
        Assert.True(f.Button.TryGetHitRect(out var rect));
        // The rectangle is given by its lower corner and size: 640 - 10 and 100 - 10.
        Assert.Equal(new ScreenRect(630, 90, 20, 20), rect);
        // x 700 lies inside the 200-wide image but outside the button's own range of 630 to 650.
        f.Steps.Press(700, 100).Release().Frames(1);
        Assert.Equal(0, f.Panel.Resets);
    }

    [Fact]
    public void A_button_on_a_world_canvas_answers_where_its_point_is_seen()
    {
        Button? button = null;
        SceneObject? canvas = null;
        int clicks = 0;
        var steps = SceneSteps.Build(s =>
        {
            s.Input.ScreenSize = new Vector2(1280, 720);
            s.CreateObject("Camera").Add<Megaphone.Engine.Rendering.Camera>();
            canvas = s.CreateObject("Sign");
            canvas.Node.Position = new Vector3(0, 0, 10);
            canvas.Add(new Canvas { Space = CanvasSpace.World });
            button = s.CreateObject("Button", canvas).Add(new Button { Size = new Vector2(100, 40) });
            button.Clicked += () => clicks++;
        });

        // This point is 40 right of and 10 above the screen centre (640, 360), where the sign
        // ahead of the camera appears.
        steps.Press(680, 370).Release().Frames(1);
        Assert.Equal(1, clicks);

        // Behind the camera the sign is not seen, so the same spot does not click.
        canvas!.Node.Position = new Vector3(0, 0, -10);
        steps.Press(640, 360).Release().Frames(1);
        Assert.Equal(1, clicks);
        Assert.False(button!.Hits(new Vector2(640, 360)));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("NotVoid")]
    [InlineData("")]
    public void A_target_method_that_does_not_exist_fails_the_content_check(string method)
    {
        // Load is called directly here because SceneSteps.Build would load the scene itself and
        // throw before the assertion.
        var scene = new Scene();
        var obj = scene.CreateObject("Hud");
        var panel = obj.Add<Panel>();
        var button = scene.CreateObject("Restart", obj).Add<Button>();
        button.OnClick.Add(new ButtonCall(panel, method));

        var e = Assert.Throws<Megaphone.Engine.Checking.ContentException>(scene.Load);
        var fault = Assert.Single(e.Faults);
        Assert.Equal("Hud/Restart", fault.Path);
        // The index is the call's place in OnClick, here the first and only one.
        Assert.Equal("Button.OnClick[0]", fault.Field);
        // Adding the same target from code is refused at once, without waiting for a load.
        Assert.Throws<ArgumentException>(() => button.AddTarget(panel, method));
    }

    [Fact]
    public void Waiting_for_clicks_allocates_nothing_per_frame()
    {
        var f = Build();
        // A full click and 120 frames run first, so first-use allocations fall outside the
        // measurement.
        f.Steps.Press(640, 100).Release().Frames(120);
        Assert.Equal(0, Allocations.Least(() => f.Steps.Frames(100)));
    }
}
