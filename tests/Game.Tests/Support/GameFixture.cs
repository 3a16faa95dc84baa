/*
 * Builds the basic playable scene that other fixtures and tests extend. Build runs
 * SceneSteps.Build with a callback in which the GameFixtureParts constructor creates and wires the
 * objects, then lets the caller's extra callback add to them, and finally copies the parts into
 * the fixture. The static PlayerController method supplies the animator controller that the parts
 * give the player. Once built, a test advances time through Steps and can place an officer and
 * engage it without any detector taking part.
 */
using System.Numerics;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using Megaphone.Engine.UI;
using Megaphone.Game.Frame;
using Megaphone.Game.Player;

namespace Megaphone.Game.Tests.Support;

/// <summary>
/// A tiny playable scene: a player with body, collider and animator, the floating joystick on a
/// screen overlay, the health bar, the reset and closing panels and the game state. Built fresh
/// for every test.
/// </summary>
public sealed class GameFixture
{
    /// <summary>
    /// Frame length handed to SceneSteps.Build. Sixty frames make one second, which is why tests
    /// write frame limits as 60 * seconds.
    /// </summary>
    public const float Dt = 1f / 60f;

    public required SceneSteps Steps { get; init; }
    public required PlayerController Player { get; init; }
    public required JoystickManager Joystick { get; init; }
    public required GameManager Game { get; init; }
    public required ResetPanelManager ResetPanel { get; init; }
    public required SceneObject ClosingPanel { get; init; }
    public required SceneObject Spawner { get; init; }
    public required Node StartPoint { get; init; }
    public required Animator Animator { get; init; }

    public Scene Scene => Steps.Scene;
    /// <summary>
    /// GameFixtureParts gives the body to the joystick but does not assign playerRb, so this is
    /// meant for use after the scene is built, when the player has its body.
    /// </summary>
    public RigidBody Body => Player.playerRb!;

    /// <summary>The animator parameters and five layers the player's logic drives; layer 2 reaches down on "Pick" and calls PickUpItem.</summary>
    public static AnimatorController PlayerController()
    {
        var c = new AnimatorController("Player stand-in", 1);
        c.AddFloat("Magnitude");
        foreach (var b in new[] { "IsAttacking", "RunAttack", "HasItem", "HasGun" }) c.AddBool(b);
        foreach (var t in new[] { "IsDead", "Pick" }) c.AddTrigger(t);
        var still = new ClipBuilder("Still", 1, 1, true).Hold(0, Vector3.Zero).Build();
        var reach = new ClipBuilder("Reach down", 1, 1, false).Hold(0, Vector3.Zero).Event(0.45f, "PickUpItem").Build();
        for (int i = 0; i < 5; i++)
        {
            // Layer 0 starts with weight 1 and the other four with 0. The loop index is the layer
            // index, so the picking states must stay on i == 2.
            var layer = c.AddLayer($"Layer {i}", i == 0 ? 1 : 0);
            var ready = layer.AddState("Still", still);
            if (i != 2) continue;
            // The picking layer: "Pick" plays the reach-down, whose grab puts the item in the hand.
            var picking = layer.AddState("Reach down", reach);
            ready.AddTransition(picking, 0.05f).When(c.ParameterId("Pick"));
            // No parameter leads back: the clip does not loop, and the layer returns to Still once
            // it has played through, well after the grab event at 0.45.
            picking.AddTransition(ready, 0.1f).AfterExitTime(1f);
        }
        return c;
    }

    /// <summary>Builds the scene; <paramref name="extra"/> adds more before it loads.</summary>
    public static GameFixture Build(Action<Scene, GameFixtureParts>? extra = null, ulong seed = 1)
    {
        GameFixtureParts? parts = null;
        // The extra callback runs after the parts exist, so it can refer to the player, the
        // spawner or the game, and before SceneSteps.Build returns. An exception raised while the
        // scene loads comes out of this call; the tests for refused content depend on that.
        var steps = SceneSteps.Build(s =>
        {
            parts = new GameFixtureParts(s);
            extra?.Invoke(s, parts);
        }, seed, Dt);
        var p = parts!;
        return new GameFixture
        {
            Steps = steps, Player = p.Player, Joystick = p.Joystick, Game = p.Game, ResetPanel = p.ResetPanel,
            ClosingPanel = p.ClosingPanel, Spawner = p.Spawner, StartPoint = p.StartPoint, Animator = p.Animator,
        };
    }

