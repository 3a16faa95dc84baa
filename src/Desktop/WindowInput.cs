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
/// Feeds the window's mouse, touch, keyboard and first gamepad into the engine: the left button or
/// the first touch is the primary pointer, right the secondary, middle the middle; keys go down and
/// up as they are held; the gamepad's left stick is the engine's stick and its Start button is Escape.
/// </summary>
/// <remarks>
/// The window's state is read by <see cref="Capture"/> on the window's thread, once before each
/// frame; <see cref="Feed"/> then turns that copy into events on whichever thread runs the frame,
/// so the frame never reads the window library while the window polls it.
/// </remarks>
internal sealed class WindowInput : IInputSource
{
    static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyTable();

    readonly bool[] held = new bool[3];
    readonly bool[] down = new bool[3];
    readonly bool[] pressed = new bool[Keys.Length];
    readonly bool[] keyDown = new bool[Keys.Length];
    readonly bool[] keyHeld = new bool[Keys.Length];
    Vector2 position;
    Vector2 stick, lastStick;
    bool start;
    Vector2 lastPosition = new(float.NaN);

    /// <summary>Reads the pointer, buttons and keys pressed since the last poll. Call on the window's thread.</summary>
    public void Capture()
    {
        int touches = Raylib.GetTouchPointCount();
        var window = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        position = ScreenSpace.FromWindow(window, Raylib.GetScreenHeight());
        down[(int)PointerButton.Primary] = Raylib.IsMouseButtonDown(MouseButton.Left) || touches > 0;
        down[(int)PointerButton.Secondary] = Raylib.IsMouseButtonDown(MouseButton.Right);
        down[(int)PointerButton.Middle] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        for (int i = 0; i < Keys.Length; i++)
        {
            pressed[i] = Raylib.IsKeyPressed(Keys[i].Raylib);
            keyDown[i] = Raylib.IsKeyDown(Keys[i].Raylib);
        }
        stick = Vector2.Zero;
        start = false;
        if (Raylib.IsGamepadAvailable(0))
        {
            // The pad's y grows downward; the engine's stick, like its screen, grows upward.
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            start = Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight);
        }
    }

    public void Feed(EngineInput input, Megaphone.Engine.Core.Time time)
    {
        // Where the mouse rests when the window opens is no movement; reporting it would yank the
        // pointer of another source (a timeline, the bot) to the corner on the first frame.
        if (float.IsNaN(lastPosition.X)) lastPosition = position;
        if (position != lastPosition)
        {
            input.Enqueue(InputEvent.PointerMove(position));
            lastPosition = position;
        }

        Button(input, PointerButton.Primary, down[(int)PointerButton.Primary], position);
        Button(input, PointerButton.Secondary, down[(int)PointerButton.Secondary], position);
        Button(input, PointerButton.Middle, down[(int)PointerButton.Middle], position);

        for (int i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i].Key;
            if (keyDown[i] != keyHeld[i])
            {
                keyHeld[i] = keyDown[i];
                input.Enqueue(keyDown[i] ? InputEvent.KeyHold(key) : InputEvent.KeyRelease(key));
            }
            // Pressed and let go between two polls: still a press.
            else if (pressed[i] && !keyDown[i]) input.Enqueue(InputEvent.KeyPress(key));
        }
        if (stick != lastStick)
        {
            input.Enqueue(InputEvent.StickTilt(stick));
            lastStick = stick;
        }
        if (start) input.Enqueue(InputEvent.KeyPress(Key.Escape));
    }

    void Button(EngineInput input, PointerButton button, bool isDown, Vector2 at)
    {
        ref bool was = ref held[(int)button];
        if (isDown == was) return;
        was = isDown;
        input.Enqueue(isDown ? InputEvent.PointerDown(at, button) : InputEvent.PointerUp(button));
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
