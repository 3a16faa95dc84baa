using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Megaphone.Engine.Core;
using Megaphone.Engine.Rendering;

namespace Megaphone.Engine.Hosting;

/// <summary>
/// Writes a scene's state as one JSON document: the scene's name, seed, frame, time and measured
/// frame rate, then every object (active or not, depth first) with its path, name, tag, layer,
/// active flags, world and local position, world rotation, forward axis and its components'
/// public fields and readable properties of plain types.
/// </summary>
/// <remarks>
/// Plain types are numbers, bools, strings, enums (written by name), <see cref="Vector2"/>,
/// <see cref="Vector3"/>, <see cref="Vector4"/> and <see cref="Quaternion"/> (arrays x, y, z, w),
/// <see cref="Color"/> ([r, g, b, a]), nullable forms of those, and arrays or lists of them.
/// References to a <see cref="SceneObject"/>, <see cref="Node"/> or <see cref="Component"/> are
/// written as the referenced object's path (null as null). Other members are left out, and so is
/// a property whose getter throws. Members are written sorted by name and numbers in their
/// shortest round-trip form (non-finite ones as the strings "NaN", "Infinity", "-Infinity"), so
/// the same scene state always gives the same bytes.
/// </remarks>
public static class SceneReport
{
    static readonly ConcurrentDictionary<Type, Member[]> MembersByType = new();

