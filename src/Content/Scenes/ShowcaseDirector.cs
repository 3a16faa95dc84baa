using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;

namespace Megaphone.Content.Scenes;

/// <summary>Plays a role's parameters over time, so a still scene shows every state and blend of a controller.</summary>
public sealed class ShowcaseDirector : Component
{
    /// <summary>The kinds of script.</summary>
    public enum Acts { Player, Bystander, Convinced, Officer, Quorvel }

    /// <summary>Which script to play.</summary>
    public Acts Script;

    /// <summary>Start of the script's clock (s or, for orbits, fraction of a lap).</summary>
    public float Offset;

    /// <summary>Centre of a walking loop (bystanders).</summary>
    public Vector3 Orbit;

    /// <summary>Radius of the walking loop (m).</summary>
    public float OrbitRadius;

    /// <summary>True shows no effects (the crowd test keeps its particle count fixed).</summary>
    public bool Quiet;

    Animator animator = null!;
    int magnitude, attacking, walking, running, sprinting, gotHit, end, runAttack, hasGun, pick;
    float clock;
    int phase = -1;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        animator = GetComponent<Animator>()!;
        magnitude = animator.ParameterId("Magnitude");
        attacking = animator.ParameterId("IsAttacking");
        walking = animator.ParameterId("IsWalking");
        running = animator.ParameterId("IsRunning");
        sprinting = animator.ParameterId("IsSprinting");
        gotHit = animator.ParameterId("gotHit");
        runAttack = animator.ParameterId("RunAttack");
        hasGun = animator.ParameterId("HasGun");
        pick = animator.ParameterId("Pick");
        end = animator.ParameterId("End");
        clock = Offset;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        clock += Time.DeltaTime;
        switch (Script)
        {
            case Acts.Player:
                PlayPlayer();
                break;
            case Acts.Bystander:
                float lap = Offset + clock / 14f;
                float a = lap * MathF.Tau;
                Node.LocalPosition = Orbit + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * OrbitRadius;
                Node.LocalRotation = MathX.FromEulerDegrees(0, a * MathX.Rad2Deg + 90, 0);
                animator.SetBool(walking, true);
                break;
            case Acts.Convinced:
            case Acts.Officer:
                // Cheer (or stand), run, attack: four seconds each.
                int next = (int)(clock / 4f) % 3;
                if (next == phase) break;
                phase = next;
                if (running >= 0) animator.SetBool(running, phase == 1);
                animator.SetBool(attacking, phase == 2);
                if (sprinting >= 0) animator.SetBool(sprinting, false);
                break;
            case Acts.Quorvel:
                int beat = (int)(clock / 3f);
                if (beat == phase) break;
                phase = beat;
                if (beat % 4 == 1) animator.SetTrigger(gotHit);
                if (beat == 6) animator.SetTrigger(end);
                break;
        }
    }

    /// <summary>
    /// Five acts of four seconds: shouting through the megaphone while the legs go from idle to a
    /// run, standing blows, running blows, gun shots, then reaching down for an item.
    /// </summary>
    void PlayPlayer()
    {
        int act = (int)(clock / 4f) % 5;
        bool first = act != phase;
        phase = act;
        animator.SetLayerWeight(4, act == 0 ? 1 : 0);
        animator.SetLayerWeight(1, act == 2 ? 1 : 0);
        animator.SetLayerWeight(3, act == 3 ? 1 : 0);
        animator.SetLayerWeight(2, act == 4 ? 1 : 0);
        animator.SetFloat(magnitude, act switch { 0 => 0.5f - 0.5f * MathF.Cos(clock * 1.6f), 2 => 1f, _ => 0f });
        animator.SetBool(attacking, act is 1 or 3);
        animator.SetBool(runAttack, act == 2);
        animator.SetBool(hasGun, act == 3);
        if (first && act == 4) animator.SetTrigger(pick);
    }
}
