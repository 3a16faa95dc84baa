/*
 * Drives a scene's audio through stepped frames and checks which requests get a voice, how loud
 * and from which side they sound, how loops are silenced and stopped, and how a clip is named and
 * encoded. Most tests call Street for a camera and a row of speakers, raise Shout on some of them
 * and step one frame, so that the request comes from a component's update. The outcome is then
 * read from the speaker's Heard flag and from Scene.Audio. Loops are started straight on
 * Scene.Audio, and the handle returned is what later calls refer to.
 */
using System.Numerics;
using Megaphone.Engine.Audio;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Audio;

public class AudioWorldTests
{
    /// <summary>Plays its clip once in the frame after <see cref="Shout"/> is set.</summary>
    sealed class Speaker : Component
    {
        /// <summary>
        /// Has to be set before Shout is raised, since OnUpdate hands it to Play without a null
        /// check.
        /// </summary>
        public SoundClip? Clip;
        public bool Shout;
        /// <summary>
        /// Holds the result of the latest request and is not reset between requests, so it tells
        /// something only after a frame in which Shout was handled.
        /// </summary>
        public bool Heard;

        protected override void OnUpdate()
        {
            if (!Shout) return;
            // Lowered before playing, so one raise makes one request however many frames follow.
            Shout = false;
            Heard = Scene.Audio.Play(Clip!, Node.Position);
        }
    }

    /// <summary>A clip of <paramref name="seconds"/> of a quiet tone.</summary>
    static SoundClip Clip(double seconds = 0.5, int voices = 3, float range = 60) =>
        new("test-tone", Tone(seconds)) { MaxVoices = voices, Range = range };

    static float[] Tone(double seconds)
    {
        // The buffer is made at its full length first and the tone is then added into it in place,
        // so the sound runs from 0 to the end and the clip lasts as long as asked.
        var b = SoundSynth.Silence(seconds);
        SoundSynth.AddTone(b, 0, seconds, 440, 440, 0.5f);
        return b;
    }

    /// <summary>A camera at the origin and speakers along +Z at the given distances from it.</summary>
    static (SceneSteps Steps, Speaker[] Speakers, SceneObject Camera) Street(SoundClip clip, params float[] distances)
    {
        // Filled inside the build callback in the order of the distances, so speakers[i] stands at
        // distances[i] and tests can pick a speaker by its place in the argument list.
        var speakers = new Speaker[distances.Length];
        SceneObject? camera = null;
        var steps = SceneSteps.Build(s =>
        {
            camera = s.CreateObject("Camera");
            camera.Add(new Camera());
            for (int i = 0; i < distances.Length; i++)
            {
                var o = s.CreateObject($"Speaker {i}");
                o.Node.Position = new Vector3(0, 0, distances[i]);
                speakers[i] = o.Add(new Speaker { Clip = clip });
            }
        });
        // A whole frame passes with the camera in place before a test makes its first request.
        steps.Frames(1);
        return (steps, speakers, camera!);
    }

    [Fact]
    public void A_crowd_of_requests_gets_the_cap_of_copies_the_nearest_kept_and_a_copy_is_free_again_once_played_out()
    {
        var clip = Clip(seconds: 0.5, voices: 3);
        var (steps, speakers, _) = Street(clip, 40, 5, 30, 10, 35, 2, 25);
        foreach (var s in speakers) s.Shout = true;
        steps.Frames(1);

        var audio = steps.Scene.Audio;
        Assert.Equal(3, audio.PlayingCount(clip));
        // Whether a late request got a copy depends on the order; which three sound does not: the nearest.
        var kept = audio.Clips.Single(c => c.Clip == clip).Voices.Select(v => v.Gain).Order().ToArray();
        // A distance up to 22 gives full gain at this range, as the loudness test shows, so three
        // gains of 1 fit the speakers at 2, 5 and 10.
        Assert.All(kept, g => Assert.Equal(1f, g));
        // Indexes 1, 3 and 5 are the speakers at 5, 10 and 2, the three smallest distances passed
        // to Street.
        Assert.True(speakers[1].Heard && speakers[3].Heard && speakers[5].Heard);

        // A farther one is turned away while the three near ones play, and gets a copy once they are over.
        speakers[0].Shout = true;
        steps.Frames(1);
        Assert.False(speakers[0].Heard);
        // The near copies began in an earlier frame and last 0.5 seconds, so this run outlasts
        // them and frees their voices.
        steps.Seconds(0.5f);
        Assert.Equal(0, audio.PlayingCount(clip));
        speakers[0].Shout = true;
        steps.Frames(1);
        Assert.True(speakers[0].Heard);
        Assert.Equal(1, audio.PlayingCount(clip));
    }

