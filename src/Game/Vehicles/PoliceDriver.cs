using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Game.Police;

namespace Megaphone.Game.Vehicles;

/// <summary>
/// What every police vehicle shares: it drives forward from where it appeared, skids through a
/// right-hand turn inside its drift circle, stops dead, and 0.2 s later releases its baton, shield
/// and gun officers at its release points, in that order. It then stays parked for good.
/// </summary>
/// <remarks>
/// The stop test compares the heading with the heading at the start ± 110°, and for some start
/// headings (just above 180°) it never passes while the car is still turning. So the drive is
/// also bounded: it ends once the car has turned <see cref="MaxTurnDegrees"/> in all, once it has
/// left its drift circle after entering it, or after <see cref="maxDriveSeconds"/>, whichever
/// comes first. Every car stops and releases its officers.
/// </remarks>
public abstract class PoliceDriver : Component
{
    /// <summary>The turn, in degrees, after which the drive ends whatever the heading reads: the turn the stop test asks of a car that starts at 0°.</summary>
    public const float MaxTurnDegrees = 105f;

    /// <summary>Added per second to the velocity along the forward direction (m/s²).</summary>
    public float moveSpeed = 50f;

    /// <summary>Turning gain.</summary>
    public float steerAngle = 20f;

    /// <summary>Radius of the circle around <see cref="targetPlace"/> inside which the vehicle turns (m).</summary>
    public float driftDistance = 10f;

    /// <summary>Rate factor of the turn blend (per second).</summary>
    public float driftSpeed = 20f;

    /// <summary>The current velocity (m/s).</summary>
    public Vector3 moveForce;

    /// <summary>True while the drive is in progress; a siren or a light bar reads it.</summary>
    public bool moving;

    /// <summary>True once the officers are out: the vehicle never moves again.</summary>
    public bool parked;

    /// <summary>The point 20 m ahead of where the vehicle started, along its forward direction.</summary>
    public Vector3 targetPlace;

    /// <summary>The rotation the vehicle started with; officers are released with it.</summary>
    public Quaternion policesRot;

    /// <summary>Heading at the start plus or minus 110 (degrees).</summary>
    public float targetRot;

    /// <summary>+1 or −1, the sign of the stop test.</summary>
    public int changeDir;

    /// <summary>Degrees turned so far in this drive.</summary>
    public float turned;

    /// <summary>Seconds the drive has lasted so far.</summary>
    public float driven;

    /// <summary>The longest a drive lasts (s), for tunings that never bring the vehicle into its circle.</summary>
    public float maxDriveSeconds = 8f;

    /// <summary>Release points, used in list order; at least as many as officers.</summary>
    public List<Node> policeInsPoints = new();

    /// <summary>The officer released last.</summary>
    [NoCopy] public SceneObject? policeIns;

    /// <summary>Officer template with a baton.</summary>
    public SceneObject? policeWithBatonForIns;

    /// <summary>Officer template with a shield.</summary>
    public SceneObject? policeWithShieldForIns;

    /// <summary>Officer template with a gun.</summary>
    public SceneObject? policeWithGunForIns;

    /// <summary>Baton officers to release.</summary>
    public int howManyPoliceWithBatonWeWant = 1;

    /// <summary>Shield officers to release.</summary>
    public int howManyPoliceWithShieldWeWant = 1;

    /// <summary>Gun officers to release.</summary>
    public int howManyPoliceWithGunWeWant = 1;

    /// <summary>The next release point to use.</summary>
    public int index;

    /// <summary>Raised when the drive begins (a siren may start).</summary>
    public event Action<PoliceDriver>? DriveStarted;

    /// <summary>Raised when the vehicle has stopped and released its officers.</summary>
    public event Action<PoliceDriver>? Parked;

    bool wasInside;

    /// <summary>Officers this vehicle releases in all.</summary>
    public int OfficerCount =>
        Math.Max(0, howManyPoliceWithBatonWeWant) + Math.Max(0, howManyPoliceWithShieldWeWant) + Math.Max(0, howManyPoliceWithGunWeWant);

