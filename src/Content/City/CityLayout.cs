using System.Numerics;

namespace Megaphone.Content.City;

/// <summary>
/// The city block as data: a 3 × 3 grid of blocks on a 120 m square with two streets each way,
/// the central block a plaza where the player starts, seven blocks held by the police, one park.
/// The scene builder, the walk-map bake and the tests all read this one description.
/// </summary>
public static class CityLayout
{
    /// <summary>Half the side of the playable square (m).</summary>
    public const float HalfSize = 60f;

    /// <summary>Centre lines of the two streets along each axis (m).</summary>
    public static readonly float[] StreetLines = [-20f, 20f];

    /// <summary>Width of the roadway between the kerbs (m).</summary>
    public const float RoadWidth = 7f;

    /// <summary>Width of each sidewalk beside the roadway (m).</summary>
    public const float SidewalkWidth = 3f;

    /// <summary>The seven police-held buildings, one per outer block but the park.</summary>
    public static readonly BuildingPlan[] Buildings =
    [
        new("Building 1", new(-42, 0, 42), new(18, 7, 16), 0xC96F53, new(0, 0, -1)),
        new("Building 2", new(0, 0, 44), new(20, 9, 14), 0x5F8FB4, new(0, 0, -1)),
        new("Building 3", new(42, 0, 42), new(16, 6, 18), 0xD9B44A, new(-1, 0, 0)),
        new("Building 4", new(-43, 0, 0), new(14, 8, 20), 0x8C6BB1, new(1, 0, 0)),
        new("Building 5", new(43, 0, 0), new(14, 7, 22), 0x4FA37A, new(-1, 0, 0)),
        new("Building 6", new(-42, 0, -42), new(18, 8, 16), 0xB85C7A, new(1, 0, 0)),
        new("Building 7", new(42, 0, -42), new(20, 6, 16), 0x6F7F8F, new(0, 0, 1)),
    ];

    /// <summary>Centre of the park block (trees and benches, no building).</summary>
    public static readonly Vector3 Park = new(0, 0, -42);

    /// <summary>Where the player starts: the middle of the plaza.</summary>
    public static readonly Vector3 PlayerStart = Vector3.Zero;

    /// <summary>The looping bystander paths along the sidewalks, each a list of waypoints.</summary>
    public static readonly Vector3[][] Paths = BuildPaths();

    /// <summary>Every street prop.</summary>
    public static readonly PropPlan[] Props = BuildProps();

    static Vector3[][] BuildPaths()
    {
        // Sidewalk lines sit just off the roadway: street line ± (road/2 + sidewalk/2).
        float off = RoadWidth * 0.5f + SidewalkWidth * 0.5f;
        float a = 20f - off, b = 20f + off;
        return
        [
            // Around the plaza, clockwise seen from above.
            [new(-a, 0, a), new(a, 0, a), new(a, 0, -a), new(-a, 0, -a)],
            // A long loop along the northern street and back along the plaza.
            [new(-50, 0, b), new(50, 0, b), new(50, 0, a), new(-50, 0, a)],
            // The southern street.
            [new(50, 0, -b), new(-50, 0, -b), new(-50, 0, -a), new(50, 0, -a)],
            // The western street, north to south and back.
            [new(-b, 0, 50), new(-b, 0, -50), new(-a, 0, -50), new(-a, 0, 50)],
            // The eastern street.
            [new(b, 0, -50), new(b, 0, 50), new(a, 0, 50), new(a, 0, -50)],
            // Through the park and the plaza's southern side.
            [new(-8, 0, -30), new(8, 0, -30), new(8, 0, -54), new(-8, 0, -54)],
        ];
    }

    static PropPlan[] BuildProps()
    {
        var props = new List<PropPlan>();
        float kerb = RoadWidth * 0.5f + 0.6f;
        // Lamp posts along both sides of every street, every 16 m, skipping the crossings.
        foreach (float line in StreetLines)
        {
            for (float t = -52; t <= 52; t += 16)
            {
                if (MathF.Abs(MathF.Abs(t) - 20f) < 7f) continue;
                props.Add(new(PropKind.LampPost, new(line - kerb, 0, t), 0, 0x3A3F45));
                props.Add(new(PropKind.LampPost, new(line + kerb, 0, t), 0, 0x3A3F45));
                props.Add(new(PropKind.LampPost, new(t, 0, line - kerb), 0, 0x3A3F45));
                props.Add(new(PropKind.LampPost, new(t, 0, line + kerb), 0, 0x3A3F45));
            }
        }
        // Trees in the park and at the plaza's corners.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
                props.Add(new(PropKind.Tree, Park + new Vector3(-10 + i * 10, 0, -5 + j * 10), 0, 0x3E7D3A));
        foreach (var c in new Vector3[] { new(-11, 0, 11), new(11, 0, 11), new(11, 0, -11), new(-11, 0, -11) })
            props.Add(new(PropKind.Tree, c, 0, 0x4A8A3F));
        // Benches in the park and on the plaza.
        props.Add(new(PropKind.Bench, Park + new Vector3(-5, 0, 0), 90, 0x8A5A3B));
        props.Add(new(PropKind.Bench, Park + new Vector3(5, 0, 0), 90, 0x8A5A3B));
        props.Add(new(PropKind.Bench, new(0, 0, 9), 0, 0x8A5A3B));
        props.Add(new(PropKind.Bench, new(0, 0, -9), 0, 0x8A5A3B));
        // Parked cars along the kerbs, facing along the street.
        uint[] carColors = [0xD64541, 0x3B6FB6, 0xF0F0F0, 0x2E2E2E, 0xE8B92F, 0x47A05C];
        int k = 0;
        foreach (float line in StreetLines)
        {
            foreach (float t in new[] { -46f, -34f, 33f, 47f })
            {
                props.Add(new(PropKind.Car, new(line + RoadWidth * 0.5f - 1.1f, 0, t), 0, carColors[k++ % carColors.Length]));
                props.Add(new(PropKind.Car, new(t, 0, line - RoadWidth * 0.5f + 1.1f), 90, carColors[k++ % carColors.Length]));
            }
        }
        return props.ToArray();
    }
}
