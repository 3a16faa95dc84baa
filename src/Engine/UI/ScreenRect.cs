using System.Numerics;

namespace Megaphone.Engine.UI;

/// <summary>
/// A rectangle on the screen in pixels, origin at the bottom-left corner of the screen and y
/// growing upward: (<see cref="X"/>, <see cref="Y"/>) is the rectangle's own bottom-left corner.
/// </summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>The centre point.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>The right edge (x + width).</summary>
    public float Right => X + Width;

    /// <summary>The top edge (y + height).</summary>
    public float Top => Y + Height;

    /// <summary>True when <paramref name="point"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>The same rectangle in a top-left-origin space of height <paramref name="screenHeight"/> (what window toolkits use).</summary>
    public ScreenRect ToTopLeft(float screenHeight) => this with { Y = screenHeight - Y - Height };
}
