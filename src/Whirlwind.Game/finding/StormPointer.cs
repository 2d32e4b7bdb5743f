using System.Globalization;
using System.Numerics;
using Whirlwind.Game.effects;
using Whirlwind.Game.gui;
using Whirlwind.Game.photo;
using Whirlwind.Game.scenery;
using Whirlwind.Game.storm;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.finding;

/// <summary>
/// Where the storm went when it is out of the picture: a small plate near the screen's edge, on the side the funnel
/// lies (up is where the camera looks, as on the map), with an arrow that points its way and its ground distance
/// from the player ("Storm 85 m", in steps of 5 m). The plate goes out from the screen's middle that way to the edge
/// of a box that keeps clear of the meter, the goals, the map and the buttons, and under the meter's banner while one
/// shows. None while any part of the funnel shows in the picture,
/// while the viewfinder is up (it has a mark of its own), while the game is paused, and once the day is over.
/// Drawing only: nothing here changes the game; a distance's text is made once and kept.
/// </summary>
public sealed class StormPointer : Component
{
    /// <summary>The camera whose picture the funnel is looked for in.</summary>
    public Camera? view;

    public Transform? player;

    public Vortex? funnel;

    /// <summary>The storm day: no pointer once it is over.</summary>
    public StormDay? day;

    /// <summary>The player's camera: no pointer while its view is up.</summary>
    public Viewfinder? viewfinder;

    /// <summary>The storm's meter: the pointer makes way for its banner.</summary>
    public StormMeter? meter;

    /// <summary>How far from the middle the plate may go, at most, as shares of the screen's width and height.</summary>
    public float across = 0.38f, upDown = 0.38f;

    private const int Step = 5, MostSteps = 200;

    /// <summary>The width the buttons and the map take at the right-hand edge, with a gap, base units.</summary>
    private const float SideColumn = 142f;

    /// <summary>The height the meter takes at the top, with a gap, base units.</summary>
    private const float TopBand = 72f;

    private readonly string?[] _texts = new string?[MostSteps + 1];
    private readonly GuiStyle _style = new() { Alignment = TextPlacement.MiddleLeft, TextColor = new Color(0.96f, 0.97f, 1f) };
    private static readonly Color Plate = new(0.04f, 0.06f, 0.09f, 0.72f);
    private static readonly Color Ink = new(1f, 0.86f, 0.45f);

    /// <summary>The plate as last drawn, screen pixels; empty while none shows.</summary>
    public Rect Placed { get; private set; }

    /// <summary>The text as last drawn ("Storm 85 m"); empty while none shows.</summary>
    public string Shown { get; private set; } = "";

