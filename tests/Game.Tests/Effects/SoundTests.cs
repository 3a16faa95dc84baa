/*
 * Checks which sounds the game asks for, how often and where, by reading the counters of the
 * scene's AudioWorld instead of listening. One-shot clips are counted with PlayedCount after a
 * blow, shot, impact or conversion; loops are checked with AudibleLoops while their source is
 * live, near and turned up. Changes of position or volume are given a frame to reach the mixer
 * before they are read. A last test examines the samples of the clips themselves.
 */
using System.Numerics;
using Megaphone.Engine.Audio;
using Megaphone.Game.Crowd;
using Megaphone.Engine.Particles;
using Megaphone.Game.Effects;
using Megaphone.Game.Vehicles;
using Megaphone.Game.Tests.Support;

namespace Megaphone.Game.Tests.Effects;

public class SoundTests
{
    [Fact]
    public void A_fight_sounds_its_blows_and_the_freed_building_its_fanfare_once()
    {
        var f = FightFixture.Build();
        var audio = f.Steps.Scene.Audio;
        // The drag walks the player for 200 frames and then lets go. No blow may have sounded on
        // the way.
        f.Steps.Press(640, 360).Frames(1).Move(640, 420).Frames(200).Release();
        Assert.Equal(0, audio.PlayedCount(GameSounds.Blow));

        f.Steps.Until(() => f.Building.buildingIsFree, 60 * 40, "the building is freed");
        Assert.True(audio.PlayedCount(GameSounds.Blow) > 0);
        Assert.Equal(1, audio.PlayedCount(GameSounds.Fanfare));
        f.Steps.Seconds(3f);
        // Calling ReduceNumber on a building that is already free must not play the fanfare a
        // second time.
        f.Building.ReduceNumber();
        Assert.Equal(1, audio.PlayedCount(GameSounds.Fanfare));
    }

    [Theory]
    [InlineData("player blow", "blow")]
    [InlineData("person blow", "blow")]
    [InlineData("officer blow", "blow")]
    [InlineData("officer blow on the player", "blow")]
    [InlineData("player shot", "shot")]
    [InlineData("officer shot", "shot")]
    public void Each_blow_and_shot_sounds_once_where_it_happens(string what, string sound)
    {
        var f = FightFixture.Build(guards: 1, followers: 1);
        f.Steps.Frames(1);
        var guard = f.Guards[0];
        // With 1000 health the guard outlives the blow, so no sound of a fall can mix with the one
        // being counted.
        guard.maxHealth = 1000;
        var player = f.Game.Player;
        var person = f.Followers[0];
        player.policeTarget = person.policeTarget = guard.Node;
        // Of the case names just "officer blow on the player" ends in "player"; in the others the
        // guard's target is the follower.
        guard.peopleTarget = what.EndsWith("player", StringComparison.Ordinal) ? player.Node : person.Node;
        if (what.EndsWith("shot", StringComparison.Ordinal))
        {
            var s = f.Steps.Scene;
            Projectiles.Layers(s);
            // The player and the guard share one pool of bullets. The shot cases alone need it, so
            // the blows run without it.
            player.bulletManager = guard.bulletManager = Projectiles.Bullets<Megaphone.Game.Combat.BulletControllerPolice>(s, Projectiles.Impacts(s));
            f.Steps.Frames(1);
        }
        switch (what)
        {
            case "player blow": player.HitPolice(); break;
            case "person blow": person.HitPolice(); break;
            case "officer blow": guard.HitPeople(); break;
            case "officer blow on the player": guard.HitPlayer(); break;
            // A shot leaves from gunOutput, which the test points at the shooter's own node before
            // firing.
            case "player shot": player.gunOutput = player.Node; player.ShootWithShotgun(); break;
            case "officer shot": guard.gunOutput = guard.Node; guard.ShootWithShotgun(); break;
        }
        // Single fails if the name is missing or used twice, so a misspelt case cannot pass
        // unnoticed.
        var clip = GameSounds.All.Single(c => c.Name == sound);
        var audio = f.Steps.Scene.Audio;
        Assert.Equal(1, audio.PlayedCount(clip));
        // Requests counts across all clips, so together with the count above it shows that nothing
        // else sounded.
        Assert.Equal(1, audio.Requests);
        var voice = audio.Clips.Single(c => c.Clip == clip).Voices.Single(v => v.Serial == 1);
        // Gain falls with distance, so more than half of the clip's own volume shows that the
        // sound was placed near the action.
        Assert.True(voice.Gain > 0.5f * clip.Volume);
    }

