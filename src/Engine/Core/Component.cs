using Megaphone.Engine.Physics;
using Megaphone.Engine.UI;

namespace Megaphone.Engine.Core;

/// <summary>
/// The base of every behaviour. A component belongs to one <see cref="SceneObject"/> for its
/// whole life; components are never destroyed, what leaves the game is deactivated.
/// </summary>
/// <remarks>
/// Every hook is optional and runs on the frame loop's single thread. The engine detects once per
/// type which hooks a class overrides, so a component that does not override
/// <see cref="OnUpdate"/> costs nothing per frame.
/// A component is <em>live</em> while its object is active in the hierarchy and it is enabled.
/// </remarks>
public abstract class Component
{
    internal ComponentState state;
    internal int updateSlot = -1;
    internal int stepSlot = -1;
    internal int repaintSlot = -1;
    internal int runningSequences;
    internal int pendingSchedules;
    internal bool registered;
    bool enabled = true;

    /// <summary>The optional hooks this component's class overrides (the physics calls only those that listen).</summary>
    internal readonly Hooks hooks;

    /// <summary>Finds, once per class, which hooks it overrides.</summary>
    protected Component() => hooks = HookTable.Of(GetType());

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>The node (pose in the hierarchy) of <see cref="Object"/>.</summary>
    public Node Node => Object.Node;

    /// <summary>The scene that owns <see cref="Object"/>.</summary>
    public Scene Scene => Object.Scene;

    /// <summary>The scene's clock.</summary>
    public Time Time => Object.Scene.Time;

    /// <summary>The scene's input.</summary>
    public Input.Input Input => Object.Scene.Input;

    /// <summary>
    /// A disabled component gets no per-frame, per-step or repaint calls and runs no sequences.
    /// Default: true. Setting the same value again does nothing.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Object?.LiveChanged();
            Object?.Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True while the object is active in the hierarchy and the component is enabled.</summary>
    public bool IsLive => enabled && Object is not null && Object.ActiveInHierarchy;

    /// <summary>Creation hook: once, when the component first becomes live (at scene load for objects active then).</summary>
    protected virtual void OnCreate() { }

    /// <summary>Runs every time the component becomes live, after <see cref="OnCreate"/> the first time.</summary>
    protected virtual void OnActivate() { }

    /// <summary>Runs every time the component stops being live. Its sequences and scheduled calls have ended by then.</summary>
    protected virtual void OnDeactivate() { }

    /// <summary>Once, before the component's first <see cref="OnUpdate"/>.</summary>
    protected virtual void OnStart() { }

    /// <summary>Every frame while live. <see cref="Time.DeltaTime"/> is this frame's scaled time.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Every physics step (fixed 0.02 s of scaled time) while live, before the physics world steps.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>Every frame after the simulation, for immediate-mode drawing of interface text.</summary>
    protected virtual void OnRepaint(Gui gui) { }

    /// <summary>A collider entered a trigger volume that this object (or a body it owns) takes part in.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every physics step while a collider stays inside a trigger volume of this object.</summary>
    protected virtual void OnTriggerStay(Collider other) { }

    /// <summary>A collider left a trigger volume of this object.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>Two solid colliders began to touch; called once on both objects.</summary>
    protected virtual void OnStrike(in Strike strike) { }

    /// <summary>
    /// Called by the content checker at scene load, for every component active or not: report
    /// faults in values that attributes cannot express (bad sizes, missing event methods).
    /// </summary>
    protected virtual void CheckContent(Checking.ContentFaults faults) { }

    /// <summary>
    /// Starts a timed sequence owned by this component. Its first step runs inside this call; it
    /// then resumes after each <see cref="Wait"/> it yields and ends when this component's object
    /// is deactivated (or the component disabled).
    /// </summary>
    /// <exception cref="InvalidOperationException">The component is not live.</exception>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Scene.Sequencer.Start(this, routine);
    }

    /// <summary>Ends a sequence started on this component; an ended handle is ignored.</summary>
    public void StopSequence(SequenceHandle handle) => Scene.Sequencer.Stop(this, handle);

    /// <summary>Ends every sequence owned by this component.</summary>
    public void StopAllSequences() => Scene.Sequencer.StopAll(this);

    /// <summary>
    /// Schedules one of this component's own public or private parameterless methods, by name,
    /// to run once after <paramref name="delaySeconds"/> of scaled time. A scheduled call is
    /// dropped when the component stops being live before it is due, like a sequence.
    /// </summary>
    /// <exception cref="ArgumentException">The class has no parameterless method of that name.</exception>
    public void Schedule(string methodName, float delaySeconds) =>
        Scene.Sequencer.Schedule(this, methodName, delaySeconds);

    /// <summary>Drops every pending scheduled call of this component.</summary>
    public void CancelSchedules() => Scene.Sequencer.CancelSchedules(this);

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    // The engine calls the hooks through these, so that subclasses override them as plain protected methods.
    internal void RunCreate() => OnCreate();
    internal void RunActivate() => OnActivate();
    internal void RunDeactivate() => OnDeactivate();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunRepaint(Gui gui) => OnRepaint(gui);
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunStrike(in Strike strike) => OnStrike(in strike);
    internal void RunCheckContent(Checking.ContentFaults faults) => CheckContent(faults);

    /// <inheritdoc/>
    public override string ToString() => $"{GetType().Name} on {Object?.Path ?? "(detached)"}";
}

internal enum ComponentState : byte
{
    /// <summary>Attached but not yet created (the object was never live).</summary>
    Dormant,
    /// <summary>Created; its start hook is still due.</summary>
    Created,
    /// <summary>Started; receives its per-frame hooks while live.</summary>
    Started,
}
