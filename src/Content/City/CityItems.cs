using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Frame;
using Megaphone.Game.Items;

namespace Megaphone.Content.City;

/// <summary>
/// The loose items and guns of the city: the templates the item buildings and the gun throwers
/// copy, and the gun throwers themselves, which throw their fans when the scene starts.
/// </summary>
public static class CityItems
{
    /// <summary>The item templates, kept under an inactive holder; their copies are roots and start active.</summary>
    public sealed class Templates
    {
        /// <summary>A wooden bat (tag "Item").</summary>
        public required SceneObject Bat { get; init; }

        /// <summary>A length of pipe (tag "Item").</summary>
        public required SceneObject Pipe { get; init; }

        /// <summary>A shotgun (tag "Gun").</summary>
        public required SceneObject Gun { get; init; }
    }

    /// <summary>A gun thrower: where it stands (its throw starts 1.2 m up), which way it throws, and how many guns.</summary>
    public readonly record struct Thrower(Vector3 At, Vector3 Facing, int HowMany);

    /// <summary>
    /// The gun throwers, on the sidewalks the bystanders walk, so that the crowd and the player pass
    /// over the guns: one at the plaza's northern side, one on the park's path.
    /// </summary>
    public static readonly Thrower[] Throwers =
    [
        new(new Vector3(-4, 0, 11.5f), Vector3.UnitZ, 3),
        new(new Vector3(0, 0, -26.5f), -Vector3.UnitZ, 3),
    ];

    /// <summary>How a gun lies in the hand: the turn the pick-up gives it, and the shrink.</summary>
    static readonly Quaternion InHand = MathX.FromEulerDegrees(-80, 180, 0);
    const float HandShrink = 0.65f;

    /// <summary>Builds the item templates.</summary>
    public static Templates Build(Scene scene)
    {
        var holder = scene.CreateObject("Item Templates");
        holder.SetActive(false);
        return new Templates
        {
            Bat = Loose(scene, holder, "Loose Bat", "Item", HumanoidBuilder.Bat(scene), 0.6f, new Vector3(0.16f, 0.16f, 0.76f), new Vector3(0, 0, 0.27f)),
            Pipe = Loose(scene, holder, "Loose Pipe", "Item", HumanoidBuilder.Pipe(scene), 0.6f, new Vector3(0.12f, 0.12f, 0.74f), new Vector3(0, 0, 0.25f)),
            Gun = Gun(scene, holder),
        };
    }

    /// <summary>Whether the gun throwers throw (a staged scene may want the guns kept out).</summary>
    public const bool GunsThrown = true;

    /// <summary>Places the gun throwers, each throwing copies of the gun template once it is first active.</summary>
    public static List<GunCreator> GunThrowers(Scene scene, Templates items)
    {
        var root = scene.CreateObject("Gun Throwers");
        root.SetActive(GunsThrown);
        var throwers = new List<GunCreator>();
        foreach (var t in Throwers)
        {
            var o = scene.CreateObject("Gun Thrower", root);
            o.Node.SetPositionAndRotation(t.At + new Vector3(0, 1.2f, 0), MathX.LookRotation(t.Facing, Vector3.UnitY));
            throwers.Add(o.Add(new GunCreator { gunForIns = items.Gun, howMany = t.HowMany }));
        }
        return throwers;
    }

    static SceneObject Gun(Scene scene, SceneObject holder)
    {
        // The shotgun is posed so that, once the pick-up has turned and shrunk it in the hand, it
        // sits exactly as an officer's shotgun does: barrel along the forearm, a little smaller.
        const float inHandSize = 0.85f;
        var toLoose = Quaternion.Inverse(InHand);
        var look = HumanoidBuilder.Shotgun(scene);
        look.Node.LocalRotation = toLoose;
        look.Node.LocalScale = new Vector3(inHandSize / HandShrink);
        // Along the forearm the shotgun spans 0.56 m below the grip to 0.24 m above it.
        var along = Vector3.Transform(Vector3.UnitY, toLoose);
        float scale = inHandSize / HandShrink;
        var center = along * (-0.16f * scale);
        var size = new Vector3(0.12f, 0.2f, 0.8f * scale);
        return Loose(scene, holder, "Loose Gun", "Gun", look, 1f, size, center);
    }

    /// <summary>A small diamond that spins over an item lying ready to be picked up, so it reads from the follow camera.</summary>
    static SceneObject Marker(Scene scene, SceneObject item)
    {
        var marker = scene.CreateObject("Pick-up Marker", item);
        marker.Add(new ObjectRotator { speed = 180f });
        var card = scene.CreateObject("Diamond", marker);
        // Thin across the marker's y and turned 45° about it: a diamond standing on its point.
        card.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        card.Node.LocalScale = new Vector3(0.34f, 0.04f, 0.34f);
        MeshRenderer.On(card, Mesh.Box, MarkerLook);
        marker.SetActive(false);
        return marker;
    }

    static readonly Material MarkerLook = new("Pick-up Marker", Color.FromHex(0xFFD23F), Color.FromHex(0x8A6A00));

    static SceneObject Loose(Scene scene, SceneObject holder, string name, string tag, SceneObject look, float mass, Vector3 size, Vector3 center)
    {
        var item = scene.CreateObject(name, holder);
        item.Tag = tag;
        item.Layer = CityLayers.Items;
        var body = item.Add(new RigidBody { Mass = mass, AngularDrag = 0.5f });
        // Transient: thrown, landed and picked up, an item comes and goes without a pair search.
        var shape = item.Add(new BoxCollider { Size = size, Center = center, Transient = true });
        item.Add(new ItemController { rb = body, _collider = shape, marker = Marker(scene, item) });
        look.Node.SetParent(item.Node, keepWorldPose: false);
        return item;
    }
}
