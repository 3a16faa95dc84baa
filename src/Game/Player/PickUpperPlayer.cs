using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Game.Frame;
using Megaphone.Game.Vehicles;

namespace Megaphone.Game.Player;

/// <summary>
/// The zone that moves with the player and notices what it walks over: a loose item or gun is
/// claimed at once (when the hand is free) and reached for; the car is climbed into.
/// </summary>
public sealed class PickUpperPlayer : Component
{
    /// <summary>The player.</summary>
    [Required] public PlayerController? playerController;

    /// <summary>The follow camera, turned to the car when the player drives.</summary>
    [Required] public CamCam? camCam;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        var player = playerController!;
        var thing = other.Object;
        if (thing.CompareTag("Item"))
        {
            if (player.hasItem) return;
            Take(player, thing, gun: false);
        }
        if (thing.CompareTag("Gun"))
        {
            if (player.hasItem) return;
            Take(player, thing, gun: true);
        }
        if (thing.CompareTag("Car"))
        {
            camCam!.ChangeTarget(thing.Node);
            player.PlayerIsDriving(thing.Node);
            thing.GetComponent<CarController>()?.ActivatePlayerGhost();
        }
    }

    void Take(PlayerController player, SceneObject thing, bool gun)
    {
        // Claimed before the reach-down: nobody else takes it, and the player takes nothing else.
        player.hasItem = true;
        thing.Tag = SceneObject.Untagged;
        player.item = thing.Node;
        player.itsGun = gun;
        StartSequence(player.StartPickingUp());
    }
}
