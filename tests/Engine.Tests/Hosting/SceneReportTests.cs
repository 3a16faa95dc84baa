/*
 * Checks the JSON report of a scene: its header, the objects depth first, and the public members
 * of their components, as well as the trace that writes one such report per line. Build makes one
 * fixed scene whose Sign component holds a member of many kinds, some to be shown and some to be
 * left out. The tests parse the report's bytes and often compare raw JSON text, so the way numbers
 * are written is checked too.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Megaphone.Engine.Core;
using Megaphone.Engine.Hosting;
using Megaphone.Engine.Rendering;

namespace Megaphone.Engine.Tests.Hosting;

public class SceneReportTests
{
    public enum Mood { Calm, Angry }

    sealed class Sign : Component
    {
        public int Count = 3;
        public float Speed = 0.1f;
        /// <summary>
        /// JSON has no number for infinity or NaN, so this value and the next are reported as the
        /// strings "Infinity" and "NaN".
        /// </summary>
        public double Ratio = double.PositiveInfinity;
        public float Broken = float.NaN;
        public string Text = "Free <them> & \"us\"";
        public string? Missing = null;
        public Mood Mood = Mood.Angry;
        public Vector3 Offset = new(1, 2.5f, -3);
        public Quaternion Turn = Quaternion.Identity;
        public Color Paint = new(1, 0.5f, 0, 1);
        public int? Maybe = null;
        public List<int> Numbers = [1, 2, 3];
        public Vector2[] Points = [new(1, 2)];
        public SceneObject? Target;
        public Node? Anchor;
        public Sign? Partner;
        /// <summary>
        /// A null reference of a reportable type is shown as null, unlike AlsoIgnored below, whose
        /// type keeps it out of the report.
        /// </summary>
        public Sign? Nobody = null;
        public List<SceneObject> Crowd = new();
        public Dictionary<string, int> Ignored = new();
        public Material? AlsoIgnored = null;
        /// <summary>
        /// A getter that throws must cost only its own member; the rest of the report is still
        /// written.
        /// </summary>
        public float Boom => throw new InvalidOperationException("getter fails");
        /// <summary>
        /// Left out though its items are plain ints: it is a bare IEnumerable, not a list.
        /// </summary>
        public IEnumerable<int> Lazy => Enumerable.Range(0, 3);
        public int this[int i] => i;
        public static int Shared = 7;
        internal int Hidden = 5;

        /// <summary>
        /// Its type passes for a list of ints, so the failure shows only while it is being read.
        /// </summary>
        public FlakyList Flaky { get; } = new();
    }

    /// <summary>A list whose enumeration fails halfway.</summary>
    public sealed class FlakyList : IReadOnlyList<int>
    {
        public int Count => 2;
        public int this[int index] => index;
        /// <summary>
        /// Gives one item before failing, so a writer that had already put out the name and the
        /// first item would leave a broken member behind.
        /// </summary>
        public IEnumerator<int> GetEnumerator()
        {
            yield return 0;
            throw new InvalidOperationException("enumeration fails");
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    sealed class Plain : Component
    {
        public int Value;
    }

    static Scene Build()
    {
        var scene = new Scene("Report", seed: 42);
        var city = scene.CreateObject("City");
        // Moves the parent off the origin so that local and world positions differ: the player's
        // local (1, 0, 2) becomes (11, 0, 2).
        city.Node.LocalPosition = new Vector3(10, 0, 0);
        var player = scene.CreateObject("Player", city);
        player.Tag = "Player";
        player.Layer = 3;
        player.Node.LocalPosition = new Vector3(1, 0, 2);
        // A yaw of 90° turns the player's forward from +Z to +X.
        player.Node.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        var sign = player.Add<Sign>();
        var other = scene.CreateObject("Other", city).Add<Sign>();
        sign.Target = city;
        sign.Anchor = other.Node;
        sign.Partner = other;
        sign.Crowd.Add(player);
        sign.Crowd.Add(city);
        player.Add(new Plain { Value = 1 });
        player.Add(new Plain { Value = 2 });
        var off = scene.CreateObject("Off", city);
        off.SetActive(false);
        // The child is active itself but hangs below an inactive object, which tells "active" and
        // "activeSelf" apart.
        scene.CreateObject("Child", off);
        scene.Load();
        return scene;
    }

    static JsonElement Report(Scene scene) => JsonDocument.Parse(SceneReport.ToUtf8(scene)).RootElement;

    /// <summary>
    /// Finds an object by its full path; Single throws when the path is missing or occurs twice, so
    /// a duplicate entry fails the test as well.
    /// </summary>
    static JsonElement Object(JsonElement report, string path) =>
        report.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path);

    [Fact]
    public void Every_object_is_reported_depth_first_with_its_pose_and_flags()
    {
        var scene = Build();
        scene.Frame(0.25f);
        var r = Report(scene);
        Assert.Equal("Report", r.GetProperty("scene").GetString());
        Assert.Equal(42ul, r.GetProperty("seed").GetUInt64());
        Assert.Equal(1, r.GetProperty("frame").GetInt64());
        Assert.Equal(0.25, r.GetProperty("time").GetDouble());
        // One frame of 0.25 s makes 1 / 0.25 = 4 frames a second.
        Assert.Equal(4, r.GetProperty("fps").GetDouble());
        Assert.Equal(["City", "City/Player", "City/Other", "City/Off", "City/Off/Child"],
            r.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()));

        var player = Object(r, "City/Player");
        Assert.Equal("Player", player.GetProperty("name").GetString());
        Assert.Equal("Player", player.GetProperty("tag").GetString());
        Assert.Equal(3, player.GetProperty("layer").GetInt32());
        Assert.Equal("[11,0,2]", player.GetProperty("position").GetRawText());
        Assert.Equal("[1,0,2]", player.GetProperty("localPosition").GetRawText());
        var forward = player.GetProperty("forward").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // The forward vector comes from a rotated quaternion and carries rounding, so it is
        // compared to five places instead of as text.
        Assert.Equal(1, forward[0], 5);
        Assert.Equal(0, forward[2], 5);
        Assert.Equal(4, player.GetProperty("rotation").GetArrayLength());

        var child = Object(r, "City/Off/Child");
        Assert.False(child.GetProperty("active").GetBoolean());
        Assert.True(child.GetProperty("activeSelf").GetBoolean());
        Assert.False(Object(r, "City/Off").GetProperty("activeSelf").GetBoolean());
    }

    [Fact]
    public void Components_show_their_plain_public_members_sorted_and_references_as_paths()
    {
        var sign = Object(Report(Build()), "City/Player").GetProperty("components").GetProperty("Sign");
        string Raw(string name) => sign.GetProperty(name).GetRawText();

        Assert.Equal("3", Raw("Count"));
        // The float is written in its shortest form; widened to double first it would read
        // 0.10000000149011612.
        Assert.Equal("0.1", Raw("Speed"));
        Assert.Equal("\"Infinity\"", Raw("Ratio"));
        Assert.Equal("\"NaN\"", Raw("Broken"));
        // Compares the decoded text, so it does not matter how the quotes and angle brackets are
        // escaped in the JSON.
        Assert.Equal("Free <them> & \"us\"", sign.GetProperty("Text").GetString());
        Assert.Equal("null", Raw("Missing"));
        Assert.Equal("\"Angry\"", Raw("Mood"));
        Assert.Equal("[1,2.5,-3]", Raw("Offset"));
        Assert.Equal("[0,0,0,1]", Raw("Turn"));
        Assert.Equal("[1,0.5,0,1]", Raw("Paint"));
        Assert.Equal("null", Raw("Maybe"));
        Assert.Equal([1, 2, 3], sign.GetProperty("Numbers").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal("[1,2]", sign.GetProperty("Points")[0].GetRawText());
        Assert.Equal("\"City\"", Raw("Target"));
        Assert.Equal("\"City/Other\"", Raw("Anchor"));
        Assert.Equal("\"City/Other\"", Raw("Partner"));
        Assert.Equal("null", Raw("Nobody"));
        Assert.Equal(["City/Player", "City"], sign.GetProperty("Crowd").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("true", Raw("Enabled"));

        var names = sign.EnumerateObject().Select(p => p.Name).ToList();
        // Ordinal order does not depend on the machine's culture, which keeps the report the same
        // everywhere.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        foreach (var left in new[] { "Ignored", "AlsoIgnored", "Boom", "Lazy", "Item", "Shared", "Hidden", "Flaky", "Object", "Node", "Scene", "Time", "Input" })
            Assert.DoesNotContain(left, names);
    }

    [Fact]
    public void Two_components_of_one_class_get_numbered_keys()
    {
        var components = Object(Report(Build()), "City/Player").GetProperty("components");
        // The keys follow the order in which the components were added, not the alphabet, and the
        // first of a class keeps the bare name; numbering starts at #2.
        Assert.Equal(["Sign", "Plain", "Plain#2"], components.EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, components.GetProperty("Plain#2").GetProperty("Value").GetInt32());
    }

    [Fact]
    public void The_same_state_gives_the_same_bytes_and_a_trace_line_is_the_compact_report()
    {
        var a = Build();
        var b = Build();
        for (int i = 0; i < 5; i++) { a.Frame(1f / 60f); b.Frame(1f / 60f); }
        // Two scenes built alike with the same seed and stepped alike must match byte for byte, so
        // nothing like the clock or a hash order may get into the report.
        Assert.Equal(SceneReport.ToUtf8(a), SceneReport.ToUtf8(b));

        using var stream = new MemoryStream();
        using (var trace = new SceneTrace(stream, every: 2))
        {
            for (int i = 0; i < 5; i++) { a.Frame(1f / 60f); trace.AfterFrame(a); }
            Assert.Equal(3, trace.Lines);
        }
        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n');
        // Scene a had run 5 frames before, so the trace sees frames 6 to 10 and writes every
        // second one. The empty last piece shows that the final line also ends in a newline.
        Assert.Equal(["6", "8", "10", ""], lines.Select(l => l.Length == 0 ? "" : JsonDocument.Parse(l).RootElement.GetProperty("frame").GetRawText()));
        // The third line is frame 10, where the scene still stands, so a report made now has to
        // equal it.
        Assert.Equal(Encoding.UTF8.GetString(SceneReport.ToUtf8(a, indented: false)), lines[2]);
    }
}
