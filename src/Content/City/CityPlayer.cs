using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Content.Interface;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Game.Player;
using Megaphone.Game.Ragdoll;

namespace Megaphone.Content.City;

/// <summary>The player of the city: its body and figure, the megaphone, its health bar, and the volume that finds officers near it.</summary>
public static class CityPlayer
{
    /// <summary>
    /// Builds the player at <see cref="CityLayout.PlayerStart"/>, wired to the overlay's joystick
    /// canvas and reset panel; <paramref name="megaphone"/> is the holder that grows while the
    /// player shouts.
    /// </summary>
    public static PlayerController Build(Scene scene, GameInterface ui, out Node megaphone)
    {
        var start = scene.CreateObject("Player Start");
        start.Node.Position = CityLayout.PlayerStart;
        var playerObj = scene.CreateObject("Player", start);
        playerObj.Tag = "Player";
        playerObj.Layer = CityLayers.Player;
        playerObj.Add(new RigidBody { Mass = 70, Drag = 6f, RotationLock = RotationLock.All });
        playerObj.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        var look = HumanoidBuilder.Build(playerObj, Outfits.Player, HumanoidControllers.Player);
        var rig = playerObj.GetComponent<Rig>()!;
        var animator = playerObj.GetComponent<Animator>()!;
        HumanoidBuilder.ShareTop(look);
        // The megaphone hangs off the hand beside the item socket: the socket shrinks while the megaphone is out.
        var megaphoneHolder = scene.CreateObject("Megaphone Holder", rig.HandSocket!.Parent!);
        megaphoneHolder.Node.LocalPosition = rig.HandSocket.LocalPosition;
        megaphoneHolder.Node.LocalScale = Vector3.Zero;
        HumanoidBuilder.Megaphone(scene).Node.SetParent(megaphoneHolder.Node, keepWorldPose: false);
        var shadow = scene.CreateObject("Shadow", playerObj);
        var (healthCanvas, healthFill) = GameInterface.HealthBar(scene, playerObj);
        megaphone = megaphoneHolder.Node;

        // The gunmen's detectors see the leader first and a bullet takes 100 points: with a health of
        // 1000 the leader outlasts a volley as it leads the crowd in, instead of falling at the first shot.
        var ragdoll = HumanoidLimbs.Add<PlayerRagdollManager>(rig, CityLayers.Limbs);
        var player = playerObj.Add(new PlayerController
        {
            playerAnimator = animator, joystickCanvas = ui.JoystickCanvas, resetPanel = ui.ResetPanel.Object,
            healthCanvas = healthCanvas, healthLineImage = healthFill, fakeShadow = shadow, itemPlace = rig.HandSocket,
            gunOutput = Muzzle(scene, rig),
            maxHealth = 1000, ragdollManager = ragdoll,
        });
        ragdoll.playerController = player;
        return player;
    }

    /// <summary>
    /// The muzzle point in <paramref name="rig"/>'s hand: where the end of a picked-up gun's barrel
    /// comes to lie, so that the gun takes it along when it is put in the hand.
    /// </summary>
    public static Node Muzzle(Scene scene, Rig rig)
    {
        var muzzle = scene.CreateObject("Muzzle", rig.HandSocket!);
        muzzle.Node.LocalPosition = new Vector3(0, -0.4f, 0);
        return muzzle.Node;
    }

    /// <summary>Builds the zone under the player's feet that picks up items and guns and climbs into the car.</summary>
    public static PickUpperPlayer PickUpZone(Scene scene, PlayerController player)
    {
        var o = scene.CreateObject("Pick-up Zone", player.Object);
        o.Layer = CityLayers.PlayerPickUp;
        o.Add(new SphereCollider { Radius = 0.9f, IsTrigger = true, Center = new Vector3(0, 0.4f, 0.3f) });
        return o.Add(new PickUpperPlayer { playerController = player, camCam = player.camCam });
    }

    /// <summary>Builds the volume that follows the player and keeps its target on the nearest officer; hands its collider to the player.</summary>
    public static PlayerDetectorForPolices OfficerDetector(Scene scene, PlayerController player)
    {
        var o = scene.CreateObject("Player Detector For Polices");
        o.Layer = CityLayers.PlayerSensor;
        o.Node.Position = player.Node.Position;
        o.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        player.detectorCollider = o.Add(new SphereCollider { Radius = 3f, IsTrigger = true, Center = new Vector3(0, 0.9f, 0) });
        return o.Add(new PlayerDetectorForPolices { playerT = player.Node, playerController = player });
    }
}
