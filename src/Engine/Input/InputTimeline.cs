using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Megaphone.Engine.Input;

/// <summary>A line of an input timeline that could not be read. The message reads "file:line: problem".</summary>
public sealed class TimelineFormatException : FormatException
{
    /// <summary>Creates the exception for line <paramref name="line"/> (1-based) of <paramref name="fileName"/>.</summary>
    public TimelineFormatException(string fileName, int line, string problem)
        : base($"{fileName}:{line}: {problem}")
    {
        FileName = fileName;
        Line = line;
        Problem = problem;
    }

    /// <summary>The timeline's file name as it was given.</summary>
    public string FileName { get; }

    /// <summary>The 1-based line at fault.</summary>
    public int Line { get; }

    /// <summary>What is wrong with the line.</summary>
    public string Problem { get; }
}

/// <summary>
/// A scripted input source: pointer and key events, each due at a scene time or a frame number.
/// At the start of every frame it feeds the events that have come due, in the order they were
/// added (file order), so events of one frame apply in that order whatever their triggers.
/// </summary>
/// <remarks>
/// An event due at <c>t</c> seconds applies in the first frame whose scene time
/// (<see cref="Core.Time.Now"/> at the frame's start, 0 in the first frame) reaches <c>t</c>;
/// one due at frame <c>n</c> in the first frame whose <see cref="Core.Time.FrameCount"/> reaches
/// <c>n</c>. Events added for a moment that has already passed apply in the next frame, so bots and
/// fuzzers can add events while the scene runs. Feeding allocates nothing.
/// File format: JSON lines, one event each, blank lines allowed:
/// <c>{"t":0.5,"pointer":"down","x":640,"y":360}</c> (optional "button": "primary", "secondary",
/// "middle"), <c>{"t":0.6,"pointer":"move","x":740,"y":360}</c>, <c>{"t":2.5,"pointer":"up"}</c>,
/// <c>{"frame":120,"key":"Space"}</c> (a press and release in one frame), <c>{"t":1,"key":"W","action":"down"}</c>
/// and <c>{"t":2,"key":"W","action":"up"}</c> (a key held from one to the other), and
/// <c>{"t":3,"stick":"left","x":0.5,"y":1}</c> (the gamepad's left stick tilted, -1..1 each way,
/// held until the next tilt). Positions are screen pixels, origin bottom-left.
/// </remarks>
public sealed class InputTimeline : IInputSource
{
    /// <summary>
    /// Scene time counts as having reached <c>t</c> when it is within this much of it (s). Frame
    /// times are single precision, so 25 frames of 0.02 s sum to a hair under 0.5 s.
    /// </summary>
    public const double TimeTolerance = 1e-6;

    /// <summary>
    /// The farthest a timeline's pointer may be from the screen's corner, either way (pixels):
    /// several times the widest screen, so a drag may leave the window but no sum of positions
    /// comes near the limits of single precision.
    /// </summary>
    public const float MaxCoordinate = 1_000_000;

    readonly DueQueue byTime = new();
    readonly DueQueue byFrame = new();
    DueQueue.Entry[] due = new DueQueue.Entry[16];
    long nextOrder;

    /// <summary>Events added but not yet fed.</summary>
    public int PendingCount => byTime.Count + byFrame.Count;

