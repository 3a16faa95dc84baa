using Megaphone.Engine.Rendering;
using Megaphone.Engine.UI;

namespace Megaphone.Engine.Core;

public sealed partial class Scene
{
    internal readonly RenderSet<Widget> Widgets = new(static w => w.widgetSlot, static (w, s) => w.widgetSlot = s);

    long widgetSequence;

    /// <summary>The live interface widgets, in no particular order (for the drawing backend; see <see cref="WidgetLayout.SortForDrawing"/>).</summary>
    public ReadOnlySpan<Widget> LiveWidgets => Widgets.Items;

    /// <summary>A number that grows with every widget activation, so later widgets draw over earlier ones of the same order.</summary>
    internal long NextWidgetSequence() => ++widgetSequence;
}
