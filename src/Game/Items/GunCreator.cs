using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Game.Items;

/// <summary>
/// A gun thrower: once, when it first becomes active, it throws <see cref="howMany"/> guns 0.1 s
/// apart in a fan around its forward direction.
/// </summary>
public sealed class GunCreator : Component
{
    /// <summary>The gun to copy: a loose item with an <see cref="ItemController"/>, a rigid body and the tag "Gun".</summary>
    [Required] public SceneObject? gunForIns;

    /// <summary>Number of guns thrown.</summary>
    public int howMany;

    /// <summary>Rigid body of the last gun thrown.</summary>
    public RigidBody? gunRb;

    /// <summary>Guns thrown so far.</summary>
    public int n;

    /// <summary>Sideways offset step of the next gun.</summary>
    public float firstForce;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        firstForce = -howMany / 2;
        StartSequence(CreateGuns());
    }

    /// <summary>Throws the guns one by one, 0.1 s apart, the fan spreading by one offset step each.</summary>
    public IEnumerator<Wait> CreateGuns()
    {
        while (n < howMany)
        {
            gunRb = ItemController.Throw(Scene, gunForIns!, Node, firstForce);
            n++;
            firstForce++;
            yield return Wait.Seconds(0.1f);
        }
    }
}
