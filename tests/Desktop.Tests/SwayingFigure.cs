using System.Numerics;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;

namespace Megaphone.Desktop.Tests;

/// <summary>The smallest figure the window draws as one: a holder, a rigged body on it and an arm the body's clip sways.</summary>
static class SwayingFigure
{
    /// <summary>Adds the figure to <paramref name="scene"/>: the arm's node stands 0.5 m right of the body and 1 m up, and sways by 6° a second.</summary>
    public static (Node Holder, SceneObject Body, SceneObject Arm) Add(Scene scene)
    {
        var holder = scene.CreateObject("Holder");
        var body = scene.CreateObject("Body", holder.Node);
        var arm = scene.CreateObject("Arm", body.Node);
        arm.Node.LocalPosition = new Vector3(0.5f, 1, 0);
        var layout = new RigLayout("Two", [
            new RigBoneInfo("Root", -1, Vector3.Zero, Vector3.UnitY, 1, 0.2f),
            new RigBoneInfo("Arm", 0, new Vector3(0.5f, 1, 0), Vector3.UnitX, 0.6f, 0.1f),
        ]);
        body.Add(new Rig { Layout = layout, Bones = [body.Node, arm.Node] });
        var controller = new AnimatorController("Sway", 2);
        controller.AddLayer("Base").AddState("Sway", new ClipBuilder("Sway", 2, 1f, loop: true)
            .Keys(1, (0f, Vector3.Zero), (0.5f, new Vector3(6, 0, 0)))
            .Build());
        body.Add(new Animator { Controller = controller });
        return (holder.Node, body, arm);
    }
}
