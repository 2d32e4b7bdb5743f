using System.Globalization;
using Whirlwind.Game.finding;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.scenery;

/// <summary>
/// The settings screen over the menu or the pause menu: one row per setting, each change applied and saved at once.
/// The screen shows while its object is active. Keyboard (the GUI's focus): Up and Down (or Tab) go from row to row,
/// Left and Right change the focused row once its frame shows, Return or Space changes it forward, Escape leaves. Pointer: the arrows at
/// either side of a value change it, a press on the value changes it forward. In the city it is an entry of
/// <see cref="pauseMenu"/>, which shows it in place of its panel; elsewhere <see cref="Open"/> hides <see cref="hide"/>
/// (the menu's buttons) until the screen closes. Three pages, chosen by the tabs at the top: the general settings, the
/// controls and comfort (SettingsScreen.Comfort.cs) and the keys and buttons (SettingsScreen.Bindings.cs).
/// </summary>
public sealed partial class SettingsScreen : Component
{
    /// <summary>One setting: its label, its value as text, and a step forward (+1) or back (-1).</summary>
    private sealed record Row(string Label, Func<PlayerSettings, string> Value, Action<PlayerSettings, int> Step);

    private const float VolumeStep = 0.1f;
    private const float LookStep = 0.25f;

    private static readonly Row[] Rows =
    [
        // The mix: every bus under the master, and what the game does out of focus.
        Volume("Master volume", PlayerSettings.Master),
        Volume("Effects volume", PlayerSettings.Effects),
        Volume("Wind and rain volume", PlayerSettings.Atmosphere),
        Volume("Interface volume", SoundSettings.Interface),
        new("Sound", s => s.Muted ? "Muted" : "On", (s, _) => s.Muted = !s.Muted),
        new("In the background", s => s.Get(SoundSettings.QuietInBackground) ? "Quiet" : "Playing", (s, _) => Toggle(s, SoundSettings.QuietInBackground)),
        new("Look sensitivity", s => s.LookSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "x",
            (s, d) => s.LookSensitivity = Stepped(s.LookSensitivity, d * LookStep)),
        new("Vertical look", s => s.InvertLook ? "Inverted" : "Normal", (s, _) => s.InvertLook = !s.InvertLook),
        new("Full screen", s => s.FullScreen ? "On" : "Off", (s, _) => s.FullScreen = !s.FullScreen),
        new("Window size", s => $"{s.WindowSize.Width} x {s.WindowSize.Height}", (s, d) => s.WindowSize = NextSize(s.WindowSize, d)),
        new("Graphics", s => s.Quality is { } q ? q.ToString() : $"{s.QualityInUse} (auto)", (s, d) => s.Quality = NextQuality(s.QualityInUse, d)),
        new("Hints", s => Shown(s, HudSettings.Hints), (s, _) => Toggle(s, HudSettings.Hints)),
        new("Goals box", s => Shown(s, HudSettings.Records), (s, _) => Toggle(s, HudSettings.Records)),
        new("Map", s => Shown(s, FindingSettings.Minimap), (s, _) => Toggle(s, FindingSettings.Minimap)),
    ];

    private static readonly string[] RowNames = [.. Rows.Select((_, i) => "Settings." + i.ToString(CultureInfo.InvariantCulture))];

    public const string SilentNote = "No sound device: the game is silent.";

    /// <summary>The pause menu that lists this screen as its Settings entry (in the city); none elsewhere.</summary>
    public PauseMenu? pauseMenu;

    /// <summary>Without a pause menu: hidden while the screen is open (the menu's buttons), shown again when it closes.</summary>
    public SceneObject? hide;

    /// <summary>Without a pause menu: the control that gets the keyboard focus when the screen closes (the button that opened it).</summary>
    public string backTo = "";

    public SingleGUIStyle? panelStyle;
    public SingleGUIStyle? titleStyle;
    public SingleGUIStyle? textStyle;
    public SingleGUIStyle? buttonStyle;
    public SingleGUIStyle? quietStyle;

    /// <summary>Row height and panel width in base units.</summary>
    public float rowHeight = 34f;
    public float width = 560f;

    private readonly string[] _values = new string[Rows.Length];
    private int _valuesVersion = -1;

    public bool IsOpen => Object.ActiveInTree;

    protected override void OnCreate() => pauseMenu?.AddEntry(1, "Settings", Open);

    protected override void OnStart()
    {
        panelStyle = LevelStyles.Load(Assets, panelStyle);
        titleStyle = LevelStyles.Load(Assets, titleStyle);
        textStyle = LevelStyles.Load(Assets, textStyle);
        buttonStyle = LevelStyles.Load(Assets, buttonStyle);
        quietStyle = LevelStyles.Load(Assets, quietStyle);
    }

    /// <summary>Show the screen with the focus on its first row. The press that opened it is used up, so it lands nowhere else.</summary>
    public void Open()
    {
        if (pauseMenu is not null)
            pauseMenu.Open(Object);
        else
        {
            hide?.Active = false;
            Object.Active = true;
        }
        _page = 0;
        _message = "";
        _capturing = null;
        Host.Gui.FocusControl(RowNames[0]);
    }

