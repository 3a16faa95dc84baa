/*
 * Fills a scene with a fixed test stage, working from the ground up to the camera. Build makes the
 * ground and the named shapes first, because later steps take them: the stroke setup puts a
 * collider on the ground, and the floating label hangs from the shape found as "Capsule". That
 * label then passes through BuildHud to the SandboxDriver, which moves the ring and pie and counts
 * the button's clicks once the scene runs. Colours and placement in the capsule field draw on the
 * scene's own random source.
 */
using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Game.Frame;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.UI;

namespace Megaphone.Content.Scenes;

/// <summary>
/// A lit test stage: primitives and a field of capsules on a ground plane, seen from a high camera,
/// with a panel of interface widgets, a world-space label and an immediate-mode text. It is the
/// window's yardstick: everything the renderer draws appears here at a known cost.
/// </summary>
public static class SandboxScene
{
    /// <summary>Capsules in the field.</summary>
    public const int FieldCapsules = 2000;

    /// <summary>Fills <paramref name="scene"/>.</summary>
    public static void Build(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.Tag = "Ground";
        ground.Node.LocalPosition = new Vector3(0, 0, 22);
        ground.Node.LocalScale = new Vector3(110, 1, 110);
        MeshRenderer.On(ground, Mesh.Plane, new Material("Grass", Color.FromHex(0x7DA35A)));

        var shapes = new (string Name, Mesh Mesh, uint Color, Vector3 At)[]
        {
            ("Box", Mesh.Box, 0xE2725B, new Vector3(-7.5f, 1f, -12)),
            ("Sphere", Mesh.Sphere, 0x5B8DE2, new Vector3(-2.5f, 1f, -12)),
            ("Capsule", Mesh.Capsule, 0xF2C14E, new Vector3(2.5f, 2f, -12)),
            ("Cylinder", Mesh.Cylinder, 0x8E6BBF, new Vector3(7.5f, 2f, -12)),
        };
        foreach (var (name, mesh, color, at) in shapes)
        {
            var obj = scene.CreateObject(name);
            obj.Node.LocalPosition = at;
            obj.Node.LocalScale = new Vector3(2, 2, 2);
            MeshRenderer.On(obj, mesh, new Material(name, Color.FromHex(color))).BlobShadowRadius = 1.5f;
        }
        // Lookup is by the name given in the table above, so the two strings must stay equal. The
        // `!` only quiets the compiler: a null result would throw on the next line.
        var box = scene.Find("Box")!;
        box.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var glow = scene.CreateObject("Glow");
        glow.Node.LocalPosition = new Vector3(12f, 1.2f, -12);
        glow.Node.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
        MeshRenderer.On(glow, Mesh.Sphere, new Material("Lamp", Color.FromHex(0xFFF4C8), Color.FromHex(0xB0A060))).BlobShadowRadius = 1.1f;
        var glass = scene.CreateObject("Glass");
        glass.Node.LocalPosition = new Vector3(-12f, 1.25f, -12);
        glass.Node.LocalScale = new Vector3(2.5f, 2.5f, 0.4f);
        MeshRenderer.On(glass, Mesh.Box, new Material("Glass", new Color(0.55f, 0.8f, 1f, 0.45f))).BlobShadowRadius = 1.2f;

        BuildStrokes(scene, ground);
        BuildField(scene);
        var label = BuildWorldLabel(scene, scene.Find("Capsule")!);
        BuildHud(scene, label);

        var cam = scene.CreateObject("Main Camera");
        // Pitched 36 degrees down from a height of 22, the centre of view meets the ground about
        // 22 / tan 36° = 30 units ahead, near z = -6. That lies between the row of shapes at z =
        // -12 and the field's first row at z = -2.
        cam.Node.SetPositionAndRotation(new Vector3(0, 22, -36), MathX.FromEulerDegrees(new Vector3(36, 0, 0)));
        cam.Add<Camera>().FieldOfViewDegrees = 55;
    }

