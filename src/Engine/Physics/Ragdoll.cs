using System.Numerics;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>How a limb hangs from its parent limb.</summary>
public enum LimbJoint
{
    /// <summary>The root limb: it hangs from nothing.</summary>
    None,
    /// <summary>Swings in a cone about the limb's axis and twists within limits (shoulder, hip, neck, waist).</summary>
    Ball,
    /// <summary>Bends about the bone's own X axis only, between two angles (elbow, knee).</summary>
    Hinge,
}

/// <summary>
/// One limb of a ragdoll built on a rig: the bone that carries the body, the bone whose body it
/// hangs from, its share of the mass, how far its capsule reaches past the bone's own length, and
/// its joint's limits (degrees, measured from the rig's rest pose).
/// </summary>
/// <param name="Bone">Bone index that gets the body.</param>
/// <param name="Parent">Bone index of the limb it hangs from; −1 for the root limb.</param>
/// <param name="Mass">Mass of the limb (kg).</param>
/// <param name="Reach">Extra length of the capsule past the bone's length (m, before the figure's scale): a forearm takes its hand along.</param>
/// <param name="Joint">Kind of joint.</param>
/// <param name="A">Ball: largest swing. Hinge: smallest angle.</param>
/// <param name="B">Ball: largest twist either way. Hinge: largest angle.</param>
public readonly record struct LimbSpec(int Bone, int Parent, float Mass, float Reach, LimbJoint Joint, float A, float B);

/// <summary>
/// The skeleton root of a character whose limbs can go limp: the limb bodies and capsules below it,
/// jointed to each other, never collide with one another, whatever the joints between them.
/// </summary>
/// <remarks>
/// <para>While the character lives its limbs are kinematic with their colliders off: they follow
/// the animation and cost the solver nothing. <see cref="SetLimp"/> hands them to the solver (and
/// takes them back); the limbs' solver bodies and joints come from a pool the physics keeps, so a
/// death in steady play allocates nothing.</para>
/// <para>Build one with <see cref="Build"/>; the game's own components decide when it goes limp.</para>
/// </remarks>
public sealed class Ragdoll : Component
{
    RigidBody[] bodies = [];
    Collider[] colliders = [];
    Vector3[] restPlaces = [];
    int[] build = [];
    /// <summary>The solver kit the limbs hold while limp, taken from and given back to the physics' shelf.</summary>
    internal LimbKit? kit;

    /// <summary>Each limb's parent limb (−1 for the root): ragdolls of one shape share solver kits.</summary>
    internal int[] Shape { get { Gather(); return build; } }

    /// <summary>The index of <paramref name="body"/> among <see cref="Bodies"/>, −1 if it is none of them.</summary>
    internal int LimbIndex(RigidBody body) => Array.IndexOf(bodies, body, 0, Bodies.Length);
    bool gathered;

    /// <summary>The limb that takes a push (the pelvis). Set by <see cref="Build"/>.</summary>
    public RigidBody? Root;

    /// <summary>True while the limbs are in the solver's hands.</summary>
    public bool IsLimp { get; private set; }

    /// <summary>True from the moment the body goes limp until it is animated again: limp, or frozen where it fell.</summary>
    public bool HasFallen { get; private set; }

    /// <summary>Every limb body below this object (depth first), gathered the first time they are asked for: the root limb and every jointed one, never a prop held in a hand.</summary>
    public ReadOnlySpan<RigidBody> Bodies { get { Gather(); return bodies; } }

    /// <summary>Every limb collider below this object (depth first).</summary>
    public ReadOnlySpan<Collider> Colliders { get { Gather(); return colliders; } }

