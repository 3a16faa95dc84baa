using System.Numerics;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Engine.UI;
using Megaphone.Game.Combat;
using Megaphone.Game.Crowd;
using Megaphone.Game.Frame;
using Megaphone.Game.Items;
using Megaphone.Game.Player;
using Megaphone.Game.Police;

namespace Megaphone.Content.Bots;

/// <summary>
/// A bot that plays the city through the real input path: a virtual finger held at the screen's
/// centre and dragged toward where it wants the player to go. It gathers a crowd by walking up to
/// bystanders, leads the crowd at a pace it can keep to the nearest held building, waits for
/// stragglers and goes back for followers left behind, gathers them before it walks up to the
/// guards and hangs back while the crowd fights,
/// moves on when the building is free, picks up a loose item or gun it passes near while its hand
/// is empty, and presses the restart button after a death. Once every building is free it leads
/// the crowd against the officers the police vehicles bring.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    /// <summary>Followers the bot gathers before it takes on a building.</summary>
    public int CrowdBeforeAttack { get; init; } = 8;

    /// <summary>How far in front of a door the player waits while the crowd fights (m).</summary>
    public float HangBack { get; init; } = 13f;

    /// <summary>How far the bot goes out of its way for a loose item or gun lying on the ground (m).</summary>
    public float PickUpReach { get; init; } = 20f;

    /// <summary>
    /// Followers the bot gathers, once every building is free, before it takes on the officers the
    /// police vehicles bring; it goes on fighting until the crowd is down to half of this.
    /// </summary>
    public int CrowdBeforeRaid { get; init; } = 24;

    /// <summary>An officer this close to the player is fought whatever the crowd's size (m).</summary>
    public float RaidWithin { get; init; } = 18f;

    /// <summary>
    /// Followers at hand enough for the free city: with this many the bot waits with its crowd for
    /// the next vehicle instead of winning over more of the people at the doors, and goes to the
    /// officers at its own pace, leaving behind the tail that cannot keep up. A few officers come
    /// at a time, and a crowd of hundreds fells them no sooner than a few dozen do.
    /// </summary>
    public int CrowdEnough { get; init; } = 48;

    readonly Scene scene;
    readonly List<PeopleController> people = new(256);
    readonly List<BuildingManager> buildings = new(8);
    readonly List<ItemController> items = new(64);
    readonly List<PoliceController> officers = new(64);
    readonly HashSet<ItemController> visited = new();
    PlayerController? player;
    JoystickManager? joystick;
    Button? restart;
    int refresh;
    long clickFrame = -1;
    float waited, together, fetching, stalled;
    int guardsLeft = -1;
    // How long a fight at a door may go on with no guard falling before the bot joins it (s).
    const float StallSeconds = 20f;
    PeopleController? fetched;
    readonly HashSet<PeopleController> givenUp = new();
    // How long the bot walks back for one lost follower before it gives up on it (s).
    const float GiveUpSeconds = 25f;

    // A follower farther than this from the player stops and waits for it.
    const float LostBeyond = 10f;
    // Nearly lost: the bot stops for it.
    const float StragglerBeyond = 7.5f;
    // Close enough to walk up to the guards together.
    const float GatheredWithin = 6f;
    // Where the crowd gathers before it takes on a building (m from its door).
    const float GatherAt = 28f;
    // How long the bot waits for a straggler before it walks back for it (s).
    const float PatienceSeconds = 3f;
    // A follower keeps up with a leader at 0.7 of the full pace 2.6 m behind it, where it runs at
    // runSpeed × d × 0.5; faster, and the crowd strings out and loses it at the first corner.
    const float LeadPace = 0.7f;
    float creep = -1;
    bool raiding;
    // Officers the bot walked toward without getting any nearer: behind parked vehicles, or past a
    // crowd that fills the way. The nearest of all can be such a one for good, and going for it
    // held the bot on one spot while the vehicles kept coming; it tries the others and comes back
    // to these later, when the street may have cleared.
    readonly HashSet<PoliceController> outOfReach = new();
    PoliceController? approached;
    float approachBest, approachFor, forgetOutOfReach;
    // How long the bot walks toward an officer without getting 0.5 m nearer before it tries another (s).
    const float ApproachSeconds = 12f;
    // How long an officer out of reach is left alone (s).
    const float OutOfReachSeconds = 60f;
    // The free city has things a walker's path knows nothing of: parked police vehicles, the crowds
    // at the doors, and the drivable car, which the crowds shove about until the player walks into
    // it and drives for good, nose against whatever it hit. Pushed on and going nowhere for a few
    // seconds, the bot backs off to one side for a moment and tries again, round the obstacle the
    // same way each time, the other way when it ends up stuck where it was before.
    Vector3 lastSpot, stuckAt = new(float.NaN);
    float spotAge, stuckFor, sidestep;
    int sidestepSide = 1;
    // How long the bot pushes without getting anywhere before it backs off (s), and for how long it does (s).
    const float StuckSeconds = 4f, SidestepSeconds = 2f;
    readonly Vector3[] corners = new Vector3[16];
    int cornerCount, replan;

    /// <summary>Creates a bot for <paramref name="scene"/>; add it with <see cref="Input.AddSource"/>.</summary>
    public AutoPlayer(Scene scene) => this.scene = scene;

    /// <summary>The building the bot is leading the crowd to, or null while it gathers.</summary>
    public BuildingManager? Target { get; private set; }

    /// <summary>Followers counted at the last decision.</summary>
    public int Followers { get; private set; }

    /// <inheritdoc/>
    public void Feed(Engine.Input.Input input, Time time)
    {
        if (player is null && !Find()) return;
        if (--refresh <= 0)
        {
            refresh = 30;
            people.Clear();
            items.Clear();
            officers.Clear();
            foreach (var root in scene.Roots) Gather(root);
        }
        // The finger rests low on the right, as a right thumb would, clear of the player and its crowd in the middle.
        var anchor = input.ScreenSize * new Vector2(0.82f, 0.2f);

        if (player!.isDead)
        {
            Lift(input);
            PressRestart(input, time);
            return;
        }

        var here = player.Node.Position;
        // A follower more than 10 m from the player stops and waits where it is; one nearly that far
        // is about to. The bot leads at the pace of the crowd: it waits for stragglers, goes back for
        // the lost, and gathers everyone close before it walks up to a building's guards.
        Followers = 0;
        bool fighting = false;
        PeopleController? lost = null, straggler = null;
        float lostDistance = float.MaxValue, spread = 0;
        int farOff = 0;
        foreach (var p in people)
        {
            if (!p.isConvinced || p.isDead) continue;
            Followers++;
            if (p.policeIsNear) fighting = true;
            if (p.firstCheer || p.policeIsNear) continue;
            float d = Vector3.Distance(p.Node.Position, here);
            if (d > LostBeyond) farOff++;
            if (givenUp.Count > 0 && givenUp.Contains(p))
            {
                if (d < GatheredWithin) givenUp.Remove(p);
                else continue;
            }
            if (d > LostBeyond) { if (d < lostDistance) { lost = p; lostDistance = d; } }
            else if (d > spread) { spread = d; if (d > StragglerBeyond) straggler = p; }
        }

        if (Target is { buildingIsFree: true }) { Target = null; creep = -1; }
        if (Target is null && Followers >= CrowdBeforeAttack) Target = NearestHeld(here);

        bool freeCity = Target is null && NearestHeld(here) is null;
        if (outOfReach.Count > 0 && (forgetOutOfReach += time.DeltaTime) > OutOfReachSeconds) { outOfReach.Clear(); forgetOutOfReach = 0; }
        var arrived = freeCity ? NearestOfficer(here) : null;
        // The people the freed buildings make stand at their doors: between fights the bot walks its
        // crowd past them and the convincing zone wins them over. A small crowd thrown at officers
        // that keep coming every few seconds only melts away, so the bot raids once the crowd is big,
        // keeps at it until it is down to half, and fights at once when officers come close or the
        // crowd is already at blows.
        if (arrived is not null)
        {
            if (Followers >= CrowdBeforeRaid) raiding = true;
            else if (Followers < CrowdBeforeRaid / 2) raiding = false;
            if (!raiding && !fighting && !arrived.peopleIsNear
                && Flat(arrived.Node.Position - here).Length() > RaidWithin && NearestBystander(here) is not null)
                arrived = null;
        }
        // A raiding crowd is big enough to go on without those who fall behind. With two dozen at its
        // heels one of them is always wedged somewhere, and waiting for it, then walking back for it,
        // held the bot on one spot for the rest of the game while the officers piled up. But an
        // officer after the player itself chases it anywhere: with the whole crowd left far behind,
        // the bot leads it back to them rather than round and round the block for good.
        bool chasedAlone = arrived is { peopleIsNear: true } && arrived.peopleTarget == player.Node && farOff == Followers;
        if (arrived is not null && raiding && !chasedAlone) lost = straggler = null;
        // With a crowd of hundreds at hand every step it takes is dear, and it fells the few
        // officers of a vehicle no sooner than a few dozen do: the bot then goes at its own pace,
        // the tail that cannot keep up stops and stands where it is, as followers left behind do,
        // and nobody is fetched or won over until the crowd at hand is back to a few dozen.
        bool enough = freeCity && Followers - farOff >= CrowdEnough;
        if (enough) lost = straggler = null;

        // A follower that will not come closer (wedged behind others or a corner) is fetched after a
        // while instead of waited for, and one that cannot be reached at all is given up until it
        // finds its own way back: the rest of the crowd goes on without it. The patience is spent
        // until the crowd has stayed together for a while, since a fetched straggler that slips
        // back out of reach is the same trouble.
        bool waiting = straggler is not null || (Target is not null && !fighting && spread > GatheredWithin && NearDoor(here));
        together = waiting ? 0 : together + time.DeltaTime;
        if (together > PatienceSeconds) waited = 0;
        if (waiting) waited += time.DeltaTime;
        bool fetch = waited > PatienceSeconds;
        if (waited > 3 * PatienceSeconds)
        {
            if (straggler is not null) givenUp.Add(straggler);
            waiting = fetch = false;
            waited = 0;
        }
        if (lost is not null && !fighting && lost == fetched)
        {
            fetching += time.DeltaTime;
            if (fetching > GiveUpSeconds) { givenUp.Add(lost); lost = null; }
        }
        else { fetched = lost; fetching = 0; }

        Vector3 goal;
        float strength;
        // Empty-handed and out of a fight, the bot walks over the nearest loose item or gun lying
        // close by, each spot once, and the crowd at its heels passes over the rest. Leading the
        // crowd over every pile while its own hand is full costs a building's worth of time.
        var pickUp = player.hasItem || fighting || lost is not null ? null : NearestPickUp(here);
        if (lost is not null && !fighting)
        {
            // Walk back to the followers that lost sight of the player (behind a corner, after a
            // fight at a door, after a restart) until they see it again.
            goal = lost.Node.Position;
            strength = LeadPace;
        }
        else if (waiting && !fetch && !fighting)
        {
            goal = here;
            strength = 0;
        }
        else if (fetch && !fighting && straggler is not null)
        {
            goal = straggler.Node.Position;
            strength = 0.45f;
        }
        else if (pickUp is not null)
        {
            goal = pickUp.Node.Position;
            strength = 0.6f;
            if (Flat(goal - here).Length() < 1f) Visit(here);
        }
        else if (Target is not null)
        {
            // Creep up until the crowd sees the guards, closer and closer while nobody fights, then
            // step back and let it fight.
            // An item building's entrance looks up and out over the street, the way it throws: the bot
            // stands on the ground in front of the door all the same.
            var door = Target.Node.Position with { Y = 0 };
            var front = Target.Node.Forward with { Y = 0 };
            front = Vector3.Normalize(front);
            // A fight in which no guard falls for a long while is stuck (a follower that cannot reach
            // its guard round a corner, say): the bot walks up and joins it.
            if (fighting && Target.numberOfPolices == guardsLeft) stalled += time.DeltaTime;
            else { stalled = 0; guardsLeft = Target.numberOfPolices; }
            bool holdBack = fighting && stalled < StallSeconds;
            if (creep < 0 || holdBack) creep = HangBack * 0.55f;
            goal = door + front * (holdBack ? HangBack : creep);
            float d = Flat(goal - here).Length();
            if (!holdBack && d < 1.5f) creep = MathF.Max(2.5f, creep - 0.5f * time.DeltaTime);
            strength = d > 1.5f ? Math.Clamp(d / 8f, 0.45f, LeadPace) : 0;
            // With the crowd gone, gather again before the next push.
            if (Followers < CrowdBeforeAttack / 3) Target = null;
        }
        else if (arrived is not null && (Followers >= CrowdBeforeAttack / 2 || joystick!.isDriving))
        {
            // The police keep coming: walk the crowd up to the nearest officer until it is seen,
            // then stand back while the crowd fights, as at a door.
            var at = arrived.Node.Position with { Y = 0 };
            var away = Flat(here - at);
            var back = away.LengthSquared() > 1e-4f ? Vector2.Normalize(away) : new Vector2(0, -1);
            // The officer's own state says whether the fight is on: a follower may hold on to a
            // target it cannot reach, and waiting for it would stand the bot still for good.
            bool engaged = arrived.peopleIsNear;
            if (creep < 0 || engaged) creep = 5f;
            float gap = away.Length();
            if (arrived != approached || engaged || gap < approachBest - 0.5f) (approached, approachBest, approachFor) = (arrived, gap, 0);
            else if ((approachFor += time.DeltaTime) > ApproachSeconds) { outOfReach.Add(arrived); approached = null; }
            if (joystick!.isDriving)
            {
                // In the car the crowd is left behind anyway, and the car fells whoever it hits:
                // drive at the officer instead of stopping short of it for the crowd to fight.
                goal = at;
                strength = 0.8f;
            }
            else
            {
                goal = at + new Vector3(back.X, 0, back.Y) * (engaged ? HangBack * 0.6f : creep);
                float d = Flat(goal - here).Length();
                // Closer and closer while nobody fights, until the officer or the crowd sees the other.
                if (!engaged && d < 1.5f) creep = MathF.Max(1.5f, creep - 0.5f * time.DeltaTime);
                strength = d > 1.5f ? Math.Clamp(d / 8f, 0.45f, enough ? 1f : LeadPace) : 0;
            }
        }
        else
        {
            var bystander = enough ? null : NearestBystander(here);
            if (bystander is null) { goal = here; strength = 0; }
            else
            {
                goal = bystander.Node.Position;
                float d = Flat(goal - here).Length();
                strength = d > 2.4f ? Math.Clamp(d / 6f, 0.35f, Followers > 0 ? LeadPace : 0.8f) : d > 1.6f ? 0.12f : 0;
            }
        }
        var toward = Toward(here, goal) - here;
        if (freeCity) Unstick(ref toward, ref strength, here, time.DeltaTime);
        Drag(input, anchor, toward, strength);
    }

    void Unstick(ref Vector3 toward, ref float strength, Vector3 here, float dt)
    {
        if (sidestep > 0)
        {
            sidestep -= dt;
            var ahead = Flat(toward);
            var dir = ahead.LengthSquared() > 1e-4f ? Vector2.Normalize(ahead) : new Vector2(0, 1);
            var away = new Vector2(-dir.X - dir.Y * sidestepSide, -dir.Y + dir.X * sidestepSide);
            toward = new Vector3(away.X, 0, away.Y) * 3f;
            strength = 0.8f;
            return;
        }
        spotAge += dt;
        if (spotAge < 1f) return;
        bool still = strength >= 0.3f && Flat(here - lastSpot).Length() < 0.3f;
        stuckFor = still ? stuckFor + spotAge : 0;
        (lastSpot, spotAge) = (here, 0);
        if (stuckFor < StuckSeconds) return;
        if (Flat(here - stuckAt).Length() < 1.5f) sidestepSide = -sidestepSide;
        (sidestep, stuckFor, stuckAt) = (SidestepSeconds, 0, here);
    }

    /// <summary>
    /// The live people, items and officers under <paramref name="o"/>, in the scene's order. A
    /// character's own tree (its bones, sensors, lamp, hand-held pools) holds none the bot wants,
    /// and is left unwalked: in the late game those trees are most of the scene, and three walks
    /// through all of them twice a second were the bot's largest cost.
    /// </summary>
    void Gather(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<PeopleController>() is { } person) { people.Add(person); return; }
        if (o.GetComponent<PoliceController>() is { } officer) { officers.Add(officer); return; }
        if (o.GetComponent<ItemController>() is { } item) items.Add(item);
        var node = o.Node;
        for (int i = 0; i < node.ChildCount; i++) Gather(node.GetChild(i).Object);
    }

    bool NearDoor(Vector3 here) => Target is not null && Flat(Target.Node.Position - here).Length() < GatherAt;

    /// <summary>Where to head for <paramref name="goal"/>: straight when in sight, else the next corner of a path round the obstacles.</summary>
    Vector3 Toward(Vector3 here, Vector3 goal)
    {
        var nav = scene.Navigation;
        if (nav.HasLineOfSight(here, goal, 0.4f)) { cornerCount = 0; return goal; }
        if (--replan <= 0 || cornerCount == 0)
        {
            replan = 20;
            cornerCount = nav.FindPath(here, goal, 0.4f, corners, out _);
        }
        for (int i = 0; i < cornerCount; i++)
            if (Flat(corners[i] - here).Length() > 0.6f) return corners[i];
        return goal;
    }

    bool Find()
    {
        player = scene.FindFirst<PlayerController>();
        joystick = scene.FindFirst<JoystickManager>();
        scene.FindAll(buildings);
        var panel = scene.FindFirst<ResetPanelManager>();
        restart = panel?.Object.GetComponentInChildren<Button>(includeInactive: true);
        return player is not null && joystick is not null;
    }

    PeopleController? NearestBystander(Vector3 here)
    {
        PeopleController? best = null;
        float bestD = float.MaxValue;
        foreach (var p in people)
        {
            if (p.isConvinced || p.isDead) continue;
            float d = Flat(p.Node.Position - here).Length() - (p.gettingConvinced ? 100 : 0);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    ItemController? NearestPickUp(Vector3 here)
    {
        ItemController? best = null;
        float bestD = PickUpReach;
        foreach (var item in items)
        {
            // Only what has landed can be picked up; what is still flying, or already claimed, is not.
            var o = item.Object;
            if (!(o.CompareTag("Item") || o.CompareTag("Gun")) || item._collider is not { IsTrigger: true } || visited.Contains(item)) continue;
            float d = Flat(item.Node.Position - here).Length();
            if (d < bestD) { bestD = d; best = item; }
        }
        return best;
    }

    /// <summary>Marks every landed item around <paramref name="here"/> as seen: items thrown onto one spot lie in one pile.</summary>
    void Visit(Vector3 here)
    {
        foreach (var item in items)
            if (Flat(item.Node.Position - here).Length() < 2f) visited.Add(item);
    }

    BuildingManager? NearestHeld(Vector3 here)
    {
        BuildingManager? best = null;
        float bestD = float.MaxValue;
        foreach (var b in buildings)
        {
            if (b.buildingIsFree) continue;
            float d = Flat(b.Node.Position - here).Length();
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    PoliceController? NearestOfficer(Vector3 here)
    {
        PoliceController? best = null;
        float bestD = float.MaxValue;
        foreach (var o in officers)
        {
            if (o.isDead || !o.Object.CompareTag("Police") || outOfReach.Contains(o)) continue;
            float d = Flat(o.Node.Position - here).Length();
            if (d < bestD) { bestD = d; best = o; }
        }
        return best;
    }

    void Drag(Engine.Input.Input input, Vector2 anchor, Vector3 toward, float strength)
    {
        // The finger is whatever the input says it is, not what the bot last did: someone else may
        // have lifted it, or pressed it down elsewhere, which plants the joystick there. A stick
        // planted anywhere but the anchor turns every drag the wrong way, so lift and press again.
        bool held = input.GetPointer();
        if (held && Vector2.DistanceSquared(new Vector2(joystick!.pointA.X, joystick.pointA.Y), anchor) > 0.25f)
        {
            input.Enqueue(InputEvent.PointerUp());
            held = false;
        }
        if (!held)
        {
            input.Enqueue(InputEvent.PointerDown(anchor));
            return;
        }
        var flat = Flat(toward);
        var offset = strength > 0 && flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) * (100f * strength * joystick!.InterfaceScale) : Vector2.Zero;
        input.Enqueue(InputEvent.PointerMove(anchor + offset));
    }

    static void Lift(Engine.Input.Input input)
    {
        if (input.GetPointer()) input.Enqueue(InputEvent.PointerUp());
    }

    void PressRestart(Engine.Input.Input input, Time time)
    {
        if (restart is null || !restart.IsLive || !restart.TryGetHitRect(out var rect)) return;
        // A tap: down on one frame, up on the next, both inside the button.
        if (clickFrame < 0)
        {
            input.Enqueue(InputEvent.PointerDown(rect.Center));
            clickFrame = time.FrameCount;
        }
        else if (time.FrameCount > clickFrame)
        {
            input.Enqueue(InputEvent.PointerUp());
            clickFrame = -1;
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
