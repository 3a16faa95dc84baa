using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Game.Frame;

/// <summary>The reset panel's controls: restart the game, and hide the panel.</summary>
public sealed class ResetPanelManager : Component
{
    /// <summary>The game state.</summary>
    [Required] public GameManager? gameManager;

    /// <summary>The restart control: restarts the game.</summary>
    public void ResetTheGameInPanel() => gameManager!.ResetTheGame();

    /// <summary>Hides the panel.</summary>
    public void DisablePanel() => Object.SetActive(false);
}
