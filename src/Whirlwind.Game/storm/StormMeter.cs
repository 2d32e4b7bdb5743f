using System.Numerics;
using System.Globalization;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.storm;

/// <summary>
/// The storm day on the HUD, top centre: the tier (EF0 to EF5) as six cells, the one the storm is growing into partly
/// filled, and the day's time left under them. When the tier changes a short banner says so; before the storm
/// grows it says how strong it will get; it stands below the player, clear of the funnel. Drawn only while the day runs and the game is not paused; texts are made
/// once (or when the whole seconds change), so steady frames make none.
/// </summary>
public sealed class StormMeter : Component
{
    /// <summary>Seconds a banner shows.</summary>
    public const float BannerSeconds = 3.5f;

    /// <summary>
    /// Where the banner's middle stands, as a share of the screen's height from its top. Below the player: from the
    /// orbit camera and the lookout the funnel stands in the upper middle of the picture, and a banner there would hide
    /// the young storm it tells of.
    /// </summary>
    public float bannerAt = 0.64f;

    /// <summary>Off while the viewfinder is open: its picture has the funnel in the middle, and its own lines below.</summary>
    public bool showBanner = true;

    public StormDay? day;
    public SingleGUIStyle? textStyle;
    public SingleGUIStyle? titleStyle;
    public SingleGUIStyle? panelStyle;

    private static readonly string[] TierNames = ["EF0", "EF1", "EF2", "EF3", "EF4", "EF5"];
    private static readonly Color[] TierColors =
    [
        new(0.55f, 0.75f, 0.55f), new(0.75f, 0.8f, 0.4f), new(0.95f, 0.8f, 0.3f),
        new(0.95f, 0.55f, 0.2f), new(0.9f, 0.3f, 0.2f), new(0.75f, 0.2f, 0.5f),
    ];

    private readonly GuiStyle _small = new() { Alignment = TextPlacement.Center, FontSize = 14f };
    private readonly GuiStyle _banner = new() { Alignment = TextPlacement.Center, FontSize = 26f, Background = new Color(0f, 0f, 0f, 0.45f) };
    private string _banner1 = "", _timeText = "";
    private int _bannerTier = -1, _shownSeconds = -1;
    private StormPhase _bannerPhase;

    /// <summary>The banner's text now, or empty when none shows.</summary>
    public string Banner => day is { } d && Clock.Time - d.TierChangedAt < BannerSeconds && !d.IsOver ? BannerText(d) : "";

    /// <summary>Where the banner was drawn last, screen pixels; empty when none showed.</summary>
    public Rect BannerPlaced { get; private set; }

    /// <summary>The meter's line under the cells now ("EF2 · 5:12 left").</summary>
    public string TimeText => _timeText;

    protected override void OnStart()
    {
        textStyle = LevelStyles.Load(Assets, textStyle);
        titleStyle = LevelStyles.Load(Assets, titleStyle);
        panelStyle = LevelStyles.Load(Assets, panelStyle);
    }

    protected override void OnFrame()
    {
        if (day is null)
            return;
        if (day.IsPinned)
        {
            _timeText = "held for measuring";
            return;
        }
        int seconds = (int)MathF.Ceiling(day.TimeLeft);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _timeText = string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00} left");
        }
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (gui.Event.Type != GuiEventType.Draw)
            return;
        BannerPlaced = default;
        if (day is not { IsAlive: true } d || d.IsOver || Host.Paused || ScreenCtrl.instance is not { } ctrl)
            return;
        gui.Matrix = ctrl.matrix;
        float sf = ctrl.ScaleFactor;
        _small.FontSize = 14f * sf;
        Rect plate = TopCentre(ctrl, 0, 8, 300, 58);
        gui.Label(plate, "", panelStyle?.style);
        float cell = 300f / 6f;
        float fill = d.Intensity - d.Tier;
        for (int k = 0; k < 6; k++)
        {
            Rect r = TopCentre(ctrl, -150 + cell * (k + 0.5f), 14, cell - 6, 24);
            gui.FillRect(r, new Color(0.1f, 0.1f, 0.12f, 0.7f));
            if (k <= d.Tier || (k == d.Tier + 1 && fill > 0f))
            {
                float share = k <= d.Tier ? 1f : fill;
                gui.FillRect(r with { Width = r.Width * share }, TierColors[k]);
            }
            gui.Label(r, TierNames[k], _small);
        }
        gui.Label(TopCentre(ctrl, 0, 40, 300, 22), _timeText, _small);
        if (showBanner && Banner is { Length: > 0 } text)
        {
            // Between the joystick's place and the buttons on the right (about 150 base units each), smaller to fit.
            Rect full = ctrl.FullScreenRect();
            float width = Math.Clamp(full.Width / sf - 300f, 210f, 420f), fit = MathF.Max(0.5f, width / 420f);
            _banner.FontSize = 26f * sf * fit;
            Rect banner = TopCentre(ctrl, 0, (full.Height * bannerAt - 23f * sf * fit) / sf, width, 46f * fit);
            gui.Label(banner, text, _banner);
            Vector2 from = Vector2.Transform(banner.Position, ctrl.matrix), to = Vector2.Transform(banner.Position + banner.Size, ctrl.matrix);
            BannerPlaced = new Rect(from.X, from.Y, to.X - from.X, to.Y - from.Y);
        }
    }

    /// <summary>A base-unit box whose top edge is <paramref name="top"/> below the screen's top, its centre <paramref name="x"/> right of the middle.</summary>
    private static Rect TopCentre(ScreenCtrl ctrl, float x, float top, float width, float height)
    {
        Rect full = ctrl.FullScreenRect();
        float sf = ctrl.ScaleFactor;
        return new Rect(full.X + full.Width * 0.5f + (x - width * 0.5f) * sf, full.Y + top * sf, width * sf, height * sf);
    }

    /// <summary>Made when the tier or phase it tells of changes.</summary>
    private string BannerText(StormDay d)
    {
        if (d.Tier == _bannerTier && d.Phase == _bannerPhase && _banner1.Length > 0)
            return _banner1;
        (_bannerTier, _bannerPhase) = (d.Tier, d.Phase);
        string tier = TierNames[d.Tier];
        _banner1 = d.Phase switch
        {
            StormPhase.Forming => $"A storm forms: up to {TierNames[d.PeakTier]} today",
            StormPhase.Dying when d.Tier == 0 => "EF0: the storm ropes out",
            StormPhase.Dying => $"{tier}: the storm weakens",
            StormPhase.Peak => $"{tier}: the storm at its peak",
            _ => $"{tier}: the storm grows",
        };
        return _banner1;
    }
}
