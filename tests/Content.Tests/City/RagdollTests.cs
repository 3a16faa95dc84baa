/*
 * Kills officers, people and the player in the city and follows their ragdolls from limp fall to
 * freeze, then to sinking or a restart. DeathScene owns the scene, picks the victim, places the
 * attacker and steps time, while RagdollTests deals the blow and checks the outcome. The attacker
 * stands to the west, so bodies should travel toward +X. Much of the timing turns on the freeze
 * 1.5 s after death: checks of a moving body stop about there, and checks of a still one begin
 * later.
 */
using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Content.City;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Game.Crowd;
using Megaphone.Game.Police;
using Megaphone.Game.Ragdoll;

namespace Megaphone.Content.Tests.City;

/// <summary>The city at its start, a death dealt by hand from a chosen side, and frames stepped at a chosen frame time.</summary>
sealed class DeathScene
{
    public readonly Scene Scene;
    public readonly CityGame.Parts City;
    public readonly float Dt;
    /// <summary>
    /// Both lists are filled once, right after loading, so anyone created later is not in them.
    /// </summary>
    readonly List<PoliceController> officers = new();
    readonly List<PeopleController> people = new();

    public DeathScene(float dt = 1f / 60f)
    {
        Dt = dt;
        Scene = new Scene("city", 3);
        City = CityGame.BuildGame(Scene);
        Scene.Load();
        Scene.FindAll(officers);
        Scene.FindAll(people);
    }

    /// <summary>The officer standing farthest from every other officer, so that nothing breaks its fall.</summary>
    public PoliceController LoneOfficer()
    {
        // Takes the largest of the nearest-neighbour distances. If three officers have their
        // nearest neighbour at 2, 5 and 3 m, the second one is chosen. On a tie the earlier one
        // stays.
        PoliceController best = officers[0];
        float bestGap = 0;
        foreach (var o in officers)
        {
            float gap = float.MaxValue;
            foreach (var other in officers)
                if (other != o) gap = MathF.Min(gap, Vector3.Distance(o.Node.Position, other.Node.Position));
            if (gap > bestGap) { bestGap = gap; best = o; }
        }
        return best;
    }

    /// <summary>The first bystander walking in the city.</summary>
    public PeopleController Bystander() => people.First(p => p.Object.ActiveInHierarchy);

    /// <summary>A node <paramref name="metres"/> west (−X) of <paramref name="victim"/>, at its height plus <paramref name="above"/>.</summary>
    public Node AttackerWestOf(Node victim, float metres = 1.5f, float above = 0)
    {
        // A bare object is enough, as the blow is given only this node as its source. It must be
        // placed before the blow is dealt.
        var o = Scene.CreateObject("Attacker");
        o.Node.Position = victim.Position + new Vector3(-metres, above, 0);
        return o.Node;
    }

    /// <summary>
    /// Steps whole frames until the time is covered, calling everyFrame after each one. The small
    /// tolerance keeps float rounding from adding a frame. With a step of 0.25, 0.75 s gives 3
    /// frames, while 1.45 s rounds up to 6 frames, or 1.5 s.
    /// </summary>
    public void Seconds(float seconds, Action? everyFrame = null)
    {
        for (float t = 0; t < seconds - 1e-4f; t += Dt)
        {
            Scene.Frame(Dt);
            everyFrame?.Invoke();
        }
    }

    /// <summary>
    /// Copies the positions into a new array, so a snapshot can be compared with a later one.
    /// Rotations are not included.
    /// </summary>
    public static Vector3[] Poses(RagdollManager ragdoll) => ragdoll.ragBodies.Select(b => b.Node.Position).ToArray();

    /// <summary>
    /// The ground is at height 0 in the city: no limb's capsule dips into it, every limb is finite, and
    /// every jointed limb's joint stays where its parent bone holds it.
    /// </summary>
    public static void AssertSound(RagdollManager ragdoll, string when)
    {
        // The rig sits on the ragdoll's parent object, so the ragdoll has to be a child of the
        // character.
        var rig = ragdoll.Node.Parent!.Object.GetComponent<Rig>()!;
        foreach (var body in ragdoll.ragBodies)
        {
            var node = body.Node;
            Assert.True(MathX.IsFinite(node.Position) && MathX.IsFinite(node.Rotation), $"{when}: {node.Object.Path} is at {node.Position}");
            var capsule = body.GetComponent<CapsuleCollider>()!;
            // A hard landing presses a limb's skin a few centimetres in for a moment; its bone never goes under.
            var along = Vector3.Normalize(capsule.Center) * (capsule.Height / 2 - capsule.Radius);
            // The capsule runs along the line from the node to its centre. A height of 0.4 and
            // radius of 0.1 put the ends of its core 0.1 either side of the centre, and the lower
            // end counts as the bone.
            float bone = MathF.Min(node.TransformPoint(capsule.Center + along).Y, node.TransformPoint(capsule.Center - along).Y);
            // The skin lies one radius below the bone, scaled to world size because the radius is
            // in the node's own units.
            float skin = bone - capsule.Radius * node.LossyScale.X;
            Assert.True(bone > -0.02f && skin > -0.08f, $"{when}: {node.Object.Path} reaches {skin:0.00} m below the ground");
            // The layout lists bones in the same order as the rig, so the node's index finds its
            // parent and rest position.
            var info = rig.Layout!.Bones[Array.IndexOf(rig.Bones!, node)];
            // A bone with no parent, the root, has no joint to measure.
            if (info.Parent < 0) continue;
            // The parent's current pose carries the rest position to where the joint should be
            // now; 8 cm of stretch is allowed.
            float gap = Vector3.Distance(node.Position, rig.Bone(info.Parent).TransformPoint(info.RestPosition));
            Assert.True(gap < 0.08f, $"{when}: {node.Object.Path} is {gap:0.00} m from its joint");
        }
    }
}

