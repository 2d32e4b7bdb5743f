using System.Globalization;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.scenery;

/// <summary>
/// The settings screen over the menu or the pause menu: one row per setting, each change applied and saved at once.
/// Keyboard: Up and Down pick a row, Left and Right change it, Return changes it forward (or leaves, on Back), Escape
/// leaves. Pointer: the arrows at either side of a value change it, a press on the value changes it forward.
/// <see cref="Open"/> hides <see cref="hide"/> (the panel it was opened from) until the screen closes again.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>One setting: its label, its value as text, and a step forward (+1) or back (-1).</summary>
    private sealed record Row(string Label, Func<PlayerSettings, string> Value, Action<PlayerSettings, int> Step);

    private const float VolumeStep = 0.1f;
    private const float LookStep = 0.25f;

    private static readonly Row[] Rows =
    [
        new("Master volume", s => Percent(s.MasterVolume), (s, d) => s.MasterVolume = Stepped(s.MasterVolume, d * VolumeStep)),
        new("Effects volume", s => Percent(s.EffectsVolume), (s, d) => s.EffectsVolume = Stepped(s.EffectsVolume, d * VolumeStep)),
        new("Wind and rain volume", s => Percent(s.AtmosphereVolume), (s, d) => s.AtmosphereVolume = Stepped(s.AtmosphereVolume, d * VolumeStep)),
        new("Sound", s => s.Muted ? "Muted" : "On", (s, _) => s.Muted = !s.Muted),
        new("Look sensitivity", s => s.LookSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "x",
            (s, d) => s.LookSensitivity = Stepped(s.LookSensitivity, d * LookStep)),
        new("Vertical look", s => s.InvertLook ? "Inverted" : "Normal", (s, _) => s.InvertLook = !s.InvertLook),
        new("Full screen", s => s.FullScreen ? "On" : "Off", (s, _) => s.FullScreen = !s.FullScreen),
        new("Window size", s => $"{s.WindowSize.Width} x {s.WindowSize.Height}", (s, d) => s.WindowSize = NextSize(s.WindowSize, d)),
        new("Graphics", s => s.Quality is { } q ? q.ToString() : $"{s.QualityInUse} (auto)", (s, d) => s.Quality = NextQuality(s.QualityInUse, d)),
        new("Hints", s => s.ShowHints ? "Shown" : "Hidden", (s, _) => s.ShowHints = !s.ShowHints),
        new("Storm record", s => s.ShowRecords ? "Shown" : "Hidden", (s, _) => s.ShowRecords = !s.ShowRecords),
    ];

    /// <summary>The row count plus the Back button, which is the last focus stop.</summary>
    private static int Stops => Rows.Length + 1;

    public const string SilentNote = "No sound device: the game is silent.";

    /// <summary>Hidden while the screen is open (the menu's buttons, the pause panel); shown again when it closes.</summary>
    public SceneObject? hide;

    public SingleGUIStyle? panelStyle;
    public SingleGUIStyle? titleStyle;
    public SingleGUIStyle? textStyle;
    public SingleGUIStyle? buttonStyle;
    public SingleGUIStyle? quietStyle;

    /// <summary>Row height and panel width in base units.</summary>
    public float rowHeight = 34f;
    public float width = 560f;

    private bool _open;
    private bool _opening;
    private bool _closing;
    private int _focus;
    private string[] _values = new string[Rows.Length];
    private int _valuesVersion = -1;

    public bool IsOpen => _open;

    /// <summary>The row (or, at <c>Rows.Length</c>, the Back button) that the keyboard works on.</summary>
    public int Focus => _focus;

    protected override void OnStart()
    {
        panelStyle = LevelStyles.Load(Assets, panelStyle);
        titleStyle = LevelStyles.Load(Assets, titleStyle);
        textStyle = LevelStyles.Load(Assets, textStyle);
        buttonStyle = LevelStyles.Load(Assets, buttonStyle);
        quietStyle = LevelStyles.Load(Assets, quietStyle);
    }

    /// <summary>Show the screen from the next frame on (so the press that opened it does not land on it too).</summary>
    public void Open()
    {
        if (!_open)
            _opening = true;
    }

    /// <summary>Leave the screen; what it hid shows again from the next drawing pass.</summary>
    public void Close()
    {
        if (_open)
            _closing = true;
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        GuiEvent e = gui.Event;
        if (e.Type == GuiEventType.Draw)
            Settle();
        if (!_open || _closing || ScreenCtrl.instance is not { } ctrl)
            return;
        gui.Matrix = ctrl.matrix;
        PlayerSettings settings = PlayerSettings;
        if (e.Type == GuiEventType.Key)
            HandleKey(e.Key, settings);

        float top = -(Stops * rowHeight + 110f) / 2f;
        Rect Place(float x, float y, float w, float h) => SceneryLayout.Place(ctrl, ScreenAnchor.Center, new Rect(x, top + y, w, h));

        gui.Label(Place(0, (Stops * rowHeight + 110f) / 2f, width, Stops * rowHeight + 110f), "", panelStyle?.style);
        gui.Label(Place(0, 26, width - 40, 34), "Settings", titleStyle?.style);
        RefreshValues(settings);
        for (int i = 0; i < Rows.Length; i++)
        {
            float y = 70 + i * rowHeight;
            if (i == _focus)
                gui.FillRect(Place(0, y, width - 24, rowHeight - 2), FocusColor);
            // The label's style is aligned to the top: sink it to the middle of the row.
            gui.Label(Place(-120, y + 6, 260, rowHeight - 8), Rows[i].Label, textStyle?.style);
            if (gui.Button(Place(40, y, 34, rowHeight - 8), "<", quietStyle?.style))
                Change(i, -1, settings);
            if (gui.Button(Place(140, y, 150, rowHeight - 8), _values[i], quietStyle?.style))
                Change(i, +1, settings);
            if (gui.Button(Place(240, y, 34, rowHeight - 8), ">", quietStyle?.style))
                Change(i, +1, settings);
        }
        float below = 70 + Rows.Length * rowHeight;
        if (!Host.Sound.DeviceReady)
            gui.Label(Place(0, below, width - 40, 24), SilentNote, textStyle?.style);
        if (_focus == Rows.Length)
            gui.FillRect(Place(0, below + 38, 200, 44), FocusColor);
        if (gui.Button(Place(0, below + 38, 180, 36), "Back", buttonStyle?.style))
            Close();
    }

    private static readonly Color FocusColor = new(0.35f, 0.6f, 1f, 0.35f);

    private void HandleKey(Key key, PlayerSettings settings)
    {
        switch (key)
        {
            case Key.Up:
                _focus = (_focus + Stops - 1) % Stops;
                break;
            case Key.Down or Key.Tab:
                _focus = (_focus + 1) % Stops;
                break;
            case Key.Left when _focus < Rows.Length:
                Change(_focus, -1, settings);
                break;
            case Key.Right when _focus < Rows.Length:
                Change(_focus, +1, settings);
                break;
            case Key.Return when _focus < Rows.Length:
                Change(_focus, +1, settings);
                break;
            case Key.Return or Key.Escape:
                Close();
                break;
        }
    }

    private void Change(int row, int direction, PlayerSettings settings)
    {
        _focus = row;
        Rows[row].Step(settings, direction);
    }

    /// <summary>Opening and closing take effect in the drawing pass, between the frame's input passes.</summary>
    private void Settle()
    {
        if (_opening)
        {
            _opening = false;
            _open = true;
            _focus = 0;
            hide?.Active = false;
        }
        else if (_closing)
        {
            _closing = false;
            _open = false;
            hide?.Active = true;
        }
    }

    private void RefreshValues(PlayerSettings settings)
    {
        if (_valuesVersion == settings.Version)
            return;
        _valuesVersion = settings.Version;
        for (int i = 0; i < Rows.Length; i++)
            _values[i] = Rows[i].Value(settings);
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>A step that lands on whole steps, so 0.1 + 0.1 + 0.1 reads 30 %, not 30.000002 %.</summary>
    private static float Stepped(float value, float step) => MathF.Round((value + step) / MathF.Abs(step)) * MathF.Abs(step);

    private static (int, int) NextSize((int Width, int Height) current, int direction)
    {
        IReadOnlyList<(int Width, int Height)> sizes = PlayerSettings.WindowSizes;
        int at = -1;
        for (int i = 0; i < sizes.Count; i++)
        {
            if (sizes[i].Width * sizes[i].Height <= current.Width * current.Height)
                at = i;
        }
        bool exact = at >= 0 && sizes[at] == current;
        int next = direction > 0 ? at + 1 : exact ? at - 1 : at;
        return sizes[(next % sizes.Count + sizes.Count) % sizes.Count];
    }

    private static GraphicsQuality NextQuality(GraphicsQuality current, int direction)
    {
        int count = Enum.GetValues<GraphicsQuality>().Length;
        return (GraphicsQuality)((((int)current + direction) % count + count) % count);
    }
}
