using System.Numerics;
using Megaphone.Content.Characters;
using Megaphone.Engine;
using Megaphone.Engine.Core;
using Megaphone.Engine.Input;
using Megaphone.Game.Crowd;
using Megaphone.Game.Police;

namespace Megaphone.Content.City;

/// <summary>Extra crowds for measuring the city at scale, built from its own templates.</summary>
public static class CityCrowds
{
    /// <summary>Adds <paramref name="count"/> convinced followers round the player's start.</summary>
    public static void AddFollowers(Scene scene, CityGame.Parts city, int count)
    {
        var root = scene.CreateObject("Followers");
        for (int i = 0; i < count; i++)
        {
            var at = CityLayout.PlayerStart + Spiral(i, 2.5f, 0.5f);
            Convert(scene.Instantiate(city.Templates[i % city.Templates.Count], at, Quaternion.Identity, root.Node));
        }
    }

    /// <summary>Adds <paramref name="count"/> convinced people before the buildings' doors.</summary>
    public static void AddFighters(Scene scene, CityGame.Parts city, int count)
    {
        var root = scene.CreateObject("Fighters");
        for (int i = 0; i < count; i++) Convert(BeforeDoor(scene, city, root, i, 9f, 1.5f, 0.6f));
    }

    /// <summary>
    /// Adds <paramref name="count"/> people standing before the buildings' doors, won over by
    /// nobody and given no path: the people freed buildings make, which gather there all game.
    /// </summary>
    public static void AddDoorCrowds(Scene scene, CityGame.Parts city, int count)
    {
        var root = scene.CreateObject("Door Crowds");
        for (int i = 0; i < count; i++) BeforeDoor(scene, city, root, i, 6f, 1f, 0.45f).SetActive(true);
    }

    /// <summary>
    /// Person <paramref name="i"/> of a crowd shared out among the buildings' doors, inactive under
    /// <paramref name="root"/>: <paramref name="ahead"/> metres out from its door, on a spiral
    /// <paramref name="start"/> + <paramref name="step"/> × √k metres round that spot.
    /// </summary>
    static SceneObject BeforeDoor(Scene scene, CityGame.Parts city, SceneObject root, int i, float ahead, float start, float step)
    {
        var plan = CityLayout.Buildings[i % CityLayout.Buildings.Length];
        var at = plan.Door + plan.Front * ahead + Spiral(i / CityLayout.Buildings.Length, start, step);
        return scene.Instantiate(city.Templates[i % city.Templates.Count], at, Quaternion.Identity, root.Node);
    }

    /// <summary>Adds <paramref name="count"/> more guards at the buildings.</summary>
    public static void AddGuards(Scene scene, CityGame.Parts city, int count)
    {
        var proto = city.Officers[0].Object;
        for (int i = 0; i < count; i++)
        {
            var plan = CityLayout.Buildings[i % CityLayout.Buildings.Length];
            int k = i / CityLayout.Buildings.Length;
            var at = plan.Door + plan.Front * 4f + Spiral(k, 1.2f, 0.6f);
            scene.Instantiate(proto, at, MathX.LookRotation(plan.Front, Vector3.UnitY), proto.Node.Parent);
        }
    }

