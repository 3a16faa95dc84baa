/*
 * Runs the city with its audio and checks how many sounds play at once. One test stages a fight of
 * 300 and compares the voices of each one-shot clip with its cap every frame. The other calls in
 * police vehicles and compares siren loops with the state of the light bars. Both gather peaks or
 * counts while looping and assert on them afterwards, so a run in which nothing sounded can't
 * pass.
 */
using Megaphone.Content.City;
using Megaphone.Engine.Core;
using Megaphone.Game.Effects;
using Megaphone.Game.Vehicles;

namespace Megaphone.Content.Tests.City;

public class CitySoundTests
{
    [Fact]
    public void A_fight_of_300_never_sounds_more_copies_of_a_sound_than_its_cap_and_keeps_the_cap_busy()
    {
        var scene = new Scene("fight", 3);
        var city = CityGame.BuildGame(scene, bystanders: 0);
        // The officers that BuildGame placed count towards the 100 guards; with 200 fighters that
        // makes 300. The crowd is added before Load.
        CityCrowds.AddGuards(scene, city, 100 - city.Officers.Count);
        CityCrowds.AddFighters(scene, city, 200);
        scene.Load();
        var audio = scene.Audio;

        int mostBlows = 0;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            scene.Frame(1f / 60f);
            foreach (var clip in GameSounds.All)
                if (!clip.Looping) Assert.True(audio.PlayingCount(clip) <= clip.MaxVoices, $"{audio.PlayingCount(clip)} copies of {clip.Name} in frame {frame}");
            mostBlows = Math.Max(mostBlows, audio.PlayingCount(GameSounds.Blow));
        }
        var blows = audio.Clips.Single(c => c.Clip == GameSounds.Blow);
        // The loop has shown that the cap is never exceeded; equality with the peak shows that it
        // is also reached.
        Assert.Equal(GameSounds.Blow.MaxVoices, mostBlows);
        // Far more blows land than are heard: the rest were quieter than the copies already sounding.
        Assert.True(blows.Dropped > blows.Played, $"{blows.Played} blows heard, {blows.Dropped} turned away");
        Assert.True(audio.PlayedCount(GameSounds.Shot) > 0);
    }

    [Fact]
    public void Police_vehicles_wail_while_they_drive_in_and_fall_silent_once_parked_a_while()
    {
        var scene = new Scene("city", 5);
        var city = CityGame.BuildGame(scene);
        scene.Load();
        scene.Frame(1f / 60f);
        // Reports the full number of buildings as free, so the test needn't win them by fighting.
        city.Game.CheckFreeBuildings(city.Game.numberOfBuildings);
        var vehicles = new List<PoliceDriver>();
        int mostSirens = 0, framesSilentWhileAllParked = 0;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            scene.Frame(1f / 60f);
            int sirens = 0;
            foreach (var loop in scene.Audio.Loops) if (loop.Clip == GameSounds.Siren) sirens++;
            mostSirens = Math.Max(mostSirens, sirens);
            vehicles.Clear();
            scene.FindAll(vehicles, includeInactive: false);
            // TrueForAll holds for an empty list, so the vehicle count keeps frames before the
            // first arrival out of the check. The extra 0.1 s gives the siren time to stop after
            // the lights' own delay.
            var bars = new List<LightBar>();
            scene.FindAll(bars, includeInactive: false);
            // Lights off on every vehicle there is: no siren may go on.
            if (vehicles.Count > 0 && bars.TrueForAll(b => b.vehicle!.parked && b.sinceParked > b.afterParking + 0.1f))
            {
                Assert.Equal(0, sirens);
                framesSilentWhileAllParked++;
            }
        }
        Assert.True(mostSirens >= 1, "no vehicle wailed on its way in");
        // Without this the silence check inside the loop might never have run.
        Assert.True(framesSilentWhileAllParked > 0, "no moment came when every vehicle had parked a while");
    }
}
