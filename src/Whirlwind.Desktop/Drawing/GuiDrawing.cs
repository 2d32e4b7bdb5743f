using System.Numerics;
using System.Text;
using Raylib_cs;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Logging;
using static Raylib_cs.Raylib;
using Color = Whirlwind.Platform.Rendering.Color;

namespace Whirlwind.Desktop;

/// <summary>
/// Draws a frame's GUI display list over the 3D scene. Each entry is drawn in GUI coordinates under its own
/// GUI matrix (translation, rotation about a point, scale), which Raylib applies to every vertex it queues.
/// </summary>
internal sealed class GuiDrawing(GpuTextures textures, GuiFonts fonts)
{
    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    private const float LineSpacing = 1.15f;

    private readonly HashSet<GuiEntryKind> _unknownKinds = [];
    private byte[] _utf8 = new byte[256];

    public void Draw(DisplayList list, Log log)
    {
        if (list.Entries.Count == 0)
            return;
        // A GUI matrix may mirror; its rectangles must still show.
        Rlgl.DisableBackfaceCulling();
        // By index: a foreach over the list's interface would box its enumerator every frame.
        IReadOnlyList<GuiEntry> entries = list.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            GuiEntry entry = entries[i];
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(entry.Matrix));
            float scale = PixelScale(entry.Matrix);
            Rect r = entry.Rect;
            switch (entry.Kind)
            {
                case GuiEntryKind.Texture:
                    Texture2D texture = textures.Get(entry.Texture, log);
                    DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), Rl(r), Vector2.Zero, 0f, Rl(entry.Tint));
                    break;
                case GuiEntryKind.Label:
                    GuiStyle style = entry.Style ?? GuiStyle.DefaultLabel;
                    Fill(r, style.Background);
                    Text(r, entry.Text ?? "", style, scale, entry.Tint, log);
                    break;
                case GuiEntryKind.TextField:
                    Field(entry, scale, log);
                    break;
                case GuiEntryKind.FocusFrame:
                    Frame(r, scale);
                    break;
                case GuiEntryKind.Rectangle:
                    Fill(r, entry.Tint);
                    break;
                default:
                    if (_unknownKinds.Add(entry.Kind))
                        log.Warning($"The window does not draw GUI entries of kind {entry.Kind}; they are skipped.");
                    break;
            }
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draw a text inside a rectangle, less the style's padding, with the style's font, size, colour and alignment,
    /// each line aligned on its own. <paramref name="pixelScale"/> is how many screen pixels one unit of the current
    /// matrix covers. Returns where the last line ends (x, GUI units), for a caret.
    /// </summary>
    public float Text(Rect r, string text, GuiStyle style, float pixelScale, Color tint, Log log)
    {
        float size = style.FontSize;
        float pad = Math.Max(0f, style.Padding);
        var (ax, ay) = Anchor(style.Alignment);
        ReadOnlySpan<char> all = text;
        float lineHeight = size * LineSpacing;
        float height = size + lineHeight * all.Count('\n');
        float y = r.Y + pad + (r.Height - 2 * pad - height) * ay;
        float end = r.X + pad + (r.Width - 2 * pad) * ax;
        if (size <= 0)
            return end;
        Font font = fonts.Get(style.Font, size * pixelScale, log);
        var color = Rl(new Color(style.TextColor.R * tint.R, style.TextColor.G * tint.G, style.TextColor.B * tint.B, style.TextColor.A * tint.A));
        foreach (Range range in all.Split('\n'))
        {
            ReadOnlySpan<char> line = all[range];
            float width = line.IsEmpty ? 0f : Measure(font, line, size);
            float x = r.X + pad + (r.Width - 2 * pad - width) * ax;
            // Whole screen pixels keep small text crisp.
            var at = new Vector2(MathF.Round(x * pixelScale) / pixelScale, MathF.Round(y * pixelScale) / pixelScale);
            if (!line.IsEmpty)
                Draw(font, line, at, size, color);
            end = x + width;
            y += lineHeight;
        }
        return end;
    }

    private unsafe float Measure(Font font, ReadOnlySpan<char> line, float size)
    {
        Encode(line);
        fixed (byte* text = _utf8)
            return MeasureTextEx(font, (sbyte*)text, size, 0f).X;
    }

    private unsafe void Draw(Font font, ReadOnlySpan<char> line, Vector2 at, float size, Raylib_cs.Color color)
    {
        Encode(line);
        fixed (byte* text = _utf8)
            DrawTextEx(font, (sbyte*)text, at, size, 0f, color);
    }

    /// <summary>A line into <see cref="_utf8"/> as Raylib takes text, UTF-8 ending in a zero: the GUI's texts are drawn every frame, and a buffer kept between frames spares making a string of each line.</summary>
    private void Encode(ReadOnlySpan<char> line)
    {
        int most = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_utf8.Length < most)
            _utf8 = new byte[Math.Max(most, 2 * _utf8.Length)];
        _utf8[Encoding.UTF8.GetBytes(line, _utf8)] = 0;
    }

    /// <summary>
    /// A text field: its text clipped to the box inside the padding. Text wider than the box shows its end, where typing
    /// goes on, and the caret stays inside.
    /// </summary>
    private void Field(in GuiEntry entry, float scale, Log log)
    {
        GuiStyle style = entry.Style ?? GuiStyle.DefaultTextField;
        Rect r = entry.Rect;
        Fill(r, style.Background);
        string text = entry.Text ?? "";
        float pad = Math.Max(0f, style.Padding);
        var inner = new Rect(r.X + pad, r.Y, Math.Max(0f, r.Width - 2 * pad), r.Height);
        float width = style.FontSize > 0 && text.Length > 0 ? MeasureTextEx(fonts.Get(style.Font, style.FontSize * scale, log), text, style.FontSize, 0f).X : 0f;
        float caretRoom = style.FontSize * 0.2f;
        Rect placed = r;
        GuiStyle shown = style;
        if (width + caretRoom > inner.Width && !text.Contains('\n'))
        {
            // Right-aligned in a box that ends at the inner edge: the start of the text runs off to the left and is cut.
            placed = new Rect(inner.X + inner.Width - caretRoom - width - pad, r.Y, width + 2 * pad, r.Height);
            shown = _overflowStyle;
            shown.Font = style.Font;
            shown.FontSize = style.FontSize;
            shown.TextColor = style.TextColor;
            shown.Padding = pad;
            shown.Alignment = style.Alignment switch
            {
                TextPlacement.TopLeft or TextPlacement.TopCenter or TextPlacement.TopRight => TextPlacement.TopLeft,
                TextPlacement.BottomLeft or TextPlacement.BottomCenter or TextPlacement.BottomRight => TextPlacement.BottomLeft,
                _ => TextPlacement.MiddleLeft,
            };
        }
        Rlgl.DrawRenderBatchActive();
        Scissor(inner, entry.Matrix);
        float end = Text(placed, text, shown, scale, entry.Tint, log);
        if (entry.Focused && Blink())
            Caret(placed, shown, end);
        Rlgl.DrawRenderBatchActive();
        EndScissorMode();
    }

    private readonly GuiStyle _overflowStyle = new();

    /// <summary>Clip to a GUI rectangle (its screen bounds under the matrix).</summary>
    private static void Scissor(Rect r, Matrix4x4 m)
    {
        Vector2 a = Vector2.Transform(new Vector2(r.X, r.Y), m), b = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        Vector2 c = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m), d = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        BeginScissorMode((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Ceiling(max.X - min.X), (int)MathF.Ceiling(max.Y - min.Y));
    }

    /// <summary>The focus frame: a light band just outside the control with a dark edge, so it shows on light and dark alike.</summary>
    private static void Frame(Rect r, float scale)
    {
        float px = 1f / scale;
        float band = 3f * px, edge = 1.5f * px, gap = 2f * px;
        var light = new Rectangle(r.X - gap - band, r.Y - gap - band, r.Width + 2 * (gap + band), r.Height + 2 * (gap + band));
        var dark = new Rectangle(light.X - edge, light.Y - edge, light.Width + 2 * edge, light.Height + 2 * edge);
        DrawRectangleLinesEx(dark, edge, new Raylib_cs.Color(10, 14, 20, 220));
        DrawRectangleLinesEx(light, band, new Raylib_cs.Color(255, 214, 90, 255));
    }

    /// <summary>A thin upright bar after the text of a focused field, on its last line.</summary>
    private static void Caret(Rect r, GuiStyle style, float x)
    {
        float size = style.FontSize;
        float pad = Math.Max(0f, style.Padding);
        var (_, ay) = Anchor(style.Alignment);
        float y = r.Y + pad + (r.Height - 2 * pad - size) * ay;
        DrawRectangleRec(new Rectangle(x + 1f, y, Math.Max(1f, size * 0.08f), size), Rl(style.TextColor));
    }

    /// <summary>The caret shows for half of every second.</summary>
    private static bool Blink() => GetTime() % 1.0 < 0.5;

    /// <summary>Screen pixels per GUI unit under <paramref name="m"/> (the square root of its area scale).</summary>
    private static float PixelScale(Matrix4x4 m)
    {
        float area = MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21);
        return area > 1e-8f ? MathF.Sqrt(area) : 1f;
    }

    private static (float X, float Y) Anchor(TextPlacement anchor) => anchor switch
    {
        TextPlacement.TopLeft => (0f, 0f),
        TextPlacement.TopCenter => (0.5f, 0f),
        TextPlacement.TopRight => (1f, 0f),
        TextPlacement.MiddleLeft => (0f, 0.5f),
        TextPlacement.Center => (0.5f, 0.5f),
        TextPlacement.MiddleRight => (1f, 0.5f),
        TextPlacement.BottomLeft => (0f, 1f),
        TextPlacement.BottomCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    private static void Fill(Rect r, Color color)
    {
        if (color.A > 0)
            DrawRectangleRec(Rl(r), Rl(color));
    }

    public static Rectangle Rl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public static Raylib_cs.Color Rl(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