    /// <summary>Dragging over the grass lays a trail of yellow strokes on it.</summary>
    static void BuildStrokes(Scene scene, SceneObject ground)
    {
        // The collider's size is in the ground's local space, so the ground's scale stretches 1 by
        // 1 to 110 by 110. Lowering the centre by half the 0.1 thickness puts the top face level
        // with the ground's surface.
        ground.Add(new BoxCollider { Size = new Vector3(1, 0.1f, 1), Center = new Vector3(0, -0.05f, 0) });
        var segment = scene.CreateObject("Stroke");
        // The paint is a child so that its scale and lift stay off the stroke's own node. Its
        // length comes from the Drawer's constant, so both change together, and the 0.03 lift
        // exceeds half the 0.04 thickness, which keeps its underside clear of the grass.
        var look = scene.CreateObject("Paint", segment);
        look.Node.LocalPosition = new Vector3(0, 0.03f, 0);
        look.Node.LocalScale = new Vector3(Drawer.SegmentLength, 0.04f, 0.3f);
        MeshRenderer.On(look, Mesh.Box, new Material("Stroke", Color.FromHex(0xF2C14E)));
        // Switched off before the Drawer receives it, so this stroke does not show at the spot
        // where it was built.
        segment.SetActive(false);
        scene.CreateObject("Drawer").Add(new Drawer { object1 = segment });
    }

