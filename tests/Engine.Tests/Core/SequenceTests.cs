/*
 * Checks when sequences and scheduled calls run against scene time, which component owns them, and
 * how fixed physics steps follow from frame times. SceneSteps builds a scene through a callback
 * and then advances it frame by frame with a fixed dt, so the time at the start of a frame is the
 * number of earlier frames times dt. The Owner component records what ran in Log and Fired, and
 * the tests compare those after a given number of frames. Deactivating an owner ends its work for
 * good, which several tests check through the sequencer's counts as well.
 */
using Megaphone.Engine.Core;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Core;

public class SequenceTests
{
    sealed class Owner : Component
    {
        public List<string> Log = new();
        public int Fired;

        /// <summary>
        /// Logs a word before, between and after its two waits, so the log shows how far the
        /// sequence got. The log is that of the component whose method this is, even when another
        /// component runs the sequence.
        /// </summary>
        public IEnumerator<Wait> Steps(float seconds)
        {
            Log.Add("first");
            yield return Wait.Seconds(seconds);
            Log.Add("after wait");
            yield return Wait.NextFrame;
            Log.Add("next frame");
        }

        public void Fire() => Fired++;

        /// <summary>
        /// Adds 10 where Fire adds 1, so the sum tells which of the two ran and how often: 11 is
        /// once each.
        /// </summary>
        void FirePrivately() => Fired += 10;

        public void ScheduleBoth()
        {
            Schedule(nameof(Fire), 0.5f);
            Schedule(nameof(FirePrivately), 1f);
        }
    }

    static (SceneSteps Steps, Owner Owner) Build()
    {
        // The component is created inside the build callback, so it is captured here to be handed
        // out beside the steps.
        Owner? owner = null;
        var steps = SceneSteps.Build(s => owner = s.CreateObject("Owner").Add<Owner>(), dt: 0.1f);
        return (steps, owner!);
    }

    [Fact]
    public void The_first_step_runs_inside_the_starting_call_and_waits_resume_on_time()
    {
        var (steps, owner) = Build();
        owner.StartSequence(owner.Steps(0.35f));
        // No frame has run since the start, so the first step must have run within StartSequence
        // itself.
        Assert.Equal(["first"], owner.Log);
        steps.Frames(3); // scene time 0, 0.1, 0.2 at the starts of these frames
        Assert.Equal(["first"], owner.Log);
        steps.Frames(1); // 0.3
        Assert.Equal(["first"], owner.Log);
        steps.Frames(1); // 0.4 ≥ 0.35
        Assert.Equal(["first", "after wait"], owner.Log);
        steps.Frames(1);
        Assert.Equal(["first", "after wait", "next frame"], owner.Log);
        // The last step ran past the end of the iterator, and a finished sequence leaves the
        // running ones.
        Assert.Equal(0, steps.Scene.Sequencer.RunningCount);
    }

    [Fact]
    public void A_sequence_ends_when_its_owner_is_deactivated_and_does_not_come_back()
    {
        var (steps, owner) = Build();
        owner.StartSequence(owner.Steps(0.2f));
        owner.Object.SetActive(false);
        Assert.Equal(0, steps.Scene.Sequencer.RunningCount);
        // Reactivated at once and given ten frames, far beyond the 0.2 s wait: the sequence would
        // show up in the log if it had only been paused.
        owner.Object.SetActive(true);
        steps.Frames(10);
        Assert.Equal(["first"], owner.Log);
    }

    [Fact]
    public void A_sequence_belongs_to_the_component_it_was_started_on_not_the_method_owner()
    {
        Owner? zone = null, person = null;
        var steps = SceneSteps.Build(s =>
        {
            zone = s.CreateObject("Zone").Add<Owner>();
            person = s.CreateObject("Person").Add<Owner>();
        }, dt: 0.1f);
        // The person's routine runs on the zone: the person's deactivation does not end it, the zone's does.
        zone!.StartSequence(person!.Steps(0.05f));
        person.Object.SetActive(false);
        // The frames start at 0 and 0.1, and the second is past the 0.05 s wait; the sequence now
        // waits for its next frame.
        steps.Frames(2);
        Assert.Equal(["first", "after wait"], person.Log);

        // Deactivating the zone ends both its sequences: the one still waiting a frame and the new one.
        zone.StartSequence(person.Steps(0.05f));
        zone.Object.SetActive(false);
        steps.Frames(3);
        // The third entry is the new sequence's first step, run inside the starting call; neither
        // "next frame" nor a second "after wait" follows.
        Assert.Equal(["first", "after wait", "first"], person.Log);
    }

