using System.Numerics;
using Megaphone.Content.City;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Game.Crowd;

namespace Megaphone.Scale;

/// <summary>
/// The city with N characters: half bystanders walking their paths, half convinced followers
/// trailing a player whose finger walks it round a loop. Full simulation, no drawing; one unit is
/// one frame at 60 frames a second.
/// </summary>
public sealed class CitySuite : IScaleSuite
{
    /// <inheritdoc/>
    public string Name => "city";

    /// <inheritdoc/>
    public string Unit => "frame";

    /// <inheritdoc/>
    public int[] DefaultCounts => [200, 600, 2000];

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var scene = new Scene("city", 1);
        var city = CityGame.BuildGame(scene, bystanders: count / 2);
        CityCrowds.AddFollowers(scene, city, count - count / 2);
        scene.Load();
        return CityCrowds.LoopingFinger(scene);
    }
}

/// <summary>
/// The late game's people at the doors: the city with N people standing before the buildings'
/// doors, won over by nobody, as the freed buildings make them all game, and the bystanders
/// walking their paths. Full simulation, no drawing; one unit is one frame at 60 frames a second.
/// </summary>
public sealed class DoorsSuite : IScaleSuite
{
    /// <inheritdoc/>
    public string Name => "doors";

    /// <inheritdoc/>
    public string Unit => "frame";

    /// <inheritdoc/>
    public int[] DefaultCounts => [500, 2000];

    /// <summary>Five seconds: the people set down before each door part where they overlap and come to rest.</summary>
    public int DefaultWarmup => 300;

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var scene = new Scene("city", 1);
        var city = CityGame.BuildGame(scene);
        CityCrowds.AddDoorCrowds(scene, city, count);
        scene.Load();
        return () => scene.Frame(1f / 60f);
    }
}

/// <summary>
/// A fight at every building: a third of N are officers around the buildings, the rest a crowd
/// of convinced people set down among them. Full simulation, no drawing.
/// </summary>
public class FightSuite : IScaleSuite
{
    /// <inheritdoc/>
    public virtual string Name => "fight";

    /// <inheritdoc/>
    public string Unit => "frame";

    /// <inheritdoc/>
    public int[] DefaultCounts => [200, 2000];

    /// <summary>
    /// Ten seconds: the crowd is set down a few metres out and runs in, and the largest takes
    /// about seven seconds to close in on the doors. Measured earlier, a small crowd would be
    /// fighting while a large one still ran in, and their costs would compare two different things.
    /// </summary>
    public int DefaultWarmup => 600;

    /// <summary>
    /// Twenty: once the crowd has closed in, nobody falls and the fight costs the same from one
    /// round to the next (within about 2 % over eight), while the small count's frame is a tenth
    /// of a millisecond and a busy moment on the host moved its single round by up to two thirds.
    /// The large count works out of the shared cache, which other work on the host contends for
    /// in spells of a second or so: over twenty rounds, some four seconds, a quiet one comes by.
    /// </summary>
    public int DefaultRounds => 20;

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var scene = Build(count, immortal: true);
        scene.Audio.Enabled = Sound;
        return () => scene.Frame(1f / 60f);
    }

    /// <summary>True while the scene's sound is on; the silent suite turns it off to show what sound costs.</summary>
    protected virtual bool Sound => true;

    /// <summary>The loaded fight of <paramref name="count"/>; immortal, nobody falls.</summary>
    public static Scene Build(int count, bool immortal)
    {
        var scene = new Scene("fight", 1);
        var city = CityGame.BuildGame(scene, bystanders: 0);
        int officers = count / 3;
        CityCrowds.AddGuards(scene, city, officers - city.Officers.Count);
        CityCrowds.AddFighters(scene, city, count - officers);
        if (immortal)
        {
            // Nobody falls, so the measured frames are all frames of the fight at full size.
            var cops = new List<Megaphone.Game.Police.PoliceController>();
            scene.FindAll(cops);
            foreach (var c in cops) c.maxHealth = 1e9f;
            var people = new List<PeopleController>();
            scene.FindAll(people);
            foreach (var p in people) p.maxHealth = 1e9f;
        }
        scene.Load();
        return scene;
    }
}

/// <summary>
/// The fight with the scene's sound off: set beside <see cref="FightSuite"/> in the same minutes,
/// the difference is what deciding what is heard costs the simulation.
/// </summary>
public sealed class SilentFightSuite : FightSuite
{
    /// <inheritdoc/>
    public override string Name => "fight-silent";

    /// <inheritdoc/>
    protected override bool Sound => false;
}