    /// <summary>
    /// Lays 2000 capsules in 40 full rows of 50. The random draws run in sequence, first three per
    /// material, then x, z, height, turn and material per capsule; adding or moving a draw changes
    /// everything drawn after it.
    /// </summary>
    static void BuildField(Scene scene)
    {
        var field = scene.CreateObject("Field");
        var random = scene.Random;
        const int columns = 50;
        var looks = new Material[12];
        // Hues sit 1/12 (0.083) apart and shift by at most 0.02 each, so neighbours keep a gap of
        // at least 0.043. The first hue may fall below zero, which FromHue wraps.
        for (int i = 0; i < looks.Length; i++)
        {
            // Saturated but light colours, spread around the wheel, so neighbours tell apart.
            var c = FromHue(i / (float)looks.Length + random.Range(-0.02f, 0.02f), random.Range(0.45f, 0.7f), random.Range(0.75f, 0.95f));
            looks[i] = new Material($"Crowd {i}", c);
        }
        for (int i = 0; i < FieldCapsules; i++)
        {
            // Capsule 1234 gets row 24 and column 34, so before jitter x = (34 - 24.5) * 1.5 =
            // 14.25 and z = 24 * 1.5 - 2 = 34. Jitter of 0.3 either way leaves neighbours in a row
            // at least 0.9 apart.
            int row = i / columns, column = i % columns;
            var obj = scene.CreateObject($"Capsule {i}", field);
            float x = (column - (columns - 1) * 0.5f) * 1.5f + random.Range(-0.3f, 0.3f);
            float z = row * 1.5f - 2 + random.Range(-0.3f, 0.3f);
            // One number serves as both vertical scale and centre height, so taller capsules are
            // raised in proportion and their feet stay at one level.
            float height = random.Range(0.8f, 1.1f);
            obj.Node.LocalPosition = new Vector3(x, height, z);
            obj.Node.LocalScale = new Vector3(0.8f, height, 0.8f);
            obj.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Range(0f, MathF.Tau));
            MeshRenderer.On(obj, Mesh.Capsule, looks[random.Range(0, looks.Length)]);
        }
    }

    /// <summary>
    /// Hangs a name and bar over the given object and returns the name's label. The canvas offset
    /// is scaled by the parent: on the showcase capsule, 1.3 * 2 puts it 2.6 above the centre.
    /// </summary>
    static TextLabel BuildWorldLabel(Scene scene, SceneObject over)
    {
        var canvasObj = scene.CreateObject("Label Canvas", over);
        canvasObj.Node.LocalPosition = new Vector3(0, 1.3f, 0);
        canvasObj.Add(new Canvas { Space = CanvasSpace.World });

        var back = scene.CreateObject("Bar Back", canvasObj);
        back.Add(new Image { Size = new Vector2(104, 14), Color = new Color(0.1f, 0.1f, 0.12f, 0.75f), Shape = ImageShape.RoundedRectangle, CornerRadius = 7 });
        var bar = scene.CreateObject("Bar", canvasObj);
        // Sorted above its backing, which is 6 larger each way and so leaves a rim of 3. The fill
        // stays at 0.7, since the driver gets no reference to this bar.
        bar.Add(new FilledImage { Size = new Vector2(98, 8), Color = Color.FromHex(0x6BD06B), Shape = ImageShape.RoundedRectangle, CornerRadius = 4, FillAmount = 0.7f, SortingOrder = 1 });

        var text = scene.CreateObject("Name", canvasObj);
        text.Node.LocalPosition = new Vector3(0, 22, 0);
        return text.Add(new TextLabel { Text = "Capsule", FontSize = 20, Size = new Vector2(160, 24), Color = Color.White });
    }

    static void BuildHud(Scene scene, TextLabel worldLabel)
    {
        var hud = scene.CreateObject("Hud");
        hud.Add<Canvas>();

        var panel = scene.CreateObject("Panel", hud);
        panel.Node.LocalPosition = new Vector3(200, 130, 0);
        panel.Add(new Image { Size = new Vector2(360, 220), Color = new Color(0.08f, 0.1f, 0.14f, 0.78f), Shape = ImageShape.RoundedRectangle, CornerRadius = 18 });

        var title = scene.CreateObject("Title", panel);
        title.Node.LocalPosition = new Vector3(0, 82, 0);
        title.Add(new TextLabel { Text = "Megaphone sandbox", FontSize = 26, Size = new Vector2(320, 34), Alignment = TextAlignment.MiddleLeft });

        var ringBack = scene.CreateObject("Ring Back", panel);
        ringBack.Node.LocalPosition = new Vector3(-110, 0, 0);
        ringBack.Add(new Image { Size = new Vector2(96, 96), Shape = ImageShape.Ring, RingThickness = 12, Color = new Color(1, 1, 1, 0.18f) });
        var ring = scene.CreateObject("Ring", panel);
        ring.Node.LocalPosition = new Vector3(-110, 0, 0);
        // Matches the faint ring behind it in place, size and thickness, so the fill covers that
        // track exactly. The starting 0.35 lasts only until the driver's first update, which sets
        // the amount from the time: 0.55 at two seconds.
        var ringFill = ring.Add(new FilledImage { Size = new Vector2(96, 96), Shape = ImageShape.Ring, RingThickness = 12, Color = Color.FromHex(0xF2C14E), FillMethod = FillMethod.Radial, FillAmount = 0.35f, SortingOrder = 1 });

        var dot = scene.CreateObject("Pie", panel);
        dot.Node.LocalPosition = new Vector3(0, 0, 0);
        var pie = dot.Add(new FilledImage { Size = new Vector2(80, 80), Shape = ImageShape.Circle, Color = Color.FromHex(0x5B8DE2), FillMethod = FillMethod.Radial, FillAmount = 0.6f });

        var count = scene.CreateObject("Count", panel);
        count.Node.LocalPosition = new Vector3(110, 12, 0);
        var countLabel = count.Add(new TextLabel { Text = "0", FontSize = 44, Size = new Vector2(110, 50), Color = Color.FromHex(0xF2C14E) });
        var caption = scene.CreateObject("Caption", panel);
        caption.Node.LocalPosition = new Vector3(110, -24, 0);
        caption.Add(new TextLabel { Text = "clicks", FontSize = 16, Size = new Vector2(110, 20), Color = new Color(1, 1, 1, 0.7f) });

        var buttonObj = scene.CreateObject("Button", panel);
        buttonObj.Node.LocalPosition = new Vector3(0, -78, 0);
        buttonObj.Add(new Image { Size = new Vector2(200, 44), Shape = ImageShape.RoundedRectangle, CornerRadius = 22, Color = Color.FromHex(0xE2725B) });
        var button = buttonObj.Add<Button>();
        var buttonText = scene.CreateObject("Text", buttonObj);
        buttonText.Add(new TextLabel { Text = "Press me", FontSize = 22, Size = new Vector2(200, 44), SortingOrder = 1 });

        // Created last because it takes references to the finished widgets.
        var driver = hud.Add(new SandboxDriver { Ring = ringFill, Pie = pie, Count = countLabel, WorldLabel = worldLabel });
        // The target is passed by name; nameof makes a renamed method a compile error here instead
        // of a stale string.
        button.AddTarget(driver, nameof(SandboxDriver.CountClick));
    }

    /// <summary>
    /// Turns hue (a fraction of a lap), saturation and value into a colour. Hue 0.25, saturation
    /// 0.5 and value 0.9 give sector 1 with f = 0.5, so p = 0.45, q = 0.675 and the result is
    /// (0.675, 0.9, 0.45).
    /// </summary>
    static Color FromHue(float hue, float saturation, float value)
    {
        // The remainder keeps its sign in C#, so one is added and the remainder taken again: -0.02
        // becomes 0.98, then 5.88, which lands in sector 5, the switch's last arm.
        hue = (hue % 1 + 1) % 1 * 6;
        int sector = (int)hue;
        float f = hue - sector, p = value * (1 - saturation), q = value * (1 - saturation * f), t = value * (1 - saturation * (1 - f));
        return sector switch
        {
            0 => new Color(value, t, p),
            1 => new Color(q, value, p),
            2 => new Color(p, value, t),
            3 => new Color(p, q, value),
            4 => new Color(t, p, value),
            _ => new Color(value, p, q),
        };
    }
}
