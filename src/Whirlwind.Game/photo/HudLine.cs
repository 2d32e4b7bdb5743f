using Whirlwind.Game.scenery;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Game.photo;

/// <summary>
/// A line of text on a dark plate over the view (a photo's score, a goal done, the viewfinder's status), with letters
/// sized to the screen as the hint line's are, times the player's text size (<see cref="HudSettings.Scale"/>). Each
/// user keeps its own style; this only sizes and draws.
/// </summary>
internal static class HudLine
{
    /// <summary>The letters' height in pixels for a screen of this size: a share of its shorter side, never under 14, times <paramref name="scale"/>.</summary>
    public static float FontSize(int width, int height, float scale) => MathF.Round(MathF.Max(14f, MathF.Min(width, height) * 0.024f) * scale);

    /// <summary>A style for such lines, <paramref name="placement"/> in its box.</summary>
    public static GuiStyle Style(TextPlacement placement) => new() { Alignment = placement, TextColor = new Color(0.96f, 0.97f, 1f) };

    /// <summary>Draw <paramref name="text"/> on a plate of <paramref name="plate"/> colour filling <paramref name="box"/>.</summary>
    public static void Draw(GuiPass gui, Rect box, string text, Color plate, GuiStyle style, int width, int height, float scale)
    {
        style.FontSize = FontSize(width, height, scale);
        style.Padding = style.FontSize * 0.4f;
        gui.FillRect(box, plate);
        gui.Label(box, text, style);
    }

    /// <summary>A plate's height for <paramref name="lines"/> lines at the screen's letter size.</summary>
    public static float Height(int lines, int width, int height, float scale) => FontSize(width, height, scale) * (1.25f * lines + 0.8f);
}
