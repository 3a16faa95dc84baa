/*
 * Ties the engine's collider slots to solver shapes, in both directions: jshapes and jstatics lead
 * from a slot to its shape and static body, shapeSlots leads from a shape id back to the slot.
 * Colliders of solver bodies enter through AttachCollider and hang on the body's twin, while
 * solids without a body enter through AddStatic and get a static body of their own. Both paths
 * build their shapes with MakeShape, unless KitShape supplies one for a twin. LayerFilter reads
 * the same id map to decide which pairs may touch, so the map must follow when a shape is dropped
 * or a collider changes slot.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Megaphone.Engine.Physics;

internal sealed partial class SolverBridge
{

    /// <summary>
    /// Triggers count in Colliders, which keeps the body from being parked, but not in SolidShapes,
    /// so they give the twin no shape. Without a twin, EnsureTwin is enough: CreateTwin searches
    /// the colliders and adds this shape itself.
    /// </summary>
    public void AttachCollider(int s, RigidBody owner)
    {
        var sb = owner.solver!;
        sb.Colliders++;
        awakeDirty = true;
        if (world.colliders.proxies[s].Trigger) return;
        sb.SolidShapes++;
        if (sb.J is null) EnsureTwin(sb);
        else
        {
            AddShapeToTwin(s, sb);
            ApplyTwinSettings(owner, s);
        }
    }

    /// <summary>
    /// Needs the collider still in its slot and attached to its owner, because both are looked up
    /// from s.
    /// </summary>
    public void DetachCollider(int s)
    {
        var owner = world.colliders.colliders[s].attachedBody;
        if (owner?.solver is not { } sb) return;
        sb.Colliders--;
        awakeDirty = true;
        if (world.colliders.proxies[s].Trigger) return;
        sb.SolidShapes--;
        var shape = jshapes[s];
        if (shape is not null && sb.J is not null)
        {
            shapeSlots.Remove(shape.ShapeId);
            sb.J.RemoveShape(shape);
            jshapes[s] = null;
            if (sb.J.Shapes.Count > 0 && !owner.IsKinematic) sb.J.SetMassInertia(owner.Mass);
        }
        // Runs after the counts have dropped: a kinematic body that lost its last solid shape and
        // has no joints gives up its twin here.
        EnsureTwin(sb);
    }

    void AddShapeToTwin(int s, SolverBody sb)
    {
        ref var p = ref world.colliders.proxies[s];
        var local = world.colliders.colliders[s].ComputeShape(p.OnBodyNode ? Vector3.Zero : p.RelPos, p.OnBodyNode ? Quaternion.Identity : p.RelRot, p.Scale);
        var shape = KitShape(sb.J!, in local);
        if (shape is null)
        {
            shape = MakeShape(in local, out var offset, out var rotation);
            // The twin sits at the node's pose, so a collider's offset and turn have to be carried
            // by the shape itself. The wrapper is then the shape whose id is mapped.
            if (offset != Vector3.Zero || rotation != Quaternion.Identity)
                shape = new TransformedShape(shape, J(offset), JMatrix.CreateFromQuaternion(J(rotation)));
        }
        EnsureShapeSlots(s);
        jshapes[s] = shape;
        shapeSlots[shape.ShapeId] = s;
        sb.J!.AddShape(shape);
        if (!sb.Body.IsKinematic) sb.J.SetMassInertia(sb.Body.Mass);
    }

    /// <summary>The solver shape of a placed sphere, capsule or box, centred at the origin, with the offset and turn that place it.</summary>
    static RigidBodyShape MakeShape(in WorldShape s, out Vector3 offset, out Quaternion rotation)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                offset = s.A;
                rotation = Quaternion.Identity;
                return new SphereShape(s.Radius);
            case ShapeKind.Capsule:
            {
                offset = (s.A + s.B) * 0.5f;
                var axis = s.B - s.A;
                float len = axis.Length();
                // The solver's capsule stands along Y. For A = (0,0,0) and B = (2,0,0) the offset
                // is (1,0,0), the length 2 and the turn 90° about −Z. Ends that coincide have no
                // direction, so they become a sphere.
                rotation = len > 1e-6f ? FromTo(Vector3.UnitY, axis / len) : Quaternion.Identity;
                return len > 1e-6f ? new CapsuleShape(s.Radius, len) : new SphereShape(s.Radius);
            }
            default:
                offset = s.A;
                rotation = s.Rotation;
                return new BoxShape(s.Half.X * 2, s.Half.Y * 2, s.Half.Z * 2);
        }
    }

    /// <summary>
    /// Both vectors must be of unit length. Near-parallel ones are handled first because their
    /// cross product is too short to normalise; the half turn about X suits a start perpendicular
    /// to X, such as the UnitY that MakeShape passes.
    /// </summary>
    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>
    /// Both arrays grow together, so checking one length covers both. With 64 slots, s = 130
    /// doubles to 128, then 256.
    /// </summary>
    void EnsureShapeSlots(int s)
    {
        if (s < jshapes.Length) return;
        int n = jshapes.Length;
        while (n <= s) n *= 2;
        Array.Resize(ref jshapes, n);
        Array.Resize(ref jstatics, n);
    }

    /// <summary>
    /// Does nothing until the solver world exists; the Solver getter adds the earlier statics when
    /// it creates it. A slot already filled is left alone.
    /// </summary>
    public void AddStatic(int s)
    {
        if (jworld is null) return;
        EnsureShapeSlots(s);
        if (jstatics[s] is not null) return;
        var col = world.colliders.colliders[s];
        ref var p = ref world.colliders.proxies[s];
        var body = jworld.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Friction = p.Friction;
        body.Restitution = p.Bounce;
        if (col is MeshCollider mesh && mesh.worldTriangles is { Length: >= 3 } tris)
        {
            var list = new JTriangle[tris.Length / 3];
            // The vertices are already in world space, so the body stays at the origin, unlike the
            // branch below, which places the body instead.
            for (int t = 0; t < list.Length; t++) list[t] = new JTriangle(J(tris[3 * t]), J(tris[3 * t + 1]), J(tris[3 * t + 2]));
            var tm = new TriangleMesh(list, false);
            var shapes = new List<RigidBodyShape>(list.Length);
            for (int t = 0; t < list.Length; t++) shapes.Add(new TriangleShape(tm, t));
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            foreach (var sh in shapes) shapeSlots[sh.ShapeId] = s;
            // The first triangle stands for the mesh: CollectStrikes only asks it which body it
            // belongs to.
            jshapes[s] = shapes.Count > 0 ? shapes[0] : null;
        }
        else if (col is not MeshCollider)
        {
            var shape = MakeShape(in p.Shape, out var offset, out var rotation);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = J(offset);
            body.Orientation = J(rotation);
            jshapes[s] = shape;
            shapeSlots[shape.ShapeId] = s;
        }
        jstatics[s] = body;
    }

    public void RemoveStatic(int s)
    {
        if (jworld is null || s >= jstatics.Length || jstatics[s] is not { } body) return;
        // Walks the body's shapes rather than jshapes, which holds just one triangle of a mesh.
        foreach (var sh in body.Shapes) shapeSlots.Remove(sh.ShapeId);
        jworld.Remove(body);
        jstatics[s] = null;
        jshapes[s] = null;
    }

    /// <summary>
    /// Rebuilds the static from the collider's present world shape, so that shape must be up to
    /// date before the call.
    /// </summary>
    public void StaticMoved(int s)
    {
        if (jworld is null) return;
        RemoveStatic(s);
        AddStatic(s);
    }

    /// <summary>A collider moved from slot <paramref name="from"/> into the hole at <paramref name="to"/>.</summary>
    public void ProxyMoved(int from, int to)
    {
        if (from >= jshapes.Length) return;
        EnsureShapeSlots(to);
        jshapes[to] = jshapes[from];
        jstatics[to] = jstatics[from];
        jshapes[from] = null;
        jstatics[from] = null;
        // A static may own many triangle shapes, all of which must point to the new slot; a twin's
        // collider has one.
        if (jstatics[to] is { } body) foreach (var sh in body.Shapes) shapeSlots[sh.ShapeId] = to;
        else if (jshapes[to] is { } shape) shapeSlots[shape.ShapeId] = to;
    }

    /// <summary>Keeps solver pairs to the layer matrix and lets jointed bodies pass through each other.</summary>
    sealed class LayerFilter(SolverBridge bridge) : IBroadPhaseFilter
    {
        /// <summary>
        /// True lets the pair collide. Pairs with an unmapped shape, or a proxy that is no body
        /// shape, pass.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!bridge.shapeSlots.TryGetValue(a.ShapeId, out int sa) || !bridge.shapeSlots.TryGetValue(b.ShapeId, out int sb)) return true;
            var proxies = bridge.world.colliders.proxies;
            // With A on layer 3 and B on layer 5, bit 5 of layerMasks[3] decides.
            if ((bridge.world.layerMasks[proxies[sa].Layer] & (1u << proxies[sb].Layer)) == 0) return false;
            if (a.RigidBody?.Tag is SolverBody ba && b.RigidBody is { } jb)
            {
                if (ba.Ignored.Contains(jb)) return false;
                // The limbs of one ragdoll never meet, jointed or not.
                if (ba.Body.ragdoll is { } r && jb.Tag is SolverBody bb && bb.Body.ragdoll == r) return false;
            }
            return true;
        }
    }
}
