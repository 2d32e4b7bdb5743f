using System.Globalization;
using System.Numerics;
using Whirlwind.Game.gui;
using Whirlwind.Game.scenery;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.records;

/// <summary>
/// The storm record: it watches the loose bodies (tag "Physical") and counts, for this visit, the objects lifted (a body
/// counts once it has been above <see cref="liftHeight"/>), the highest lift, the longest flight (the longest time one
/// body stayed above that height) and the heaviest object taken; plus three small challenges. It shows them in the
/// corner (unless the player's settings hide it), and a summary with the bests beside the panel of <see cref="pauseMenu"/>
/// while the game is paused; it keeps the best of every visit in the record book beside the settings.
/// </summary>
public sealed class StormRecords : Component
{
    /// <summary>A small goal: its id in the record book, what it asks, and whether this visit met it.</summary>
    private sealed record Challenge(string Id, string Text, Func<StormRecords, bool> Met);

    private static readonly Challenge[] Goals =
    [
        // Set against what the storm does over four simulated minutes: it takes about 355 of the city's 415 loose
        // bodies, carries cars up to 60 to 70 m (the first of them within a minute or two) and keeps some aloft the
        // whole time, so the last two ask for minutes in the storm.
        new("car60", "Get a car above 60 m", r => r._carHighest > 60f),
        new("lift350", "Lift 350 objects in one visit", r => r.Lifted >= 350),
        new("flight180", "Keep something up for 3 minutes", r => r.LongestFlight >= 180f),
    ];

    /// <summary>Seconds between saves while records are being beaten (the book is also saved on pause and on leaving).</summary>
    private const float SaveEvery = 15f;

    /// <summary>World height (m) above which a body counts as lifted.</summary>
    public float liftHeight = 5f;

    /// <summary>The corner box, in base units from the top-right corner (below the pause button).</summary>
    public Rect hudRect = new(12, 56, 250, 92);

    /// <summary>While the game is paused and this menu shows its own panel, the summary shows beside it, <see cref="summarySize"/> base units large.</summary>
    public PauseMenu? pauseMenu;

    public Vector2 summarySize = new(280, 186);

    public SingleGUIStyle? textStyle;
    public SingleGUIStyle? panelStyle;

    private readonly List<RigidBody> _bodies = [];
    private readonly List<string> _met = [];
    private bool[] _lifted = [];
    private float[] _aloftSince = [];
    private RecordBook? _book;
    private bool _unsaved;
    private float _lastSave;
    private bool _savedForPause;
    private float _carHighest;
    private (int Value, string Text) _liftedText = (0, "");
    private (int Value, string Text) _highestText = (0, "");
    private (int Value, string Text) _flightText = (0, "");
    private string _heaviest = "";
    private float _heaviestShown;
    private string _summary = "";
    private bool _summaryDue = true;

    public int Lifted { get; private set; }

    /// <summary>Metres.</summary>
    public float Highest { get; private set; }

    /// <summary>Seconds.</summary>
    public float LongestFlight { get; private set; }

    /// <summary>Kilograms; 0 until something is lifted.</summary>
    public float HeaviestKg { get; private set; }

    public string HeaviestName { get; private set; } = "";

    /// <summary>The best records across runs, as loaded at start and updated by this visit.</summary>
    public RecordBook Book => _book ??= new RecordBook(PlayerSettings.Beside(RecordsFile.FileName), Host.OwnFolder, Log);

    /// <summary>The corner box as it shows now, a label and its value per line (for tests and logs).</summary>
    public string HudText => string.Join("\n", HudLabels.Select((label, i) => (label + " " + HudValue(i)).Trim()));

    /// <summary>The pause menu's summary as it shows now.</summary>
    public string SummaryText => Summary();

    protected override void OnCreate() => pauseMenu?.aside = summarySize;

