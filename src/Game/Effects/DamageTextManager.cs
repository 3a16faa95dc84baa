using System.Globalization;
using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.UI;

namespace Megaphone.Game.Effects;

/// <summary>The pool of floating damage numbers shown over whoever was hit.</summary>
public sealed class DamageTextManager : Component
{
    /// <summary>The labels of the pool.</summary>
    [NotEmpty] public List<TextLabel> damageTexts = new();

    /// <summary>The damage canvases, parallel to <see cref="damageTexts"/>: entry i holds label i.</summary>
    [NotEmpty] public List<SceneObject> damageCanvases = new();

    /// <summary>Cursor: the next canvas and label to hand out.</summary>
    public int index;

    readonly Dictionary<float, string> texts = new();

    /// <summary>Shows "-<paramref name="count"/>" 2 m above <paramref name="hittedManT"/>.</summary>
    public void EnableDamageText(float count, Node hittedManT)
    {
        var canvas = damageCanvases[index];
        canvas.Node.Position = hittedManT.Position + Vector3.UnitY * 2f;
        canvas.SetActive(true);
        damageTexts[index].Text = TextFor(count);
        index++;
        if (index > damageTexts.Count - 1) index = 0;
    }

    // The few damage amounts of the game are formatted once each, so a fight allocates nothing per hit.
    string TextFor(float count)
    {
        if (!texts.TryGetValue(count, out var text))
        {
            text = "-" + count.ToString("G7", CultureInfo.InvariantCulture);
            if (texts.Count < 256) texts[count] = text;
        }
        return text;
    }

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        if (damageCanvases.Count < damageTexts.Count)
            faults.Add(nameof(damageCanvases), $"has {damageCanvases.Count} entries but damageTexts has {damageTexts.Count}; give every label its canvas.");
    }
}
