using System.Numerics;

namespace Megaphone.Content.City;

/// <summary>One street prop.</summary>
public readonly record struct PropPlan(PropKind Kind, Vector3 Position, float HeadingDegrees, uint Color);
