using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Physics;

/// <summary>Handles read and drive their own body, and go stale, never reaching another, once it leaves or moves.</summary>
public class BodyHandleTests
{
    /// <summary>A ball floating without gravity at (<paramref name="x"/>, 5, 0): an upright character or a solved body.</summary>
    static RigidBody Ball(Scene s, string name, bool character, float x)
    {
        var o = s.CreateObject(name);
        o.Node.Position = new Vector3(x, 5, 0);
        o.Add(new SphereCollider { Radius = 0.3f });
        return o.Add(new RigidBody { UseGravity = false, RotationLock = character ? RotationLock.All : RotationLock.None });
    }

    static Vector3 Read(PhysicsWorld physics, BodyHandle handle) =>
        physics.TryGetVelocity(handle, out var v) ? v : throw new Xunit.Sdk.XunitException($"{handle} is stale");

    static void Stale(PhysicsWorld physics, BodyHandle handle, string what, params RigidBody[] untouched)
    {
        Assert.False(physics.IsCurrent(handle), $"{what}: {handle} still counts as current");
        Assert.False(physics.TryGetVelocity(handle, out var v), $"{what}: {handle} read {v}");
        Assert.Equal(Vector3.Zero, v);
        var before = untouched.Select(b => b.Velocity).ToArray();
        Assert.False(physics.SetVelocity(handle, new Vector3(9, 9, 9)), $"{what}: {handle} took a velocity");
        Assert.Equal(before, untouched.Select(b => b.Velocity).ToArray());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_handle_drives_its_body_until_the_body_leaves_or_moves_and_then_reaches_no_other(bool character)
    {
        RigidBody a = null!, b = null!, c = null!;
        var steps = SceneSteps.Build(s =>
        {
            a = Ball(s, "A", character, 0);
            b = Ball(s, "B", character, 3);
            c = Ball(s, "C", character, 6);
        });
        var physics = steps.Scene.Physics;
        a.Velocity = new Vector3(1, 0, 0);
        b.Velocity = new Vector3(0, 2, 0);
        c.Velocity = new Vector3(0, 0, 3);
        steps.Frames(2);
        var (ha, hb, hc) = (physics.HandleOf(a), physics.HandleOf(b), physics.HandleOf(c));
        Assert.Equal(b.Velocity, Read(physics, hb));
        Assert.True(physics.SetVelocity(hc, new Vector3(0, 0, -3)));
        Assert.Equal(new Vector3(0, 0, -3), c.Velocity);
        Assert.Equal(ha, physics.HandleOf(a));

        // A leaves; the last body, C, fills its place. Neither old handle reaches anybody now,
        // while B, which kept its place, is driven on.
        a.Object.SetActive(false);
        Stale(physics, ha, "the body left", b, c);
        Stale(physics, hc, "the body moved", b, c);
        Assert.Equal(new Vector3(0, 2, 0), Read(physics, hb));
        var moved = physics.HandleOf(c);
        Assert.NotEqual(hc, moved);
        Assert.Equal(c.Velocity, Read(physics, moved));

        // A comes back, into the place C left; and again, leaving and coming back into the very
        // place it had: a handle from before it left is stale each time.
        a.Object.SetActive(true);
        Stale(physics, ha, "the body came back", b, c);
        var back = physics.HandleOf(a);
        a.Object.SetActive(false);
        a.Object.SetActive(true);
        Stale(physics, back, "the body came back to its place", a, b, c);
        Assert.True(physics.SetVelocity(physics.HandleOf(a), new Vector3(-1, 0, 0)));
        steps.Frames(2);
        Assert.Equal(new Vector3(-1, 0, 0), a.Velocity);
        Assert.Equal(a.Velocity, Read(physics, physics.HandleOf(a)));
    }

    [Fact]
    public void No_handle_for_a_body_without_a_place_here_and_no_velocity_that_is_not_finite()
    {
        RigidBody body = null!, off = null!;
        var steps = SceneSteps.Build(s =>
        {
            body = Ball(s, "Body", character: true, 0);
            off = Ball(s, "Off", character: false, 3);
            off.Object.SetActive(false);
        });
        var physics = steps.Scene.Physics;
        var other = new Scene("Other");
        Assert.True(physics.HandleOf(off).IsNone);
        Assert.True(other.Physics.HandleOf(body).IsNone);
        Assert.True(BodyHandle.None.IsNone);
        Stale(physics, BodyHandle.None, "none", body);
        Assert.Throws<ArgumentException>(() => physics.SetVelocity(physics.HandleOf(body), new Vector3(float.NaN, 0, 0)));
    }
}