public class RagdollTests
{
    static PoliceRagdollManager RagdollOf(PoliceController officer) => officer.ragdollManager!;

    /// <summary>How far east (+X) the pelvis of the lone officer lies 1.4 s after a killing blow from its west with the given knock-back factor.</summary>
    static float ThrowEast(float addingForce)
    {
        // Each throw gets its own city with the same seed, so the three start alike and only the
        // factor differs.
        var city = new DeathScene();
        var officer = city.LoneOfficer();
        var pelvis = RagdollOf(officer).pelvisRb!.Node;
        float before = pelvis.Position.X;
        officer.ReduceHealth(10_000, city.AttackerWestOf(officer.Node), addingForce);
        // Stops just before the freeze at 1.5 s, so the body is measured while still free to move.
        city.Seconds(1.4f);
        return pelvis.Position.X - before;
    }

    [Fact]
    public void An_officer_felled_from_the_west_lands_east_and_a_stone_throws_farther_than_a_blow_and_a_car_farther_still()
    {
        float blow = ThrowEast(1f), stone = ThrowEast(1.2f), car = ThrowEast(3f);
        Assert.True(blow > 0.3f, $"a blow from the west moved the body {blow:0.00} m east");
        Assert.True(stone > blow, $"stone {stone:0.00} m, blow {blow:0.00} m");
        // The car must win by half a metre, while the stone only has to beat the blow.
        Assert.True(car > stone + 0.5f, $"car {car:0.00} m, stone {stone:0.00} m");
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    public void A_felled_officer_lies_limp_on_the_dead_layer_freezes_sinks_and_is_deactivated_staying_sound(float dt)
    {
        // The coarse step of 0.25 s puts the whole fall into six frames, a hard trial for joints
        // and ground contact.
        var city = new DeathScene(dt);
        var officer = city.LoneOfficer();
        var ragdoll = RagdollOf(officer);
        // While alive, the animation moves the limbs and physics leaves them alone: kinematic
        // bodies, colliders off.
        Assert.All(ragdoll.ragBodies, b => Assert.True(b.IsKinematic));
        Assert.All(ragdoll.ragColliders, c => Assert.False(c.Enabled));
        // A stone from a roof: the throw stays level.
        officer.ReduceHealth(10_000, city.AttackerWestOf(officer.Node, 1f, above: 6f), 1.2f);

        Assert.True(officer.isDead);
        Assert.False(ragdoll.animator!.Enabled);
        Assert.All(ragdoll.ragBodies, b => Assert.False(b.IsKinematic));
        Assert.All(ragdoll.ragColliders, c => Assert.Equal(PoliceRagdollManager.DeadLimbsLayer, c.Object.Layer));
        float time = 0;
        // At 60 frames a second this ends at 1.45 s, before the freeze; at 0.25 s a frame it ends
        // at 1.5 s. The limbs are checked after each frame, so a brief break is caught too.
        city.Seconds(1.45f, () => { time += dt; DeathScene.AssertSound(ragdoll, $"limp at {time:0.00} s"); });
        // Brings the time to 1.7 s or 1.75 s, past the freeze at either step.
        city.Seconds(0.25f);
        Assert.All(ragdoll.ragBodies, b => Assert.True(b.IsKinematic));
        var frozen = DeathScene.Poses(ragdoll);
        // A frozen body may not move at all, so the positions are compared exactly on each frame.
        city.Seconds(0.75f, () => Assert.Equal(frozen, DeathScene.Poses(ragdoll)));
        Assert.All(ragdoll.ragColliders, c => Assert.Equal(PoliceRagdollManager.DeadLimbsLayer, c.Object.Layer));

        city.Seconds(6f);
        Assert.False(officer.Object.ActiveSelf);
        // The officer's own node sinks, not just the limbs. The ground is at 0, so it ends about a
        // metre below.
        Assert.True(officer.Node.Position.Y < -0.9f, $"the corpse went at {officer.Node.Position}");
        Assert.All(ragdoll.ragBodies, b => Assert.True(b.Node.Position.Y < 0.5f, $"{b.Object.Name} still shows at {b.Node.Position}"));
    }

    [Fact]
    public void A_dead_person_darkens_short_of_the_corpse_look_claims_no_item_freezes_sinks_and_is_deactivated()
    {
        var city = new DeathScene();
        var person = city.Bystander();
        var ragdoll = person.ragdollManager!;
        var torso = ragdoll.model!;
        // Kept to show that a death does not tint the look shared with the crowd: this material's
        // colour must be unchanged afterwards.
        var crowdLook = torso.EffectiveMaterial!;
        var alive = crowdLook.Color;
        person.ReduceHealth(10_000, city.AttackerWestOf(person.Node));
        // The item collector is switched off by the blow itself, before any frame runs.
        Assert.False(person.pickUpper!.ActiveSelf);

        // Reads the colour at 1.7 s, after the freeze, when the darkening should have stopped.
        city.Seconds(1.7f);
        var dark = ragdoll.darkMat!.Color;
        var now = torso.EffectiveMaterial!.Color;
        Assert.Equal(alive, crowdLook.Color);
        // Less than 15% of the way to the dark colour may remain. If the two start 0.8 apart, the
        // body must be within 0.12, yet the next check says it does not arrive.
        Assert.True(Distance(now, dark) < 0.15f * Distance(alive, dark), $"the body is {now}, from {alive} toward {dark}");
        Assert.NotEqual(dark, now);
        city.Seconds(0.5f);
        // Half a second later the colour is identical, so the fade has ended and is not merely
        // slow.
        Assert.Equal(now, torso.EffectiveMaterial!.Color);
        var frozen = DeathScene.Poses(ragdoll);
        city.Seconds(0.2f);
        Assert.Equal(frozen, DeathScene.Poses(ragdoll));

        city.Seconds(5f);
        Assert.False(person.Object.ActiveSelf);
    }

    /// <summary>
    /// Sums the differences of red, green and blue and ignores alpha. From (0.5, 0.4, 0.3) to (0.1,
    /// 0.1, 0.1) it gives 0.4 + 0.3 + 0.2 = 0.9.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void The_dead_player_lies_still_until_the_restart_which_gives_back_the_animated_pose()
    {
        var city = new DeathScene();
        var player = city.City.Player;
        var ragdoll = player.ragdollManager!;
        var rig = player.GetComponent<Rig>()!;
        // Local positions are taken before the blow, as the pose the restart has to bring back.
        var standing = rig.Bones!.Select(b => b.LocalPosition).ToArray();
        player.ReduceHealth(1_000_000, city.AttackerWestOf(player.Node));
        city.Seconds(1.6f);
        var frozen = DeathScene.Poses(ragdoll);
        Assert.True(ragdoll.pelvisRb!.Node.Position.Y - player.Node.Position.Y < 0.5f, "the dead player did not fall");
        // Officers and people sink within this time, but the player has to stay where it froze.
        city.Seconds(4f);
        Assert.Equal(frozen, DeathScene.Poses(ragdoll));

        city.City.Game.ResetTheGame();
        city.Seconds(0.5f);
        Assert.True(ragdoll.animator!.Enabled);
        Assert.All(ragdoll.ragBodies, b => Assert.True(b.IsKinematic));
        Assert.All(ragdoll.ragColliders, c => Assert.False(c.Enabled));
        // The pelvis bobs with the clip; every other bone sits where it stood.
        for (int i = 0; i < standing.Length; i++)
            Assert.True(Vector3.Distance(standing[i], rig.Bones![i].LocalPosition) < (i == HumanoidRig.Pelvis ? 0.02f : 1e-3f), $"{rig.Bones[i].Object.Name} is at {rig.Bones[i].LocalPosition}, stood at {standing[i]}");
        // Local positions alone do not show that the body is upright, so the head's height above
        // the pelvis is measured in the world.
        float headAbovePelvis = rig.Bone(HumanoidRig.Head).Position.Y - rig.Bone(HumanoidRig.Pelvis).Position.Y;
        Assert.True(headAbovePelvis > 0.5f, $"the head is {headAbovePelvis:0.00} m above the pelvis after the restart");
    }

    [Fact]
    public void A_restart_before_the_dead_player_froze_leaves_a_living_player_animated()
    {
        var city = new DeathScene();
        var player = city.City.Player;
        var ragdoll = player.ragdollManager!;
        player.ReduceHealth(1_000_000, city.AttackerWestOf(player.Node));
        // Leaves a second before the freeze is due, so it is still pending when the game is reset.
        city.Seconds(0.5f);
        city.City.Game.ResetTheGame();
        // The freeze that the death scheduled for 1.5 s would have stopped the living player's animation.
        city.Seconds(2f);
        // By now 2.5 s have passed since the blow, well beyond the moment the freeze was due.
        Assert.False(player.isDead);
        Assert.True(ragdoll.animator!.Enabled);
        Assert.All(ragdoll.ragColliders, c => Assert.False(c.Enabled));
    }
}
