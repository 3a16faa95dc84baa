using System.Numerics;

namespace Megaphone.Engine.Animation;

/// <summary>A call an animation makes at a clip time: a public parameterless method, by name, of a component on the animator's object.</summary>
/// <param name="Time">Clip time (s), 0 to the clip's length.</param>
/// <param name="Method">The method's name.</param>
public readonly record struct AnimationEvent(float Time, string Method);

/// <summary>
/// Keyed local rotations of a rig's bones over time (plus an optional offset of the root bone),
/// baked at a fixed rate so that sampling is two lookups and a blend per bone. Immutable and
/// shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip
{
    internal readonly Quaternion[] rotations; // [frame * BoneCount + bone]
    internal readonly Vector3[]? rootOffsets; // [frame]
    internal readonly int frames;
    internal readonly float framesPerSecond;
    internal readonly AnimationEvent[] events;

    internal AnimationClip(string name, int boneCount, float length, bool loop, float framesPerSecond,
        Quaternion[] rotations, Vector3[]? rootOffsets, AnimationEvent[] events)
    {
        Name = name;
        BoneCount = boneCount;
        Length = length;
        Loop = loop;
        this.framesPerSecond = framesPerSecond;
        this.rotations = rotations;
        this.rootOffsets = rootOffsets;
        frames = rotations.Length / boneCount;
        this.events = events;
    }

    /// <summary>Name, for errors and debugging.</summary>
    public string Name { get; }

    /// <summary>Number of bones the clip poses (the rig's bone count).</summary>
    public int BoneCount { get; }

    /// <summary>Duration of one pass (s), greater than 0.</summary>
    public float Length { get; }

    /// <summary>True when the clip starts over at its end; otherwise it holds its last pose.</summary>
    public bool Loop { get; }

    /// <summary>True when the clip also moves the root bone (a body bob).</summary>
    public bool MovesRoot => rootOffsets is not null;

    /// <summary>The events, sorted by time.</summary>
    public ReadOnlySpan<AnimationEvent> Events => events;

    /// <summary>The local rotation of <paramref name="bone"/> at clip time <paramref name="time"/> (s).</summary>
    public Quaternion SampleRotation(int bone, float time)
    {
        Locate(time / Length, out int a, out int b, out float f);
        return Pose.Nlerp(rotations[a * BoneCount + bone], rotations[b * BoneCount + bone], f);
    }

    /// <summary>Frame pair and blend factor for normalised time <paramref name="normalized"/>.</summary>
    internal void Locate(float normalized, out int a, out int b, out float f)
    {
        if (Loop)
        {
            normalized -= MathF.Floor(normalized);
            float x = normalized * frames;
            a = Math.Min((int)x, frames - 1);
            f = x - a;
            b = a + 1 == frames ? 0 : a + 1;
        }
        else
        {
            float x = Math.Clamp(normalized, 0f, 1f) * (frames - 1);
            a = Math.Min((int)x, frames - 1);
            f = x - a;
            b = Math.Min(a + 1, frames - 1);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Length:0.##} s{(Loop ? ", loop" : "")})";
}

/// <summary>
/// Authors an <see cref="AnimationClip"/> in code: each animated bone gets a curve of Euler
/// angles in degrees (x, y, z; see <see cref="MathX.FromEulerDegrees(Vector3)"/>) over clip time,
/// either as a function or as keys eased between. Bones without a curve stay at rest (identity).
/// </summary>
public sealed class ClipBuilder
{
    readonly string name;
    readonly int boneCount;
    readonly float length;
    readonly bool loop;
    readonly Func<float, Vector3>?[] curves;
    readonly List<AnimationEvent> events = new();
    Func<float, Vector3>? root;

    /// <summary>Starts a clip of <paramref name="length"/> seconds for a rig of <paramref name="boneCount"/> bones.</summary>
    public ClipBuilder(string name, int boneCount, float length, bool loop)
    {
        if (!(length > 0) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip {name}: length must be a positive number of seconds.");
        if (boneCount is <= 0 or > BoneMask.MaxBones) throw new ArgumentOutOfRangeException(nameof(boneCount), boneCount, $"Clip {name}: bone count must be 1 to {BoneMask.MaxBones}.");
        this.name = name;
        this.boneCount = boneCount;
        this.length = length;
        this.loop = loop;
        curves = new Func<float, Vector3>?[boneCount];
    }

    /// <summary>Clip length (s).</summary>
    public float Length => length;

    /// <summary>Animates <paramref name="bone"/> by a function of clip time (s) giving Euler degrees. Replaces an earlier curve.</summary>
    public ClipBuilder Curve(int bone, Func<float, Vector3> degreesAt)
    {
        ArgumentNullException.ThrowIfNull(degreesAt);
        if ((uint)bone >= (uint)boneCount) throw new ArgumentOutOfRangeException(nameof(bone), bone, $"Clip {name}: bone index must be below {boneCount}.");
        curves[bone] = degreesAt;
        return this;
    }

    /// <summary>Holds <paramref name="bone"/> at fixed Euler degrees for the whole clip.</summary>
    public ClipBuilder Hold(int bone, Vector3 degrees) => Curve(bone, _ => degrees);

    /// <summary>
    /// Animates <paramref name="bone"/> through keys (time in s, Euler degrees), eased in and out
    /// between neighbours. Before the first key the first holds, after the last the last holds
    /// (a looping clip eases from the last key back to the first at its end).
    /// </summary>
    public ClipBuilder Keys(int bone, params (float Time, Vector3 Degrees)[] keys) => Curve(bone, Eased(keys, loop ? length : -1));

    /// <summary>Moves the root bone by an offset from its rest position (m) over clip time.</summary>
    public ClipBuilder RootOffset(Func<float, Vector3> offsetAt)
    {
        root = offsetAt ?? throw new ArgumentNullException(nameof(offsetAt));
        return this;
    }

    /// <summary>Adds an event calling <paramref name="method"/> at clip time <paramref name="time"/> (s).</summary>
    public ClipBuilder Event(float time, string method)
    {
        if (!(time >= 0 && time <= length)) throw new ArgumentOutOfRangeException(nameof(time), time, $"Clip {name}: event {method} must lie within 0 to {length} s.");
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        events.Add(new AnimationEvent(time, method));
        return this;
    }

    /// <summary>Bakes the curves at <paramref name="framesPerSecond"/> samples a second.</summary>
    public AnimationClip Build(float framesPerSecond = 30f)
    {
        int frames = Math.Max(2, (int)MathF.Round(length * framesPerSecond));
        if (!loop) frames++;
        var rot = new Quaternion[frames * boneCount];
        Vector3[]? offsets = root is null ? null : new Vector3[frames];
        float step = loop ? length / frames : length / (frames - 1);
        for (int f = 0; f < frames; f++)
        {
            float t = f * step;
            for (int b = 0; b < boneCount; b++)
            {
                var q = curves[b] is { } c ? MathX.FromEulerDegrees(c(t)) : Quaternion.Identity;
                if (!MathX.IsFinite(q)) throw new InvalidOperationException($"Clip {name}: bone {b} has no finite rotation at {t:0.###} s; check its curve.");
                rot[f * boneCount + b] = q;
            }
            if (offsets is not null)
            {
                offsets[f] = root!(t);
                if (!MathX.IsFinite(offsets[f])) throw new InvalidOperationException($"Clip {name}: the root offset is not finite at {t:0.###} s; check its curve.");
            }
        }
        // Neighbouring samples in one hemisphere keep the per-frame blend short-armed.
        for (int f = 1; f < frames; f++)
            for (int b = 0; b < boneCount; b++)
                if (Quaternion.Dot(rot[(f - 1) * boneCount + b], rot[f * boneCount + b]) < 0)
                    rot[f * boneCount + b] = -rot[f * boneCount + b];
        var sorted = events.OrderBy(e => e.Time).ToArray();
        return new AnimationClip(name, boneCount, length, loop, framesPerSecond, rot, offsets, sorted);
    }

    static Func<float, Vector3> Eased((float Time, Vector3 Degrees)[] keys, float loopLength)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        var k = keys.OrderBy(x => x.Time).ToArray();
        return t =>
        {
            if (k.Length == 1) return k[0].Degrees;
            // Wrapping from the last key (one length earlier) to the first; a gap of 0 means the last key is the first.
            float wrap = k[0].Time + loopLength - k[^1].Time;
            if (t <= k[0].Time)
            {
                if (loopLength <= 0 || wrap <= 0) return k[0].Degrees;
                return Ease(k[^1].Degrees, k[0].Degrees, (t + loopLength - k[^1].Time) / wrap);
            }
            for (int i = 1; i < k.Length; i++)
                if (t <= k[i].Time)
                {
                    float span = k[i].Time - k[i - 1].Time;
                    return span > 0 ? Ease(k[i - 1].Degrees, k[i].Degrees, (t - k[i - 1].Time) / span) : k[i].Degrees;
                }
            if (loopLength <= 0 || wrap <= 0) return k[^1].Degrees;
            return Ease(k[^1].Degrees, k[0].Degrees, (t - k[^1].Time) / wrap);
        };
    }

    static Vector3 Ease(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = t * t * (3 - 2 * t);
        return a + (b - a) * t;
    }
}
