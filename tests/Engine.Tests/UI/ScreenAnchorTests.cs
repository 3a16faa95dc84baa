/*
 * Checks that an anchored object is placed from the current screen size and moves when that size
 * changes. The position is read only after a frame has run, because stepping the scene is what
 * applies the new size.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Tests.Support;
using Megaphone.Engine.UI;

namespace Megaphone.Engine.Tests.UI;

public class ScreenAnchorTests
{
    [Fact]
    public void An_anchored_panel_follows_the_screen_size()
    {
        SceneObject? panel = null;
        var steps = SceneSteps.Build(s =>
        {
            var overlay = s.CreateObject("Overlay");
            overlay.Add<Canvas>();
            panel = s.CreateObject("Panel", overlay);
            panel.Add(new ScreenAnchor { Anchor = new Vector2(0.5f, 0.5f), Offset = new Vector2(0, -70) });
            panel.Add(new Button { Size = new Vector2(200, 60) });
        });
        steps.Frames(1);
        // On a 1280 × 720 screen: 640 = 0.5 × 1280 and 290 = 0.5 × 720 - 70.
        Assert.Equal(new Vector3(640, 290, 0), panel!.Node.Position);
        steps.Scene.Input.ScreenSize = new Vector2(1920, 1080);
        steps.Frames(1);
        Assert.Equal(new Vector3(960, 470, 0), panel.Node.Position);
        // The button's hit area must have moved along with the panel.
        Assert.True(panel.GetComponent<Button>()!.Hits(new Vector2(960, 470)));
    }
}
