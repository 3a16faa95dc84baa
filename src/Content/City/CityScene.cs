using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;

namespace Megaphone.Content.City;

/// <summary>Builds the city block of <see cref="CityLayout"/>: ground, streets, buildings, props, paths and the camera.</summary>
public static class CityScene
{
    /// <summary>Objects of the built city that game content wires to.</summary>
    public sealed class Parts
    {
        /// <summary>The root of everything in the city.</summary>
        public required SceneObject City { get; init; }

        /// <summary>Each building's root, in <see cref="CityLayout.Buildings"/> order.</summary>
        public required SceneObject[] Buildings { get; init; }

        /// <summary>Each path's parent node; its children are the waypoints in walking order.</summary>
        public required Node[] Paths { get; init; }

        /// <summary>The main camera.</summary>
        public required SceneObject Camera { get; init; }

        /// <summary>The shared materials.</summary>
        public required Palette Palette { get; init; }
    }

    /// <summary>Fills <paramref name="scene"/> with the city alone (no characters): the "city" preview.</summary>
    public static void Build(Scene scene) => BuildCity(scene);

    /// <summary>Builds the city and returns the parts that game content wires to.</summary>
    public static Parts BuildCity(Scene scene)
    {
        var palette = new Palette();
        var city = scene.CreateObject("City");
        BuildGround(scene, city, palette);
        var buildings = new SceneObject[CityLayout.Buildings.Length];
        var buildingRoot = scene.CreateObject("Buildings", city);
        for (int i = 0; i < buildings.Length; i++)
            buildings[i] = BuildBuilding(scene, buildingRoot, CityLayout.Buildings[i], palette);
        var props = scene.CreateObject("Props", city);
        foreach (var p in CityLayout.Props) BuildProp(scene, props, p, palette);
        var pathRoot = scene.CreateObject("Paths", city);
        var paths = new Node[CityLayout.Paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            var path = scene.CreateObject($"Path {i + 1}", pathRoot);
            for (int w = 0; w < CityLayout.Paths[i].Length; w++)
                scene.CreateObject($"Waypoint {w}", path).Node.LocalPosition = CityLayout.Paths[i][w];
            paths[i] = path.Node;
        }

        var camera = scene.CreateObject("Main Camera");
        // High so that streets read like a map and buildings do not hide the crowd.
        // A narrow lens from farther away, so figures at the screen's edges stand as upright as those
        // in the middle, and a shallower pitch, so a building's front and the fight at its door both fit.
        camera.Node.SetPositionAndRotation(CityLayout.PlayerStart + new Vector3(0, 20.7f, -28.5f), MathX.FromEulerDegrees(29, 0, 0));
        camera.Add(new Camera { FieldOfViewDegrees = 30, Far = 250 });
        return new Parts { City = city, Buildings = buildings, Paths = paths, Camera = camera, Palette = palette };
    }

    static void BuildGround(Scene scene, SceneObject city, Palette palette)
    {
        // Layers are made top first: the window draws them in this order, so each lower layer is
        // mostly hidden behind what is already drawn and costs little to fill.
        var paint = scene.CreateObject("Crossings", city);
        foreach (float x in CityLayout.StreetLines)
        {
            foreach (float z in CityLayout.StreetLines)
            {
                // Zebra crossings on the four arms of every junction.
                float edge = CityLayout.RoadWidth * 0.5f + 1.6f;
                for (int s = -3; s <= 3; s++)
                {
                    float o = s * 0.95f;
                    Flat(scene, paint, "Stripe", new Vector3(x + o, 0, z + edge), new Vector2(0.5f, 2.4f), palette.Paint, 0.012f);
                    Flat(scene, paint, "Stripe", new Vector3(x + o, 0, z - edge), new Vector2(0.5f, 2.4f), palette.Paint, 0.012f);
                    Flat(scene, paint, "Stripe", new Vector3(x + edge, 0, z + o), new Vector2(2.4f, 0.5f), palette.Paint, 0.012f);
                    Flat(scene, paint, "Stripe", new Vector3(x - edge, 0, z + o), new Vector2(2.4f, 0.5f), palette.Paint, 0.012f);
                }
            }
        }

        var streets = scene.CreateObject("Streets", city);
        float full = CityLayout.HalfSize * 2;
        float walk = CityLayout.RoadWidth + CityLayout.SidewalkWidth * 2;
        foreach (float line in CityLayout.StreetLines)
        {
            Flat(scene, streets, $"Road x {line}", new Vector3(line, 0, 0), new Vector2(CityLayout.RoadWidth, full), palette.Road, 0.008f);
            Flat(scene, streets, $"Road z {line}", new Vector3(0, 0, line), new Vector2(full, CityLayout.RoadWidth), palette.Road, 0.008f);
        }
        foreach (float line in CityLayout.StreetLines)
        {
            Flat(scene, streets, $"Sidewalk x {line}", new Vector3(line, 0, 0), new Vector2(walk, full), palette.Sidewalk, 0.004f);
            Flat(scene, streets, $"Sidewalk z {line}", new Vector3(0, 0, line), new Vector2(full, walk), palette.Sidewalk, 0.004f);
        }
        // The plaza in the middle block is paved edge to edge.
        Flat(scene, streets, "Plaza", Vector3.Zero, new Vector2(40 - walk, 40 - walk), palette.Plaza, 0.004f);

        var ground = scene.CreateObject("Ground", city);
        ground.Tag = "Ground";
        ground.Node.LocalScale = new Vector3(CityLayout.HalfSize * 2 + 40, 1, CityLayout.HalfSize * 2 + 40);
        MeshRenderer.On(ground, Mesh.Plane, palette.Ground);
    }

