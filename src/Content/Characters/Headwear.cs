namespace Megaphone.Content.Characters;

/// <summary>What a figure wears on its head.</summary>
public enum Headwear
{
    /// <summary>Bare head.</summary>
    None,
    /// <summary>A round cap with a peak (officers, some players).</summary>
    Cap,
    /// <summary>A tall hat (the Quorvel character).</summary>
    TallHat,
    /// <summary>Hair: a flattened cap of hair colour.</summary>
    Hair,
}
