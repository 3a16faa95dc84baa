using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Physics;

/// <summary>The shape families a collider can take, for code that reads static geometry (obstacle baking).</summary>
public enum ColliderShape
{
    /// <summary>A sphere: <see cref="SphereCollider.Radius"/>.</summary>
    Sphere,
    /// <summary>A capsule: <see cref="CapsuleCollider.Radius"/> and <see cref="CapsuleCollider.Height"/>.</summary>
    Capsule,
    /// <summary>A box: <see cref="BoxCollider.Size"/>.</summary>
    Box,
    /// <summary>A static triangle mesh: <see cref="MeshCollider"/>.</summary>
    Mesh,
}

/// <summary>
/// The base of every collider shape. A collider belongs to the nearest <see cref="RigidBody"/> on
/// its object or an ancestor (several colliders under one body make a compound body); a collider
/// with no body above it is static. Its size follows its node's world scale.
/// </summary>
/// <remarks>
/// The collider's enabled flag is <see cref="Component.Enabled"/>. Disabling a collider, or
/// deactivating its object, ends its overlaps and touches at once and silently: no exit call is
/// made on either side. Enabling it again (or activating its object) reports whatever it already
/// overlaps as entering on the next physics step. A zone that pauses for a moment therefore neither
/// drops nor re-reads the things that stayed inside it, and a pooled object that is put away and
/// taken again meets its surroundings afresh.
/// </remarks>
public abstract class Collider : Component
{
    internal int slot = -1;
    internal int serial;
    internal RigidBody? attachedBody;
    internal Vector3[]? worldTriangles;
    bool isTrigger;
    bool transient;
    Vector3 center;
    float friction = 0.6f;
    float bounciness;

