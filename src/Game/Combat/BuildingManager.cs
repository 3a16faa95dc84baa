using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.UI;
using Megaphone.Game.Frame;
using Megaphone.Game.Items;
using Megaphone.Game.Effects;

namespace Megaphone.Game.Combat;

/// <summary>
/// A police-held building: freed when its last guard dies, it then reports to the game state,
/// shows its production ring and makes one person or one loose item each time the ring fills.
/// </summary>
public sealed class BuildingManager : Component
{
    /// <summary>Officers still guarding the building.</summary>
    public int numberOfPolices = 2;

    /// <summary>True once freed; never false again.</summary>
    public bool buildingIsFree;

    /// <summary>True: produces people; false: produces items.</summary>
    public bool peopleCreator = true;

    /// <summary>Time left until the next product (s).</summary>
    public float createDelta;

    /// <summary>Production period (s), greater than 0.</summary>
    public float creationTime = 10f;

    /// <summary>The production display, inactive until the building is freed.</summary>
    [Required] public SceneObject? productionCanvas;

    /// <summary>The ring that fills toward the next product.</summary>
    [Required] public FilledImage? fillingRing;

    /// <summary>The last fill written to the ring.</summary>
    public float fillAmount;

    /// <summary>The scene's game state, found at creation.</summary>
    public GameManager? gameManager;

    /// <summary>The item an item-producing building makes (an active template with a rigid body).</summary>
    public SceneObject? item;

    /// <summary>Items in one fan.</summary>
    public int howMany = 5;

    /// <summary>Rigid body of the last item made.</summary>
    public RigidBody? itemRb;

    /// <summary>Position of the next item in its fan.</summary>
    public int n;

    /// <summary>Sideways offset step of the next item.</summary>
    public float firstForce;

    /// <summary>Person templates a people-producing building picks from.</summary>
    public List<SceneObject> peopleForIns = new();

    /// <summary>The last person made.</summary>
    public SceneObject? peopleIns;

    /// <summary>Entries of <see cref="peopleForIns"/>, taken before the first frame.</summary>
    public int peopleTypesCount;

    /// <summary>Where made people appear.</summary>
    public Node? peoplePlace;

    /// <inheritdoc/>
    protected override void OnCreate() => gameManager = Scene.FindFirst<GameManager>();

    /// <inheritdoc/>
    protected override void OnStart()
    {
        firstForce = -howMany / 2;
        peopleTypesCount = peopleForIns.Count;
    }

    /// <summary>One guard of this building died (or a hotkey says so); the last one frees it.</summary>
    public void ReduceNumber()
    {
        if (buildingIsFree) return;
        numberOfPolices--;
        if (numberOfPolices <= 0) BuildingIsFree();
    }

    /// <summary>Frees the building: production starts and the game state counts it.</summary>
    public void BuildingIsFree()
    {
        buildingIsFree = true;
        Scene.Audio.Play(GameSounds.Fanfare, Node.Position);
        // A building taken out of the scene (a developer key does that) still counts as freed, but
        // there is nothing left of it to produce from.
        if (IsLive) StartSequence(peopleCreator ? StartCreatePeople() : StartCreateItem());
        gameManager?.CheckFreeBuildings(1);
    }

    /// <summary>The production sequence of a people-producing building.</summary>
    public IEnumerator<Wait> StartCreatePeople() => Produce(CreatePerson);

    /// <summary>The production sequence of an item-producing building.</summary>
    public IEnumerator<Wait> StartCreateItem() => Produce(CreateItem);

    IEnumerator<Wait> Produce(Action make)
    {
        createDelta = creationTime;
        productionCanvas!.SetActive(true);
        while (true)
        {
            createDelta -= Time.DeltaTime;
            fillAmount = 1f - createDelta / creationTime;
            fillingRing!.FillAmount = fillAmount;
            if (createDelta < 0)
            {
                createDelta = creationTime;
                make();
            }
            yield return Wait.NextFrame;
        }
    }

    void CreatePerson()
    {
        if (peopleTypesCount <= 0) return;
        var template = peopleForIns[Scene.Random.Range(0, peopleTypesCount)];
        var at = peoplePlace?.Position ?? Node.Position;
        peopleIns = Scene.Instantiate(template, at, Quaternion.Identity);
        peopleIns.SetActive(true);
    }

    void CreateItem()
    {
        if (item is null) return;
        itemRb = ItemController.Throw(Scene, item, Node, firstForce);
        n++;
        firstForce++;
        if (n > howMany - 1)
        {
            n = 0;
            firstForce = 0;
        }
    }

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        if (!(creationTime > 0)) faults.Add(nameof(creationTime), $"must be greater than 0 (it is {creationTime}).");
        if (peopleCreator && peopleForIns.Count == 0) faults.Add(nameof(peopleForIns), "a people-producing building needs at least one person template.");
        if (!peopleCreator && item is null) faults.Add(nameof(item), "an item-producing building needs its item template.");
    }
}
