using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;

namespace Megaphone.Content.Characters;

/// <summary>The drawn parts of a figure that its look changes: the top's renderers and the held prop.</summary>
public sealed class HumanoidBody : Engine.Core.Component
{
    /// <summary>The torso renderer (the body's main renderer).</summary>
    public MeshRenderer? Torso;

    /// <summary>Every renderer in the top's colour: torso, upper arms, and forearms under long sleeves.</summary>
    public List<MeshRenderer> Top = new();

    /// <summary>The object held in the right hand, if any.</summary>
    public SceneObject? Prop;

    /// <summary>Puts <paramref name="top"/> on every top renderer: a convinced person's crowd colour.</summary>
    public void Wear(Material top)
    {
        ArgumentNullException.ThrowIfNull(top);
        foreach (var r in Top) r.Material = top;
    }
}
