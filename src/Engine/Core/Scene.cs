using Megaphone.Engine.Animation;
using Megaphone.Engine.Audio;
using Megaphone.Engine.Navigation;
using Megaphone.Engine.Particles;
using Megaphone.Engine.Physics;
using Megaphone.Engine.Rendering;
using Megaphone.Engine.UI;

namespace Megaphone.Engine.Core;

/// <summary>What a scene asks of its host at the end of a frame.</summary>
public enum SceneEnd
{
    /// <summary>Keep running.</summary>
    None,
    /// <summary>End the run.</summary>
    Quit,
    /// <summary>Replace the scene with a fresh one built the same way.</summary>
    Restart,
}

/// <summary>
/// Owns everything of one running world: its objects, clock, input, physics, navigation,
/// animation, particles, sequences, a seeded random source and the frame loop. Scenes are
/// independent; nothing is shared between them.
/// </summary>
/// <remarks>
/// Build a scene by creating objects and adding components, then call <see cref="Load"/> once,
/// then <see cref="Frame"/> once per frame. All calls come from one thread.
/// </remarks>
public sealed partial class Scene
{
    readonly List<SceneObject> roots = new();

    /// <summary>Creates an empty scene.</summary>
    /// <param name="name">Shown in reports and errors.</param>
    /// <param name="seed">Seed of <see cref="Random"/>; the same seed and input repeat a run exactly.</param>
    public Scene(string name = "Scene", ulong seed = 1)
    {
        Name = name;
        Time = new Time();
        Input = new Input.Input();
        Random = new GameRandom(seed);
        Sequencer = new Sequencer(this);
        Platform = new Platform();
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Animation = new AnimationSystem(this);
        Particles = new ParticleWorld(this);
        Gui = new Gui();
        Lighting = new Lighting();
        Audio = new AudioWorld();
        DebugViews = new DebugViews();
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The clock.</summary>
    public Time Time { get; }

    /// <summary>Pointer and keyboard state of this frame.</summary>
    public Input.Input Input { get; }

    /// <summary>The seeded random source.</summary>
    public GameRandom Random { get; }

    /// <summary>Timed sequences and scheduled calls.</summary>
    public Sequencer Sequencer { get; }

    /// <summary>The running platform, the log line and the frame-rate request.</summary>
    public Platform Platform { get; }

    /// <summary>Rigid bodies, colliders, triggers and ray casts.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The walk map and navigation agents.</summary>
    public NavigationWorld Navigation { get; }

    /// <summary>Animators and their clips.</summary>
    public AnimationSystem Animation { get; }

    /// <summary>Particle systems.</summary>
    public ParticleWorld Particles { get; }

    /// <summary>Immediate-mode interface drawing, filled by repaint hooks each frame.</summary>
    public Gui Gui { get; }

    /// <summary>Sun and ambient light.</summary>
    public Lighting Lighting { get; }

    /// <summary>Sounds: one-shots at world positions, loops, the listener and the master volume.</summary>
    public AudioWorld Audio { get; }

    /// <summary>The engine's developer views and the keys that switch them.</summary>
    public DebugViews DebugViews { get; }

    /// <summary>What drawing the scene cost the window that shows it, part by part (empty without one).</summary>
    public DrawingCost Drawing { get; } = new();

    /// <summary>The camera the scene is seen through (the first enabled camera that asks to be main).</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>Seed the scene was made with.</summary>
    public ulong Seed => Random.Seed;

    /// <summary>True once <see cref="Load"/> has run.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>What the scene has asked its host to do when the frame ends: nothing, quit, or start again. The last request stands.</summary>
    public SceneEnd EndRequested { get; private set; }

    /// <summary>Asks the host to end the run (or start the scene afresh) once this frame is done; the scene itself goes on until then.</summary>
    public void RequestEnd(SceneEnd end) => EndRequested = end;

    /// <summary>The root objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates an object, active, at the origin of its parent (or the world).</summary>
    public SceneObject CreateObject(string name, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var obj = new SceneObject(this, name);
        if (parent is null)
        {
            roots.Add(obj);
            obj.SetActiveInHierarchy(true);
        }
        else
        {
            if (parent.Object.Scene != this) throw new InvalidOperationException($"{name}: parent {parent.Object.Path} belongs to another scene.");
            obj.Node.AttachInitial(parent);
            obj.SetActiveInHierarchy(parent.Object.ActiveInHierarchy);
        }
        return obj;
    }

    /// <summary>Creates an object under <paramref name="parent"/>'s node.</summary>
    public SceneObject CreateObject(string name, SceneObject parent) => CreateObject(name, parent.Node);

    /// <summary>The object at a '/'-separated path of names from a root, or null.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            var n = r.Node.Find(path[(slash + 1)..]);
            if (n is not null) return n.Object;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the scene, depth first, active or not; or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive: true);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> in the scene, depth first.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = true) where T : class
    {
        foreach (var r in roots) r.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Every object in the scene, depth first from each root in order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Node>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i].Node);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n.Object;
            for (int i = n.children.Count - 1; i >= 0; i--) stack.Push(n.children[i]);
        }
    }

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <inheritdoc/>
    public override string ToString() => Name;
}

public sealed partial class Scene
{
    internal readonly Megaphone.Engine.Rendering.RenderSet<MeshRenderer> Renderers =
        new(static r => r.renderSlot, static (r, s) => r.renderSlot = s);

    /// <summary>The live mesh renderers, in no particular order (for the drawing backend).</summary>
    public ReadOnlySpan<MeshRenderer> LiveRenderers => Renderers.Items;
}