    /// <summary>
    /// Takes the start pose. Done before the first frame rather than at creation, so a vehicle
    /// placed in the scene and moved before it is switched on drives from where it is then.
    /// </summary>
    protected void SetUp()
    {
        var node = Node;
        targetPlace = node.Position + node.Forward * 20f;
        policesRot = node.Rotation;
        float h = MathX.HeadingDegrees(node.Forward);
        if (h > 180f) { changeDir = -1; targetRot = h - 110f; }
        else { changeDir = 1; targetRot = h + 110f; }
    }

    /// <summary>The drive: one step a frame until the vehicle stops, then the release after 0.2 s.</summary>
    protected IEnumerator<Wait> GoToThePlace()
    {
        moving = true;
        DriveStarted?.Invoke(this);
        while (moving)
        {
            DriveStep(Time.DeltaTime);
            yield return Wait.NextFrame;
        }
        yield return Wait.Seconds(0.2f);
        CreatePolice();
        parked = true;
        OnParked();
        Parked?.Invoke(this);
    }

    void DriveStep(float dt)
    {
        var node = Node;
        moveForce += node.Forward * (moveSpeed * dt);
        node.Position += moveForce * dt;
        bool inside = Vector3.Distance(node.Position, targetPlace) < driftDistance;
        if (inside)
        {
            float t = Math.Clamp(dt * driftSpeed, 0f, 1f);
            float a = t * moveForce.Length() * steerAngle * 0.02f;
            node.RotateLocal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathX.Deg2Rad));
            turned += a;
            wasInside = true;
        }
        driven += dt;
        float heading = MathX.HeadingDegrees(node.Forward);
        if ((targetRot - heading) * changeDir < 5f || turned > MaxTurnDegrees || (wasInside && !inside) || driven >= maxDriveSeconds)
            moving = false;
    }

    /// <summary>Releases the officers: baton, then shield, then gun, each at the next release point.</summary>
    protected void CreatePolice()
    {
        for (int i = 0; i < howManyPoliceWithBatonWeWant; i++) Release(policeWithBatonForIns!, policesRot);
        for (int i = 0; i < howManyPoliceWithShieldWeWant; i++) Release(policeWithShieldForIns!, policesRot);
        for (int i = 0; i < howManyPoliceWithGunWeWant; i++) Release(policeWithGunForIns!, GunRotation(policeInsPoints[index]));
    }

    /// <summary>The rotation a gun officer leaves by at <paramref name="point"/>.</summary>
    protected abstract Quaternion GunRotation(Node point);

    /// <summary>Links a released officer to this vehicle, or not.</summary>
    protected abstract void Link(PoliceController officer);

    /// <summary>Runs once the officers are out.</summary>
    protected virtual void OnParked() { }

    void Release(SceneObject template, Quaternion rotation)
    {
        var officer = Scene.Instantiate(template, policeInsPoints[index].Position, rotation);
        policeIns = officer;
        officer.SetActive(true);
        if (officer.GetComponent<PoliceController>() is { } police) Link(police);
        index++;
    }

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults)
    {
        int wanted = OfficerCount;
        if (policeInsPoints.Count < wanted)
            faults.Add(nameof(policeInsPoints), $"holds {policeInsPoints.Count} release points for {wanted} officers; add points or release fewer.");
        CheckTemplate(faults, nameof(policeWithBatonForIns), policeWithBatonForIns, howManyPoliceWithBatonWeWant);
        CheckTemplate(faults, nameof(policeWithShieldForIns), policeWithShieldForIns, howManyPoliceWithShieldWeWant);
        CheckTemplate(faults, nameof(policeWithGunForIns), policeWithGunForIns, howManyPoliceWithGunWeWant);
    }

    static void CheckTemplate(ContentFaults faults, string field, SceneObject? template, int count)
    {
        if (count <= 0) return;
        if (template is null) faults.Add(field, $"is empty but {count} such officers are wanted; set the template or want none.");
        else if (template.GetComponent<PoliceController>() is not { freePolices: true })
            faults.Add(field, "template carries no PoliceController with freePolices set; its deaths would reach nobody.");
    }
}
