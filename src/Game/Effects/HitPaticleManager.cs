using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Game.Effects;

/// <summary>The pool of hit sparks: in front of an attacker when a blow lands, or at a thrown object that strikes.</summary>
public sealed class HitPaticleManager : Component
{
    /// <summary>The pool: hit-spark effects, inactive at start.</summary>
    [NotEmpty] public List<SceneObject> hitParticles = new();

    /// <summary>Cursor: the next effect to hand out.</summary>
    public int index;

    /// <summary>Number of entries of <see cref="hitParticles"/>, taken at creation.</summary>
    public int totalParticles;

    /// <inheritdoc/>
    protected override void OnCreate() => totalParticles = hitParticles.Count;

    /// <summary>A blow landed: a spark 1 m above and 1 m in front of the attacker <paramref name="hitPlace"/>.</summary>
    public void EnableHitParticle(Node hitPlace) => Take(hitPlace.Position + Vector3.UnitY + hitPlace.Forward);

    /// <summary>A thrown object struck: a spark exactly at <paramref name="hitPlace"/>.</summary>
    public void EnableStoneParticle(Node hitPlace) => Take(hitPlace.Position);

    void Take(Vector3 at)
    {
        var effect = hitParticles[index];
        // Placed before it is shown, so an effect that bursts on activation bursts in the right spot.
        effect.Node.Position = at;
        effect.SetActive(true);
        index = index + 1 > totalParticles - 1 ? 0 : index + 1;
    }
}
