using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Game.Police;

namespace Megaphone.Game.Vehicles;

/// <summary>
/// A water truck: drives in like a police car, releases its officers, then turns its cannon on.
/// It keeps no count of its officers and never vanishes. A stable truck is parked from the start
/// and does none of this.
/// </summary>
public sealed class WaterTruckAI : PoliceDriver
{
    /// <summary>True: the truck never drives, never releases officers and never starts its cannon.</summary>
    public bool stableCar;

    /// <summary>The truck's cannon.</summary>
    [Required] public WaterCannonController? waterCannonController;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        SetUp();
        if (stableCar) return;
        StartSequence(GoToThePlace());
    }

    /// <inheritdoc/>
    protected override void OnParked() => waterCannonController!.StartWatering();

    /// <inheritdoc/>
    protected override Quaternion GunRotation(Node point) => policesRot;

    // The truck's officers are counted by nobody: what their deaths reach is up to their templates.
    /// <inheritdoc/>
    protected override void Link(PoliceController officer) { }

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        if (!stableCar) base.CheckContent(faults);
    }
}
