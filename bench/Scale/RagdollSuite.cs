using System.Numerics;
using Megaphone.Content.City;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Physics;
using Megaphone.Game.Police;

namespace Megaphone.Scale;

/// <summary>
/// N officers fall limp at once onto the city's ground among the standing guards and the walking
/// bystanders, thrown as a blow throws them; every 1.2 s, before they would freeze, they stand
/// up into their animated pose for a step and fall again, so the pool of limb bodies is taken
/// and given back all the time. One unit is one physics step (a frame of 0.02 s).
/// </summary>
public sealed class RagdollSuite : IScaleSuite
{
    const float Step = 0.02f;
    const int FallSteps = 60;

    /// <inheritdoc/>
    public string Name => "ragdolls";

    /// <inheritdoc/>
    public string Unit => "step";

    /// <inheritdoc/>
    public int[] DefaultCounts => [10, 50];

    /// <summary>
    /// Fifteen falls: the kits are made at the first, but the solver's own islands and contact
    /// tables keep growing a little for about ten more as the bodies land in new heaps.
    /// </summary>
    public int DefaultWarmup => 15 * FallSteps;

    /// <inheritdoc/>
    public int DefaultRounds => 5;

    /// <inheritdoc/>
    public Action Prepare(int count)
    {
        var (scene, falling, rigs, attackers) = Stage(count);
        int step = 0;
        return () =>
        {
            if (step % FallSteps == 0)
                for (int i = 0; i < falling.Length; i++) Fall(falling[i], rigs[i], attackers[i]);
            step++;
            scene.Frame(Step);
        };
    }

    /// <summary>
    /// The city with twice <paramref name="count"/> officers (at least its own), every other one of
    /// which is made ready to fall: stopped, its body and sensors off; their ragdolls, rigs and the
    /// points a blow comes from (just in front of each).
    /// </summary>
    internal static (Scene Scene, Ragdoll[] Falling, Rig[] Rigs, Vector3[] Attackers) Stage(int count)
    {
        var scene = new Scene("ragdolls", 1);
        var city = CityGame.BuildGame(scene);
        // As many standing guards again as fall, so that the fallen land among them.
        CityCrowds.AddGuards(scene, city, Math.Max(0, 2 * count - city.Officers.Count));
        scene.Load();
        var officers = new List<PoliceController>();
        scene.FindAll(officers);
        var falling = new Ragdoll[count];
        var rigs = new Rig[count];
        var attackers = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // Every other officer falls, so standing ones stay all about.
            var officer = officers[(2 * i) % officers.Count];
            officer.Enabled = false;
            officer.animator!.Enabled = false;
            officer.GetComponent<NavAgent>()!.Enabled = false;
            officer.rb!.IsKinematic = true;
            officer.mainCollider!.Enabled = false;
            officer.detectorCollider!.Enabled = false;
            falling[i] = officer.ragdollManager!.GetComponent<Ragdoll>()!;
            rigs[i] = officer.GetComponent<Rig>()!;
            attackers[i] = officer.Node.Position - officer.Node.Forward;
        }
        return (scene, falling, rigs, attackers);
    }

    /// <summary>Animated again, then limp, thrown back from its attacker as a blow throws it.</summary>
    internal static void Fall(Ragdoll ragdoll, Rig rig, Vector3 attacker)
    {
        ragdoll.SetLimp(false);
        rig.ResetPose();
        ragdoll.SetLimp(true);
        ragdoll.Root!.AddForce(Ragdoll.AwayFrom(attacker, ragdoll.Node.Position) * 160f, ForceMode.Impulse);
    }
}
