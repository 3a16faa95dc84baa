using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Checking;

/// <summary>Marks a reference field that content must wire: left empty, the scene does not load.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute;

/// <summary>Marks a list or array field that content must fill with at least one entry.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotEmptyAttribute : Attribute;

/// <summary>One fault found in a scene's content.</summary>
/// <param name="Path">The object's path.</param>
/// <param name="Field">The component and field at fault ("PeopleManager.peoplePaths"), or what else is wrong ("tag", "layer").</param>
/// <param name="Message">What is wrong and how to fix it.</param>
public readonly record struct ContentFault(string Path, string Field, string Message)
{
    /// <inheritdoc/>
    public override string ToString() => $"{Path}: {Field}: {Message}";
}

/// <summary>Collects the faults one component reports about itself.</summary>
public sealed class ContentFaults
{
    readonly List<ContentFault> faults;
    readonly Component component;

    internal ContentFaults(List<ContentFault> faults, Component component)
    {
        this.faults = faults;
        this.component = component;
    }

    /// <summary>Reports a fault in <paramref name="field"/> of the component being checked.</summary>
    public void Add(string field, string message) =>
        faults.Add(new ContentFault(component.Object.Path, $"{component.GetType().Name}.{field}", message));
}

/// <summary>A scene's content failed its check at load. <see cref="Exception.Message"/> is the first fault on one line.</summary>
public sealed class ContentException : Exception
{
    /// <summary>Creates the exception for <paramref name="faults"/> (at least one).</summary>
    public ContentException(IReadOnlyList<ContentFault> faults)
        : base(faults.Count == 1 ? $"content check failed: {faults[0]}" : $"content check failed: {faults[0]} (and {faults.Count - 1} more)")
    {
        Faults = faults;
    }

    /// <summary>Every fault found.</summary>
    public IReadOnlyList<ContentFault> Faults { get; }
}

/// <summary>
/// Checks a scene before it starts: required references, lists that must not be empty, tags that
/// differ only in spelling, physics layers out of range, and whatever each component reports
/// through <see cref="Component.CheckContent"/>. Every object is checked, active or not.
/// </summary>
public static class ContentChecker
{
    static readonly ConcurrentDictionary<Type, MemberInfo[]> Rules = new();

    /// <summary>Every fault in <paramref name="scene"/>, in object order.</summary>
    public static List<ContentFault> Check(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var faults = new List<ContentFault>();
        var tagSpellings = new Dictionary<string, (string Tag, string Path)>(StringComparer.OrdinalIgnoreCase);
        foreach (var obj in scene.AllObjects())
        {
            if ((uint)obj.Layer > 31)
                faults.Add(new ContentFault(obj.Path, "layer", $"physics layer {obj.Layer} is outside 0–31."));
            var normal = obj.Tag.Trim();
            if (tagSpellings.TryGetValue(normal, out var seen))
            {
                if (!string.Equals(seen.Tag, obj.Tag, StringComparison.Ordinal))
                    faults.Add(new ContentFault(obj.Path, "tag", $"tag \"{obj.Tag}\" is spelled differently from \"{seen.Tag}\" on {seen.Path}; use one spelling."));
            }
            else tagSpellings[normal] = (obj.Tag, obj.Path);

            foreach (var c in obj.Components)
            {
                CheckMembers(c, faults);
                c.RunCheckContent(new ContentFaults(faults, c));
            }
        }
        return faults;
    }

    static void CheckMembers(Component c, List<ContentFault> faults)
    {
        foreach (var m in Rules.GetOrAdd(c.GetType(), FindRules))
        {
            object? value = m switch
            {
                FieldInfo f => f.GetValue(c),
                PropertyInfo p => p.GetValue(c),
                _ => null,
            };
            string field = $"{c.GetType().Name}.{m.Name}";
            if (m.IsDefined(typeof(RequiredAttribute)) && IsEmptyReference(value))
                faults.Add(new ContentFault(c.Object.Path, field, "required reference is empty; wire it in the scene."));
            if (m.IsDefined(typeof(NotEmptyAttribute)))
            {
                if (value is null)
                    faults.Add(new ContentFault(c.Object.Path, field, "list is missing; it needs at least one entry."));
                else if (value is ICollection { Count: 0 })
                    faults.Add(new ContentFault(c.Object.Path, field, "list is empty; it needs at least one entry."));
            }
        }
    }

    static bool IsEmptyReference(object? value) => value is null || value is string { Length: 0 };

    static MemberInfo[] FindRules(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var list = new List<MemberInfo>();
        foreach (var f in type.GetFields(flags))
            if (f.IsDefined(typeof(RequiredAttribute)) || f.IsDefined(typeof(NotEmptyAttribute))) list.Add(f);
        foreach (var p in type.GetProperties(flags))
            if (p.GetIndexParameters().Length == 0 && (p.IsDefined(typeof(RequiredAttribute)) || p.IsDefined(typeof(NotEmptyAttribute)))) list.Add(p);
        return list.ToArray();
    }
}