    static void Flat(Scene scene, SceneObject parent, string name, Vector3 center, Vector2 size, Material material, float lift)
    {
        var o = scene.CreateObject(name, parent);
        o.Tag = "Ground";
        o.Node.LocalPosition = center + new Vector3(0, lift, 0);
        o.Node.LocalScale = new Vector3(size.X, 1, size.Y);
        MeshRenderer.On(o, Mesh.Plane, material);
    }

    static SceneObject BuildBuilding(Scene scene, SceneObject parent, BuildingPlan plan, Palette palette)
    {
        var root = scene.CreateObject(plan.Name, parent);
        root.Node.LocalPosition = plan.Center;
        var body = scene.CreateObject("Body", root);
        body.Node.LocalPosition = new Vector3(0, plan.Size.Y * 0.5f, 0);
        body.Node.LocalScale = plan.Size;
        MeshRenderer.On(body, Mesh.Box, palette.Solid(plan.Color));

        var roof = scene.CreateObject("Roof", root);
        roof.Node.LocalPosition = new Vector3(0, plan.Size.Y + 0.25f, 0);
        roof.Node.LocalScale = new Vector3(plan.Size.X + 0.6f, 0.5f, plan.Size.Z + 0.6f);
        MeshRenderer.On(roof, Mesh.Box, palette.Shade(plan.Color, 0.7f));

        // Windows on the street side, in rows per storey, and the door.
        var front = plan.Front;
        var side = Vector3.Cross(Vector3.UnitY, front);
        float faceHalf = MathF.Abs(front.X) * plan.Size.X * 0.5f + MathF.Abs(front.Z) * plan.Size.Z * 0.5f;
        float widthAlong = MathF.Abs(side.X) * plan.Size.X + MathF.Abs(side.Z) * plan.Size.Z;
        var facing = MathX.LookRotation(front, Vector3.UnitY);
        int columns = Math.Max(2, (int)(widthAlong / 3.2f));
        for (float y = 3.6f; y < plan.Size.Y - 1f; y += 3f)
        {
            for (int c = 0; c < columns; c++)
            {
                float u = (c + 0.5f) / columns - 0.5f;
                var w = scene.CreateObject("Window", root);
                w.Node.LocalPosition = front * (faceHalf + 0.03f) + side * (u * (widthAlong - 2f)) + new Vector3(0, y, 0);
                w.Node.LocalRotation = facing;
                w.Node.LocalScale = new Vector3(1.3f, 1.5f, 0.06f);
                MeshRenderer.On(w, Mesh.Box, palette.Glass);
            }
        }
        var door = scene.CreateObject("Door", root);
        door.Node.LocalPosition = front * (faceHalf + 0.05f) + new Vector3(0, 1.3f, 0);
        door.Node.LocalRotation = facing;
        door.Node.LocalScale = new Vector3(2.6f, 2.6f, 0.1f);
        MeshRenderer.On(door, Mesh.Box, palette.Shade(plan.Color, 0.45f));
        return root;
    }

    static void BuildProp(Scene scene, SceneObject parent, PropPlan plan, Palette palette)
    {
        var root = scene.CreateObject(plan.Kind.ToString(), parent);
        root.Node.SetPositionAndRotation(plan.Position, MathX.FromEulerDegrees(0, plan.HeadingDegrees, 0));
        switch (plan.Kind)
        {
            case PropKind.Tree:
                Part(scene, root, "Trunk", Mesh.Cylinder, new Vector3(0, 1.1f, 0), new Vector3(0.35f, 1.1f, 0.35f), palette.Solid(0x6B4A2F));
                Part(scene, root, "Crown", Mesh.Sphere, new Vector3(0, 3.1f, 0), new Vector3(3.2f, 2.8f, 3.2f), palette.Solid(plan.Color)).BlobShadowRadius = 1.8f;
                break;
            case PropKind.LampPost:
                Part(scene, root, "Post", Mesh.Cylinder, new Vector3(0, 2f, 0), new Vector3(0.16f, 2f, 0.16f), palette.Solid(plan.Color));
                Part(scene, root, "Head", Mesh.Sphere, new Vector3(0, 4.1f, 0), new Vector3(0.5f, 0.4f, 0.5f), palette.LampLight);
                break;
            case PropKind.Bench:
                Part(scene, root, "Seat", Mesh.Box, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.12f, 0.5f), palette.Solid(plan.Color)).BlobShadowRadius = 1f;
                Part(scene, root, "Back", Mesh.Box, new Vector3(0, 0.8f, -0.22f), new Vector3(1.8f, 0.5f, 0.08f), palette.Solid(plan.Color));
                break;
            case PropKind.Car:
                Part(scene, root, "Body", Mesh.Box, new Vector3(0, 0.6f, 0), new Vector3(1.8f, 0.8f, 4.2f), palette.Solid(plan.Color)).BlobShadowRadius = 2.2f;
                Part(scene, root, "Cabin", Mesh.Box, new Vector3(0, 1.25f, -0.2f), new Vector3(1.6f, 0.6f, 2.2f), palette.Glass);
                break;
        }
    }

    /// <summary>A mesh part under <paramref name="parent"/> at a local position and scale.</summary>
    internal static MeshRenderer Part(Scene scene, SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Material material)
    {
        var o = scene.CreateObject(name, parent);
        o.Node.LocalPosition = at;
        o.Node.LocalScale = scale;
        return MeshRenderer.On(o, mesh, material);
    }
}