    [Theory]
    [InlineData("stone on an officer", "stone-hit")]
    [InlineData("stone on the street", "stone-hit")]
    [InlineData("bottle", "bottle-smash")]
    [InlineData("grenade", "grenade-pop")]
    public void A_thrown_thing_sounds_once_where_it_strikes(string what, string sound)
    {
        var f = FightFixture.Build(guards: 1, followers: 0);
        var s = f.Game.Scene;
        ThrowKit.Floor(s);
        f.Guards[0].maxHealth = 1000;
        var hand = s.CreateObject("Hand").Node;
        // The guard stands at (3.5, 0, 20).
        switch (what)
        {
            case "stone on an officer":
                // Without a solid sphere the stone flies on through the guard, so a second sound
                // at the same officer would show up in the final count.
                var stone = ThrowKit.Stone(s, hand, f.Sparks, solid: false);
                stone.Object.SetActive(true);
                ThrowKit.Drop(stone, new Vector3(0, 1, 20), new Vector3(12, 0, 0), gravity: false);
                break;
            case "stone on the street":
                var dropped = ThrowKit.Stone(s, hand, f.Sparks);
                dropped.Object.SetActive(true);
                // Dropped far from the guard, this stone can strike nothing but the street.
                ThrowKit.Drop(dropped, new Vector3(-10, 0.5f, -10));
                break;
            case "bottle":
                var bottle = ThrowKit.Bottle(s, hand);
                bottle.Object.SetActive(true);
                bottle.EnableCoctail();
                // Set after EnableCoctail, which leaves the bottle unarmed; unarmed it would land
                // without smashing.
                bottle.readyToExplode = true;
                ThrowKit.Drop(bottle, new Vector3(-10, 0.4f, -10));
                break;
            case "grenade":
                var launcher = Projectiles.Grenades(s, 1, power: 1.85f);
                f.Steps.Frames(1);
                hand.Position = new Vector3(-10, 1.2f, -10);
                var target = s.CreateObject("Target").Node;
                // The target is 6 ahead of the hand and at floor height, so the grenade flies an
                // arc and comes down on the street.
                target.Position = new Vector3(-10, 0, -4);
                launcher.ShootSmokeGrenade(target, hand);
                break;
        }
        var clip = GameSounds.All.Single(c => c.Name == sound);
        var audio = s.Audio;
        f.Steps.Until(() => audio.PlayedCount(clip) > 0, 240, sound);
        // Two more seconds give bounces and later contacts time to happen. The count must still be
        // 1.
        f.Steps.Seconds(2f);
        Assert.Equal(1, audio.PlayedCount(clip));
    }

    [Fact]
    public void A_conversion_cheers_once_the_megaphone_speaks_only_while_it_convinces_and_the_follower_starts_the_murmur()
    {
        PeopleController? person = null;
        var f = CrowdFixture.Build(build: (s, c) =>
            person = c.Bystander("Alice", new Vector3(5, 0, 7)).GetComponent<PeopleController>(), convincingRate: 1f);
        // The voices live on the zone's own object, so deactivating it below takes them along.
        // With countEvery at 1 the follower count is kept fresh.
        var voices = f.Zone.Object.Add(new CrowdVoices { zone = f.Zone, countEvery = 1 });
        var audio = f.Steps.Scene.Audio;
        f.Steps.Frames(1);
        Assert.Equal(0, audio.AudibleLoops(GameSounds.Murmur));

        // After 0.4 s the megaphone is out, which takes 0.225 s, but at a rate of 1 the conversion
        // needs about 1.2 s, so this falls in the middle of convincing.
        f.Steps.Seconds(0.4f);
        Assert.False(person!.isConvinced);
        Assert.Equal(1, audio.AudibleLoops(GameSounds.Megaphone));
        Assert.Equal(0, audio.PlayedCount(GameSounds.Cheer));

        f.Steps.Until(() => person.isConvinced, 300, "convinced");
        // The wait lets the megaphone go back in and the new follower be counted, and would reveal
        // a repeated cheer.
        f.Steps.Seconds(2f);
        Assert.Equal(1, audio.PlayedCount(GameSounds.Cheer));
        Assert.Equal(0, audio.AudibleLoops(GameSounds.Megaphone));
        Assert.Equal(1, voices.followers);
        Assert.Equal(1, audio.AudibleLoops(GameSounds.Murmur));

        // The zone gone, its loops go with it.
        f.Zone.Object.SetActive(false);
        // Read with no step in between: the loops must stop in the deactivation itself. As neither
        // count can be negative, a sum of 0 means both are 0.
        Assert.Equal(0, audio.AudibleLoops(GameSounds.Murmur) + audio.AudibleLoops(GameSounds.Megaphone));
    }

