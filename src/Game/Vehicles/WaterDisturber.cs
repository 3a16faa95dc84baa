using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Game.Vehicles;

/// <summary>The water jet's push volume: every convinced person inside is pushed along the jet, every physics step.</summary>
public sealed class WaterDisturber : Component
{
    /// <summary>Force applied per physics step to each convinced person inside, along the volume's forward (N).</summary>
    public float waterPower = 1000f;

    /// <summary>
    /// A cannon's volumes act only on the crowd, and parked trucks stand for good among the people
    /// the freed buildings keep adding: the bystanders that stay inside are not reported to them.
    /// </summary>
    internal static void HearOnlyTheCrowdStay(SceneObject volume)
    {
        var colliders = new List<Collider>();
        volume.GetComponents(colliders);
        foreach (var c in colliders) c.StayTag = "Convinced";
    }

    /// <inheritdoc/>
    protected override void OnCreate() => HearOnlyTheCrowdStay(Object);

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        var obj = other.Object;
        if (!obj.CompareTag("Convinced")) return;
        obj.GetComponent<RigidBody>()?.AddForce(Node.Forward * waterPower, ForceMode.Force);
    }
}