    /// <summary>Places a stand-in officer: an object tagged "Police" at <paramref name="at"/>.</summary>
    public SceneObject PlaceOfficer(Vector3 at)
    {
        // This object has a tag and a position but no collider, body or PoliceController, so
        // trigger volumes cannot find it. Pass it to Engage to make it the player's target.
        var officer = Scene.CreateObject("Officer stand-in");
        officer.Tag = "Police";
        officer.Node.Position = at;
        return officer;
    }

    /// <summary>Gives the player a target as its detector zone would.</summary>
    public void Engage(SceneObject officer)
    {
        // Flag and target are written as a pair, so the player does not see an officer reported
        // near without a node to aim at.
        Player.policeIsNear = true;
        Player.policeTarget = officer.Node;
    }
}

/// <summary>The objects of a <see cref="GameFixture"/> while it is being built.</summary>
public sealed class GameFixtureParts
{
    public GameFixtureParts(Scene s)
    {
        StartPoint = s.CreateObject("Start").Node;
        StartPoint.Position = new Vector3(5, 0, 5);
        // The player is a child of the start point and gets no position of its own, so it begins
        // at (5, 0, 5). Tests that measure distances from the player count on this.
        var player = s.CreateObject("Player", StartPoint);
        player.Tag = "Player";
        var body = player.Add(new RigidBody { UseGravity = false, Drag = 4f, RotationLock = RotationLock.All });
        player.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        var pelvis = s.CreateObject("Pelvis", player);
        var rig = player.Add(new Rig
        {
            Layout = new RigLayout("One bone", [new RigBoneInfo("Pelvis", -1, Vector3.Zero, Vector3.UnitY, 1, 0.2f)]),
            Bones = [pelvis.Node],
        });
        Animator = player.Add(new Animator { Controller = GameFixture.PlayerController(), Rig = rig });

        var overlay = s.CreateObject("Overlay");
        overlay.Add<Canvas>();
        var joystickObj = s.CreateObject("Joystick", overlay);
        var ring = s.CreateObject("Base", joystickObj);
        ring.Add(new Image { Shape = ImageShape.Ring, Size = new Vector2(200, 200) });
        var knob = s.CreateObject("Knob", ring);
        knob.Add(new Image { Shape = ImageShape.Circle, Size = new Vector2(80, 80) });

        var healthCanvas = s.CreateObject("Health", player);
        healthCanvas.Add(new Canvas { Space = CanvasSpace.World });
        var fill = s.CreateObject("Fill", healthCanvas).Add(new FilledImage { Size = new Vector2(80, 10) });
        var shadow = s.CreateObject("Shadow", player);

        var resetPanelObj = s.CreateObject("Reset panel", overlay);
        ResetPanel = resetPanelObj.Add<ResetPanelManager>();
        resetPanelObj.SetActive(false);
        ClosingPanel = s.CreateObject("Closing panel", overlay);
        ClosingPanel.SetActive(false);
        Spawner = s.CreateObject("Police car spawner");
        Spawner.SetActive(false);

        // Player, joystick, game and reset panel refer to one another, so no single order of
        // initializers can fill them all. Each object takes what already exists, and the remaining
        // links, joystickManager here and gameManager on the reset panel, are assigned as soon as
        // their targets are made. Keep these assignments inside the constructor, so that the links
        // are in place before the scene loads.
        Player = player.Add(new PlayerController
        {
            playerAnimator = Animator, joystickCanvas = joystickObj, resetPanel = resetPanelObj,
            healthCanvas = healthCanvas, healthLineImage = fill, fakeShadow = shadow,
        });
        Joystick = joystickObj.Add(new JoystickManager
        {
            joystickIn = knob.Node, joystickOut = ring.Node, player = player.Node,
            playerAnimator = Animator, playerRb = body, playerController = Player,
        });
        Player.joystickManager = Joystick;
        Game = s.CreateObject("Game").Add(new GameManager
        {
            joystickCanvas = joystickObj, playerController = Player, fullGamePopup = ClosingPanel, policeManager = Spawner,
        });
        ResetPanel.gameManager = Game;
    }

    public Node StartPoint { get; }
    public Animator Animator { get; }
    public PlayerController Player { get; }
    public JoystickManager Joystick { get; }
    public GameManager Game { get; }
    public ResetPanelManager ResetPanel { get; }
    public SceneObject ClosingPanel { get; }
    public SceneObject Spawner { get; }
}