    protected override void OnGuiPass(GuiPass gui)
    {
        if (gui.Event.Type != GuiEventType.Draw)
            return;
        (Placed, Shown) = (default, "");
        if (Host.Paused || day is not { IsAlive: true, IsOver: false } || viewfinder is { IsAlive: true, IsOpen: true } || Screen.Width <= 0 || Screen.Height <= 0)
            return;
        if (view is not { IsAlive: true } camera || player is not { } p || !p.Object.IsAlive || FunnelShape.Of(funnel) is not { Height: > 1f } shape)
            return;
        Transform eye = camera.Transform;
        var picture = new PhotoView(eye.Position, eye.Forward, eye.Up, camera.FieldOfView, (float)Screen.Width / Screen.Height);
        if (PhotoScoring.FunnelShare(picture, shape) > 0f)
            return;
        Vector3 look = eye.Forward with { Y = 0f }, to = (shape.Foot - p.Position) with { Y = 0f };
        if (look.LengthSquared() < 1e-6f)
            look = eye.Up with { Y = 0f };
        if (look.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f)
            return;
        look = Vector3.Normalize(look);
        // The world is left-handed: the picture's right is the look turned a right angle clockwise seen from above.
        var right = new Vector3(look.Z, 0f, -look.X);
        float bearing = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, look));
        Draw(gui, bearing, Text(to.Length()));
    }

    /// <summary>The plate out at <paramref name="bearing"/> (radians, 0 up, clockwise), its arrow pointing that way.</summary>
    private void Draw(GuiPass gui, float bearing, string text)
    {
        gui.Matrix = Matrix4x4.Identity;
        float size = HudLine.FontSize(Screen.Width, Screen.Height, HudSettings.Scale(PlayerSettings));
        float height = HudLine.Height(1, Screen.Width, Screen.Height, HudSettings.Scale(PlayerSettings));
        float arrowRoom = 1.2f * size, width = arrowRoom + text.Length * size * 0.5f + size;
        var way = new Vector2(MathF.Sin(bearing), -MathF.Cos(bearing));
        var middle = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        // Where the way from the middle meets a box inside the column of buttons and the map at the right (as far in at
        // the left) and below the meter at the top (as far up from the bottom).
        float scale = ScreenCtrl.instance?.ScaleFactor ?? 1f;
        float halfWide = MathF.Max(0f, MathF.Min(Screen.Width * across, Screen.Width * 0.5f - SideColumn * scale - width * 0.5f));
        float halfHigh = MathF.Max(0f, MathF.Min(Screen.Height * upDown, Screen.Height * 0.5f - TopBand * scale - height * 0.5f));
        float reach = MathF.Min(halfWide / MathF.Max(MathF.Abs(way.X), 1e-3f), halfHigh / MathF.Max(MathF.Abs(way.Y), 1e-3f));
        Vector2 at = middle + way * reach;
        // Whole on the screen, however narrow.
        at.X = Math.Clamp(at.X, width * 0.5f, MathF.Max(width * 0.5f, Screen.Width - width * 0.5f));
        at.Y = Math.Clamp(at.Y, height * 0.5f, MathF.Max(height * 0.5f, Screen.Height - height * 0.5f));
        var plate = new Rect(at.X - width * 0.5f, at.Y - height * 0.5f, width, height);
        // Under the meter's banner while one shows (over it where there is no room below).
        if (meter is { IsAlive: true, BannerPlaced: { Width: > 0f } banner } && Overlaps(plate, banner))
        {
            float gap = 0.3f * size, below = banner.Y + banner.Height + gap;
            plate.Y = below + height <= middle.Y + halfHigh + height * 0.5f ? below : banner.Y - gap - height;
        }
        Placed = plate;
        Shown = text;
        gui.FillRect(plate, Plate);
        _style.FontSize = size;
        _style.Padding = 0f;
        gui.Label(new Rect(plate.X + arrowRoom + 0.2f * size, plate.Y, width - arrowRoom - 0.2f * size, height), text, _style);
        Arrow(gui, new Vector2(plate.X + arrowRoom * 0.5f + 0.3f * size, plate.Center.Y), MathF.Atan2(way.Y, way.X), size);
        gui.Matrix = Matrix4x4.Identity;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>A chevron centred at <paramref name="centre"/> pointing along <paramref name="angle"/> (radians, GUI axes), two bars meeting at the tip.</summary>
    private static void Arrow(GuiPass gui, Vector2 centre, float angle, float size)
    {
        float arm = 0.7f * size, thick = MathF.Max(2f, 0.2f * size);
        Vector2 tip = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (arm * 0.35f);
        foreach (float side in (ReadOnlySpan<float>)[0.75f, -0.75f])
        {
            // The bar lies along -x from the tip in its own frame, turned back from the pointing way by 45 degrees.
            gui.Matrix = Matrix4x4.CreateRotationZ(angle + side) * Matrix4x4.CreateTranslation(tip.X, tip.Y, 0f);
            gui.FillRect(new Rect(-arm, -thick * 0.5f, arm + thick * 0.5f, thick), Ink);
        }
    }

    /// <summary>"Storm 85 m" for a distance, in steps of 5 m; each text made once.</summary>
    private string Text(float metres)
    {
        int step = Math.Clamp((int)MathF.Round(metres / Step), 1, MostSteps);
        return _texts[step] ??= string.Create(CultureInfo.InvariantCulture, $"Storm {step * Step} m");
    }
}
