using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>What the live components of a collider's object, and of its body's object, take calls for.</summary>
internal static class Listeners
{
    public const byte Trigger = 1;
    public const byte Strike = 2;
    public const byte Stay = 4;

    /// <summary>Whether a live component on the collider's object, or on its body's object, takes trigger or strike calls.</summary>
    public static byte Of(Collider c)
    {
        byte m = On(c.Object);
        var body = c.attachedBody;
        if (body is not null && body.Object != c.Object) m |= On(body.Object);
        return m;
    }

    static byte On(SceneObject obj)
    {
        byte m = 0;
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var h = c.hooks;
            if ((h & (Hooks.Trigger | Hooks.Strike)) == 0 || !c.IsLive) continue;
            if ((h & Hooks.Trigger) != 0) m |= Trigger;
            if ((h & Hooks.Strike) != 0) m |= Strike;
            if ((h & Hooks.TriggerStay) != 0) m |= Stay;
        }
        return m;
    }
}
