using System.Globalization;
using System.Text;
using Whirlwind.Game.goals;
using Whirlwind.Game.gui;
using Whirlwind.Game.player;
using Whirlwind.Game.photo;
using Whirlwind.Game.records;
using Whirlwind.Game.scenery;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Touch;

namespace Whirlwind.Game.storm;

/// <summary>
/// The day's end: once <see cref="day"/> is over, a panel in the middle of the screen says how the day went (the peak
/// tier, what the storm took: how many, the heaviest, the highest; the photos and their best scores; the goals done;
/// the best day so far) with two buttons, "Next storm" and "Main menu". The day's bests go into the record book of the
/// scene's <see cref="StormRecords"/> as the day ends. Under the line that counts the photos, the <see cref="camera"/>'s
/// row shows the day's best three. The texts are made once, when the day ends. Next storm has the keyboard focus when
/// the panel comes up; the character stands from then on.
/// </summary>
public sealed class DaySummary : Component
{
    private const float Width = 470f, Height = 480f;

    /// <summary>How tall the row of photos is, in base units (a thumbnail, its score and its line).</summary>
    private const float PhotoRowHeight = 150f;

    public StormDay? day;

    /// <summary>The character's walk, which stops once the day is over.</summary>
    public MyPlayerController? walker;

    /// <summary>The storm chaser's camera, whose day of photos the row shows.</summary>
    public Viewfinder? camera;
    public SingleGUIStyle? panelStyle;
    public SingleGUIStyle? titleStyle;
    public SingleGUIStyle? textStyle;
    public SingleGUIStyle? buttonStyle;
    public SingleGUIStyle? quietStyle;

    private readonly GuiStyle _rowScore = new() { Alignment = TextPlacement.TopCenter, TextColor = new Color(1f, 0.93f, 0.7f) };
    private readonly GuiStyle _rowLine = new() { Alignment = TextPlacement.TopCenter, TextColor = new Color(0.9f, 0.92f, 0.95f) };
    private string _title = "", _text = "", _photos = "";
    private bool _made, _focused;

    /// <summary>True while the panel shows.</summary>
    public bool Showing => day is { IsOver: true } && !Host.Paused;

    /// <summary>The panel's title and text as they show (for tests and logs).</summary>
    public string Text => _title + "\n" + _text + "\n" + _photos;

    protected override void OnStart()
    {
        panelStyle = LevelStyles.Load(Assets, panelStyle);
        titleStyle = LevelStyles.Load(Assets, titleStyle);
        textStyle = LevelStyles.Load(Assets, textStyle);
        buttonStyle = LevelStyles.Load(Assets, buttonStyle);
        quietStyle = LevelStyles.Load(Assets, quietStyle);
    }

    protected override void OnFrame()
    {
        if (day is not { IsOver: true } d || _made)
            return;
        Make(d);
        // The day is done: the character stands, and the arrows (which also walk) move the focus between the buttons.
        walker?.Enabled = false;
        Scenes.FindActive<TouchJoystick>()?.Enabled = false;
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (!Showing || !_made || ScreenCtrl.instance is not { } ctrl || day is not { } d)
            return;
        gui.Matrix = SceneryLayout.Fitted(ctrl, Width, Height);
        float top = -Height / 2;
        gui.Label(ctrl.ScaledRectCenter(0, 0, Width, Height), "", panelStyle?.style);
        gui.Label(ctrl.ScaledRectCenter(0, top + 34, Width - 40, 40), _title, titleStyle?.style);
        gui.Label(ctrl.ScaledRectCenter(0, top + 135, Width - 48, 150), _text, textStyle?.style);
        gui.Label(ctrl.ScaledRectCenter(0, top + 222, Width - 48, 26), _photos, textStyle?.style);
        if (camera is { IsAlive: true } photos && gui.Event.Type == GuiEventType.Draw)
            photos.Row.Draw(gui, ctrl.ScaledRectCenter(0, top + 238 + PhotoRowHeight / 2, Width - 48, PhotoRowHeight), photos.Album, ctrl.ScaleFactor, _rowScore, _rowLine);
        // The focus goes to Next storm as the panel comes up, shown when keys (or a gamepad) were used last, so the
        // first Return or A starts the next storm.
        if (!_focused)
        {
            _focused = true;
            gui.FocusControl("DaySummary.Next");
        }
        gui.NameNextControl("DaySummary.Next");
        if (gui.Button(ctrl.ScaledRectCenter(-110, Height / 2 - 38, 200, 44), "Next storm", buttonStyle?.style))
            d.NextStorm();
        gui.NameNextControl("DaySummary.Menu");
        if (gui.Button(ctrl.ScaledRectCenter(110, Height / 2 - 38, 200, 44), "Main menu", quietStyle?.style))
            d.ToMenu();
    }

    private void Make(StormDay d)
    {
        _made = true;
        RecordBook? book = Scenes.FindActive<StormRecords>()?.Book;
        if (book is not null)
        {
            bool beaten = book.TakePeak(d.PeakReached);
            beaten |= book.Take(d.Lifted, d.Highest, 0f, d.HeaviestKg, d.HeaviestName);
            if (beaten)
                book.Save();
        }
        var c = CultureInfo.InvariantCulture;
        _title = d.EndReason ?? "The storm has passed";
        var text = new StringBuilder();
        text.Append(c, $"Peak EF{d.PeakReached}, a {d.Shape.ToString().ToLowerInvariant()}\n");
        text.Append(c, $"The storm took {d.Lifted} of {d.LooseTotal} things\n");
        text.Append(c, $"Heaviest: {Named(d.HeaviestName, d.HeaviestKg)}\n");
        text.Append(c, $"Highest: {d.Highest:0} m\n");
        // Today's, beside the count the goals box shows, which is of every day.
        text.Append(c, $"Goals done today: {d.GoalsDone}");
        if (book is not null)
            text.Append(c, $" ({StormGoals.All.Count(g => book.Goals.Contains(g.Id))} of {StormGoals.All.Count} in all)");
        text.Append('\n');
        if (book is not null)
            text.Append(c, $"Best day: EF{book.BestPeakTier}, {book.MostLifted} taken, {book.HighestLift:0} m");
        _text = text.ToString().TrimEnd();
        _photos = d.Photos == 0
            ? "No photos today"
            : string.Create(c, $"Photos {d.Photos}, best: {string.Join("  ", d.BestPhotos.Select(s => s.ToString("N0", c)))}");
    }

    private static string Named(string name, float kg) =>
        kg <= 0f ? "nothing" : string.Create(CultureInfo.InvariantCulture, $"{(name.Length > 0 ? name.ToLowerInvariant() : "something")}, {kg:N0} kg");
}
