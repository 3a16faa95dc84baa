using Megaphone.Engine.Animation;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.Physics;
using Megaphone.Game.Vehicles;

namespace Megaphone.Game.Police;

/// <summary>
/// The Quorvel character of the staged scene: struck by anything tagged "Collide" (the crowd's
/// shoes), it and its two companions flinch, and 1 s later an emoji shows over it and its held-back
/// officers join the fight as officers. Key "3" ends the scene: the three play their ending and the
/// scene's two water cannons stop.
/// </summary>
public sealed class QuorvelController : Component
{
    /// <summary>Delay from a strike to the officers joining (s).</summary>
    public const float JoinDelay = 1f;

    /// <summary>The Quorvel character's animation controller.</summary>
    [Required] public Animator? animator;

    /// <summary>Shown when the held-back officers join.</summary>
    public SceneObject? emoji;

    /// <summary>The held-back officers' detector objects, inactive until they join; entry j belongs to entry j of <see cref="polices"/>.</summary>
    public List<SceneObject> policeDetectors = new();

    /// <summary>The held-back officers, tagged otherwise than "Police" until they join.</summary>
    public List<SceneObject> polices = new();

    /// <summary>The first companion's animation controller.</summary>
    [Required] public Animator? agent1;

    /// <summary>The second companion's animation controller.</summary>
    [Required] public Animator? agent2;

    /// <summary>The water cannons of the scene; the first two stop when the scene ends.</summary>
    public List<WaterCannonController> waterCannonControllers = new();

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Digit3)) FightEnds();
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Collide")) return;
        // Every strike flinches again and calls the officers again; once they have joined, a
        // second call changes nothing.
        Fire("gotHit");
        Schedule(nameof(EnableEmoji), JoinDelay);
    }

    /// <summary>Shows the emoji and turns the held-back officers into officers that pick targets.</summary>
    public void EnableEmoji()
    {
        emoji?.SetActive(true);
        for (int j = 0; j < polices.Count; j++)
        {
            polices[j].Tag = "Police";
            policeDetectors[j].SetActive(true);
        }
    }

    /// <summary>Ends the scene: the three play their ending and the first two cannons stop.</summary>
    public void FightEnds()
    {
        Fire("End");
        waterCannonControllers[0].StopWatering();
        waterCannonControllers[1].StopWatering();
    }

    void Fire(string trigger)
    {
        animator!.SetTrigger(trigger);
        agent1!.SetTrigger(trigger);
        agent2!.SetTrigger(trigger);
    }

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        if (policeDetectors.Count < polices.Count)
            faults.Add(nameof(policeDetectors), $"needs a detector for each of the {polices.Count} held-back officers (it has {policeDetectors.Count}).");
        if (waterCannonControllers.Count < 2 || waterCannonControllers[0] is null || waterCannonControllers[1] is null)
            faults.Add(nameof(waterCannonControllers), $"needs the scene's two water cannons (it has {waterCannonControllers.Count}).");
    }
}
