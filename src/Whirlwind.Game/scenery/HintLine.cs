using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>
/// A line of help in the top-left corner: light text on a dark plate, so it reads over sky, paving and buildings alike,
/// its size following the screen's height (and never below a readable minimum). Hidden while the player's settings hide
/// hints, and while the game is paused (the pause menu's screens take its place).
/// </summary>
public sealed class HintLine : Component
{
    public string text = "";

    /// <summary>Text height as a share of the screen's height.</summary>
    public float heightShare = 0.026f;

    /// <summary>The smallest text height, pixels.</summary>
    public float minimumSize = 14f;

    private readonly GuiStyle _style = new()
    {
        TextColor = new Color(0.96f, 0.97f, 1f),
        Background = new Color(0.04f, 0.06f, 0.09f, 0.72f),
        Alignment = TextPlacement.MiddleLeft,
    };

    /// <summary>Where the line was drawn last, in screen pixels (for tests and the overlays that keep clear of it).</summary>
    public Rect Placed { get; private set; }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (text.Length == 0 || !PlayerSettings.ShowHints || Host.Paused)
            return;
        float size = MathF.Round(MathF.Max(minimumSize, Screen.Height * heightShare));
        _style.FontSize = size;
        _style.Padding = MathF.Round(size * 0.45f);
        float margin = MathF.Round(size * 0.6f);
        // DejaVu Sans averages a little under half its size per character (spaces count); the plate is cut to the screen's width.
        float width = MathF.Min(text.Length * size * 0.45f + 2 * _style.Padding, Screen.Width - 2 * margin);
        Placed = new Rect(margin, margin, width, size + 2 * _style.Padding);
        gui.Label(Placed, text, _style);
    }
}
