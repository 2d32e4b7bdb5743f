using System.Numerics;
using Whirlwind.Game.gui;
using Whirlwind.Game.photo;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.finding;

/// <summary>
/// A small map in the city's top-right corner, turned with the view: the way the camera looks is up, the player in the
/// middle, and the storm and the lake where they lie, <see cref="range"/> metres from the middle to an edge. A place
/// farther off sits on the edge, in its direction, so the map always points the way. It stands under the Pause button,
/// and hides with the player's setting (<see cref="FindingSettings.Minimap"/>), while the game is paused and while the
/// camera's viewfinder is up (its Close button takes that corner). Drawing only: nothing here changes the game.
/// </summary>
public sealed class Minimap : Component
{
    public Transform? player;

    /// <summary>The camera: its view decides which way is up on the map.</summary>
    public Transform? view;

    public Transform? storm;
    public Transform? lake;

    /// <summary>The player's camera; the map hides while its view is up.</summary>
    public Viewfinder? viewfinder;

    /// <summary>Metres from the map's middle to its edge.</summary>
    public float range = 120f;

    /// <summary>Place and size in base units: from the right edge, from the top (under the Pause button), and the side at most.</summary>
    public float right = 12f;
    public float top = 56f;
    public float size = 112f;

    /// <summary>
    /// Half the width of the top centre the map keeps out of, base units: the storm's meter and its banners stand
    /// there. In a narrow window the map is smaller (down to <see cref="SmallestSize"/>) to stay beside them.
    /// </summary>
    public float centreHalfWidth = 214f;

    private const float SmallestSize = 72f;

    private static readonly Color Back = new(0.06f, 0.08f, 0.11f, 0.78f);
    private static readonly Color Frame = new(1f, 1f, 1f, 0.35f);
    private static readonly Color StormColor = new(0.55f, 0.57f, 0.62f);
    private static readonly Color LakeColor = new(0.25f, 0.6f, 0.95f);
    private static readonly Color PlayerColor = new(0.89f, 0.34f, 0.18f);
    private static readonly GuiStyle Caption = new() { FontSize = 11f, Alignment = TextPlacement.Center };
    private static readonly GuiStyle CaptionLarge = new() { FontSize = 22f, Alignment = TextPlacement.Center };

    /// <summary>The map's square on screen (GUI coordinates under the controller's matrix) as last drawn.</summary>
    public Rect Area { get; private set; }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (gui.Event.Type != GuiEventType.Draw || Host.Paused || !PlayerSettings.Get(FindingSettings.Minimap) || ScreenCtrl.instance is not { } ctrl
            || viewfinder is { IsAlive: true, IsOpen: true })
            return;
        if (player is not { } p || !p.Object.IsAlive || view is not { } v || !v.Object.IsAlive)
            return;
        Vector3 look = v.Forward with { Y = 0 };
        if (!(look.LengthSquared() > 1e-6f))
            return;
        look = Vector3.Normalize(look);
        // Seen along the look, the picture's right is the look turned a quarter toward it.
        var side = new Vector3(look.Z, 0, -look.X);

        gui.Matrix = ctrl.matrix;
        float across = Math.Clamp(ctrl.FullScreenRect().Width * 0.5f / MathF.Max(ctrl.ScaleFactor, 0.01f) - centreHalfWidth - right, SmallestSize, size);
        Rect area = ctrl.ScaledRectTopRight(right, top, across, across);
        Area = area;
        float edge = MathF.Max(1f, ctrl.ScaleFactor);
        gui.FillRect(area, Frame);
        gui.FillRect(new Rect(area.X + edge, area.Y + edge, area.Width - 2 * edge, area.Height - 2 * edge), Back);

        Vector2 middle = area.Center;
        float half = area.Width * 0.5f - 8f * ctrl.ScaleFactor;
        if (storm is { } s && s.Object.IsAlive)
            Mark(gui, ctrl, area, At(s.Position), new Vector2(10, 10), StormColor, "Storm");
        if (lake is { } l && l.Object.IsAlive)
            Mark(gui, ctrl, area, At(l.Position), new Vector2(12, 8), LakeColor, "Lake");
        Mark(gui, ctrl, area, middle, new Vector2(7, 7), PlayerColor, null);
        gui.FillRect(Centred(middle - new Vector2(0, 7f * ctrl.ScaleFactor), new Vector2(2, 6) * ctrl.ScaleFactor), PlayerColor);

        // A place on the map: across along the picture's right, up along the look; kept inside the square.
        Vector2 At(Vector3 world)
        {
            Vector3 d = world - p.Position;
            var m = new Vector2(Vector3.Dot(d, side), -Vector3.Dot(d, look)) / MathF.Max(range, 1f);
            float far = MathF.Max(MathF.Abs(m.X), MathF.Abs(m.Y));
            if (far > 1f)
                m /= far;
            return middle + m * half;
        }
    }

    /// <summary>A marker, and its caption on the side away from the middle (where the player is), inside the map.</summary>
    private static void Mark(GuiPass gui, ScreenCtrl ctrl, Rect area, Vector2 at, Vector2 baseSize, Color color, string? caption)
    {
        float sf = ctrl.ScaleFactor;
        gui.FillRect(Centred(at, baseSize * sf), color);
        if (caption is null)
            return;
        Vector2 size = new Vector2(40, 12) * sf;
        Vector2 away = at - area.Center;
        away = away.LengthSquared() > 1e-4f ? Vector2.Normalize(away) : -Vector2.UnitY;
        Vector2 c = at + away * (baseSize.Y * 0.5f + 8f) * sf;
        c = Vector2.Clamp(c, area.Position + size * 0.5f, area.Position + area.Size - size * 0.5f);
        gui.Label(Centred(c, size), caption, sf >= 2f ? CaptionLarge : Caption);
    }

    private static Rect Centred(Vector2 at, Vector2 size) => new(at.X - size.X * 0.5f, at.Y - size.Y * 0.5f, size.X, size.Y);
}
