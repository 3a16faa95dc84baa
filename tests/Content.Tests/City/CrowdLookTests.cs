/*
 * Checks what the player sees of the crowd: the rings and outline of the convincing zone, the
 * lamps over followers, and damage numbers above a health bar. Each test gets its own loaded city
 * from City, moves objects with Teleport where walking would take too long, and advances time with
 * Frames. State is read straight from the scene objects, so each assertion depends on the number
 * of frames run before it.
 */
using System.Numerics;
using Megaphone.Content.City;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.UI;
using Megaphone.Game.Crowd;

namespace Megaphone.Content.Tests.City;

public class CrowdLookTests
{
    const float Dt = 1f / 60f;

    static void Frames(Scene scene, int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(Dt);
    }

    /// <summary>
    /// Two frames run before the scene is handed out, so the tests start from a city that has
    /// already updated.
    /// </summary>
    static (Scene Scene, CityGame.Parts City) City()
    {
        var scene = new Scene("city", 4);
        var city = CityGame.BuildGame(scene);
        scene.Load();
        Frames(scene, 2);
        return (scene, city);
    }

    /// <summary>
    /// Clears the velocity too, otherwise a body would drift on from its new place with the speed
    /// it had before.
    /// </summary>
    static void Teleport(SceneObject o, Vector3 at)
    {
        o.Node.Position = at;
        var body = o.GetComponent<RigidBody>();
        if (body is not null) body.Velocity = Vector3.Zero;
    }

    [Fact]
    public void A_won_over_ring_shrinks_away_the_outline_returns_and_the_lamp_settles_then_blinks_while_its_follower_waits()
    {
        var (scene, city) = City();
        var zone = city.Zone;
        var outline = zone.mainOutline!.Object;
        Assert.True(outline.ActiveSelf, "the idle zone shows its outline");

        var people = new List<PeopleController>();
        scene.FindAll(people);
        // Needs someone active who still carries the tag of the unconvinced.
        var person = people.Find(p => p.Object.ActiveInHierarchy && p.Object.CompareTag("People"))!;
        person.convincingRate = 4f;
        Teleport(person.Object, zone.Node.Position);
        // Waits frame by frame, at most half a second, and stops as soon as the state changes, so
        // the next phase starts right at the change.
        int frames = 0;
        while (!person.gettingConvinced && frames++ < 30) Frames(scene, 1);
        Assert.True(person.gettingConvinced, "the bystander is taken up");
        Assert.Contains(zone.convincingCircles, r => r.Object.ActiveSelf);

        // The counter starts again, as this wait has its own limit of 120 frames, or two seconds.
        frames = 0;
        while (!person.isConvinced && frames++ < 120) Frames(scene, 1);
        Assert.True(person.isConvinced);
        // Its ring turns red and shrinks away: at 2 units a second, the widest ring is gone in 1.3 s.
        Frames(scene, 90);
        Assert.All(zone.convincingCircles, r => Assert.False(r.Object.ActiveSelf, $"{r.Object.Name} still lit at scale {r.LocalScale}, {zone.convinceCount} being convinced, {zone.myPeopleCount} won"));
        Assert.True(outline.ActiveSelf, "the outline is back once nobody is being convinced");

        // After the cheer the glow goes and a small bulb stays.
        Frames(scene, 90);
        var marker = person.lamp!.GetComponent<LampMarker>()!;
        Assert.True(person.lamp.ActiveSelf);
        Assert.True(marker.glow!.LocalScale.X < 0.05f, $"glow at {marker.glow.LocalScale.X}");
        // Compared to two decimals, since the bulb's scale is animated towards its size.
        Assert.Equal(marker.markerSize, marker.bulb!.LocalScale.X, 2);
        Assert.False(marker.Waiting);

        // Left 20 m behind, the follower waits and its lamp blinks; it stops once the player is back.
        Teleport(city.Player.Object, person.Node.Position + new Vector3(20, 0, 0));
        // The extremes over one second show the blinking without depending on its phase: a single
        // frame could catch the bulb at either end.
        float least = float.MaxValue, most = 0;
        for (int i = 0; i < 60; i++)
        {
            Frames(scene, 1);
            least = MathF.Min(least, marker.bulb.LocalScale.X);
            most = MathF.Max(most, marker.bulb.LocalScale.X);
        }
        Assert.True(marker.Waiting);
        // Both conditions are needed: the swing proves that the size changes, the peak that it
        // rises well above the resting size.
        Assert.True(most - least > 0.05f && most > marker.markerSize * 1.5f, $"bulb between {least} and {most}");
        Teleport(city.Player.Object, person.Node.Position + new Vector3(2, 0, 0));
        Frames(scene, 60);
        Assert.False(marker.Waiting);
        Assert.True(marker.bulb.LocalScale.X < marker.markerSize * 1.3f);
    }

    [Fact]
    public void Damage_numbers_on_one_spot_start_above_the_health_bar_and_apart()
    {
        var (scene, city) = City();
        var texts = city.Effects.DamageTexts;
        var player = city.Player;
        // All five hits land before the next frame, on a player who hasn't moved, which is the
        // case where numbers would cover each other.
        for (int i = 0; i < 5; i++) texts.EnableDamageText(50, player.Node);
        scene.Frame(Dt);
        var bar = player.healthCanvas!.GetComponentInChildren<Image>()!;
        Assert.True(WidgetLayout.TryGetScreenRect(bar, bar.Size, out var barRect));
        var rects = new List<ScreenRect>();
        for (int i = 0; i < 5; i++)
        {
            // Reads the first five labels of the list, which a fresh scene has handed out to the
            // five hits.
            var label = texts.damageTexts[i];
            Assert.Equal("-50", label.Text);
            // Screen y grows upwards here: y plus height is the top edge, so a larger value is
            // higher.
            Assert.True(WidgetLayout.TryGetScreenRect(label, label.Size, out var r));
            // The glyphs sit in the middle of the label's box: its centre clears the bar's top.
            Assert.True(r.Y + r.Height * 0.5f > barRect.Y + barRect.Height, $"number {i} at {r}, bar at {barRect}");
            rects.Add(r);
        }
        // A number's glyphs fill about a quarter of its wide box: centres at least that far apart read apart.
        for (int a = 0; a < rects.Count; a++)
            for (int b = a + 1; b < rects.Count; b++)
            {
                var d = rects[a].Center - rects[b].Center;
                // Distance along one axis is enough: 30 across and 0 up passes, 20 across and 10
                // up fails. The loops compare each pair once.
                Assert.True(MathF.Abs(d.X) > 25f || MathF.Abs(d.Y) > 15f, $"numbers {a} and {b} overlap: {rects[a]} and {rects[b]}");
            }
    }
}
