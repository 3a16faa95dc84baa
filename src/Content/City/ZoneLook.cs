using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Game.Crowd;

namespace Megaphone.Content.City;

/// <summary>
/// How the convincing zone reads: idle, its outline shows where it reaches; filling, a ring per
/// bystander being won over; done, that ring turns red and shrinks away, and an abandoned one
/// goes out. Once nobody is being convinced the outline is back.
/// </summary>
public sealed class ZoneLook : Component
{
    /// <summary>The zone whose state is shown.</summary>
    public Detector? zone;

    Vector3[] sizes = [];
    bool[] shrinking = [];
    int converted;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        var rings = zone!.convincingCircles;
        sizes = new Vector3[rings.Count];
        shrinking = new bool[rings.Count];
        for (int i = 0; i < rings.Count; i++) sizes[i] = rings[i].LocalScale;
        converted = zone.myPeopleCount;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var z = zone!;
        var rings = z.convincingCircles;
        int lit = 0;
        for (int i = 0; i < rings.Count; i++)
        {
            var ring = rings[i];
            if (!ring.Object.ActiveSelf) { shrinking[i] = false; continue; }
            if (shrinking[i]) continue;
            // A ring that shrank away comes back at its own size when it is taken up again.
            if (ring.LocalScale != sizes[i]) ring.LocalScale = sizes[i];
            lit++;
        }
        for (; converted < z.myPeopleCount && lit > 0; converted++, lit--)
        {
            int i = Oldest(z);
            shrinking[i] = true;
            var circle = rings[i].Object.GetComponent<ConvinceCircle>()!;
            circle.StartSequence(circle.TurnToRed());
        }
        converted = z.myPeopleCount;
        for (; lit > z.convinceCount; lit--) rings[Oldest(z)].Object.SetActive(false);
        if (z.convinceCount <= 0 && z.mainOutline is { } outline && !outline.Object.ActiveSelf) outline.Object.SetActive(true);
    }

    /// <summary>The lit ring taken up longest ago: rings are taken in turn, so the first lit one after the next to take.</summary>
    int Oldest(Detector z)
    {
        var rings = z.convincingCircles;
        for (int j = 0; j < rings.Count; j++)
        {
            int i = (z.convincingCircleIndex + j) % rings.Count;
            if (rings[i].Object.ActiveSelf && !shrinking[i]) return i;
        }
        return z.convincingCircleIndex;
    }
}