    /// <summary>
    /// The cases fit a gain of 1 up to 22 and then the square of the share of the way left to the
    /// range: at 41 that is (60 - 41) / (60 - 22) = 0.5, squared 0.25. At 60 and beyond nothing is
    /// left.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(22f, 1f)]
    [InlineData(41f, 0.25f)]
    [InlineData(60f, 0f)]
    [InlineData(200f, 0f)]
    public void Loudness_falls_with_distance_from_the_camera_to_nothing_at_the_clips_range(float distance, float gain)
    {
        var clip = Clip(range: 60);
        var (steps, speakers, _) = Street(clip, distance);
        speakers[0].Shout = true;
        steps.Frames(1);
        var played = steps.Scene.Audio.Clips.Single(c => c.Clip == clip);
        // A request that would be silent is refused outright: Play returns false and the clip's
        // Played count stays at 0, so no voice is looked at in that case.
        Assert.Equal(gain > 0, speakers[0].Heard);
        Assert.Equal(gain > 0 ? 1 : 0, played.Played);
        if (gain > 0) Assert.Equal(gain, played.Voices[0].Gain, 0.01f);
    }

    [Fact]
    public void The_listener_follows_the_camera_and_hears_left_and_right_by_its_right()
    {
        var clip = Clip(voices: 2);
        var (steps, speakers, camera) = Street(clip, 10);
        // The speaker at z = 10 is now 190 away, far past the range of 60. A frame runs before the
        // request so that the listener has taken up the camera's new place.
        camera.Node.Position = new Vector3(0, 0, 200);
        steps.Frames(1);
        speakers[0].Shout = true;
        steps.Frames(1);
        Assert.False(speakers[0].Heard);

        // Turned a quarter to the right (+Z toward +X), the camera's right is −Z: a speaker behind it at −Z is on its right.
        camera.Node.Position = new Vector3(0, 0, 20);
        camera.Node.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        steps.Frames(1);
        speakers[0].Shout = true;
        steps.Frames(1);
        Assert.True(speakers[0].Heard);
        // Single demands exactly one voice with a Serial above 0, so the request refused earlier
        // must have left no mark on the clip's voices.
        var voice = steps.Scene.Audio.Clips[0].Voices.Single(v => v.Serial > 0);
        Assert.True(voice.Pan > 0.5f, $"pan {voice.Pan}");
    }

    [Fact]
    public void The_key_M_silences_everything_until_pressed_again_and_a_pause_silences_the_loops()
    {
        var clip = Clip();
        var loopClip = new SoundClip("test-loop", Tone(1)) { Looping = true };
        var (steps, speakers, _) = Street(clip, 5);
        var audio = steps.Scene.Audio;
        // The loop sits where the camera is, so distance takes nothing off and GainOf returns the
        // 0.5 asked for.
        var loop = audio.StartLoop(loopClip, Vector3.Zero, 0.5f);
        Assert.Equal(0.5f, audio.GainOf(loop));

        // The key press and the shout fall in the same frame, and the shout is refused, so muting
        // takes effect before the components update.
        steps.Scene.Input.Enqueue(InputEvent.KeyPress(Key.M));
        speakers[0].Shout = true;
        steps.Frames(1);
        Assert.True(audio.Muted);
        Assert.False(speakers[0].Heard);
        Assert.Equal(0, audio.PlayedCount(clip));
        // Muting does not end a loop: its handle stays good while the count of audible loops drops
        // to 0, which lets the second press bring it back without a new start.
        Assert.True(audio.IsLooping(loop));
        Assert.Equal(0, audio.AudibleLoops(loopClip));

        steps.Scene.Input.Enqueue(InputEvent.KeyPress(Key.M));
        speakers[0].Shout = true;
        steps.Frames(1);
        Assert.False(audio.Muted);
        Assert.True(speakers[0].Heard);
        Assert.Equal(1, audio.AudibleLoops(loopClip));

        // A paused scene holds its loops silent, and they go on with its clock.
        steps.Scene.Time.TimeScale = 0;
        steps.Frames(1);
        Assert.Equal(0, audio.AudibleLoops(loopClip));
        steps.Scene.Time.TimeScale = 1;
        steps.Frames(1);
        Assert.Equal(1, audio.AudibleLoops(loopClip));
    }

