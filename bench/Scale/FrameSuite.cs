using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Scale;

/// <summary>
/// One frame of a scene with 1 000 busy objects and (count − 1 000) inactive ones: the inactive
/// part must cost nothing, so the frame time stays flat as the count grows.
/// </summary>
/// <remarks>
/// Each active object has two updating components that read world poses; the first keeps one
/// sequence waiting, the second keeps one scheduled call pending (re-armed whenever it fires).
/// The inactive objects carry the same components, so any per-frame walk over them would show.
/// </remarks>
public sealed class FrameSuite : IScaleSuite
{
    const int Active = 1000;

    /// <inheritdoc/>
    public string Name => "frame";

    /// <inheritdoc/>
    public string Unit => "frame";

    /// <inheritdoc/>
    public int[] DefaultCounts => [1000, 10000];

    sealed class Walker : Component
    {
        public float Heading;

        protected override void OnStart() => StartSequence(Pace());

        protected override void OnUpdate()
        {
            var forward = Node.Forward;
            Heading += forward.X * Time.DeltaTime;
            Node.LocalPosition += forward * (0.5f * Time.DeltaTime);
        }

        IEnumerator<Wait> Pace()
        {
            while (true)
            {
                yield return Wait.Seconds(0.75f);
                Node.RotateLocal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
            }
        }
    }

    sealed class Watcher : Component
    {
        public float Distance;
        public int Calls;

        protected override void OnStart() => Schedule(nameof(Rearm), 0.4f);

        protected override void OnUpdate() => Distance = Vector3.Distance(Node.Position, Node.Parent!.Position) + Node.Up.Y;

        void Rearm()
        {
            Calls++;
            Schedule(nameof(Rearm), 0.4f);
        }
    }

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        if (count < Active) throw new ArgumentOutOfRangeException(nameof(count), count, $"The frame suite needs at least {Active} objects.");
        var scene = new Scene("frame", seed: 1);
        var root = scene.CreateObject("Crowd");
        // Inactive objects are made in a block of their own, as templates and pools make them.
        // Interleaved one by one with the active ones they spread their memory ten times wider,
        // which costs about a quarter more per frame in cache and TLB misses on this machine,
        // though no frame stage ever looks at them.
        int inactive = count - Active;
        for (int i = 0; i < Active; i++) Busy(scene, root, $"P{i}", i);
        for (int k = 0; k < inactive; k++) Busy(scene, root, $"Q{k}", k).SetActive(false);
        scene.Load();
        // The runner's warm-up counts frames; the JIT promotes hot code after a quiet spell of
        // wall time, so the first count measured would still run unoptimised code without this.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) scene.Frame(1f / 60f);
        return () => scene.Frame(1f / 60f);
    }

    static SceneObject Busy(Scene scene, SceneObject parent, string name, int i)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Node.LocalPosition = new Vector3(i % 100, 0, i / 100);
        obj.Add<Walker>();
        obj.Add<Watcher>();
        return obj;
    }
}