    /// <summary>Writer options reports use: no escaping beyond what JSON needs, '\n' line ends.</summary>
    public static JsonWriterOptions WriterOptions(bool indented) => new()
    {
        Indented = indented,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The report of <paramref name="scene"/> as UTF-8 JSON; indented unless <paramref name="indented"/> is false.</summary>
    public static byte[] ToUtf8(Scene scene, bool indented = true)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions(indented))) Write(writer, scene);
        return buffer.ToArray();
    }

    /// <summary>Writes the report of <paramref name="scene"/> as one JSON object.</summary>
    public static void Write(Utf8JsonWriter writer, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(scene);
        var time = scene.Time;
        writer.WriteStartObject();
        writer.WriteString("scene", scene.Name);
        writer.WriteNumber("seed", scene.Seed);
        writer.WriteNumber("frame", time.FrameCount);
        writer.WritePropertyName("time");
        WriteNumber(writer, time.Now);
        writer.WritePropertyName("fps");
        WriteNumber(writer, time.MeasuredFps);
        if (scene.Drawing.Frames > 0) WriteDrawing(writer, scene.Drawing);
        writer.WriteStartArray("objects");
        var sameClass = new Dictionary<string, int>(StringComparer.Ordinal);
        var items = new List<object?>();
        foreach (var obj in scene.AllObjects()) WriteObject(writer, obj, sameClass, items);
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>The window's cost a frame, part by part, over its last frames: where a slow frame goes.</summary>
    static void WriteDrawing(Utf8JsonWriter w, DrawingCost cost)
    {
        w.WriteStartObject("drawing");
        w.WriteNumber("frames", cost.Frames);
        Part(w, "frameMs", cost.FrameMilliseconds);
        Part(w, "simulationMs", cost.SimulationMilliseconds);
        Part(w, "gatherMs", cost.GatherMilliseconds);
        Part(w, "submitMs", cost.SubmitMilliseconds);
        Part(w, "fillMs", cost.FillMilliseconds);
        Part(w, "triangles", Math.Round(cost.Triangles));
        Part(w, "drawCalls", Math.Round(cost.DrawCalls));
        Part(w, "instances", Math.Round(cost.Instances));
        w.WriteEndObject();

        static void Part(Utf8JsonWriter w, string name, double value)
        {
            w.WritePropertyName(name);
            WriteNumber(w, Math.Round(value, 3));
        }
    }

    static void WriteObject(Utf8JsonWriter w, SceneObject obj, Dictionary<string, int> sameClass, List<object?> items)
    {
        var node = obj.Node;
        w.WriteStartObject();
        w.WriteString("path", obj.Path);
        w.WriteString("name", obj.Name);
        w.WriteString("tag", obj.Tag);
        w.WriteNumber("layer", obj.Layer);
        w.WriteBoolean("active", obj.ActiveInHierarchy);
        w.WriteBoolean("activeSelf", obj.ActiveSelf);
        w.WritePropertyName("position");
        WriteVector(w, node.Position);
        w.WritePropertyName("localPosition");
        WriteVector(w, node.LocalPosition);
        w.WritePropertyName("rotation");
        WriteQuaternion(w, node.Rotation);
        w.WritePropertyName("forward");
        WriteVector(w, node.Forward);

        w.WriteStartObject("components");
        sameClass.Clear();
        foreach (var c in obj.Components)
        {
            string name = c.GetType().Name;
            int n = sameClass.TryGetValue(name, out int seen) ? seen + 1 : 1;
            sameClass[name] = n;
            w.WriteStartObject(n == 1 ? name : $"{name}#{n}");
            WriteMembers(w, c, items);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    static void WriteMembers(Utf8JsonWriter w, Component c, List<object?> items)
    {
        foreach (var m in MembersByType.GetOrAdd(c.GetType(), FindMembers))
        {
            object? value;
            try
            {
                value = m.Get(c);
                if (m.IsList && value is IEnumerable list)
                {
                    // Read the whole list first: an enumerator that throws halfway must not leave half an array.
                    items.Clear();
                    foreach (var item in list) items.Add(item);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                continue;
            }
            w.WritePropertyName(m.Name);
            if (value is null) w.WriteNullValue();
            else if (m.IsList)
            {
                w.WriteStartArray();
                foreach (var item in items) WriteValue(w, m.Kind, item);
                w.WriteEndArray();
            }
            else WriteValue(w, m.Kind, value);
        }
    }

    static void WriteValue(Utf8JsonWriter w, Kind kind, object? value)
    {
        if (value is null) { w.WriteNullValue(); return; }
        switch (kind)
        {
            case Kind.Bool: w.WriteBooleanValue((bool)value); break;
            case Kind.Signed: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case Kind.Unsigned: w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture)); break;
            case Kind.Single: WriteNumber(w, (float)value); break;
            case Kind.Double: WriteNumber(w, (double)value); break;
            case Kind.Decimal: w.WriteNumberValue((decimal)value); break;
            case Kind.Text: w.WriteStringValue(value as string ?? value.ToString()); break;
            case Kind.Enum: w.WriteStringValue(value.ToString()); break;
            case Kind.Vector2: { var v = (Vector2)value; WriteNumbers(w, [v.X, v.Y]); break; }
            case Kind.Vector3: WriteVector(w, (Vector3)value); break;
            case Kind.Vector4: { var v = (Vector4)value; WriteNumbers(w, [v.X, v.Y, v.Z, v.W]); break; }
            case Kind.Quaternion: WriteQuaternion(w, (Quaternion)value); break;
            case Kind.Color: { var c = (Color)value; WriteNumbers(w, [c.R, c.G, c.B, c.A]); break; }
            case Kind.Reference: WriteReference(w, value); break;
        }
    }

    static void WriteReference(Utf8JsonWriter w, object value)
    {
        var obj = value switch
        {
            SceneObject o => o,
            Node n => n.Object,
            Component c => c.Object,
            _ => null,
        };
        if (obj is null) w.WriteNullValue();
        else w.WriteStringValue(obj.Path);
    }

    static void WriteVector(Utf8JsonWriter w, Vector3 v) => WriteNumbers(w, [v.X, v.Y, v.Z]);

    static void WriteQuaternion(Utf8JsonWriter w, Quaternion q) => WriteNumbers(w, [q.X, q.Y, q.Z, q.W]);

    /// <summary>A short array of numbers on one line, even in an indented report, so a pose reads as one.</summary>
    static void WriteNumbers(Utf8JsonWriter w, ReadOnlySpan<float> values)
    {
        Span<byte> text = stackalloc byte[24 * 4 + 8];
        int at = 0;
        text[at++] = (byte)'[';
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) text[at++] = (byte)',';
            float v = values[i];
            if (float.IsFinite(v))
            {
                v.TryFormat(text[at..], out int written, default, CultureInfo.InvariantCulture);
                at += written;
            }
            else
            {
                var name = float.IsNaN(v) ? "\"NaN\""u8 : v > 0 ? "\"Infinity\""u8 : "\"-Infinity\""u8;
                name.CopyTo(text[at..]);
                at += name.Length;
            }
        }
        text[at++] = (byte)']';
        w.WriteRawValue(text[..at], skipInputValidation: true);
    }

    static void WriteNumber(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    static void WriteNumber(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
    }

    enum Kind { None, Bool, Signed, Unsigned, Single, Double, Decimal, Text, Enum, Vector2, Vector3, Vector4, Quaternion, Color, Reference }

    sealed record Member(string Name, Func<object, object?> Get, Kind Kind, bool IsList);

    static Member[] FindMembers(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var byName = new SortedDictionary<string, (Member Member, int Depth)>(StringComparer.Ordinal);
        void Offer(string name, Type memberType, Type declaring, Func<object, object?> get)
        {
            // The owner is the entry itself; repeating it in every component says nothing.
            if (declaring == typeof(Component) && name is nameof(Component.Object) or nameof(Component.Node)) return;
            var (kind, isList) = Classify(memberType);
            if (kind == Kind.None) return;
            int depth = Depth(declaring);
            // A member hidden with 'new' shows up twice; the most derived one wins.
            if (byName.TryGetValue(name, out var seen) && seen.Depth >= depth) return;
            byName[name] = (new Member(name, get, kind, isList), depth);
        }
        foreach (var f in type.GetFields(flags))
            Offer(f.Name, f.FieldType, f.DeclaringType!, f.GetValue);
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
            Offer(p.Name, p.PropertyType, p.DeclaringType!, p.GetValue);
        }
        return byName.Values.Select(v => v.Member).ToArray();
    }

    static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }

    static (Kind Kind, bool IsList) Classify(Type t)
    {
        var scalar = ScalarKind(t);
        if (scalar != Kind.None) return (scalar, false);
        var element = t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType() : ListElement(t);
        if (element is null) return (Kind.None, false);
        return (ScalarKind(element), true);
    }

    static Type? ListElement(Type t)
    {
        if (!t.IsGenericType) return null;
        foreach (var i in t.IsInterface ? t.GetInterfaces().Append(t) : t.GetInterfaces())
        {
            if (!i.IsGenericType) continue;
            var def = i.GetGenericTypeDefinition();
            if (def == typeof(IReadOnlyList<>) || def == typeof(IList<>)) return i.GetGenericArguments()[0];
        }
        return null;
    }

    static Kind ScalarKind(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsEnum) return Kind.Enum;
        if (t == typeof(bool)) return Kind.Bool;
        if (t == typeof(sbyte) || t == typeof(short) || t == typeof(int) || t == typeof(long)) return Kind.Signed;
        if (t == typeof(byte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong)) return Kind.Unsigned;
        if (t == typeof(float)) return Kind.Single;
        if (t == typeof(double)) return Kind.Double;
        if (t == typeof(decimal)) return Kind.Decimal;
        if (t == typeof(string) || t == typeof(char)) return Kind.Text;
        if (t == typeof(Vector2)) return Kind.Vector2;
        if (t == typeof(Vector3)) return Kind.Vector3;
        if (t == typeof(Vector4)) return Kind.Vector4;
        if (t == typeof(Quaternion)) return Kind.Quaternion;
        if (t == typeof(Color)) return Kind.Color;
        if (t == typeof(SceneObject) || t == typeof(Node) || typeof(Component).IsAssignableFrom(t)) return Kind.Reference;
        return Kind.None;
    }
}
