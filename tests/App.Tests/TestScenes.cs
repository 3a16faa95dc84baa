using System.Numerics;
using Megaphone.Desktop;
using Megaphone.Engine.Checking;
using Megaphone.Engine.Core;

namespace Megaphone.App.Tests;

/// <summary>Small scenes the command-line tests play, and a stand-in for the window.</summary>
sealed class TestScenes
{
    /// <summary>Follows the pointer while the primary button is held (1 px = 1 cm on the ground), counts Space presses.</summary>
    public sealed class Walker : Component
    {
        public int Luck;
        public int Jumps;
        public bool Held;
        public SceneObject? Home;

        protected override void OnStart() => Luck = Scene.Random.Range(0, 1_000_000);

        protected override void OnUpdate()
        {
            Held = Input.GetPointer();
            if (Held) Node.LocalPosition = new Vector3(Input.PointerPosition.X / 100f, 0, Input.PointerPosition.Y / 100f);
            if (Input.GetKeyDown(Engine.Input.Key.Space)) Jumps++;
        }
    }

    public sealed class NeedsTarget : Component
    {
        [Required] public SceneObject? Target = null;
    }

    public sealed class Crash : Component
    {
        protected override void OnUpdate()
        {
            if (Time.FrameCount == 5) throw new InvalidOperationException("the stage collapsed");
        }
    }

    static void Stage(Scene scene)
    {
        var stage = scene.CreateObject("Stage");
        var walker = scene.CreateObject("Walker", stage);
        walker.Tag = "Player";
        walker.Add<Walker>().Home = stage;
        var off = scene.CreateObject("Spare", stage);
        off.SetActive(false);
    }

    public static readonly Dictionary<string, Action<Scene>> Builders = new()
    {
        ["stage"] = Stage,
        ["faulty"] = s => s.CreateObject("Gate").Add<NeedsTarget>(),
        ["crash"] = s => s.CreateObject("Floor").Add<Crash>(),
    };

    public static SceneSource Source { get; } = new(() => Builders.Keys, (name, seed) =>
    {
        var scene = new Scene(name, seed);
        Builders[name](scene);
        return scene;
    });

    /// <summary>What the last windowed run was handed.</summary>
    public (Scene Scene, DesktopOptions Options)? WindowRun { get; private set; }

    /// <summary>Stands in for the window: runs the requested frames at 1/60 s and calls back after each.</summary>
    public int Window(Scene scene, DesktopOptions options)
    {
        WindowRun = (scene, options);
        for (long i = 0; i < (options.Frames ?? 1); i++)
        {
            scene.Frame(1f / 60f);
            options.AfterFrame?.Invoke(scene);
        }
        return 0;
    }
}
