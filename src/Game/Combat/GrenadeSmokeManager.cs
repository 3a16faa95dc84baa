using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Game.Combat;

/// <summary>
/// A pool of smoke grenades and the launcher that lobs them: each throw takes the next grenade,
/// puts it at the muzzle facing a point 1.5 m above the target and throws it with one impulse
/// along that line plus a stronger upward part, so every throw leaves at the same speed.
/// </summary>
public sealed class GrenadeSmokeManager : Component
{
    /// <summary>Cursor: the next grenade to throw.</summary>
    public int index;

    /// <summary>The pool: grenades, inactive at start, each carrying a <see cref="SmokeGrenade"/>.</summary>
    [NotEmpty] public List<SceneObject> smokes = new();

    /// <summary>The grenades' rigid bodies, entry i belonging to grenade i.</summary>
    [NotEmpty] public List<RigidBody> smokesRbs = new();

    /// <summary>The aim vector of the last throw, muzzle to aim point (not normalised).</summary>
    public Vector3 projectileDir;

    /// <summary>Strength of the throwing impulse (N·s per unit of direction). Default: 0, a grenade only drops from the muzzle.</summary>
    public float power;

    /// <summary>Lobs one grenade from the muzzle <paramref name="output"/> at <paramref name="peopleTarget"/>.</summary>
    public void ShootSmokeGrenade(Node peopleTarget, Node output)
    {
        var grenade = smokes[index];
        projectileDir = CombatRules.AimFromMuzzle(grenade.Node, peopleTarget, output);
        grenade.SetActive(true);
        var body = smokesRbs[index];
        body.IsKinematic = false;
        // Only the direction counts, never the distance: a near and a far target get the same lob.
        var aim = MathX.IsZero(projectileDir) ? Vector3.Zero : Vector3.Normalize(projectileDir);
        body.AddForce((aim + 1.6f * Vector3.UnitY) * power, ForceMode.Impulse);
        index++;
        if (index > smokes.Count - 1) index = 0;
    }

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        if (smokesRbs.Count != smokes.Count)
            faults.Add(nameof(smokesRbs), $"holds {smokesRbs.Count} bodies for {smokes.Count} grenades; entry i must be grenade i's body.");
    }
}
