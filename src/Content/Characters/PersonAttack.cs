namespace Megaphone.Content.Characters;

/// <summary>What a convinced person does when it attacks: its attack clip and the events that clip calls.</summary>
public enum PersonAttack
{
    /// <summary>Fists (HitPolice).</summary>
    Blow,
    /// <summary>Stones (EnableStone, ThrowStone).</summary>
    Stone,
    /// <summary>Fire bottles (EnableCoctail, ThrowCoctail).</summary>
    Bottle,
    /// <summary>Shoes (EnableShow, ThrowShoe).</summary>
    Shoe,
}
