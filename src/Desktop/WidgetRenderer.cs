/*
 * Turns a scene's images, labels and immediate-mode texts into a flat list of drawing commands,
 * then replays that list through raylib in the same order, so later entries cover earlier ones.
 * Gathering does the geometry: it resolves screen rectangles, flips them to a top-left origin,
 * skips what would be invisible and reduces partial fills to shortened boxes, arcs or scissor
 * regions. Drawing only dispatches commands and aligns text, since measuring needs the font. A
 * slot must be gathered before it is drawn and not touched by both at once. The sorting array
 * belongs to gathering alone and the text buffer to drawing alone, so the two can overlap on
 * different slots.
 */
using System.Numerics;
using System.Text;
using Megaphone.Engine.Core;
using Megaphone.Engine.UI;
using Raylib_cs;
using EngineColor = Megaphone.Engine.Rendering.Color;
using Image = Megaphone.Engine.UI.Image;

namespace Megaphone.Desktop;

/// <summary>
/// Draws the live widgets over the 3D view in drawing order, then the immediate-mode texts of
/// the frame, with a TrueType font rasterised large and filtered so that any size reads cleanly.
/// </summary>
/// <remarks>
/// <see cref="Gather"/> lays the frame's widgets out into a list of shapes and texts in one of two
/// slots (any thread, no GL), so the next frame may move them while <see cref="Draw"/> sends
/// this one to GL on the window's thread.
/// </remarks>
internal sealed unsafe class WidgetRenderer : IDisposable
{
    /// <summary>Glyphs are rasterised at this height (px) and scaled down, with mipmaps, to the size asked.</summary>
    const int FontBaseSize = 96;
    /// <summary>
    /// Pieces per sector or ring whatever its size or angle: a full circle gets steps of 7.5
    /// degrees, a quarter the same 48 pieces in finer steps.
    /// </summary>
    const int CurveSegments = 48;

    enum Op : byte { Rectangle, RoundedRectangle, Sector, Ring, Text, ClipBegin, ClipEnd }

    /// <summary>One shape or text in window pixels (origin top-left); the meaning of A–D depends on <see cref="Op"/>.</summary>
    struct Command
    {
        public Op Op;
        public Rectangle Box;
        public Vector2 Center;
        /// <summary>
        /// RoundedRectangle: A is roundness from 0 to 1. Sector: A radius, B start and C end angle.
        /// Ring: A inner and B outer radius, C start and D end angle. Text: A is the font size.
        /// Angles are in degrees; the other operations leave these at zero.
        /// </summary>
        public float A, B, C, D;
        public Color Color;
        public string? Text;
        public TextAlignment Alignment;
    }

    sealed class Slot
    {
        public Command[] Commands = new Command[64];
        /// <summary>
        /// Entries from this index on are leftovers of longer frames and must not be drawn.
        /// </summary>
        public int Count;

        public void Add(Op op, Rectangle box = default, Color color = default, Vector2 center = default,
            float a = 0, float b = 0, float c = 0, float d = 0, string? text = null, TextAlignment alignment = default)
        {
            // Doubles when full and keeps the larger array, so a 65th command grows 64 to 128 once
            // and later frames of that size reuse it.
            if (Count == Commands.Length) Array.Resize(ref Commands, Commands.Length * 2);
            Commands[Count++] = new Command { Op = op, Box = box, Color = color, Center = center, A = a, B = b, C = c, D = d, Text = text, Alignment = alignment };
        }
    }

    readonly Font font;
    readonly bool ownsFont;
    readonly Slot[] slots = [new(), new()];
    Widget[] order = new Widget[64];
    byte[] utf8 = new byte[256];

