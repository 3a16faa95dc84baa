using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;

namespace Megaphone.Engine.Particles;

/// <summary>
/// Moves every live particle system once per frame (after animation) and keeps the list the
/// backend draws from. A system that finishes leaves the list and, when it asks to, deactivates
/// its object after the walk over the list.
/// </summary>
public sealed class ParticleWorld
{
    ParticleSystem[] systems = new ParticleSystem[32];
    readonly List<ParticleSystem> finished = new(16);

    internal ParticleWorld(Scene scene)
    {
        Scene = scene;
        // Particles draw from a stream of their own, so effects never shift the game's random sequence.
        Random = new GameRandom(scene.Seed ^ 0x9E3779B97F4A7C15UL);
    }

    /// <summary>The scene this belongs to.</summary>
    public Scene Scene { get; }

    internal GameRandom Random { get; }

    /// <summary>
    /// True while something draws the scene's particles (a window sets it). While false nobody
    /// sees any of them, so every stream that may rest unseen (<see cref="ParticleSystem.RestsUnseen"/>)
    /// rests; while true those outside the main camera's view rest. Default false: a headless run.
    /// </summary>
    public bool Watched { get; set; }

    /// <summary>Systems that are playing or still have particles, for drawing.</summary>
    public ReadOnlySpan<ParticleSystem> Systems => systems.AsSpan(0, SystemCount);

    /// <summary>Number of <see cref="Systems"/>.</summary>
    public int SystemCount { get; private set; }

    /// <summary>Particles alive over every system after the last update.</summary>
    public int ParticleCount { get; private set; }

    /// <summary>Makes room for <paramref name="count"/> systems playing, and finishing, in the same frame.</summary>
    internal void Reserve(int count)
    {
        if (systems.Length < count) Array.Resize(ref systems, count);
        if (finished.Capacity < count) finished.Capacity = count;
    }

    internal void Add(ParticleSystem s)
    {
        if (s.worldSlot >= 0) return;
        if (SystemCount == systems.Length) Array.Resize(ref systems, SystemCount * 2);
        systems[SystemCount] = s;
        s.worldSlot = SystemCount++;
    }

    internal void Remove(ParticleSystem s)
    {
        int slot = s.worldSlot;
        if (slot < 0) return;
        int last = --SystemCount;
        if (slot != last)
        {
            systems[slot] = systems[last];
            systems[slot].worldSlot = slot;
        }
        systems[last] = null!;
        s.worldSlot = -1;
    }

    internal void Update(float dt)
    {
        int total = 0;
        int i = 0;
        var view = new View(Watched ? Scene.MainCamera : null);
        while (i < SystemCount)
        {
            var s = systems[i];
            if (s.Step(dt, Random, !s.RestsUnseen || view.Sees(s)))
            {
                total += s.Count;
                i++;
                continue;
            }
            Remove(s);
            if (s.DeactivateOnFinish) finished.Add(s);
        }
        ParticleCount = total;
        for (int k = 0; k < finished.Count; k++)
            if (finished[k].Object.ActiveSelf && !finished[k].IsAlive) finished[k].Object.SetActive(false);
        finished.Clear();
    }

    /// <summary>What the main camera can see this frame: a cone round its view wide enough for a 16:9 picture's corners and a little more, out to its far plane.</summary>
    readonly struct View
    {
        readonly Vector3 eye, look;
        readonly float halfAngle, far;
        readonly bool open;

        public View(Camera? camera)
        {
            open = camera is not null && camera.IsLive;
            if (!open) return;
            eye = camera!.Node.Position;
            look = camera.Node.Forward;
            far = camera.Far;
            float tanHalf = MathF.Tan(camera.FieldOfViewDegrees * MathX.Deg2Rad * 0.5f);
            halfAngle = MathF.Atan(tanHalf * 2.2f) + 0.1f;
        }

        public bool Sees(ParticleSystem s)
        {
            if (!open) return false;
            s.StreamBounds(out var centre, out float radius);
            var to = centre - eye;
            float d = to.Length();
            if (d <= radius) return true;
            if (d - radius > far) return false;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(to, look) / d, -1f, 1f));
            return angle <= halfAngle + MathF.Asin(radius / d);
        }
    }
}
