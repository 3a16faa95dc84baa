namespace Megaphone.Engine.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>A number.</summary>
    Float,
    /// <summary>True or false.</summary>
    Bool,
    /// <summary>A flag that stays set until a transition that tests it is taken, which clears it.</summary>
    Trigger,
}

/// <summary>One named parameter of a controller.</summary>
/// <param name="Name">The name content and code use.</param>
/// <param name="Type">Its kind.</param>
/// <param name="Default">Value at start and after a rebind (bools and triggers: 1 for set).</param>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float Default);

/// <summary>How a transition condition tests its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float is above the threshold.</summary>
    Greater,
    /// <summary>A float is below the threshold.</summary>
    Less,
}

/// <summary>A test of one parameter.</summary>
public readonly record struct TransitionCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// The shared description of how a kind of figure animates: named parameters, and layers of
/// states joined by transitions. Build it once per kind of figure; every <see cref="Animator"/>
/// of that kind plays it with its own parameter values. It cannot change once an animator uses it.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> parameters = new();

    /// <summary>Each parameter's kind by id, fixed at the freeze: what every per-frame set checks against.</summary>
    internal AnimatorParameterType[] parameterTypes = [];
    readonly Dictionary<string, int> parameterIds = new(StringComparer.Ordinal);
    readonly List<AnimatorLayer> layers = new();
    List<AnimationClip>? clips;
    // The frozen clips as one array, shared by every animator that plays the controller.
    internal AnimationClip[] clipArray = [];

    /// <summary>Creates an empty controller for rigs of <paramref name="boneCount"/> bones.</summary>
    public AnimatorController(string name, int boneCount)
    {
        if (boneCount is <= 0 or > BoneMask.MaxBones) throw new ArgumentOutOfRangeException(nameof(boneCount), boneCount, $"Controller {name}: bone count must be 1 to {BoneMask.MaxBones}.");
        Name = name;
        BoneCount = boneCount;
    }

    /// <summary>Name, for errors.</summary>
    public string Name { get; }

    /// <summary>Bones of the rig it animates.</summary>
    public int BoneCount { get; }

    /// <summary>True once an animator has bound it; it can no longer change.</summary>
    public bool IsFrozen => clips is not null;

    /// <summary>The parameters, indexed by id.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    /// <summary>The layers; layer 0 is the base and always has full weight.</summary>
    public IReadOnlyList<AnimatorLayer> Layers => layers;

    /// <summary>Every clip some state plays, each once; an index here names the clip to animators.</summary>
    public IReadOnlyList<AnimationClip> Clips => clips ?? CollectClips();

    /// <summary>Adds a float parameter and returns its id.</summary>
    public int AddFloat(string name, float defaultValue = 0) => Add(name, AnimatorParameterType.Float, defaultValue);

    /// <summary>Adds a bool parameter and returns its id.</summary>
    public int AddBool(string name, bool defaultValue = false) => Add(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);

    /// <summary>Adds a trigger parameter and returns its id.</summary>
    public int AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger, 0);

    /// <summary>The id of parameter <paramref name="name"/>, or −1 when there is none.</summary>
    public int ParameterId(string name) => parameterIds.TryGetValue(name, out int id) ? id : -1;

    /// <summary>Adds a layer. The first layer is the base: its weight is 1 and its mask every bone.</summary>
    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f, BoneMask? mask = null)
    {
        ThrowIfFrozen();
        var layer = new AnimatorLayer(this, name, layers.Count, layers.Count == 0 ? 1f : Math.Clamp(defaultWeight, 0f, 1f),
            layers.Count == 0 ? BoneMask.All : mask ?? BoneMask.All);
        layers.Add(layer);
        return layer;
    }

    internal void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"Controller {Name} is in use by an animator and can no longer change.");
    }

    internal void Freeze()
    {
        if (IsFrozen) return;
        if (layers.Count == 0) throw new InvalidOperationException($"Controller {Name} has no layer; add one with a state.");
        foreach (var layer in layers)
            if (layer.DefaultState is null) throw new InvalidOperationException($"Controller {Name}: layer {layer.Name} has no state; add one.");
        clips = CollectClips();
        clipArray = [.. clips];
        parameterTypes = new AnimatorParameterType[parameters.Count];
        for (int i = 0; i < parameters.Count; i++) parameterTypes[i] = parameters[i].Type;
        foreach (var layer in layers)
        {
            layer.anyStateArray = layer.AnyStateTransitions.ToArray();
            layer.anyStateWaitsOnTime = WaitOnTime(layer.anyStateArray);
            foreach (var state in layer.States)
            {
                state.transitionArray = state.Transitions.ToArray();
                state.waitsOnTime = WaitOnTime(state.transitionArray);
                state.clipIndices = new int[state.clips.Length];
                for (int i = 0; i < state.clips.Length; i++) state.clipIndices[i] = clips.IndexOf(state.clips[i]);
            }
        }
    }

    static bool WaitOnTime(AnimatorTransition[] transitions)
    {
        foreach (var t in transitions)
            if (t.ExitTime >= 0) return true;
        return false;
    }

    List<AnimationClip> CollectClips()
    {
        var list = new List<AnimationClip>();
        foreach (var layer in layers)
            foreach (var state in layer.States)
                foreach (var clip in state.AllClips())
                    if (!list.Contains(clip)) list.Add(clip);
        return list;
    }

    int Add(string name, AnimatorParameterType type, float value)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (parameterIds.ContainsKey(name)) throw new ArgumentException($"Controller {Name} already has a parameter named \"{name}\".", nameof(name));
        parameterIds[name] = parameters.Count;
        parameters.Add(new AnimatorParameter(name, type, value));
        return parameters.Count - 1;
    }

    /// <inheritdoc/>
    public override string ToString() => $"Controller {Name}";
}

