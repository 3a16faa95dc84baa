using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.UI;

namespace Megaphone.Game.Effects;

/// <summary>
/// The climb shared by floating texts: each activation restarts the climb at its first position
/// with alpha 0.8; every frame the rising node climbs, fades once within 1000 units of the top and
/// deactivates its object within 100 — which is what returns the label to its pool.
/// </summary>
public abstract class RisingText : Component
{
    const float StartAlpha = 0.8f;
    const float HideDistance = 100f;
    const float FadeDistance = 1000f;

    /// <summary>Local position of the rising node at the top of the climb.</summary>
    public Vector3 target;

    /// <summary>Local position of the rising node at the start of the climb.</summary>
    public Vector3 firstPos;

    /// <summary>Height of the climb, in the local units of the rising node's parent.</summary>
    public float maxHeaight = 1500f;

    /// <summary>Rise speed, local units per second.</summary>
    public float climbingSpeed = 10f;

    /// <summary>Fade speed, alpha units per second.</summary>
    public float reducingAlphaSpeed = 10f;

    /// <summary>The node that climbs.</summary>
    protected abstract Node Rising { get; }

    /// <summary>The label whose alpha fades.</summary>
    protected abstract TextLabel? Fading { get; }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        firstPos = Rising.LocalPosition;
        target = firstPos + Vector3.UnitY * maxHeaight;
    }

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        Rising.LocalPosition = firstPos;
        Fading!.Alpha = StartAlpha;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var moving = Rising;
        var local = moving.LocalPosition + Vector3.UnitY * (climbingSpeed * dt);
        moving.LocalPosition = local;
        float distance = Vector3.Distance(local, target);
        if (distance < HideDistance) Object.SetActive(false);
        var label = Fading;
        if (distance < FadeDistance && label is not null) label.Alpha -= reducingAlphaSpeed * dt;
    }
}