    public WidgetRenderer(string fontPath)
    {
        if (File.Exists(fontPath))
        {
            // Latin-1 plus the punctuation game texts use (dashes, quotes, bullet, ellipsis, the minus sign).
            var codepoints = new List<int>();
            // Leaves out 127 to 160, the control codes and the no-break space, which have no
            // visible glyph.
            for (int c = 32; c < 256; c++) if (c is < 127 or > 160) codepoints.Add(c);
            codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2212, 0x00D7, 0x20AC]);
            font = Raylib.LoadFontEx(fontPath, FontBaseSize, codepoints.ToArray(), codepoints.Count);
            ownsFont = Raylib.IsFontValid(font);
        }
        // Reached for a missing file as well as a failed load. With ownsFont still false, Dispose
        // leaves the built-in font alone.
        if (!ownsFont)
        {
            Console.Error.WriteLine($"megaphone: font '{fontPath}' could not be loaded; interface text uses the built-in bitmap font.");
            font = Raylib.GetFontDefault();
            return;
        }
        // Font is a struct, so the texture is changed in a local copy and stored back; otherwise
        // the mipmap count written by the generator would be lost. Trilinear filtering comes
        // second because it blends between those mipmaps.
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
    }

    /// <summary>Lays out the scene's live widgets and this frame's texts into <paramref name="slot"/>. No GL call: any thread.</summary>
    public void Gather(Scene scene, int height, int slot)
    {
        var frame = slots[slot];
        // Drops the last frame's strings so that a shorter frame doesn't keep them alive in the
        // unused tail.
        for (int i = 0; i < frame.Count; i++) frame.Commands[i].Text = null;
        frame.Count = 0;
        var live = scene.LiveWidgets;
        if (order.Length < live.Length) order = new Widget[Math.Max(live.Length, order.Length * 2)];
        // Sorting works on this copy, which leaves the scene's own list in its order.
        live.CopyTo(order);
        var span = order.AsSpan(0, live.Length);
        WidgetLayout.SortForDrawing(span);
        foreach (var widget in span)
        {
            switch (widget)
            {
                case Image image: GatherImage(frame, image, height); break;
                case TextLabel label: GatherLabel(frame, label, height); break;
            }
        }
        // Without this the reused array would keep removed widgets reachable.
        Array.Clear(order, 0, live.Length);

        var texts = scene.Gui.Texts;
        // Added after the widgets, so these texts lie on top. Their rectangles are used as they
        // are, without the flip widgets get.
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            var r = text.Rect;
            AddText(frame, text.Text, new Rectangle(r.X, r.Y, r.Width, r.Height), text.FontSize, text.Alignment, text.Color);
        }
    }

    /// <summary>Draws what <see cref="Gather"/> put in <paramref name="slot"/> (the window's thread, inside a drawing pass).</summary>
    public void Draw(int slot)
    {
        var frame = slots[slot];
        for (int i = 0; i < frame.Count; i++)
        {
            ref var c = ref frame.Commands[i];
            switch (c.Op)
            {
                case Op.Rectangle: Raylib.DrawRectangleRec(c.Box, c.Color); break;
                case Op.RoundedRectangle: Raylib.DrawRectangleRounded(c.Box, c.A, 12, c.Color); break;
                case Op.Sector: Raylib.DrawCircleSector(c.Center, c.A, c.B, c.C, CurveSegments, c.Color); break;
                case Op.Ring: Raylib.DrawRing(c.Center, c.A, c.B, c.C, c.D, CurveSegments, c.Color); break;
                case Op.Text: DrawText(c.Text!, c.Box, c.A, c.Alignment, c.Color); break;
                case Op.ClipBegin: Raylib.BeginScissorMode((int)c.Box.X, (int)c.Box.Y, (int)c.Box.Width, (int)c.Box.Height); break;
                case Op.ClipEnd: Raylib.EndScissorMode(); break;
            }
        }
    }

    static void GatherImage(Slot frame, Image image, int screenHeight)
    {
        if (!WidgetLayout.TryGetScreenRect(image, image.Size, out var rect, out var scale)) return;
        var color = ToRaylib(image.Color);
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var r = rect.ToTopLeft(screenHeight);
        var box = new Rectangle(r.X, r.Y, r.Width, r.Height);
        // The smaller axis scale keeps corners and ring thickness inside an unevenly scaled box;
        // the absolute value allows for mirrored widgets.
        float unit = MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        float fill = image is FilledImage filled ? filled.VisibleFraction : 1f;
        if (fill <= 0) return;
        bool radial = image is FilledImage { FillMethod: FillMethod.Radial } && fill < 1f;
        bool horizontal = image is FilledImage { FillMethod: FillMethod.Horizontal } && fill < 1f;
        var center = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
        float outer = MathF.Min(box.Width, box.Height) * 0.5f;
        // Angles run clockwise on screen from +x; a radial fill starts at 12 o'clock.
        float start = -90f, end = radial ? -90f + 360f * fill : 270f;

        if (horizontal && image.Shape == ImageShape.Rectangle)
        {
            // A plain rectangle needs no scissor: 200 pixels wide at 0.25 becomes a box 50 wide.
            frame.Add(Op.Rectangle, box with { Width = box.Width * fill }, color);
            return;
        }
        bool clip = horizontal || (radial && image.Shape is ImageShape.Rectangle or ImageShape.RoundedRectangle);
        if (clip)
        {
            frame.Add(Op.ClipBegin, new Rectangle(MathF.Floor(box.X), MathF.Floor(box.Y),
                MathF.Ceiling(horizontal ? box.Width * fill : box.Width), MathF.Ceiling(box.Height)));
        }
        switch (image.Shape)
        {
            case ImageShape.Rectangle:
            case ImageShape.RoundedRectangle:
                if (radial)
                {
                    // Half the diagonal reaches the corners, and one more pixel covers rounding;
                    // the scissor cuts off the rest. A 30 by 40 box gives 25 + 1 = 26.
                    float reach = MathF.Sqrt(box.Width * box.Width + box.Height * box.Height) * 0.5f + 1;
                    frame.Add(Op.Sector, color: color, center: center, a: reach, b: start, c: end);
                }
                else if (image.Shape == ImageShape.Rectangle) frame.Add(Op.Rectangle, box, color);
                else
                {
                    // Limited to half the shorter side. Raylib wants the radius as a share of that
                    // half: 8 pixels on a 100 by 40 box gives 16 / 40 = 0.4.
                    float corner = MathF.Min(image.CornerRadius * unit, MathF.Min(box.Width, box.Height) * 0.5f);
                    float roundness = MathF.Min(box.Width, box.Height) > 0 ? corner * 2 / MathF.Min(box.Width, box.Height) : 0;
                    frame.Add(Op.RoundedRectangle, box, color, a: roundness);
                }
                break;
            case ImageShape.Circle:
                frame.Add(Op.Sector, color: color, center: center, a: outer, b: start, c: end);
                break;
            case ImageShape.Ring:
                // A thickness beyond the radius gives a full disc instead of a negative inner
                // radius.
                float inner = MathF.Max(0, outer - image.RingThickness * unit);
                frame.Add(Op.Ring, color: color, center: center, a: inner, b: outer, c: start, d: end);
                break;
        }
        // Must match the ClipBegin above, or the scissor would cut everything drawn afterwards.
        if (clip) frame.Add(Op.ClipEnd);
    }

    static void GatherLabel(Slot frame, TextLabel label, int screenHeight)
    {
        if (label.Text.Length == 0 || !WidgetLayout.TryGetScreenRect(label, label.Size, out var rect, out var scale)) return;
        var r = rect.ToTopLeft(screenHeight);
        AddText(frame, label.Text, new Rectangle(r.X, r.Y, r.Width, r.Height), label.FontSize * MathF.Abs(scale.Y), label.Alignment, label.DrawColor);
    }

    static void AddText(Slot frame, string text, Rectangle box, float size, TextAlignment alignment, EngineColor color)
    {
        var c = ToRaylib(color);
        if (text.Length == 0 || size <= 0 || c.A == 0) return;
        frame.Add(Op.Text, box, c, a: size, text: text, alignment: alignment);
    }

    /// <summary>Draws <paramref name="text"/> aligned inside <paramref name="box"/> (window pixels, origin top-left).</summary>
    void DrawText(string text, Rectangle box, float size, TextAlignment alignment, Color c)
    {
        // Worst-case UTF-8 size plus the terminating zero that raylib's C strings need; the buffer
        // is reused, so old bytes may follow the text.
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text, utf8);
        utf8[length] = 0;
        fixed (byte* bytes = utf8)
        {
            var chars = (sbyte*)bytes;
            // Size and spacing must equal those passed to DrawTextEx, or centred and right-aligned
            // text would be off.
            var measured = Raylib.MeasureTextEx(font, chars, size, 0);
            // Text 50 wide centred in a box at 100, 200 wide, starts at 175. Wider text isn't
            // clipped and sticks out of the box.
            float x = alignment switch
            {
                TextAlignment.TopCenter or TextAlignment.MiddleCenter or TextAlignment.BottomCenter => box.X + (box.Width - measured.X) * 0.5f,
                TextAlignment.TopRight or TextAlignment.MiddleRight or TextAlignment.BottomRight => box.X + box.Width - measured.X,
                _ => box.X,
            };
            float y = alignment switch
            {
                TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => box.Y + (box.Height - measured.Y) * 0.5f,
                TextAlignment.BottomLeft or TextAlignment.BottomCenter or TextAlignment.BottomRight => box.Y + box.Height - measured.Y,
                _ => box.Y,
            };
            // Whole pixels keep glyph edges from smearing across two pixel columns.
            Raylib.DrawTextEx(font, chars, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, c);
        }
    }

    static Color ToRaylib(EngineColor c) => new(ColorBytes.Of(c.R), ColorBytes.Of(c.G), ColorBytes.Of(c.B), ColorBytes.Of(c.A));

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