    [Fact]
    public void A_stopped_loops_handle_reaches_nothing_even_once_its_slot_is_taken_again_and_a_full_table_starts_none()
    {
        var (steps, _, _) = Street(Clip());
        var audio = steps.Scene.Audio;
        var a = new SoundClip("test-a", Tone(1)) { Looping = true };
        var b = new SoundClip("test-b", Tone(1)) { Looping = true };
        var first = audio.StartLoop(a, Vector3.Zero);
        audio.StopLoop(first);
        var second = audio.StartLoop(b, Vector3.Zero);
        // The new loop reuses the freed slot, so the slot number alone cannot tell the two handles
        // apart, yet the old one must no longer count as looping.
        Assert.Equal(first.Slot, second.Slot);
        Assert.False(audio.IsLooping(first));

        // Both calls go through the stale handle. If they were matched by slot alone, the first
        // would turn the second loop down to 0 and the next would end it.
        audio.SetLoop(first, Vector3.Zero, 0f);
        audio.StopLoop(first);
        Assert.True(audio.IsLooping(second));
        Assert.Equal(1f, audio.GainOf(second));

        // Counting starts at 1 because the second loop already holds a slot. Once the table is
        // full, StartLoop returns an invalid handle instead of throwing.
        for (int i = 1; i < AudioWorld.MaxLoops; i++) Assert.True(audio.StartLoop(a, Vector3.Zero).IsValid);
        Assert.False(audio.StartLoop(a, Vector3.Zero).IsValid);
        steps.Frames(1);
        // Loops are counted per clip, so the one slot held by clip b is left out.
        Assert.Equal(AudioWorld.MaxLoops - 1, audio.AudibleLoops(a));
    }

    [Fact]
    public void Playing_and_moving_loops_allocate_nothing_once_a_clip_has_been_heard()
    {
        var clip = Clip(seconds: 0.05, voices: 2);
        var (steps, speakers, _) = Street(clip, 1, 2, 3, 4);
        var audio = steps.Scene.Audio;
        var loop = audio.StartLoop(new SoundClip("test-loop", Tone(1)) { Looping = true }, Vector3.Zero);
        foreach (var s in speakers) s.Shout = true;
        // The clip and the loop are first heard in these frames, so whatever a first use allocates
        // is spent before the measuring starts.
        steps.Frames(10);

        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Play is called directly with no frame in between, so each run makes 400 requests
                // against a clip limited to 2 voices, and refused ones must be free of allocation
                // too.
                foreach (var s in speakers) audio.Play(clip, s.Node.Position);
                audio.SetLoop(loop, new Vector3(i, 0, 0), 0.5f);
            }
        }));
    }

    [Fact]
    public void A_clip_is_written_as_a_wave_file_of_its_samples()
    {
        var clip = new SoundClip("test-wave", [0f, 1f, -1f, 0.5f]);
        var bytes = WaveFile.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(SoundClip.SampleRate, BitConverter.ToInt32(bytes, 24));
        // In a wave header offset 40 holds the byte size of the data: 4 samples of 2 bytes make 8.
        // The samples follow from offset 44.
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        // Samples are scaled by 32767, so -1 becomes -32767 and not the lowest short, and 0.5
        // gives 16383.5, which is rounded to 16384.
        Assert.Equal(new short[] { 0, short.MaxValue, -short.MaxValue, 16384 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("../escape")]
    public void A_clip_name_that_could_not_be_a_file_name_is_refused(string name) =>
        Assert.Throws<ArgumentException>(() => new SoundClip(name, [0f]));
}