    /// <summary>Leave the screen for what it was opened from.</summary>
    public void Close()
    {
        if (pauseMenu is not null)
            pauseMenu.Back();
        else
        {
            Object.Active = false;
            hide?.Active = true;
            if (backTo.Length > 0)
                Host.Gui.FocusControl(backTo);
        }
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (ScreenCtrl.instance is not { } ctrl)
            return;
        PlayerSettings settings = PlayerSettings;
        GuiEvent e = gui.Event;
        // A binding that waits for its key takes every key first, Escape too (which gives up the wait).
        if (_capturing is not null && Capture(gui, settings))
            return;
        if (e.Type == GuiEventType.Key && e.Key == Key.Escape)
        {
            gui.Use();
            Close();
            return;
        }

        float height = (MostRows + 1) * rowHeight + 110f;
        float top = -height / 2f;
        gui.Matrix = SceneryLayout.Fitted(ctrl, width, height);
        Rect Place(float x, float y, float w, float h) => SceneryLayout.Place(ctrl, ScreenAnchor.Center, new Rect(x, top + y, w, h));

        gui.Label(Place(0, height / 2f, width, height), "", panelStyle?.style);
        gui.Label(Place(-170, 26, 180, 34), "Settings", titleStyle?.style);
        Tabs(gui, Place);
        Row[] rows = _page == 1 ? ComfortRows : Rows;
        string[] names = _page == 1 ? ComfortNames : RowNames;
        RefreshValues(settings);
        if (_page == 2)
            BindingRows(gui, settings, Place);
        for (int i = 0; i < rows.Length && _page != 2; i++)
        {
            float y = 70 + i * rowHeight;
            // The label's style is aligned to the top: sink it to the middle of the row.
            gui.Label(Place(-120, y + 6, 260, rowHeight - 8), rows[i].Label, textStyle?.style);
            if (Arrow(gui, Place(40, y, 34, rowHeight - 8), "<"))
                rows[i].Step(settings, -1);
            gui.NameNextControl(names[i]);
            if (gui.Button(Place(140, y, 150, rowHeight - 8), ValueOf(i), quietStyle?.style))
                rows[i].Step(settings, +1);
            // Only a focus the player sees: an unseen one is first shown by the arrow (the GUI's navigation does that).
            else if (gui.Event.Type == GuiEventType.Key && gui.Event.Key is Key.Left or Key.Right && gui.FocusShown && LastControlFocused(gui, names[i]))
            {
                rows[i].Step(settings, gui.Event.Key == Key.Right ? +1 : -1);
                gui.Use();
            }
            if (Arrow(gui, Place(240, y, 34, rowHeight - 8), ">"))
                rows[i].Step(settings, +1);
        }
        float below = 70 + MostRows * rowHeight;

        if (_message.Length > 0)
            gui.Label(Place(0, below, width - 40, 24), _message, textStyle?.style);
        else if (!Host.Sound.DeviceReady && _page == 0)
            gui.Label(Place(0, below, width - 40, 24), SilentNote, textStyle?.style);
        if (gui.Button(Place(0, below + 38, 180, 36), "Back", buttonStyle?.style))
            Close();
    }

    /// <summary>A pointer-only button (the keyboard changes the row with Left and Right instead of stopping at each arrow).</summary>
    private bool Arrow(GuiPass gui, Rect rect, string text)
    {
        gui.Label(rect, text, quietStyle?.style ?? GuiStyle.DefaultButton);
        if (gui.Event.Type != GuiEventType.Pointer || gui.ToGui(gui.Event.Pointer) is not { } p || !rect.Contains(p))
            return false;
        gui.Use();
        return true;
    }

    /// <summary>Whether the control just drawn under <paramref name="name"/> has the keyboard focus.</summary>
    private static bool LastControlFocused(GuiPass gui, string name)
    {
        IReadOnlyList<GuiEntry> entries = gui.DisplayList.Entries;
        for (int i = entries.Count - 1; i >= 0 && i >= entries.Count - 3; i--)
        {
            if (entries[i].Control == name)
                return entries[i].Focused;
        }
        return false;
    }

    private void RefreshValues(PlayerSettings settings)
    {
        if (_valuesVersion == settings.Version)
            return;
        _valuesVersion = settings.Version;
        for (int i = 0; i < Rows.Length; i++)
            _values[i] = Rows[i].Value(settings);
        RefreshOwnValues(settings);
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
        // The list ends at both sides: one step past the smallest must not open the largest window.
        return sizes[Math.Clamp(next, 0, sizes.Count - 1)];
    }

    private static GraphicsQuality NextQuality(GraphicsQuality current, int direction)
    {
        int count = Enum.GetValues<GraphicsQuality>().Length;
        return (GraphicsQuality)((((int)current + direction) % count + count) % count);
    }

    private static Row Volume(string label, NumberSetting volume) =>
        new(label, s => Percent(s.Get(volume)), (s, d) => s.Set(volume, Stepped(s.Get(volume), d * VolumeStep)));

    private static string Shown(PlayerSettings settings, FlagSetting setting) => settings.Get(setting) ? "Shown" : "Hidden";

    private static void Toggle(PlayerSettings settings, FlagSetting setting) => settings.Set(setting, !settings.Get(setting));
}
