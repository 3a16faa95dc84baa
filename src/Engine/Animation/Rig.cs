using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Animation;

/// <summary>
/// The shape of a skeleton shared by every figure built from it: bone names, parents, and the
/// size of the limb each bone carries, so physics can later give a limb a rigid body, a capsule
/// collider and a joint to its parent without knowing how the figure was modelled.
/// </summary>
public sealed class RigLayout
{
    readonly Dictionary<string, int> byName;

    /// <summary>Creates a layout. Arrays are copied; <paramref name="parents"/>[i] &lt; i, −1 for the root.</summary>
    /// <exception cref="ArgumentException">The arrays differ in length, a parent comes after its child, or there are more than 64 bones.</exception>
    public RigLayout(string name, RigBoneInfo[] bones)
    {
        ArgumentNullException.ThrowIfNull(bones);
        if (bones.Length is 0 or > BoneMask.MaxBones)
            throw new ArgumentException($"Rig {name}: needs 1 to {BoneMask.MaxBones} bones, got {bones.Length}.", nameof(bones));
        byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i].Parent >= i || (i == 0 ? bones[i].Parent != -1 : bones[i].Parent < 0))
                throw new ArgumentException($"Rig {name}: bone {bones[i].Name} must have an earlier bone as parent (the first bone is the root, parent −1).", nameof(bones));
            if (!byName.TryAdd(bones[i].Name, i))
                throw new ArgumentException($"Rig {name}: two bones are named {bones[i].Name}.", nameof(bones));
        }
        Name = name;
        Bones = (RigBoneInfo[])bones.Clone();
    }

    /// <summary>Name, for errors.</summary>
    public string Name { get; }

    /// <summary>Every bone, parents before children.</summary>
    public IReadOnlyList<RigBoneInfo> Bones { get; }

    /// <summary>Number of bones.</summary>
    public int Count => Bones.Count;

    /// <summary>The index of the bone named <paramref name="name"/>, or −1.</summary>
    public int IndexOf(string name) => byName.TryGetValue(name, out int i) ? i : -1;
}

/// <summary>One bone of a <see cref="RigLayout"/> and the limb it carries.</summary>
/// <param name="Name">Bone name, unique in its rig.</param>
/// <param name="Parent">Index of the parent bone, −1 for the root.</param>
/// <param name="RestPosition">Local position under the parent bone at rest (m).</param>
/// <param name="Axis">Unit direction, in the bone's own frame, along which its limb extends from the joint.</param>
/// <param name="Length">Length of the limb from the joint along <paramref name="Axis"/> (m).</param>
/// <param name="Radius">Radius of a capsule that wraps the limb (m).</param>
public readonly record struct RigBoneInfo(string Name, int Parent, Vector3 RestPosition, Vector3 Axis, float Length, float Radius);

/// <summary>
/// A skeleton instance: the nodes of one figure in the order of its <see cref="RigLayout"/>.
/// The animator poses these nodes; later a ragdoll hands them to physics.
/// </summary>
public sealed class Rig : Component
{
    /// <summary>The shared layout. Required.</summary>
    [Required] public RigLayout? Layout;

    /// <summary>The bone nodes, one per layout bone, in layout order. Required.</summary>
    [Required] public Node[]? Bones;

    /// <summary>A node held props attach to (the right hand's grip); may be empty.</summary>
    public Node? HandSocket;

    /// <summary>A node above the head (the convincing lamp's place); may be empty.</summary>
    public Node? HeadTop;

    /// <summary>The node of bone <paramref name="index"/>.</summary>
    public Node Bone(int index) => Bones![index];

    /// <summary>The limb of bone <paramref name="index"/>: its node, parent limb, length and radius (in world metres, after the figure's scale), and its axis in world space.</summary>
    public RigLimb Limb(int index)
    {
        var info = Layout!.Bones[index];
        var node = Bones![index];
        var scale = node.LossyScale;
        return new RigLimb(index, node, info.Parent >= 0 ? Bones[info.Parent] : null, info.Length * scale.Y, info.Radius * scale.X, node.TransformDirection(info.Axis));
    }

    /// <summary>Puts every bone back to its rest rotation (identity) and every bone below the root at its rest position; the root keeps its place.</summary>
    public void ResetPose()
    {
        var bones = Layout!.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            if (i > 0) Bones![i].LocalPosition = bones[i].RestPosition;
            Bones![i].LocalRotation = Quaternion.Identity;
        }
    }

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        if (Layout is null || Bones is null) return;
        if (Bones.Length != Layout.Count)
        {
            faults.Add(nameof(Bones), $"has {Bones.Length} nodes but rig {Layout.Name} has {Layout.Count} bones; build the figure from the layout.");
            return;
        }
        for (int i = 0; i < Bones.Length; i++)
            if (Bones[i] is null) faults.Add(nameof(Bones), $"bone {Layout.Bones[i].Name} has no node.");
    }
}

/// <summary>One limb of a posed rig, what a ragdoll needs to build a body, a capsule and a joint.</summary>
/// <param name="Index">Bone index in the layout.</param>
/// <param name="Node">The bone's node (the joint sits at its origin).</param>
/// <param name="ParentNode">The parent bone's node, null for the root.</param>
/// <param name="Length">Limb length from the joint (m).</param>
/// <param name="Radius">Capsule radius (m).</param>
/// <param name="WorldAxis">Unit direction the limb extends in, in world space, now.</param>
public readonly record struct RigLimb(int Index, Node Node, Node? ParentNode, float Length, float Radius, Vector3 WorldAxis);
