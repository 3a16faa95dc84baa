using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Game.Effects;

/// <summary>The pool of emoji bursts over fighting people, throttled to about one every 3 s.</summary>
public sealed class EmojiParticleManager : Component
{
    /// <summary>The pool: emoji-burst effects, inactive at start.</summary>
    [NotEmpty] public List<SceneObject> emojiParticles = new();

    /// <summary>Cursor: the next effect to hand out.</summary>
    public int index;

    /// <summary>Number of entries of <see cref="emojiParticles"/>, taken at creation.</summary>
    public int totalParticles;

    /// <summary>Throttle budget: seconds of emoji time still owed.</summary>
    public float delta;

    /// <summary>Budget added per granted emoji, and the level at or below which new ones are allowed (s).</summary>
    public readonly float timeOfEachEmoji = 3f;

    /// <summary>Whether a request is granted.</summary>
    public bool canShowEmoji = true;

    /// <summary>Whether the budget is counting down.</summary>
    public bool runTimer;

    /// <inheritdoc/>
    protected override void OnCreate() => totalParticles = emojiParticles.Count;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!runTimer) return;
        if (delta < 0)
        {
            runTimer = false;
            delta = 0;
        }
        else
        {
            delta -= Time.DeltaTime;
            canShowEmoji = delta <= timeOfEachEmoji;
        }
    }

    /// <summary>Asks for an emoji burst 4 m above <paramref name="emojiPlace"/>; ignored while the throttle is closed.</summary>
    public void EnableEmojiParticle(Node emojiPlace)
    {
        if (!canShowEmoji) return;
        runTimer = true;
        delta += timeOfEachEmoji;
        var effect = emojiParticles[index];
        effect.Node.Position = emojiPlace.Position + Vector3.UnitY * 4f;
        effect.SetActive(true);
        index = index + 1 > totalParticles - 1 ? 0 : index + 1;
    }
}
