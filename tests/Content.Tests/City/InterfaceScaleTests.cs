/*
 * Runs the built city in windows from 320x200 to 3840x2160, one of them portrait, and checks that
 * the interface keeps its proportions and stays usable. The single test drives one scene through a
 * fixed order: a joystick drag, a check of the corner counts, then the pause menu opened by Escape
 * and closed through its own button. Input is only queued, so a frame must be stepped before any
 * result can be read.
 */
using System.Numerics;
using Megaphone.Content.City;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.UI;

namespace Megaphone.Content.Tests.City;

public class InterfaceScaleTests
{
    const float Dt = 1f / 60f;

    static ScreenRect RectOf(Node node)
    {
        // The assertion message carries the node's path, because the same helper measures several
        // widgets.
        var image = node.Object.GetComponent<Image>()!;
        Assert.True(WidgetLayout.TryGetScreenRect(image, image.Size, out var rect), $"{node.Object.Path} cannot be seen");
        return rect;
    }

    [Theory]
    [InlineData(320, 200)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(900, 1600)]
    public void The_interface_is_the_same_part_of_any_window_and_a_full_drag_is_full_strength(int width, int height)
    {
        var scene = new Scene("city", 3);
        scene.Input.ScreenSize = new Vector2(width, height);
        var city = CityGame.BuildGame(scene);
        scene.Load();
        scene.Frame(Dt);
        var screen = new Vector2(width, height);
        var ui = city.Interface;

        // At 1280x720 the press lands at (640, 144), and the move below adds 1280 to x, far beyond
        // the ring.
        var press = screen * new Vector2(0.5f, 0.2f);
        scene.Input.Enqueue(InputEvent.PointerDown(press));
        scene.Frame(Dt);
        scene.Input.Enqueue(InputEvent.PointerMove(press + new Vector2(width, 0)));
        // Thirty frames are half a second, time for the body to pick up speed before its velocity
        // is read.
        for (int i = 0; i < 30; i++) scene.Frame(Dt);

        var ring = RectOf(ui.JoystickBase);
        float share = ring.Width / width;
        Assert.InRange(share, 0.08f, 0.3f);
        // The knob stops on the ring however large it is drawn, and that is full strength.
        float reach = Vector3.Distance(city.Joystick.pointA, ui.JoystickKnob.Position);
        // Half the ring's width is its radius, so a ring 200 wide allows a reach of 70 to 100.
        Assert.InRange(reach, ring.Width * 0.35f, ring.Width * 0.5f);
        Assert.Equal(1f, city.Joystick.dirMag, 3);
        Assert.True(city.Player.playerRb!.Velocity.X > 3f, $"the player walks right at {city.Player.playerRb.Velocity}");

        // The corner's counts and the pause menu stay inside the window.
        var hud = RectOf(ui.CrowdText.Node.Parent!);
        Assert.True(hud.X >= 0 && hud.Y >= 0 && hud.X + hud.Width <= width && hud.Y + hud.Height <= height, $"counts at {hud}");
        // The drag has to end before the menu is clicked, since the resume click uses the same
        // pointer.
        scene.Input.Enqueue(InputEvent.PointerUp());
        scene.Input.Enqueue(InputEvent.KeyPress(Key.Escape));
        scene.Frame(Dt);
        var panel = RectOf(ui.PauseMenu.menu!.Node);
        // Half a pixel of slack absorbs rounding at the far edges.
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.Width <= width + 0.5f && panel.Y + panel.Height <= height + 0.5f, $"pause menu at {panel} on {width}x{height}");
        var resume = ui.PauseMenu.menu.Node.Find("Resume Button")!.Object.GetComponent<Button>()!;
        Assert.True(resume.TryGetHitRect(out var hit));
        scene.Input.Enqueue(InputEvent.PointerDown(hit.Center));
        scene.Input.Enqueue(InputEvent.PointerUp());
        scene.Frame(Dt);
        Assert.False(ui.PauseMenu.isPaused, "the resume button is where it is drawn");
    }
}
