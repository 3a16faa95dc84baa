using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Megaphone.Engine.Physics;

/// <summary>
/// The solver bodies, capsules and joint constraints of one limp ragdoll, kept for the next one
/// of the same build when this one freezes: a crowd dies body after body, and a death in steady
/// play then takes a kit off the shelf instead of making forty solver objects.
/// </summary>
/// <remarks>
/// A kit's twins stay in the solver while it waits, static, shapeless and asleep, so they cost
/// its step nothing; its constraints are switched off. Constraints bind their two bodies for good,
/// which is why a kit serves a whole ragdoll and never a single limb.
/// </remarks>
internal sealed class LimbKit(int[] build)
{
    /// <summary>The ragdoll build this kit fits: each limb's parent limb (−1 for the root).</summary>
    public readonly int[] Build = build;
    public readonly JRigidBody?[] Twins = new JRigidBody?[build.Length];
    public readonly TransformedShape?[] Shapes = new TransformedShape?[build.Length];
    public readonly Constraint[]?[] Parts = new Constraint[]?[build.Length];
    /// <summary>Limbs whose twin is out with the ragdoll now.</summary>
    public int Out;
    public Ragdoll? Owner;
}

internal sealed partial class SolverBridge
{
    readonly List<LimbKit> idleKits = new();
    readonly Dictionary<JRigidBody, (LimbKit Kit, int Limb)> kitTwins = new();

    /// <summary>The twin for limb body <paramref name="sb"/> of a ragdoll, from the kit the ragdoll holds or takes now; null if the body is no limb.</summary>
    JRigidBody? KitTwin(SolverBody sb)
    {
        var rb = sb.Body;
        if (rb.ragdoll is not { } ragdoll) return null;
        int limb = ragdoll.LimbIndex(rb);
        if (limb < 0) return null;
        var kit = ragdoll.kit ??= TakeKit(ragdoll);
        var j = kit.Twins[limb];
        j ??= NewKitTwin(kit, limb);
        // Out of its wait: the twin takes its limb's motion from here (kinematic until the settings say otherwise).
        j.MotionType = MotionType.Kinematic;
        kit.Out++;
        return j;
    }

    JRigidBody NewKitTwin(LimbKit kit, int limb)
    {
        var j = Solver.CreateRigidBody();
        j.BeginCollide += onBeginCollide;
        kit.Twins[limb] = j;
        kitTwins[j] = (kit, limb);
        ReserveForTwin(j);
        return j;
    }

    /// <summary>
    /// Puts kits for ragdolls built like <paramref name="ragdoll"/> on the shelf until it holds
    /// <paramref name="count"/> of them, twins, capsules and constraints made and waiting, so that
    /// a burst of deaths takes them instead of making hundreds of solver objects in its first frames.
    /// </summary>
    public void ReserveKits(Ragdoll ragdoll, int count)
    {
        var build = ragdoll.Shape;
        var limbs = ragdoll.Bodies;
        int have = 0;
        foreach (var kit in idleKits)
            if (kit.Build.AsSpan().SequenceEqual(build)) have++;
        for (; have < count; have++)
        {
            var kit = new LimbKit(build);
            for (int limb = 0; limb < build.Length; limb++)
            {
                var j = NewKitTwin(kit, limb);
                j.MotionType = MotionType.Static;
                kit.Shapes[limb] = new TransformedShape(new CapsuleShape(0.1f, 0.1f), JVector.Zero, JMatrix.Identity);
            }
            for (int limb = 0; limb < build.Length; limb++)
            {
                if (build[limb] < 0 || limbs[limb].GetComponent<Joint>() is not { } joint) continue;
                var parts = NewParts(joint, kit.Twins[limb]!, kit.Twins[build[limb]]!);
                foreach (var c in parts) c.IsEnabled = false;
                kit.Parts[limb] = parts;
            }
            idleKits.Add(kit);
        }
        ReserveIslands();
    }

    LimbKit TakeKit(Ragdoll ragdoll)
    {
        var build = ragdoll.Shape;
        for (int i = idleKits.Count - 1; i >= 0; i--)
        {
            var kit = idleKits[i];
            if (!kit.Build.AsSpan().SequenceEqual(build)) continue;
            idleKits.RemoveAt(i);
            kit.Owner = ragdoll;
            return kit;
        }
        return new LimbKit(build) { Owner = ragdoll };
    }

    /// <summary>Puts a kit twin back to wait: static, shapeless, still; the kit goes back on the shelf when its last twin is in.</summary>
    bool ReturnKitTwin(JRigidBody j)
    {
        if (!kitTwins.TryGetValue(j, out var at)) return false;
        while (j.Shapes.Count > 0) j.RemoveShape(j.Shapes[^1], MassInertiaUpdateMode.Preserve);
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.MotionType = MotionType.Static;
        j.Tag = null;
        var kit = at.Kit;
        if (--kit.Out == 0 && kit.Owner is { } owner)
        {
            owner.kit = null;
            kit.Owner = null;
            idleKits.Add(kit);
        }
        return true;
    }

    /// <summary>The kit's capsule for a limb's collider, reshaped to it; null when the twin is no kit twin or the collider is not a capsule.</summary>
    RigidBodyShape? KitShape(JRigidBody j, in WorldShape local)
    {
        if (local.Kind != ShapeKind.Capsule || !kitTwins.TryGetValue(j, out var at)) return null;
        var axis = local.B - local.A;
        float len = axis.Length();
        var offset = (local.A + local.B) * 0.5f;
        // A capsule no longer than it is wide is a ball: a kit's capsule keeps a hair of length for it.
        var turn = JMatrix.CreateFromQuaternion(J(len > 1e-6f ? FromTo(Vector3.UnitY, axis / len) : Quaternion.Identity));
        len = MathF.Max(len, 1e-3f);
        var shape = at.Kit.Shapes[at.Limb];
        if (shape is null) at.Kit.Shapes[at.Limb] = shape = new TransformedShape(new CapsuleShape(local.Radius, len), J(offset), turn);
        else
        {
            var capsule = (CapsuleShape)shape.OriginalShape;
            capsule.Radius = local.Radius;
            capsule.Length = len;
            shape.Translation = J(offset);
            shape.Transformation = turn;
        }
        return shape;
    }

    /// <summary>The constraints a joint holds with: the kit's own when both bodies are twins of one kit (made the first time), else new ones.</summary>
    Constraint[] JointParts(Joint joint, JRigidBody b1, JRigidBody b2, out bool kept)
    {
        kept = false;
        Constraint[]? parts = null;
        if (kitTwins.TryGetValue(b1, out var a) && kitTwins.TryGetValue(b2, out var b) && a.Kit == b.Kit)
        {
            kept = true;
            parts = a.Kit.Parts[a.Limb];
            if (parts is null || !parts[0].Body1.Equals(b1) || !parts[0].Body2.Equals(b2) || (parts.Length == 3) != (joint is BallSocketJoint))
                a.Kit.Parts[a.Limb] = parts = NewParts(joint, b1, b2);
            return parts;
        }
        return NewParts(joint, b1, b2);
    }

    Constraint[] NewParts(Joint joint, JRigidBody b1, JRigidBody b2)
    {
        var w = Solver;
        if (joint is BallSocketJoint)
            return [w.CreateConstraint<BallSocket>(b1, b2), w.CreateConstraint<ConeLimit>(b1, b2), w.CreateConstraint<TwistAngle>(b1, b2)];
        return [w.CreateConstraint<BallSocket>(b1, b2), w.CreateConstraint<HingeAngle>(b1, b2)];
    }
}
