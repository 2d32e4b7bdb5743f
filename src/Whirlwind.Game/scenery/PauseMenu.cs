using System.Numerics;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>
/// The pause menu. Escape (the gamepad's Start or B) or the Pause button in the top-right corner stops the game and
/// shows a panel with a column of entries: Resume, Main menu, Quit. Escape again resumes. An entry may open a screen
/// of its own with <see cref="Open"/>: the panel makes way for it and Escape (or <see cref="Back"/>) returns to the panel.
/// Another component may fill a box to the right of the panel (<see cref="aside"/>); the two are centred together and
/// shrink as one where the screen is too small for them.
/// Keys are read in the GUI pass, which runs while the game stands.
/// </summary>
public sealed class PauseMenu : Component
{
    private const float EntryWidth = 240f;
    private const float EntryHeight = 44f;
    private const float EntryPitch = 56f;
    private const float TitleHeight = 64f;
    private const float PanelWidth = 360f;
    private const float AsideGap = 12f;

    public string menuScene = "Menu";
    public string title = "Paused";

    /// <summary>Style holders (replaced at start by the resolution level's); none gives the default looks.</summary>
    public SingleGUIStyle? panelStyle;
    public SingleGUIStyle? titleStyle;
    public SingleGUIStyle? buttonStyle;
    public SingleGUIStyle? quietStyle;

    /// <summary>The size (base units) of a box to the right of the panel that another component fills (the storm record's summary); zero for none.</summary>
    public Vector2 aside;

    private readonly List<(string Label, Action Press)> _entries = [];
    private readonly List<string> _names = [];
    private SceneObject? _screen;
    private int _openedFrom;

    public PauseMenu()
    {
        AddEntry(0, "Resume", Resume);
        AddEntry(1, "Main menu", ToMenu);
        AddEntry(2, "Quit", Quit);
    }

    public bool IsPaused => Host.Paused;

    /// <summary>The screen an entry opened in place of the panel, or none.</summary>
    public SceneObject? OpenScreen => _screen is { IsAlive: true, Active: true } screen ? screen : null;

    /// <summary>The entries' labels, top to bottom.</summary>
    public IEnumerable<string> Entries => _entries.Select(e => e.Label);

    /// <summary>Add an entry at <paramref name="index"/> (0 is the top); the panel grows to hold it.</summary>
    public void AddEntry(int index, string label, Action press)
    {
        _entries.Insert(Math.Clamp(index, 0, _entries.Count), (label, press));
        // Control names by place, made once: the GUI asks for them in every pass.
        while (_names.Count < _entries.Count)
            _names.Add("PauseMenu." + _names.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void OnStart()
    {
        panelStyle = LevelStyles.Load(Assets, panelStyle);
        titleStyle = LevelStyles.Load(Assets, titleStyle);
        buttonStyle = LevelStyles.Load(Assets, buttonStyle);
        quietStyle = LevelStyles.Load(Assets, quietStyle);
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (gui.Event.Type == GuiEventType.Key && gui.Event.Key == Key.Escape)
        {
            gui.Use();
            if (OpenScreen is not null)
                Back();
            else if (Host.Paused)
                Resume();
            else
                Pause(gui);
        }
        if (ScreenCtrl.instance is not { } ctrl)
            return;
        gui.Matrix = ctrl.matrix;
        if (!Host.Paused)
        {
            // For the pointer only: while playing, the arrows walk and Space floats; Escape pauses from the keys.
            if (gui.Button(ctrl.ScaledRectTopRight(12, 10, 96, 36), "Pause", quietStyle?.style, focusable: false))
                Pause(gui);
            return;
        }
        if (OpenScreen is not null)
            return;

        gui.Matrix = Layout(ctrl, out float x, out _);
        float height = PanelHeight;
        float top = -height * 0.5f;
        gui.Label(ctrl.ScaledRectCenter(x, 0, PanelWidth, height), "", panelStyle?.style);
        gui.Label(ctrl.ScaledRectCenter(x, top + TitleHeight * 0.5f + 4f, 320, 34), title, titleStyle?.style);
        for (int i = 0; i < _entries.Count; i++)
        {
            float y = top + TitleHeight + EntryPitch * i + EntryHeight * 0.5f;
            gui.NameNextControl(EntryName(i));
            if (gui.Button(ctrl.ScaledRectCenter(x, y, EntryWidth, EntryHeight), _entries[i].Label, (i == 0 ? buttonStyle : quietStyle)?.style))
            {
                _openedFrom = i;
                _entries[i].Press();
                return;
            }
        }
    }

    private string EntryName(int i) => _names[i];

    private float PanelHeight => TitleHeight + _entries.Count * EntryPitch + 16f;

    /// <summary>
    /// The matrix the panel and its box beside it are drawn under; <paramref name="panelX"/> is the panel's centre and
    /// <paramref name="asideRect"/> the box, in that matrix's coordinates (the box's top level with the panel's).
    /// </summary>
    public Matrix4x4 Layout(ScreenCtrl ctrl, out float panelX, out Rect asideRect)
    {
        float height = PanelHeight;
        bool hasAside = aside.X > 0f && aside.Y > 0f;
        float width = hasAside ? PanelWidth + AsideGap + aside.X : PanelWidth;
        panelX = (PanelWidth - width) * 0.5f;
        asideRect = hasAside
            ? ctrl.ScaledRectCenter(width * 0.5f - aside.X * 0.5f, (aside.Y - height) * 0.5f, aside.X, aside.Y)
            : default;
        return SceneryLayout.Fitted(ctrl, width, MathF.Max(height, aside.Y));
    }

    public void Pause()
    {
        Host.Paused = true;
        _screen = null;
        _openedFrom = 0;
    }

    /// <summary>Pause from the GUI, with the focus on the first entry (it shows when a key did it).</summary>
    private void Pause(GuiPass gui)
    {
        Pause();
        gui.FocusControl(EntryName(0));
    }

    public void Resume()
    {
        Host.Paused = false;
        CloseScreen();
    }

    public void ToMenu()
    {
        Resume();
        Scenes.Load(menuScene);
    }

    public void Quit() => App.Quit();

    /// <summary>Show <paramref name="screen"/> (switched on) in place of the panel, the game still paused.</summary>
    public void Open(SceneObject screen)
    {
        CloseScreen();
        Host.Paused = true;
        _screen = screen;
        screen.Active = true;
    }

    /// <summary>Leave the open screen for the panel, with the focus back on the entry that opened it (the first one if none did).</summary>
    public void Back()
    {
        CloseScreen();
        Host.Gui.FocusControl(EntryName(_openedFrom));
    }

    private void CloseScreen()
    {
        if (_screen is { IsAlive: true } screen)
            screen.Active = false;
        _screen = null;
    }

    // Leaving the scene must never leave the next one paused.
    protected override void OnSwitchedOff() => Host.Paused = false;
}
