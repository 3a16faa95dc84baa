using System.Numerics;
using Megaphone.Engine.Core;

namespace Megaphone.Engine.Input;

/// <summary>
/// Feeds a fixed number of random pointer and key events, spread evenly over a number of frames:
/// presses, drags and releases of every pointer button anywhere on (and just off) the screen,
/// and key presses. Seeded, so a failing run repeats exactly.
/// </summary>
public sealed class InputFuzzer : IInputSource
{
    static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None && k != Key.Escape).ToArray();

    readonly GameRandom random;
    readonly int total;
    readonly long frames;
    int sent;

    /// <summary>Creates a fuzzer that sends <paramref name="events"/> events over <paramref name="overFrames"/> frames.</summary>
    public InputFuzzer(ulong seed, int events, long overFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(events);
        random = new GameRandom(seed ^ 0xF022);
        total = events;
        frames = Math.Max(1, overFrames);
    }

    /// <summary>Events sent so far.</summary>
    public int Sent => sent;

    /// <inheritdoc/>
    public void Feed(Input input, Time time)
    {
        // Send the share of events due by this frame, so they spread over the whole run.
        long due = Math.Min(total, (long)Math.Ceiling((time.FrameCount + 1) * (double)total / frames));
        while (sent < due)
        {
            input.Enqueue(Next(input.ScreenSize));
            sent++;
        }
    }

    InputEvent Next(Vector2 screen)
    {
        var at = new Vector2(random.Range(-0.05f, 1.05f) * screen.X, random.Range(-0.05f, 1.05f) * screen.Y);
        var button = (PointerButton)random.Range(0, 3);
        return random.Range(0, 10) switch
        {
            < 3 => InputEvent.PointerDown(at, random.Range(0, 4) == 0 ? button : PointerButton.Primary),
            < 7 => InputEvent.PointerMove(at),
            < 9 => InputEvent.PointerUp(random.Range(0, 4) == 0 ? button : PointerButton.Primary),
            _ => InputEvent.KeyPress(Keys[random.Range(0, Keys.Length)]),
        };
    }
}
