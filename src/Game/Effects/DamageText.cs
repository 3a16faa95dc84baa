using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.UI;

namespace Megaphone.Game.Effects;

/// <summary>Rise and fade of one damage canvas: the label's node climbs inside the canvas, which stays where it was placed.</summary>
public sealed class DamageText : RisingText
{
    /// <summary>The canvas's label, whose alpha is faded.</summary>
    [Required] public TextLabel? damageText;

    /// <summary>The node of that label inside the canvas; it rises.</summary>
    [Required] public Node? damageTextT;

    /// <inheritdoc/>
    protected override Node Rising => damageTextT!;

    /// <inheritdoc/>
    protected override TextLabel? Fading => damageText;
}
