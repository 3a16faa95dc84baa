using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.UI;

namespace Megaphone.Game.Effects;

/// <summary>Rise and fade of one count label: its own node climbs.</summary>
public sealed class CountText : Component
{
    /// <summary>Local position at the top of the climb.</summary>
    public Vector3 target;

    /// <summary>Local position at the start of the climb.</summary>
    public Vector3 firstPos;

    /// <summary>Height of the climb, in the parent's local units.</summary>
    public float maxHeaight = 1500f;

    /// <summary>Rise speed, local units per second.</summary>
    public float climbingSpeed = 10f;

    /// <summary>Fade speed, alpha units per second.</summary>
    public float reducingAlphaSpeed = 10f;

    /// <summary>The label whose alpha is faded (the label on the same object).</summary>
    [Megaphone.Engine.Checking.Required] public TextLabel? textLabel;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        firstPos = Node.LocalPosition;
        target = firstPos + Vector3.UnitY * maxHeaight;
    }

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        Node.LocalPosition = firstPos;
        textLabel!.Alpha = RiseAndFade.StartAlpha;
    }

    /// <inheritdoc/>
    protected override void OnUpdate() =>
        RiseAndFade.Step(Node, textLabel, target, climbingSpeed, reducingAlphaSpeed, Object, Time.DeltaTime);
}
