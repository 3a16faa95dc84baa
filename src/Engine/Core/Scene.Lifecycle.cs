using Megaphone.Engine.Checking;

namespace Megaphone.Engine.Core;

public sealed partial class Scene
{
    readonly ComponentRegistry updates = new(HookSlot.Update);
    readonly ComponentRegistry steps = new(HookSlot.Step);
    readonly ComponentRegistry repaints = new(HookSlot.Repaint);
    readonly List<Component> startQueue = new(64);
    readonly Stack<List<SceneObject>> scratch = new();

    /// <summary>Components that receive the per-frame hook now.</summary>
    public int UpdatingCount => updates.Count;

    /// <summary>
    /// Checks the content, then runs every live component's creation hook, then every activation
    /// hook, then every start hook. Throws <see cref="ContentException"/> listing every fault
    /// before any hook has run, so no scene starts half-checked.
    /// </summary>
    public void Load()
    {
        if (IsLoaded) throw new InvalidOperationException($"Scene '{Name}' is already loaded.");
        var faults = ContentChecker.Check(this);
        if (faults.Count > 0) throw new ContentException(faults);
        IsLoaded = true;

        var live = new List<Component>();
        int updating = 0, stepping = 0, repainting = 0, effects = 0;
        foreach (var obj in AllObjects())
        {
            foreach (var c in obj.components)
            {
                var hooks = HookTable.Of(c.GetType());
                if ((hooks & Hooks.Update) != 0) updating++;
                if ((hooks & Hooks.Step) != 0) stepping++;
                if ((hooks & Hooks.Repaint) != 0) repainting++;
                // A pooled effect's first burst comes in the middle of a fight: its particles are
                // given their room now rather than then.
                if (c is Particles.ParticleSystem effect) { effect.ReserveParticles(); effects++; }
            }
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.components)
                if (c.Enabled) live.Add(c);
        }
        // Pooled objects wait inactive and come and go in bursts (one volley of blows wakes every
        // damage number at once), and what leaves in a frame stays a hole until the next pass.
        // The hook lists are sized now for everything the scene holds, twice over, so that no
        // such burst is the frame that grows them.
        updates.Reserve(2 * updating);
        steps.Reserve(2 * stepping);
        repaints.Reserve(2 * repainting);
        Particles.Reserve(effects);
        foreach (var c in live)
            if (c.state == ComponentState.Dormant && c.IsLive) { c.state = ComponentState.Created; c.RunCreate(); }
        foreach (var c in live)
            if (c.IsLive && !c.registered && c.state != ComponentState.Dormant) Register(c);
        RunStarts();
    }

    int liveStamps;

    internal int NextLiveStamp() => ++liveStamps;

    internal void OnComponentAdded(SceneObject obj, Component c)
    {
        if (!IsLoaded || !c.IsLive) return;
        c.state = ComponentState.Created;
        c.RunCreate();
        if (c.IsLive && !c.registered) Register(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!IsLoaded) return;
        if (c.IsLive)
        {
            if (c.state == ComponentState.Dormant) { c.state = ComponentState.Created; c.RunCreate(); }
            if (c.IsLive && !c.registered) Register(c);
        }
        else if (c.registered) Unregister(c);
    }

    /// <summary>Recomputes the hierarchy activation of <paramref name="obj"/>'s subtree and runs the hooks of what changed.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        var parent = obj.Node.Parent;
        bool should = obj.ActiveSelf && (parent is null || parent.Object.ActiveInHierarchy);
        if (should == obj.ActiveInHierarchy) return;

        var changed = scratch.Count > 0 ? scratch.Pop() : new List<SceneObject>(16);
        Collect(obj, should, changed);
        if (IsLoaded)
        {
            if (should)
            {
                // All creation hooks of the subtree first, so each finds its siblings attached.
                foreach (var o in changed)
                    foreach (var c in o.components)
                        if (c.state == ComponentState.Dormant && c.IsLive) { c.state = ComponentState.Created; c.RunCreate(); }
                foreach (var o in changed)
                    foreach (var c in o.components)
                        if (c.IsLive && !c.registered && c.state != ComponentState.Dormant) Register(c);
            }
            else
            {
                foreach (var o in changed)
                    foreach (var c in o.components)
                        if (c.registered && !c.IsLive) Unregister(c);
            }
        }
        changed.Clear();
        scratch.Push(changed);
    }

    static void Collect(SceneObject obj, bool active, List<SceneObject> changed)
    {
        if (obj.ActiveInHierarchy == active) return;
        obj.SetActiveInHierarchy(active);
        changed.Add(obj);
        foreach (var child in obj.Node.children)
            if (child.Object.ActiveSelf) Collect(child.Object, active, changed);
    }

    void Register(Component c)
    {
        c.registered = true;
        c.RunActivate();
        if (!c.IsLive || !c.registered) return;
        if (c.state == ComponentState.Started) AddToRegistries(c);
        else startQueue.Add(c);
    }

    void Unregister(Component c)
    {
        c.registered = false;
        updates.Remove(c);
        steps.Remove(c);
        repaints.Remove(c);
        Sequencer.OnOwnerDeactivated(c);
        c.RunDeactivate();
    }

    void AddToRegistries(Component c)
    {
        var hooks = HookTable.Of(c.GetType());
        if ((hooks & Hooks.Update) != 0) updates.Add(c);
        if ((hooks & Hooks.Step) != 0) steps.Add(c);
        if ((hooks & Hooks.Repaint) != 0) repaints.Add(c);
    }

    /// <summary>Runs the start hook of every component that became live since the last call, in the order they did.</summary>
    void RunStarts()
    {
        // Start hooks may activate further objects; those start in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.state != ComponentState.Created || !c.registered || !c.IsLive) continue;
            c.state = ComponentState.Started;
            c.RunStart();
            if (c.registered && c.IsLive) AddToRegistries(c);
        }
        startQueue.Clear();
    }
}
