using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;

namespace Megaphone.Game.Crowd;

/// <summary>
/// A convinced person's pick-up sensor: the first loose item or gun that touches it is claimed at
/// once (so nobody else takes it) and the person reaches down for it.
/// </summary>
public sealed class PickUpperPeople : Component
{
    /// <summary>The person this sensor serves.</summary>
    [Required] public PeopleController? peopleController;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        var person = peopleController!;
        if (person.isDead) return;
        var thing = other.Object;
        if (thing.CompareTag("Item"))
        {
            if (person.hasItem) return;
            Claim(person, thing, gun: false);
        }
        if (thing.CompareTag("Gun") && !person.hasItem) Claim(person, thing, gun: true);
    }

    void Claim(PeopleController person, SceneObject thing, bool gun)
    {
        person.hasItem = true;
        thing.Tag = SceneObject.Untagged;
        person.item = thing.Node;
        person.itsGun = gun;
        StartSequence(person.StartPickingUp());
    }
}
