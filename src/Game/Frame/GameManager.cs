using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Game.Player;

namespace Megaphone.Game.Frame;

/// <summary>
/// The game state: counts the buildings the crowd has freed and, once all are, shows the closing
/// panel and starts the late police spawner; carries out the restart after the player's death.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>Set by every restart; read by nothing.</summary>
    public bool gameIsRunning;

    /// <summary>The joystick interface.</summary>
    [Required] public SceneObject? joystickCanvas;

    /// <summary>The player.</summary>
    [Required] public PlayerController? playerController;

    /// <summary>Buildings freed so far.</summary>
    public int freeBuilding;

    /// <summary>Police-held buildings in the city.</summary>
    public int numberOfBuildings = 7;

    /// <summary>The closing panel shown when every building is free.</summary>
    [Required] public SceneObject? fullGamePopup;

    /// <summary>The object of the late police car spawner.</summary>
    [Required] public SceneObject? policeManager;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (!Scene.Platform.IsMobile) return;
        Scene.Platform.Log("hi");
        Time.TargetFrameRate = 60;
    }

    /// <summary>Counts <paramref name="n"/> more freed buildings; at the last one the closing state begins.</summary>
    public void CheckFreeBuildings(int n)
    {
        freeBuilding += n;
        if (freeBuilding > numberOfBuildings - 1)
        {
            fullGamePopup!.SetActive(true);
            policeManager!.SetActive(true);
        }
    }

    /// <summary>Revives the player alone; everything else in the city stays as it is.</summary>
    public void ResetTheGame()
    {
        gameIsRunning = true;
        joystickCanvas!.SetActive(true);
        playerController!.ResetPlayerController();
    }
}
