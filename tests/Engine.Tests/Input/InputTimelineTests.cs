/*
 * Plays scripted pointer, key and stick events into a stepped scene and checks on which frame each
 * one shows. Most tests put a Recorder in the scene, add an InputTimeline as an input source, step
 * some frames (numbered from 0) and compare the recorded lines. Play does this for timelines given
 * as text; tests that add events while running, or need the timeline itself, build the scene by
 * hand. The last test gives the parser faulty lines and checks the exception it throws.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Input;

public class InputTimelineTests
{
    /// <summary>Writes down, every frame, what the input said at its start.</summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Lines = new();

        protected override void OnUpdate()
        {
            var input = Input;
            var parts = new List<string>();
            foreach (var b in Enum.GetValues<PointerButton>())
            {
                // Down and up are separate checks, so a press and release within one frame both
                // show, always down first, whatever order the events had.
                if (input.GetPointerDown(b)) parts.Add($"down {b}");
                if (input.GetPointerUp(b)) parts.Add($"up {b}");
            }
            foreach (var k in Enum.GetValues<Key>())
                if (k != Key.None && input.GetKeyDown(k)) parts.Add($"key {k}");
            // A line is written for an event, for the first frame, or when the position differs
            // from the one ending the last line. A pointer resting at <740, 360> thus gives one
            // line, not one per frame. With no parts the join is empty, which leaves the two
            // spaces in "0:  @<0, 0>".
            if (parts.Count > 0 || Lines.Count == 0 || !Lines[^1].EndsWith($"@{input.PointerPosition}", StringComparison.Ordinal))
                Lines.Add($"{Time.FrameCount}: {string.Join(", ", parts)} @{input.PointerPosition}");
        }
    }

    /// <summary>
    /// The Build callback assigns rec, so it has to run before Build returns. The default 200
    /// frames of 1/60 s cover about 3.3 s, enough for an event at 2.5 s (frame 150).
    /// </summary>
    static (SceneSteps Steps, Recorder Rec) Play(string timeline, float dt = 1f / 60f, int frames = 200)
    {
        Recorder rec = null!;
        var steps = SceneSteps.Build(s => rec = s.CreateObject("Rec").Add<Recorder>(), dt: dt);
        steps.Scene.Input.AddSource(InputTimeline.Parse(new StringReader(timeline), "input.jsonl"));
        steps.Frames(frames);
        return (steps, rec);
    }

    [Fact]
    public void Events_apply_at_the_first_frame_whose_time_or_number_reaches_them()
    {
        // At 60 frames a second 0.5 s is frame 30, 0.6 s frame 36 and 2.5 s frame 150, so the
        // events for frames 120 and 121 come due before the one listed above them. The release
        // names no button and no position: it counts as primary and leaves the pointer at <1, 2>.
        var (steps, rec) = Play("""
            {"t":0.5,"pointer":"down","x":640,"y":360}
            {"t":0.6,"pointer":"move","x":740,"y":360}

            {"t":2.5,"pointer":"up"}
            {"frame":120,"key":"Space"}
            {"frame":121,"pointer":"down","x":1,"y":2,"button":"secondary"}
            """);
        Assert.Equal(
        [
            "0:  @<0, 0>",
            "30: down Primary @<640, 360>",
            "36:  @<740, 360>",
            "120: key Space @<740, 360>",
            "121: down Secondary @<1, 2>",
            "150: up Primary @<1, 2>",
        ], rec.Lines);
        Assert.True(steps.Scene.Input.GetPointer(PointerButton.Secondary));
    }

    [Fact]
    public void Events_of_one_frame_apply_in_file_order_whatever_their_trigger()
    {
        // At a 0.25 s frame time all four come due in the frame starting at 0.25 s (frame 1).
        var (_, rec) = Play("""
            {"t":0.2,"pointer":"move","x":5,"y":5}
            {"frame":1,"pointer":"move","x":6,"y":6}
            {"t":0.1,"pointer":"down","x":7,"y":7}
            {"t":0.25,"pointer":"up","x":8,"y":8}
            """, dt: 0.25f, frames: 3);
        // Frame 0 starts before the earliest time, 0.1 s, so nothing applies there. Frame 1 shows
        // only the last of its four positions, but keeps both the press and the release.
        Assert.Equal(["0:  @<0, 0>", "1: down Primary, up Primary @<8, 8>"], rec.Lines);
    }

    [Fact]
    public void Times_that_are_whole_frames_land_on_that_frame_despite_single_precision_frame_times()
    {
        // 0.02f lies just below 0.02, so 25 such frames come to about 0.49999999 s. A plain
        // comparison with 0.5 would let the key slip to frame 26.
        var (_, rec) = Play("""{"t":0.5,"key":"A"}""", dt: 0.02f, frames: 30);
        Assert.Contains("25: key A @<0, 0>", rec.Lines);
    }

    [Fact]
    public void Events_added_while_running_apply_in_the_next_frame_at_the_latest()
    {
        Recorder rec = null!;
        var steps = SceneSteps.Build(s => rec = s.CreateObject("Rec").Add<Recorder>());
        var timeline = new InputTimeline();
        steps.Scene.Input.AddSource(timeline);
        steps.Frames(10);
        timeline.AddAt(0.0, InputEvent.PointerDown(new Vector2(3, 4)));
        timeline.AddAtFrame(12, InputEvent.KeyPress(Key.Enter));
        Assert.Equal(2, timeline.PendingCount);
        steps.Frames(3);
        // Frames 0 to 9 had run when the events were added, so the press for time 0 applies in
        // frame 10, while Enter waits for its own frame. Frame 11 changes nothing and leaves no
        // line.
        Assert.Equal(["0:  @<0, 0>", "10: down Primary @<3, 4>", "12: key Enter @<3, 4>"], rec.Lines);
        Assert.Equal(0, timeline.PendingCount);
    }

    [Fact]
    public void Feeding_a_long_timeline_allocates_nothing()
    {
        var steps = SceneSteps.Build(_ => { });
        var timeline = new InputTimeline();
        for (int i = 0; i < 2000; i++) timeline.AddAtFrame(i, InputEvent.PointerMove(new Vector2(i, i)));
        steps.Scene.Input.AddSource(timeline);
        steps.Frames(120);
        int frames = 120;
        // The lambda counts its own frames because the number of runs is up to Least. The 2000
        // events last for six runs (120 + 6 × 300 = 1920); a seventh would pass the last event and
        // break the position check below.
        Assert.Equal(0, Allocations.Least(() => { steps.Frames(300); frames += 300; }));
        Assert.Equal(new Vector2(frames - 1), steps.Scene.Input.PointerPosition);
    }

    [Fact]
    public void A_file_written_out_of_order_plays_in_time_order_with_ties_in_file_order()
    {
        // Backwards, as a tool that writes the end first would: one sort, not a shift per line.
        var lines = new List<string>();
        // i / 2 drops the remainder, so 7 and 6 both give frame 3. The ends hold one move each: i
        // = 1 for frame 0 and i = 2000 for frame 1000.
        for (int i = 2000; i >= 1; i--) lines.Add($$"""{"frame":{{i / 2}},"pointer":"move","x":{{i}},"y":0}""");
        // 0.5 s is frame 30, which already has the moves to 61 and 60. This line comes later in
        // the file, so its position must win there.
        lines.Add("""{"t":0.5,"pointer":"down","x":7,"y":7}""");
        lines.Add("""{"frame":3,"key":"A"}""");
        var timeline = InputTimeline.Parse(new StringReader(string.Join('\n', lines)), "input.jsonl");
        Assert.Equal(2002, timeline.PendingCount);
        Recorder rec = null!;
        var steps = SceneSteps.Build(s => rec = s.CreateObject("Rec").Add<Recorder>());
        steps.Scene.Input.AddSource(timeline);
        steps.Frames(1001);
        // Frame n holds x = 2n + 1 then x = 2n (file order); the last one wins.
        Assert.Equal(["0:  @<1, 0>", "1:  @<2, 0>", "2:  @<4, 0>", "3: key A @<6, 0>"], rec.Lines.Take(4));
        Assert.Contains("30: down Primary @<7, 7>", rec.Lines);
        Assert.Equal("1000:  @<2000, 0>", rec.Lines[^1]);
        Assert.Equal(0, timeline.PendingCount);
    }

    [Fact]
    public void A_key_held_by_down_and_up_stays_held_between_them_and_a_stick_keeps_its_tilt()
    {
        Recorder rec = null!;
        var steps = SceneSteps.Build(s => rec = s.CreateObject("Rec").Add<Recorder>());
        steps.Scene.Input.AddSource(InputTimeline.Parse(new StringReader("""
            {"frame":10,"key":"W","action":"down"}
            {"frame":20,"key":"W","action":"up"}
            {"frame":30,"key":"D"}
            {"frame":40,"stick":"left","x":0.6,"y":-0.8}
            {"frame":50,"stick":"left","x":1,"y":1}
            """), "input.jsonl"));
        var input = steps.Scene.Input;
        var held = new List<long>();
        for (int i = 0; i < 60; i++)
        {
            steps.Frames(1);
            // After a step FrameCount is one past the frame just run, hence the - 1; the input
            // still shows that frame's state.
            if (input.GetKey(Key.W)) held.Add(steps.Scene.Time.FrameCount - 1);
            // D has no action, which makes it a press: down and held in frame 30, free again in
            // frame 31.
            if (i == 30) Assert.True(input.GetKeyDown(Key.D) && input.GetKey(Key.D));
            if (i == 31) Assert.False(input.GetKey(Key.D));
            if (i == 45) Assert.Equal(new Vector2(0.6f, -0.8f), input.Stick);
        }
        // Pressed once at its down, held through frame 19, free from its up on.
        Assert.Equal(Enumerable.Range(10, 10).Select(n => (long)n), held);
        // GetKeyDown is true only in the frame of the press, so holding W adds no line for frame
        // 11.
        Assert.Contains("10: key W @<0, 0>", rec.Lines);
        Assert.DoesNotContain(rec.Lines, l => l.StartsWith("11:", StringComparison.Ordinal));
        // A tilt past the rim is the rim's.
        Assert.Equal(1f, input.Stick.Length(), 4);
    }

    [Theory]
    [InlineData("""{"t":1,"pointer":"drag"}""", "unknown pointer action 'drag' (use down, move or up)")]
    [InlineData("""{"t":1,"pointer":"down"}""", "pointer down needs \"x\" and \"y\"")]
    [InlineData("""{"t":1,"pointer":"move","x":3}""", "\"x\" and \"y\" go together")]
    [InlineData("""{"pointer":"up"}""", "each event needs \"t\" (seconds) or \"frame\"")]
    [InlineData("""{"t":1,"frame":2,"pointer":"up"}""", "give \"t\" or \"frame\", not both")]
    [InlineData("""{"t":-1,"pointer":"up"}""", "\"t\" must be a number of seconds ≥ 0")]
    [InlineData("""{"frame":1.5,"pointer":"up"}""", "\"frame\" must be a whole number ≥ 0")]
    [InlineData("""{"frame":1,"key":"Spacebar"}""", "unknown key 'Spacebar'")]
    [InlineData("""{"frame":1,"key":"A","x":1,"y":1}""", "\"x\", \"y\" and \"button\" belong to pointer events")]
    [InlineData("""{"frame":1,"pointer":"up","button":"left"}""", "unknown button 'left' (use primary, secondary or middle)")]
    [InlineData("""{"frame":1,"pointer":"up","tt":1}""", "unknown field 'tt' (fields: t, frame, pointer, button, x, y, key, action, stick)")]
    [InlineData("""{"frame":1,"key":"W","action":"hold"}""", "unknown key action 'hold' (use press, down or up)")]
    [InlineData("""{"frame":1,"pointer":"up","action":"down"}""", "\"action\" belongs to key events")]
    [InlineData("""{"frame":1,"key":"W","stick":"left"}""", "give one of \"pointer\", \"key\" and \"stick\", not several")]
    [InlineData("""{"frame":1}""", "each event needs \"pointer\", \"key\" or \"stick\"")]
    [InlineData("""{"frame":1,"stick":"right","x":0,"y":1}""", "unknown stick 'right' (use left)")]
    [InlineData("""{"frame":1,"stick":"left"}""", "a stick event needs \"x\" and \"y\" (its tilt, -1..1 each)")]
    [InlineData("""{"frame":1,"stick":"left","x":0,"y":1.5}""", "a stick's \"x\" and \"y\" are its tilt, each from -1 to 1")]
    [InlineData("""{"frame":1,"frame":2,"pointer":"up"}""", "field 'frame' appears twice")]
    [InlineData("""{"frame":1,"key":"A"} {}""", "not valid JSON (column 23); each line holds one event object")]
    [InlineData("""{"frame":1,"key":""", "not valid JSON (column 18); each line holds one event object")]
    [InlineData("""[1,2]""", "each line must be one JSON object")]
    [InlineData("""{"t":"soon","key":"A"}""", "\"t\" must be a number of seconds ≥ 0")]
    [InlineData("""{"frame":1,"pointer":"down","x":1e300,"y":0}""", "\"x\" must be a number of pixels")]
    [InlineData("""{"frame":1,"pointer":"down","x":3.4e38,"y":-3.4e38}""", "\"x\" is 3.4E+38 pixels, far outside any screen (at most 1000000 either way)")]
    [InlineData("""{"frame":1,"pointer":"move","x":0,"y":-1000001}""", "\"y\" is -1000001 pixels, far outside any screen (at most 1000000 either way)")]
    [InlineData("""{"t":0.1,"key":"\ud800"}""", "a \\u escape is half of a character (a lone surrogate); write the whole character")]
    [InlineData("""{"t":0.1,"pointer":"up","button":"x\udc00"}""", "a \\u escape is half of a character (a lone surrogate); write the whole character")]
    [InlineData("""{"t":0.1,"\ud83d":1}""", "a \\u escape is half of a character (a lone surrogate); write the whole character")]
    public void A_bad_line_names_the_file_the_line_and_the_fault(string line, string problem)
    {
        // The bad line comes third, after a valid event and a blank line, so the expected 3 also
        // shows that blank lines are counted.
        string text = "{\"frame\":0,\"key\":\"Space\"}\n\n" + line + "\n";
        var e = Assert.Throws<TimelineFormatException>(() => InputTimeline.Parse(new StringReader(text), "input.jsonl"));
        Assert.Equal($"input.jsonl:3: {problem}", e.Message);
        Assert.Equal(3, e.Line);
    }
}
