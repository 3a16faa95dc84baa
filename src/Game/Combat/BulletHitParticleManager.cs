using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Game.Combat;

/// <summary>The pool of impact effects that bullets leave where they strike.</summary>
public sealed class BulletHitParticleManager : Component
{
    /// <summary>The pool: impact effects, inactive at start; each plays when activated and deactivates itself when done.</summary>
    [NotEmpty] public List<SceneObject> hitParticles = new();

    /// <summary>Cursor: the next effect to hand out.</summary>
    public int index;

    /// <summary>Number of entries of <see cref="hitParticles"/>, taken at creation.</summary>
    public int totalParticles;

    /// <inheritdoc/>
    protected override void OnCreate() => totalParticles = hitParticles.Count;

    /// <summary>An impact effect at <paramref name="hitPlace"/>'s world position.</summary>
    public void EnableBulletHitParticle(Node hitPlace)
    {
        var effect = hitParticles[index];
        // Placed before it is shown, so the burst on activation bursts in the right spot.
        effect.Node.Position = hitPlace.Position;
        effect.SetActive(true);
        index = index + 1 > totalParticles - 1 ? 0 : index + 1;
    }
}
