using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;

namespace Megaphone.Engine.Particles;

/// <summary>A range values are drawn from, uniformly.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>Always <paramref name="value"/>.</summary>
    public static implicit operator FloatRange(float value) => new(value, value);
}

/// <summary>A number of particles emitted at once at a time of the system's cycle.</summary>
/// <param name="Time">Seconds after the cycle starts.</param>
/// <param name="Count">Particles emitted.</param>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Anywhere within <see cref="ParticleSystem.Radius"/> of the node, flying straight out in every direction.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/> at the node, flying within <see cref="ParticleSystem.ConeAngleDegrees"/> of its forward (+Z).</summary>
    Cone,
}

/// <summary>What particles move with.</summary>
public enum SimulationSpace
{
    /// <summary>Once emitted, particles stay in the world whatever the emitter does.</summary>
    World,
    /// <summary>Particles move with the emitter's node.</summary>
    Local,
}

/// <summary>How the backend draws each particle.</summary>
public enum ParticleLook
{
    /// <summary>A camera-facing square: a soft dot, or <see cref="ParticleSystem.Image"/> when set.</summary>
    Billboard,
    /// <summary>A small copy of <see cref="ParticleSystem.Mesh"/> (sparks, debris), lit like any surface.</summary>
    Mesh,
}

/// <summary>
/// Emits and moves particles from a fixed pool: bursts and a steady rate over a cycle, random
/// lifetime, speed, size and colour within ranges, gravity and drag, colour and size that change
/// over each particle's life, sphere or cone shapes, in world or local space. Playing starts on
/// activation by default; when it is done the object can deactivate itself, which returns a pooled
/// effect to its pool.
/// </summary>
/// <remarks>
/// The backend reads <see cref="Count"/>, <see cref="Positions"/> (world), <see cref="Sizes"/> and
/// <see cref="Colors"/>, which every frame's update leaves ready to draw. Once the pool is sized,
/// nothing allocates while the system plays.
/// </remarks>
public sealed class ParticleSystem : Component
{
    /// <summary>Length of one emission cycle (s). Default 1.</summary>
    public float Duration = 1f;

    /// <summary>True starts the cycle over when it ends (and never finishes by itself). Default false.</summary>
    public bool Looping;

    /// <summary>True plays whenever the object becomes active. Default true.</summary>
    public bool PlayOnActivate = true;

    /// <summary>Life of each particle (s). Default 1.</summary>
    public FloatRange Lifetime = 1f;

    /// <summary>Speed at emission (m/s). Default 2.</summary>
    public FloatRange StartSpeed = 2f;

    /// <summary>Size at emission: the billboard's width, or the mesh's scale (m). Default 0.2.</summary>
    public FloatRange StartSize = 0.2f;

    /// <summary>Each particle's colour is drawn between these two. Default white.</summary>
    public Color StartColorA = Color.White, StartColorB = Color.White;

    /// <summary>Colour multiplier at the end of each life, blended from white at its start (fade by alpha 0). Default white.</summary>
    public Color EndColor = Color.White;

    /// <summary>Size multiplier at the end of each life, blended from 1 at its start. Default 1.</summary>
    public float EndSize = 1f;

    /// <summary>Gravity factor: 1 falls at 9.81 m/s², negative rises. Default 0.</summary>
    public float Gravity;

    /// <summary>Fraction of speed lost per second. Default 0.</summary>
    public float Drag;

    /// <summary>Emission shape. Default sphere.</summary>
    public ParticleShape Shape = ParticleShape.Sphere;

    /// <summary>Radius of the emission sphere or disc (m). Default 0 (a point).</summary>
    public float Radius;

    /// <summary>Half-angle of the cone (degrees). Default 25.</summary>
    public float ConeAngleDegrees = 25f;

    /// <summary>What particles move with. Default world.</summary>
    public SimulationSpace Space = SimulationSpace.World;

    /// <summary>Particles per second emitted while playing. Default 0.</summary>
    public float Rate;

    /// <summary>Bursts of each cycle. Default none.</summary>
    public ParticleBurst[] Bursts = [];

    /// <summary>Size of the pool: most particles alive at once; emission beyond it is dropped. Default 64.</summary>
    public int MaxParticles = 64;

    /// <summary>True deactivates the object when the system has finished (stopped and no particle left). Default false.</summary>
    public bool DeactivateOnFinish;

    /// <summary>How particles are drawn. Default billboard.</summary>
    public ParticleLook Look = ParticleLook.Billboard;

    /// <summary>The mesh of <see cref="ParticleLook.Mesh"/> particles.</summary>
    public Mesh? Mesh;

    /// <summary>The picture of billboards; null draws soft round dots.</summary>
    public ParticleImage? Image;

