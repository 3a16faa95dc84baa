/*
 * Pins down the conventions of scene nodes and the MathX rotation helpers: which way the axes
 * point, the order of Euler turns, how a child's world pose follows its parents, what re-parenting
 * keeps, and which poses and parents are refused. Tests that need nodes build their own Scene, so
 * none depends on another. Positions mostly go through Near, and rotations through the absolute
 * dot product of two quaternions, because q and -q are the same turn. Where a value has to come
 * through without any rounding, the comparison is exact instead.
 */
using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Tests.Core;

public class NodeTests
{
    const float Eps = 1e-4f;

    /// <summary>
    /// Compares by distance, so an error spread over several axes counts as one length. A NaN in
    /// the actual vector also fails, since NaN &lt; Eps is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Right_is_up_cross_forward_and_a_positive_turn_takes_forward_toward_right()
    {
        var scene = new Scene();
        var n = scene.CreateObject("N").Node;
        Near(Vector3.UnitX, n.Right);
        // With up +Y and forward +Z, Y × Z = +X; swapping the operands would give -X, the opposite
        // handedness.
        Near(Vector3.Cross(n.Up, n.Forward), n.Right);

        // A quarter turn about +Y carries forward from +Z to +X, where right was, and right from
        // +X to -Z.
        n.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Near(Vector3.UnitX, n.Forward);
        Near(-Vector3.UnitZ, n.Right);
        Near(Vector3.Cross(n.Up, n.Forward), n.Right);
    }

    [Fact]
    public void Euler_angles_turn_about_z_then_x_then_y()
    {
        var q = MathX.FromEulerDegrees(30, 90, 0);
        // In a quaternion product the right-hand factor applies first, so this tilts 30° about x
        // and then turns 90° about y.
        var byHand = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6);
        // The dot product of two unit quaternions is ±1 when they are the same rotation, hence the
        // absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, byHand)) > 1 - 1e-5f);

