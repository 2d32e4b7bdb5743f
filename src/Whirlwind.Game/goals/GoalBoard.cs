using System.Globalization;
using System.Numerics;
using Whirlwind.Game.gui;
using Whirlwind.Game.photo;
using Whirlwind.Game.records;
using Whirlwind.Game.scenery;
using Whirlwind.Game.storm;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.goals;

/// <summary>
/// The storm chaser's goals (<see cref="StormGoals"/>): it judges every photo the <see cref="camera"/> takes and the day's
/// end, keeps the goals done in the record book of <see cref="records"/> (saved at once), shows a short line when one is
/// done, and in the top-left corner how many are done and the next one to try (unless the player's settings hide the
/// corner box).
/// </summary>
public sealed class GoalBoard : Component
{
    /// <summary>Whose record book keeps the goals done.</summary>
    public StormRecords? records;

    /// <summary>The camera whose day of photos the day's goals read.</summary>
    public Viewfinder? camera;

    /// <summary>The storm's day: its end is judged once, and it hears how many goals the day met.</summary>
    public StormDay? day;

    /// <summary>
    /// Where the corner box's top-left corner lies, in base units from the screen's; it moves down below the hint line
    /// when that shows at the top. Its size follows its text.
    /// </summary>
    public Vector2 hudCorner = new(12, 56);

    public float toastSeconds = 5f;

    private readonly HashSet<string> _today = new(StringComparer.Ordinal);
    private bool _dayJudged;
    private HintLine? _hint;
    private string _toast = "";
    private float _toastUntil;
    private string _corner = "";
    private string _cornerCount = "";
    private int _cornerFor = -1;
    private int _cornerLongest;
    private readonly GuiStyle _cornerStyle = HudLine.Style(TextPlacement.MiddleLeft);
    private readonly GuiStyle _toastStyle = HudLine.Style(TextPlacement.Center);

    /// <summary>The ids of the goals met this day (done before or not).</summary>
    public IReadOnlyCollection<string> Today => _today;

    /// <summary>How many goals this day met.</summary>
    public int DoneToday => _today.Count;

    private RecordBook? Book => records?.Book;

    protected override void OnStart()
    {
        _hint = Scenes.FindActive<HintLine>();
    }

    /// <summary>Judge the goals on a photo just taken.</summary>
    public void Saw(Photo photo) => Judge(Facts(photo.Result, dayOver: false, taken: false, peakTier: photo.Result.Tier));

    /// <summary>Judge the goals once on the day's end: <paramref name="taken"/> when the storm took the player.</summary>
    public void DayEnded(bool taken, int peakTier)
    {
        if (_dayJudged)
            return;
        _dayJudged = true;
        Judge(Facts(null, dayOver: true, taken, peakTier));
    }

    private GoalFacts Facts(PhotoResult? photo, bool dayOver, bool taken, int peakTier)
    {
        bool atFive = false;
        if (camera is not null)
        {
            foreach (Photo p in camera.Album.Photos)
                atFive |= p.Result is { Funnel: true, Tier: >= 5 };
        }
        return new GoalFacts(photo, camera?.Album.DayScore ?? 0, dayOver, taken, peakTier, atFive);
    }

    private void Judge(in GoalFacts facts)
    {
        bool saved = false;
        foreach (StormGoal goal in StormGoals.All)
        {
            if (_today.Contains(goal.Id) || !goal.Met(facts))
                continue;
            _today.Add(goal.Id);
            bool first = Book?.Goals.Add(goal.Id) ?? false;
            Log.Line($"Goal done: {goal.Text}{(first ? "" : " (again)")}");
            _toast = (first ? "Goal done: " : "Goal done again: ") + goal.Text;
            _toastUntil = Clock.Time + toastSeconds;
            saved |= first;
        }
        day?.GoalsDone = _today.Count;
        if (saved)
            Book?.Save();
    }

    protected override void OnFrame()
    {
        if (day is { IsOver: true })
            DayEnded(taken: day.EndReason is not null, day.PeakReached);
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (Host.Paused || gui.Event.Type != GuiEventType.Draw || ScreenCtrl.instance is not { } ctrl)
            return;
        gui.Matrix = ctrl.matrix;
        float s = ctrl.ScaleFactor;
        if (PlayerSettings.Get(HudSettings.Records))
        {
            Rect box = SceneryLayout.Place(ctrl, ScreenAnchor.TopLeft, new Rect(hudCorner.X, hudCorner.Y, 0f, 0f));
            // Below the hint line when it shows at the top (its height follows the screen).
            if (_hint is { IsInPlay: true, Placed.Y: var hintTop } && hintTop < Screen.Height / 2 && PlayerSettings.Get(HudSettings.Hints)
                && gui.ToGui(new Vector2(0f, _hint.Placed.Y + _hint.Placed.Height + 6f * s)) is { } below)
                box = box with { Y = MathF.Max(box.Y, below.Y) };
            // A small screen has room for the count alone.
            bool small = Math.Min(Screen.Width, Screen.Height) < HintLine.SmallScreen;
            Corner();
            var (text, longest) = small ? (_cornerCount, _cornerCount.Length) : (_corner, _cornerLongest);
            float scale = HudSettings.Scale(PlayerSettings), size = HudLine.FontSize(Screen.Width, Screen.Height, scale);
            box.Width = MathF.Min(longest * size * 0.5f + 2f * size, Screen.Width * 0.6f);
            box.Height = HudLine.Height(small ? 1 : 2, Screen.Width, Screen.Height, scale);
            HudLine.Draw(gui, box, text, new Color(0.04f, 0.06f, 0.09f, 0.6f), _cornerStyle, Screen.Width, Screen.Height, scale);
        }
        if (Clock.Time < _toastUntil)
        {
            // Above the photo's own line at the foot of the screen: a goal comes with the photo that met it.
            Rect screen = ctrl.FullScreenRect();
            float line = HudLine.Height(1, Screen.Width, Screen.Height, HudSettings.Scale(PlayerSettings));
            float width = MathF.Min(screen.Width - 40f * s, HudLine.FontSize(Screen.Width, Screen.Height, HudSettings.Scale(PlayerSettings)) * 0.5f * _toast.Length + 40f * s);
            var box = new Rect(screen.X + (screen.Width - width) / 2, screen.Y + screen.Height - 28f * s - 3.8f * line, width, line);
            HudLine.Draw(gui, box, _toast, new Color(0.1f, 0.32f, 0.14f, 0.88f), _toastStyle, Screen.Width, Screen.Height, HudSettings.Scale(PlayerSettings));
        }
    }

    /// <summary>"Goals 2 of 9" and, below it, the next goal not yet done; made again only when the count changes.</summary>
    private void Corner()
    {
        HashSet<string>? done = Book?.Goals;
        int count = 0;
        StormGoal? next = null;
        // By index: this runs every frame, and a foreach over the list's interface makes an enumerator each time.
        for (int i = 0; i < StormGoals.All.Count; i++)
        {
            StormGoal goal = StormGoals.All[i];
            if (done?.Contains(goal.Id) ?? false)
                count++;
            else
                next ??= goal;
        }
        if (count == _cornerFor)
            return;
        _cornerFor = count;
        _cornerCount = string.Create(CultureInfo.InvariantCulture, $"Goals {count} of {StormGoals.All.Count}");
        _corner = next is null ? _cornerCount + ": all done" : _cornerCount + "\nNext: " + next.Text;
        _cornerLongest = _corner.Split('\n').Max(l => l.Length);
    }
}
