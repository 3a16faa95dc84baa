using System.Text;

namespace Megaphone.Engine.Core;

/// <summary>
/// An object of a scene: a name, one tag, a physics layer, an active flag, components and a
/// <see cref="Core.Node"/> that places it in the hierarchy.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of an object that carries none.</summary>
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new(4);
    bool activeSelf = true;
    internal bool activeInHierarchy;
    int layer;
    string tag = Untagged;

    /// <summary>
    /// Changes whenever one of its components may have become live or stopped being live (the
    /// object's activation, a component added or switched), so that whoever caches what the
    /// components listen to knows when to look again. Unique within the scene.
    /// </summary>
    internal int liveStamp;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        liveStamp = scene.NextLiveStamp();
        Name = name;
        Node = new Node(this);
    }

    /// <summary>The scene that owns this object.</summary>
    public Scene Scene { get; }

    /// <summary>The object's name; paths are built from names joined by '/'.</summary>
    public string Name { get; set; }

    /// <summary>The object's pose and place in the hierarchy.</summary>
    public Node Node { get; }

    /// <summary>The object's one tag (see <see cref="Untagged"/>). Compared with ordinal equality.</summary>
    public string Tag
    {
        get => tag;
        set => tag = value ?? Untagged;
    }

    /// <summary>True when <see cref="Tag"/> equals <paramref name="value"/> (ordinal).</summary>
    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    /// <summary>
    /// The physics layer, 0 to 31. Content may write any number while the scene is being built
    /// (the content checker reports it at load); after load a value outside the range throws.
    /// </summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31 && Scene.IsLoaded)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{Path}: physics layer must be 0 to 31.");
            if (layer == value) return;
            layer = value;
            Node.Mark(NodeChange.Layer);
        }
    }

    /// <summary>This object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>The components attached, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Sets this object's own active flag. Setting the value it already has does nothing.
    /// An inactive object makes its whole subtree inactive; inactive objects cost nothing per frame.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Scene.RefreshActivation(this);
    }

    /// <summary>Attaches a new component of type <typeparamref name="T"/>.</summary>
    public T Add<T>() where T : Component, new() => Add(new T());

    /// <summary>
    /// Attaches <paramref name="component"/>. On a live object of a loaded scene its creation and
    /// activation hooks run at once and its start hook before its first update.
    /// </summary>
    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Object is not null)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to {component.Object.Path}.");
        component.Object = this;
        components.Add(component);
        LiveChanged();
        Scene.OnComponentAdded(this, component);
        return component;
    }

    /// <summary>The first attached component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T match) return match;
        return null;
    }

    /// <summary>Adds every attached component assignable to <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T match) results.Add(match);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant (depth first), or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Node.children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Node.children)
            child.Object.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The path of names from the root, joined by '/'.</summary>
    public string Path
    {
        get
        {
            if (Node.Parent is null) return Name;
            var sb = new StringBuilder();
            AppendPath(sb);
            return sb.ToString();
        }
    }

    void AppendPath(StringBuilder sb)
    {
        if (Node.Parent is not null)
        {
            Node.Parent.Object.AppendPath(sb);
            sb.Append('/');
        }
        sb.Append(Name);
    }

    internal void SetActiveInHierarchy(bool value)
    {
        activeInHierarchy = value;
        LiveChanged();
    }

    internal void LiveChanged()
    {
        liveStamp = Scene.NextLiveStamp();
        Node.Mark(NodeChange.Activation);
    }

    /// <inheritdoc/>
    public override string ToString() => Path;
}
