using System.Globalization;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.UI;

namespace Megaphone.Content.Scenes;

/// <summary>Keeps the sandbox's widgets moving: the ring and pie fill over time, the button counts clicks.</summary>
public sealed class SandboxDriver : Component
{
    /// <summary>The ring that fills once every four seconds.</summary>
    public FilledImage? Ring;

    /// <summary>The pie that fills once every seven seconds.</summary>
    public FilledImage? Pie;

    /// <summary>The label that shows the click count.</summary>
    public TextLabel? Count;

    /// <summary>The world-space label over the showcase capsule.</summary>
    public TextLabel? WorldLabel;

    /// <summary>Clicks so far.</summary>
    public int Clicks;

    const string Caption = "2 000 lit capsules · press the button · Esc closes";

    static readonly string[] Numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The button's target.</summary>
    public void CountClick()
    {
        Clicks++;
        if (Count is not null) Count.Text = Clicks < Numbers.Length ? Numbers[Clicks] : Clicks.ToString(CultureInfo.InvariantCulture);
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        float t = (float)Time.Now;
        if (Ring is not null) Ring.FillAmount = 0.1f + (t * 0.25f % 1f) * 0.9f;
        if (Pie is not null) Pie.FillAmount = 0.15f + (t / 7f % 1f) * 0.85f;
    }

    /// <inheritdoc/>
    protected override void OnRepaint(Gui gui)
    {
        gui.Label(new GuiRect(0, 0, Input.ScreenWidth - 20, Input.ScreenHeight - 16), Caption, 20, TextAlignment.BottomRight, new Color(0.08f, 0.12f, 0.08f));
    }
}
