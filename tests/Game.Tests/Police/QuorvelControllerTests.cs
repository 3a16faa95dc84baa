/*
 * Checks how the Quorvel character reacts to a thrown shoe and to the ending key. Build makes
 * three one-bone figures that share the state graph from Group, an officer with a switched-off
 * detector, three water cannons and the shoe, and returns what the tests need as a Stage. Throw
 * sends the shoe through the character's trigger. The clips then raise events that the Counts
 * component on each figure adds up, so the tests count reactions that really played and not just
 * triggers that were set. The figures flinch at the strike, while the officer is called about a
 * second later.
 */
using System.Numerics;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using Megaphone.Engine.Particles;
using Megaphone.Game.Police;
using Megaphone.Game.Vehicles;

namespace Megaphone.Game.Tests.Police;

/// <summary>The Quorvel character in a bare scene: stand-in figures whose clips count the hit reactions and the endings.</summary>
public class QuorvelControllerTests
{
    /// <summary>Talk, a hit reaction on "gotHit" (its event counts it), an ending on "End" (likewise).</summary>
    static AnimatorController Group()
    {
        var c = new AnimatorController("Group stand-in", 1);
        int gotHit = c.AddTrigger("gotHit");
        int end = c.AddTrigger("End");
        var layer = c.AddLayer("Base");
        var talk = layer.AddState("Talk", new ClipBuilder("Talk", 1, 1, true).Hold(0, Vector3.Zero).Build());
        // The event sits at 0.01, right after the start, so a flinch is counted as soon as the
        // state is entered and not when it ends.
        var hit = layer.AddState("Hit", new ClipBuilder("Hit", 1, 0.3f, false).Hold(0, Vector3.Zero).Event(0.01f, "Flinched").Build());
        var wave = layer.AddState("End", new ClipBuilder("End", 1, 1, true).Hold(0, Vector3.Zero).Event(0.01f, "Waved").Build());
        talk.AddTransition(hit, 0).When(gotHit);
        // The figure returns to Talk once the hit clip has run out. A later gotHit needs this,
        // because only Talk leads to Hit.
        hit.AddTransition(talk, 0).AfterExitTime(1f);
        // The ending can be reached from Talk and from Hit, so a figure in the middle of a flinch
        // can start it too. No transition leads out of End.
        talk.AddTransition(wave, 0).When(end);
        hit.AddTransition(wave, 0).When(end);
        return c;
    }

    /// <summary>
    /// The clip events find these methods by name, so Flinched and Waved must match the event
    /// strings in Group.
    /// </summary>
    sealed class Counts : Component
    {
        public int Flinches, Waves;
        public void Flinched() => Flinches++;
        public void Waved() => Waves++;
    }

    sealed class Stage
    {
        public required SceneSteps Steps { get; init; }
        public required QuorvelController Quorvel { get; init; }
        public required Counts[] Figures { get; init; }
        public required RigidBody Shoe { get; init; }
        public required SceneObject Officer { get; init; }
        public required SceneObject Detector { get; init; }
    }

    /// <summary>
    /// The tag decides whether the shoe counts as a strike; the default is the one that does, and
    /// other tags serve the test of what is ignored.
    /// </summary>
    static Stage Build(string shoeTag = "Collide")
    {
        // These locals are filled inside the scene callback and read after it has run, which is
        // why they start as null.
        QuorvelController? q = null;
        var figures = new Counts[3];
        RigidBody? shoe = null;
        SceneObject? officer = null, detector = null;
        var steps = SceneSteps.Build(s =>
        {
            var animators = new Animator[3];
            for (int i = 0; i < 3; i++)
            {
                var o = s.CreateObject(i == 0 ? "Quorvel" : $"Companion {i}");
                var bone = s.CreateObject("Pelvis", o);
                // The smallest rig that will do: a single bone with parent index -1, which makes
                // it the root.
                var rig = o.Add(new Rig { Layout = new RigLayout("One bone", [new RigBoneInfo("Pelvis", -1, Vector3.Zero, Vector3.UnitY, 1, 0.2f)]), Bones = [bone.Node] });
                animators[i] = o.Add(new Animator { Controller = Group(), Rig = rig });
                figures[i] = o.Add<Counts>();
            }
            var quorvel = animators[0].Object;
            quorvel.Add(new RigidBody { IsKinematic = true, UseGravity = false });
            // The capsule is a trigger, so the shoe flies through and can be thrown again. Its
            // radius puts the near side at z = -0.5.
            quorvel.Add(new CapsuleCollider { Radius = 0.5f, Height = 2f, Center = new Vector3(0, 1, 0), IsTrigger = true });
            var emoji = s.CreateObject("Emoji");
            emoji.SetActive(false);
            officer = s.CreateObject("Officer");
            // Starts with a tag other than "Police", so the call to join shows as a change of tag.
            officer.Tag = "Held Back";
            detector = s.CreateObject("Detector", officer);
            detector.SetActive(false);
            q = quorvel.Add(new QuorvelController { animator = animators[0], agent1 = animators[1], agent2 = animators[2], emoji = emoji });
            for (int i = 0; i < 3; i++)
            {
                // A third cannon, which the ending leaves alone.
                var cannon = s.CreateObject($"Cannon {i + 1}");
                var jet = s.CreateObject("Jet", cannon).Add(new ParticleSystem());
                var push = s.CreateObject("Push", cannon);
                q.waterCannonControllers.Add(cannon.Add(new WaterCannonController { waterParticle = jet, waterDisturber = push }));
            }
            q.polices.Add(officer);
            q.policeDetectors.Add(detector);
            var shoeObj = s.CreateObject("Shoe");
            shoeObj.Tag = shoeTag;
            // The shoe waits at rest 5 m in front of the character, clear of the trigger, until
            // Throw moves it.
            shoeObj.Node.Position = new Vector3(0, 1, -5);
            // Without gravity or rotation the shoe flies straight at a height of 1 m, which keeps
            // the moment of the strike predictable.
            shoe = shoeObj.Add(new RigidBody { UseGravity = false, Mass = 0.4f, RotationLock = RotationLock.All });
            shoeObj.Add(new SphereCollider { Radius = 0.1f });
        });
        return new Stage { Steps = steps, Quorvel = q!, Figures = figures, Shoe = shoe!, Officer = officer!, Detector = detector! };
    }

