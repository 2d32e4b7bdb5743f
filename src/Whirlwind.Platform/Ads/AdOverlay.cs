using System.Numerics;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Ads;

/// <summary>Where the parts of a showing ad sit on a screen, in pixels (origin top-left).</summary>
/// <param name="Image">The ad, as large as fits with its own proportions, centred; black bars fill the rest.</param>
/// <param name="Mark">The "Ad" mark, at the ad's top-left corner.</param>
/// <param name="Close">The close button, at the screen's top-right corner.</param>
/// <param name="CloseReach">
/// Where a press closes the ad once the button shows: the button, out to the screen's top and right edges and a little
/// beyond its other sides, so a press that just misses it (into the corner) closes the ad instead of leaving the game.
/// </param>
public readonly record struct AdLayout(Rect Screen, Rect Image, Rect Mark, Rect Close, Rect CloseReach)
{
    public static AdLayout For(int width, int height, Texture image)
    {
        float scale = MathF.Min((float)width / image.Width, (float)height / image.Height);
        float w = image.Width * scale, h = image.Height * scale;
        var picture = new Rect((width - w) / 2f, (height - h) / 2f, w, h);
        // Sized from the short side so the button stays easy to hit on any screen.
        float unit = MathF.Max(32f, MathF.Round(MathF.Min(width, height) * 0.08f));
        float margin = MathF.Round(unit / 3f);
        return new AdLayout(
            new Rect(0, 0, width, height),
            picture,
            new Rect(picture.X + margin, picture.Y + margin, MathF.Round(unit * 1.2f), MathF.Round(unit * 0.6f)),
            new Rect(width - margin - unit, margin, unit, unit),
            new Rect(width - 1.5f * margin - unit, 0, 1.5f * margin + unit, 1.5f * margin + unit));
    }
}

/// <summary>Draws the showing ad over everything else the frame drew.</summary>
internal sealed class AdOverlay
{
    private static readonly Color MarkColor = new(0.96f, 0.77f, 0.09f);
    private static readonly Color ButtonColor = new(0f, 0f, 0f, 0.7f);

    private readonly GuiStyle _markStyle = new() { TextColor = Color.Black, Alignment = TextPlacement.Center };
    private readonly GuiStyle _closeStyle = new() { TextColor = Color.White, Alignment = TextPlacement.Center };

    public void Draw(GuiPass gui, in AdLayout layout, Texture image, bool closeShown)
    {
        gui.Matrix = Matrix4x4.Identity;
        gui.FillRect(layout.Screen, Color.Black);
        gui.DrawTexture(layout.Image, image);
        gui.FillRect(layout.Mark, MarkColor);
        _markStyle.FontSize = layout.Mark.Height * 0.7f;
        gui.Label(layout.Mark, "Ad", _markStyle);
        if (!closeShown)
            return;
        gui.FillRect(layout.Close, ButtonColor);
        _closeStyle.FontSize = layout.Close.Height * 0.6f;
        gui.Label(layout.Close, "X", _closeStyle);
    }
}
