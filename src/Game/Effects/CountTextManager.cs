using System.Globalization;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.UI;

namespace Megaphone.Game.Effects;

/// <summary>The pool of floating "+N" count labels; content may call it, the game logic does not.</summary>
public sealed class CountTextManager : Component
{
    /// <summary>The pool: count labels, each on an inactive object with a <see cref="CountText"/>.</summary>
    [NotEmpty] public List<TextLabel> countTexts = new();

    /// <summary>Cursor: the next label to hand out.</summary>
    public int index;

    /// <summary>Shows "+<paramref name="count"/>" on the next label, where the scene put it.</summary>
    public void EnableCountText(int count)
    {
        var label = countTexts[index];
        label.Object.SetActive(true);
        label.Text = "+" + count.ToString(CultureInfo.InvariantCulture);
        index++;
        if (index > countTexts.Count - 1) index = 0;
    }
}
