/*
 * Checks the humanoid figures end to end: a controller and an outfit go through HumanoidBuilder
 * onto a scene object, and the tests read back the rig, meshes, materials and animation events
 * that result. The tests that play a figure look its controller up by name in one shared static
 * table, then load the scene and step it by hand at 1/60 s. Loading must come after every
 * component is on the figure, because Load is where missing event methods are reported. The rig
 * and clothing tests build a figure and inspect it without loading or stepping.
 */
using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;

namespace Megaphone.Content.Tests.Characters;

public class HumanoidTests
{
    /// <summary>Every event method any figure's clips call.</summary>
    public sealed class AllEvents : Component
    {
        /// <summary>
        /// Keeps calls in the order they arrive from the moment the figure exists, so an event
        /// fired too early or twice shows up as an extra entry.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Clips reach these methods by name, so the spelling is part of the contract: renaming
        /// EnableCoctail or EnableShow here alone would make figures whose clips call them fail to
        /// load.
        /// </summary>
        public void HitPolice() => Calls.Add(nameof(HitPolice));
        public void HitPoliceRunning() => Calls.Add(nameof(HitPoliceRunning));
        public void PickUpItem() => Calls.Add(nameof(PickUpItem));
        public void ShootWithShotgun() => Calls.Add(nameof(ShootWithShotgun));
        public void EnableStone() => Calls.Add(nameof(EnableStone));
        public void ThrowStone() => Calls.Add(nameof(ThrowStone));
        public void EnableShow() => Calls.Add(nameof(EnableShow));
        public void ThrowShoe() => Calls.Add(nameof(ThrowShoe));
        public void EnableCoctail() => Calls.Add(nameof(EnableCoctail));
        public void ThrowCoctail() => Calls.Add(nameof(ThrowCoctail));
        public void HitPeople() => Calls.Add(nameof(HitPeople));
        public void HitPlayer() => Calls.Add(nameof(HitPlayer));
        public void ShootWithGrenadeSmoke() => Calls.Add(nameof(ShootWithGrenadeSmoke));
    }

    /// <summary>
    /// Passes only the names to the theory; the test fetches the controller itself, so a new entry
    /// in the table is tested without further changes.
    /// </summary>
    public static TheoryData<string> Controllers => new(Kinds.Keys);

    /// <summary>
    /// The attack theory below names these keys in its inline data, so a renamed key has to change
    /// there too or the lookup throws.
    /// </summary>
    static readonly Dictionary<string, AnimatorController> Kinds = new()
    {
        ["player"] = HumanoidControllers.Player,
        ["person"] = HumanoidControllers.Person(),
        ["stone thrower"] = HumanoidControllers.Person(PersonAttack.Stone, convinced: true),
        ["bottle thrower"] = HumanoidControllers.Person(PersonAttack.Bottle),
        ["shoe thrower"] = HumanoidControllers.Person(PersonAttack.Shoe),
        ["baton officer"] = HumanoidControllers.Officer(),
        ["shotgun officer"] = HumanoidControllers.Officer(OfficerWeapon.Shotgun),
        ["grenade officer"] = HumanoidControllers.Officer(OfficerWeapon.Grenade),
        ["quorvel"] = HumanoidControllers.QuorvelGroup,
    };

