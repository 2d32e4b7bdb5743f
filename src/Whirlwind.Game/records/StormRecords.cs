using System.Globalization;
using System.Numerics;
using Whirlwind.Game.goals;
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
/// body stayed above that height, up to where it came to rest up there, on a roof or in a tree) and the heaviest object
/// taken. It shows a summary with the bests and the goals (<see cref="StormGoals"/>) beside the panel of
/// <see cref="pauseMenu"/> while the game is paused, and keeps the best of every visit in the record book beside the
/// settings.
/// </summary>
public sealed class StormRecords : Component
{
    /// <summary>Seconds between saves while records are being beaten (the book is also saved on pause and on leaving).</summary>
    private const float SaveEvery = 15f;

    /// <summary>A body up high that stays slower than <see cref="RestSpeed"/> (m/s) for <see cref="RestTime"/> (s) has landed there.</summary>
    private const float RestSpeed = 0.5f;

    private const float RestTime = 0.5f;

    /// <summary>World height (m) above which a body counts as lifted.</summary>
    public float liftHeight = 5f;

    /// <summary>While the game is paused and this menu shows its own panel, the summary shows beside it, <see cref="summarySize"/> base units large.</summary>
    public PauseMenu? pauseMenu;

    public Vector2 summarySize = new(400, 300);

    public SingleGUIStyle? textStyle;
    public SingleGUIStyle? panelStyle;

    private readonly List<RigidBody> _bodies = [];
    private bool[] _lifted = [];
    private float[] _aloftSince = [];
    private float[] _slowSince = [];
    private RecordBook? _book;
    private bool _unsaved;
    private float _lastSave;
    private bool _savedForPause;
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
        _slowSince = new float[_bodies.Count];
        Array.Fill(_slowSince, float.NaN);
        _ = Book;
    }

    protected override void OnFrame()
    {
        float now = Clock.Time;
        bool changed = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            RigidBody body = _bodies[i];
            // A body the storm still holds (switched off) stands as part of the city. (A simulated body is alive and
            // enabled: the quick test first.)
            if (!body.IsSimulated && (!body.IsAlive || !body.Enabled))
                continue;
            float y = body.Position.Y;
            if (!float.IsFinite(y))
                continue;
            if (y <= liftHeight)
            {
                _aloftSince[i] = float.NaN;
                _slowSince[i] = float.NaN;
                continue;
            }
            if (!_lifted[i])
            {
                _lifted[i] = true;
                Lifted++;
                if (body.Mass > HeaviestKg)
                    (HeaviestKg, HeaviestName) = (body.Mass, body.Object.Name);
                changed = true;
            }
            // A body that has come to rest up there (on a roof, in a tree) has landed: its flight ended as it slowed.
            if (body.Velocity.LengthSquared() < RestSpeed * RestSpeed)
            {
                if (float.IsNaN(_slowSince[i]))
                    _slowSince[i] = now;
                if (now - _slowSince[i] >= RestTime)
                {
                    _aloftSince[i] = float.NaN;
                    continue;
                }
            }
            else
            {
                _slowSince[i] = float.NaN;
            }
            if (float.IsNaN(_aloftSince[i]))
                _aloftSince[i] = now;
            changed = true;
            Highest = MathF.Max(Highest, y);
            float flightEnd = float.IsNaN(_slowSince[i]) ? now : _slowSince[i];
            LongestFlight = MathF.Max(LongestFlight, flightEnd - _aloftSince[i]);
        }
        if (changed)
            _summaryDue = true;
        if (changed && Book.Take(Lifted, Highest, LongestFlight, HeaviestKg, HeaviestName))
            _unsaved = true;
        if (_unsaved && now - _lastSave >= SaveEvery)
            Save();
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
        if (ScreenCtrl.instance is not { } ctrl || gui.Event.Type != GuiEventType.Draw || !Host.Paused)
            return;
        if (pauseMenu is { IsAlive: true, OpenScreen: null })
        {
            gui.Matrix = pauseMenu.Layout(ctrl, out _, out Rect box);
            Boxed(gui, ctrl, box, Summary());
        }
    }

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
        foreach (StormGoal goal in StormGoals.All)
            summary.Append(best.Goals.Contains(goal.Id) ? "[x] " : "[  ] ").Append(goal.Text).Append('\n');
        return _summary = summary.ToString().TrimEnd();
    }

    /// <summary>
    /// The longest name the summary shows whole: its line is then no longer than the longest goal's, which fits the box.
    /// A longer one (the records keep up to 64 characters) is cut with an ellipsis.
    /// </summary>
    public const int ShownNameLength = 36;

    private static string Heaviest(string name, float kg)
    {
        if (kg <= 0)
            return "none yet";
        string shown = name.Length == 0 ? "object" : name.Length <= ShownNameLength ? name : name[..(ShownNameLength - 1)].TrimEnd() + "…";
        return string.Create(CultureInfo.InvariantCulture, $"{shown.ToLowerInvariant()} {kg:0} kg");
    }
}