    [Fact]
    public void Starting_a_sequence_on_an_inactive_component_is_refused()
    {
        var (_, owner) = Build();
        owner.Object.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => owner.StartSequence(owner.Steps(1)));
    }

    [Fact]
    public void Scheduled_calls_run_once_after_their_delay_public_or_private()
    {
        var (steps, owner) = Build();
        owner.ScheduleBoth();
        steps.Frames(5); // times 0 … 0.4
        Assert.Equal(0, owner.Fired);
        steps.Frames(1); // 0.5
        Assert.Equal(1, owner.Fired);
        steps.Frames(5); // … 1.0
        Assert.Equal(11, owner.Fired);
        // Ten more frames without a change show that a scheduled call does not repeat.
        steps.Frames(10);
        Assert.Equal(11, owner.Fired);
    }

    [Fact]
    public void A_scheduled_call_is_dropped_when_its_owner_is_deactivated_meanwhile()
    {
        var (steps, owner) = Build();
        owner.Schedule(nameof(Owner.Fire), 0.2f);
        // This frame starts at time 0, so the call due at 0.2 s is still pending when its owner
        // goes inactive.
        steps.Frames(1);
        owner.Object.SetActive(false);
        owner.Object.SetActive(true);
        steps.Frames(10);
        Assert.Equal(0, owner.Fired);
        // The call is gone from the pending ones, not merely skipped when its time came.
        Assert.Equal(0, steps.Scene.Sequencer.PendingCount);
    }

    [Fact]
    public void Scheduling_an_unknown_method_names_the_class_and_the_method()
    {
        var (_, owner) = Build();
        // The name is looked up when the call is scheduled, so an unknown one fails here and not
        // 0.2 s later.
        var e = Assert.Throws<ArgumentException>(() => owner.Schedule("EnableDetectorColider", 0.2f));
        Assert.Contains("Owner", e.Message, StringComparison.Ordinal);
        Assert.Contains("EnableDetectorColider", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// With a step of 0.02 s the count is the whole steps that fit the time passed: 10 frames of
    /// 0.05 s give 0.5 / 0.02 = 25, and 7 of 0.01 s give 3, with 0.01 s left over. The stall gives
    /// 0.25 / 0.02 = 12.5, so 12.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 10, 25)]
    [InlineData(0.01f, 7, 3)]
    [InlineData(0f, 5, 0)]
    [InlineData(0.5f, 1, 12)] // a stall is cut to 0.25 s of simulation
    public void Physics_steps_follow_the_fixed_step_for_any_frame_time(float dt, int frames, int expectedSteps)
    {
        StepCounter? counter = null;
        var steps = SceneSteps.Build(s => counter = s.CreateObject("C").Add<StepCounter>(), dt: dt);
        steps.Frames(frames);
        Assert.Equal(expectedSteps, counter!.Steps);
        Assert.Equal(expectedSteps, steps.Scene.Time.StepCount);
    }

    [Fact]
    public void Time_scale_slows_physics_and_sequences_but_not_unscaled_time()
    {
        StepCounter? counter = null;
        var steps = SceneSteps.Build(s => counter = s.CreateObject("C").Add<StepCounter>(), dt: 0.02f);
        steps.Scene.Time.TimeScale = 0.5f;
        steps.Frames(10);
        // Ten frames of 0.02 s are 0.2 s unscaled but 0.1 s at half speed, which holds 5 steps of
        // 0.02 s.
        Assert.Equal(5, counter!.Steps);
        Assert.Equal(0.1, steps.Scene.Time.Now, 5);
        Assert.Equal(0.2, steps.Scene.Time.UnscaledNow, 5);
    }

    sealed class StepCounter : Component
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }
}
