/*
 * Runs particle systems inside small stepped scenes and checks emission, lifetime, pooling,
 * allocation and resting out of view. Simple cases get a scene with one system from Make, advance
 * it by frames or seconds, then read the system's arrays and the counts kept by the scene's
 * particle world. The resting cases use Jets, which sets two equal streams at one spot, only one
 * of which may rest, so the other serves as the yardstick. Emission there is random, so these
 * comparisons carry tolerances. Elapsed time matters throughout: the waits are chosen against
 * Duration and Lifetime, so changing one of those means reworking the other.
 */
using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// The system is created inside the build callback and handed out through a captured local, so
    /// it is only usable once Build has run that callback.
    /// </summary>
    static (ParticleSystem, SceneSteps) Make(Action<ParticleSystem> setup, bool active = true)
    {
        ParticleSystem ps = null!;
        var steps = SceneSteps.Build(s =>
        {
            var o = s.CreateObject("Spark");
            ps = new ParticleSystem { Lifetime = 0.5f, Duration = 0.2f, MaxParticles = 100 };
            // Setup runs after the defaults, so a test can override them, and before Add, so the
            // component joins its object already configured.
            setup(ps);
            o.Add(ps);
            if (!active) o.SetActive(false);
        });
        return (ps, steps);
    }

    /// <summary>
    /// At 0.15 s bursts at 0 and 0.1 s have both fired, and with a 0.5 s lifetime nothing has died
    /// yet, so 5 + 7 gives 12. The burst of 500 is cut to the 100 that Make allows.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f }, new[] { 12 }, 12)]
    [InlineData(new[] { 0f, 0.1f }, new[] { 5, 7 }, 12)]
    [InlineData(new[] { 0f }, new[] { 500 }, 100)]
    public void Bursts_emit_their_counts_within_the_pool(float[] times, int[] counts, int expected)
    {
        // Times and counts are paired by index, so counts needs at least as many entries as times.
        var (ps, steps) = Make(p => p.Bursts = times.Select((t, i) => new ParticleBurst(t, counts[i])).ToArray());
        steps.Seconds(0.15f);
        Assert.Equal(expected, ps.Count);
        Assert.Equal(expected, ps.Positions.Length);
        // The scene holds just this one system, so the world's total must equal its own count.
        Assert.Equal(expected, steps.Scene.Particles.ParticleCount);
    }

    [Fact]
    public void A_one_shot_effect_finishes_and_deactivates_its_object_then_plays_again_when_reactivated()
    {
        var (ps, steps) = Make(p =>
        {
            p.Bursts = [new ParticleBurst(0, 10)];
            p.DeactivateOnFinish = true;
        });
        steps.Frames(1);
        Assert.True(ps.IsPlaying);
        Assert.Equal(10, ps.Count);
        // Just past 0.3 s lies between the 0.2 s duration and the 0.5 s lifetime: emission is over
        // but the burst is still alive, so the object has to stay active.
        steps.Seconds(0.3f);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.Object.ActiveSelf, "particles are still alive");
        steps.Seconds(0.4f);
        Assert.False(ps.Object.ActiveSelf);
        Assert.Equal(0, steps.Scene.Particles.SystemCount);

        // Reactivating starts the effect from its beginning, so the burst at time 0 fires again.
        // The count is exactly 10 because the first particles are gone.
        ps.Object.SetActive(true);
        steps.Frames(1);
        Assert.Equal(10, ps.Count);
    }

    [Fact]
    public void A_steady_rate_emits_about_rate_times_time_and_stop_lets_particles_live_out()
    {
        var (ps, steps) = Make(p =>
        {
            p.Looping = true;
            p.Duration = 1;
            p.Rate = 60;
            p.Lifetime = 10;
            p.MaxParticles = 1000;
        });
        steps.Seconds(2f);
        // 60 per second over 2 s is 120, with two either way for rounding at frame edges. The 10 s
        // lifetime and the pool of 1000 keep deaths and the cap out of the count.
        Assert.InRange(ps.Count, 118, 122);
        ps.Stop();
        int count = ps.Count;
        steps.Frames(5);
        Assert.Equal(count, ps.Count);
        Assert.False(ps.IsPlaying);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.Count);
    }

    [Fact]
    public void Gravity_colour_and_size_change_over_a_life()
    {
        var (ps, steps) = Make(p =>
        {
            p.Bursts = [new ParticleBurst(0, 1)];
            p.StartSpeed = 0;
            p.StartSize = 1;
            p.EndSize = 3;
            p.EndColor = new Megaphone.Engine.Rendering.Color(1, 1, 1, 0);
            p.Gravity = 1;
            p.Lifetime = 1;
        });
        // Half of the 1 s life: size is midway between 1 and 3, alpha midway between 1 and 0, and
        // the fall from rest is about 0.5 × 9.8 × 0.25 = 1.2 m.
        steps.Seconds(0.5f);
        Assert.Equal(2f, ps.Sizes[0], 1);
        Assert.Equal(0.5f, ps.Colors[0].A, 1);
        Assert.InRange(ps.Positions[0].Y, -1.4f, -1.1f);
    }

    [Fact]
    public void A_cone_emits_within_its_angle_of_forward_and_local_particles_follow_the_node()
    {
        var (ps, steps) = Make(p =>
        {
            p.Bursts = [new ParticleBurst(0, 50)];
            p.Shape = ParticleShape.Cone;
            p.ConeAngleDegrees = 10;
            p.StartSpeed = 1;
            p.Lifetime = 5;
            p.Space = SimulationSpace.Local;
        });
        steps.Seconds(1f);
        // The node still sits unrotated at the origin, so a particle's position doubles as its
        // direction from the emitter. The extra half degree absorbs rounding.
        foreach (var at in ps.Positions)
            Assert.True(Vector3.Dot(Vector3.Normalize(at), Vector3.UnitZ) > MathF.Cos(10.5f * MathX.Deg2Rad));
        ps.Node.LocalPosition = new Vector3(100, 0, 0);
        steps.Frames(1);
        // Positions are reported in world space even for local simulation. After about 1 m of
        // flight at 10 degrees the sideways spread is under 0.2 m, so X stays close to the node's
        // 100.
        Assert.All(ps.Positions.ToArray(), at => Assert.InRange(at.X, 99, 101));
    }

    [Fact]
    public void A_pool_that_holds_nothing_fails_the_content_check()
    {
        var scene = new Scene("Test");
        scene.CreateObject("Bad").Add(new ParticleSystem { MaxParticles = 0 });
        // Adding the bad system must succeed; it is Load that rejects it, with a message naming
        // the setting.
        var e = Assert.Throws<ContentException>(scene.Load);
        Assert.Contains("MaxParticles", e.Message);
    }

    [Fact]
    public void Playing_particles_allocate_nothing_per_frame()
    {
        var (ps, steps) = Make(p =>
        {
            p.Looping = true;
            p.Rate = 200;
            p.Bursts = [new ParticleBurst(0, 20)];
            p.Lifetime = 0.4f;
        });
        steps.Seconds(3f);
        // The particle stage alone, so that nothing else a frame runs can blur what this measures.
        var world = steps.Scene.Particles;
        // 120 steps are 2 s, or five lifetimes, so births and deaths both fall inside the measured
        // stretch. The count check below keeps an empty system from passing.
        Assert.Equal(0, Allocations.Least(() => { for (int i = 0; i < 120; i++) world.Update(1f / 60f); }));
        Assert.True(ps.Count > 0);
    }

    /// <summary>
    /// Effects of a pool wait inactive until a fight wakes a handful in one frame; that first burst
    /// of each must find its particles' room already there. Each try is a fresh scene, as a pool
    /// is sized only once.
    /// </summary>
    [Fact]
    public void A_pooled_effect_shown_for_the_first_time_in_play_allocates_nothing()
    {
        long least = long.MaxValue;
        // The smallest of up to three tries counts, so a stray allocation in one does not fail the
        // test; a try that reads zero ends the loop.
        for (int t = 0; t < 3 && least > 0; t++)
        {
            var pool = new List<ParticleSystem>();
            var steps = SceneSteps.Build(s =>
            {
                for (int i = 0; i < 40; i++)
                {
                    var o = s.CreateObject($"Emoji {i}");
                    var ps = new ParticleSystem { Lifetime = 0.5f, Duration = 0.3f, MaxParticles = 60, Bursts = [new ParticleBurst(0, 30)], DeactivateOnFinish = true };
                    o.Add(ps);
                    o.SetActive(false);
                    pool.Add(ps);
                }
            });
            steps.Frames(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var ps in pool) ps.Object.SetActive(true);
            steps.Frames(1);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.All(pool, ps => Assert.Equal(30, ps.Count));
            // 1 s outlasts the 0.3 s duration plus the 0.5 s lifetime, so every effect has
            // finished and switched its object off.
            steps.Seconds(1f);
            Assert.All(pool, ps => Assert.False(ps.Object.ActiveSelf));
        }
        Assert.Equal(0, least);
    }

    /// <summary>
    /// A jet along +X, 30 m ahead of a camera: one that may rest unseen and its twin that is always
    /// moved particle by particle, so what the first shows when it wakes can be set beside the second.
    /// </summary>
    static (ParticleSystem Jet, ParticleSystem Twin, Camera Camera, SceneSteps Steps) Jets(bool watched)
    {
        ParticleSystem jet = null!, twin = null!;
        Camera camera = null!;
        var steps = SceneSteps.Build(s =>
        {
            camera = s.CreateObject("Camera").Add(new Camera());
            jet = Stream(s, "Jet", rests: true);
            twin = Stream(s, "Twin", rests: false);
        });
        steps.Scene.Particles.Watched = watched;
        return (jet, twin, camera, steps);
    }

    /// <summary>
    /// At most 260 × 1.3 = 338 particles live at once, below the cap of 420, so the pool never
    /// limits the stream.
    /// </summary>
    static ParticleSystem Stream(Scene s, string name, bool rests)
    {
        var o = s.CreateObject(name);
        o.Node.SetPositionAndRotation(new Vector3(0, 3, 30), MathX.FromEulerDegrees(-8, 90, 0));
        return o.Add(new ParticleSystem
        {
            Looping = true, Rate = 260, MaxParticles = 420, Shape = ParticleShape.Cone, ConeAngleDegrees = 4,
            Lifetime = new FloatRange(0.9f, 1.3f), StartSpeed = new FloatRange(12, 14), Gravity = 1, Drag = 0.3f,
            RestsUnseen = rests,
        });
    }

    /// <summary>
    /// The camera stands at the origin and the jets at Z = 30, so no rotation faces them and a half
    /// turn puts them behind it.
    /// </summary>
    static void Look(Camera camera, bool atJets) =>
        camera.Node.Rotation = atJets ? Quaternion.Identity : MathX.FromEulerDegrees(0, 180, 0);

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_stream_rests_while_nothing_draws_it_or_it_lies_outside_the_view(bool watched, bool inView, bool rests)
    {
        var (jet, twin, camera, steps) = Jets(watched);
        Look(camera, inView);
        steps.Seconds(2f);
        Assert.Equal(rests, jet.IsResting);
        Assert.Equal(rests ? 0 : twin.Count, jet.Count, tolerance: 30);
        Assert.True(jet.IsPlaying);
        // 260 per second times the mean lifetime of 1.1 s is about 286, which shows the twin kept
        // running in all three cases.
        Assert.InRange(twin.Count, 230, 320);
    }

    [Fact]
    public void A_stream_that_comes_into_view_shows_its_whole_steady_stream_at_once()
    {
        var (jet, twin, camera, steps) = Jets(watched: true);
        Look(camera, atJets: false);
        // Longer than the longest lifetime of 1.3 s, so the twin has settled into its steady
        // stream before the two are compared.
        steps.Seconds(3f);
        Assert.Equal(0, jet.Count);
        Look(camera, atJets: true);
        steps.Frames(1);
        Assert.False(jet.IsResting);
        Assert.Equal(twin.Count, jet.Count, tolerance: twin.Count * 0.1);
        // The same reach and the same fall: set out along the flight each particle would have had.
        var (jetReach, jetLow) = Spread(jet);
        var (twinReach, twinLow) = Spread(twin);
        Assert.Equal(twinReach, jetReach, tolerance: 0.6);
        Assert.Equal(twinLow, jetLow, tolerance: 0.6);
    }

    [Fact]
    public void A_stream_stopped_while_resting_shows_only_its_tail_and_then_finishes()
    {
        var (jet, twin, camera, steps) = Jets(watched: true);
        Look(camera, atJets: false);
        steps.Seconds(2f);
        jet.Stop();
        twin.Stop();
        steps.Seconds(0.5f);
        Look(camera, atJets: true);
        steps.Frames(1);
        // Half a second after the stop, a particle lasting L seconds survives if emitted in the
        // final L - 0.5 s, so about 260 × 0.6 = 156 remain.
        Assert.InRange(twin.Count, 40, 200);
        Assert.Equal(twin.Count, jet.Count, tolerance: twin.Count * 0.15);
        Look(camera, atJets: false);
        // 1.5 s after the stop exceeds the longest lifetime, so both streams must have left the
        // world, the resting one included.
        steps.Seconds(1f);
        Assert.Equal(0, steps.Scene.Particles.SystemCount);
    }

    /// <summary>How far along +X the stream reaches from its nozzle, and how far below it its particles fall on average.</summary>
    static (float Reach, float Low) Spread(ParticleSystem ps)
    {
        // Measured against the nozzle that Stream places at X = 0, Y = 3, so moving it there means
        // changing the 3 here. Low is an average and needs at least one live particle, or it
        // becomes NaN.
        float reach = 0, low = 0;
        foreach (var at in ps.Positions)
        {
            reach = MathF.Max(reach, at.X);
            low += 3 - at.Y;
        }
        return (reach, low / ps.Count);
    }
}
