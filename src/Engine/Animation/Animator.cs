using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on a <see cref="Animation.Rig"/>: keeps its own
/// parameter values, layer weights and states, poses the rig's nodes once a frame (after
/// physics), and calls the clips' events on the components of its object.
/// </summary>
/// <remarks>
/// Parameters are reached by id (<see cref="ParameterId"/>, resolved once) so that per-frame code
/// does not hash names; the by-name overloads are for one-off calls. A disabled animator (or one
/// on an inactive object) holds its pose and fires nothing; its parameters can still be set.
/// Events fire for the state a layer is in (not the one it fades out of), on layers whose
/// weight is above 0, exactly once each time the clip's time passes them, after every animator
/// of the scene has been posed this frame.
/// </remarks>
public sealed class Animator : Component
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    /// <summary>What to play. Required.</summary>
    [Required] public AnimatorController? Controller;

    /// <summary>The skeleton to pose; when empty, the <see cref="Animation.Rig"/> on the same object is used.</summary>
    public Rig? Rig;

    /// <summary>Playback speed of every layer. Default 1.</summary>
    public float Speed = 1f;

    internal int systemSlot = -1;
    internal int lodPhase;
    internal int lodInterval;
    internal bool poseDue;

    AnimatorController? prepared;
    float[] values = [];
    float[] weights = [];
    LayerState[] layers = [];
    AnimatorLayer[] layerDefs = [];
    Action?[][] eventCalls = [];
    Node[] bones = [];
    BonePose? pose;
    internal Node node = null!;
    Vector3 rootRest, lastRoot;
    bool bound;
    int version;
    // Counts changes of the parameter values (from 1), so a layer knows when its transitions
    // may hold again.
    int valuesChanged = 1;

    internal struct LayerState
    {
        public AnimatorState Current;
        public float Time;          // normalised: 1 = one pass of the state
        public AnimatorState? Previous;
        public float PreviousTime;
        public float Fade;          // 0..1 progress of the cross-fade into Current
        public float FadeDuration;
        // The count of parameter changes when this layer last found none of its transitions
        // holding (0: look again), where none of them waits on the state's time.
        public int NothingHeldAt;
    }

    /// <summary>True once the animator has found its rig and resolved its events (before its first frame).</summary>
    public bool IsBound => bound;

    /// <summary>Changes every time the animator is rebound; events queued before a rebind are dropped.</summary>
    internal int Version => version;


    // ---- Parameters ----------------------------------------------------------------------

    /// <summary>The id of parameter <paramref name="name"/>, or −1 when the controller has none.</summary>
    public int ParameterId(string name) => Controller?.ParameterId(name) ?? -1;

    /// <summary>Sets bool parameter <paramref name="id"/>.</summary>
    public void SetBool(int id, bool value) => Write(Check(id, AnimatorParameterType.Bool), value ? 1 : 0);

    /// <summary>Sets the bool parameter named <paramref name="name"/>.</summary>
    public void SetBool(string name, bool value) => SetBool(IdOf(name), value);

    /// <summary>The value of bool parameter <paramref name="id"/>.</summary>
    public bool GetBool(int id) => values[Check(id, AnimatorParameterType.Bool)] != 0;

    /// <summary>The value of the bool parameter named <paramref name="name"/>.</summary>
    public bool GetBool(string name) => GetBool(IdOf(name));

    /// <summary>Sets float parameter <paramref name="id"/>.</summary>
    public void SetFloat(int id, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{Object.Path}: animator float \"{Controller!.Parameters[id].Name}\" must be a finite number.");
        Write(Check(id, AnimatorParameterType.Float), value);
    }

    /// <summary>Sets the float parameter named <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value) => SetFloat(IdOf(name), value);

    /// <summary>The value of float parameter <paramref name="id"/>.</summary>
    public float GetFloat(int id) => values[Check(id, AnimatorParameterType.Float)];

    /// <summary>The value of the float parameter named <paramref name="name"/>.</summary>
    public float GetFloat(string name) => GetFloat(IdOf(name));

    /// <summary>Sets trigger <paramref name="id"/>; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(int id) => Write(Check(id, AnimatorParameterType.Trigger), 1);

    /// <summary>Sets the trigger named <paramref name="name"/>.</summary>
    public void SetTrigger(string name) => SetTrigger(IdOf(name));

    /// <summary>Clears trigger <paramref name="id"/> without taking a transition.</summary>
    public void ResetTrigger(int id) => Write(Check(id, AnimatorParameterType.Trigger), 0);

    /// <summary>True while trigger <paramref name="id"/> is set.</summary>
    public bool IsTriggerSet(int id) => values[Check(id, AnimatorParameterType.Trigger)] != 0;

    void Write(int id, float value)
    {
        // Logic sets most parameters every frame to what they already were: only a change can
        // make a transition hold that did not.
        if (values[id] != value) valuesChanged++;
        values[id] = value;
    }

    // ---- Layers and states ---------------------------------------------------------------

    /// <summary>Number of layers of the controller.</summary>
    public int LayerCount => Prepare().Layers.Count;

    /// <summary>Sets the weight of layer <paramref name="layer"/> (clamped to 0..1). The base layer always weighs 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such layer.</exception>
    public void SetLayerWeight(int layer, float weight)
    {
        Prepare();
        if ((uint)layer >= (uint)weights.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"{Object.Path}: controller {Controller!.Name} has layers 0 to {weights.Length - 1}.");
        if (layer == 0) return;
        weights[layer] = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    /// <summary>The weight of layer <paramref name="layer"/>.</summary>
    public float GetLayerWeight(int layer)
    {
        Prepare();
        if ((uint)layer >= (uint)weights.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"{Object.Path}: controller {Controller!.Name} has layers 0 to {weights.Length - 1}.");
        return weights[layer];
    }

    /// <summary>The state layer <paramref name="layer"/> is in (or fading into).</summary>
    public AnimatorState CurrentState(int layer = 0) { Prepare(); return layers[layer].Current; }

    /// <summary>Normalised time of the current state of <paramref name="layer"/>: 1 per pass, growing past 1 as a loop repeats.</summary>
    public float NormalizedTime(int layer = 0) { Prepare(); return layers[layer].Time; }

    /// <summary>True while <paramref name="layer"/> cross-fades between two states.</summary>
    public bool IsInTransition(int layer = 0) { Prepare(); return layers[layer].Previous is not null; }

    /// <summary>True when <paramref name="layer"/> is in (or fading into) the state named <paramref name="state"/>.</summary>
    public bool IsInState(string state, int layer = 0) => CurrentState(layer).Name == state;

    /// <summary>
    /// Back to the start: every layer in its default state at time 0, every parameter (triggers
    /// included) and layer weight at its default. The rig takes the default pose at once when live.
    /// </summary>
    public void Rebind()
    {
        var c = Prepare();
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].Default;
        valuesChanged++;
        for (int i = 0; i < layers.Length; i++)
        {
            weights[i] = c.Layers[i].DefaultWeight;
            layers[i] = new LayerState { Current = c.Layers[i].DefaultState! };
        }
        version++;
        poseDue = true;
        // The root goes back to its clip's place even where the clip's offset is the one last applied:
        // something else (a ragdoll) may have moved it meanwhile.
        lastRoot = new Vector3(float.NaN);
        if (bound && IsLive) Scene.Animation.PoseNow(this);
    }

    // ---- Lifecycle -----------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void OnStart() => Bind();

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        if (bound) Scene.Animation.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDeactivate() => Scene.Animation.Remove(this);

    void Bind()
    {
        var c = Prepare();
        var rig = Rig ?? GetComponent<Rig>()
            ?? throw new InvalidOperationException($"{Object.Path}: Animator has no rig; add a Rig to the object or wire Animator.Rig.");
        if (rig.Bones is null || rig.Bones.Length != c.BoneCount)
            throw new InvalidOperationException($"{Object.Path}: controller {c.Name} poses {c.BoneCount} bones but the rig has {rig.Bones?.Length ?? 0}; use a controller made for this rig.");
        // A pose the last binding worked out but nobody read yet still belongs to these bones.
        if (pose is { pending: true }) pose.Apply();
        bones = rig.Bones;
        pose = new BonePose(bones, layerDefs, c.clipArray);
        node = Node;
        rootRest = bones[0].LocalPosition;
        lastRoot = default;
        var clips = c.Clips;
        eventCalls = new Action?[clips.Count][];
        for (int i = 0; i < clips.Count; i++)
        {
            var evs = clips[i].Events;
            var calls = new Action?[evs.Length];
            for (int e = 0; e < evs.Length; e++)
            {
                var (target, method) = FindReceiver(Object, evs[e].Method);
                if (target is null)
                    throw new InvalidOperationException($"{Object.Path}: {MissingMethodMessage(clips[i], evs[e])}");
                calls[e] = method!.CreateDelegate<Action>(target);
            }
            eventCalls[i] = calls;
        }
        bound = true;
        poseDue = true;
        if (IsLive) Scene.Animation.Add(this);
    }

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        if (Controller is null) return;
        var rig = Rig ?? GetComponent<Rig>();
        if (rig is null)
            faults.Add(nameof(Rig), "no rig to pose; add a Rig to the object or wire Animator.Rig.");
        else if (rig.Bones is not null && rig.Bones.Length != Controller.BoneCount)
            faults.Add(nameof(Controller), $"controller {Controller.Name} poses {Controller.BoneCount} bones but the rig has {rig.Bones.Length}; use a controller made for this rig.");
        foreach (var layer in Controller.Layers)
            if (layer.DefaultState is null) faults.Add(nameof(Controller), $"layer {layer.Name} of {Controller.Name} has no state; add one.");
        foreach (var clip in Controller.Clips)
            foreach (var ev in clip.Events)
                if (FindReceiver(Object, ev.Method).Target is null)
                    faults.Add(nameof(Controller), MissingMethodMessage(clip, ev));
    }

    static string MissingMethodMessage(AnimationClip clip, AnimationEvent ev) =>
        $"clip \"{clip.Name}\" calls {ev.Method}() at {ev.Time:0.###} s, but no component on this object has a public parameterless method {ev.Method}; add it or remove the event.";

    static (Component? Target, MethodInfo? Method) FindReceiver(SceneObject obj, string name)
    {
        foreach (var c in obj.Components)
        {
            var m = MethodCache.GetOrAdd((c.GetType(), name), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is { ReturnType: var r } found && r == typeof(void) ? found : null);
            if (m is not null) return (c, m);
        }
        return (null, null);
    }

    AnimatorController Prepare()
    {
        var c = Controller ?? throw new InvalidOperationException($"{Object?.Path ?? "(detached)"}: Animator has no controller; wire Animator.Controller.");
        if (prepared == c) return c;
        c.Freeze();
        prepared = c;
        values = new float[c.Parameters.Count];
        weights = new float[c.Layers.Count];
        layers = new LayerState[c.Layers.Count];
        layerDefs = c.Layers.ToArray();
        bool wasBound = bound;
        bound = false;
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].Default;
        for (int i = 0; i < layers.Length; i++)
        {
            weights[i] = c.Layers[i].DefaultWeight;
            layers[i] = new LayerState { Current = c.Layers[i].DefaultState! };
        }
        // A controller swapped on a running figure binds its events and rig again at once.
        if (wasBound) Bind();
        return c;
    }

    int IdOf(string name)
    {
        int id = Prepare().ParameterId(name);
        if (id < 0) throw new ArgumentException($"{Object.Path}: controller {Controller!.Name} has no parameter \"{name}\".", nameof(name));
        return id;
    }

    int Check(int id, AnimatorParameterType type)
    {
        var c = Prepare();
        var types = c.parameterTypes;
        if ((uint)id >= (uint)types.Length)
            throw new ArgumentOutOfRangeException(nameof(id), id, $"{Object.Path}: controller {c.Name} has no parameter {id}; resolve ids with ParameterId.");
        var actual = types[id];
        if (actual != type)
            throw new ArgumentException($"{Object.Path}: parameter \"{c.Parameters[id].Name}\" of {c.Name} is a {actual}, not a {type}.", nameof(id));
        return id;
    }

    // ---- Per frame (called by AnimationSystem) -------------------------------------------

    /// <summary>Moves every layer's time on by <paramref name="dt"/>, queues due events and takes transitions.</summary>
    internal void Advance(float dt, List<QueuedEvent> queue)
    {
        var defs = layerDefs;
        float step = dt * Speed;
        for (int li = 0; li < layers.Length; li++)
        {
            ref var L = ref layers[li];
            var state = L.Current;
            float from = L.Time;
            L.Time += step * state.Speed / StateLength(state);
            if (L.Previous is not null)
            {
                L.PreviousTime += step * L.Previous.Speed / StateLength(L.Previous);
                L.Fade = L.FadeDuration > 0 ? L.Fade + dt / L.FadeDuration : 1;
                if (L.Fade >= 1) { L.Previous = null; L.Fade = 1; }
            }
            if (weights[li] > 0) QueueEvents(state, from, L.Time, queue);
            if (L.NothingHeldAt != valuesChanged) TryTransition(defs[li], ref L);
        }
    }

    void QueueEvents(AnimatorState state, float from, float to, List<QueuedEvent> queue)
    {
        int ci = state.clips.Length == 1 ? 0 : DominantClip(state);
        var clip = state.clips[ci];
        var evs = clip.events;
        if (evs.Length == 0 || to <= from) return;
        // The bound calls are looked up only once an event is due: most frames of a clip fire
        // nothing, and they are two more objects a figure would load every frame.
        for (int e = 0; e < evs.Length; e++)
        {
            float at = evs[e].Time / clip.Length;
            if (clip.Loop)
            {
                // Every pass whose event time lies in [from, to) fires once, however long the frame.
                for (float k = MathF.Floor(from); k + at < to; k++)
                    if (k + at >= from) queue.Add(new QueuedEvent(this, version, eventCalls[state.clipIndices[ci]][e]!));
            }
            else if ((at >= from && at < to) || (at >= 1 && from < 1 && to >= 1))
                queue.Add(new QueuedEvent(this, version, eventCalls[state.clipIndices[ci]][e]!));
        }
    }

    void TryTransition(AnimatorLayer layer, ref LayerState L)
    {
        var any = layer.anyStateArray;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.Target != L.Current && Holds(t, L.Time)) { Take(t, ref L); return; }
        }
        // A cross-fade runs to its end before the new state may leave again.
        if (L.Previous is not null) return;
        var own = L.Current.transitionArray;
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i], L.Time)) { Take(own[i], ref L); return; }
        // Nothing holds, and nothing will until a parameter changes, unless a transition waits on
        // time: most figures stand or walk in one state for many frames.
        if (!layer.anyStateWaitsOnTime && !L.Current.waitsOnTime) L.NothingHeldAt = valuesChanged;
    }

    bool Holds(AnimatorTransition t, float time)
    {
        if (t.ExitTime >= 0 && time < t.ExitTime) return false;
        var conds = t.conditionArray;
        if (conds.Length == 0 && t.ExitTime < 0) return false;
        for (int i = 0; i < conds.Length; i++)
        {
            float v = values[conds[i].Parameter];
            bool ok = conds[i].Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > conds[i].Threshold,
                _ => v < conds[i].Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(AnimatorTransition t, ref LayerState L)
    {
        var conds = t.conditionArray;
        var ps = prepared!.Parameters;
        for (int i = 0; i < conds.Length; i++)
            if (ps[conds[i].Parameter].Type == AnimatorParameterType.Trigger) Write(conds[i].Parameter, 0);
        if (t.Duration > 0)
        {
            L.Previous = L.Current;
            L.PreviousTime = L.Time;
            L.Fade = 0;
            L.FadeDuration = t.Duration;
        }
        else L.Previous = null;
        L.Current = t.Target;
        L.Time = 0;
        L.NothingHeldAt = 0;
    }

    float StateLength(AnimatorState s)
    {
        var clips = s.clips;
        if (clips.Length == 1) return clips[0].Length;
        BlendPair(s, out int a, out int b, out float f);
        return clips[a].Length + (clips[b].Length - clips[a].Length) * f;
    }

    int DominantClip(AnimatorState s)
    {
        BlendPair(s, out int a, out int b, out float f);
        return f < 0.5f ? a : b;
    }

    void BlendPair(AnimatorState s, out int a, out int b, out float f)
    {
        var th = s.thresholds;
        float v = values[s.BlendParameter];
        int n = th.Length;
        if (n == 1 || v <= th[0]) { a = b = 0; f = 0; return; }
        if (v >= th[n - 1]) { a = b = n - 1; f = 0; return; }
        int i = 1;
        while (th[i] < v) i++;
        a = i - 1;
        b = i;
        float span = th[b] - th[a];
        f = span > 0 ? (v - th[a]) / span : 0;
    }

    /// <summary>
    /// Notes what every layer plays and how much (clip frames, blend factors, weights), and moves
    /// the root; the rotations are blended from that note and written when a bone is next read.
    /// </summary>
    /// <remarks>
    /// The note is all the blend reads, so blending it later gives the very rotations blending now
    /// would. Most figures' bones are never read on most frames (out of view, culled whole, or no
    /// window at all), and in the window the gather's helpers read the rest in parallel.
    /// </remarks>
    internal void WritePose()
    {
        var pose = this.pose!;
        var noted = pose.noted;
        var clips = pose.clips;
        Vector3 root = default;
        for (int li = 0; li < layers.Length; li++)
        {
            float w = weights[li];
            if (li > 0 && w <= 0)
            {
                pose.notedCounts[li] = 0;
                continue;
            }
            ref var L = ref layers[li];
            var into = noted.AsSpan(li * BonePose.MostPerLayer, BonePose.MostPerLayer);
            int n = 0;
            float fade = L.Previous is null ? 1 : L.Fade;
            if (L.Previous is not null) n = Contribute(L.Previous, L.PreviousTime, 1 - fade, into, n);
            n = Contribute(L.Current, L.Time, fade, into, n);
            pose.notedCounts[li] = n;
            pose.notedWeights[li] = w;
            if (li == 0) root = MixRoot(into[..n], clips);
        }
        // Only a clip that moves the root touches its position, so a rig rooted on a moving object keeps its place.
        if (root != lastRoot)
        {
            var at = rootRest + root;
            MathX.ThrowIfNotFinite(at, bones[0], nameof(Node.LocalPosition));
            bones[0].SetLocalPositionFinite(at);
            lastRoot = root;
        }
        pose.pending = true;
        pose.watched?.MarkPoseWaiting();
        poseDue = false;
    }

    int Contribute(AnimatorState s, float time, float weight, Span<Contribution> into, int n)
    {
        if (weight <= 0) return n;
        var clips = s.clips;
        if (clips.Length == 1)
        {
            into[n++] = Contribution.Of(s, 0, time, weight);
            return n;
        }
        BlendPair(s, out int a, out int b, out float f);
        if (a == b || f <= 0) { into[n++] = Contribution.Of(s, a, time, weight); return n; }
        into[n++] = Contribution.Of(s, a, time, weight * (1 - f));
        into[n++] = Contribution.Of(s, b, time, weight * f);
        return n;
    }

    internal static Quaternion Mix(ReadOnlySpan<Contribution> cs, AnimationClip[] clips, int bone, int boneCount)
    {
        var acc = cs[0].Lerp(clips, bone, boneCount);
        if (cs.Length > 1)
        {
            acc *= cs[0].Weight;
            for (int i = 1; i < cs.Length; i++)
            {
                var q = cs[i].Lerp(clips, bone, boneCount);
                if (Quaternion.Dot(acc, q) < 0) q = -q;
                acc += q * cs[i].Weight;
            }
        }
        return Quaternion.Normalize(acc);
    }

    static Vector3 MixRoot(ReadOnlySpan<Contribution> cs, AnimationClip[] clips)
    {
        Vector3 sum = default;
        float total = 0;
        foreach (ref readonly var c in cs)
        {
            total += c.Weight;
            var r = clips[c.Clip].rootOffsets;
            if (r is not null) sum += MathX.LerpUnclamped(r[c.A], r[c.B], c.F) * c.Weight;
        }
        return total > 0 ? sum / total : default;
    }

    /// <summary>
    /// One clip's part in a layer's pose: which clip (by its place among the controller's clips),
    /// the two samples either side of its time, and how much. No references, so noting thousands
    /// a frame costs the collector's bookkeeping nothing.
    /// </summary>
    internal struct Contribution
    {
        public int Clip;
        public int A, B;
        public float F, Weight;

        public static Contribution Of(AnimatorState state, int clip, float normalizedTime, float weight)
        {
            state.clips[clip].Locate(normalizedTime, out int a, out int b, out float f);
            return new Contribution { Clip = state.clipIndices[clip], A = a, B = b, F = f, Weight = weight };
        }

        /// <summary>The two neighbouring samples blended, not yet unit length.</summary>
        public readonly Quaternion Lerp(AnimationClip[] clips, int bone, int boneCount)
        {
            var rotations = clips[Clip].rotations;
            var qa = rotations[A * boneCount + bone];
            var qb = rotations[B * boneCount + bone];
            if (Quaternion.Dot(qa, qb) < 0) qb = -qb;
            return qa + (qb - qa) * F;
        }
    }

    internal readonly record struct QueuedEvent(Animator Animator, int Version, Action Call);
}
/// <summary>
/// A figure's pose as its animator last noted it (what each layer plays, how much), blended into
/// bone rotations and written to the bone nodes only once one of them is read.
/// </summary>
internal sealed class BonePose : DeferredPose
{
    /// <summary>Most clips one layer blends: two states of a cross-fade, each a pair of a blend.</summary>
    internal const int MostPerLayer = 4;

    internal readonly Node[] bones;
    internal readonly Quaternion[] rotations;
    // What each layer plays, MostPerLayer places a layer, the first notedCounts[layer] of them used
    // (none: the layer weighs nothing); the bones each layer above the base poses.
    internal readonly Animator.Contribution[] noted;
    // The controller's clips, which the noted contributions name by place.
    internal readonly AnimationClip[] clips;
    internal readonly int[] notedCounts;
    internal readonly float[] notedWeights;
    readonly ulong[] masks;

    internal BonePose(Node[] bones, AnimatorLayer[] layers, AnimationClip[] clips)
    {
        this.bones = bones;
        this.clips = clips;
        rotations = new Quaternion[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            rotations[i] = bones[i].LocalRotation;
            bones[i].PoseWith(this);
        }
        noted = new Animator.Contribution[layers.Length * MostPerLayer];
        notedCounts = new int[layers.Length];
        notedWeights = new float[layers.Length];
        masks = new ulong[layers.Length];
        ulong all = bones.Length == 64 ? ulong.MaxValue : (1UL << bones.Length) - 1;
        for (int i = 0; i < layers.Length; i++) masks[i] = layers[i].Mask.Bits & all;
    }

    // Bones come parents first: the first is the one the rest hang from.
    internal override Node? Holder => bones.Length > 0 ? bones[0].Parent : null;

    internal override bool Heard
    {
        get
        {
            foreach (var bone in bones)
                if (bone.PoseHeard) return true;
            return false;
        }
    }

    internal override void Apply()
    {
        pending = false;
        Blend();
        var b = bones;
        var r = rotations;
        for (int i = 0; i < b.Length; i++) b[i].SetLocalRotationUnit(r[i]);
    }

    /// <summary>Blends the noted layers into <see cref="rotations"/>, the base first, each layer above over what is below it.</summary>
    void Blend()
    {
        int boneCount = bones.Length;
        var r = rotations;
        for (int li = 0; li < notedCounts.Length; li++)
        {
            int n = notedCounts[li];
            if (n == 0) continue;
            ReadOnlySpan<Animator.Contribution> contributions = noted.AsSpan(li * MostPerLayer, n);
            if (li == 0)
            {
                for (int b = 0; b < boneCount; b++) r[b] = Animator.Mix(contributions, clips, b, boneCount);
                continue;
            }
            float w = notedWeights[li];
            ulong mask = masks[li];
            while (mask != 0)
            {
                int b = System.Numerics.BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                r[b] = Pose.Nlerp(r[b], Animator.Mix(contributions, clips, b, boneCount), w);
            }
        }
    }
}
