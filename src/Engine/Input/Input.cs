using System.Numerics;

namespace Megaphone.Engine.Input;

/// <summary>The pointer buttons: the first touch or left mouse button is primary.</summary>
public enum PointerButton
{
    /// <summary>Left mouse button, or the first touch.</summary>
    Primary,
    /// <summary>Right mouse button.</summary>
    Secondary,
    /// <summary>Middle mouse button.</summary>
    Middle,
}

/// <summary>Keyboard keys the engine knows. Digits are named Digit0 … Digit9; timelines write them "0" … "9".</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>One input event, applied at the start of a frame.</summary>
public readonly record struct InputEvent(InputEventKind Kind, PointerButton Button, Vector2 Position, Key Key)
{
    /// <summary>A pointer button goes down at a screen position (pixels, origin bottom-left).</summary>
    public static InputEvent PointerDown(Vector2 position, PointerButton button = PointerButton.Primary) => new(InputEventKind.PointerDown, button, position, Key.None);

    /// <summary>The pointer moves to a screen position.</summary>
    public static InputEvent PointerMove(Vector2 position) => new(InputEventKind.PointerMove, PointerButton.Primary, position, Key.None);

    /// <summary>A pointer button goes up where the pointer is.</summary>
    public static InputEvent PointerUp(PointerButton button = PointerButton.Primary) => new(InputEventKind.PointerUp, button, default, Key.None);

    /// <summary>A key is pressed and let go at once: down for this frame only.</summary>
    public static InputEvent KeyPress(Key key) => new(InputEventKind.KeyDown, PointerButton.Primary, default, key);

    /// <summary>A key goes down and stays held until its <see cref="KeyRelease"/>.</summary>
    public static InputEvent KeyHold(Key key) => new(InputEventKind.KeyHeld, PointerButton.Primary, default, key);

    /// <summary>A held key is let go.</summary>
    public static InputEvent KeyRelease(Key key) => new(InputEventKind.KeyUp, PointerButton.Primary, default, key);

    /// <summary>The gamepad's left stick tilts to <paramref name="tilt"/> (-1..1 each way, x right, y up); it stays there until the next tilt.</summary>
    public static InputEvent StickTilt(Vector2 tilt) => new(InputEventKind.Stick, PointerButton.Primary, tilt, Key.None);
}

/// <summary>Kinds of <see cref="InputEvent"/>.</summary>
public enum InputEventKind
{
    /// <summary>A pointer button goes down.</summary>
    PointerDown,
    /// <summary>The pointer moves.</summary>
    PointerMove,
    /// <summary>A pointer button goes up.</summary>
    PointerUp,
    /// <summary>A key is pressed and let go in the same frame.</summary>
    KeyDown,
    /// <summary>A key goes down and stays held.</summary>
    KeyHeld,
    /// <summary>A held key is let go.</summary>
    KeyUp,
    /// <summary>The gamepad's left stick tilts.</summary>
    Stick,
}

/// <summary>
/// Something that feeds input: the window, a scripted timeline, a test. Called once at the start
/// of every frame, before any component runs.
/// </summary>
public interface IInputSource
{
    /// <summary>Enqueue this frame's events into <paramref name="input"/>.</summary>
    void Feed(Input input, Core.Time time);
}

/// <summary>
/// The scene's input state for the current frame. Positions are screen pixels with the origin at
/// the bottom-left corner and y growing upward.
/// </summary>
public sealed class Input
{
    const int ButtonCount = 3;
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    readonly bool[] held = new bool[ButtonCount];
    readonly bool[] pressed = new bool[ButtonCount];
    readonly bool[] released = new bool[ButtonCount];
    readonly bool[] keysPressed = new bool[KeyCount];
    readonly bool[] keysHeld = new bool[KeyCount];
    readonly List<InputEvent> queue = new(16);
    readonly List<IInputSource> sources = new(2);

    /// <summary>The pointer's position in screen pixels (origin bottom-left). Keeps its last value.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Screen size in pixels. Set by the host (the window, or --size headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth => (int)ScreenSize.X;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight => (int)ScreenSize.Y;

    /// <summary>True if the button went down this frame.</summary>
    public bool GetPointerDown(PointerButton button = PointerButton.Primary) => pressed[(int)button];

    /// <summary>True while the button is held, including the frame it went down (even if it also went up then).</summary>
    public bool GetPointer(PointerButton button = PointerButton.Primary) => held[(int)button] || pressed[(int)button];

    /// <summary>True if the button went up this frame.</summary>
    public bool GetPointerUp(PointerButton button = PointerButton.Primary) => released[(int)button];

    /// <summary>True if the key was pressed this frame.</summary>
    public bool GetKeyDown(Key key) => keysPressed[(int)key];

    /// <summary>True while the key is held, including the frame it was pressed (even if only tapped).</summary>
    public bool GetKey(Key key) => keysHeld[(int)key] || keysPressed[(int)key];

    /// <summary>
    /// The gamepad's left stick: x right, y up, its length at most 1 (the tilt). Zero with no
    /// gamepad; keeps its last value between tilts.
    /// </summary>
    public Vector2 Stick { get; private set; }

    /// <summary>Adds a source that is asked for events at the start of every frame.</summary>
    public void AddSource(IInputSource source) => sources.Add(source ?? throw new ArgumentNullException(nameof(source)));

    /// <summary>Queues an event for the start of the next frame (the test API). Events apply in queue order.</summary>
    public void Enqueue(InputEvent e) => queue.Add(e);

    internal void BeginFrame(Core.Time time)
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(keysPressed);
        foreach (var s in sources) s.Feed(this, time);
        foreach (var e in queue) Apply(e);
        queue.Clear();
    }

    void Apply(in InputEvent e)
    {
        int b = (int)e.Button;
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                if (!held[b]) pressed[b] = true;
                held[b] = true;
                break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerUp:
                if (held[b] || pressed[b]) released[b] = true;
                held[b] = false;
                break;
            case InputEventKind.KeyDown:
                keysPressed[(int)e.Key] = true;
                break;
            case InputEventKind.KeyHeld:
                if (!keysHeld[(int)e.Key]) keysPressed[(int)e.Key] = true;
                keysHeld[(int)e.Key] = true;
                break;
            case InputEventKind.KeyUp:
                keysHeld[(int)e.Key] = false;
                break;
            case InputEventKind.Stick:
                var tilt = new Vector2(float.IsFinite(e.Position.X) ? e.Position.X : 0, float.IsFinite(e.Position.Y) ? e.Position.Y : 0);
                float length = tilt.Length();
                Stick = length > 1 ? tilt / length : tilt;
                break;
        }
    }

    /// <summary>Parses a key name as timelines write it: "Space", "Escape", "1", "A", "F5" (case-insensitive).</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.Digit0 + (name[0] - '0'); return true; }
        if (char.IsAsciiDigit(name[0]) || name[0] == '-' || name[0] == '+') return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
