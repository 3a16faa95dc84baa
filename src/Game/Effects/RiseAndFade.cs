using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.UI;

namespace Megaphone.Game.Effects;

/// <summary>
/// The climb shared by floating texts: each activation restarts the climb at its first position
/// with alpha 0.8; every frame the moving node rises, fades once within 1000 units of the top and
/// deactivates its object within 100 — which is what returns the label to its pool.
/// </summary>
internal static class RiseAndFade
{
    public const float StartAlpha = 0.8f;
    const float HideDistance = 100f;
    const float FadeDistance = 1000f;

    public static void Step(Node moving, TextLabel? label, Vector3 target, float climbingSpeed, float reducingAlphaSpeed, SceneObject owner, float dt)
    {
        var local = moving.LocalPosition + Vector3.UnitY * (climbingSpeed * dt);
        moving.LocalPosition = local;
        float distance = Vector3.Distance(local, target);
        if (distance < HideDistance) owner.SetActive(false);
        if (distance < FadeDistance && label is not null) label.Alpha -= reducingAlphaSpeed * dt;
    }
}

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
