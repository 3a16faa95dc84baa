using System.Numerics;
using Megaphone.Engine.Input;
using Raylib_cs;
using EngineInput = Megaphone.Engine.Input.Input;

namespace Megaphone.Desktop;

/// <summary>Converts window coordinates (origin top-left, y down) to the engine's screen space (origin bottom-left, y up).</summary>
public static class ScreenSpace
{
    /// <summary>The engine screen point of window point <paramref name="window"/> in a window <paramref name="height"/> pixels tall. Its own inverse.</summary>
    public static Vector2 FromWindow(Vector2 window, float height) => new(window.X, height - window.Y);
}

/// <summary>
/// Feeds the window's mouse, touch and keyboard into the engine: the left button or the first
/// touch is the primary pointer, right the secondary, middle the middle.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyTable();

    readonly bool[] held = new bool[3];
    Vector2 lastPosition = new(float.NaN);

    public void Feed(EngineInput input, Megaphone.Engine.Core.Time time)
    {
        int touches = Raylib.GetTouchPointCount();
        var window = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var position = ScreenSpace.FromWindow(window, Raylib.GetScreenHeight());
        // Where the mouse rests when the window opens is no movement; reporting it would yank the
        // pointer of another source (a timeline, the bot) to the corner on the first frame.
        if (float.IsNaN(lastPosition.X)) lastPosition = position;
        if (position != lastPosition)
        {
            input.Enqueue(InputEvent.PointerMove(position));
            lastPosition = position;
        }

        Button(input, PointerButton.Primary, Raylib.IsMouseButtonDown(MouseButton.Left) || touches > 0, position);
        Button(input, PointerButton.Secondary, Raylib.IsMouseButtonDown(MouseButton.Right), position);
        Button(input, PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle), position);

        foreach (var (key, raylib) in Keys)
            if (Raylib.IsKeyPressed(raylib)) input.Enqueue(InputEvent.KeyPress(key));
    }

    void Button(EngineInput input, PointerButton button, bool down, Vector2 position)
    {
        ref bool was = ref held[(int)button];
        if (down == was) return;
        was = down;
        input.Enqueue(down ? InputEvent.PointerDown(position, button) : InputEvent.PointerUp(button));
    }

    static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        };
        for (int i = 0; i <= 9; i++) table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) table.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return table.ToArray();
    }
}
