using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.UI;

namespace Megaphone.Game.Effects;

/// <summary>Rise and fade of one damage canvas: the label's node climbs inside the canvas, which stays where it was placed.</summary>
public sealed class DamageText : Component
{
    /// <summary>Local position of the text node at the top of the climb.</summary>
    public Vector3 target;

    /// <summary>Local position of the text node at the start of the climb.</summary>
    public Vector3 firstPos;

    /// <summary>Height of the climb, in the canvas's local units.</summary>
    public float maxHeaight = 1500f;

    /// <summary>Rise speed, local units per second.</summary>
    public float climbingSpeed = 10f;

    /// <summary>Fade speed, alpha units per second.</summary>
    public float reducingAlphaSpeed = 10f;

    /// <summary>The canvas's label, whose alpha is faded.</summary>
    [Megaphone.Engine.Checking.Required] public TextLabel? damageText;

    /// <summary>The node of that label inside the canvas; it rises.</summary>
    [Megaphone.Engine.Checking.Required] public Node? damageTextT;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        firstPos = damageTextT!.LocalPosition;
        target = firstPos + Vector3.UnitY * maxHeaight;
    }

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        damageTextT!.LocalPosition = firstPos;
        damageText!.Alpha = RiseAndFade.StartAlpha;
    }

    /// <inheritdoc/>
    protected override void OnUpdate() =>
        RiseAndFade.Step(damageTextT!, damageText, target, climbingSpeed, reducingAlphaSpeed, Object, Time.DeltaTime);
}
