using Whirlwind.Game.gui;
using Whirlwind.Game.storm;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Touch;

namespace Whirlwind.Game.scenery;

/// <summary>
/// A line of help at the bottom between the controls (or, on a screen too narrow for that, in the top-left corner): light
/// text on a dark plate, so it reads over sky, paving and buildings alike,
/// its size following the screen's shorter side (and never below a readable minimum). It keeps clear of the top-right
/// corner (the pause button): where one line would run into it, the text breaks in two at the gap between two of its
/// groups (groups are set apart by three spaces), and only where two lines are still too wide do the letters get
/// smaller. Hidden while the player's settings hide hints, while the game is paused (the pause menu's screens take
/// its place) and while the day's summary covers the screen (<see cref="summary"/>: walking is over then). On a small screen (<see cref="SmallScreen"/>) it shows for the first <see cref="smallScreenSeconds"/> of
/// play only. Its text follows the player's text size (<see cref="HudSettings.TextSize"/>).
/// </summary>
public sealed class HintLine : Component
{
    private const string GroupGap = "   ";

    /// <summary>Line spacing of the GUI's labels, in text heights.</summary>
    private const float LineSpacing = 1.15f;

    /// <summary>The hint; an action's name in braces (<c>{WalkForward}</c>, see <see cref="InputAction"/>) stands for the key bound to it now.</summary>
    public string text = "";

    /// <summary>The day's summary: the hint makes way while it shows. None: the hint never does.</summary>
    public DaySummary? summary;

    private string _keyedFrom = "";
    private string _keyed = "";
    private int _keyedVersion = -1;

    /// <summary>Text height as a share of the screen's shorter side (its height, but for a window stood on end).</summary>
    public float heightShare = 0.026f;

    /// <summary>The smallest text height, pixels, while the text fits in two lines.</summary>
    public float minimumSize = 14f;

    /// <summary>Room kept free at the right end of the top edge, base units (scaled with the screen controller's level).</summary>
    public float rightRoom = 120f;

    private readonly GuiStyle _style = new()
    {
        TextColor = new Color(0.96f, 0.97f, 1f),
        Background = new Color(0.04f, 0.06f, 0.09f, 0.72f),
        Alignment = TextPlacement.MiddleLeft,
    };

    private string _splitFor = "";
    private string _split = "";
    private int _splitLongest;

    /// <summary>Where the line was drawn last, in screen pixels (for tests and the overlays that keep clear of it).</summary>
    public Rect Placed { get; private set; }

    /// <summary>The text as drawn last: on one line or broken in two.</summary>
    public string Shown { get; private set; } = "";

    /// <summary>A screen whose shorter side is below this many pixels is small: the hint shows only for a while there.</summary>
    public const int SmallScreen = 420;

    /// <summary>The least width, pixels, between the joystick and the right-hand buttons that the hint takes at the bottom.</summary>
    private const float BottomRoom = 340f;

    /// <summary>On a small screen the hint shows for this many seconds of play, then leaves the view to the game.</summary>
    public float smallScreenSeconds = 20f;

    private float _since = float.NaN;

    protected override void OnStart() => _since = Clock.Time;

    protected override void OnGuiPass(GuiPass gui)
    {
        bool small = Math.Min(Screen.Width, Screen.Height) < SmallScreen;
        if (text.Length == 0 || !PlayerSettings.Get(HudSettings.Hints) || Host.Paused || summary is { IsAlive: true, Showing: true } || (small && Clock.Time - _since > smallScreenSeconds))
            return;
        // The hooks before this one may have left a matrix of their own: this line is placed in screen pixels.
        gui.Matrix = System.Numerics.Matrix4x4.Identity;
        float size = MathF.Round(MathF.Max(minimumSize, MathF.Min(Screen.Width, Screen.Height) * heightShare) * HudSettings.Scale(PlayerSettings));
        // At the bottom between the joystick and the buttons at the right, the same room on either side, where that room
        // is wide enough (the top holds the storm's meter and the goals); else at the top left, clear of the Pause button.
        float beside = TouchControls.JoystickReach(Screen.Width, Screen.Height) + Margin(size);
        bool bottom = Screen.Width - 2 * beside >= BottomRoom;
        float room = bottom ? Screen.Width - 2 * beside : Screen.Width - rightRoom * (ScreenCtrl.instance?.ScaleFactor ?? 1f);
        string current = Keyed();
        string shown = current;
        int longest = current.Length;
        if (Margin(size) + Plate(longest, size) > room && Split() is { Length: > 0 } split)
            (shown, longest) = (split, _splitLongest);
        // Still too wide (a very narrow screen): smaller letters, down to what still reads.
        while (size > 9f && Margin(size) + Plate(longest, size) > room)
            size--;
        int lines = ReferenceEquals(shown, current) ? 1 : 2;
        _style.FontSize = size;
        _style.Padding = Padding(size);
        float margin = Margin(size);
        float width = MathF.Min(Plate(longest, size), Screen.Width - 2 * margin);
        float height = size + size * LineSpacing * (lines - 1) + 2 * _style.Padding;
        Placed = bottom
            ? new Rect((Screen.Width - width) / 2f, Screen.Height - margin - height, width, height)
            : new Rect(margin, margin, width, height);
        Shown = shown;
        gui.Label(Placed, shown, _style);
    }

    /// <summary>
    /// The width of a plate for a line of this many characters, pixels: DejaVu Sans averages a little under half its size
    /// per character (spaces count).
    /// </summary>
    private static float Plate(int characters, float size) => characters * size * 0.45f + 2 * Padding(size);

    private static float Padding(float size) => MathF.Round(size * 0.45f);

    private static float Margin(float size) => MathF.Round(size * 0.6f);

    /// <summary>The text with the bound keys in place of the actions' names (made again only when the text or a binding changes).</summary>
    private string Keyed()
    {
        InputBindings bindings = Input.Bindings;
        if (ReferenceEquals(_keyedFrom, text) && _keyedVersion == bindings.Version)
            return _keyed;
        _keyedFrom = text;
        _keyedVersion = bindings.Version;
        string keyed = text;
        foreach (InputAction action in InputBindings.Actions)
            keyed = keyed.Replace("{" + action + "}", InputBindings.KeyName(bindings.KeyOf(action)), StringComparison.Ordinal);
        _keyed = keyed;
        return _keyed;
    }

    /// <summary>The text broken in two at the group gap nearest its middle (made once per text); empty when it has none.</summary>
    private string Split()
    {
        string text = _keyed;
        if (ReferenceEquals(_splitFor, text))
            return _split;
        _splitFor = text;
        _split = "";
        int best = -1;
        for (int at = text.IndexOf(GroupGap, StringComparison.Ordinal); at > 0; at = text.IndexOf(GroupGap, at + GroupGap.Length, StringComparison.Ordinal))
        {
            if (best < 0 || Math.Abs(2 * at - text.Length) < Math.Abs(2 * best - text.Length))
                best = at;
        }
        if (best < 0)
            return _split;
        string first = text[..best], second = text[(best + GroupGap.Length)..].TrimStart();
        _split = first + "\n" + second;
        _splitLongest = Math.Max(first.Length, second.Length);
        return _split;
    }
}