    /// <summary>
    /// Place <paramref name="k"/> of a golden-angle spiral on the ground: a crowd that fills a disc
    /// evenly without a grid's rows, <paramref name="start"/> + <paramref name="step"/> × √k metres
    /// out, squashed to <paramref name="depth"/> along z.
    /// </summary>
    static Vector3 Spiral(int k, float start, float step, float depth = 1f)
    {
        float a = k * 2.39996f, r = start + step * MathF.Sqrt(k);
        return new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r * depth);
    }

    /// <summary>Makes <paramref name="person"/> a convinced member of the crowd, with its sensor on, and activates it.</summary>
    internal static void Convert(SceneObject person)
    {
        var p = person.GetComponent<PeopleController>()!;
        p.isConvinced = true;
        person.Tag = "Convinced";
        p.peopleDetectorScript!.Object.SetActive(true);
        p.modelRenderer!.Material = p.convincedMaterial;
        person.SetActive(true);
    }

    /// <summary>The city with 300 bystanders and 300 followers: what the window must draw at 60 frames a second.</summary>
    public static void BuildCrowd(Scene scene)
    {
        var city = CityGame.BuildGame(scene, bystanders: 300);
        AddFollowers(scene, city, 300);
    }

    /// <summary>Followers round the leader in <see cref="BuildHorde"/>: about an hour of freed buildings.</summary>
    public const int HordeFollowers = 2000;

    /// <summary>Bystanders on their paths in <see cref="BuildHorde"/>.</summary>
    public const int HordeBystanders = 200;

    /// <summary>
    /// The late game's worst case for the window: 2 000 followers gathered round the leader and a
    /// few bystanders, the leader walked round a slow loop by the scene's own finger.
    /// </summary>
    public static void BuildHorde(Scene scene) => BuildHorde(scene, HordeFollowers);

    /// <summary>The horde with <paramref name="followers"/> round the leader (the scale runner's sizes).</summary>
    public static void BuildHorde(Scene scene, int followers)
    {
        var city = CityGame.BuildGame(scene, bystanders: HordeBystanders);
        AddFollowers(scene, city, followers);
        scene.Input.AddSource(new LoopingDrag());
    }

    /// <summary>
    /// A finger held down at the middle of the screen and dragged round a slow circle, so the
    /// joystick walks the leader round a loop; its angle follows the scene's clock, so the loop is
    /// the same at any frame rate.
    /// </summary>
    public sealed class LoopingDrag : IInputSource
    {
        /// <summary>Radians a second the drag turns.</summary>
        public float TurnRate { get; init; } = 0.5f;

        /// <summary>How far from the middle the finger is held (pixels): a stroll, so the loop stays small and the crowd round it.</summary>
        public float Reach { get; init; } = 45f;

        bool down;

        /// <inheritdoc/>
        public void Feed(Input input, Time time)
        {
            var center = input.ScreenSize * 0.5f;
            if (!down)
            {
                input.Enqueue(InputEvent.PointerDown(center));
                down = true;
            }
            float angle = (float)(time.Now * TurnRate);
            input.Enqueue(InputEvent.PointerMove(center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Reach));
        }
    }

    /// <summary>A fight of 300 in view: 100 officers and 200 of the crowd before one door, the player watching.</summary>
    public static void BuildFight(Scene scene)
    {
        var city = CityGame.BuildGame(scene, bystanders: 0);
        var plan = CityLayout.Buildings[1];
        var proto = city.Officers[0].Object;
        for (int i = city.Officers.Count; i < 100; i++)
        {
            scene.Instantiate(proto, plan.Door + plan.Front * 5f + Spiral(i, 1.2f, 0.45f, 0.5f), MathX.LookRotation(plan.Front, Vector3.UnitY), proto.Node.Parent);
        }
        var root = scene.CreateObject("Fighters");
        for (int i = 0; i < 200; i++)
        {
            var at = plan.Door + plan.Front * 12f + Spiral(i, 1.5f, 0.45f, 0.5f);
            Convert(scene.Instantiate(city.Templates[i % city.Templates.Count], at, Quaternion.Identity, root.Node));
        }
        // The player and its camera watch from across the street.
        Watch(scene, city, plan.Door + plan.Front * 15f);
    }

    /// <summary>
    /// Moves the camera to watch a staged scene from <paramref name="spot"/> and the player there
    /// too, or <paramref name="playerAhead"/> farther on; the first-time hint goes, since nobody
    /// needs to walk here and it would cover the scene.
    /// </summary>
    internal static void Watch(Scene scene, CityGame.Parts city, Vector3 spot, Vector3 playerAhead = default)
    {
        var shift = spot - CityLayout.PlayerStart;
        scene.Find("Player Start")!.Node.Position += shift + playerAhead;
        city.City.Camera.Node.Position += shift;
        city.Interface.Hint.SetActive(false);
    }

    /// <summary>
    /// A gunfight at one door: six shotgun officers and two grenadiers hold it against forty of the
    /// crowd, the player watching from across the street. Tracers, muzzle flashes, impacts and smoke
    /// all show within the first seconds.
    /// </summary>
    public static void BuildGunfight(Scene scene)
    {
        var city = CityGame.BuildGame(scene, bystanders: 0);
        var plan = CityLayout.Buildings[1];
        var shotgun = city.Officers.Find(o => o.animator!.Controller == HumanoidControllers.Officer(OfficerWeapon.Shotgun))!.Object;
        var grenadier = city.Officers.Find(o => o.animator!.Controller == HumanoidControllers.Officer(OfficerWeapon.Grenade))!.Object;
        var side = Vector3.Cross(Vector3.UnitY, plan.Front);
        var facing = MathX.LookRotation(plan.Front, Vector3.UnitY);
        // Staged from twice the city's reach, so that the tracers cross open ground in view.
        shotgun.GetComponent<PoliceController>()!.fightDistance = 8f;
        for (int i = 0; i < 6; i++)
            scene.Instantiate(shotgun, plan.Door + plan.Front * 4f + side * ((i - 2.5f) * 2.4f), facing, shotgun.Node.Parent);
        for (int i = 0; i < 2; i++)
            scene.Instantiate(grenadier, plan.Door + plan.Front * 2f + side * ((i - 0.5f) * 7f), facing, grenadier.Node.Parent);
        var root = scene.CreateObject("Fighters");
        for (int i = 0; i < 40; i++)
        {
            var at = plan.Door + plan.Front * 10f + Spiral(i, 1.5f, 0.6f, 0.5f);
            Convert(scene.Instantiate(city.Templates[i % city.Templates.Count], at, Quaternion.Identity, root.Node));
        }
        // The player stands out of the officers' sight; the camera looks at the door from across the street.
        Watch(scene, city, plan.Door + plan.Front * 13f, plan.Front * 12f);
    }

    /// <summary>One frame with a finger held down and dragged round a slow, wide circle.</summary>
    public static Action LoopingFinger(Scene scene)
    {
        scene.Input.AddSource(new LoopingDrag { TurnRate = 0.25f, Reach = 70f });
        return () => scene.Frame(1f / 60f);
    }
}
