using System.Numerics;

namespace Megaphone.Content.City;

/// <summary>A building's footprint and look.</summary>
/// <param name="Name">Object name ("Building 1" …).</param>
/// <param name="Center">Centre of the footprint on the ground (y = 0).</param>
/// <param name="Size">Width (x), height (y) and depth (z), in metres.</param>
/// <param name="Color">Wall colour (0xRRGGBB).</param>
/// <param name="Front">Unit direction the entrance faces (toward the street), on the ground plane.</param>
public readonly record struct BuildingPlan(string Name, Vector3 Center, Vector3 Size, uint Color, Vector3 Front)
{
    /// <summary>Where the entrance meets the sidewalk: the spot for guards and the production display.</summary>
    public Vector3 Door => Center + Front * (MathF.Abs(Front.X) * Size.X * 0.5f + MathF.Abs(Front.Z) * Size.Z * 0.5f);
}
