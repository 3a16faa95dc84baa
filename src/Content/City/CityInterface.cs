using Megaphone.Content.Interface;
using Megaphone.Engine.Core;
using Megaphone.Game.Frame;
using Megaphone.Game.Player;

namespace Megaphone.Content.City;

/// <summary>
/// The city's frame and interface: the screen overlay, the joystick that drives the player from
/// it, the game state and the follow camera. The overlay comes first, because the player's
/// controller and health bar hang on it; the rest needs the player.
/// </summary>
public static class CityInterface
{
    /// <summary>Builds the screen overlay for the scene's screen size.</summary>
    public static GameInterface Overlay(Scene scene) => GameInterface.Build(scene, scene.Input.ScreenSize);

    /// <summary>Builds the joystick, the game state and the follow camera around <paramref name="player"/>.</summary>
    public static (JoystickManager Joystick, GameManager Game) Frame(Scene scene, CityScene.Parts city, GameInterface ui, PlayerController player)
    {
        var animator = player.playerAnimator!;
        var joystick = ui.JoystickCanvas.Add(new JoystickManager
        {
            joystickIn = ui.JoystickKnob, joystickOut = ui.JoystickBase, player = player.Node,
            playerAnimator = animator, playerRb = player.Object.GetComponent<Engine.Physics.RigidBody>(), playerController = player,
        });
        player.joystickManager = joystick;

        var spawnerOfPolice = scene.CreateObject("Police Car Spawner");
        spawnerOfPolice.SetActive(false);
        var game = scene.CreateObject("Game Manager").Add(new GameManager
        {
            joystickCanvas = ui.JoystickCanvas, playerController = player, fullGamePopup = ui.ClosingPanel, policeManager = spawnerOfPolice,
        });
        ui.ResetPanel.gameManager = game;
        ui.CrowdText.Node.Parent!.Object.Add(new HeadsUpDisplay
        {
            crowdText = ui.CrowdText, buildingsText = ui.BuildingsText, policeText = ui.PoliceText, hint = ui.Hint, gameManager = game, joystickManager = joystick,
        });

        player.camCam = city.Camera.Add(new CamCam { playerT = player.Node, cameraSpeed = 4f });
        return (joystick, game);
    }
}
