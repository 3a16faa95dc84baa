/*
 * Adds collision and navigation data to the city that CityScene.BuildCity creates, then returns
 * that same city object. Build must run BuildCity first, because the later steps parent new
 * objects to its root and look up building bodies and props in the finished scene. Obstacle gives
 * one prop its navigation obstacle and its physics collider from the same size and centre, so
 * walkers and bodies meet the same extent.
 */
using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Physics;

namespace Megaphone.Content.City;

/// <summary>
/// The streets and props of the playable city: the block of <see cref="CityScene"/> with a solid
/// floor, invisible walls at its edge, and buildings and props that block both bodies and the
/// walkable map.
/// </summary>
public static class CityStreets
{
    /// <summary>Builds the block and makes it solid and walkable.</summary>
    public static CityScene.Parts Build(Scene scene)
    {
        var city = CityScene.BuildCity(scene);
        var floor = scene.CreateObject("Floor", city.City);
        floor.Tag = "Ground";
        // The box is 1 thick, so a centre at -0.5 puts its top face at y = 0.
        floor.Node.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(CityLayout.HalfSize * 2 + 40, 1, CityLayout.HalfSize * 2 + 40) });

        // Invisible walls along the edge of the block keep everyone in the city.
        float edge = CityLayout.HalfSize + 1f;
        // Each wall runs from y = 0 to 4. Its length of edge * 2 + 2 reaches 1 past the centre
        // line of the walls it meets, so the corners overlap without a gap.
        foreach (var (name, at, size) in new[]
        {
            ("Edge North", new Vector3(0, 2, edge), new Vector3(edge * 2 + 2, 4, 1)),
            ("Edge South", new Vector3(0, 2, -edge), new Vector3(edge * 2 + 2, 4, 1)),
            ("Edge East", new Vector3(edge, 2, 0), new Vector3(1, 4, edge * 2 + 2)),
            ("Edge West", new Vector3(-edge, 2, 0), new Vector3(1, 4, edge * 2 + 2)),
        })
        {
            var wall = scene.CreateObject(name, city.City);
            wall.Node.LocalPosition = at;
            wall.Add(new BoxCollider { Size = size });
        }

        var walk = scene.CreateObject("Walk Area", city.City);
        walk.Node.LocalScale = new Vector3(CityLayout.HalfSize * 2, 1, CityLayout.HalfSize * 2);
        NavSurface.On(walk);

        foreach (var building in city.Buildings)
        {
            var body = building.Node.Find("Body")!.Object;
            body.Add<BoxCollider>();
            NavObstacle.On(body);
        }
        // Props are recognised by object name alone: one whose name matches no case below stays
        // without collider or obstacle, and no error is raised.
        foreach (var prop in scene.Find("City/Props")!.Node.Children)
        {
            var o = prop.Object;
            switch (o.Name)
            {
                case nameof(PropKind.Tree):
                    Obstacle(o, NavObstacleShape.Cylinder, new Vector3(0.5f, 2.2f, 0.5f), new Vector3(0, 1.1f, 0));
                    break;
                case nameof(PropKind.LampPost):
                    Obstacle(o, NavObstacleShape.Cylinder, new Vector3(0.3f, 4f, 0.3f), new Vector3(0, 2f, 0));
                    break;
                case nameof(PropKind.Bench):
                    Obstacle(o, NavObstacleShape.Box, new Vector3(1.9f, 1f, 0.7f), new Vector3(0, 0.5f, -0.1f));
                    break;
                case nameof(PropKind.Car):
                    Obstacle(o, NavObstacleShape.Box, new Vector3(1.9f, 1.5f, 4.3f), new Vector3(0, 0.75f, 0));
                    break;
            }
        }
        return city;
    }

    static void Obstacle(SceneObject prop, NavObstacleShape shape, Vector3 size, Vector3 center)
    {
        var nav = NavObstacle.On(prop, shape);
        nav.Size = size;
        nav.Center = center;
        // For a cylinder, X is the diameter: a tree's 0.5 gives a radius of 0.25.
        if (shape == NavObstacleShape.Cylinder) prop.Add(new CapsuleCollider { Radius = size.X * 0.5f, Height = size.Y, Center = center });
        else prop.Add(new BoxCollider { Size = size, Center = center });
    }
}
