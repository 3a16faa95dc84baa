/*
 * Plays the opening of the city game with a scripted pointer and checks the recruiting loop from
 * start to end. Each frame the first loop picks a bystander, steers the player towards it through
 * PointerBot and then advances the scene, until five are convinced or 3600 frames have passed. The
 * same running scene then serves the checks on following and on replacements, so the phases depend
 * on their order.
 */
using System.Numerics;
using Megaphone.Content.City;
using Megaphone.Content.Tests.Support;
using Megaphone.Engine.Core;
using Megaphone.Game.Crowd;

namespace Megaphone.Content.Tests.City;

public class CityPlayTests
{
    const float Dt = 1f / 60f;

    [Fact]
    public void Dragging_the_player_into_bystanders_convinces_five_within_a_minute_and_they_follow()
    {
        var scene = new Scene("city", 7);
        var city = CityGame.BuildGame(scene);
        scene.Load();
        var bot = new PointerBot(scene);
        var people = new List<PeopleController>();
        scene.FindAll(people);
        var player = city.Player.Node;

        int frames = 0;
        while (frames < 60 * 60 && Convinced(scene) < 5)
        {
            // Walk up to the nearest bystander and keep it 2 m ahead, where the zone is.
            PeopleController? target = null;
            float best = float.MaxValue;
            foreach (var p in people)
            {
                if (!p.Object.ActiveInHierarchy || p.isConvinced) continue;
                float d = Vector3.Distance(p.Node.Position, player.Position);
                // Somebody already being convinced outranks the others: at 3 m they score -97,
                // below a fresh bystander at 1 m, so the bot doesn't drop a conversion halfway.
                if (p.gettingConvinced) d -= 100f;
                if (d < best) { best = d; target = p; }
            }
            // A leader who waits for stragglers: followers farther than 10 m stop and wait for the player.
            bool straggler = false;
            // 7.5 m leaves a margin before followers give up at 10 m. Those still in their first
            // cheer don't count as stragglers.
            foreach (var p in people)
                if (p.isConvinced && !p.firstCheer && Vector3.Distance(p.Node.Position, player.Position) > 7.5f) straggler = true;
            // Stands still with nobody to approach, or for stragglers, unless the target is
            // already being convinced.
            if (target is null || (straggler && target.gettingConvinced == false)) bot.Steer(Vector3.Zero, 0);
            else
            {
                var to = target.Node.Position - player.Position;
                float d = to.Length();
                // Full speed from 6 m outwards, half speed at 3 m, a creep of 0.12 between 1.6 and
                // 2.4 m, and a stop nearer than that.
                bot.Steer(to, d > 2.4f ? Math.Clamp(d / 6f, 0.35f, 1f) : d > 1.6f ? 0.12f : 0f);
            }
            scene.Frame(Dt);
            frames++;
            people.Clear();
            scene.FindAll(people);
        }

        Assert.True(Convinced(scene) >= 5, $"only {Convinced(scene)} convinced after {frames * Dt:0} s");
        // Adds replacements still owed to those already standing at the scene's root, as some may
        // have arrived during the run.
        Assert.True(city.Spawner.needToBeManaged + CountSpawned(scene) >= 5, "every conversion is owed a replacement");

        // Walk on a little: the crowd follows.
        for (int i = 0; i < 240; i++)
        {
            bot.Steer(new Vector3(1, 0, 0), 0.6f);
            scene.Frame(Dt);
        }
        bot.Release();
        // Three seconds at rest let the crowd close up before it is counted.
        for (int i = 0; i < 180; i++) scene.Frame(Dt);
        int near = 0;
        foreach (var p in people)
            if (p.isConvinced && Vector3.Distance(p.Node.Position, player.Position) < 8f) near++;
        Assert.True(near >= 4, $"only {near} followers near the player");

        // Owed bystanders keep arriving, one every 10 s.
        int before = CountSpawned(scene);
        // 1500 frames are 25 s, room for two arrivals at the 10 s interval.
        for (int i = 0; i < 60 * 25; i++) scene.Frame(Dt);
        Assert.True(CountSpawned(scene) > before, "the spawner replaces convinced bystanders");
    }

    static int Convinced(Scene scene)
    {
        int n = 0;
        foreach (var o in scene.AllObjects())
            if (o.ActiveInHierarchy && o.CompareTag("Convinced")) n++;
        return n;
    }

    /// <summary>
    /// Counts people by position in the tree: only root objects carrying a PeopleController,
    /// whatever their state.
    /// </summary>
    static int CountSpawned(Scene scene)
    {
        int n = 0;
        foreach (var r in scene.Roots)
            if (r.GetComponent<PeopleController>() is not null) n++;
        return n;
    }
}
