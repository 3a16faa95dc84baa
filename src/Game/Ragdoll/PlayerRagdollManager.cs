using Megaphone.Engine.Core;
using Megaphone.Game.Player;

namespace Megaphone.Game.Ragdoll;

/// <summary>
/// The player's body: limp at death, thrown away from the killer, frozen 1.5 s later until the
/// restart turns it back into an animated figure.
/// </summary>
public sealed class PlayerRagdollManager : RagdollManager
{
    /// <summary>The player; no logic reads it.</summary>
    public PlayerController? playerController;

    /// <summary>Cleared when the body freezes; no logic reads it.</summary>
    public bool stopChangingMat;

    /// <summary>True: limp and thrown away from <paramref name="attackerPos"/> (at death). False: animated again (at a restart).</summary>
    public void ToggleRagdoll(bool state, Node attackerPos)
    {
        if (!state)
        {
            // A restart before the body froze must not have it freeze later.
            CancelSchedules();
            Animate();
            return;
        }
        GoLimp(attackerPos, 1f);
        Schedule(nameof(FreezeRagdoll), 1.5f);
    }

    /// <summary>The fallen body lies still until the restart.</summary>
    public void FreezeRagdoll()
    {
        stopChangingMat = false;
        Freeze();
    }
}
