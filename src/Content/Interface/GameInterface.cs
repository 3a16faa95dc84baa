using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.UI;
using Megaphone.Game.Frame;

namespace Megaphone.Content.Interface;

/// <summary>The screen overlay of the game: the floating joystick, the reset panel and the closing panel.</summary>
public sealed class GameInterface
{
    /// <summary>The joystick interface object (carries the <see cref="JoystickManager"/>).</summary>
    public required SceneObject JoystickCanvas { get; init; }

    /// <summary>The joystick's base ring; the knob is its child.</summary>
    public required Node JoystickBase { get; init; }

    /// <summary>The knob.</summary>
    public required Node JoystickKnob { get; init; }

    /// <summary>The reset panel (inactive), with its <see cref="ResetPanelManager"/>.</summary>
    public required ResetPanelManager ResetPanel { get; init; }

    /// <summary>The closing panel (inactive until every building is free).</summary>
    public required SceneObject ClosingPanel { get; init; }

    static readonly Color Ink = Color.FromHex(0x1E2430);
    static readonly Color Paper = Color.FromHex(0xFFF8EC, 0.96f);
    static readonly Color Accent = Color.FromHex(0xFF6A13);

    /// <summary>Builds the overlay under a new "Interface" root; positions are pixels of a 1280 × 720 screen.</summary>
    public static GameInterface Build(Scene scene, Vector2 screen)
    {
        var root = scene.CreateObject("Interface");
        root.Add(new Canvas { SortingOrder = 10 });

        var joystick = scene.CreateObject("Joystick", root);
        var ring = scene.CreateObject("Joystick Base", joystick);
        ring.Add(new Image { Shape = ImageShape.Ring, Size = new Vector2(220, 220), RingThickness = 10, Color = Color.White.WithAlpha(0.75f) });
        var pad = scene.CreateObject("Joystick Pad", ring);
        pad.Add(new Image { Shape = ImageShape.Circle, Size = new Vector2(200, 200), Color = Ink.WithAlpha(0.18f), SortingOrder = -1 });
        var knob = scene.CreateObject("Joystick Knob", ring);
        knob.Add(new Image { Shape = ImageShape.Circle, Size = new Vector2(90, 90), Color = Accent.WithAlpha(0.9f), SortingOrder = 1 });

        var reset = Panel(scene, root, "Reset Panel", screen, "Knocked down!", "The crowd fights on without you.", 300);
        var resetManager = reset.Add<ResetPanelManager>();
        var button = scene.CreateObject("Restart Button", reset);
        button.Node.LocalPosition = new Vector3(0, -70, 0);
        var restart = button.Add(new Button { Size = new Vector2(260, 64) });
        restart.AddTarget(resetManager, nameof(ResetPanelManager.ResetTheGameInPanel));
        restart.AddTarget(resetManager, nameof(ResetPanelManager.DisablePanel));
        button.Add(new Image { Shape = ImageShape.RoundedRectangle, Size = new Vector2(260, 64), CornerRadius = 32, Color = Accent, SortingOrder = 2 });
        var label = scene.CreateObject("Restart Label", button);
        label.Add(new TextLabel { Text = "Get back up", FontSize = 30, Color = Color.White, Size = new Vector2(260, 64), SortingOrder = 3 });
        reset.SetActive(false);

        var closing = Panel(scene, root, "Closing Panel", screen, "The city is free!", "All seven buildings belong to the people again.\nThe police keep coming: hold the streets.", 210);
        closing.SetActive(false);

        return new GameInterface
        {
            JoystickCanvas = joystick, JoystickBase = ring.Node, JoystickKnob = knob.Node, ResetPanel = resetManager, ClosingPanel = closing,
        };
    }

    static SceneObject Panel(Scene scene, SceneObject root, string name, Vector2 screen, string title, string body, float height)
    {
        // Title and text sit in the top 210 px; a taller panel keeps the rest for its controls.
        float top = height * 0.5f;
        var panel = scene.CreateObject(name, root);
        panel.Node.LocalPosition = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0);
        panel.Add<ScreenAnchor>();
        panel.Add(new Image { Shape = ImageShape.RoundedRectangle, Size = new Vector2(560, height), CornerRadius = 28, Color = Paper });
        var heading = scene.CreateObject("Title", panel);
        heading.Node.LocalPosition = new Vector3(0, top - 60, 0);
        heading.Add(new TextLabel { Text = title, FontSize = 44, Color = Ink, Size = new Vector2(520, 56), SortingOrder = 1 });
        var text = scene.CreateObject("Text", panel);
        text.Node.LocalPosition = new Vector3(0, top - 130, 0);
        text.Add(new TextLabel { Text = body, FontSize = 24, Color = Ink.WithAlpha(0.85f), Size = new Vector2(520, 70), SortingOrder = 1 });
        return panel;
    }

    /// <summary>A health bar on a world canvas 2.4 m over <paramref name="owner"/>; returns the canvas object and its fill.</summary>
    public static (SceneObject Canvas, FilledImage Fill) HealthBar(Scene scene, SceneObject owner)
    {
        var canvas = scene.CreateObject("Health Canvas", owner);
        canvas.Node.LocalPosition = new Vector3(0, 2.4f, 0);
        canvas.Add(new Canvas { Space = CanvasSpace.World });
        var back = scene.CreateObject("Health Back", canvas);
        back.Add(new Image { Shape = ImageShape.RoundedRectangle, CornerRadius = 6, Size = new Vector2(96, 14), Color = Ink.WithAlpha(0.7f) });
        var fillObj = scene.CreateObject("Health Fill", canvas);
        var fill = fillObj.Add(new FilledImage
        {
            Shape = ImageShape.RoundedRectangle, CornerRadius = 5, Size = new Vector2(90, 9), Color = Color.FromHex(0x49D16B),
            FillMethod = FillMethod.Horizontal, FillAmount = 1, SortingOrder = 1,
        });
        return (canvas, fill);
    }
}
