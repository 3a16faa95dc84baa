using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Game.Police;

namespace Megaphone.Game.Vehicles;

/// <summary>
/// A police car: drives in, skids to a stop, releases its officers and parks; it counts its living
/// officers and vanishes when the last of them is dead. Spawned by <see cref="PoliceManager"/> or
/// placed in the scene inactive and switched on: either way it drives from where it is.
/// </summary>
public sealed class CarControllerAI : PoliceDriver
{
    /// <summary>True once the car has vanished; later death reports are ignored.</summary>
    public bool allPolicesAreDead;

    /// <summary>Officers of this car still alive.</summary>
    public int numberOfPolices;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        SetUp();
        StartSequence(GoToThePlace());
        numberOfPolices = howManyPoliceWithBatonWeWant + howManyPoliceWithShieldWeWant + howManyPoliceWithGunWeWant;
    }

    /// <summary>Called by an officer of this car when it dies: counts the death, and the car vanishes after the last.</summary>
    public void ReduceNumber()
    {
        if (allPolicesAreDead) return;
        numberOfPolices--;
        if (numberOfPolices <= 0) DisappearCar();
    }

    /// <summary>Makes the car vanish; its officers and their corpses are objects of their own and stay.</summary>
    public void DisappearCar()
    {
        allPolicesAreDead = true;
        Object.SetActive(false);
    }

    /// <inheritdoc/>
    protected override Quaternion GunRotation(Node point) => point.Rotation;

    /// <inheritdoc/>
    protected override void Link(PoliceController officer) => officer.carControllerAI = this;

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        base.CheckContent(faults);
        // A car with nobody to release would never vanish: it would stand in the street for good.
        if (howManyPoliceWithBatonWeWant <= 0 && howManyPoliceWithShieldWeWant <= 0 && howManyPoliceWithGunWeWant <= 0)
            faults.Add(nameof(howManyPoliceWithBatonWeWant), "all three officer counts (baton, shield, gun) are 0, so the car releases nobody and never vanishes; want at least one officer.");
    }
}
