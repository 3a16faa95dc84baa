using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Game.Effects;

namespace Megaphone.Game.Combat;

/// <summary>
/// A pool of bullets and the gun that fires them: each shot takes the next bullet, puts it at the
/// muzzle aimed at a point 1.5 m above the target and lets it fly. One call, one bullet.
/// </summary>
public sealed class BulletManager : Component
{
    /// <summary>Cursor: the next bullet to fire.</summary>
    public int bulletIndex;

    /// <summary>The pool: bullets, inactive at start, each carrying one bullet component.</summary>
    [NotEmpty] public List<SceneObject> bullets = new();

    /// <summary>The aim vector of the last shot, muzzle to aim point (not normalised).</summary>
    public Vector3 bulletDir;

    /// <summary>Number of entries of <see cref="bullets"/>, taken before the first frame.</summary>
    public int totalBullets;

    /// <inheritdoc/>
    protected override void OnStart() => totalBullets = bullets.Count;

    /// <summary>
    /// Fires one bullet from the muzzle <paramref name="output"/> at <paramref name="peopleTarget"/>
    /// (an officer for the crowd's guns, a convinced person or the player for the police's). A bullet
    /// still flying when its turn comes round again is moved back to the muzzle and re-aimed.
    /// </summary>
    public void ShootWithShotgun(Node peopleTarget, Node output)
    {
        var bullet = bullets[bulletIndex];
        bulletDir = CombatRules.AimFromMuzzle(bullet.Node, peopleTarget, output);
        bullet.SetActive(true);
        Scene.Audio.Play(GameSounds.Shot, output.Position);
        bulletIndex = bulletIndex + 1 > totalBullets - 1 ? 0 : bulletIndex + 1;
    }
}
