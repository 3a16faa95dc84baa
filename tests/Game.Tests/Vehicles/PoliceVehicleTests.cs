/*
 * Checks how police vehicles behave from arrival to the end: driving in, stopping, releasing
 * officers, vanishing with the last of them, being refused at load, being spawned at intervals,
 * and pushing people with a water jet. Most tests build a GameFixture and use its callback to add
 * a vehicle through Car or Crew, keeping it in a captured local, then step the scene and inspect
 * the vehicle and the officers that Released finds. The last two tests need no player and build a
 * bare scene through JetAmongBystanders. Expected positions and times follow from the numbers set
 * in each test, so changing a helper's layout or defaults shifts several assertions at once.
 */
using System.Numerics;
using Megaphone.Engine;
using Megaphone.Engine.Animation;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Tests.Support;
using Megaphone.Game.Police;
using Megaphone.Game.Tests.Support;
using Megaphone.Game.Vehicles;

namespace Megaphone.Game.Tests.Vehicles;

public class PoliceVehicleTests
{
    /// <summary>A car officer stand-in template (inactive): body, agent, animator, detector, freePolices set.</summary>
    static SceneObject OfficerTemplate(Scene s, GameFixtureParts g, string name)
    {
        // Unlike the guards of FightFixture, this officer has no building, text pool or spark
        // pool, and its freePolices flag is set. The name matters: released officers keep it, and
        // tests read the release order from it.
        var o = s.CreateObject(name);
        o.Tag = "Police";
        o.Add(new RigidBody { UseGravity = false, RotationLock = RotationLock.All });
        o.Add(new CapsuleCollider { Radius = 0.33f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        o.Add(new NavAgent { Radius = 0.35f });
        var pelvis = s.CreateObject("Pelvis", o);
        var rig = o.Add(new Rig { Layout = new RigLayout("One", [new RigBoneInfo("Pelvis", -1, Vector3.Zero, Vector3.UnitY, 1, 0.2f)]), Bones = [pelvis.Node] });
        var animator = o.Add(new Animator { Controller = FightFixture.Fighter("Officer stand-in", "HitPeople"), Rig = rig });
        var detectorObj = s.CreateObject("Detector", o);
        var volume = detectorObj.Add(new SphereCollider { Radius = 1f, IsTrigger = true });
        var detector = detectorObj.Add<PoliceDetector>();
        var officer = o.Add(new PoliceController
        {
            animator = animator, detectorCollider = volume, playerController = g.Player, policeDetector = detector, freePolices = true,
        });
        detector.policeController = officer;
        // Templates stay inactive so that Released, which skips inactive objects, counts the
        // copies and not these.
        o.SetActive(false);
        return o;
    }

    /// <summary>Fills <paramref name="vehicle"/> with four release points beside it and the three officer templates.</summary>
    static void Crew(Scene s, GameFixtureParts g, PoliceDriver vehicle)
    {
        // Points 0 to 3 lie at (-2.5, 0, 1.5), (2.5, 0, 1.5), (-2.5, 0, -1.5) and (2.5, 0, -1.5)
        // in the vehicle's space, with yaws of 40, 80, 120 and 160 degrees. As each yaw is
        // different, a test can tell which point gave an officer its rotation.
        for (int i = 0; i < 4; i++)
        {
            var point = s.CreateObject($"Point {i}", vehicle.Object).Node;
            point.LocalPosition = new Vector3(i % 2 == 0 ? -2.5f : 2.5f, 0, i < 2 ? 1.5f : -1.5f);
            point.LocalRotation = MathX.FromEulerDegrees(0, 40 * (i + 1), 0);
            vehicle.policeInsPoints.Add(point);
        }
        vehicle.policeWithBatonForIns = OfficerTemplate(s, g, "Baton");
        vehicle.policeWithShieldForIns = OfficerTemplate(s, g, "Shield");
        vehicle.policeWithGunForIns = OfficerTemplate(s, g, "Gun");
    }

    /// <summary>
    /// With the default counts a car carries three officers, one of each kind, which fits the four
    /// points Crew adds. The car is active; a caller that wants a template has to deactivate it.
    /// </summary>
    static CarControllerAI Car(Scene s, GameFixtureParts g, Vector3 at, float heading, int baton = 1, int shield = 1, int gun = 1)
    {
        var obj = s.CreateObject("Police car");
        obj.Node.SetPositionAndRotation(at, MathX.FromEulerDegrees(0, heading, 0));
        var car = obj.Add(new CarControllerAI
        {
            howManyPoliceWithBatonWeWant = baton, howManyPoliceWithShieldWeWant = shield, howManyPoliceWithGunWeWant = gun,
        });
        Crew(s, g, car);
        return car;
    }

    /// <summary>
    /// Finds active officers in the whole scene, not those of one vehicle. Tests compare the result
    /// by index, so they also rely on the search returning officers in the order they were
    /// released.
    /// </summary>
    static List<PoliceController> Released(Scene scene)
    {
        var all = new List<PoliceController>();
        scene.FindAll(all, includeInactive: false);
        return all;
    }

    /// <summary>
    /// Each case gives a starting heading and the range, in degrees, in which the turn must end.
    /// From 270 there are 90 degrees left to a full circle and from 355 there are 5, so the windows
    /// 88 to 99 and 4 to 14 open just below those values and leave room for the step in which the
    /// test passes.
    /// </summary>
    [Theory]
    // Up to 180° the stop test passes once the car has turned past 105°.
    [InlineData(0f, 105f, 113f)]
    // Just above 180° the stop test would never pass in the turn: the bounded drive stops it after 105°.
    [InlineData(190f, 105f, 113f)]
    // Well above 180° the heading wraps past 360° and the stop test passes there.
    [InlineData(270f, 88f, 99f)]
    [InlineData(355f, 4f, 14f)]
    public void Every_car_stops_releases_its_officers_in_order_and_never_moves_again(float heading, float minTurn, float maxTurn)
    {
        CarControllerAI? car = null;
        var f = GameFixture.Build((s, g) => car = Car(s, g, new Vector3(-40, 0, -40), heading));
        var c = car!;
        // Until returns the frames it took. At 60 a second the accepted range means the drive
        // lasts between a sixth of a second and 3 s, so a car that stops at once fails as well as
        // one that drives on.
        int frames = f.Steps.Until(() => !c.moving, 60 * 4, "the car stops");
        Assert.InRange(frames, 10, 60 * 3);
        Assert.InRange(c.turned, minTurn, maxTurn);
        Assert.Empty(Released(f.Scene));

        // 0.2 s later: baton at point 0, shield at point 1, both with the car's first rotation; gun at point 2 with the point's.
        f.Steps.Seconds(0.25f);
        Assert.True(c.parked);
        var officers = Released(f.Scene);
        Assert.Equal(3, officers.Count);
        Assert.Equal(["Baton", "Shield", "Gun"], officers.Select(o => o.Object.Name));
        for (int i = 0; i < 3; i++)
        {
            // firstPlace is compared instead of the current position because an officer may
            // already have walked since its release. The car is parked, so its points are still
            // where the officers came out.
            Assert.True(Vector3.Distance(officers[i].firstPlace, c.policeInsPoints[i].Position) < 0.05f, $"officer {i} left by its point");
            Assert.Same(c, officers[i].carControllerAI);
        }
        // A quaternion and its negative describe the same rotation, so both signs are accepted. A
        // dot product above 0.999 allows a difference of about 5 degrees.
        Assert.True(Quaternion.Dot(officers[0].Node.Rotation, c.policesRot) > 0.999f || Quaternion.Dot(officers[0].Node.Rotation, c.policesRot) < -0.999f);
        Assert.True(MathF.Abs(Quaternion.Dot(officers[2].Node.Rotation, c.policeInsPoints[2].Rotation)) > 0.999f);

        var parkedAt = c.Node.Position;
        var parkedRot = c.Node.Rotation;
        f.Steps.Seconds(5);
        // The comparison is exact on purpose: after 5 s even a slight drift of the parked car
        // fails. The officer count is checked again so that a second release would show too.
        Assert.Equal(parkedAt, c.Node.Position);
        Assert.Equal(parkedRot, c.Node.Rotation);
        Assert.Equal(3, Released(f.Scene).Count);
        Assert.True(Vector3.Distance(parkedAt, new Vector3(-40, 0, -40)) < 40f, "the car stopped near where it came in");
    }

    [Fact]
    public void A_car_vanishes_when_its_last_officer_dies_and_counts_nothing_after()
    {
        CarControllerAI? car = null;
        var f = GameFixture.Build((s, g) => car = Car(s, g, Vector3.Zero, 0, baton: 2, shield: 1, gun: 0));
        var c = car!;
        f.Steps.Until(() => c.parked, 60 * 4, "the car parks");
        var officers = Released(f.Scene);
        Assert.Equal(3, officers.Count);
        Assert.Equal(3, c.numberOfPolices);
        // Counts 2, 1, 0: points 0 and 1 for the baton officers, 2 for the shield officer.
        Assert.Equal(["Baton", "Baton", "Shield"], officers.Select(o => o.Object.Name));

        // The first officer is hit twice and must count once. Three lethal hits on two officers
        // therefore leave 3 - 2 = 1, and the car stays for the one still alive.
        officers[0].ReduceHealth(100, f.Player.Node, 1);
        officers[0].ReduceHealth(100, f.Player.Node, 1);
        officers[1].ReduceHealth(100, f.Player.Node, 1);
        f.Steps.Frames(1);
        Assert.True(c.Object.ActiveSelf);
        Assert.Equal(1, c.numberOfPolices);
        officers[2].ReduceHealth(100, f.Player.Node, 1);
        // No frame is stepped between the last death and this check, so the car has to vanish
        // within the ReduceHealth call itself.
        Assert.False(c.Object.ActiveSelf);
        Assert.True(c.allPolicesAreDead);
        // A further report after the last death must leave the count at 0 and not take it to -1.
        c.ReduceNumber();
        Assert.Equal(0, c.numberOfPolices);
        // The officers' corpses are objects of their own and stay.
        Assert.All(officers, o => Assert.True(o.Object.ActiveSelf));
    }

    [Fact]
    public void A_car_with_no_officers_is_refused_at_load_by_name()
    {
        // The name is changed after Car returns but before the scene loads. The message can only
        // contain it if the check runs at load and reads the object's name then.
        var e = Assert.Throws<ContentException>(() => GameFixture.Build((s, g) => Car(s, g, Vector3.Zero, 0, 0, 0, 0).Object.Name = "Empty patrol"));
        Assert.Contains("Empty patrol", e.Message);
        Assert.Contains("all three officer counts (baton, shield, gun) are 0", e.Message);
    }

    [Fact]
    public void A_car_with_fewer_release_points_than_officers_is_refused_at_load()
    {
        // Crew always adds four points, and 3 + 1 + 1 officers need five, one more than there are.
        var e = Assert.Throws<ContentException>(() => GameFixture.Build((s, g) => Car(s, g, Vector3.Zero, 0, baton: 3, shield: 1, gun: 1)));
        Assert.Contains("4 release points for 5 officers", e.Message);
    }

    [Fact]
    public void Once_every_building_is_free_a_vehicle_comes_every_20_s_at_a_zone_away_from_the_player()
    {
        PoliceManager? manager = null;
        var f = GameFixture.Build((s, g) =>
        {
            // The player stands at (5, 0, 5): the near zone is 10 m off, the far one 80 m.
            var near = s.CreateObject("Near zone").Node;
            near.Position = new Vector3(15, 0, 5);
            var far = s.CreateObject("Far zone").Node;
            far.SetPositionAndRotation(new Vector3(85, 0, 5), MathX.FromEulerDegrees(0, 270, 0));
            var template = Car(s, g, Vector3.Zero, 0);
            // The template must not drive or be counted itself. Inactive, it is left out of the
            // search below, so the four cars found there are all spawned ones.
            template.Object.SetActive(false);
            // The manager sits on the Spawner, which starts inactive and is the object GameManager
            // holds as policeManager. The 30 s without a vehicle below show that time alone does
            // not start it.
            manager = g.Spawner.Add(new PoliceManager { playerT = g.Player.Node });
            manager.zones.AddRange([near, far]);
            manager.policeCarForIns.Add(template.Object);
        });
        var m = manager!;
        f.Steps.Seconds(30);
        Assert.Equal(0, m.vehiclesSpawned);

        for (int i = 0; i < 7; i++) f.Game.CheckFreeBuildings(1);
        f.Steps.Frames(1);
        Assert.Equal(1, m.vehiclesSpawned);
        var cars = new List<CarControllerAI>();
        // The first vehicle comes at 0 s, so at 19.9 s there is still one. Another 41 s lead to
        // 60.9 s, past the arrivals at 20, 40 and 60 s, which makes four.
        f.Steps.Seconds(19.9f);
        Assert.Equal(1, m.vehiclesSpawned);
        f.Steps.Seconds(41);
        Assert.Equal(4, m.vehiclesSpawned);
        f.Scene.FindAll(cars, includeInactive: false);
        Assert.Equal(4, cars.Count);
        Assert.All(cars, c => Assert.Equal(1, m.zoneInedx));
        // A yaw of 270 degrees faces along -X, so the point 20 m ahead of the far zone at (85, 0,
        // 5) is (65, 0, 5).
        Assert.All(cars, c => Assert.True(Vector3.Distance(c.targetPlace, new Vector3(65, 0, 5)) < 0.01f, "came in from the far zone"));
        // The fourth car came in about 0.9 s earlier and may still be driving, so only the first
        // three are expected to be parked with their officers out.
        Assert.All(cars.Take(3), c => Assert.True(c.parked));
        // Officers of the first cars are out, three a car.
        Assert.Equal(9, Released(f.Scene).Count(o => o.carControllerAI is { parked: true } && cars.IndexOf(o.carControllerAI) < 3));
    }

    [Fact]
    public void A_water_truck_drives_in_turns_its_cannon_to_a_convinced_person_and_the_jet_pushes_it_away()
    {
        WaterTruckAI? truck = null;
        RigidBody? body = null;
        var f = GameFixture.Build((s, g) =>
        {
            var obj = s.CreateObject("Water truck");
            obj.Add(new RigidBody { IsKinematic = true, UseGravity = false });
            var cannonObj = s.CreateObject("Cannon", obj);
            cannonObj.Node.LocalPosition = new Vector3(0, 2.4f, 0);
            cannonObj.Add(new SphereCollider { Radius = 14f, IsTrigger = true });
            var jet = s.CreateObject("Jet", cannonObj).Add(new ParticleSystem { Looping = true, Rate = 50, PlayOnActivate = false });
            var push = s.CreateObject("Push", cannonObj);
            // In the cannon's space the volume reaches from 1.5 to 13.5 m ahead and from 3 m below
            // up to the cannon's own height. With the cannon 2.4 m up, that covers heights from
            // -0.6 to 2.4 m, so a person on the ground stands inside it.
            push.Add(new BoxCollider { Size = new Vector3(2.4f, 3f, 12f), Center = new Vector3(0, -1.5f, 7.5f), IsTrigger = true, Transient = true });
            push.Add<WaterDisturber>();
            push.SetActive(false);
            var cannon = cannonObj.Add(new WaterCannonController { waterParticle = jet, waterDisturber = push });
            truck = obj.Add(new WaterTruckAI { waterCannonController = cannon, howManyPoliceWithGunWeWant = 0 });
            Crew(s, g, truck);

            var person = s.CreateObject("Convinced person");
            person.Tag = "Convinced";
            // This is about 31 m from where the truck starts, outside the cannon's 14 m sphere.
            // The truck has to drive in before the cannon can find its target.
            person.Node.Position = new Vector3(-8, 0, 30);
            body = person.Add(new RigidBody { Mass = 70, UseGravity = false, Drag = 2f, RotationLock = RotationLock.All });
            person.Add(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        });
        var t = truck!;
        var cannon = t.waterCannonController!;
        f.Steps.Until(() => !t.moving, 60 * 4, "the truck stops");
        Assert.False(cannon.isWatering);
        f.Steps.Seconds(0.25f);
        Assert.True(cannon.isWatering);
        Assert.True(cannon.waterParticle!.IsPlaying);
        // The gun count is 0, which leaves one baton and one shield officer. Released from a
        // truck, they carry no link to a car, unlike the officers of the tests above.
        Assert.Equal(2, Released(f.Scene).Count);
        Assert.All(Released(f.Scene), o => Assert.Null(o.carControllerAI));

        var person = body!.Node;
        var start = person.Position;
        // Heights are set to 0 on both sides so that the cannon's 2.4 m do not enter the gap, and
        // the later comparison measures movement along the ground.
        float startGap = Vector3.Distance(start with { Y = 0 }, cannon.Node.Position with { Y = 0 });
        f.Steps.Seconds(2);
        Assert.Same(person, cannon.currentTarget);
        var toPerson = Vector3.Normalize((person.Position - cannon.Node.Position) with { Y = 0 });
        // A dot product above 0.9 allows about 26 degrees of error, enough for a cannon still
        // following a person who is being pushed.
        Assert.True(Vector3.Dot(cannon.Node.Forward, toPerson) > 0.9f, $"the cannon faces the person (forward {cannon.Node.Forward}, toward {toPerson})");
        Assert.True(MathF.Abs(cannon.Node.Forward.Y) < 1e-3f, "the cannon aims level");
        float gap = Vector3.Distance(person.Position with { Y = 0 }, cannon.Node.Position with { Y = 0 });
        Assert.True(gap > startGap + 1f, $"the jet pushed the person away: {startGap:0.0} m → {gap:0.0} m");

        // Parked and watering, aiming and pushing, the truck allocates nothing from frame to frame.
        f.Steps.Frames(5);
        Assert.Equal(0, Allocations.Least(() => f.Steps.Frames(20)));

        var parkedAt = t.Node.Position;
        cannon.StopWatering();
        // The push volume must be off as soon as StopWatering returns; no frame is stepped before
        // this check.
        Assert.False(cannon.waterDisturber!.ActiveSelf);
        f.Steps.Seconds(1);
        Assert.Equal(parkedAt, t.Node.Position);
    }

    [Fact]
    public void A_stable_truck_never_moves_releases_nobody_and_keeps_its_cannon_off()
    {
        // This truck gets no Crew call, so it has neither release points nor officer templates,
        // and with stableCar set the scene must still load.
        WaterTruckAI? truck = null;
        var f = GameFixture.Build((s, g) =>
        {
            var obj = s.CreateObject("Stable truck");
            var cannonObj = s.CreateObject("Cannon", obj);
            var jet = s.CreateObject("Jet", cannonObj).Add(new ParticleSystem { PlayOnActivate = false });
            var push = s.CreateObject("Push", cannonObj);
            push.SetActive(false);
            var cannon = cannonObj.Add(new WaterCannonController { waterParticle = jet, waterDisturber = push });
            truck = obj.Add(new WaterTruckAI { waterCannonController = cannon, stableCar = true });
        });
        var at = truck!.Node.Position;
        f.Steps.Seconds(3);
        Assert.Equal(at, truck.Node.Position);
        Assert.Empty(Released(f.Scene));
        Assert.False(truck.waterCannonController!.isWatering);
    }

    /// <summary>A jet's push volume along +Z from the origin, live, with bystanders standing in it, and a body to push.</summary>
    static (SceneSteps Steps, RigidBody[] Bystanders) JetAmongBystanders(Func<Scene, RigidBody> walker)
    {
        // The volume spans x from -1.2 to 1.2 and z from 0 to 10. The bystanders stand at x = -0.6
        // and 0.6 in turn, at z = 2 to 7, so with their radius of 0.3 they are fully inside and do
        // not touch one another. The result of walker is not used here; callers keep the body
        // themselves if they need it.
        var bystanders = new RigidBody[6];
        var steps = SceneSteps.Build(s =>
        {
            var push = s.CreateObject("Push");
            push.Add(new BoxCollider { Size = new Vector3(2.4f, 3f, 10f), Center = new Vector3(0, 1.5f, 5f), IsTrigger = true, Transient = true });
            push.Add<WaterDisturber>();
            for (int i = 0; i < bystanders.Length; i++)
                bystanders[i] = Person(s, $"Bystander {i}", "People", new Vector3(i % 2 == 0 ? -0.6f : 0.6f, 0, 2 + i));
            walker(s);
        });
        return (steps, bystanders);
    }

    /// <summary>
    /// The mass of 70 enters the speeds the jet tests expect, so changing it changes their numbers.
    /// </summary>
    static RigidBody Person(Scene s, string name, string tag, Vector3 at)
    {
        var o = s.CreateObject(name);
        o.Tag = tag;
        o.Node.Position = at;
        o.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        return o.Add(new RigidBody { Mass = 70, UseGravity = false, RotationLock = RotationLock.All });
    }

    [Fact]
    public void A_jet_among_bystanders_pushes_a_convinced_person_who_walks_into_it_and_none_of_them()
    {
        RigidBody walker = null!;
        var (steps, bystanders) = JetAmongBystanders(s =>
        {
            // The walker crosses at z = 9, 2 m beyond the last bystander, so it cannot move one by
            // contact. At 2 m/s it covers the 2.5 m to x = -1.5, where its 0.3 m radius meets the
            // edge of the jet, in 1.25 s.
            walker = Person(s, "Walker", "Convinced", new Vector3(-4, 0, 9));
            walker.Velocity = new Vector3(2, 0, 0);
            return walker;
        });
        var standing = bystanders.Select(b => b.Node.Position).ToArray();
        steps.Until(() => walker.Node.Position.X > -1.5f, 120, "the walker reaches the jet");
        Assert.Equal(0f, walker.Velocity.Z);
        // The push accelerates the walker at 1000 / 70, about 14.3 m/s². The 1.3 m from z = 9
        // until its body clears the end at z = 10 take about 0.43 s, in which it drifts less than
        // 1 m sideways and so stays within the jet's width.
        steps.Seconds(1f);
        // 1000 N on 70 kg for every step inside: out of the jet's far end within half a second.
        Assert.True(walker.Node.Position.Z > 10.5f, $"the walker is pushed along the jet, at {walker.Node.Position}");
        Assert.Equal(standing, bystanders.Select(b => b.Node.Position));
    }

    [Fact]
    public void A_bystander_convinced_inside_a_jet_is_pushed_from_the_next_step()
    {
        // The required extra person is placed 20 m to the side, out of the jet's reach, so it has
        // no part in the result.
        var (steps, bystanders) = JetAmongBystanders(s => Person(s, "Elsewhere", "Convinced", new Vector3(20, 0, 0)));
        steps.Frames(30);
        var person = bystanders[3];
        Assert.Equal(Vector3.Zero, person.Velocity);
        // Only the tag changes; the person has been inside for 30 frames and does not enter again.
        // The push must therefore look at the tag on every step and not only on entry.
        person.Object.Tag = "Convinced";
        // The step after the retag reports it staying and the push lands; the step after that moves it by one push.
        long stepsBefore = steps.Scene.Time.StepCount;
        // Physics steps are counted instead of frames, since a frame need not contain exactly one
        // step.
        steps.Until(() => steps.Scene.Time.StepCount >= stepsBefore + 2, 10);
        // One push adds force / mass * step to the speed. The tolerance is far smaller than that,
        // so a missing or doubled push fails.
        Assert.Equal(1000f / 70f * Time.DefaultFixedStep, person.Velocity.Z, 1e-3f);
    }
}
