using System.Numerics;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Game.Player;

namespace Megaphone.Game.Crowd;

/// <summary>
/// The convincing zone kept 2 m in front of the player. A bystander that walks in is taken up
/// (unless the player is fighting) and convinced while the megaphone is out; one that walks out
/// before the end loses its progress.
/// </summary>
public sealed class Detector : Component
{
    /// <summary>The zone's ring objects, used in turn.</summary>
    [NotEmpty] public List<Node> convincingCircles = new();

    /// <summary>The ring to use next.</summary>
    public int convincingCircleIndex;

    /// <summary>The zone's trigger volume.</summary>
    [Required] public Collider? _collider;

    /// <summary>Bystanders being convinced right now.</summary>
    public int convinceCount;

    /// <summary>Declared; read by nothing, so any number may be convinced at once.</summary>
    public int convinceCapacity = 1;

    /// <summary>The player's node.</summary>
    [Required] public Node? playerT;

    /// <summary>An outline of the zone, hidden when the last conversion ends.</summary>
    public Node? mainOutline;

    /// <summary>The megaphone in the player's hand.</summary>
    [Required] public Node? megaPhone;

    /// <summary>The player's item holder; shrinks while the megaphone is out.</summary>
    public Node? itemPlace;

    /// <summary>The player, read for whether it fights.</summary>
    [Required] public PlayerController? playerController;

    /// <summary>Conversions so far; never decreases, read by nothing.</summary>
    public int myPeopleCount;

    /// <summary>Current megaphone size, 0 to 1.</summary>
    public float megaphoneScale;

    /// <summary>1 while any bystander is being convinced, else 0.</summary>
    public float targetScale;

    /// <summary>Weight of the player's animation layer 4 (the megaphone pose).</summary>
    public float animationWeight;

    /// <summary>The player's animation controller.</summary>
    [Required] public Animator? playerAnimator;

    /// <summary>True while the megaphone is more than 0.9 out; progress rises only then.</summary>
    public bool playerIsReadyToConvince;

    /// <summary>The spawner that replaces every convinced bystander.</summary>
    [Required] public PeopleManager? peopleManager;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        Node.Position = playerT!.Position + playerT.Forward * 2f;
        megaphoneScale = MoveToward(megaphoneScale, targetScale, 4f * dt);
        animationWeight = MoveToward(animationWeight, targetScale, 3f * dt);
        megaPhone!.LocalScale = new Vector3(megaphoneScale);
        if (itemPlace is not null) itemPlace.LocalScale = new Vector3(1f - megaphoneScale);
        if (playerAnimator!.LayerCount > 4) playerAnimator.SetLayerWeight(4, animationWeight);
        playerIsReadyToConvince = megaphoneScale > 0.9f;
    }

    static float MoveToward(float value, float goal, float maxStep) =>
        MathF.Abs(goal - value) <= maxStep ? goal : value + MathF.Sign(goal - value) * maxStep;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (playerController!.policeIsNear) return;
        if (!other.Object.CompareTag("People")) return;
        var person = other.Object.GetComponent<PeopleController>();
        if (person is null) return;
        targetScale = 1f;
        var ring = convincingCircles[convincingCircleIndex];
        ring.Object.SetActive(true);
        StartSequence(person.FillConvinceBar(ring));
        convincingCircleIndex = convincingCircleIndex + 1 >= convincingCircles.Count ? 0 : convincingCircleIndex + 1;
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Object.CompareTag("GettingConvinced")) return;
        other.Object.GetComponent<PeopleController>()?.StopConvincing();
        if (convinceCount <= 0)
        {
            targetScale = 0f;
            mainOutline?.Object.SetActive(false);
        }
    }

    /// <summary>
    /// Started on the person at its conversion: counts it, asks the spawner for a replacement, and
    /// blinds the zone for 0.2 s.
    /// </summary>
    public IEnumerator<Wait> ConvincingIsDone()
    {
        myPeopleCount++;
        peopleManager!.needToBeManaged++;
        convinceCount--;
        if (convinceCount <= 0)
        {
            mainOutline?.Object.SetActive(false);
            targetScale = 0f;
            convinceCount = 0;
        }
        _collider!.Enabled = false;
        yield return Wait.Seconds(0.2f);
        _collider.Enabled = true;
    }
}
