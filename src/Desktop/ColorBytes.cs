namespace Megaphone.Desktop;

/// <summary>The engine's colour channels (0 to 1) as the 8-bit channels the window and GL take.</summary>
internal static class ColorBytes
{
    /// <summary>A channel as 0–255, rounded; values outside 0–1 are clamped and NaN is 0.</summary>
    public static byte Of(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
