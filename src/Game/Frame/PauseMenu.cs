using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;

namespace Megaphone.Game.Frame;

/// <summary>
/// Escape stops the scene's clock and shows the pause menu; Escape again, or its resume button,
/// goes on where it stopped. Its other buttons ask the host to start the scene afresh or to quit.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The menu panel, shown only while paused.</summary>
    [Required] public SceneObject? menu;

    /// <summary>True while the scene is paused by this menu.</summary>
    public bool isPaused;

    float scaleBefore = 1f;

    /// <inheritdoc/>
    protected override void OnStart() => menu!.SetActive(false);

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (isPaused) Resume();
        else Pause();
    }

    /// <summary>Stops the scene's time and shows the menu.</summary>
    public void Pause()
    {
        if (isPaused) return;
        isPaused = true;
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0;
        menu!.SetActive(true);
    }

    /// <summary>Hides the menu and lets time run again at the pace it had.</summary>
    public void Resume()
    {
        if (!isPaused) return;
        isPaused = false;
        Time.TimeScale = scaleBefore;
        menu!.SetActive(false);
    }

    /// <summary>Asks the host for the scene afresh, from its start.</summary>
    public void Restart() => Scene.RequestEnd(SceneEnd.Restart);

    /// <summary>Asks the host to end the run.</summary>
    public void Quit() => Scene.RequestEnd(SceneEnd.Quit);
}