    /// <summary>Sends the shoe through the character from 2.5 m before it, at 10 m/s.</summary>
    static void Throw(Stage stage)
    {
        // The shoe's 0.1 m radius meets the capsule at z = -0.6, so it covers 1.9 m and strikes
        // after about 0.19 s. Putting it back here also takes it out of the trigger, so a second
        // throw counts as a new entry.
        stage.Shoe.Node.Position = new Vector3(0, 1, -2.5f);
        stage.Shoe.Velocity = new Vector3(0, 0, 10);
    }

    [Fact]
    public void Two_strikes_half_a_second_apart_flinch_twice_and_call_the_officers_twice()
    {
        var stage = Build();
        var steps = stage.Steps;
        Throw(stage);
        steps.Seconds(0.3f);
        Assert.All(stage.Figures, f => Assert.Equal(1, f.Flinches));
        Throw(stage);
        steps.Seconds(0.4f);
        Assert.All(stage.Figures, f => Assert.Equal(2, f.Flinches));
        // The clock stands at 0.7 s. The first strike came at about 0.2 s, so its call is not due
        // before about 1.2 s and nothing may have changed yet.
        Assert.False(stage.Quorvel.emoji!.ActiveSelf);
        Assert.Equal("Held Back", stage.Officer.Tag);

        // A second after the first strike (0.2 s in) the officer joins ...
        steps.Seconds(0.6f);
        Assert.True(stage.Quorvel.emoji.ActiveSelf);
        Assert.Equal("Police", stage.Officer.Tag);
        Assert.True(stage.Detector.ActiveSelf);
        // ... and a second after the second one (0.5 s in) the call comes again: what was undone is done again.
        stage.Quorvel.emoji.SetActive(false);
        // This takes the clock from 1.3 s to 1.8 s, past the second call at about 1.5 s.
        steps.Seconds(0.5f);
        Assert.True(stage.Quorvel.emoji.ActiveSelf);
        Assert.All(stage.Figures, f => Assert.Equal(0, f.Waves));
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Police")]
    public void Anything_not_tagged_Collide_passes_through_unnoticed(string tag)
    {
        var stage = Build(tag);
        Throw(stage);
        // Long enough for the pass at about 0.2 s and a call one second later, so a delayed
        // reaction would show as well.
        stage.Steps.Seconds(1.5f);
        Assert.All(stage.Figures, f => Assert.Equal(0, f.Flinches));
        Assert.False(stage.Quorvel.emoji!.ActiveSelf);
        Assert.Equal("Held Back", stage.Officer.Tag);
    }

    [Fact]
    public void Key_3_plays_the_ending_on_all_three_and_stops_the_first_two_cannons()
    {
        var stage = Build();
        var cannons = stage.Quorvel.waterCannonControllers;
        // All three cannons run first, so the two that stop can be told from the third, which must
        // keep running.
        foreach (var cannon in cannons) cannon.StartWatering();
        stage.Steps.Frames(2);
        stage.Steps.Key(Key.Digit3).Seconds(0.2f);
        Assert.All(stage.Figures, f => Assert.Equal(1, f.Waves));
        Assert.Equal([false, false, true], cannons.Select(c => c.isWatering));
        Assert.Equal([false, false, true], cannons.Select(c => c.waterDisturber!.ActiveSelf));
        // The ending must not call the officer or switch on his detector; that belongs to a
        // strike.
        Assert.Equal("Held Back", stage.Officer.Tag);
        Assert.False(stage.Detector.ActiveSelf);
    }
}
