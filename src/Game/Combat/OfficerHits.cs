using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Game.Police;

namespace Megaphone.Game.Combat;

/// <summary>What everything thrown or driven at the police does on contact.</summary>
public static class OfficerHits
{
    /// <summary>
    /// When <paramref name="other"/> is a live officer (tagged "Police"), takes <paramref name="damage"/>
    /// from it, knocked away from <paramref name="attacker"/> by <paramref name="knockBack"/>, and
    /// returns true; anything else is left alone.
    /// </summary>
    public static bool Hurt(Collider other, float damage, Node attacker, float knockBack)
    {
        var target = other.Object;
        if (!target.CompareTag("Police")) return false;
        target.GetComponent<PoliceController>()?.ReduceHealth(damage, attacker, knockBack);
        return true;
    }
}
