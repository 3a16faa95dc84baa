using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;
using static Megaphone.Content.Characters.HumanoidRig;

namespace Megaphone.Content.Characters;

/// <summary>
/// Builds a humanoid figure: the rig's bone nodes under a root, low-poly parts on the bones in
/// the outfit's colours, a hand socket and a point above the head, an animator and a rig.
/// </summary>
public static class HumanoidBuilder
{
    /// <summary>Makes the sleeves follow the torso's material, so one swap recolours the whole top.</summary>
    public static void ShareTop(HumanoidBody look)
    {
        ArgumentNullException.ThrowIfNull(look);
        foreach (var r in look.Top)
            if (r != look.Torso) r.MaterialFrom = look.Torso;
    }

    /// <summary>Position of the hand socket in the right hand's frame (m).</summary>
    static readonly Vector3 GripOffset = new(0, -0.07f, 0.02f);

    /// <summary>
    /// Fills <paramref name="root"/> (the figure's origin, on the ground) with a figure wearing
    /// <paramref name="outfit"/> animated by <paramref name="controller"/>. Returns its body.
    /// </summary>
    public static HumanoidBody Build(SceneObject root, Outfit outfit, AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(controller);
        var scene = root.Scene;
        var layout = Layout;
        var bones = new Node[layout.Count];
        for (int i = 0; i < layout.Count; i++)
        {
            var info = layout.Bones[i];
            var obj = scene.CreateObject(info.Name, i == 0 ? root.Node : bones[info.Parent]);
            obj.Node.LocalPosition = info.RestPosition;
            bones[i] = obj.Node;
        }
        // The whole figure scales through the pelvis so that the root stays a clean, unscaled pose for physics and steering.
        bones[Pelvis].LocalPosition = new Vector3(0, PelvisHeight * outfit.Height, 0);
        bones[Pelvis].LocalScale = new Vector3(outfit.Height);

        var body = root.Add<HumanoidBody>();
        var skin = Outfits.Solid(outfit.Skin);
        var top = Outfits.Solid(outfit.Top);
        var legs = Outfits.Solid(outfit.Legs);
        var shoes = Outfits.Solid(outfit.Shoes);

        body.Torso = Part(bones[Chest], "Torso", CharacterMeshes.Torso, top, new Vector3(0, 0.03f, 0), new Vector3(0.44f * outfit.Width, 0.35f, 0.27f));
        body.Torso.BlobShadowRadius = 0.42f * outfit.Height;
        body.Top.Add(body.Torso);
        Part(bones[Head], "Head", CharacterMeshes.Head, skin, new Vector3(0, 0.13f, 0.01f), new Vector3(0.25f, 0.28f, 0.26f));
        foreach (var (upper, lower) in new[] { (UpperArmL, LowerArmL), (UpperArmR, LowerArmR) })
        {
            body.Top.Add(Part(bones[upper], "Sleeve", CharacterMeshes.Limb, top, new Vector3(0, -0.14f, 0), new Vector3(0.15f, 0.2f, 0.15f)));
            var forearm = Part(bones[lower], "Forearm", CharacterMeshes.Limb, outfit.LongSleeves ? top : skin, new Vector3(0, -0.16f, 0), new Vector3(0.125f, 0.22f, 0.125f));
            if (outfit.LongSleeves) body.Top.Add(forearm);
        }
        foreach (var (upper, lower, foot) in new[] { (UpperLegL, LowerLegL, FootL), (UpperLegR, LowerLegR, FootR) })
        {
            Part(bones[upper], "Thigh", CharacterMeshes.Limb, legs, new Vector3(0, -0.21f, 0), new Vector3(0.2f, 0.29f, 0.2f));
            Part(bones[lower], "Shin", CharacterMeshes.Limb, legs, new Vector3(0, -0.2f, 0), new Vector3(0.16f, 0.27f, 0.16f));
            Part(bones[foot], "Shoe", CharacterMeshes.Shoe, shoes, new Vector3(0, -0.015f, 0.05f), new Vector3(0.13f, 0.08f, 0.25f));
        }
        AddHeadwear(bones[Head], outfit);

        var socket = scene.CreateObject("Hand socket", bones[HandR]).Node;
        socket.LocalPosition = GripOffset;
        var headTop = scene.CreateObject("Head top", root.Node).Node;
        headTop.LocalPosition = new Vector3(0, 2.25f * outfit.Height, 0);

        root.Add(new Rig { Layout = layout, Bones = bones, HandSocket = socket, HeadTop = headTop });
        root.Add(new Animator { Controller = controller });
        return body;
    }

