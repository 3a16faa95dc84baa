using Megaphone.Engine.Core;

namespace Megaphone.Content.Effects;

/// <summary>Stocks of ready-made effects: each one waits inactive under its pool until it is played.</summary>
public static class EffectStock
{
    /// <summary>
    /// Makes <paramref name="count"/> effects, effect i by <paramref name="make"/>(i), puts each under
    /// <paramref name="parent"/> where it stands in the world, and deactivates it.
    /// </summary>
    public static SceneObject[] Make(Node parent, int count, Func<int, SceneObject> make)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(make);
        var items = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            items[i] = make(i);
            items[i].Node.SetParent(parent, keepWorldPose: true);
            items[i].SetActive(false);
        }
        return items;
    }
}
