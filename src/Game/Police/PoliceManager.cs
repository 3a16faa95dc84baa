using System.Numerics;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Game.Vehicles;

namespace Megaphone.Game.Police;

/// <summary>
/// The late spawner: once its object is active it sends a police vehicle every 20 s, at a spawn
/// zone more than 50 m from the player where one can be found. The game state switches it on when
/// every building is free, so from then on the police keep coming.
/// </summary>
public sealed class PoliceManager : Component
{
    /// <summary>Spawn zones: a vehicle appears at a zone's world position, with its rotation.</summary>
    [NotEmpty] public List<Node> zones = new();

    /// <summary>The vehicle kinds to choose from: inactive objects carrying a police vehicle's driver.</summary>
    [NotEmpty] public List<SceneObject> policeCarForIns = new();

    /// <summary>The vehicle spawned last.</summary>
    [NoCopy] public SceneObject? policeCarIns;

    /// <summary>Index into <see cref="policeCarForIns"/> of the last vehicle.</summary>
    public int policeCarTypeIndex;

    /// <summary>Index into <see cref="zones"/> of the last vehicle.</summary>
    public int zoneInedx;

    /// <summary>Entries of <see cref="policeCarForIns"/>, taken once at creation.</summary>
    public int numberOfPoliceCarTypes;

    /// <summary>Entries of <see cref="zones"/>, taken once at creation.</summary>
    public int numberOfZones;

    /// <summary>The player's node.</summary>
    [Required] public Node? playerT;

    /// <summary>Time left until the next vehicle (s).</summary>
    public float delta;

    /// <summary>Interval between two vehicles (s); fixed.</summary>
    public readonly float creationTime = 20f;

    /// <summary>Vehicles sent so far.</summary>
    public int vehiclesSpawned;

    /// <summary>Raised for every vehicle sent, once it is active.</summary>
    public event Action<SceneObject>? VehicleSpawned;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        numberOfPoliceCarTypes = policeCarForIns.Count;
        numberOfZones = zones.Count;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        delta -= Time.DeltaTime;
        if (delta < 0)
        {
            delta = creationTime;
            CreateNewPoliceCar();
        }
    }

    void CreateNewPoliceCar()
    {
        if (numberOfZones <= 0 || numberOfPoliceCarTypes <= 0) return;
        var player = playerT!.Position;
        zoneInedx = Scene.Random.Range(0, numberOfZones);
        if (Vector3.Distance(player, zones[zoneInedx].Position) < 50f)
        {
            for (int tries = 0; tries < 10; tries++)
            {
                zoneInedx = zoneInedx + 1 > numberOfZones - 1 ? 0 : zoneInedx + 1;
                if (Vector3.Distance(player, zones[zoneInedx].Position) > 50f) break;
            }
        }
        policeCarTypeIndex = Scene.Random.Range(0, numberOfPoliceCarTypes);
        var zone = zones[zoneInedx];
        var vehicle = Scene.Instantiate(policeCarForIns[policeCarTypeIndex], zone.Position, zone.Rotation);
        policeCarIns = vehicle;
        vehicle.SetActive(true);
        vehiclesSpawned++;
        VehicleSpawned?.Invoke(vehicle);
    }

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        for (int i = 0; i < policeCarForIns.Count; i++)
            if (policeCarForIns[i]?.GetComponent<PoliceDriver>() is null)
                faults.Add($"{nameof(policeCarForIns)}[{i}]", "template carries no police car or water truck driver.");
    }
}
