using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Megaphone.Engine.Core;

/// <summary>
/// Marks a non-public field of a component that <see cref="Scene.Instantiate"/> copies like a
/// public field (content a designer sets, kept private for encapsulation).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CopyAttribute : Attribute;

/// <summary>Marks a public field that <see cref="Scene.Instantiate"/> leaves at its default in the copy (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NoCopyAttribute : Attribute;

/// <summary>
/// Builds a fresh object tree on demand: the recipe of a kind of object (a bystander, an officer,
/// a bullet). <see cref="Scene.Spawn"/> runs it.
/// </summary>
public sealed class Template
{
    readonly Action<SceneObject> build;

    /// <summary>Creates a template named <paramref name="name"/> whose <paramref name="build"/> fills a new root object.</summary>
    public Template(string name, Action<SceneObject> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The name given to every root this template builds.</summary>
    public string Name { get; }

    internal void Fill(SceneObject root) => build(root);

    /// <inheritdoc/>
    public override string ToString() => $"Template {Name}";
}

public sealed partial class Scene
{
    /// <summary>
    /// Builds <paramref name="template"/> into a new tree at a world pose under
    /// <paramref name="parent"/> (or as a root). The tree is built inactive and activated once
    /// complete, so every creation hook sees its siblings attached.
    /// </summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = CreateObject(template.Name, parent);
        root.SetActive(false);
        template.Fill(root);
        root.Node.SetPositionAndRotation(position, rotation);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Copies a live object tree: objects with their names, tags, layers, active flags and local
    /// poses, and components with their public fields, public settable properties and fields
    /// marked <see cref="CopyAttribute"/>. References to objects, nodes and components inside
    /// the copied tree point to the copies; references outside stay as they are. Lists are copied.
    /// </summary>
    /// <param name="original">The root of the tree to copy.</param>
    /// <param name="position">World position of the copy; null keeps the original's.</param>
    /// <param name="rotation">World rotation of the copy; null keeps the original's.</param>
    /// <param name="parent">Parent of the copy; null makes it a root.</param>
    /// <exception cref="InvalidOperationException">A component class has no parameterless constructor.</exception>
    public SceneObject Instantiate(SceneObject original, Vector3? position = null, Quaternion? rotation = null, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.Scene != this) throw new InvalidOperationException($"{original.Path}: cannot instantiate an object of another scene.");

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CreateObject(original.Name, parent);
        root.SetActive(false);
        CopyObject(original, root, map, pairs);
        foreach (var child in original.Node.Children) CopyTree(child.Object, root.Node, map, pairs);

        foreach (var (from, to) in pairs) CopyValues(from, to, map);

        root.Node.SetPositionAndRotation(position ?? original.Node.Position, rotation ?? original.Node.Rotation);
        root.Node.LocalScale = original.Node.LocalScale;
        if (original.ActiveSelf) root.SetActive(true);
        return root;
    }

    void CopyTree(SceneObject from, Node parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = CreateObject(from.Name, parent);
        copy.Node.LocalPosition = from.Node.LocalPosition;
        copy.Node.LocalRotation = from.Node.LocalRotation;
        copy.Node.LocalScale = from.Node.LocalScale;
        // The root of the copy is inactive while it is built, so none of these hooks runs yet.
        if (!from.ActiveSelf) copy.SetActive(false);
        CopyObject(from, copy, map, pairs);
        foreach (var child in from.Node.Children) CopyTree(child.Object, copy.Node, map, pairs);
    }

    static void CopyObject(SceneObject from, SceneObject to, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        map[from] = to;
        map[from.Node] = to.Node;
        foreach (var c in from.Components)
        {
            var type = c.GetType();
            Component copy;
            try { copy = (Component)Activator.CreateInstance(type)!; }
            catch (MissingMethodException)
            {
                throw new InvalidOperationException($"{from.Path}: {type.Name} needs a parameterless constructor to be instantiated.");
            }
            copy.Enabled = c.Enabled;
            to.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
    }

    static void CopyValues(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var member in CopyPlan.For(from.GetType()))
        {
            switch (member)
            {
                case FieldInfo f:
                    f.SetValue(to, Remap(f.GetValue(from), map));
                    break;
                case PropertyInfo p:
                    p.SetValue(to, Remap(p.GetValue(from), map));
                    break;
            }
        }
    }

    static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Node or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default:
                return value;
        }
    }

    static class CopyPlan
    {
        static readonly ConcurrentDictionary<Type, MemberInfo[]> Plans = new();

        public static MemberInfo[] For(Type type) => Plans.GetOrAdd(type, Build);

        static MemberInfo[] Build(Type type)
        {
            var members = new List<MemberInfo>();
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(declared))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NoCopyAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(CopyAttribute))) members.Add(f);
                }
                foreach (var p in t.GetProperties(declared))
                {
                    if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NoCopyAttribute))) continue;
                    if (p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true }) members.Add(p);
                }
            }
            return members.ToArray();
        }
    }
}