    /// <summary>True adds the particles' light to what is behind them (fire, flashes, sparks) instead of covering it. Default false.</summary>
    public bool Additive;

    /// <summary>
    /// True lets a steady stream rest while nobody sees it: a looping system that emits at
    /// <see cref="Rate"/> without bursts moves no particle while it lies outside the main camera's
    /// view or while nothing draws the scene (<see cref="ParticleWorld.Watched"/>), and when it
    /// comes into view it is set out at once as the stream it would be after playing there all
    /// along. Its emission and its end keep their times, so it finishes when it would have.
    /// Default false.
    /// </summary>
    public bool RestsUnseen;

    internal int worldSlot = -1;
    Vector3[] position = [], velocity = [], drawPosition = [];
    float[] age = [], life = [], size0 = [], drawSize = [];
    Color[] color0 = [], drawColor = [];
    int count;
    float cycleTime, rateCarry;
    bool emitting;

    // How long the stream has been emitting, and how long since it stopped: the ages its particles
    // can have, from which a resting stream is set out again when it comes into view.
    float emittingFor, quietFor;
    bool resting;

    /// <summary>True while the system emits (from <see cref="Play"/> until its cycle ends or <see cref="Stop"/>).</summary>
    public bool IsPlaying => emitting;

    /// <summary>True while it emits or has particles alive.</summary>
    public bool IsAlive => emitting || count > 0;

    /// <summary>Particles alive.</summary>
    public int Count => count;

    /// <summary>World positions of the live particles (m).</summary>
    public ReadOnlySpan<Vector3> Positions => drawPosition.AsSpan(0, count);

    /// <summary>Current sizes of the live particles (m).</summary>
    public ReadOnlySpan<float> Sizes => drawSize.AsSpan(0, count);

    /// <summary>Current colours of the live particles.</summary>
    public ReadOnlySpan<Color> Colors => drawColor.AsSpan(0, count);

    /// <summary>Starts a new cycle from its beginning (particles already alive live on).</summary>
    /// <exception cref="InvalidOperationException">The object is not active.</exception>
    public void Play()
    {
        if (!IsLive) throw new InvalidOperationException($"{Object.Path}: a particle system plays only while its object is active; activate it first.");
        EnsurePool();
        cycleTime = 0;
        rateCarry = 0;
        if (!emitting) emittingFor = 0;
        quietFor = 0;
        emitting = true;
        firstStep = true;
        Scene.Particles.Add(this);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too, otherwise they live out their lives.</summary>
    public void Stop(bool clear = false)
    {
        if (emitting) quietFor = 0;
        emitting = false;
        if (!clear) return;
        count = 0;
        quietFor = float.MaxValue;
    }

    /// <summary>Emits <paramref name="n"/> particles now (beyond the pool's room they are dropped).</summary>
    public void Emit(int n)
    {
        if (!IsLive) throw new InvalidOperationException($"{Object.Path}: a particle system emits only while its object is active; activate it first.");
        EnsurePool();
        Spawn(n, Scene.Particles.Random);
        Scene.Particles.Add(this);
    }

    bool firstStep;

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        if (PlayOnActivate) Play();
    }

