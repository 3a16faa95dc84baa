/*
 * Drives the on-screen joystick with simulated touches, keys and stick tilts, and checks what it
 * does to the ring, the knob, the player's body and the animator. Input is queued on the scene and
 * takes effect when frames are run, so a press, a move and a release show their results only after
 * Frames. A finger's offset from where it went down gives a direction and a strength, dir and
 * dirMag, which steer the body. Keys and the stick are compared with the drag of equal strength,
 * using two fresh scenes steered for the same time.
 */
using System.Numerics;
using Megaphone.Engine.Input;
using Megaphone.Engine.Tests.Support;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Frame;

public class JoystickTests
{
    [Fact]
    public void A_drag_shows_the_joystick_under_the_finger_and_drives_the_player_along_it()
    {
        var f = GameFixture.Build();
        var ring = f.Joystick.joystickOut!;
        Assert.False(ring.Object.ActiveSelf);

        f.Steps.Press(640, 360).Frames(1);
        Assert.True(ring.Object.ActiveSelf);
        Assert.Equal(new Vector3(640, 360, 0), ring.Position);

        // Screen right is world +x, screen up is world +z.
        f.Steps.Move(640 + 60, 360 + 80).Frames(60);
        // The offset (60, 80) is exactly 100 long, which is a full drag at scale 1.
        Assert.Equal(1f, f.Joystick.dirMag, 3);
        var v = f.Body.Velocity;
        Assert.True(v.X > 0 && v.Z > 0, $"velocity {v}");
        // The velocity keeps the slope of the drag: 60 across to 80 up is 0.75.
        Assert.Equal(0.6f / 0.8f, v.X / v.Z, 2);
        Assert.Equal(0f, v.Y);
        var forward = f.Player.Node.Forward;
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(new Vector3(0.6f, 0, 0.8f))) > 0.99f, $"forward {forward}");
        Assert.True(f.Player.Node.Position.Z > 5.5f);
        Assert.True(f.Animator.GetFloat("Magnitude") > 0.9f);

        // One frame after the release the ring is hidden and both knob and strength are back at
        // zero, so the next press starts with nothing left over.
        f.Steps.Release().Frames(1);
        Assert.False(ring.Object.ActiveSelf);
        Assert.Equal(Vector3.Zero, f.Joystick.joystickIn!.Position);
        Assert.Equal(0f, f.Joystick.dirMag);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_drag_past_the_radius_stops_the_knob_at_100_times_the_scale(float scale)
    {
        var f = GameFixture.Build((s, p) => p.Joystick.Node.LocalScale = new Vector3(scale, scale, 1));
        // The finger goes 600 to the right, far past the limit. At scale 2 the strength is 2, not
        // 1, and the knob stops 200 from the press point.
        f.Steps.Press(300, 300).Frames(1).Move(900, 300).Frames(1);
        Assert.Equal(scale, f.Joystick.dirMag, 4);
        Assert.Equal(100f * scale, Vector3.Distance(f.Joystick.pointA, f.Joystick.joystickIn!.Position), 2);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void On_an_interface_scaled_to_the_window_a_full_drag_is_full_strength_and_the_knob_stays_on_the_ring(float scale)
    {
        // Here the parent is scaled, not the joystick itself, and that scale must cancel out of
        // the strength. At scale 3 a drag of 150 pixels is still half strength, while the knob may
        // travel 300 pixels on screen.
        var f = GameFixture.Build((s, p) => p.Joystick.Node.Parent!.LocalScale = new Vector3(scale, scale, 1));
        f.Steps.Press(300, 300).Frames(1).Move(300 + 50 * scale, 300).Frames(1);
        Assert.Equal(0.5f, f.Joystick.dirMag, 4);
        f.Steps.Move(2000, 300).Frames(30);
        Assert.Equal(1f, f.Joystick.dirMag, 4);
        Assert.Equal(100f * scale, Vector3.Distance(f.Joystick.pointA, f.Joystick.joystickIn!.Position), 2);
        Assert.True(f.Body.Velocity.X > 4f, $"velocity {f.Body.Velocity}");
    }

    [Theory]
    [InlineData(3.4e38f, -3.4e38f, -3.4e38f, 3.4e38f)] // the offset itself overflows
    [InlineData(640f, 360f, 3e19f, -4e19f)] // the offset is finite, its length is not
    [InlineData(-3e38f, 0f, 3e38f, 1e38f)]
    public void A_drag_of_any_finite_length_steers_along_it_at_the_limit(float fromX, float fromY, float toX, float toY)
    {
        var f = GameFixture.Build();
        f.Steps.Press(fromX, fromY).Frames(1).Move(toX, toY).Frames(30);
        Assert.Equal(1f, f.Joystick.dirMag, 4);
        // The expected direction is worked out in double, because float would overflow here:
        // 3.4e38 less -3.4e38 is beyond its range, and so is the square of 3e19.
        double dx = (double)toX - fromX, dy = (double)toY - fromY, length = Math.Sqrt(dx * dx + dy * dy);
        Assert.Equal(dx / length, f.Joystick.dir.X, 4);
        Assert.Equal(dy / length, f.Joystick.dir.Y, 4);
        var v = f.Body.Velocity;
        // Comparing signs catches a direction that was lost or flipped by the overflow, and the
        // minimum speed catches one that collapsed to zero.
        Assert.True(v.Length() > 1f && Math.Sign(v.X) == Math.Sign(dx) && Math.Sign(v.Z) == Math.Sign(dy), $"velocity {v}");
        Assert.True(float.IsFinite(f.Player.Node.Position.X) && float.IsFinite(f.Player.Node.Position.Z));
    }

    [Fact]
    public void A_tap_pressed_and_released_in_one_frame_shows_and_hides_the_joystick_and_moves_nothing()
    {
        var f = GameFixture.Build();
        var before = f.Player.Node.Position;
        // Both events are queued before the single frame, so the joystick meets the press and the
        // release in the same step.
        f.Steps.Press(500, 200).Release().Frames(1);
        Assert.False(f.Joystick.joystickOut!.Object.ActiveSelf);
        Assert.Equal(Vector3.Zero, f.Joystick.joystickIn!.Position);
        // The stored press point proves that the press was handled and not swallowed by the
        // release.
        Assert.Equal(new Vector3(500, 200, 0), f.Joystick.pointA);
        f.Steps.Frames(5);
        Assert.Equal(before, f.Player.Node.Position);
    }

    [Fact]
    public void A_finger_that_stays_still_writes_no_velocity_and_lets_the_speed_decay()
    {
        var f = GameFixture.Build();
        f.Steps.Press(500, 200).Frames(1).Move(600, 200).Frames(30);
        float speed = f.Joystick.currentSpeed;
        Assert.True(speed > 1f);
        // The push is along z while the drag ran along x, so a velocity written by the joystick
        // would wipe it out.
        f.Body.Velocity = new Vector3(0, 0, 3);
        // Returning to the press point makes the offset zero with the finger still down, which is
        // a different case from a release.
        f.Steps.Move(500, 200).Frames(1);
        Assert.Equal(0f, f.Joystick.dirMag);
        Assert.True(f.Joystick.currentSpeed < speed);
        // The joystick did not write the body: the push given above coasts under the body's own drag.
        Assert.True(f.Body.Velocity.Z > 2f, $"{f.Body.Velocity}");
        f.Steps.Frames(60);
        Assert.True(f.Animator.GetFloat("Magnitude") < 0.05f);
        Assert.True(f.Body.Velocity.Length() < 0.2f, "the drag brings the player to rest");
    }

    [Fact]
    public void While_attacking_a_drag_moves_the_player_at_seventy_percent_without_turning_it()
    {
        var f = GameFixture.Build();
        f.Player.isAttacking = true;
        f.Joystick.attackFactor = 0.7f;
        var heading = f.Player.Node.Rotation;
        // The long drag lets the speed settle at its limit: 0.7 of the full 6 is 4.2. It points
        // along x, so a player that turned would no longer have the stored rotation.
        f.Steps.Press(500, 200).Frames(1).Move(600, 200).Frames(240);
        Assert.Equal(0.7f * 6f, f.Joystick.currentSpeed, 1);
        Assert.Equal(heading, f.Player.Node.Rotation);
    }

    [Fact]
    public void While_the_player_is_dead_touches_change_nothing()
    {
        var f = GameFixture.Build();
        // The damage comes before the press, so the joystick meets the whole touch with the player
        // already dead.
        f.Player.ReduceHealth(100, f.Player.Node);
        f.Steps.Press(500, 200).Frames(1).Move(600, 200).Frames(5);
        Assert.False(f.Joystick.joystickOut!.Object.ActiveSelf);
        Assert.Equal(0f, f.Joystick.dirMag);
        // Even the press point stays unset, so no part of the touch was taken in.
        Assert.Equal(Vector3.Zero, f.Joystick.pointA);
    }

    [Fact]
    public void The_joystick_step_allocates_nothing_while_dragging()
    {
        var f = GameFixture.Build();
        // Press and first frames run outside the measurement, so that one-time allocations at the
        // start of a drag do not count. The measured part includes queuing the moves.
        f.Steps.Press(500, 200).Frames(1).Move(600, 260).Frames(120);
        Assert.Equal(0, Allocations.Least(() => { for (int i = 0; i < 60; i++) f.Steps.Move(600 + i, 260).Frames(1); }));
    }

    /// <summary>Where the player ends up after a second of steering and a second of coasting, and how fast it went.</summary>
    static (Vector3 Moved, float Speed, bool RingShown) SteerForASecond(Action<GameFixture> start, Action<GameFixture> stop)
    {
        // A scene of its own for each call keeps one way of steering from affecting the next.
        var f = GameFixture.Build();
        var from = f.Player.Node.Position;
        start(f);
        f.Steps.Frames(60);
        // Speed and ring are read before stop runs, since letting go hides the ring and lets the
        // speed fall.
        float speed = f.Joystick.currentSpeed;
        bool shown = f.Joystick.joystickOut!.Object.ActiveSelf;
        stop(f);
        f.Steps.Frames(60);
        return (f.Player.Node.Position - from, speed, shown);
    }

    /// <summary>
    /// A key is queued once and counts as held until its release is queued, so the frames between
    /// need no further events.
    /// </summary>
    static Action<GameFixture> Hold(params Key[] keys) => f => { foreach (var k in keys) f.Scene.Input.Enqueue(InputEvent.KeyHold(k)); };

    static Action<GameFixture> LetGo(params Key[] keys) => f => { foreach (var k in keys) f.Scene.Input.Enqueue(InputEvent.KeyRelease(k)); };

    /// <summary>
    /// The last two numbers are the drag in pixels that the keys or the stick must match. Two keys
    /// give 70.71 on each axis, which is 100 in all. A tilt of 0.575 lies half way between a dead
    /// zone of 0.15 and 1, so it matches a drag of 50.
    /// </summary>
    [Theory]
    [InlineData("W", 0f, 0f, 0f, 100f)]
    [InlineData("Up", 0f, 0f, 0f, 100f)]
    [InlineData("D", 0f, 0f, 100f, 0f)]
    [InlineData("Left", 0f, 0f, -100f, 0f)]
    [InlineData("S", 0f, 0f, 0f, -100f)]
    [InlineData("A W", 0f, 0f, -70.71f, 70.71f)] // a diagonal is no faster than a straight line
    [InlineData("", 1f, 0f, 100f, 0f)] // a stick tilted all the way is a full drag
    [InlineData("", 0f, -0.575f, 0f, -50f)] // half way past the dead zone: half strength
    public void Keys_and_the_stick_walk_as_far_as_the_drag_they_stand_for_and_show_no_joystick(string keys, float stickX, float stickY, float dragX, float dragY)
    {
        // An empty string means no keys, and only then does the start action below send the stick
        // tilt.
        var pressed = keys.Length == 0 ? [] : keys.Split(' ').Select(k => Enum.Parse<Key>(k)).ToArray();
        var byKeys = SteerForASecond(
            f => { Hold(pressed)(f); if (keys.Length == 0) f.Scene.Input.Enqueue(InputEvent.StickTilt(new Vector2(stickX, stickY))); },
            f => { LetGo(pressed)(f); f.Scene.Input.Enqueue(InputEvent.StickTilt(Vector2.Zero)); });
        // The drag's finger goes down a frame early, as a finger's down is no drag yet.
        var byDrag = SteerForASecond(
            f => f.Steps.Press(500, 300).Frames(1).Move(500 + dragX, 300 + dragY),
            f => f.Steps.Release());

        Assert.False(byKeys.RingShown);
        // This guards the comparisons below: two players standing still would also match in
        // length, and normalising a zero move gives no usable direction.
        Assert.True(byDrag.Moved.Length() > 1f, $"the drag moved {byDrag.Moved}");
        // Lengths and speeds may differ by 5 %, as the two runs do not begin on the same frame.
        Assert.Equal(byDrag.Moved.Length(), byKeys.Moved.Length(), byDrag.Moved.Length() * 0.05f);
        Assert.True(Vector3.Dot(Vector3.Normalize(byDrag.Moved), Vector3.Normalize(byKeys.Moved)) > 0.99f, $"keys {byKeys.Moved}, drag {byDrag.Moved}");
        Assert.Equal(byDrag.Speed, byKeys.Speed, byDrag.Speed * 0.05f);
    }

    [Fact]
    public void While_attacking_a_key_walks_at_seventy_percent_without_turning_and_a_finger_takes_over_from_the_keys()
    {
        var f = GameFixture.Build();
        f.Player.isAttacking = true;
        f.Joystick.attackFactor = 0.7f;
        var heading = f.Player.Node.Rotation;
        f.Scene.Input.Enqueue(InputEvent.KeyHold(Key.D));
        f.Steps.Frames(240);
        Assert.Equal(0.7f * 6f, f.Joystick.currentSpeed, 1);
        Assert.Equal(heading, f.Player.Node.Rotation);
        Assert.True(f.Body.Velocity.X > 3.5f, $"{f.Body.Velocity}");

        // With the key still held, a drag upward steers: the finger wins.
        f.Player.isAttacking = false;
        f.Steps.Press(500, 200).Frames(1).Move(500, 300).Frames(30);
        // The near-zero x shows that the held key is ignored during the drag, not blended with it.
        Assert.True(f.Body.Velocity.Z > 3f && MathF.Abs(f.Body.Velocity.X) < 0.01f, $"{f.Body.Velocity}");
        f.Steps.Release().Frames(1);
        // No new key event is queued after the release, so the joystick must still know that the
        // key is down.
        Assert.True(f.Body.Velocity.X > 0.5f, $"the key steers again: {f.Body.Velocity}");
        f.Scene.Input.Enqueue(InputEvent.KeyRelease(Key.D));
        f.Steps.Frames(1);
        Assert.Equal(0f, f.Joystick.dirMag);
    }

    [Fact]
    public void A_stick_inside_its_dead_zone_is_at_rest()
    {
        var f = GameFixture.Build();
        // The tilt is about 0.128 long, which is small but not zero, so it tests the threshold and
        // not merely a centred stick.
        f.Scene.Input.Enqueue(InputEvent.StickTilt(new Vector2(0.1f, -0.08f)));
        f.Steps.Frames(30);
        Assert.Equal(0f, f.Joystick.dirMag);
        Assert.Equal(0f, f.Joystick.currentSpeed);
    }
}