    /// <summary>Adds <paramref name="e"/> for the first frame whose scene time reaches <paramref name="seconds"/> (s, ≥ 0).</summary>
    public void AddAt(double seconds, InputEvent e)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An event's time must be a finite number of seconds ≥ 0.");
        byTime.Insert(seconds, nextOrder++, e);
    }

    /// <summary>Adds <paramref name="e"/> for the first frame whose <see cref="Core.Time.FrameCount"/> reaches <paramref name="frame"/> (≥ 0).</summary>
    public void AddAtFrame(long frame, InputEvent e)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        byFrame.Insert(frame, nextOrder++, e);
    }

    /// <inheritdoc/>
    public void Feed(Input input, Core.Time time)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(time);
        int timeDue = byTime.DueCount(time.Now + TimeTolerance);
        int frameDue = byFrame.DueCount(time.FrameCount);
        int n = timeDue + frameDue;
        if (n == 0) return;
        if (due.Length < n) Array.Resize(ref due, Math.Max(n, due.Length * 2));
        for (int i = 0; i < timeDue; i++) due[i] = byTime.Peek(i);
        for (int i = 0; i < frameDue; i++) due[timeDue + i] = byFrame.Peek(i);
        byTime.Pop(timeDue);
        byFrame.Pop(frameDue);
        // Back into the order they were added: a frame's events are few, so insertion sort it is.
        for (int i = 1; i < n; i++)
        {
            var e = due[i];
            int j = i - 1;
            while (j >= 0 && due[j].Order > e.Order) { due[j + 1] = due[j]; j--; }
            due[j + 1] = e;
        }
        for (int i = 0; i < n; i++) input.Enqueue(due[i].Event);
    }

    /// <summary>Reads a timeline file. Errors name the file and line.</summary>
    /// <exception cref="TimelineFormatException">A line is not a valid event.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static InputTimeline Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var reader = new StreamReader(path);
        return Parse(reader, path);
    }

    /// <summary>Reads a timeline from <paramref name="reader"/>; <paramref name="fileName"/> names it in errors.</summary>
    /// <exception cref="TimelineFormatException">A line is not a valid event.</exception>
    public static InputTimeline Parse(TextReader reader, string fileName)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(fileName);
        var timeline = new InputTimeline();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int number = 0;
        while (reader.ReadLine() is { } line)
        {
            number++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            try { ParseLine(timeline, line, seen); }
            catch (LineException e) { throw new TimelineFormatException(fileName, number, e.Message); }
        }
        // Lines were appended as read; one sort puts them in order, where inserting each in place
        // would shift the whole queue for every line of a file written backwards.
        timeline.byTime.Sort();
        timeline.byFrame.Sort();
        return timeline;
    }

    sealed class LineException(string message) : Exception(message);

    static void ParseLine(InputTimeline timeline, string line, HashSet<string> seen)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(line); }
        catch (JsonException e) { throw new LineException($"not valid JSON (column {(e.BytePositionInLine ?? 0) + 1}); each line holds one event object"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LineException("each line must be one JSON object");

            double? t = null;
            long? frame = null;
            string? pointer = null, button = null, key = null, action = null, stick = null;
            float? x = null, y = null;
            seen.Clear();
            foreach (var p in root.EnumerateObject())
            {
                string name = Text(p);
                if (!seen.Add(name)) throw new LineException($"field '{name}' appears twice");
                var v = p.Value;
                switch (name)
                {
                    case "t":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double seconds) || !double.IsFinite(seconds) || seconds < 0)
                            throw new LineException("\"t\" must be a number of seconds ≥ 0");
                        t = seconds;
                        break;
                    case "frame":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long f) || f < 0)
                            throw new LineException("\"frame\" must be a whole number ≥ 0");
                        frame = f;
                        break;
                    case "pointer": pointer = ReadString(v, "pointer"); break;
                    case "button": button = ReadString(v, "button"); break;
                    case "key": key = ReadString(v, "key"); break;
                    case "action": action = ReadString(v, "action"); break;
                    case "stick": stick = ReadString(v, "stick"); break;
                    case "x": x = ReadCoordinate(v, "x"); break;
                    case "y": y = ReadCoordinate(v, "y"); break;
                    default: throw new LineException($"unknown field '{name}' (fields: t, frame, pointer, button, x, y, key, action, stick)");
                }
            }

            if (t is null && frame is null) throw new LineException("each event needs \"t\" (seconds) or \"frame\"");
            if (t is not null && frame is not null) throw new LineException("give \"t\" or \"frame\", not both");
            int kinds = (pointer is null ? 0 : 1) + (key is null ? 0 : 1) + (stick is null ? 0 : 1);
            if (kinds == 0) throw new LineException("each event needs \"pointer\", \"key\" or \"stick\"");
            if (kinds > 1) throw new LineException("give one of \"pointer\", \"key\" and \"stick\", not several");
            if (action is not null && key is null) throw new LineException("\"action\" belongs to key events");
            if ((x is null) != (y is null)) throw new LineException("\"x\" and \"y\" go together");

            void Add(InputEvent e)
            {
                if (t is { } seconds) timeline.byTime.Append(seconds, timeline.nextOrder++, e);
                else timeline.byFrame.Append(frame!.Value, timeline.nextOrder++, e);
            }

            if (key is not null)
            {
                if (x is not null || button is not null) throw new LineException("\"x\", \"y\" and \"button\" belong to pointer events");
                if (!Input.TryParseKey(key, out var k)) throw new LineException($"unknown key '{key}'");
                Add((action?.ToLowerInvariant()) switch
                {
                    null or "press" => InputEvent.KeyPress(k),
                    "down" => InputEvent.KeyHold(k),
                    "up" => InputEvent.KeyRelease(k),
                    _ => throw new LineException($"unknown key action '{action}' (use press, down or up)"),
                });
                return;
            }

            if (stick is not null)
            {
                if (!stick.Equals("left", StringComparison.OrdinalIgnoreCase)) throw new LineException($"unknown stick '{stick}' (use left)");
                if (button is not null) throw new LineException("\"button\" belongs to pointer events");
                if (x is null) throw new LineException("a stick event needs \"x\" and \"y\" (its tilt, -1..1 each)");
                if (Math.Abs(x.Value) > 1 || Math.Abs(y!.Value) > 1) throw new LineException("a stick's \"x\" and \"y\" are its tilt, each from -1 to 1");
                Add(InputEvent.StickTilt(new Vector2(x.Value, y!.Value)));
                return;
            }

            var b = button is null ? PointerButton.Primary : ParseButton(button);
            Vector2? at = x is null ? null : new Vector2(x.Value, y!.Value);
            switch (pointer!.ToLowerInvariant())
            {
                case "down":
                    Add(InputEvent.PointerDown(at ?? throw new LineException("pointer down needs \"x\" and \"y\""), b));
                    break;
                case "move":
                    if (button is not null) throw new LineException("pointer move takes no \"button\"; every button follows the pointer");
                    Add(InputEvent.PointerMove(at ?? throw new LineException("pointer move needs \"x\" and \"y\"")));
                    break;
                case "up":
                    // An up with a position moves there first, so the release happens where it says.
                    if (at is { } where) Add(InputEvent.PointerMove(where));
                    Add(InputEvent.PointerUp(b));
                    break;
                default:
                    throw new LineException($"unknown pointer action '{pointer}' (use down, move or up)");
            }
        }
    }

    static string ReadString(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw new LineException($"\"{field}\" must be a string");
        try { return v.GetString()!; }
        catch (InvalidOperationException) { throw BrokenEscape(); }
    }

    static string Text(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { throw BrokenEscape(); }
    }

    // JSON lets "\ud800" through although it is half a character, which no string can hold.
    static LineException BrokenEscape() => new("a \\u escape is half of a character (a lone surrogate); write the whole character");

    static float ReadCoordinate(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !float.IsFinite((float)d))
            throw new LineException($"\"{field}\" must be a number of pixels");
        if (Math.Abs(d) > MaxCoordinate)
            throw new LineException(string.Create(CultureInfo.InvariantCulture, $"\"{field}\" is {d} pixels, far outside any screen (at most {MaxCoordinate} either way)"));
        return (float)d;
    }

    static PointerButton ParseButton(string name) => name.ToLowerInvariant() switch
    {
        "primary" => PointerButton.Primary,
        "secondary" => PointerButton.Secondary,
        "middle" => PointerButton.Middle,
        _ => throw new LineException($"unknown button '{name}' (use primary, secondary or middle)"),
    };

    /// <summary>Events sorted by when they are due, ties kept in the order they were added.</summary>
    sealed class DueQueue
    {
        internal struct Entry
        {
            public double Due;
            public long Order;
            public InputEvent Event;
        }

        Entry[] items = new Entry[16];
        int head, tail;

        public int Count => tail - head;

        public Entry Peek(int i) => items[head + i];

        /// <summary>How many events at the front are due at <paramref name="now"/>.</summary>
        public int DueCount(double now)
        {
            int n = 0;
            while (head + n < tail && items[head + n].Due <= now) n++;
            return n;
        }

        public void Pop(int n)
        {
            head += n;
            if (head == tail) head = tail = 0;
        }

        public void Insert(double due, long order, InputEvent e)
        {
            MakeRoom();
            // After every event due no later than this one, so equal times keep their order.
            int lo = head, hi = tail;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (items[mid].Due <= due) lo = mid + 1;
                else hi = mid;
            }
            Array.Copy(items, lo, items, lo + 1, tail - lo);
            items[lo] = new Entry { Due = due, Order = order, Event = e };
            tail++;
        }

        /// <summary>Adds at the back, out of order if need be; <see cref="Sort"/> before feeding.</summary>
        public void Append(double due, long order, InputEvent e)
        {
            MakeRoom();
            items[tail++] = new Entry { Due = due, Order = order, Event = e };
        }

        /// <summary>Orders the queue by when its events are due, ties in the order they were added.</summary>
        public void Sort() => items.AsSpan(head, tail - head).Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));

        void MakeRoom()
        {
            if (tail < items.Length) return;
            if (head > 0)
            {
                Array.Copy(items, head, items, 0, tail - head);
                tail -= head;
                head = 0;
            }
            else Array.Resize(ref items, items.Length * 2);
        }
    }
}
