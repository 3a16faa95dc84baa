namespace Megaphone.Content.Characters;

/// <summary>What an officer attacks with.</summary>
public enum OfficerWeapon
{
    /// <summary>Baton blows (HitPeople, HitPlayer).</summary>
    Baton,
    /// <summary>Shotgun shots (ShootWithShotgun).</summary>
    Shotgun,
    /// <summary>Smoke grenades (ShootWithGrenadeSmoke).</summary>
    Grenade,
}
