using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.Physics;
using Megaphone.Game.Combat;

namespace Megaphone.Game.Frame;

/// <summary>
/// Developer hotkeys, outside the game's rules: Space and "2" count one guard of the first and the
/// second building as beaten, "1" takes the first building away, the secondary pointer button
/// switches on <see cref="policeDetectors"/> and "5" the <see cref="convinceDetector"/>. Every
/// input is read from the scene's input, so a timeline replays it.
/// </summary>
public sealed class AdController : Component
{
    /// <summary>Kept for the scene's wiring; no logic reads it.</summary>
    public SceneObject? peopleeeeeeeeeeee;

    /// <summary>Kept for the scene's wiring; no logic reads it.</summary>
    public SceneObject? gunCreator;

    /// <summary>Detector objects switched on, in list order, by the secondary pointer button.</summary>
    public List<SceneObject> policeDetectors = new();

    /// <summary>Kept for the scene's wiring; no logic reads it.</summary>
    public List<SceneObject> frontPolices = new();

    /// <summary>Kept for the scene's wiring; no logic reads it.</summary>
    public List<SceneObject> frontDetectors = new();

    /// <summary>Kept for the scene's wiring; no logic reads it.</summary>
    public RigidBody? rrr;

    /// <summary>Kept for the scene's wiring; no logic reads it.</summary>
    public Animator? shoeThroweranimator;

    /// <summary>Switched on by key "5".</summary>
    public SceneObject? convinceDetector;

    /// <summary>The buildings the keys address: Space and "1" the first, "2" the second.</summary>
    public List<BuildingManager> buildingManagers = new();

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var input = Input;
        // Each key on its own, in this order: several pressed in one frame all take effect.
        if (input.GetKeyDown(Key.Space)) Building(0)?.ReduceNumber();
        if (input.GetKeyDown(Key.Digit1)) Building(0)?.Object.SetActive(false);
        if (input.GetKeyDown(Key.Digit2)) Building(1)?.ReduceNumber();
        if (input.GetPointerDown(PointerButton.Secondary))
            foreach (var detector in policeDetectors) detector?.SetActive(true);
        if (input.GetKeyDown(Key.Digit5)) convinceDetector?.SetActive(true);
    }

    // A key whose building is not in the list does nothing.
    BuildingManager? Building(int index) => index < buildingManagers.Count ? buildingManagers[index] : null;
}
