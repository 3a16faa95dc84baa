/*
 * Checks where UI widgets land on screen, which of them are live, the order they draw in, how fill
 * and alpha are clamped, and which faults loading reports. The layout tests build a scene in a
 * callback that hands its widgets out through captured locals, then ask those widgets for their
 * screen rects in pixels. WithCamera fixes the screen at 1280 by 720, so a world point straight
 * ahead of the camera is expected at (640, 360). No state is shared between tests, as each builds
 * its own scene or widgets.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.Tests.Support;
using Megaphone.Engine.UI;

namespace Megaphone.Engine.Tests.UI;

public class WidgetLayoutTests
{
    /// <summary>
    /// Sets the screen size and adds the camera before the test's own objects. The expected pixel
    /// values of the tests that use it hold only for this screen size.
    /// </summary>
    static SceneSteps WithCamera(Action<Scene> build) => SceneSteps.Build(s =>
    {
        s.Input.ScreenSize = new Vector2(1280, 720);
        var cam = s.CreateObject("Camera");
        cam.Add<Camera>().FieldOfViewDegrees = 60;
        build(s);
    });

    /// <summary>
    /// The node position is the pivot's place on screen, and the rect reaches out from it by the
    /// scaled size. In the second row 50 by 20 at scale 2 becomes 100 by 40, and a pivot of 0.5
    /// puts the corner at 200 - 50 = 150 and 100 - 20 = 80. With a pivot of 1 the whole rect lies
    /// before the point: 1280 - 50 = 1230.
    /// </summary>
    [Theory]
    // node position, parent scale, size, pivot -> expected rect
    [InlineData(200, 100, 1, 50, 20, 0.5f, 0.5f, 175, 90, 50, 20)]
    [InlineData(200, 100, 2, 50, 20, 0.5f, 0.5f, 150, 80, 100, 40)]
    [InlineData(0, 0, 1, 50, 20, 0f, 0f, 0, 0, 50, 20)]
    [InlineData(1280, 720, 1, 50, 20, 1f, 1f, 1230, 700, 50, 20)]
    public void Screen_overlay_widgets_sit_at_their_world_pixels_scaled_by_their_node(
        float x, float y, float parentScale, float w, float h, float px, float py,
        float ex, float ey, float ew, float eh)
    {
        Image? image = null;
        WithCamera(s =>
        {
            var canvas = s.CreateObject("Hud");
            canvas.Add<Canvas>();
            var group = s.CreateObject("Group", canvas);
            group.Node.LocalScale = new Vector3(parentScale, parentScale, 1);
            var obj = s.CreateObject("Image", group);
            image = obj.Add(new Image { Size = new Vector2(w, h), Pivot = new Vector2(px, py) });
            // Set as a world position, after parenting, so the group's scale enlarges the image
            // without moving its point. A local position would be multiplied by that scale as
            // well.
            obj.Node.Position = new Vector3(x, y, 0);
        });
        Assert.True(image!.TryGetScreenRect(out var rect));
        Assert.Equal(new ScreenRect(ex, ey, ew, eh), rect);
    }

    /// <summary>
    /// The expected scale is the smaller of width / 1280 and height / 720, raised to the least
    /// scale if it falls below it. For 640 by 720 that is min(0.5, 1) = 0.5. For 320 by 180 it
    /// would be 0.25, so the minimum of 0.4 takes over.
    /// </summary>
    [Theory]
    // screen, least scale -> the scale the layout is drawn at
    [InlineData(1280, 720, 0, 1)]
    [InlineData(2560, 1440, 0, 2)]
    [InlineData(640, 720, 0, 0.5f)] // narrower than the layout: the width decides, so it still fits
    [InlineData(320, 180, 0.4f, 0.4f)]
    public void Canvases_with_a_reference_size_scale_their_layout_with_the_screen(float width, float height, float least, float k)
    {
        Image? corner = null;
        TextLabel? label = null;
        // Built without WithCamera, which would fix the screen at 1280 by 720, while here the
        // screen size is what varies.
        var steps = SceneSteps.Build(s =>
        {
            s.Input.ScreenSize = new Vector2(width, height);
            s.CreateObject("Camera").Add<Camera>().FieldOfViewDegrees = 60;
            var hud = s.CreateObject("Hud");
            hud.Add(new Canvas { ReferenceSize = new Vector2(1280, 720), MinimumScale = least });
            var plate = s.CreateObject("Plate", hud);
            // An anchor of (1, 1) is the far corner of the screen, and the offset is in layout
            // pixels, so it scales too. At 2560 by 1440 the centre lands at 2560 - 200 = 2360 and
            // 1440 - 100 = 1340.
            plate.Add(new ScreenAnchor { Anchor = new Vector2(1, 1), Offset = new Vector2(-100, -50) });
            corner = plate.Add(new Image { Size = new Vector2(50, 20) });
            var sign = s.CreateObject("Sign");
            // Straight ahead of the camera, so the canvas origin falls on the screen's centre at
            // every tested size and only the text's offset depends on the scale.
            sign.Node.Position = new Vector3(0, 0, 10);
            sign.Add(new Canvas { Space = CanvasSpace.World, ReferenceSize = new Vector2(1280, 720), MinimumScale = least });
            var text = s.CreateObject("Text", sign);
            text.Node.LocalPosition = new Vector3(0, 30, 0);
            label = text.Add(new TextLabel { Size = new Vector2(80, 20), Text = "-50" });
        });
        steps.Frames(1);
        Assert.True(corner!.TryGetScreenRect(out var plateRect));
        AssertClose(new Vector2(width - 100 * k, height - 50 * k), plateRect.Center);
        Assert.Equal(50 * k, plateRect.Width, 3);
        Assert.True(label!.TryGetScreenRect(out var textRect));
        // The offset of 30 is scaled but the origin is not: at 2560 by 1440 the text is centred at
        // y = 720 + 60 = 780.
        AssertClose(new Vector2(width / 2, height / 2 + 30 * k), textRect.Center);
        Assert.Equal(80 * k, textRect.Width, 3);
    }

    /// <summary>
    /// The canvas hangs under a target object, so moving the target must carry the label along,
    /// while the label's local position stays an offset in screen pixels and is not projected.
    /// </summary>
    [Fact]
    public void A_world_canvas_follows_its_point_through_the_camera_and_offsets_children_in_pixels()
    {
        Canvas? canvas = null;
        TextLabel? label = null;
        var steps = WithCamera(s =>
        {
            var target = s.CreateObject("Target");
            target.Node.LocalPosition = new Vector3(0, 0, 10);
            var c = s.CreateObject("Bar", target);
            canvas = c.Add(new Canvas { Space = CanvasSpace.World });
            var text = s.CreateObject("Text", c);
            text.Node.LocalPosition = new Vector3(0, 30, 0);
            label = text.Add(new TextLabel { Size = new Vector2(80, 20), Text = "-50" });
        });

        Assert.True(canvas!.TryGetScreenOrigin(out var origin));
        // The target is on the camera's axis, which projects to the middle of the screen. The
        // label's local y of 30 then puts its centre at 360 + 30 = 390.
        AssertClose(new Vector2(640, 360), origin);
        Assert.True(label!.TryGetScreenRect(out var rect));
        AssertClose(new Vector2(640, 390), rect.Center);
        Assert.Equal(80, rect.Width, 3);

        // Moving the followed object right moves the label right on screen, by the projection.
        canvas.Node.Parent!.Position = new Vector3(2, 0, 10);
        // The move is purely sideways at the same depth, so y must stay at 390. For x a lower
        // bound well past the old 640 is enough to show the shift.
        steps.Frames(1);
        Assert.True(label.TryGetScreenRect(out rect));
        Assert.True(rect.Center.X > 700);
        Assert.Equal(390, rect.Center.Y, 2);

        // Behind the camera nothing is laid out.
        canvas.Node.Parent.Position = new Vector3(0, 0, -5);
        // No frame is stepped after the move, so the answer has to come from the node's current
        // position and not from a rect kept from the last frame.
        Assert.False(label.TryGetScreenRect(out _));
    }

    /// <summary>
    /// The local offset of 100 at 0.5 pixels per unit gives 50 pixels, so the centre is expected at
    /// 640 + 50 = 690. If the canvas's yaw and pitch reached the offset, x would come out shorter.
    /// </summary>
    [Fact]
    public void A_turned_world_canvas_keeps_its_pixel_layout_and_pixels_per_unit_scales_offsets()
    {
        TextLabel? label = null;
        WithCamera(s =>
        {
            var c = s.CreateObject("Canvas");
            c.Node.LocalPosition = new Vector3(0, 0, 10);
            c.Node.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0);
            c.Add(new Canvas { Space = CanvasSpace.World, PixelsPerUnit = 0.5f });
            var text = s.CreateObject("Text", c);
            text.Node.LocalPosition = new Vector3(100, 0, 0);
            label = text.Add<TextLabel>();
        });
        Assert.True(label!.TryGetScreenRect(out var rect));
        AssertClose(new Vector2(690, 360), rect.Center);
    }

    /// <summary>
    /// The set must follow activation and enabling at once, since no frame is stepped between a
    /// change and its check.
    /// </summary>
    [Fact]
    public void Only_live_widgets_are_in_the_scene_set()
    {
        SceneObject? panel = null;
        Image? image = null;
        TextLabel? label = null;
        var steps = WithCamera(s =>
        {
            panel = s.CreateObject("Panel");
            panel.Add<Canvas>();
            image = panel.Add<Image>();
            label = s.CreateObject("Label", panel).Add<TextLabel>();
        });
        // The image on the panel and the label on its child. The canvas itself does not count as a
        // widget.
        Assert.Equal(2, steps.Scene.LiveWidgets.Length);

        // Switching off the parent takes out the child's label as well as the panel's own image.
        panel!.SetActive(false);
        Assert.Equal(0, steps.Scene.LiveWidgets.Length);
        Assert.False(label!.IsShown);

        panel.SetActive(true);
        // Disabling the component alone removes the image. Its object stays active, so the label
        // below it remains live.
        image!.Enabled = false;
        Assert.Equal([label], steps.Scene.LiveWidgets.ToArray());
    }

    /// <summary>
    /// The world canvas has the highest sorting order, 50, and still comes first, so the kind of
    /// canvas outranks the order number. "Top" is created before "First" and "Second", so only its
    /// widget order of 3 can put it after them.
    /// </summary>
    [Fact]
    public void Widgets_draw_world_canvases_first_then_by_canvas_order_widget_order_and_activation()
    {
        var made = new Dictionary<string, Widget>();
        var steps = WithCamera(s =>
        {
            var world = s.CreateObject("World");
            world.Node.LocalPosition = new Vector3(0, 0, 5);
            world.Add(new Canvas { Space = CanvasSpace.World, SortingOrder = 50 });
            made["world"] = world.Add<Image>();

            var front = s.CreateObject("Front");
            front.Add(new Canvas { SortingOrder = 1 });
            made["front"] = front.Add<Image>();

            var back = s.CreateObject("Back");
            back.Add(new Canvas { SortingOrder = 0 });
            made["backTop"] = s.CreateObject("Top", back).Add(new Image { SortingOrder = 3 });
            made["backFirst"] = s.CreateObject("First", back).Add<Image>();
            made["backSecond"] = s.CreateObject("Second", back).Add<TextLabel>();
        });

        // SortForDrawing reorders the array it is given, so it gets a copy of the live set.
        var order = steps.Scene.LiveWidgets.ToArray();
        WidgetLayout.SortForDrawing(order);
        Assert.Equal(["world", "backFirst", "backSecond", "backTop", "front"], order.Select(w => made.First(p => p.Value == w).Key));
    }

    /// <summary>
    /// NaN needs a row of its own because an ordinary clamp passes it through: comparisons with NaN
    /// are false, so neither bound applies. Here it must draw as empty.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_filled_image_keeps_its_fill_amount_and_draws_it_clamped(float amount, float drawn)
    {
        var image = new FilledImage { FillAmount = amount };
        Assert.Equal(drawn, image.VisibleFraction);
        // The stored value stays as it was set, even out of range. Assert.Equal compares with
        // Equals, for which NaN equals NaN, so the last row can pass.
        Assert.Equal(amount, image.FillAmount);
    }

    /// <summary>
    /// The colour's own alpha is multiplied by the label's: 0.5 * 0.5 = 0.25. With Alpha at -3 the
    /// product is negative and is drawn as 0, while the property keeps -3.
    /// </summary>
    [Fact]
    public void A_label_fades_with_its_alpha_clamped_to_the_visible_range()
    {
        var label = new TextLabel { Color = new Color(1, 0, 0, 0.5f), Alpha = 0.5f };
        Assert.Equal(0.25f, label.DrawColor.A, 5);
        label.Alpha = -3;
        Assert.Equal(0f, label.DrawColor.A);
        Assert.Equal(-3, label.Alpha);
    }

    /// <summary>
    /// Three bad values on three objects must come out of one exception, so loading gathers faults
    /// instead of stopping at the first. A path joins object names with slashes from the root, and
    /// a field is written as component type, dot, property.
    /// </summary>
    [Fact]
    public void Widget_content_faults_name_the_object_and_field()
    {
        // A bare scene is used so that Load can be called inside Assert.Throws. Adding the faulty
        // components does not throw by itself.
        var scene = new Scene();
        var hud = scene.CreateObject("Hud");
        hud.Add(new Canvas { Space = CanvasSpace.World, PixelsPerUnit = 0 });
        scene.CreateObject("Ring", hud).Add(new Image { Shape = ImageShape.Ring, RingThickness = -1 });
        scene.CreateObject("Text", hud).Add(new TextLabel { FontSize = 0 });

        var e = Assert.Throws<Megaphone.Engine.Checking.ContentException>(scene.Load);
        Assert.Contains(e.Faults, f => f.Path == "Hud" && f.Field == "Canvas.PixelsPerUnit");
        Assert.Contains(e.Faults, f => f.Path == "Hud/Ring" && f.Field == "Image.RingThickness");
        Assert.Contains(e.Faults, f => f.Path == "Hud/Text" && f.Field == "TextLabel.FontSize");
    }

    /// <summary>
    /// Compares by distance, so the tolerance of 0.01 pixel covers both axes together. The message
    /// shows both points, which a plain Assert.True would not.
    /// </summary>
    static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
