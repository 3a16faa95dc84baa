using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;

namespace Megaphone.Content.Scenes;

/// <summary>A lit test stage: primitives on a ground plane, seen from a high camera.</summary>
public static class SandboxScene
{
    /// <summary>Fills <paramref name="scene"/>.</summary>
    public static void Build(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.Tag = "Ground";
        ground.Node.LocalScale = new Vector3(60, 1, 60);
        MeshRenderer.On(ground, Mesh.Plane, new Material("Grass", Color.FromHex(0x7DA35A)));

        var shapes = new (string Name, Mesh Mesh, uint Color, Vector3 At)[]
        {
            ("Box", Mesh.Box, 0xE2725B, new Vector3(-3, 0.5f, 0)),
            ("Sphere", Mesh.Sphere, 0x5B8DE2, new Vector3(0, 0.5f, 0)),
            ("Capsule", Mesh.Capsule, 0xF2C14E, new Vector3(3, 1f, 0)),
            ("Cylinder", Mesh.Cylinder, 0x8E6BBF, new Vector3(6, 1f, 0)),
        };
        foreach (var (name, mesh, color, at) in shapes)
        {
            var obj = scene.CreateObject(name);
            obj.Node.LocalPosition = at;
            MeshRenderer.On(obj, mesh, new Material(name, Color.FromHex(color))).BlobShadowRadius = 0.6f;
        }

        var cam = scene.CreateObject("Main Camera");
        cam.Node.SetPositionAndRotation(new Vector3(0, 14, -12), MathX.FromEulerDegrees(50, 0, 0));
        cam.Add<Camera>();
    }
}
