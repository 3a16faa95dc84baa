/*
 * Pins down the order in which components receive their hooks when a scene loads, when objects are
 * switched on or off, when they are hung elsewhere and when a component is disabled. Probes write
 * each hook into a log shared by the whole test, so the list shows the order across objects.
 * SceneSteps.Build already loads the scene, so creation, activation and start are logged before
 * the first frame is stepped. Tests that care only about later hooks clear the log first.
 */
using Megaphone.Engine.Core;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every hook it receives into a shared log, prefixed by its name.</summary>
    sealed class Probe : Component
    {
        public List<string> Log = new();
        public string Label = "";

        protected override void OnCreate() => Log.Add($"{Label}.create");
        protected override void OnActivate() => Log.Add($"{Label}.activate");
        protected override void OnDeactivate() => Log.Add($"{Label}.deactivate");
        protected override void OnStart() => Log.Add($"{Label}.start");
        protected override void OnUpdate() => Log.Add($"{Label}.update");
    }

    /// <summary>
    /// Label and log are set before the component is added, so the first hook already writes to the
    /// shared list under the right name.
    /// </summary>
    static Probe ProbeOn(SceneObject obj, string label, List<string> log) => obj.Add(new Probe { Label = label, Log = log });

    [Fact]
    public void Load_runs_every_creation_hook_then_every_start_hook_then_frames()
    {
        var log = new List<string>();
        var steps = SceneSteps.Build(s =>
        {
            ProbeOn(s.CreateObject("A"), "a", log);
            ProbeOn(s.CreateObject("B"), "b", log);
        });
        // The hooks run in phases over the whole scene: all creations, then all activations, then
        // all starts. A start hook can therefore rely on every other active component having been
        // created.
        Assert.Equal(["a.create", "b.create", "a.activate", "b.activate", "a.start", "b.start"], log);
        log.Clear();
        steps.Frames(1);
        Assert.Equal(["a.update", "b.update"], log);
    }

    [Fact]
    public void An_object_activated_later_is_created_then_started_before_its_first_update()
    {
        var log = new List<string>();
        SceneObject? late = null;
        var steps = SceneSteps.Build(s =>
        {
            late = s.CreateObject("Late");
            ProbeOn(late, "late", log);
            // Switched off only after the probe was added, and still nothing is logged, as
            // creation waits for an object to be active in a loaded scene.
            late.SetActive(false);
        });
        steps.Frames(2);
        Assert.Empty(log);

        late!.SetActive(true);
        // SetActive runs creation and activation before it returns, while start waits for the next
        // frame and comes just before the first update.
        Assert.Equal(["late.create", "late.activate"], log);
        steps.Frames(1);
        Assert.Equal(["late.create", "late.activate", "late.start", "late.update"], log);

        late.SetActive(false);
        late.SetActive(true);
        steps.Frames(1);
        // Creation and start happen once; activation every time.
        Assert.Equal(["late.create", "late.activate", "late.start", "late.update", "late.deactivate", "late.activate", "late.update"], log);
    }

    [Fact]
    public void A_subtree_activated_at_once_creates_all_before_any_activation()
    {
        var log = new List<string>();
        SceneObject? root = null;
        var steps = SceneSteps.Build(s =>
        {
            root = s.CreateObject("Root");
            ProbeOn(root, "root", log);
            ProbeOn(s.CreateObject("Child", root), "child", log);
            root.SetActive(false);
        });
        root!.SetActive(true);
        // The log was never cleared, so this also shows that loading ran no hook in the inactive
        // subtree.
        Assert.Equal(["root.create", "child.create", "root.activate", "child.activate"], log);
    }

    [Fact]
    public void An_inactive_parent_makes_its_subtree_inactive_and_keeps_each_own_flag()
    {
        SceneObject? parent = null, child = null, grandchild = null, off = null;
        var log = new List<string>();
        var steps = SceneSteps.Build(s =>
        {
            parent = s.CreateObject("P");
            child = s.CreateObject("C", parent);
            grandchild = s.CreateObject("G", child);
            off = s.CreateObject("Off", parent);
            off.SetActive(false);
            ProbeOn(grandchild, "g", log);
            ProbeOn(off, "off", log);
        });
        // Only the grandchild's probe counts, since the other one sits on an object that is
        // switched off.
        Assert.Equal(1, steps.Scene.UpdatingCount);

        parent!.SetActive(false);
        // The child's own flag is untouched; only its state in the hierarchy follows the parent.
        Assert.True(child!.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(grandchild!.ActiveInHierarchy);
        Assert.Equal(0, steps.Scene.UpdatingCount);

        log.Clear();
        steps.Frames(3);
        Assert.Empty(log);

        parent.SetActive(true);
        Assert.True(grandchild.ActiveInHierarchy);
        Assert.False(off!.ActiveInHierarchy);
        // The grandchild was created at load, so it is only activated again. The object with its
        // own flag off stays inactive and logs nothing.
        Assert.Equal(["g.activate"], log);
    }

    [Fact]
    public void Setting_the_active_flag_it_already_has_runs_no_hook()
    {
        var log = new List<string>();
        SceneObject? obj = null;
        SceneSteps.Build(s => { obj = s.CreateObject("A"); ProbeOn(obj, "a", log); });
        log.Clear();
        obj!.SetActive(true);
        // The object is active from the start, so both calls change nothing. Below, only the first
        // of the two switches to false runs a hook.
        obj.SetActive(true);
        Assert.Empty(log);
        obj.SetActive(false);
        obj.SetActive(false);
        Assert.Equal(["a.deactivate"], log);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        var log = new List<string>();
        SceneObject? mover = null, hidden = null;
        var steps = SceneSteps.Build(s =>
        {
            hidden = s.CreateObject("Hidden");
            hidden.SetActive(false);
            mover = s.CreateObject("Mover");
            ProbeOn(mover, "m", log);
        });
        log.Clear();
        // The mover's own flag never changes here; its hooks run because its state in the
        // hierarchy does.
        mover!.Node.SetParent(hidden!.Node);
        Assert.False(mover.ActiveInHierarchy);
        mover.Node.SetParent(null);
        Assert.True(mover.ActiveInHierarchy);
        Assert.Equal(["m.deactivate", "m.activate"], log);
        // A node whose parent is taken away goes to the end of the scene's root list.
        Assert.Equal("Mover", steps.Scene.Roots[^1].Name);
    }

    [Fact]
    public void A_component_that_deactivates_others_during_updates_breaks_nothing()
    {
        var log = new List<string>();
        SceneObject? b = null, c = null;
        var steps = SceneSteps.Build(s =>
        {
            var a = s.CreateObject("A");
            // A is made first, so its update runs ahead of those of b and c. The lambda reads b
            // and c when it is called, by which time the build has assigned them; c flips every
            // frame, off in the first and on in the second.
            a.Add(new Switcher { Act = () => { b!.SetActive(false); c!.SetActive(!c.ActiveSelf); } });
            b = s.CreateObject("B");
            ProbeOn(b, "b", log);
            c = s.CreateObject("C");
            ProbeOn(c, "c", log);
        });
        log.Clear();
        steps.Frames(2);
        // Frame 1: b and c leave before their update. Frame 2: c comes back; its start is long done, and
        // a component that joins during a pass waits for the next one.
        Assert.Equal(["b.deactivate", "c.deactivate", "c.activate"], log);
    }

    sealed class Switcher : Component
    {
        public Action? Act;
        protected override void OnUpdate() => Act?.Invoke();
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_and_resumes_when_enabled()
    {
        var log = new List<string>();
        Probe? p = null;
        var steps = SceneSteps.Build(s => p = ProbeOn(s.CreateObject("A"), "a", log));
        log.Clear();
        p!.Enabled = false;
        steps.Frames(2);
        p.Enabled = true;
        steps.Frames(1);
        // Disabling runs the same hooks as switching the object off. Start is not repeated on the
        // way back, and the update arrives in the next frame.
        Assert.Equal(["a.deactivate", "a.activate", "a.update"], log);
    }
}