        // The first turn (about z) applies before x and y.
        var zxy = MathX.FromEulerDegrees(10, 20, 30);
        var composed = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20 * MathX.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10 * MathX.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * MathX.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(zxy, composed)) > 1 - 1e-5f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 200, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // The rotations are compared, not the angles: several triples name one rotation (350°
        // about x is also -10°), so the angles may come back different without being wrong.
        var back = MathX.ToEulerDegrees(MathX.FromEulerDegrees(x, y, z));
        var q1 = MathX.FromEulerDegrees(x, y, z);
        var q2 = MathX.FromEulerDegrees(back);
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 1 - 1e-5f, $"{back}");
    }

    [Fact]
    public void World_pose_follows_a_moving_parent_lazily()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("P").Node;
        var child = scene.CreateObject("C", parent).Node;
        // This local offset stays fixed while the parent changes after it, so the expected
        // positions come from the parent's later writes.
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        // The local (0, 0, 2) is doubled by the scale to (0, 0, 4), turned to (4, 0, 0) and moved
        // by 10 along x, giving 14.
        Near(new Vector3(14, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        // The child's position has been read by now, so a cached world pose that missed this
        // second move would still give (14, 0, 0).
        parent.Position = new Vector3(0, 1, 0);
        Near(new Vector3(4, 1, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
    }

    [Fact]
    public void A_container_at_the_origin_passes_poses_through_until_it_moves()
    {
        var scene = new Scene();
        var container = scene.CreateObject("Crowd").Node;
        var child = scene.CreateObject("C", container).Node;
        child.Position = new Vector3(3, 0, -2);
        // Exact equality on purpose: under a parent at the identity pose the world position has to
        // reach the local one, and the matrix, without a rounding error.
        Assert.Equal(new Vector3(3, 0, -2), child.LocalPosition);
        Assert.Equal(new Vector3(3, 0, -2), child.LocalToWorld.Translation);

        container.Position = new Vector3(1, 0, 0);
        Near(new Vector3(4, 0, -2), child.Position);
        // Writing a world position under a moved parent has to be turned back into a local one: 5
        // - 1 = 4 along x.
        child.Position = new Vector3(5, 0, 0);
        Near(new Vector3(4, 0, 0), child.LocalPosition);

        container.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The quarter turn carries the local (4, 0, 0) to (0, 0, -4), and the container's x of 1
        // is added.
        Near(new Vector3(1, 0, -4), child.Position);

        // Back at the identity the container passes poses through again, so the world position is
        // exactly the local (4, 0, 0), with nothing left of the earlier turn.
        container.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new Vector3(4, 0, 0), child.Position);
    }

    [Fact]
    public void SetParent_keeping_the_world_pose_changes_only_the_local_pose()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("P").Node;
        // The parent is both moved and turned, so keeping the child's world pose needs a new local
        // position and a new local rotation.
        parent.SetPositionAndRotation(new Vector3(5, 0, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var n = scene.CreateObject("N").Node;
        n.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        var rot = n.Rotation;

        n.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), n.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, n.Rotation)) > 1 - 1e-5f);
        Assert.Same(parent, n.Parent);

        var local = n.LocalPosition;
        // Without keepWorldPose the local pose is kept instead; with no parent it becomes the
        // world pose, so the node jumps to where its local position points.
        n.SetParent(null, keepWorldPose: false);
        Near(local, n.Position);
    }

    [Fact]
    public void A_node_cannot_become_its_own_ancestor()
    {
        var scene = new Scene();
        var a = scene.CreateObject("A").Node;
        var b = scene.CreateObject("B", a).Node;
        // b already hangs below a, so this would close a loop in which a walk up the parents has
        // no end; the next line tries the shortest loop, a node under itself.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void Non_finite_poses_are_refused_with_the_object_path()
    {
        var scene = new Scene();
        var n = scene.CreateObject("City").Node;
        var child = scene.CreateObject("Player", n).Node;
        var e = Assert.Throws<ArgumentException>(() => child.Position = new Vector3(float.NaN, 0, 0));
        // The message carries the whole path, not just the name, so the object can be found among
        // others called the same.
        Assert.Contains("City/Player", e.Message, StringComparison.Ordinal);
        // An all-zero quaternion has finite parts but length zero, so it stands for no rotation
        // and is refused as well.
        Assert.Throws<ArgumentException>(() => child.LocalRotation = new Quaternion(0, 0, 0, 0));
    }

    [Fact]
    public void The_world_matrix_composes_scale_rotation_and_translation_down_the_chain()
    {
        var scene = new Scene();
        var a = scene.CreateObject("A").Node;
        var b = scene.CreateObject("B", a).Node;
        a.LocalPosition = new Vector3(1, 2, 3);
        a.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        a.LocalScale = new Vector3(2, 1, 0.5f);
        b.LocalPosition = new Vector3(0.5f, -1, 2);
        b.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.7f, 0.4f, 0f);
        b.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        // System.Numerics multiplies row vectors from the left, so the leftmost factor applies
        // first: scale, then rotation, then translation.
        static Matrix4x4 Trs(Node n) => Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation) * Matrix4x4.CreateTranslation(n.LocalPosition);
        // For the same reason the child's matrix stands before its parent's: a point goes from b's
        // space into a's, and then into the world.
        var expected = Trs(b) * Trs(a);
        var actual = b.LocalToWorld;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 4);
        Near(Vector3.Transform(new Vector3(1, 1, 1), expected), b.TransformPoint(new Vector3(1, 1, 1)));
    }

    [Fact]
    public void Find_follows_a_path_of_names()
    {
        var scene = new Scene();
        var city = scene.CreateObject("City");
        var paths = scene.CreateObject("Paths", city);
        scene.CreateObject("Path 1", paths);
        Assert.Equal("City/Paths/Path 1", scene.Find("City/Paths/Path 1")!.Path);
        // The first name matches and the second does not; a path that breaks off halfway gives
        // null, not the last object found.
        Assert.Null(scene.Find("City/Nothing"));
    }

    /// <summary>
    /// A figure turned each frame a share of the way toward a fixed heading must come to rest on
    /// it: a rotation that kept changing in its last bits would mark the node and all below it
    /// changed every frame, for good. Far from the heading, a turn still takes only its share.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    public void Easing_toward_a_fixed_heading_settles_on_it_exactly(float share)
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Crowd").Node;
        var n = scene.CreateObject("Fighter", parent).Node;
        var look = MathX.LookRotation(new Vector3(1, 0, 2), Vector3.UnitY);
        var first = MathX.Nlerp(n.Rotation, look, share);
        // The angle of a turn is 2·acos|w|, and the dot product with the identity is w. Rounding
        // can push it just above 1, where Acos gives NaN, so it is capped.
        float turned = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(first, Quaternion.Identity)))) * MathX.Rad2Deg;
        float whole = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(look, Quaternion.Identity)))) * MathX.Rad2Deg;
        // The heading (1, 0, 2) lies about 26.6° from +Z, so a share of 0.05 has to turn between
        // about 0.7° and 2°. This keeps an Nlerp that simply jumps to its target from passing.
        Assert.InRange(turned, 0.5f * share * whole, 1.5f * share * whole);

        int frames = 0;
        // The comparison is exact, component by component; the cap on frames turns a rotation that
        // never arrives into a failed assertion instead of an endless loop.
        while (n.Rotation != look && frames < 2000)
        {
            n.Rotation = MathX.Nlerp(n.Rotation, look, share);
            frames++;
        }
        Assert.True(n.Rotation == look, $"after {frames} frames the fighter still faces {n.Rotation}, not {look}");
        var settled = n.LocalRotation;
        // Arriving once is not enough: easing from the target to itself must give back the same
        // bits, or the node would count as changed again.
        for (int i = 0; i < 60; i++) n.Rotation = MathX.Nlerp(n.Rotation, look, share);
        Assert.True(n.LocalRotation == settled, "the settled rotation changed again");
    }
}