    protected override void OnStart()
    {
        textStyle = LevelStyles.Load(Assets, textStyle);
        panelStyle = LevelStyles.Load(Assets, panelStyle);
        foreach (SceneObject o in Scenes.Objects)
        {
            if (o.Tag == "Physical" && o.Get<RigidBody>() is { Kinematic: false } body)
                _bodies.Add(body);
        }
        _lifted = new bool[_bodies.Count];
        _aloftSince = new float[_bodies.Count];
        Array.Fill(_aloftSince, float.NaN);
        _ = Book;
        Refresh();
    }

    protected override void OnFrame()
    {
        float now = Clock.Time;
        bool changed = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody body = _bodies[i];
            // A body the storm still holds (switched off) stands as part of the city.
            if (!body.IsAlive || !body.Enabled)
                continue;
            float y = body.Position.Y;
            if (!float.IsFinite(y))
                continue;
            if (y <= liftHeight)
            {
                _aloftSince[i] = float.NaN;
                continue;
            }
            if (!_lifted[i])
            {
                _lifted[i] = true;
                Lifted++;
                if (body.Mass > HeaviestKg)
                    (HeaviestKg, HeaviestName) = (body.Mass, body.Object.Name);
            }
            if (float.IsNaN(_aloftSince[i]))
                _aloftSince[i] = now;
            changed = true;
            Highest = MathF.Max(Highest, y);
            LongestFlight = MathF.Max(LongestFlight, now - _aloftSince[i]);
            if (body.Object.Name == "Car")
                _carHighest = MathF.Max(_carHighest, y);
        }
        if (changed)
            _summaryDue = true;
        if (changed && Book.Take(Lifted, Highest, LongestFlight, HeaviestKg, HeaviestName, ChallengesMet()))
            _unsaved = true;
        if (_unsaved && now - _lastSave >= SaveEvery)
            Save();
        Refresh();
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        // The pause menu is a moment the player may quit from: keep what this visit did.
        if (Host.Paused != _savedForPause)
        {
            _savedForPause = Host.Paused;
            if (Host.Paused && _unsaved)
                Save();
        }
        if (ScreenCtrl.instance is not { } ctrl || gui.Event.Type != GuiEventType.Draw)
            return;
        gui.Matrix = ctrl.matrix;
        if (Host.Paused)
        {
            if (pauseMenu is { IsAlive: true, OpenScreen: null })
            {
                gui.Matrix = pauseMenu.Layout(ctrl, out _, out Rect box);
                Boxed(gui, ctrl, box, Summary());
            }
        }
        else if (PlayerSettings.Get(HudSettings.Records))
        {
            DrawCorner(gui, ctrl);
        }
    }

    /// <summary>The corner box: a label and a value per line, the values from made-once texts so steady frames make none.</summary>
    private void DrawCorner(GuiPass gui, ScreenCtrl ctrl)
    {
        Rect box = SceneryLayout.Place(ctrl, ScreenAnchor.TopRight, hudRect);
        gui.Label(box, "", panelStyle?.style);
        float scale = ctrl.scaleFactor[Math.Clamp(ctrl.currentLevel, 0, ctrl.scaleFactor.Length - 1)];
        float pad = 8f * scale, line = (box.Height - 2 * pad) / HudLabels.Length, split = box.Width * 0.45f;
        for (int i = 0; i < HudLabels.Length; i++)
        {
            float y = box.Y + pad * 0.6f + i * line;
            gui.Label(new Rect(box.X + pad, y, split, line), HudLabels[i], textStyle?.style);
            if (HudValue(i) is { Length: > 0 } value)
                gui.Label(new Rect(box.X + split, y, box.Width - split - pad, line), value, textStyle?.style);
        }
    }

    private static readonly string[] HudLabels = ["Storm record", "Lifted", "Highest", "Longest flight", "Heaviest"];

    private string HudValue(int line) => line switch
    {
        1 => _liftedText.Text,
        2 => _highestText.Text,
        3 => _flightText.Text,
        4 => _heaviest,
        _ => "",
    };

    /// <summary>A text on a plate.</summary>
    private void Boxed(GuiPass gui, ScreenCtrl ctrl, Rect box, string text)
    {
        gui.Label(box, "", panelStyle?.style);
        float pad = 8f * ctrl.scaleFactor[Math.Clamp(ctrl.currentLevel, 0, ctrl.scaleFactor.Length - 1)];
        gui.Label(new Rect(box.X + pad, box.Y + pad * 0.6f, box.Width - 2 * pad, box.Height - pad), text, textStyle?.style);
    }

    protected override void OnSwitchedOff()
    {
        if (_unsaved)
            Save();
    }

    private void Save()
    {
        Book.Save();
        _unsaved = false;
        _lastSave = Clock.Time;
    }

    private List<string> ChallengesMet()
    {
        _met.Clear();
        foreach (Challenge goal in Goals)
        {
            if (goal.Met(this))
                _met.Add(goal.Id);
        }
        return _met;
    }

    /// <summary>The corner box's values, each made again only when the whole number it shows changes.</summary>
    private void Refresh()
    {
        _liftedText = Texts.Update(_liftedText, Lifted, "");
        _highestText = Texts.Update(_highestText, (int)Highest, " m");
        _flightText = Texts.Update(_flightText, (int)LongestFlight, " s");
        if (HeaviestKg == _heaviestShown && _heaviest.Length > 0)
            return;
        _heaviestShown = HeaviestKg;
        _heaviest = Heaviest(HeaviestName, HeaviestKg);
    }

    /// <summary>
    /// Whole numbers as texts: 0 to 999 made once for all, bigger ones when they change. A body that whirls for minutes
    /// moves the flight on every frame, and its whole seconds still make no string.
    /// </summary>
    private static class Texts
    {
        private const int Made = 1000;
        private static readonly Dictionary<string, string[]> ByUnit = new(StringComparer.Ordinal)
        {
            [""] = Make(""),
            [" m"] = Make(" m"),
            [" s"] = Make(" s"),
        };

        public static (int Value, string Text) Update((int Value, string Text) shown, int value, string unit)
        {
            if (value == shown.Value && shown.Text.Length > 0)
                return shown;
            string text = value is >= 0 and < Made ? ByUnit[unit][value] : value.ToString(CultureInfo.InvariantCulture) + unit;
            return (value, text);
        }

        private static string[] Make(string unit) => [.. Enumerable.Range(0, Made).Select(i => i.ToString(CultureInfo.InvariantCulture) + unit)];
    }

    /// <summary>The pause menu's summary, made only while it shows (the figures stand still then).</summary>
    private string Summary()
    {
        if (!_summaryDue)
            return _summary;
        _summaryDue = false;
        RecordBook best = Book;
        var summary = new System.Text.StringBuilder();
        summary.Append(CultureInfo.InvariantCulture,
            $"This visit: {Lifted} lifted\nhighest {Highest:0.0} m, flight {LongestFlight:0.0} s\nheaviest {Heaviest(HeaviestName, HeaviestKg)}\n");
        summary.Append(CultureInfo.InvariantCulture,
            $"Best: {best.MostLifted} lifted\nhighest {best.HighestLift:0.0} m, flight {best.LongestFlight:0.0} s\nheaviest {Heaviest(best.HeaviestName, best.HeaviestKg)}\n");
        foreach (Challenge goal in Goals)
            summary.Append(best.Challenges.Contains(goal.Id) ? "[x] " : "[  ] ").Append(goal.Text).Append('\n');
        return _summary = summary.ToString().TrimEnd();
    }

    private static string Heaviest(string name, float kg) =>
        kg <= 0 ? "none yet" : string.Create(CultureInfo.InvariantCulture, $"{(name.Length > 0 ? name.ToLowerInvariant() : "object")} {kg:0} kg");
}
