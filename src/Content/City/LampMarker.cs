using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Game.Crowd;

namespace Megaphone.Content.City;

/// <summary>
/// What the lamp over a follower's head does once the follower is won over: the glow that grew
/// while it was being convinced shines through the cheer, then shrinks away and leaves a small
/// bulb as a marker, so a big crowd stays orange rather than a cloud of light. A follower left
/// more than 10 m behind, waiting for the player, blinks its lamp, so the player sees who is
/// stranded and where.
/// </summary>
public sealed class LampMarker : Component
{
    /// <summary>The follower under the lamp.</summary>
    public PeopleController? person;

    /// <summary>The glow, which the convincing grows.</summary>
    public Node? glow;

    /// <summary>The bulb, the marker that stays.</summary>
    public Node? bulb;

    /// <summary>The bulb's size once settled.</summary>
    public float markerSize = 0.13f;

    /// <summary>Rate at which the glow and the bulb settle (1/s).</summary>
    public float settleRate = 3f;

    /// <summary>Distance beyond which a follower waits for the player (m).</summary>
    public float waitsBeyond = 10f;

    float bulbSize = -1;

    /// <summary>True while the lamp blinks for a follower that waits.</summary>
    public bool Waiting { get; private set; }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var p = person!;
        if (!p.isConvinced || p.firstCheer) return;
        if (bulbSize < 0) bulbSize = bulb!.LocalScale.X;
        float dt = Time.DeltaTime;
        Waiting = !p.policeIsNear && !p.dontFollowPlayer && p.disToPlayer > waitsBeyond;
        float glowGoal = 0, bulbGoal = markerSize;
        if (Waiting)
        {
            // A slow blink, bright and big enough to find in a street full of people.
            float beat = 0.5f + 0.5f * MathF.Sin((float)(Time.Now * 7));
            glowGoal = 0.25f + 0.35f * beat;
            bulbGoal = 0.2f + 0.1f * beat;
        }
        float rate = Waiting ? 12f : settleRate;
        // A settled lamp writes nothing: a crowd of thousands of still lamps costs no transforms.
        float g = glow!.LocalScale.X;
        if (g != glowGoal) glow.LocalScale = new Vector3(Settle(g, glowGoal, dt * rate));
        if (bulbSize != bulbGoal)
        {
            bulbSize = Settle(bulbSize, bulbGoal, dt * rate);
            bulb!.LocalScale = new Vector3(bulbSize);
        }
    }

    static float Settle(float value, float goal, float t)
    {
        float next = MathX.Lerp(value, goal, t);
        return MathF.Abs(next - goal) < 0.002f ? goal : next;
    }
}
