using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Game.Vehicles;

/// <summary>The water jet's push volume: every convinced person inside is pushed along the jet, every physics step.</summary>
public sealed class WaterDisturber : Component
{
    /// <summary>Force applied per physics step to each convinced person inside, along the volume's forward (N).</summary>
    public float waterPower = 1000f;

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        var obj = other.Object;
        if (!obj.CompareTag("Convinced")) return;
        obj.GetComponent<RigidBody>()?.AddForce(Node.Forward * waterPower, ForceMode.Force);
    }
}
