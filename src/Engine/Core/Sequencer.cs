/*
 * Keeps two growable slot arrays per scene, one for coroutine-like sequences and one for delayed
 * method calls, and advances both from Run, scheduled calls first. Start and Schedule fill slots;
 * Stop, StopAll, CancelSchedules and a finished sequence only empty them and set a sweep flag. Run
 * compacts at its end, so indices stay valid while called code starts or stops other work. The
 * counters on the owning component must match its filled slots, because StopAll and
 * CancelSchedules use them to stop searching early.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Megaphone.Engine.Core;

/// <summary>
/// Runs the scene's timed sequences and scheduled calls. Both resume in the frame's sequence
/// stage, in the order they were started, and both end when their owner stops being live.
/// </summary>
public sealed class Sequencer
{
    /// <summary>
    /// A slot is empty when Routine is null. It resumes only when both ResumeFrame and ResumeAt
    /// have been reached.
    /// </summary>
    struct Running
    {
        public Component? Owner;
        public IEnumerator<Wait>? Routine;
        public double ResumeAt;
        public long ResumeFrame;
        public long Id;
    }

    /// <summary>
    /// A slot is empty when Owner is null.
    /// </summary>
    struct Pending
    {
        public Component? Owner;
        public Action<Component>? Call;
        public double DueAt;
        public long DueFrame;
    }

    /// <summary>
    /// Shared by every scene, hence concurrent. A failed lookup is cached as null, so the
    /// reflection search is not repeated for it.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Methods = new();

    readonly Scene scene;
    Running[] running = new Running[64];
    /// <summary>
    /// Counts slots in use including emptied ones, so it can exceed RunningCount until the next
    /// compaction.
    /// </summary>
    int runningCount;
    Pending[] pending = new Pending[64];
    int pendingCount;
    long nextId = 1;
    bool sweepRunning, sweepPending;

    internal Sequencer(Scene scene) => this.scene = scene;

    /// <summary>Sequences currently running (waiting or mid-step).</summary>
    public int RunningCount { get; private set; }

    /// <summary>Scheduled calls not yet due.</summary>
    public int PendingCount { get; private set; }

    internal SequenceHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        if (!owner.IsLive)
            throw new InvalidOperationException($"{owner}: cannot start a sequence on a component that is not live (its object is inactive or it is disabled).");
        long id = nextId++;
        // The first step runs inside the starting call.
        bool more;
        try { more = routine.MoveNext(); }
        catch { routine.Dispose(); throw; }
        // A sequence that ends in its first step never takes a slot, so its handle matches nothing
        // and stopping it does nothing.
        if (!more) { routine.Dispose(); return new SequenceHandle(id); }
        if (!owner.IsLive)
        {
            // The first step deactivated its own owner: the sequence ends there.
            routine.Dispose();
            return new SequenceHandle(id);
        }
        if (runningCount == running.Length) Array.Resize(ref running, running.Length * 2);
        // The slot is taken after the first step, so a sequence started inside that step sits
        // earlier in the array and resumes first, despite its higher id.
        ref var slot = ref running[runningCount++];
        slot.Owner = owner;
        slot.Routine = routine;
        slot.Id = id;
        SetResume(ref slot, routine.Current);
        owner.runningSequences++;
        RunningCount++;
        return new SequenceHandle(id);
    }

    /// <summary>
    /// With Now 2.0 in frame 10, a timed wait of 0.5 gives ResumeFrame 11 and ResumeAt 2.5. An
    /// untimed wait gets negative infinity, which passes the time test at once and leaves only the
    /// next-frame rule.
    /// </summary>
    void SetResume(ref Running slot, Wait wait)
    {
        slot.ResumeFrame = scene.Time.FrameCount + 1;
        slot.ResumeAt = wait.IsTimed ? scene.Time.Now + wait.Duration : double.NegativeInfinity;
    }

    internal void Stop(Component owner, SequenceHandle handle)
    {
        for (int i = 0; i < runningCount; i++)
        {
            ref var r = ref running[i];
            if (r.Id == handle.Id && r.Owner == owner && r.Routine is not null) { End(ref r); return; }
        }
    }

    internal void StopAll(Component owner)
    {
        if (owner.runningSequences == 0) return;
        for (int i = 0; i < runningCount && owner.runningSequences > 0; i++)
        {
            ref var r = ref running[i];
            if (r.Owner == owner && r.Routine is not null) End(ref r);
        }
    }

    /// <summary>
    /// Empties the slot before disposing, because Dispose runs the routine's finally blocks, and
    /// those may call back into this class; the slot must already read as ended.
    /// </summary>
    void End(ref Running r)
    {
        var routine = r.Routine!;
        r.Owner!.runningSequences--;
        r.Routine = null;
        r.Owner = null;
        RunningCount--;
        sweepRunning = true;
        routine.Dispose();
    }

    internal void Schedule(Component owner, string methodName, float delay)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, $"{owner}: a schedule delay must be finite.");
        var call = Methods.GetOrAdd((owner.GetType(), methodName), static key => Resolve(key.Item1, key.Item2))
            ?? throw new ArgumentException($"{owner}: {owner.GetType().Name} has no parameterless method named '{methodName}' to schedule.", nameof(methodName));
        // A bad name or delay throws even for an owner that is not live; a valid request from such
        // an owner is ignored, unlike Start, which throws.
        if (!owner.IsLive) return;
        if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
        ref var slot = ref pending[pendingCount++];
        slot.Owner = owner;
        slot.Call = call;
        slot.DueAt = scene.Time.Now + delay;
        // Keeps a zero or negative delay from running in the current frame.
        slot.DueFrame = scene.Time.FrameCount + 1;
        owner.pendingSchedules++;
        PendingCount++;
    }

    /// <summary>True when <paramref name="type"/> has a parameterless method of that name that can be scheduled.</summary>
    public static bool CanSchedule(Type type, string methodName) =>
        Methods.GetOrAdd((type, methodName), static key => Resolve(key.Item1, key.Item2)) is not null;

    internal void CancelSchedules(Component owner)
    {
        if (owner.pendingSchedules == 0) return;
        for (int i = 0; i < pendingCount && owner.pendingSchedules > 0; i++)
        {
            ref var p = ref pending[i];
            if (p.Owner == owner) Drop(ref p);
        }
    }

    void Drop(ref Pending p)
    {
        p.Owner!.pendingSchedules--;
        p.Owner = null;
        p.Call = null;
        PendingCount--;
        sweepPending = true;
    }

    /// <summary>Ends everything owned by a component that stopped being live.</summary>
    internal void OnOwnerDeactivated(Component owner)
    {
        StopAll(owner);
        CancelSchedules(owner);
    }

    /// <summary>The sequence stage: resumes what is due, in start order.</summary>
    internal void Run()
    {
        var now = scene.Time.Now;
        var frame = scene.Time.FrameCount;

        int count = pendingCount;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pending[i];
            if (p.Owner is null || p.DueFrame > frame || p.DueAt > now) continue;
            var owner = p.Owner;
            var call = p.Call!;
            // Emptied before the call, since the call may schedule again and replace the array,
            // leaving this reference on the old one.
            Drop(ref p);
            call(owner);
        }

        // Read after the scheduled calls, so it includes sequences they started; ResumeFrame still
        // holds those back until the next frame.
        count = runningCount;
        for (int i = 0; i < count; i++)
        {
            ref var r = ref running[i];
            if (r.Routine is null || r.ResumeFrame > frame || r.ResumeAt > now) continue;
            var routine = r.Routine;
            bool more;
            try { more = routine.MoveNext(); }
            catch
            {
                // Looked up again because the step may have replaced the array. After the rethrow,
                // entries not yet reached stay due for the next Run.
                ref var failed = ref running[i];
                if (failed.Routine == routine) End(ref failed);
                throw;
            }
            // The step may have grown the array or ended this very sequence.
            ref var after = ref running[i];
            if (after.Routine != routine) continue;
            if (!more) End(ref after);
            else SetResume(ref after, routine.Current);
        }

        if (sweepRunning) CompactRunning();
        if (sweepPending) CompactPending();
    }

    /// <summary>
    /// Moves filled slots forward in order: A, empty, C becomes A, C with a count of 2. Clearing
    /// the tail releases the references left there.
    /// </summary>
    void CompactRunning()
    {
        int w = 0;
        for (int i = 0; i < runningCount; i++)
            if (running[i].Routine is not null) running[w++] = running[i];
        Array.Clear(running, w, runningCount - w);
        runningCount = w;
        sweepRunning = false;
    }

    void CompactPending()
    {
        int w = 0;
        for (int i = 0; i < pendingCount; i++)
            if (pending[i].Owner is not null) pending[w++] = pending[i];
        Array.Clear(pending, w, pendingCount - w);
        pendingCount = w;
        sweepPending = false;
    }

    /// <summary>
    /// Searches one class at a time from the most derived, stopping before Component, because
    /// reflection does not return a base class's private methods through a derived type.
    /// </summary>
    static Action<Component>? Resolve(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is null) continue;
            var make = typeof(Sequencer).GetMethod(nameof(MakeCall), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t);
            return (Action<Component>)make.Invoke(null, [m])!;
        }
        return null;
    }

    /// <summary>
    /// T is the class declaring the method, so a void method binds to a typed delegate and avoids
    /// reflection on each call.
    /// </summary>
    static Action<Component> MakeCall<T>(MethodInfo method) where T : Component
    {
        if (method.ReturnType == typeof(void))
        {
            var call = method.CreateDelegate<Action<T>>();
            return c => call((T)c);
        }
        // A method with a result (for example a sequence method) is called and its result dropped.
        return c => method.Invoke(c, null);
    }
}
