using System.Globalization;
using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Touch;
using static Raylib_cs.Raylib;
using Color = Whirlwind.Platform.Rendering.Color;

namespace Whirlwind.Desktop;

/// <summary>
/// What the window draws over the game's own GUI: the touch joystick and key button, the F3 frame times and the
/// one-line notice (where the last screenshot went). Sized to the screen; nothing here changes the game's state.
/// </summary>
internal sealed class OverlayDrawing(GuiDrawing gui)
{
    /// <summary>The F3 box in the bottom-right corner.</summary>
    public const float FrameTimesWidth = 330f;
    public const float FrameTimesHeight = 62f;

    private static readonly GuiStyle FrameTimesStyle = new() { TextColor = new Color(0.92f, 0.95f, 1f) };
    private static readonly GuiStyle NoticeStyle = new() { TextColor = new Color(0.95f, 0.97f, 1f), Alignment = TextPlacement.Center };
    private static readonly GuiStyle KeyButtonStyle = new() { TextColor = new Color(0.96f, 0.97f, 1f), Alignment = TextPlacement.Center };

    /// <summary>
    /// A one-line notice at the bottom centre of the screen, on a dark plate, clear of the F3 box and between the
    /// joystick and the key button (<paramref name="touch"/>'s layout), so it never lies over a control.
    /// </summary>
    public void Notice(string text, int width, int height, TouchControls touch, Log log)
    {
        NoticeStyle.FontSize = MathF.Round(MathF.Max(13f, height * 0.024f));
        float size = NoticeStyle.FontSize;
        float side = touch.JoystickCenter.X + touch.JoystickRadius + size;
        float plate = MathF.Min(MeasureTextEx(GetFontDefault(), text, size, 1f).X * 0.9f + 2 * size, width - 2 * side);
        var box = new Rect((width - plate) / 2f, height - FrameTimesSize(width).Y - 16 - size * 1.9f, plate, size * 1.9f);
        DrawRectangleRec(GuiDrawing.Rl(box), new Raylib_cs.Color(6, 9, 14, 200));
        gui.Text(box, text, NoticeStyle, 1f, Color.White, log);
    }

    /// <summary>The joystick at the bottom left; its knob shows the move axes, whichever source set them.</summary>
    public static void Joystick(TouchControls touch, InputState input)
    {
        Vector2 center = touch.JoystickCenter;
        float radius = touch.JoystickRadius;
        var knob = new Vector2(input.Axis(InputState.Horizontal), -input.Axis(InputState.Vertical));
        if (knob.LengthSquared() > 1f)
            knob = Vector2.Normalize(knob);
        DrawCircleV(center, radius, new Raylib_cs.Color(12, 16, 24, 80));
        DrawRing(center, radius - 3f, radius, 0f, 360f, 64, new Raylib_cs.Color(255, 255, 255, 130));
        DrawCircleV(center + knob * radius * 0.55f, radius * 0.42f, new Raylib_cs.Color(255, 255, 255, touch.Steering ? 190 : 130));
    }

    /// <summary>The key button at the bottom right, brighter while held.</summary>
    public void KeyButton(TouchControls touch, string label, Log log)
    {
        Vector2 center = touch.KeyButtonCenter;
        float radius = touch.KeyButtonRadius;
        bool held = touch.KeyHeld != Key.None;
        DrawCircleV(center, radius, new Raylib_cs.Color(12, 16, 24, held ? 150 : 90));
        DrawRing(center, radius - 3f, radius, 0f, 360f, 48, new Raylib_cs.Color(255, 255, 255, held ? 220 : 150));
        KeyButtonStyle.FontSize = MathF.Round(MathF.Max(12f, radius * 0.36f));
        gui.Text(new Rect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), label, KeyButtonStyle, 1f, Color.White, log);
    }

    /// <summary>F3: the last frame, the last two seconds and what the scene drew, in the bottom-right corner.</summary>
    public void FrameTimes(FrameTimes times, int objects, int drawCalls, int width, int height, Log log)
    {
        var (mean, worst) = times.Recent();
        float last = GetFrameTime() * 1000f;
        string text = string.Create(CultureInfo.InvariantCulture,
            $"frame {last:0.0} ms  ({(last > 0 ? 1000f / last : 0):0} fps)\nlast 2 s: mean {mean:0.0} ms, worst {worst:0.0} ms\n{objects} objects in {drawCalls} draw calls, {width}x{height}");
        // The bottom-right corner: the hint, the pause button and the panels sit at the top, the joystick bottom left.
        Vector2 size = FrameTimesSize(width);
        var box = new Rect(width - size.X - 8, height - size.Y - 8, size.X, size.Y);
        FrameTimesStyle.FontSize = MathF.Round(14f * size.Y / FrameTimesHeight);
        DrawRectangleRec(GuiDrawing.Rl(box), new Raylib_cs.Color(0, 0, 0, 150));
        gui.Text(new Rect(box.X + 8, box.Y + 6, box.Width - 16, box.Height - 12), text, FrameTimesStyle, 1f, Color.White, log);
    }

    /// <summary>The F3 box's size: smaller in a small window, where it would take a third of the width.</summary>
    private static Vector2 FrameTimesSize(int width) =>
        width < 1000 ? new Vector2(FrameTimesWidth, FrameTimesHeight) * 0.75f : new Vector2(FrameTimesWidth, FrameTimesHeight);
}
