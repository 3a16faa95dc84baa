namespace Megaphone.Content.City;

/// <summary>Kinds of street prop; each is a navigation obstacle.</summary>
public enum PropKind
{
    /// <summary>A tree: trunk and crown.</summary>
    Tree,
    /// <summary>A street lamp post.</summary>
    LampPost,
    /// <summary>A park bench.</summary>
    Bench,
    /// <summary>A parked car.</summary>
    Car,
}