/// <summary>
/// A layer of states. Layers above the base override the bones of their mask by their weight,
/// which code sets at run time (<see cref="Animator.SetLayerWeight"/>).
/// </summary>
public sealed class AnimatorLayer
{
    readonly List<AnimatorState> states = new();
    readonly List<AnimatorTransition> anyState = new();
    internal AnimatorTransition[] anyStateArray = [];
    // True when an any-state transition has an exit time, so whether it holds changes with time alone.
    internal bool anyStateWaitsOnTime;

    internal AnimatorLayer(AnimatorController controller, string name, int index, float weight, BoneMask mask)
    {
        Controller = controller;
        Name = name;
        Index = index;
        DefaultWeight = weight;
        Mask = mask;
    }

    /// <summary>The controller this layer belongs to.</summary>
    public AnimatorController Controller { get; }

    /// <summary>Name, for errors.</summary>
    public string Name { get; }

    /// <summary>Index; 0 is the base.</summary>
    public int Index { get; }

    /// <summary>Weight at start and after a rebind, 0 to 1.</summary>
    public float DefaultWeight { get; }

    /// <summary>The bones this layer poses.</summary>
    public BoneMask Mask { get; }

    /// <summary>The states; the first one added is the default.</summary>
    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>The state the layer starts in (the first added), or null while it has none.</summary>
    public AnimatorState? DefaultState => states.Count > 0 ? states[0] : null;

    /// <summary>Transitions taken from whatever state the layer is in (never into the state it is already in).</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    /// <summary>Adds a state that plays <paramref name="clip"/>.</summary>
    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Add(new AnimatorState(this, name, states.Count, [clip], [0f], -1, speed));
    }

    /// <summary>
    /// Adds a state that blends clips by a float parameter: at each threshold its clip plays
    /// alone, between two thresholds the two neighbours mix. The clips keep step by normalised time.
    /// </summary>
    public AnimatorState AddBlend(string name, int parameter, params (float Threshold, AnimationClip Clip)[] entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        if (entries.Length == 0) throw new ArgumentException($"Blend {name} needs at least one clip.", nameof(entries));
        if ((uint)parameter >= (uint)Controller.Parameters.Count || Controller.Parameters[parameter].Type != AnimatorParameterType.Float)
            throw new ArgumentException($"Blend {name}: parameter {parameter} is not a float parameter of {Controller.Name}.", nameof(parameter));
        var sorted = entries.OrderBy(e => e.Threshold).ToArray();
        return Add(new AnimatorState(this, name, states.Count, sorted.Select(e => e.Clip).ToArray(), sorted.Select(e => e.Threshold).ToArray(), parameter, 1f));
    }

    /// <summary>Adds a transition from any state of this layer to <paramref name="target"/>.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState target, float duration)
    {
        Controller.ThrowIfFrozen();
        var t = new AnimatorTransition(target, duration);
        anyState.Add(t);
        return t;
    }

    AnimatorState Add(AnimatorState state)
    {
        Controller.ThrowIfFrozen();
        foreach (var clip in state.Clips)
            if (clip.BoneCount != Controller.BoneCount)
                throw new ArgumentException($"Controller {Controller.Name}: clip {clip.Name} poses {clip.BoneCount} bones, the rig has {Controller.BoneCount}.");
        states.Add(state);
        return state;
    }

    /// <inheritdoc/>
    public override string ToString() => $"Layer {Name}";
}

