namespace Megaphone.Engine.Core;

/// <summary>
/// The live components that receive one kind of hook, in registration order. Removal leaves a
/// hole that is closed (stably) before the next pass, so removing during a pass is safe and
/// components registered during a pass wait for the next one.
/// </summary>
internal sealed class ComponentRegistry
{
    readonly HookSlot slot;
    Component?[] items = new Component?[64];
    int count;
    bool holes;

    public ComponentRegistry(HookSlot slot) => this.slot = slot;

    public int Count { get; private set; }

    public void Add(Component c)
    {
        ref int index = ref SlotOf(c);
        if (index >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = c;
        index = count++;
        Count++;
    }

    public void Remove(Component c)
    {
        ref int index = ref SlotOf(c);
        if (index < 0) return;
        items[index] = null;
        index = -1;
        holes = true;
        Count--;
    }

    /// <summary>Makes room for at least <paramref name="capacity"/> entries, holes included.</summary>
    public void Reserve(int capacity)
    {
        if (items.Length < capacity) Array.Resize(ref items, capacity);
    }

    /// <summary>Closes holes, then returns the number of entries the pass should visit.</summary>
    public int BeginPass()
    {
        if (holes) Compact();
        return count;
    }

    public Component? this[int i] => items[i];

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c is null) continue;
            items[w] = c;
            SlotOf(c) = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = false;
    }

    ref int SlotOf(Component c)
    {
        switch (slot)
        {
            case HookSlot.Update: return ref c.updateSlot;
            case HookSlot.Step: return ref c.stepSlot;
            default: return ref c.repaintSlot;
        }
    }
}

internal enum HookSlot { Update, Step, Repaint }

/// <summary>Which optional hooks a component type overrides, found once per type.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Update = 1,
    Step = 2,
    Repaint = 4,
    Trigger = 8,
    Strike = 16,
    TriggerStay = 32,
}

internal static class HookTable
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> Cache = new();

    public static Hooks Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var h = Hooks.None;
        if (Overrides(t, "OnUpdate")) h |= Hooks.Update;
        if (Overrides(t, "OnPhysicsStep")) h |= Hooks.Step;
        if (Overrides(t, "OnRepaint")) h |= Hooks.Repaint;
        if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit")) h |= Hooks.Trigger;
        if (Overrides(t, "OnStrike")) h |= Hooks.Strike;
        if (Overrides(t, "OnTriggerStay")) h |= Hooks.TriggerStay;
        return h;
    });

    static bool Overrides(Type t, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in t.GetMethods(flags))
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                return true;
        return false;
    }
}
