using System.Numerics;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Tests.Support;

namespace Megaphone.Engine.Tests.Core;

/// <summary>
/// World poses inside animated figures, where a figure's nodes are marked stale all at once: every
/// read must give the pose the locals make, whatever was read before, whatever moved since, and
/// wherever a node or a whole figure has been hung.
/// </summary>
public class FigurePoseTests
{
    /// <summary>
    /// Two figures, each a plain holder carrying a rigged body (a root bone and an arm the clip
    /// swings), with a prop in the arm and a part on the body.
    /// </summary>
    sealed class Figures
    {
        public readonly SceneSteps Steps;
        public readonly Dictionary<string, Node> Nodes = new();

        public Figures()
        {
            Steps = SceneSteps.Build(Build);
            Steps.Frames(1);
        }

        void Build(Scene scene)
        {
            foreach (var name in new[] { "A", "B" })
            {
                var holder = scene.CreateObject(name + " holder");
                holder.Node.LocalPosition = name == "A" ? new Vector3(-2, 0, 1) : new Vector3(3, 0, -1);
                var body = scene.CreateObject(name, holder.Node);
                body.Node.LocalPosition = new Vector3(0, 0.5f, 0);
                var arm = scene.CreateObject(name + " arm", body.Node);
                var prop = scene.CreateObject(name + " prop", arm.Node);
                prop.Node.LocalPosition = new Vector3(0, -0.6f, 0.1f);
                var part = scene.CreateObject(name + " part", body.Node);
                part.Node.LocalPosition = new Vector3(0.2f, 1.4f, 0);
                var layout = new RigLayout("Two", [
                    new RigBoneInfo("Root", -1, Vector3.Zero, Vector3.UnitY, 1, 0.2f),
                    new RigBoneInfo("Arm", 0, new Vector3(0, 1, 0), -Vector3.UnitY, 0.6f, 0.1f),
                ]);
                body.Add(new Rig { Layout = layout, Bones = [body.Node, arm.Node] });
                var controller = new AnimatorController("Swing", 2);
                var swing = new ClipBuilder("Swing", 2, 1f, loop: true)
                    .Keys(1, (0f, new Vector3(0, 0, 0)), (0.5f, new Vector3(80, 20, 0)))
                    .Keys(0, (0f, new Vector3(0, 0, 0)), (0.5f, new Vector3(0, 60, 0)))
                    .Build();
                controller.AddLayer("Base").AddState("Swing", swing);
                body.Add(new Animator { Controller = controller });
                foreach (var n in new[] { holder.Node, body.Node, arm.Node, prop.Node, part.Node }) Nodes[n.Object.Name] = n;
            }
        }

        /// <summary>The world matrix the locals make, multiplied out up the chain here rather than read from the cache.</summary>
        public static Matrix4x4 FromLocals(Node node)
        {
            var local = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation) * Matrix4x4.CreateTranslation(node.LocalPosition);
            return node.Parent is null ? local : local * FromLocals(node.Parent);
        }

        public void Do(string step)
        {
            var words = step.Split(' ', 2);
            var what = words[1];
            switch (words[0])
            {
                case "read":
                    var node = Nodes[what];
                    // The cache is read first, before the check below settles anything.
                    var cached = node.LocalToWorld;
                    var position = node.Position;
                    var rotation = node.Rotation;
                    var expected = FromLocals(node);
                    Assert.True(Vector3.Distance(expected.Translation, cached.Translation) < 1e-3f, $"{what}: cached at {cached.Translation}, the locals make {expected.Translation}");
                    Assert.True(Vector3.Distance(expected.Translation, position) < 1e-3f, $"{what}: at {position}, the locals make {expected.Translation}");
                    var expectedForward = Vector3.TransformNormal(Vector3.UnitZ, expected);
                    Assert.True(Vector3.Distance(Vector3.Normalize(expectedForward), Vector3.Transform(Vector3.UnitZ, rotation)) < 1e-3f, $"{what}: faces wrong");
                    break;
                case "frame":
                    Steps.Frames(int.Parse(what));
                    break;
                case "move":
                    Nodes[what].Position += new Vector3(0.7f, 0.1f, -0.4f);
                    break;
                case "turn":
                    Nodes[what].LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f) * Nodes[what].LocalRotation;
                    break;
                case "scale":
                    // Evenly: a rotation under an uneven scale is only approximate.
                    Nodes[what].LocalScale *= 1.25f;
                    break;
                default:
                    // "hang X on Y": re-parent keeping the world pose; "drop X": make it a root.
                    if (words[0] == "hang")
                    {
                        var parts = what.Split(" on ");
                        Nodes[parts[0]].SetParent(Nodes[parts[1]]);
                    }
                    else if (words[0] == "drop") Nodes[what].SetParent(null);
                    else throw new ArgumentException(step);
                    break;
            }
        }
    }

    [Theory]
    [InlineData("read A prop; frame 1; read A prop; move A holder; read A prop; read A part")]
    [InlineData("frame 3; read A arm; move A holder; read A prop; turn A arm; read A prop; frame 1; read A part; read A prop")]
    [InlineData("read A prop; turn A; read A prop; read A part; move A; read A arm; read A prop")]
    [InlineData("read B prop; scale B holder; read B prop; frame 2; read B part; scale B arm; read B prop")]
    [InlineData("read A prop; hang A prop on B arm; read A prop; frame 2; read A prop; move B holder; read A prop; turn B arm; read A prop")]
    [InlineData("frame 1; read B prop; hang B holder on A arm; read B prop; read B part; turn A arm; read B prop; move A holder; read B part; frame 2; read B prop")]
    [InlineData("hang B holder on A arm; frame 2; read B prop; move A holder; read B arm; frame 1; turn A; read B prop; drop B holder; move A holder; read B prop; frame 1; read B part; read A prop")]
    [InlineData("hang B holder on A part; read B prop; turn A; read B part; hang A prop on B arm; frame 3; read A prop; move A holder; read A prop; read B prop")]
    public void Every_read_gives_the_pose_the_locals_make(string steps)
    {
        var figures = new Figures();
        foreach (var step in steps.Split("; ")) figures.Do(step);
    }
}