/// <summary>A state of a layer: one clip, or a blend of clips by a float parameter.</summary>
public sealed class AnimatorState
{
    readonly List<AnimatorTransition> transitions = new();
    internal readonly AnimationClip[] clips;
    internal readonly float[] thresholds;
    internal int[] clipIndices = [];
    internal AnimatorTransition[] transitionArray = [];
    // True when a transition out of this state has an exit time, so whether it holds changes with time alone.
    internal bool waitsOnTime;

    internal AnimatorState(AnimatorLayer layer, string name, int index, AnimationClip[] clips, float[] thresholds, int blendParameter, float speed)
    {
        Layer = layer;
        Name = name;
        Index = index;
        this.clips = clips;
        this.thresholds = thresholds;
        BlendParameter = blendParameter;
        Speed = speed;
    }

    /// <summary>The layer this state belongs to.</summary>
    public AnimatorLayer Layer { get; }

    /// <summary>Name, for errors.</summary>
    public string Name { get; }

    /// <summary>Index in its layer.</summary>
    public int Index { get; }

    /// <summary>Playback speed factor. Default 1.</summary>
    public float Speed { get; }

    /// <summary>The float parameter a blend follows, or −1 for a single clip.</summary>
    public int BlendParameter { get; }

    /// <summary>The clips, by rising threshold.</summary>
    public ReadOnlySpan<AnimationClip> Clips => clips;

    /// <summary>Transitions out of this state, tested in the order added.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>True when every clip loops (then the state never ends by itself).</summary>
    public bool Loops => clips.All(c => c.Loop);

    internal IEnumerable<AnimationClip> AllClips() => clips;

    /// <summary>Adds a transition to <paramref name="target"/> that cross-fades over <paramref name="duration"/> seconds.</summary>
    public AnimatorTransition AddTransition(AnimatorState target, float duration)
    {
        Layer.Controller.ThrowIfFrozen();
        var t = new AnimatorTransition(target, duration);
        transitions.Add(t);
        return t;
    }

    /// <inheritdoc/>
    public override string ToString() => $"State {Name}";
}

/// <summary>A way from one state to another: conditions that must all hold, an optional exit time, a cross-fade.</summary>
public sealed class AnimatorTransition
{
    readonly List<TransitionCondition> conditions = new();

    internal AnimatorTransition(AnimatorState target, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!(duration >= 0) || !float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "Transition duration must be ≥ 0 s.");
        Target = target;
        Duration = duration;
    }

    /// <summary>The state it leads to.</summary>
    public AnimatorState Target { get; }

    /// <summary>Cross-fade time (s).</summary>
    public float Duration { get; }

    /// <summary>Normalised time of the source state (1 = one pass) before which the transition cannot be taken; negative for none. Default none.</summary>
    public float ExitTime { get; private set; } = -1;

    /// <summary>The conditions, all of which must hold.</summary>
    public IReadOnlyList<TransitionCondition> Conditions => conditions;

    internal TransitionCondition[] conditionArray = [];

    /// <summary>Adds a condition on parameter <paramref name="parameter"/> (an id from the controller).</summary>
    public AnimatorTransition When(int parameter, ConditionMode mode = ConditionMode.If, float threshold = 0)
    {
        Target.Layer.Controller.ThrowIfFrozen();
        var ps = Target.Layer.Controller.Parameters;
        if ((uint)parameter >= (uint)ps.Count) throw new ArgumentOutOfRangeException(nameof(parameter), parameter, $"Controller {Target.Layer.Controller.Name} has no parameter {parameter}.");
        var type = ps[parameter].Type;
        bool fits = mode switch
        {
            ConditionMode.If => type != AnimatorParameterType.Float,
            ConditionMode.IfNot => type == AnimatorParameterType.Bool,
            _ => type == AnimatorParameterType.Float,
        };
        if (!fits) throw new ArgumentException($"Controller {Target.Layer.Controller.Name}: condition {mode} does not apply to {type} parameter \"{ps[parameter].Name}\".", nameof(mode));
        conditions.Add(new TransitionCondition(parameter, mode, threshold));
        conditionArray = conditions.ToArray();
        return this;
    }

    /// <summary>Lets the transition be taken only once the source state has played <paramref name="normalizedTime"/> passes (1 = to its end).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        Target.Layer.Controller.ThrowIfFrozen();
        ExitTime = Math.Max(0, normalizedTime);
        return this;
    }

    /// <inheritdoc/>
    public override string ToString() => $"→ {Target.Name}";
}
