/*
 * Checks the city's static layout data as plain geometry on the ground plane, then builds and
 * loads the scene made from it. The two geometry tests read the CityLayout tables and need no
 * scene; they share the helpers Inside and DistanceToSegment. The last test goes through
 * SceneCatalog and compares the child counts in the scene with the layout.
 */
using System.Numerics;
using Megaphone.Content;
using Megaphone.Content.City;

namespace Megaphone.Content.Tests.City;

public class CityLayoutTests
{
    /// <summary>
    /// Tests the building's axis-aligned footprint, widened by margin on each side; height is
    /// ignored. A 10 m wide building with margin 1 reaches less than 6 m from its centre along x.
    /// </summary>
    static bool Inside(BuildingPlan b, Vector3 p, float margin) =>
        MathF.Abs(p.X - b.Center.X) < b.Size.X * 0.5f + margin && MathF.Abs(p.Z - b.Center.Z) < b.Size.Z * 0.5f + margin;

    /// <summary>
    /// Projects p onto the line and clamps to the segment's ends. For a = (0,0,0), b = (10,0,0), p
    /// = (13,0,4), t is 1.3 clamped to 1, so the result is 5. The ends must differ, since the
    /// squared length is the divisor.
    /// </summary>
    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }

    [Fact]
    public void Seven_buildings_stand_inside_the_square_clear_of_the_streets_and_each_other()
    {
        Assert.Equal(7, CityLayout.Buildings.Length);
        float streetHalf = CityLayout.RoadWidth * 0.5f + CityLayout.SidewalkWidth;
        foreach (var b in CityLayout.Buildings)
        {
            Assert.InRange(MathF.Abs(b.Center.X) + b.Size.X * 0.5f, 0, CityLayout.HalfSize);
            Assert.InRange(MathF.Abs(b.Center.Z) + b.Size.Z * 0.5f, 0, CityLayout.HalfSize);
            foreach (float line in CityLayout.StreetLines)
            {
                Assert.True(MathF.Abs(b.Center.X - line) > b.Size.X * 0.5f + streetHalf, $"{b.Name} overlaps the street at x {line}");
                Assert.True(MathF.Abs(b.Center.Z - line) > b.Size.Z * 0.5f + streetHalf, $"{b.Name} overlaps the street at z {line}");
            }
            // Room in front of the door for guards and the production display.
            var outside = b.Door + b.Front * 4f;
            // The loop includes the building itself, so the point 4 m out must also clear its own
            // walls.
            foreach (var other in CityLayout.Buildings) Assert.False(Inside(other, outside, 0.5f), $"{b.Name} has no room before its door");
        }
        Assert.Equal(7, CityLayout.Buildings.Select(b => b.Color).Distinct().Count());
    }

    [Fact]
    public void Paths_and_props_keep_clear_of_buildings_and_paths_pass_props_with_room_to_walk()
    {
        foreach (var path in CityLayout.Paths)
        {
            Assert.True(path.Length >= 2);
            for (int i = 0; i < path.Length; i++)
            {
                var a = path[i];
                // The modulo closes the path: its last point leads back to its first.
                var b = path[(i + 1) % path.Length];
                foreach (var building in CityLayout.Buildings)
                    for (float t = 0; t <= 1; t += 0.02f)
                        Assert.False(Inside(building, Vector3.Lerp(a, b, t), 1f), $"path leg {a}→{b} runs into {building.Name}");
                foreach (var prop in CityLayout.Props)
                    Assert.True(DistanceToSegment(prop.Position, a, b) > (prop.Kind == PropKind.Tree ? 1.2f : 0.6f), $"path leg {a}→{b} runs into a {prop.Kind} at {prop.Position}");
            }
        }
        foreach (var prop in CityLayout.Props)
            foreach (var building in CityLayout.Buildings)
                Assert.False(Inside(building, prop.Position, 0.5f), $"{prop.Kind} at {prop.Position} stands in {building.Name}");
    }

    [Fact]
    public void The_city_scene_builds_and_loads()
    {
        var scene = SceneCatalog.Build("city", 1);
        scene.Load();
        Assert.NotNull(scene.MainCamera);
        Assert.Equal(CityLayout.Paths.Length, scene.Find("City/Paths")!.Node.ChildCount);
        Assert.Equal(7, scene.Find("City/Buildings")!.Node.ChildCount);
        scene.Frame(1f / 60);
    }
}
