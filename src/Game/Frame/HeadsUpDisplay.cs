using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.UI;
using Megaphone.Game.Crowd;
using Megaphone.Game.Police;

namespace Megaphone.Game.Frame;

/// <summary>
/// The heads-up display: how many convinced people are alive, how many buildings are free out of
/// all, a first-time hint that goes once the player has walked for a few seconds, and, once every
/// building is free, how many police vehicles have come and how soon the next one does.
/// </summary>
/// <remarks>The texts are written only when a number changes, so a steady frame allocates nothing.</remarks>
public sealed class HeadsUpDisplay : Component
{
    /// <summary>The crowd's size.</summary>
    [Required] public TextLabel? crowdText;

    /// <summary>Buildings freed out of all.</summary>
    [Required] public TextLabel? buildingsText;

    /// <summary>The hint shown until the player has walked a while.</summary>
    public SceneObject? hint;

    /// <summary>The game state, read for the buildings.</summary>
    [Required] public GameManager? gameManager;

    /// <summary>The joystick, read for whether the player walks.</summary>
    [Required] public JoystickManager? joystickManager;

    /// <summary>The line for the police vehicles; its parent plate shows once they come.</summary>
    public TextLabel? policeText;

    /// <summary>Seconds of walking after which the hint is gone.</summary>
    public float hintSeconds = 3f;

    /// <summary>Convinced people alive, as last shown.</summary>
    public int crowd = -1;

    /// <summary>Buildings freed, as last shown.</summary>
    public int freed = -1;

    /// <summary>Seconds walked so far (while the hint shows).</summary>
    public float walked;

    /// <summary>Police vehicles sent and whole seconds to the next, as last shown.</summary>
    public int vehicles = -1, nextIn = -1;

    PoliceManager? spawner;
    int refresh;
    int total = -1;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        // People come and go with the spawners, and a crowd of thousands is a walk over thousands
        // of people: counting them twice a second is plenty for a corner's number.
        if (--refresh <= 0)
        {
            refresh = 30;
            int alive = PeopleController.CountFollowers(Scene);
            if (alive != crowd)
            {
                crowd = alive;
                crowdText!.Text = alive == 1 ? "1 follower" : $"{alive} followers";
            }
        }
        var game = gameManager!;
        int freeNow = Math.Min(game.freeBuilding, game.numberOfBuildings);
        if (freeNow != freed || game.numberOfBuildings != total)
        {
            freed = freeNow;
            total = game.numberOfBuildings;
            buildingsText!.Text = $"{freeNow} / {total} buildings free";
        }
        if (policeText is not null) ShowPolice(game);
        if (hint is not null && hint.ActiveSelf)
        {
            if (joystickManager!.dirMag > 0) walked += Time.DeltaTime;
            if (walked >= hintSeconds) hint.SetActive(false);
        }
    }

    void ShowPolice(GameManager game)
    {
        spawner ??= game.policeManager?.GetComponent<PoliceManager>();
        if (spawner is null || !spawner.IsLive) return;
        var plate = policeText!.Node.Parent!.Object;
        if (!plate.ActiveSelf) plate.SetActive(true);
        int sent = spawner.vehiclesSpawned;
        int next = (int)MathF.Ceiling(MathF.Max(0, spawner.delta));
        if (sent == vehicles && next == nextIn) return;
        vehicles = sent;
        nextIn = next;
        policeText.Text = $"Police: {sent} {(sent == 1 ? "vehicle" : "vehicles")}, next in {next} s";
    }
}
