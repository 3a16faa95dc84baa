using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Game.Frame;

/// <summary>
/// The closing panel: when the game state shows it, a card in the middle says the city is free
/// and the police keep coming; after a few seconds, or at once when the player presses its
/// button, the card gives way to a slim banner at the top, so play goes on in view.
/// </summary>
public sealed class ClosingPanelManager : Component
{
    /// <summary>The card in the middle of the screen.</summary>
    [Required] public SceneObject? card;

    /// <summary>The banner along the top that stays once the card has gone.</summary>
    [Required] public SceneObject? banner;

    /// <summary>Seconds of play after which the card shrinks to the banner by itself.</summary>
    public float bannerAfter = 6f;

    /// <summary>Seconds the card has shown.</summary>
    public float shown;

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        shown = 0;
        card!.SetActive(true);
        banner!.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!card!.ActiveSelf) return;
        shown += Time.DeltaTime;
        if (shown >= bannerAfter) Dismiss();
    }

    /// <summary>The card's button: the card goes and the banner stays.</summary>
    public void Dismiss()
    {
        card!.SetActive(false);
        banner!.SetActive(true);
    }
}