    [Fact]
    public void A_looping_sound_follows_its_object_while_it_is_live_and_stops_with_it()
    {
        var f = FightFixture.Build(guards: 0, followers: 0);
        var s = f.Game.Scene;
        var car = s.CreateObject("Car");
        var siren = car.Add(new LoopingSound { clip = GameSounds.Siren });
        var audio = s.Audio;
        f.Steps.Frames(1);
        Assert.Equal(1, audio.AudibleLoops(GameSounds.Siren));

        // At a distance of 500 the siren is out of earshot although it is still live and at full
        // volume.
        car.Node.Position = new Vector3(0, 0, 500);
        f.Steps.Frames(1);
        Assert.Equal(0, audio.AudibleLoops(GameSounds.Siren));
        car.Node.Position = Vector3.Zero;
        siren.volume = 0f;
        f.Steps.Frames(1);
        Assert.Equal(0, audio.AudibleLoops(GameSounds.Siren));
        // Silent, it gives its loop up: parked vehicles do not use up the mixer.
        Assert.Equal(0, SirenLoops(audio));
        siren.volume = 1f;
        f.Steps.Frames(1);
        Assert.Equal(1, audio.AudibleLoops(GameSounds.Siren));

        // Unlike a change of position or volume, deactivating the object silences the loop without
        // waiting for a frame. The same holds for Enabled below.
        car.SetActive(false);
        Assert.Equal(0, audio.AudibleLoops(GameSounds.Siren));
        car.SetActive(true);
        f.Steps.Frames(1);
        Assert.Equal(1, audio.AudibleLoops(GameSounds.Siren));
        siren.Enabled = false;
        Assert.Equal(0, audio.AudibleLoops(GameSounds.Siren));
    }

    /// <summary>
    /// Counts the siren loops the mixer holds, audible or not, so a loop kept at zero gain would
    /// still be found where AudibleLoops reports none.
    /// </summary>
    static int SirenLoops(AudioWorld audio)
    {
        int n = 0;
        foreach (var loop in audio.Loops) if (loop.Clip == GameSounds.Siren) n++;
        return n;
    }

    [Fact]
    public void A_water_cannon_sounds_its_jet_exactly_while_it_waters()
    {
        var f = FightFixture.Build(guards: 0, followers: 0);
        var s = f.Game.Scene;
        var cannonObj = s.CreateObject("Cannon");
        var spray = s.CreateObject("Spray", cannonObj).Add<ParticleSystem>();
        var push = s.CreateObject("Push", cannonObj);
        push.SetActive(false);
        // The jet's LoopingSound starts at volume 0, so the cannon is silent until StartWatering
        // turns it up.
        var cannon = cannonObj.Add(new WaterCannonController
        {
            waterParticle = spray, waterDisturber = push, jetSound = cannonObj.Add(new LoopingSound { clip = GameSounds.WaterJet, volume = 0f }),
        });
        var audio = s.Audio;
        f.Steps.Frames(2);
        Assert.Equal(0, audio.AudibleLoops(GameSounds.WaterJet));
        cannon.StartWatering();
        f.Steps.Frames(1);
        Assert.Equal(1, audio.AudibleLoops(GameSounds.WaterJet));
        cannon.StopWatering();
        // The loop takes over the new volume in its next frame, so the silence is read after one
        // step.
        f.Steps.Frames(1);
        Assert.Equal(0, audio.AudibleLoops(GameSounds.WaterJet));
    }

    [Fact]
    public void Every_sound_is_made_distinct_short_unclipped_and_the_loops_loop()
    {
        // Other tests look clips up by name with Single, which needs the names to be unique.
        Assert.Equal(GameSounds.All.Count, GameSounds.All.Select(c => c.Name).Distinct().Count());
        foreach (var clip in GameSounds.All)
        {
            Assert.InRange(clip.Seconds, 0.1, 5);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            // The range check above would also pass for a clip of zeros, so a peak over 0.3 is
            // asked for as well.
            Assert.True(clip.Samples.Max() > 0.3f, $"{clip.Name} is nearly silent");
            if (!clip.Looping)
                // A one-shot ends in silence, so its last copy does not click off.
                Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{clip.Name} ends at {clip.Samples[^1]}");
        }
        // These four are played as loops, the first two by CrowdVoices and the others by
        // LoopingSound. If Looping were lost on one, it would be held to the one-shot rule above
        // instead.
        Assert.All(new[] { GameSounds.Megaphone, GameSounds.Murmur, GameSounds.Siren, GameSounds.WaterJet }, c => Assert.True(c.Looping));
    }
}