    /// <summary>A trigger reports overlaps and never pushes anything. Default: false. Changing it ends the collider's current contacts silently.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (slot >= 0) Scene.Physics.Reattach(this);
        }
    }

    /// <summary>
    /// A collider that comes and goes or rushes about — a bullet, a thrown stone, a burn volume, a
    /// held or flying item — is tested on its own against everything each step instead of joining
    /// the pair search, so that its coming, going, and leaving the box the search widened for it
    /// cost the rest of the world nothing. It meets, triggers and strikes as any other. Default:
    /// false. Changing it ends the collider's current contacts silently.
    /// </summary>
    public bool Transient
    {
        get => transient;
        set
        {
            if (transient == value) return;
            transient = value;
            if (slot >= 0) Scene.Physics.Reattach(this);
        }
    }

    /// <summary>
    /// A trigger whose components care for what stays inside it only when it carries one tag (a
    /// water jet pushes only the crowd) names that tag here: what stays inside with another tag is
    /// then not reported as staying to this collider's side, so a volume standing among thousands
    /// it ignores does not pay a call for each of them every step. Enters and exits are reported as
    /// ever, and the other side hears of the stay as before. Default: null, every stay is reported.
    /// </summary>
    public string? StayTag { get; set; }

    /// <summary>Offset of the shape's centre from the node, in the node's frame (m, scaled with the node). Default: zero.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!MathX.IsFinite(value)) Refuse(nameof(Center), $"must be finite, got {value}");
            center = value;
            Reshaped();
        }
    }

    /// <summary>Friction coefficient against other solids, ≥ 0 (the mean of both sides is used). Default: 0.6.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!float.IsFinite(value) || value < 0) Refuse(nameof(Friction), $"must be a finite number ≥ 0, got {value}");
            friction = value;
            Reshaped();
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1 (full bounce); the larger of both sides is used. Default: 0.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (!float.IsFinite(value) || value < 0 || value > 1) Refuse(nameof(Bounciness), $"must be 0 to 1, got {value}");
            bounciness = value;
            Reshaped();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider. Decided when the collider or a body above it becomes live.</summary>
    public RigidBody? AttachedRigidBody => attachedBody is { slot: >= 0 } ? attachedBody : null;

    /// <summary>True while the collider takes part in physics (live and registered).</summary>
    public bool IsInWorld => slot >= 0;

    /// <summary>The shape family.</summary>
    public abstract ColliderShape Shape { get; }

    /// <summary>The world-axis box around the collider at its node's current pose (m).</summary>
    public void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        if (this is MeshCollider mesh)
        {
            mesh.MeshBounds(Node.LocalToWorld, out min, out max);
            return;
        }
        var shape = ComputeShape(Node.Position, Node.Rotation, Node.LossyScale);
        shape.Bounds(out min, out max);
    }

    internal abstract ShapeKind Kind { get; }

    /// <summary>The shape placed at a node pose (position, rotation, world scale).</summary>
    internal abstract WorldShape ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>Refuses a size that is not a finite number above zero (see <see cref="Refuse"/>); returns it.</summary>
    private protected float Positive(float value, string field)
    {
        if (!float.IsFinite(value) || value <= 0) Refuse(field, $"must be a finite number > 0, got {value}");
        return value;
    }

    /// <summary>The shape changed: a live collider is rebuilt, its contacts go on.</summary>
    private protected void Reshaped()
    {
        if (slot >= 0) Scene.Physics.Reshape(this);
    }

    /// <summary>Reports a bad value: while content is built it waits for the content check, after load it throws.</summary>
    private protected void Refuse(string field, string message)
    {
        if (Object is not null && Object.Scene.IsLoaded)
            throw new ArgumentException($"{Object.Path}: {GetType().Name}.{field} {message}.", field);
    }

    /// <inheritdoc/>
    protected override void OnActivate() => Scene.Physics.AddCollider(this);

    /// <inheritdoc/>
    protected override void OnDeactivate() => Scene.Physics.RemoveCollider(this);

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        if (!MathX.IsFinite(center)) faults.Add(nameof(Center), "must be finite.");
        if (!float.IsFinite(friction) || friction < 0) faults.Add(nameof(Friction), "must be a finite number ≥ 0.");
        if (!float.IsFinite(bounciness) || bounciness < 0 || bounciness > 1) faults.Add(nameof(Bounciness), "must be 0 to 1.");
        var s = Node.LocalScale;
        if (s.X == 0 || s.Y == 0 || s.Z == 0) faults.Add("scale", $"node scale {s} has a zero axis; the collider would have no size.");
        CheckSize(faults);
    }

    private protected abstract void CheckSize(ContentFaults faults);

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    /// <summary>Radius (m, scaled by the node's largest scale axis), &gt; 0. Default: 0.5.</summary>
    public float Radius
    {
        get => radius;
        set { radius = Positive(value, nameof(Radius)); Reshaped(); }
    }

    /// <inheritdoc/>
    public override ColliderShape Shape => ColliderShape.Sphere;

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override WorldShape ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var c = position + Vector3.Transform(Center * scale, rotation);
        return new WorldShape { Kind = ShapeKind.Sphere, A = c, B = c, Radius = radius * MaxAbs(scale), Rotation = rotation };
    }

    private protected override void CheckSize(ContentFaults faults)
    {
        if (!float.IsFinite(radius) || radius <= 0) faults.Add(nameof(Radius), $"radius {radius} must be a finite number > 0.");
    }
}

