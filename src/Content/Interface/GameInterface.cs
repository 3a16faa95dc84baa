using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.UI;
using Megaphone.Game.Frame;

namespace Megaphone.Content.Interface;

/// <summary>
/// The screen overlay of the game: the floating joystick, the reset panel, the closing panel, the
/// pause menu and the heads-up display (the crowd, the buildings and the first-time hint).
/// </summary>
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

    /// <summary>The pause menu (its panel hidden until Escape).</summary>
    public required PauseMenu PauseMenu { get; init; }

    /// <summary>The heads-up display's line for the crowd's size.</summary>
    public required TextLabel CrowdText { get; init; }

    /// <summary>The heads-up display's line for the buildings freed.</summary>
    public required TextLabel BuildingsText { get; init; }

    /// <summary>The heads-up display's line for the police vehicles, shown once they come.</summary>
    public required TextLabel PoliceText { get; init; }

    /// <summary>The first-time hint, shown from the start.</summary>
    public required SceneObject Hint { get; init; }

    /// <summary>The text of the first-time hint.</summary>
    public const string HintText = "Drag, or use WASD, to walk — walk into people to win them over";

    /// <summary>The screen size the overlay and the world's labels are laid out for.</summary>
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>The least the overlay shrinks to, so its text stays legible in a tiny window.</summary>
    public const float SmallestScale = 0.4f;

    static readonly Color Ink = Color.FromHex(0x1E2430);
    static readonly Color Paper = Color.FromHex(0xFFF8EC, 0.96f);
    static readonly Color Accent = Color.FromHex(0xFF6A13);

    /// <summary>Builds the overlay under a new "Interface" root; positions are pixels of a 1280 × 720 screen.</summary>
    public static GameInterface Build(Scene scene, Vector2 screen)
    {
        var root = scene.CreateObject("Interface");
        // Laid out for 1280 × 720 and scaled to the window, so it is as big a part of a small window as of a large one.
        root.Add(new Canvas { SortingOrder = 10, ReferenceSize = Reference, MinimumScale = SmallestScale });

        var joystick = scene.CreateObject("Joystick", root);
        var ring = scene.CreateObject("Joystick Base", joystick);
        ring.Add(new Image { Shape = ImageShape.Ring, Size = new Vector2(220, 220), RingThickness = 10, Color = Color.White.WithAlpha(0.75f) });
        var pad = scene.CreateObject("Joystick Pad", ring);
        pad.Add(new Image { Shape = ImageShape.Circle, Size = new Vector2(200, 200), Color = Ink.WithAlpha(0.18f), SortingOrder = -1 });
        var knob = scene.CreateObject("Joystick Knob", ring);
        knob.Add(new Image { Shape = ImageShape.Circle, Size = new Vector2(90, 90), Color = Accent.WithAlpha(0.9f), SortingOrder = 1 });

        var reset = Panel(scene, root, "Reset Panel", screen, "Knocked down!", "The crowd fights on without you.", 300);
        var resetManager = reset.Add<ResetPanelManager>();
        var restart = PanelButton(scene, reset, "Restart", "Get back up", -70, Accent);
        restart.AddTarget(resetManager, nameof(ResetPanelManager.ResetTheGameInPanel));
        restart.AddTarget(resetManager, nameof(ResetPanelManager.DisablePanel));
        reset.SetActive(false);

        var closing = ClosingPanelWithBanner(scene, root, screen);

        var (crowd, buildings, hint, police) = HeadsUp(scene, root);
        var pause = PauseMenuPanel(scene, root, screen);

        return new GameInterface
        {
            JoystickCanvas = joystick, JoystickBase = ring.Node, JoystickKnob = knob.Node, ResetPanel = resetManager, ClosingPanel = closing,
            PauseMenu = pause, CrowdText = crowd, BuildingsText = buildings, Hint = hint, PoliceText = police,
        };
    }

    /// <summary>A menu of three buttons over everything else; the object carrying the menu stays active so Escape is always heard.</summary>
    static PauseMenu PauseMenuPanel(Scene scene, SceneObject root, Vector2 screen)
    {
        var holder = scene.CreateObject("Pause", root);
        var panel = Panel(scene, holder, "Pause Panel", screen, "Paused", "The city waits for you.", 430);
        var menu = holder.Add(new PauseMenu { menu = panel });
        PanelButton(scene, panel, "Resume", "Resume", -5, Accent).AddTarget(menu, nameof(PauseMenu.Resume));
        PanelButton(scene, panel, "Start Again", "Start again", -85, Ink.WithAlpha(0.8f)).AddTarget(menu, nameof(PauseMenu.Restart));
        PanelButton(scene, panel, "Quit", "Quit", -165, Ink.WithAlpha(0.8f)).AddTarget(menu, nameof(PauseMenu.Quit));
        return menu;
    }

    /// <summary>Width of the police line's plate (pixels at the reference size).</summary>
    const float PoliceWidth = 340;

    /// <summary>
    /// Two small lines in the top-left corner, clear of the fight in the middle, and the hint under
    /// them, centred; dark plates under light text, so they read over sunlit streets.
    /// </summary>
    static (TextLabel Crowd, TextLabel Buildings, SceneObject Hint, TextLabel Police) HeadsUp(Scene scene, SceneObject root)
    {
        var hud = scene.CreateObject("Heads-Up", root);
        hud.Add(new ScreenAnchor { Anchor = new Vector2(0, 1), Offset = new Vector2(20 + 130, -20 - 36) });
        hud.Add(new Image { Shape = ImageShape.RoundedRectangle, Size = new Vector2(260, 72), CornerRadius = 14, Color = Ink.WithAlpha(0.62f) });
        var crowd = HudLine(scene, hud, "Crowd", 16, Accent);
        var buildings = HudLine(scene, hud, "Buildings", -16, Color.White);
        // Under the corner's plate, on a plate of its own that shows once the police vehicles come.
        // Wider than the plate above, its left edge in line with it: an hour in, the line reads
        // "Police: 168 vehicles, next in 13 s".
        var policePlate = scene.CreateObject("Police Line", hud);
        policePlate.Node.LocalPosition = new Vector3(PoliceWidth / 2 - 130, -62, 0);
        policePlate.Add(new Image { Shape = ImageShape.RoundedRectangle, Size = new Vector2(PoliceWidth, 40), CornerRadius = 12, Color = Color.FromHex(0x1B2A4A, 0.75f) });
        var police = HudLine(scene, policePlate, "Police", 0, Color.FromHex(0xBFD4FF));
        police.FontSize = 20;
        police.Size = new Vector2(PoliceWidth - 32, 30);
        policePlate.SetActive(false);

        var hint = scene.CreateObject("Hint", root);
        // Below the corner's plate, so the two never meet however narrow the window.
        hint.Add(new ScreenAnchor { Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -130) });
        hint.Add(new Image { Shape = ImageShape.RoundedRectangle, Size = new Vector2(680, 48), CornerRadius = 24, Color = Ink.WithAlpha(0.62f) });
        var text = scene.CreateObject("Hint Text", hint);
        text.Add(new TextLabel { Text = HintText, FontSize = 22, Color = Color.White, Size = new Vector2(660, 48), SortingOrder = 1 });
        return (crowd, buildings, hint, police);
    }

    /// <summary>The closing card's words.</summary>
    public const string ClosingText = "All seven buildings belong to the people again.\nPolice vehicles keep coming: hold the streets.";

    /// <summary>The banner that stays once the closing card has gone.</summary>
    public const string BannerText = "The city is free - hold the streets against the police";

    /// <summary>
    /// The closing panel: a card in the middle with a button to go on playing, and the slim banner
    /// along the top it shrinks to; <see cref="ClosingPanelManager"/> switches between the two.
    /// </summary>
    static SceneObject ClosingPanelWithBanner(Scene scene, SceneObject root, Vector2 screen)
    {
        var closing = scene.CreateObject("Closing Panel", root);
        var card = Panel(scene, closing, "Closing Card", screen, "The city is free!", ClosingText, 300);
        var manager = closing.Add(new ClosingPanelManager { card = card });
        PanelButton(scene, card, "Keep Playing", "Keep playing", -70, Accent).AddTarget(manager, nameof(ClosingPanelManager.Dismiss));
        var banner = scene.CreateObject("Closing Banner", closing);
        // Centred at the top, below the pause and corner plates' row, clear of the crowd in the middle.
        banner.Add(new ScreenAnchor { Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -44) });
        banner.Add(new Image { Shape = ImageShape.RoundedRectangle, Size = new Vector2(620, 44), CornerRadius = 22, Color = Accent.WithAlpha(0.85f) });
        var words = scene.CreateObject("Banner Text", banner);
        words.Add(new TextLabel { Text = BannerText, FontSize = 22, Color = Color.White, Size = new Vector2(600, 44), SortingOrder = 1 });
        banner.SetActive(false);
        manager.banner = banner;
        closing.SetActive(false);
        return closing;
    }

    static TextLabel HudLine(Scene scene, SceneObject hud, string name, float y, Color color)
    {
        var line = scene.CreateObject(name, hud);
        line.Node.LocalPosition = new Vector3(0, y, 0);
        return line.Add(new TextLabel { FontSize = 24, Color = color, Size = new Vector2(228, 30), Alignment = TextAlignment.MiddleLeft, SortingOrder = 1 });
    }

    /// <summary>A 260 × 64 button on a panel, <paramref name="y"/> pixels from its centre: objects "NAME Button" and "NAME Label".</summary>
    static Button PanelButton(Scene scene, SceneObject panel, string name, string text, float y, Color color)
    {
        var button = scene.CreateObject($"{name} Button", panel);
        button.Node.LocalPosition = new Vector3(0, y, 0);
        var click = button.Add(new Button { Size = new Vector2(260, 64) });
        button.Add(new Image { Shape = ImageShape.RoundedRectangle, Size = new Vector2(260, 64), CornerRadius = 32, Color = color, SortingOrder = 2 });
        var label = scene.CreateObject($"{name} Label", button);
        label.Add(new TextLabel { Text = text, FontSize = 30, Color = Color.White, Size = new Vector2(260, 64), SortingOrder = 3 });
        return click;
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
        canvas.Add(new Canvas { Space = CanvasSpace.World, ReferenceSize = Reference });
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
