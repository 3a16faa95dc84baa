using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Content.Effects;

/// <summary>
/// Small rings of ready-made effects, one ring per kind, handed out in turn: an effect is moved to
/// where it is wanted and activated, plays, and deactivates itself when done.
/// </summary>
public sealed class EffectPool : Component
{
    readonly Dictionary<Func<Scene, string, SceneObject>, (SceneObject[] Items, int Next)> rings = new();

    /// <summary>Effects per ring. Default 6.</summary>
    public int RingSize = 6;

    /// <summary>Plays the next effect made by <paramref name="make"/> at <paramref name="at"/>.</summary>
    public void Play(Func<Scene, string, SceneObject> make, Vector3 at)
    {
        ArgumentNullException.ThrowIfNull(make);
        if (!rings.TryGetValue(make, out var ring))
        {
            int kind = rings.Count;
            ring = (EffectStock.Make(Node, Math.Max(1, RingSize), i => make(Scene, $"Effect {kind}.{i}")), 0);
        }
        var fx = ring.Items[ring.Next];
        rings[make] = (ring.Items, (ring.Next + 1) % ring.Items.Length);
        fx.SetActive(false);
        fx.Node.Position = at;
        fx.SetActive(true);
    }
}
