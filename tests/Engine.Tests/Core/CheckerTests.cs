/*
 * Checks that Scene.Load inspects the content before anything starts, and throws a
 * ContentException that lists each fault by object path and field. The theory builds a sound
 * scene, breaks one thing in it and expects exactly that one fault. The other tests cover inactive
 * objects and the layer setter, which refuses a bad value by itself once the scene is loaded.
 */
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Tests.Core;

public class CheckerTests
{
    sealed class Spawner : Component
    {
        [Required] public SceneObject? gameManager;
        [NotEmpty] public List<Node> peoplePaths = new();
        public bool Started;
        protected override void OnCreate() => Started = true;
    }

    sealed class Sized : Component
    {
        public float radius = 1;
        protected override void CheckContent(ContentFaults faults)
        {
            // Written as a negated comparison so that NaN is caught: radius <= 0 would be false
            // for NaN and let it through.
            if (!(radius > 0)) faults.Add(nameof(radius), "must be greater than 0.");
        }
    }

    [Theory]
    [InlineData("required", "City/Spawner", "Spawner.gameManager")]
    [InlineData("empty list", "City/Spawner", "Spawner.peoplePaths")]
    [InlineData("tag spelling", "City/B", "tag")]
    [InlineData("layer", "City/A", "layer")]
    [InlineData("own check", "City/A", "Sized.radius")]
    public void A_content_fault_names_the_object_and_field_and_nothing_starts(string fault, string path, string field)
    {
        var scene = new Scene("Check");
        var city = scene.CreateObject("City");
        var spawner = scene.CreateObject("Spawner", city).Add<Spawner>();
        var a = scene.CreateObject("A", city);
        var b = scene.CreateObject("B", city);
        a.Tag = "Police";
        // Both objects share the tag, so the case that changes b to "police" leaves a spelling
        // that differs from a's only in case.
        b.Tag = "Police";
        var sized = a.Add<Sized>();
        spawner.gameManager = a;
        spawner.peoplePaths.Add(a.Node);
        switch (fault)
        {
            case "required": spawner.gameManager = null; break;
            case "empty list": spawner.peoplePaths.Clear(); break;
            case "tag spelling": b.Tag = "police"; break;
            // Before loading the setter takes an out-of-range layer, and the fault comes to light
            // only in Load.
            case "layer": a.Layer = 40; break;
            case "own check": sized.radius = float.NaN; break;
        }

        var e = Assert.Throws<ContentException>(scene.Load);
        var only = Assert.Single(e.Faults);
        Assert.Equal(path, only.Path);
        Assert.Equal(field, only.Field);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        Assert.False(spawner.Started);
        Assert.False(scene.IsLoaded);
    }

    [Fact]
    public void Inactive_objects_are_checked_too_and_every_fault_is_listed()
    {
        var scene = new Scene();
        var off = scene.CreateObject("Off");
        off.SetActive(false);
        // Added with its defaults, the spawner has a null gameManager and an empty peoplePaths,
        // which makes the two faults. The message spells out one and counts the other.
        off.Add<Spawner>();
        var e = Assert.Throws<ContentException>(scene.Load);
        Assert.Equal(2, e.Faults.Count);
        Assert.Contains("and 1 more", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void After_load_a_layer_outside_the_range_is_refused_at_once()
    {
        var scene = new Scene();
        var a = scene.CreateObject("A");
        scene.Load();
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Layer = 32);
        a.Layer = 13;
        Assert.Equal(13, a.Layer);
    }
}
