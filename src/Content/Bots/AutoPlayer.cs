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
/// bystanders, leads the crowd to the nearest held building and hangs back while the crowd fights,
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
    float waited;
    float creep = -1;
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
            scene.FindAll(people, includeInactive: false);
            items.Clear();
            scene.FindAll(items, includeInactive: false);
            officers.Clear();
            scene.FindAll(officers, includeInactive: false);
        }
        // The finger rests low on the screen, as a thumb would, clear of the player in the middle.
        var anchor = input.ScreenSize * new Vector2(0.5f, 0.22f);

        if (player!.isDead)
        {
            Lift(input);
            PressRestart(input, time);
            return;
        }

        var here = player.Node.Position;
        // Followers more than 10 m away stop and wait for the player; those nearly that far are waited for.
        Followers = 0;
        bool straggler = false, fighting = false;
        PeopleController? lost = null;
        float lostDistance = float.MaxValue;
        foreach (var p in people)
        {
            if (!p.isConvinced || p.isDead) continue;
            Followers++;
            if (p.policeIsNear) fighting = true;
            if (p.firstCheer || p.policeIsNear) continue;
            float d = Vector3.Distance(p.Node.Position, here);
            if (d > 10f && d < lostDistance) { lost = p; lostDistance = d; }
            else if (d > 7.5f) straggler = true;
        }

        // Waiting has a limit: a follower wedged behind others will not come any closer.
        if (straggler)
        {
            waited += time.DeltaTime;
            if (waited > 3f) straggler = false;
            if (waited > 6f) waited = 0;
        }
        else waited = 0;

        if (Target is { buildingIsFree: true }) { Target = null; creep = -1; }
        if (Target is null && Followers >= CrowdBeforeAttack) Target = NearestHeld(here);

        var arrived = Target is null && NearestHeld(here) is null ? NearestOfficer(here) : null;
        Vector3 goal;
        float strength;
        // Empty-handed and out of a fight, the bot walks over the nearest loose item or gun lying
        // close by, each spot once, and the crowd at its heels passes over the rest. Leading the
        // crowd over every pile while its own hand is full costs a building's worth of time.
        var pickUp = player.hasItem || fighting ? null : NearestPickUp(here);
        if (pickUp is not null)
        {
            goal = pickUp.Node.Position;
            strength = straggler ? 0 : 0.6f;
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
            if (creep < 0 || fighting) creep = HangBack * 0.55f;
            goal = door + front * (fighting ? HangBack : creep);
            float d = Flat(goal - here).Length();
            if (!fighting && d < 1.5f) creep = MathF.Max(2.5f, creep - 0.5f * time.DeltaTime);
            strength = straggler ? 0 : d > 1.5f ? Math.Clamp(d / 8f, 0.45f, 0.8f) : 0;
            // With the crowd gone, gather again before the next push.
            if (Followers < CrowdBeforeAttack / 3) Target = null;
        }
        else if (arrived is not null && Followers >= CrowdBeforeAttack / 2)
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
            goal = at + new Vector3(back.X, 0, back.Y) * (engaged ? HangBack * 0.6f : creep);
            float d = Flat(goal - here).Length();
            // Closer and closer while nobody fights, until the officer or the crowd sees the other.
            if (!engaged && d < 1.5f) creep = MathF.Max(1.5f, creep - 0.5f * time.DeltaTime);
            strength = straggler ? 0 : d > 1.5f ? Math.Clamp(d / 8f, 0.45f, 0.8f) : 0;
        }
        else if (lost is not null)
        {
            // Walk back to the crowd that lost sight of the player (after a restart, say).
            goal = lost.Node.Position;
            strength = straggler ? 0 : 0.7f;
        }
        else
        {
            var bystander = NearestBystander(here);
            if (bystander is null) { goal = here; strength = 0; }
            else
            {
                goal = bystander.Node.Position;
                float d = Flat(goal - here).Length();
                strength = straggler && !bystander.gettingConvinced ? 0 : d > 2.4f ? Math.Clamp(d / 6f, 0.35f, 0.8f) : d > 1.6f ? 0.12f : 0;
            }
        }
        Drag(input, anchor, Toward(here, goal) - here, strength);
    }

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
            if (o.isDead || !o.Object.CompareTag("Police")) continue;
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
        var offset = strength > 0 && flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) * (100f * strength) : Vector2.Zero;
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