    void Gather()
    {
        if (gathered) return;
        gathered = true;
        var found = new List<RigidBody>();
        PhysicsWorld.GatherBodies(Object, found, includeInactive: true);
        var limbs = new List<RigidBody>();
        var shapes = new List<Collider>();
        foreach (var b in found)
        {
            if (b != Root && b.GetComponent<Joint>() is null) continue;
            limbs.Add(b);
            var c = b.GetComponent<Collider>();
            if (c is not null) shapes.Add(c);
        }
        bodies = limbs.ToArray();
        colliders = shapes.ToArray();
        build = new int[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
            build[i] = bodies[i].GetComponent<Joint>()?.ConnectedBody is { } parent ? Array.IndexOf(bodies, parent) : -1;
        restPlaces = new Vector3[bodies.Length];
        for (int i = 0; i < bodies.Length; i++) restPlaces[i] = bodies[i].Node.LocalPosition;
    }

    /// <summary>
    /// Limp: every limb dynamic with its collider on. Not limp: every limb kinematic with its collider
    /// off and back at the place under its parent bone it had when first gathered, so that the
    /// animation, which turns bones and never moves them, poses a whole figure again.
    /// </summary>
    public void SetLimp(bool limp)
    {
        var limbs = Bodies;
        for (int i = 0; i < limbs.Length; i++)
        {
            limbs[i].IsKinematic = !limp;
            if (!limp) limbs[i].Node.LocalPosition = restPlaces[i];
        }
        foreach (var c in Colliders) c.Enabled = limp;
        IsLimp = limp;
        HasFallen = limp;
    }

    /// <summary>The limbs stop where they lie: kinematic, colliders off, their pose kept; they move with their parents from now on.</summary>
    public void Freeze()
    {
        foreach (var b in Bodies) b.IsKinematic = true;
        foreach (var c in Colliders) c.Enabled = false;
        IsLimp = false;
    }

    /// <summary>Moves every limb collider's object to physics layer <paramref name="layer"/>.</summary>
    public void SetLayer(int layer)
    {
        foreach (var c in Colliders) c.Object.Layer = layer;
    }

    /// <summary>
    /// The unit horizontal direction from <paramref name="from"/> to <paramref name="to"/>: a knock-back
    /// ignores heights. Zero when the two stand at the same x and z.
    /// </summary>
    public static Vector3 AwayFrom(Vector3 from, Vector3 to)
    {
        var d = new Vector3(to.X - from.X, 0, to.Z - from.Z);
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector3.Zero;
    }

    /// <summary>
    /// Gives the bones of <paramref name="rig"/> named in <paramref name="limbs"/> kinematic bodies,
    /// disabled capsules along their limbs on layer <paramref name="layer"/>, and joints to their
    /// parent limbs, and puts a <see cref="Ragdoll"/> on the rig's root bone. Limbs come parents first.
    /// </summary>
    public static Ragdoll Build(Rig rig, ReadOnlySpan<LimbSpec> limbs, int layer)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var layout = rig.Layout!;
        var made = new RigidBody?[layout.Count];
        var ragdoll = rig.Bone(0).Object.Add<Ragdoll>();
        foreach (var limb in limbs)
        {
            var info = layout.Bones[limb.Bone];
            var obj = rig.Bone(limb.Bone).Object;
            obj.Layer = layer;
            var body = obj.Add(new RigidBody { Mass = limb.Mass, IsKinematic = true, Drag = 0.05f, AngularDrag = 0.5f });
            float length = info.Length + limb.Reach;
            var capsule = obj.Add(new CapsuleCollider
            {
                Radius = info.Radius,
                Height = Math.Max(length, 2 * info.Radius),
                Center = info.Axis * (length * 0.5f),
                Direction = MathF.Abs(info.Axis.Z) > 0.5f ? 2 : MathF.Abs(info.Axis.X) > 0.5f ? 0 : 1,
            });
            capsule.Enabled = false;
            made[limb.Bone] = body;
            if (limb.Parent < 0)
            {
                ragdoll.Root = body;
                continue;
            }
            var parent = made[limb.Parent]
                ?? throw new ArgumentException($"Ragdoll on {rig.Object.Path}: limb {info.Name} hangs from {layout.Bones[limb.Parent].Name}, which has no body yet; list parents first.", nameof(limbs));
            Joint joint = limb.Joint == LimbJoint.Hinge
                ? new HingeJoint { MinAngle = limb.A, MaxAngle = limb.B }
                : new BallSocketJoint { SwingLimit = limb.A, TwistMin = -limb.B, TwistMax = limb.B };
            joint.ConnectedBody = parent;
            joint.Axis = limb.Joint == LimbJoint.Hinge ? Vector3.UnitX : info.Axis;
            // Every bone of the rig rests unturned, so at rest a limb is turned as its parent limb is.
            joint.RestRotation = Quaternion.Identity;
            obj.Add(joint);
        }
        return ragdoll;
    }
}