    /// <summary>
    /// Returns the scene unloaded, so the caller can still expect Load to throw. Without events,
    /// the figure lacks the methods its clips call.
    /// </summary>
    static (Scene, SceneObject) Figure(AnimatorController controller, bool withEvents = true)
    {
        var scene = new Scene("Test");
        var root = scene.CreateObject("Figure");
        HumanoidBuilder.Build(root, Outfits.Bystander(scene.Random), controller);
        if (withEvents) root.Add<AllEvents>();
        return (scene, root);
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Every_figure_loads_and_animates_within_its_triangle_budget(string kind)
    {
        var (scene, root) = Figure(Kinds[kind]);
        scene.Load();
        var pelvis = root.GetComponent<Rig>()!.Bone(HumanoidRig.Pelvis);
        for (int i = 0; i < 30; i++) scene.Frame(1 / 60f);
        Assert.True(MathX.IsFinite(pelvis.Position));
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        // Sums the meshes of the whole figure. The lower bound catches a figure that lost body
        // parts, the upper one a figure too costly to draw in crowds.
        int triangles = renderers.Sum(r => r.Mesh!.TriangleCount);
        Assert.InRange(triangles, 150, 260);
    }

    [Fact]
    public void A_figure_without_its_event_methods_fails_the_content_check_naming_clip_and_method()
    {
        var (scene, _) = Figure(HumanoidControllers.Officer(OfficerWeapon.Grenade), withEvents: false);
        var e = Assert.Throws<Megaphone.Engine.Checking.ContentException>(scene.Load);
        // Clip and method must appear in the same fault, so two separate messages naming one each
        // would not pass.
        Assert.Contains(e.Faults, f => f.Message.Contains("\"Lob grenade\"") && f.Message.Contains("ShootWithGrenadeSmoke"));
    }

    [Theory]
    [InlineData("stone thrower", new[] { "EnableStone", "ThrowStone" })]
    [InlineData("bottle thrower", new[] { "EnableCoctail", "ThrowCoctail" })]
    [InlineData("shoe thrower", new[] { "EnableShow", "ThrowShoe" })]
    [InlineData("person", new[] { "HitPolice" })]
    [InlineData("baton officer", new[] { "HitPeople" })]
    [InlineData("grenade officer", new[] { "ShootWithGrenadeSmoke" })]
    [InlineData("shotgun officer", new[] { "ShootWithShotgun" })]
    public void Attacks_call_their_events_in_order_once_per_pass(string kind, string[] expected)
    {
        var (scene, root) = Figure(Kinds[kind]);
        scene.Load();
        var animator = root.GetComponent<Animator>()!;
        // One frame passes before the attack is asked for, then four more (about 0.07 s) for the
        // switch to Attack. The state name is checked so that the time read below is the attack's
        // own.
        scene.Frame(1 / 60f);
        animator.SetBool("IsAttacking", true);
        for (int i = 0; i < 4; i++) scene.Frame(1 / 60f);
        Assert.Equal("Attack", animator.CurrentState().Name);
        while (animator.NormalizedTime() < 2) scene.Frame(1 / 60f);
        var calls = root.GetComponent<AllEvents>()!.Calls;
        // Normalized time 2 means two full passes, so the stone thrower must have logged
        // EnableStone, ThrowStone, EnableStone, ThrowStone and nothing else, before or during the
        // attack.
        Assert.Equal(expected.Concat(expected), calls);
    }

    [Fact]
    public void The_rig_is_ready_for_a_ragdoll_limbs_with_parents_lengths_and_radii()
    {
        var scene = new Scene("Test");
        var root = scene.CreateObject("Tall");
        HumanoidBuilder.Build(root, Outfits.Quorvel, HumanoidControllers.QuorvelGroup);
        var rig = root.GetComponent<Rig>()!;
        var thigh = rig.Limb(HumanoidRig.UpperLegL);
        Assert.Same(rig.Bone(HumanoidRig.Pelvis), thigh.ParentNode);
        // The thigh scales with the outfit's height: at a height of 1 it would be 0.44 long,
        // compared to three decimals.
        Assert.Equal(0.44f * Outfits.Quorvel.Height, thigh.Length, 3);
        Assert.True(thigh.Radius > 0);
        // A world axis with Y of -1 points straight down, so the leg hangs vertically in the pose
        // as built.
        Assert.Equal(-1, thigh.WorldAxis.Y, 3);
        // The pelvis is the root of the limb tree, the one a ragdoll would hang the thighs from.
        Assert.Null(rig.Limb(HumanoidRig.Pelvis).ParentNode);
        // At rest the feet stand on the ground.
        var foot = rig.Bone(HumanoidRig.FootL).Position;
        Assert.InRange(foot.Y, 0.0f, 0.1f);
        Assert.NotNull(rig.HandSocket);
        Assert.True(rig.HeadTop!.Position.Y > rig.Bone(HumanoidRig.Head).Position.Y);
    }

    [Fact]
    public void A_convinced_person_takes_the_crowd_colour_by_material_swap()
    {
        var scene = new Scene("Test");
        var root = scene.CreateObject("Person");
        var body = HumanoidBuilder.Build(root, Outfits.Bystander(new GameRandom(3)), HumanoidControllers.Person());
        var crowd = Outfits.Solid(Outfits.CrowdColor);
        // Read before Wear, since afterwards the torso already holds the crowd material and the
        // check that it changed would prove nothing.
        var before = body.Torso!.Material;
        body.Wear(crowd);
        // Compares by reference: the top's renderers share the one material handed in rather than
        // each getting a copy.
        Assert.All(body.Top, r => Assert.Same(crowd, r.Material));
        Assert.NotSame(before, crowd);
        Assert.Equal(Color.FromHex(Outfits.CrowdColor), body.Torso.Material!.Color);
    }

    [Fact]
    public void Bystander_outfits_repeat_by_seed_and_vary_between_people()
    {
        var a = Enumerable.Range(0, 10).ToArray();
        var r1 = new GameRandom(5);
        var r2 = new GameRandom(5);
        // Ten outfits drawn in turn from one generator, so equality with the second row also shows
        // that each outfit takes the same number of draws both times.
        var first = a.Select(_ => Outfits.Bystander(r1)).ToArray();
        var second = a.Select(_ => Outfits.Bystander(r2)).ToArray();
        Assert.Equal(first, second);
        Assert.True(first.Select(o => o.Top).Distinct().Count() >= 5);
        // The crowd colour marks the convinced, so a bystander dressed in it could not be told
        // apart from them.
        Assert.DoesNotContain(first, o => o.Top == Outfits.CrowdColor);
    }

    [Fact]
    public void The_characters_scene_runs_every_role_for_ten_seconds()
    {
        var scene = SceneCatalog.Build("characters", 1);
        scene.Load();
        // 600 frames of 1/60 s make the ten seconds; an exception from any role's update or clip
        // event on the way fails the test.
        for (int i = 0; i < 600; i++) scene.Frame(1 / 60f);
        Assert.True(scene.Animation.Count >= 20);
        Assert.Contains(scene.AllObjects(), o => o.Name == "Quorvel");
    }
}
