using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.UI;

namespace Megaphone.Game.Effects;

/// <summary>Rise and fade of one count label: its own node climbs.</summary>
public sealed class CountText : RisingText
{
    /// <summary>The label whose alpha is faded (the label on the same object).</summary>
    [Required] public TextLabel? textLabel;

    /// <inheritdoc/>
    protected override Node Rising => Node;

    /// <inheritdoc/>
    protected override TextLabel? Fading => textLabel;
}