/// <summary>A capsule collider: a cylinder with round ends, along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    /// <summary>Radius (m), &gt; 0. Default: 0.5.</summary>
    public float Radius
    {
        get => radius;
        set { radius = Positive(value, nameof(Radius)); Reshaped(); }
    }

    /// <summary>Full height including both round ends (m), &gt; 0; a height below twice the radius gives a sphere. Default: 2.</summary>
    public float Height
    {
        get => height;
        set { height = Positive(value, nameof(Height)); Reshaped(); }
    }

    /// <summary>The local axis the capsule lies along: 0 = X, 1 = Y, 2 = Z. Default: 1.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2) Refuse(nameof(Direction), $"must be 0, 1 or 2, got {value}");
            direction = Math.Clamp(value, 0, 2);
            Reshaped();
        }
    }

    /// <inheritdoc/>
    public override ColliderShape Shape => ColliderShape.Capsule;

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override WorldShape ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        float along = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float across = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = radius * across;
        float halfSegment = MathF.Max(0f, height * along * 0.5f - r);
        var axis = direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var c = position + Vector3.Transform(Center * scale, rotation);
        var d = Vector3.Transform(axis, rotation) * halfSegment;
        return new WorldShape { Kind = ShapeKind.Capsule, A = c - d, B = c + d, Radius = r, Rotation = rotation };
    }

    private protected override void CheckSize(ContentFaults faults)
    {
        if (!float.IsFinite(radius) || radius <= 0) faults.Add(nameof(Radius), $"radius {radius} must be a finite number > 0.");
        if (!float.IsFinite(height) || height <= 0) faults.Add(nameof(Height), $"height {height} must be a finite number > 0.");
        if ((uint)direction > 2) faults.Add(nameof(Direction), "must be 0, 1 or 2.");
    }
}

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>Full size along the local axes (m, scaled with the node), every axis &gt; 0. Default: (1, 1, 1).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!MathX.IsFinite(value) || value.X <= 0 || value.Y <= 0 || value.Z <= 0) Refuse(nameof(Size), $"must be finite and > 0 on every axis, got {value}");
            size = value;
            Reshaped();
        }
    }

    /// <inheritdoc/>
    public override ColliderShape Shape => ColliderShape.Box;

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override WorldShape ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var c = position + Vector3.Transform(Center * scale, rotation);
        var half = size * 0.5f * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        return new WorldShape { Kind = ShapeKind.Box, A = c, B = c, Rotation = rotation, Half = half };
    }

    private protected override void CheckSize(ContentFaults faults)
    {
        if (!MathX.IsFinite(size) || size.X <= 0 || size.Y <= 0 || size.Z <= 0)
            faults.Add(nameof(Size), $"size {size} must be finite and > 0 on every axis (an inverted or flat box collides with nothing).");
    }
}

/// <summary>
/// A static triangle mesh (ground, kerbs, building shells). It never moves with a body: a mesh
/// collider under a rigid body is a content fault. Triangles collide on both faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Vertex positions in the node's frame (m). Required.</summary>
    [Required] public Vector3[]? Vertices;

    /// <summary>Three vertex indices per triangle. Required.</summary>
    [Required] public int[]? Indices;

    /// <inheritdoc/>
    public override ColliderShape Shape => ColliderShape.Mesh;

    internal override ShapeKind Kind => ShapeKind.Mesh;

    internal int TriangleCount => Indices is null ? 0 : Indices.Length / 3;

    internal override WorldShape ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = MathX.Multiply(MathX.Multiply(Matrix4x4.CreateScale(scale), Matrix4x4.CreateFromQuaternion(rotation)), Matrix4x4.CreateTranslation(position));
        int n = TriangleCount * 3;
        if (worldTriangles is null || worldTriangles.Length != n) worldTriangles = new Vector3[n];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = MathX.TransformPoint(Vertices![Indices![i]] + Center, m);
            worldTriangles[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (n == 0) min = max = position;
        // Meshes keep their world box in A (min) and B (max).
        return new WorldShape { Kind = ShapeKind.Mesh, A = min, B = max, Rotation = rotation };
    }

    internal void MeshBounds(Matrix4x4 toWorld, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        if (Vertices is null || Vertices.Length == 0) { min = max = toWorld.Translation; return; }
        foreach (var v in Vertices)
        {
            var p = MathX.TransformPoint(v + Center, toWorld);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    private protected override void CheckSize(ContentFaults faults)
    {
        if (Vertices is null || Indices is null) return;
        if (Indices.Length == 0 || Indices.Length % 3 != 0) faults.Add(nameof(Indices), $"holds {Indices.Length} indices; it needs three per triangle and at least one triangle.");
        foreach (int i in Indices)
            if ((uint)i >= (uint)Vertices.Length) { faults.Add(nameof(Indices), $"index {i} is outside the {Vertices.Length} vertices."); break; }
        foreach (var v in Vertices)
            if (!MathX.IsFinite(v)) { faults.Add(nameof(Vertices), $"vertex {v} is not finite."); break; }
        for (var n = Node; n is not null; n = n.Parent)
            if (n.Object.GetComponent<RigidBody>() is not null)
            {
                faults.Add("body", $"a mesh collider is static only, but {n.Object.Path} carries a rigid body; use boxes, spheres or capsules on moving bodies.");
                break;
            }
    }
}