    /// <inheritdoc/>
    protected override void OnDeactivate()
    {
        emitting = false;
        resting = false;
        count = 0;
        Scene.Particles.Remove(this);
    }

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        if (MaxParticles <= 0) faults.Add(nameof(MaxParticles), $"is {MaxParticles}; the pool needs room for at least one particle.");
        if (!(Duration > 0)) faults.Add(nameof(Duration), $"is {Duration}; a cycle must last longer than 0 s.");
        if (Lifetime.Min <= 0 || Lifetime.Max < Lifetime.Min) faults.Add(nameof(Lifetime), $"is {Lifetime.Min}–{Lifetime.Max}; particles must live a positive time, minimum first.");
        if (Look == ParticleLook.Mesh && Mesh is null) faults.Add(nameof(Mesh), "is empty but the look is Mesh; give it a mesh or draw billboards.");
        foreach (var b in Bursts)
            if (b.Count < 0 || b.Time < 0 || b.Time > Duration) faults.Add(nameof(Bursts), $"burst of {b.Count} at {b.Time} s lies outside the cycle of {Duration} s or is negative.");
    }

    /// <summary>Gives the pool its room for <see cref="MaxParticles"/> before play, so that the first burst allocates nothing.</summary>
    internal void ReserveParticles() => EnsurePool();

    void EnsurePool()
    {
        int n = Math.Max(1, MaxParticles);
        if (position.Length == n) return;
        Array.Resize(ref position, n);
        Array.Resize(ref velocity, n);
        Array.Resize(ref drawPosition, n);
        Array.Resize(ref age, n);
        Array.Resize(ref life, n);
        Array.Resize(ref size0, n);
        Array.Resize(ref drawSize, n);
        Array.Resize(ref color0, n);
        Array.Resize(ref drawColor, n);
        count = Math.Min(count, n);
    }

    /// <summary>
    /// Advances emission and every particle by <paramref name="dt"/>, or only the stream's clocks
    /// while it rests (<paramref name="seen"/> false); returns false once finished.
    /// </summary>
    internal bool Step(float dt, GameRandom random, bool seen = true)
    {
        if (!seen && CanRest)
        {
            Rest(dt);
            return emitting || quietFor < Lifetime.Max;
        }
        if (resting) Wake(dt, random);
        Age(dt);
        if (emitting) Emission(dt, random);
        Simulate(dt);
        return emitting || count > 0;
    }

    /// <summary>True while the stream is resting unseen: no particle is kept, only its clocks run.</summary>
    public bool IsResting => resting;

    bool CanRest => RestsUnseen && Looping && Rate > 0 && Bursts.Length == 0;

    void Rest(float dt)
    {
        resting = true;
        count = 0;
        Age(dt);
        if (!emitting) return;
        cycleTime += dt;
        if (cycleTime >= Duration) cycleTime -= Duration * MathF.Floor(cycleTime / Duration);
    }

    // Past the longest life the time spent emitting no longer matters: nothing older is alive.
    void Age(float dt)
    {
        if (emitting) emittingFor = MathF.Min(emittingFor + dt, Lifetime.Max);
        else quietFor += dt;
    }

    /// <summary>
    /// Sets out the stream a resting system would show now: a particle every 1 / <see cref="Rate"/>
    /// seconds of the time it emitted, each drawn as at its emission from the emitter as it stands
    /// and carried on for its age by the steps of <paramref name="dt"/> that would have moved it.
    /// </summary>
    void Wake(float dt, GameRandom random)
    {
        resting = false;
        count = 0;
        float h = dt > 0 ? dt : 1f / 60f;
        float oldest = MathF.Min(emittingFor + quietFor, Lifetime.Max);
        // The last particle left the nozzle the carried fraction of a particle's interval ago.
        float interval = 1f / Rate;
        PoseOfEmission(out var origin, out var rotation, out float cone);
        for (float a = quietFor + rateCarry * interval; a < oldest && count < position.Length; a += interval)
        {
            int i = count;
            SpawnOne(i, random, origin, rotation, cone);
            if (a >= life[i]) continue;
            count++;
            Carry(i, a, h);
        }
    }

    /// <summary>Moves particle <paramref name="i"/>, just emitted, on by <paramref name="seconds"/> in steps of <paramref name="h"/>: the sum of the steps <see cref="Simulate"/> takes.</summary>
    void Carry(int i, float seconds, float h)
    {
        float steps = seconds / h;
        float keep = MathF.Max(0, 1 - Drag * h);
        var fall = new Vector3(0, -9.81f * Gravity * h, 0);
        var v0 = velocity[i];
        // v after n steps: keep^n v0 + fall (keep + … + keep^n); the position adds h × each of them.
        if (MathF.Abs(1 - keep) < 1e-6f)
        {
            velocity[i] = v0 + fall * steps;
            position[i] += h * (v0 * steps + fall * (steps * (steps + 1) * 0.5f));
        }
        else
        {
            float powered = MathF.Pow(keep, steps);
            float sum = keep * (1 - powered) / (1 - keep);
            velocity[i] = v0 * powered + fall * sum;
            position[i] += h * (v0 * sum + fall * ((steps * keep - sum) / (1 - keep)));
        }
        age[i] = seconds;
    }

    void Emission(float dt, GameRandom random)
    {
        float from = cycleTime, to = cycleTime + dt;
        // Bursts due at the very start fire on the first step, and each burst once per cycle.
        var bursts = Bursts;
        for (int i = 0; i < bursts.Length; i++)
        {
            float t = bursts[i].Time;
            if ((t >= from && t < to) || (firstStep && t == 0)) Spawn(bursts[i].Count, random);
        }
        firstStep = false;
        if (Rate > 0)
        {
            float span = MathF.Min(to, Duration) - from;
            rateCarry += MathF.Max(0, span) * Rate;
            int n = (int)rateCarry;
            rateCarry -= n;
            if (n > 0) Spawn(n, random);
        }
        cycleTime = to;
        if (cycleTime >= Duration)
        {
            if (Looping)
            {
                cycleTime -= Duration * MathF.Floor(cycleTime / Duration);
                for (int i = 0; i < bursts.Length; i++)
                    if (bursts[i].Time < cycleTime) Spawn(bursts[i].Count, random);
            }
            else emitting = false;
        }
    }

    void Spawn(int n, GameRandom random)
    {
        n = Math.Min(n, position.Length - count);
        if (n <= 0) return;
        PoseOfEmission(out var origin, out var rotation, out float cone);
        for (int k = 0; k < n; k++) SpawnOne(count++, random, origin, rotation, cone);
    }

    void PoseOfEmission(out Vector3 origin, out Quaternion rotation, out float cone)
    {
        bool local = Space == SimulationSpace.Local;
        origin = local ? Vector3.Zero : Node.Position;
        rotation = local ? Quaternion.Identity : Node.Rotation;
        cone = Math.Clamp(ConeAngleDegrees, 0, 180) * MathX.Deg2Rad;
    }

    void SpawnOne(int i, GameRandom random, Vector3 origin, Quaternion rotation, float cone)
    {
        Vector3 dir, at;
        if (Shape == ParticleShape.Sphere)
        {
            dir = RandomDirection(random, MathF.PI);
            at = dir * (Radius * MathF.Cbrt(random.Value()));
        }
        else
        {
            dir = RandomDirection(random, cone);
            float r = Radius * MathF.Sqrt(random.Value()), a = random.Value() * MathF.Tau;
            at = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
        }
        position[i] = origin + Vector3.Transform(at, rotation);
        velocity[i] = Vector3.Transform(dir, rotation) * Between(StartSpeed, random);
        age[i] = 0;
        life[i] = MathF.Max(1e-3f, Between(Lifetime, random));
        size0[i] = Between(StartSize, random);
        color0[i] = Color.Lerp(StartColorA, StartColorB, random.Value());
    }

    /// <summary>
    /// A sphere (world, m) that holds every particle the stream can have: round the chord of the
    /// fastest particle's flight over the longest life, widened by how far that flight sags under
    /// gravity, how far the cone and the emission disc spread it, and the particles' own size.
    /// </summary>
    internal void StreamBounds(out Vector3 centre, out float radius)
    {
        var node = Node;
        var from = node.Position;
        float t = Lifetime.Max, v = MathF.Max(StartSpeed.Min, StartSpeed.Max);
        float drop = 0.5f * 9.81f * MathF.Abs(Gravity) * t * t;
        float size = StartSize.Max * MathF.Max(1, EndSize);
        if (Shape == ParticleShape.Sphere || ConeAngleDegrees >= 90)
        {
            centre = from;
            radius = v * t + drop + Radius + size;
            return;
        }
        var to = from + node.Forward * (v * t) - new Vector3(0, drop * MathF.Sign(Gravity), 0);
        centre = (from + to) * 0.5f;
        float spread = MathF.Sin(ConeAngleDegrees * MathX.Deg2Rad) * v * t;
        radius = Vector3.Distance(from, to) * 0.5f + drop * 0.25f + spread + Radius + size;
    }

    /// <summary>A unit vector within <paramref name="halfAngle"/> of +Z, uniform over that cap of the sphere.</summary>
    static Vector3 RandomDirection(GameRandom random, float halfAngle)
    {
        float z = 1 - random.Value() * (1 - MathF.Cos(halfAngle));
        float a = random.Value() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    static float Between(FloatRange r, GameRandom random) => r.Min + (r.Max - r.Min) * random.Value();

    void Simulate(float dt)
    {
        var fall = new Vector3(0, -9.81f * Gravity * dt, 0);
        float keep = MathF.Max(0, 1 - Drag * dt);
        var end = EndColor;
        float endSize = EndSize;
        bool local = Space == SimulationSpace.Local;
        var toWorld = local ? Node.LocalToWorld : Matrix4x4.Identity;
        int i = 0;
        while (i < count)
        {
            float a = age[i] + dt;
            if (a >= life[i])
            {
                // Swap the last live particle in; order does not matter to drawing.
                int last = --count;
                position[i] = position[last];
                velocity[i] = velocity[last];
                age[i] = age[last];
                life[i] = life[last];
                size0[i] = size0[last];
                color0[i] = color0[last];
                continue;
            }
            age[i] = a;
            var v = (velocity[i] + fall) * keep;
            velocity[i] = v;
            var p = position[i] + v * dt;
            position[i] = p;
            float t = a / life[i];
            drawPosition[i] = local ? Vector3.Transform(p, toWorld) : p;
            drawSize[i] = size0[i] * (1 + (endSize - 1) * t);
            var c = color0[i];
            drawColor[i] = new Color(c.R * (1 + (end.R - 1) * t), c.G * (1 + (end.G - 1) * t), c.B * (1 + (end.B - 1) * t), c.A * (1 + (end.A - 1) * t));
            i++;
        }
    }
}
