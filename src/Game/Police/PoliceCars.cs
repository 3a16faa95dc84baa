using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;

namespace Megaphone.Game.Police;

/// <summary>
/// A wave of four police cars placed in the scene inactive, brought in by the middle pointer
/// button: the cars are activated one after another, 0.5, 0.3 and 0.2 s apart, and each then
/// drives in and lets its officers out as a spawned car does.
/// </summary>
/// <remarks>Every press starts a wave of its own; waves may overlap, and a car already active stays as it is.</remarks>
public sealed class PoliceCars : Component
{
    /// <summary>The cars of the wave, in the order they come; the first four are used.</summary>
    public List<SceneObject> cars = new();

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (Input.GetPointerDown(PointerButton.Middle)) StartSequence(EnableCars());
    }

    /// <summary>The wave: the four cars, 0.5, 0.3 and 0.2 s apart.</summary>
    public IEnumerator<Wait> EnableCars() => PoliceWave.Bring(cars, 0.5f, 0.3f, 0.2f);

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults) => PoliceWave.Check(faults, nameof(cars), cars);
}

/// <summary>
/// A wave of four police cars placed in the scene inactive, brought in by key "2": the cars are
/// activated one after another, 0.3 s apart, and each then drives in and lets its officers out as a
/// spawned car does.
/// </summary>
/// <remarks>Every press starts a wave of its own; waves may overlap, and a car already active stays as it is.</remarks>
public sealed class PoliceCarManager : Component
{
    /// <summary>The cars of the wave, in the order they come; the first four are used.</summary>
    public List<SceneObject> policeCars = new();

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Digit2)) StartSequence(EnableCars());
    }

    /// <summary>The wave: the four cars, 0.3 s apart.</summary>
    public IEnumerator<Wait> EnableCars() => PoliceWave.Bring(policeCars, 0.3f, 0.3f, 0.3f);

    /// <inheritdoc/>
    protected override void CheckContent(ContentFaults faults) => PoliceWave.Check(faults, nameof(policeCars), policeCars);
}

/// <summary>What the two kinds of wave share: four cars activated in turn with pauses between.</summary>
internal static class PoliceWave
{
    /// <summary>Cars a wave brings.</summary>
    public const int Cars = 4;

    public static IEnumerator<Wait> Bring(List<SceneObject> cars, float first, float second, float third)
    {
        cars[0].SetActive(true);
        yield return Wait.Seconds(first);
        cars[1].SetActive(true);
        yield return Wait.Seconds(second);
        cars[2].SetActive(true);
        yield return Wait.Seconds(third);
        cars[3].SetActive(true);
    }

    public static void Check(ContentFaults faults, string field, List<SceneObject> cars)
    {
        if (cars.Count < Cars) faults.Add(field, $"a wave needs {Cars} cars (it has {cars.Count}).");
    }
}
