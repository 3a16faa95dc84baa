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