    /// <summary>Puts <paramref name="prop"/> in the figure's right hand, gripped along the forearm.</summary>
    public static void Hold(HumanoidBody body, SceneObject prop)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(prop);
        var socket = body.GetComponent<Rig>()!.HandSocket!;
        prop.Node.SetParent(socket, keepWorldPose: false);
        body.Prop = prop;
    }

    static MeshRenderer Part(Node bone, string name, Mesh mesh, Material material, Vector3 at, Vector3 size)
    {
        var obj = bone.Object.Scene.CreateObject(name, bone);
        obj.Node.LocalPosition = at;
        obj.Node.LocalScale = size;
        return MeshRenderer.On(obj, mesh, material);
    }

    static void AddHeadwear(Node head, Outfit outfit)
    {
        var color = Outfits.Solid(outfit.HeadColor);
        switch (outfit.Head)
        {
            case Headwear.Cap:
                Part(head, "Cap", CharacterMeshes.Puck, color, new Vector3(0, 0.245f, 0), new Vector3(0.25f, 0.045f, 0.26f));
                Part(head, "Peak", Mesh.Box, Outfits.Solid(Darker(outfit.HeadColor)), new Vector3(0, 0.215f, 0.15f), new Vector3(0.2f, 0.02f, 0.12f));
                break;
            case Headwear.TallHat:
                Part(head, "Hat", CharacterMeshes.Puck, color, new Vector3(0, 0.36f, 0), new Vector3(0.2f, 0.13f, 0.2f));
                Part(head, "Brim", CharacterMeshes.Puck, color, new Vector3(0, 0.24f, 0), new Vector3(0.34f, 0.012f, 0.34f));
                break;
            case Headwear.Hair:
                Part(head, "Hair", CharacterMeshes.Hair, color, new Vector3(0, 0.215f, -0.015f), new Vector3(0.245f, 0.05f, 0.265f));
                break;
        }
    }

    static uint Darker(uint rgb) => (rgb >> 1) & 0x7F7F7F;

    // ---- Props --------------------------------------------------------------------------

    /// <summary>A megaphone: a red handle and a white bell pointing along the hand's forward.</summary>
    public static SceneObject Megaphone(Scene scene)
    {
        var root = scene.CreateObject("Megaphone");
        Part(root.Node, "Bell", CharacterMeshes.Bell, Outfits.Solid(0xF5F5F0), new Vector3(0, 0, 0.02f), new Vector3(0.26f, 0.26f, 0.34f));
        Part(root.Node, "Grip", Mesh.Box, Outfits.Solid(0xD7263D), new Vector3(0, -0.06f, 0.06f), new Vector3(0.035f, 0.06f, 0.05f));
        // In the raised pose the forearm stands up in front of the face and the hand's −Z looks ahead, so the bell turns to face it.
        root.Node.LocalRotation = MathX.FromEulerDegrees(0, -90, 0);
        return root;
    }

    /// <summary>What an officer holds for <paramref name="weapon"/>: a shotgun, a smoke grenade or a baton.</summary>
    public static SceneObject Weapon(Scene scene, OfficerWeapon weapon) => weapon switch
    {
        OfficerWeapon.Shotgun => Shotgun(scene),
        OfficerWeapon.Grenade => Grenade(scene),
        _ => Baton(scene),
    };

    /// <summary>A long gun: dark barrel and brown stock, pointing where the hand points.</summary>
    public static SceneObject Shotgun(Scene scene)
    {
        var root = scene.CreateObject("Shotgun");
        Part(root.Node, "Barrel", Mesh.Box, Outfits.Solid(0x2E3033), new Vector3(0, -0.25f, 0), new Vector3(0.05f, 0.62f, 0.06f));
        Part(root.Node, "Stock", Mesh.Box, Outfits.Solid(0x7A4B2A), new Vector3(0, 0.12f, -0.02f), new Vector3(0.06f, 0.24f, 0.1f));
        return root;
    }

    /// <summary>A baton: a short black stick.</summary>
    public static SceneObject Baton(Scene scene)
    {
        var root = scene.CreateObject("Baton");
        Part(root.Node, "Stick", Mesh.Box, Outfits.Solid(0x111111), new Vector3(0, -0.2f, 0.05f), new Vector3(0.04f, 0.25f, 0.04f))
            .Node.LocalRotation = MathX.FromEulerDegrees(-30, 0, 0);
        return root;
    }

    /// <summary>
    /// A riot shield for the left forearm: a tall clear pane with a dark rim and a white band,
    /// standing out from the arm so it shows beside the body from the high camera.
    /// </summary>
    public static SceneObject Shield(Scene scene)
    {
        var root = scene.CreateObject("Shield");
        root.Node.LocalPosition = new Vector3(0.02f, -0.16f, 0.12f);
        Part(root.Node, "Pane", Mesh.Box, ShieldPane, Vector3.Zero, new Vector3(0.06f, 0.85f, 0.55f));
        Part(root.Node, "Rim", Mesh.Box, Outfits.Solid(0x1A1F2B), new Vector3(0.01f, 0.43f, 0), new Vector3(0.07f, 0.05f, 0.57f));
        Part(root.Node, "Band", Mesh.Box, Outfits.Solid(0xF4F4F0), new Vector3(0.035f, 0.12f, 0), new Vector3(0.02f, 0.1f, 0.5f));
        return root;
    }

    static readonly Material ShieldPane = new("Shield pane", new Color(0.72f, 0.82f, 0.95f, 0.7f));

    /// <summary>A smoke grenade: a small olive canister in the palm.</summary>
    public static SceneObject Grenade(Scene scene)
    {
        var root = scene.CreateObject("Grenade");
        Part(root.Node, "Canister", CharacterMeshes.Puck, Outfits.Solid(0x5C6B2E), new Vector3(0, -0.03f, 0.02f), new Vector3(0.08f, 0.06f, 0.08f));
        return root;
    }

    /// <summary>A loose item carried as a weapon: a length of pipe.</summary>
    public static SceneObject Pipe(Scene scene)
    {
        var root = scene.CreateObject("Pipe");
        Part(root.Node, "Pipe", CharacterMeshes.Puck, Outfits.Solid(0x9AA3AD), new Vector3(0, 0, 0.25f), new Vector3(0.05f, 0.35f, 0.05f))
            .Node.LocalRotation = MathX.FromEulerDegrees(90, 0, 0);
        return root;
    }

    /// <summary>A loose item carried as a weapon: a wooden bat, its taped grip in the hand and the barrel ahead.</summary>
    public static SceneObject Bat(Scene scene)
    {
        var root = scene.CreateObject("Bat");
        Part(root.Node, "Grip", CharacterMeshes.Puck, Outfits.Solid(0x2B2B2B), new Vector3(0, 0, 0.05f), new Vector3(0.04f, 0.14f, 0.04f))
            .Node.LocalRotation = MathX.FromEulerDegrees(90, 0, 0);
        Part(root.Node, "Barrel", CharacterMeshes.Puck, Outfits.Solid(0xC08A4F), new Vector3(0, 0, 0.42f), new Vector3(0.075f, 0.23f, 0.075f))
            .Node.LocalRotation = MathX.FromEulerDegrees(90, 0, 0);
        return root;
    }
}
