using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.Game.Crowd;

/// <summary>
/// Puts new bystanders into the city: every conversion owes one, paid at one every 10 s, at the
/// start of a random path (or the next one when the chosen start is within 10 m of the player in x).
/// </summary>
public sealed class PeopleManager : Component
{
    /// <summary>The walking paths; each entry's children are its waypoints, child 0 the spawn point.</summary>
    [NotEmpty] public List<Node> peoplePaths = new();

    /// <summary>Bystander templates: inactive objects carrying a <see cref="PeopleController"/>.</summary>
    [NotEmpty] public List<SceneObject> peopleForIns = new();

    /// <summary>The most recently spawned bystander.</summary>
    public SceneObject? peopleIns;

    /// <summary>Template index of the most recent spawn.</summary>
    public int peopleTypeIndex;

    /// <summary>Path index of the most recent spawn.</summary>
    public int pathInedx;

    /// <summary>Entries of <see cref="peopleForIns"/>, taken once at creation.</summary>
    public int numberOfPeopleTypes;

    /// <summary>Entries of <see cref="peoplePaths"/>, taken once at creation.</summary>
    public int numberOfPaths;

    /// <summary>The player's node.</summary>
    [Required] public Node? playerT;

    /// <summary>Time left until the next spawn (s).</summary>
    public float delta;

    /// <summary>Interval between two spawns (s); fixed.</summary>
    public readonly float manageTime = 10f;

    /// <summary>Spawns still owed.</summary>
    public int needToBeManaged;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        numberOfPeopleTypes = peopleForIns.Count;
        numberOfPaths = peoplePaths.Count;
        delta = manageTime;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (needToBeManaged <= 0) return;
        delta -= Time.DeltaTime;
        if (delta < 0)
        {
            delta = manageTime;
            needToBeManaged--;
            CreateNewPeople();
        }
    }

    /// <summary>Spawns one bystander at the start of a path and hands it that path.</summary>
    public void CreateNewPeople()
    {
        // Counts taken at creation can exceed what the lists hold now; a spawner with nothing to
        // spawn from does nothing rather than fail mid-frame.
        if (numberOfPeopleTypes <= 0 || numberOfPaths <= 0) return;
        peopleTypeIndex = Scene.Random.Range(0, numberOfPeopleTypes);
        pathInedx = Scene.Random.Range(0, numberOfPaths);
        if (MathF.Abs(peoplePaths[pathInedx].GetChild(0).Position.X - playerT!.Position.X) < 10f)
            pathInedx = pathInedx + 1 > numberOfPaths - 1 ? 0 : pathInedx + 1;
        var start = peoplePaths[pathInedx].GetChild(0);
        var person = Scene.Instantiate(peopleForIns[peopleTypeIndex], start.Position, start.Rotation);
        peopleIns = person;
        person.SetActive(true);
        person.GetComponent<PeopleController>()?.SetPath(peoplePaths[pathInedx]);
    }

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        for (int i = 0; i < peoplePaths.Count; i++)
            if (peoplePaths[i] is { ChildCount: 0 })
                faults.Add($"{nameof(peoplePaths)}[{i}]", "path has no waypoints; give it at least one child.");
        for (int i = 0; i < peopleForIns.Count; i++)
            if (peopleForIns[i]?.GetComponent<PeopleController>() is null)
                faults.Add($"{nameof(peopleForIns)}[{i}]", "template carries no PeopleController.");
    }
}
