using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Animation;

/// <summary>
/// Moves every live animator on once per frame, after physics, notes the pose of those due one,
/// then fires the animation events that came due. Far or off-screen figures are posed less often
/// (level of detail); their clocks, transitions and events still run every frame, so only the look
/// is coarser. A noted pose is blended into bone rotations only when a bone is read.
/// </summary>
/// <remarks>
/// A figure's rate is chosen again once every <see cref="LodPeriod"/> frames (staggered across
/// figures), on a frame where it is posed whatever its rate: reading where every figure stands
/// each frame costs more than the posing it saves, and a rate a few frames late is not seen,
/// since the view cone is wider than the picture.
/// </remarks>
public sealed class AnimationSystem
{
    Animator[] animators = new Animator[64];
    readonly List<Animator.QueuedEvent> due = new(64);
    int nextPhase;
    long frame;

    internal AnimationSystem(Scene scene) => Scene = scene;

    /// <summary>The scene this belongs to.</summary>
    public Scene Scene { get; }

    /// <summary>Live animators.</summary>
    public int Count { get; private set; }

    /// <summary>False poses every figure every frame. Default: true.</summary>
    public bool LevelOfDetail { get; set; } = true;

    /// <summary>Beyond this distance from the main camera (m) a figure is posed every second frame. Default 35.</summary>
    public float HalfRateDistance { get; set; } = 35f;

    /// <summary>Beyond this distance (m) a figure is posed every fourth frame. Default 70.</summary>
    public float QuarterRateDistance { get; set; } = 70f;

    /// <summary>Outside the camera's view (and beyond 2 m of it) a figure is posed every eighth frame: only held props and thrown items, which leave from the hand, see its pose.</summary>
    public const int OffViewInterval = 8;

    /// <summary>Frames between two choices of a figure's rate.</summary>
    const int LodPeriod = 4;

    /// <summary>Animators whose pose was written in the last frame.</summary>
    public int PosedLastFrame { get; private set; }

    internal void Add(Animator a)
    {
        if (a.systemSlot >= 0) return;
        if (Count == animators.Length) Array.Resize(ref animators, Count * 2);
        animators[Count] = a;
        a.systemSlot = Count++;
        // Room for two events a figure: a crowd at rest swings in step, and a frame where all of
        // them hit at once must not be the one that grows the list.
        if (due.Capacity < 2 * Count) due.Capacity = Math.Max(2 * Count, 2 * due.Capacity);
        a.lodPhase = nextPhase++ & (OffViewInterval - 1);
        a.lodInterval = 0;
        a.poseDue = true;
    }

    internal void Remove(Animator a)
    {
        int slot = a.systemSlot;
        if (slot < 0) return;
        int last = --Count;
        if (slot != last)
        {
            animators[slot] = animators[last];
            animators[slot].systemSlot = slot;
        }
        animators[last] = null!;
        a.systemSlot = -1;
    }

    internal void PoseNow(Animator a) => a.WritePose();

    internal void Update(float dt)
    {
        frame++;
        var camera = Scene.MainCamera;
        bool lod = LevelOfDetail && camera is not null && camera.IsLive;
        Vector3 eye = default, look = default;
        float cosView = -1, half2 = 0, quarter2 = 0;
        if (lod)
        {
            eye = camera!.Node.Position;
            look = camera.Node.Forward;
            // A cone around the view wide enough for a 16:9 frame plus a figure's size at its edge.
            float tanHalf = MathF.Tan(camera.FieldOfViewDegrees * MathX.Deg2Rad * 0.5f);
            cosView = MathF.Cos(MathF.Min(MathF.Atan(tanHalf * 2.2f) + 0.1f, MathF.PI));
            half2 = HalfRateDistance * HalfRateDistance;
            quarter2 = QuarterRateDistance * QuarterRateDistance;
        }

        int posed = 0;
        int count = Count;
        for (int i = 0; i < count; i++)
        {
            var a = animators[i];
            a.Advance(dt, due);
            bool sample = a.poseDue;
            if (!sample)
            {
                long tick = frame + a.lodPhase;
                if (!lod) a.lodInterval = 1;
                else if ((tick & (LodPeriod - 1)) == 0 || a.lodInterval == 0)
                {
                    var to = a.node.Position - eye;
                    float d2 = to.LengthSquared();
                    if (d2 > 4f && Vector3.Dot(to, look) < cosView * MathF.Sqrt(d2)) a.lodInterval = OffViewInterval;
                    else if (d2 > quarter2) a.lodInterval = 4;
                    else if (d2 > half2) a.lodInterval = 2;
                    else a.lodInterval = 1;
                }
                sample = (tick & (a.lodInterval - 1)) == 0;
            }
            if (sample)
            {
                a.WritePose();
                posed++;
            }
        }
        PosedLastFrame = posed;

        // Events run after every figure is posed, so a handler that switches animators off or
        // on cannot disturb this frame's walk over them.
        for (int i = 0; i < due.Count; i++)
        {
            var e = due[i];
            if (e.Animator.IsLive && e.Animator.systemSlot >= 0 && e.Animator.Version == e.Version) e.Call();
        }
        due.Clear();
    }
}
