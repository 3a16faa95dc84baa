/*
 * Guards the cost of a frame and the basics that input and random numbers rest on. The allocation
 * tests first run a scene until its lists and timers have settled, then demand that further frames
 * allocate 0 bytes. The input tests queue events through the scene stepper and read the state
 * after the frame that takes them in. The rest check key names and the seeded random generator.
 */
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Core;

public class FrameCostTests
{
    sealed class Busy : Component
    {
        public float Sum;
        protected override void OnStart()
        {
            // The endless sequence and the self-renewing timer keep waits and schedules coming up
            // during the measured frames, so their cost is measured along with that of the update
            // hooks.
            StartSequence(Loop());
            Schedule(nameof(Rearm), 0.5f);
        }

        /// <summary>
        /// Reading position and forward direction brings the world pose into the measure as well.
        /// </summary>
        protected override void OnUpdate() => Sum += Node.Position.X + Node.Forward.Z;

        protected override void OnPhysicsStep() => Sum += 1;

        void Rearm() => Schedule(nameof(Rearm), 0.5f);

        IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_busy_frame_allocates_nothing_in_steady_state()
    {
        var steps = SceneSteps.Build(s =>
        {
            for (int i = 0; i < 200; i++)
            {
                var o = s.CreateObject($"O{i}");
                o.Add<Busy>();
                // A second component on the same object makes 400 running ones in all, next to 200
                // on inactive objects.
                o.Add<Busy>();
                var off = s.CreateObject($"Off{i}");
                off.Add<Busy>();
                off.SetActive(false);
            }
        });
        // Growth of lists and other first-time costs fall into these frames and stay out of the
        // measured ones.
        steps.Frames(120);
        Assert.Equal(0, Allocations.Least(() => steps.Frames(120)));
    }

    sealed class Ticker : Component
    {
        public int Ticks;

        protected override void OnUpdate() => Ticks++;
    }

    /// <summary>
    /// A pool that swaps in one frame (a volley of blows that wakes every damage number while the
    /// last ones fade out) leaves as many holes in the hook lists as it adds entries; the first
    /// such frame must not be the one that grows them. Each try is a fresh scene, as a list grows
    /// only once.
    /// </summary>
    [Fact]
    public void A_whole_pool_swapping_in_one_frame_grows_no_list()
    {
        long least = long.MaxValue;
        // The loop ends at the first try that allocates nothing; one such try out of three is
        // enough to pass.
        for (int t = 0; t < 3 && least > 0; t++)
        {
            var awake = new List<SceneObject>();
            var pooled = new List<SceneObject>();
            var steps = SceneSteps.Build(s =>
            {
                for (int i = 0; i < 120; i++)
                {
                    var o = s.CreateObject($"Awake {i}");
                    o.Add<Ticker>();
                    awake.Add(o);
                }
                for (int i = 0; i < 100; i++)
                {
                    var p = s.CreateObject($"Pooled {i}");
                    p.Add<Ticker>();
                    p.SetActive(false);
                    pooled.Add(p);
                }
            });
            // Each of the pool has been used once, one at a time, and waits inactive.
            foreach (var p in pooled)
            {
                // Waking the pool singly gives each component its start and first tick, while the
                // lists never need room for more than one extra entry at a time.
                p.SetActive(true);
                steps.Frames(1);
                p.SetActive(false);
                steps.Frames(1);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The 120 awake objects leave and the 100 pooled ones join with no frame in between,
            // so the lists have to take the new entries while the old places may still be holes.
            foreach (var o in awake) o.SetActive(false);
            foreach (var p in pooled) p.SetActive(true);
            steps.Frames(1);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            // One tick came from the warm-up and one from the measured frame, which shows that the
            // pool really updated in it.
            Assert.All(pooled, p => Assert.Equal(2, p.GetComponent<Ticker>()!.Ticks));
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_tap_pressed_and_released_in_one_frame_is_down_held_and_up_in_that_frame()
    {
        var steps = SceneSteps.Build(_ => { });
        var input = steps.Scene.Input;
        // Both events are queued before the frame runs, so a tap shorter than a frame must still
        // be seen as held.
        steps.Press(100, 50).Release().Frames(1);
        Assert.True(input.GetPointerDown());
        Assert.True(input.GetPointer());
        Assert.True(input.GetPointerUp());
        steps.Frames(1);
        Assert.False(input.GetPointerDown() || input.GetPointer() || input.GetPointerUp());
        Assert.Equal(new System.Numerics.Vector2(100, 50), input.PointerPosition);

        // This press has no release, so the button stays held in the next frame, while the down
        // state lasts for one frame only.
        steps.Press(10, 10, PointerButton.Secondary).Key(Key.Digit5).Frames(1);
        Assert.True(input.GetPointerDown(PointerButton.Secondary));
        Assert.False(input.GetPointer(PointerButton.Primary));
        Assert.True(input.GetKeyDown(Key.Digit5));
        steps.Frames(1);
        Assert.True(input.GetPointer(PointerButton.Secondary));
        Assert.False(input.GetKeyDown(Key.Digit5));
    }

    [Theory]
    [InlineData("Space", Key.Space)]
    [InlineData("1", Key.Digit1)]
    [InlineData("escape", Key.Escape)]
    [InlineData("F3", Key.F3)]
    public void Key_names_parse_as_timelines_write_them(string name, Key expected)
    {
        // The full name is needed because within this namespace a plain Input means the
        // Megaphone.Engine.Input namespace and not the class in it.
        Assert.True(global::Megaphone.Engine.Input.Input.TryParseKey(name, out var key));
        Assert.Equal(expected, key);
    }

    /// <summary>
    /// A bare number such as "12" would pass an ordinary enum parse, so the parser has to be
    /// stricter than that.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12")]
    [InlineData("None")]
    [InlineData("Spacebar")]
    public void Unknown_key_names_are_refused(string name) => Assert.False(global::Megaphone.Engine.Input.Input.TryParseKey(name, out _));

    [Fact]
    public void Random_ranges_are_half_open_and_repeat_for_a_seed()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // One slot for each value from 2 to 8, so the test proves that both ends are reached and 9
        // never is.
        var seen = new bool[7];
        for (int i = 0; i < 1000; i++)
        {
            int v = a.Range(2, 9);
            Assert.InRange(v, 2, 8);
            seen[v - 2] = true;
            Assert.Equal(v, b.Range(2, 9));
        }
        Assert.All(seen, Assert.True);
        // An empty range gives its lower bound instead of failing.
        Assert.Equal(5, a.Range(5, 5));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }
}
