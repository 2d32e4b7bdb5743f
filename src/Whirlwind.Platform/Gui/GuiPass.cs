using System.Numerics;
using Whirlwind.Platform.App;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Gui;

/// <summary>
/// The immediate-mode GUI as a GUI hook sees it. Each frame runs one pass per input event (the frame's typed
/// characters first, together in one pass, then other keys in the order pressed, then each pointer press and release in the order they came), and then the
/// drawing pass; the GUI hooks run once in every pass. Drawing calls record entries into the display list, each with the
/// GUI matrix in force; every pass starts a fresh list with the identity matrix, so the list the window draws is the
/// drawing pass's. Controls react to the pass's <see cref="Event"/>; the keyboard focus lasts from pass to pass until it
/// is moved.
/// <para>Keyboard use: Tab and Shift+Tab step the focus through the controls in the order they are drawn, the arrow keys
/// move it to the nearest control that way, Return or Space presses the focused button while its frame shows. A key pass that no control used
/// does the moving after the hooks ran. The focus shows (a frame around the control) once keys have moved it, until the
/// pointer is pressed; the first navigation key after that shows it where it is, and the next moves it. A new scene
/// shows the focus on its first control at once unless the pointer was used last, and a menu that sends the focus to
/// its first entry shows it when keys were used last, so a player who came by keys presses it with the first Return.
/// Before any input a choice that appears by itself (the consent panel) shows no focus: a stray key must not choose.</para>
/// While the on-screen keyboard is open it takes the typed characters, Return, Backspace and Escape (which closes it),
/// and presses on itself.
/// </summary>
public sealed class GuiPass
{
    /// <summary>The most characters a text field takes unless it says otherwise (and the on-screen keyboard's line).</summary>
    public const int MaxTextLength = 256;

    private readonly DisplayList _list = new();
    private readonly List<GuiEvent> _events = [];
    private readonly List<Rect> _controls = [];
    private string? _nextName;

    // The focused control: by name, or by its place among the pass's controls when it has none.
    private string? _focusName;
    // The first scene starts as every later one does: the focus on its first control, shown.
    private int _focusIndex;
    private int _focusedInPass = -1;
    private bool _focusShown = true;
    private LastInput _lastInput;
    private bool _shiftHeld;
    private bool _keyPass;

    /// <summary>Maps GUI coordinates to screen pixels (origin top-left, y downward). Reset to the identity at the start of each pass.</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public DisplayList DisplayList => _list;

    /// <summary>The event this pass handles.</summary>
    public GuiEvent Event { get; private set; }

    /// <summary>The on-screen keyboard; drawn over everything after the GUI hooks.</summary>
    public KeyboardOverlay Keyboard { get; } = new();

    /// <summary>The host's notice (a page that could not be opened); over everything, and it has the input while it shows.</summary>
    public NoticeOverlay Notice { get; } = new();

    /// <summary>The name of the control that has the keyboard focus, or null.</summary>
    public string? FocusedControl => _focusName;

    /// <summary>Whether the focus is shown: keys moved it last, not the pointer.</summary>
    public bool FocusShown => _focusShown;

    /// <summary>Run the frame's passes: <paramref name="hooks"/> runs the GUI hooks once per pass.</summary>
    internal void RunFrame(InputState input, Screen screen, Action<GuiPass> hooks)
    {
        bool noticeTook = Notice.TakeInput(input, screen);
        if (noticeTook)
            input.TakeKeys();
        KeyboardOverlay.Taken taken = Keyboard.TakeInput(input, screen);
        // Bit tests, not HasFlag: until the JIT has optimised this method, HasFlag boxes both values, every frame.
        bool typingTaken = (taken & KeyboardOverlay.Taken.Typing) != 0;
        _shiftHeld = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        _events.Clear();
        string typed = input.Typed;
        if (!typingTaken && Printable(typed) is { Length: > 0 } text)
            _events.Add(GuiEvent.Typed(text));
        // Indexed: a foreach over the interface would allocate an enumerator every frame.
        IReadOnlyList<Key> pressed = input.Pressed;
        for (int i = 0; i < pressed.Count; i++)
        {
            Key key = pressed[i];
            // The on-screen keyboard takes its keys: Return, Backspace, Escape and its d-pad's (the arrows, and Space that typed nothing).
            if (typingTaken && (key is Key.Return or Key.Backspace or Key.Escape or Key.Up or Key.Down or Key.Left or Key.Right
                    || (key == Key.Space && !GuiEvent.IsTypedIn(typed, key))))
                continue;
            // A key that typed its character reaches the GUI as that character; one that typed nothing (a gamepad's
            // button, a scripted key) still comes as a key, so Space presses the focused button either way.
            if (!GuiEvent.TypesCharacter(key) || (!typingTaken && !GuiEvent.IsTypedIn(typed, key)))
                _events.Add(GuiEvent.Pressed(key));
        }
        IReadOnlyList<PointerEvent> pointer = input.PointerEvents;
        for (int i = 0; i < pointer.Count && !noticeTook; i++)
        {
            PointerEvent e = pointer[i];
            if (!Keyboard.TookPointer(e.Position))
                _events.Add(e.Down ? GuiEvent.PointerDown(e.Position) : GuiEvent.PointerUp(e.Position));
        }

        for (int i = 0; i < _events.Count; i++)
        {
            BeginPass(_events[i]);
            hooks(this);
            EndPass();
        }
        BeginPass(GuiEvent.Draw);
        hooks(this);
        EndPass();
        Matrix = Matrix4x4.Identity;
        Keyboard.Draw(this, screen);
        Notice.Draw(this, screen);
    }

    /// <summary><paramref name="text"/> with as much of <paramref name="typed"/> as fits in <paramref name="maxLength"/>.</summary>
    internal static string Append(string text, string typed, int maxLength)
    {
        int room = Math.Max(0, maxLength - text.Length);
        return room == 0 || typed.Length == 0 ? text : string.Concat(text, typed.AsSpan(0, Math.Min(room, typed.Length)));
    }

    /// <summary>The typed text without control characters (Return and Backspace come as keys).</summary>
    internal static string Printable(string typed)
    {
        foreach (char c in typed)
        {
            if (char.IsControl(c))
                return string.Concat(typed.Where(static t => !char.IsControl(t)));
        }
        return typed;
    }

    /// <summary>A new scene: its controls are not the old ones. The focus goes to the first, shown unless the pointer was used last.</summary>
    internal void ResetFocus()
    {
        _focusName = null;
        _focusIndex = 0;
        _focusShown = _lastInput != LastInput.Pointer;
    }

    /// <summary>Start a pass for <paramref name="e"/> (tests drive passes by hand through this).</summary>
    internal void BeginPass(GuiEvent e)
    {
        _list.Clear();
        Matrix = Matrix4x4.Identity;
        Event = e;
        _nextName = null;
        _controls.Clear();
        _focusedInPass = -1;
        _keyPass = e.Type == GuiEventType.Key;
        if (e.Type == GuiEventType.Pointer)
            (_lastInput, _focusShown) = (LastInput.Pointer, false);
        else if (_keyPass)
            _lastInput = LastInput.Keys;
    }

    /// <summary>After the hooks: a navigation key that no control used moves the focus; a focus by place that no control had is dropped.</summary>
    internal void EndPass()
    {
        if (Event.Type == GuiEventType.Key && Event.Key is Key.Tab or Key.Up or Key.Down or Key.Left or Key.Right)
            Navigate(Event.Key);
        else if (Event.Type == GuiEventType.Draw && _focusName is null && _focusedInPass < 0)
            _focusIndex = -1;
    }

    private void Navigate(Key key)
    {
        int count = _controls.Count;
        if (count == 0)
            return;
        int current = _focusedInPass;
        // A focus the player cannot see (the pointer was used last) is first shown where it is: moved from an unseen
        // place, it would land one further than the key seemed to ask.
        if (current >= 0 && !_focusShown)
        {
            _focusShown = true;
            return;
        }
        bool backward = key == Key.Tab ? _shiftHeld : key is Key.Up or Key.Left;
        int next = current < 0 ? (backward && key == Key.Tab ? count - 1 : 0)
            : key == Key.Tab ? (current + (backward ? count - 1 : 1)) % count
            : NearestThatWay(_controls, current, key) ?? (current + (backward ? count - 1 : 1)) % count;
        _focusName = null;
        _focusIndex = next;
        _focusShown = true;
    }

    /// <summary>
    /// The rectangle nearest to rectangle <paramref name="from"/> in the arrow's direction on screen, or null when none
    /// lies that way. Those in the same row (for Left and Right) or column (Up and Down) come first, so a key or button
    /// beside this one wins over a nearer one a row away.
    /// </summary>
    internal static int? NearestThatWay(IReadOnlyList<Rect> rects, int from, Key arrow) =>
        NearestThatWay(rects, from, arrow, sameLine: true) ?? NearestThatWay(rects, from, arrow, sameLine: false);

    private static int? NearestThatWay(IReadOnlyList<Rect> rects, int from, Key arrow, bool sameLine)
    {
        bool sideways = arrow is Key.Left or Key.Right;
        Vector2 direction = arrow switch { Key.Up => -Vector2.UnitY, Key.Down => Vector2.UnitY, Key.Left => -Vector2.UnitX, _ => Vector2.UnitX };
        Rect here = rects[from];
        Vector2 start = here.Center;
        int? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < rects.Count; i++)
        {
            Vector2 v = rects[i].Center - start;
            float along = Vector2.Dot(v, direction);
            if (i == from || along < 1f || (sameLine && !Overlap(here, rects[i], sideways)))
                continue;
            float across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Whether two rectangles share a stretch of height (<paramref name="rows"/>) or of width.</summary>
    private static bool Overlap(Rect a, Rect b, bool rows) => rows
        ? a.Y < b.Y + b.Height && b.Y < a.Y + a.Height
        : a.X < b.X + b.Width && b.X < a.X + a.Width;

    /// <summary>Draw a texture stretched into a rectangle; nothing for a missing texture.</summary>
    public void DrawTexture(Rect rect, Texture? texture)
    {
        if (texture is not null)
            _list.Add(new GuiEntry(GuiEntryKind.Texture, rect, Matrix, texture, null, null, Color.White));
    }

    /// <summary>Draw a text in a rectangle; without a style, the default label look.</summary>
    public void Label(Rect rect, string text, GuiStyle? style = null) =>
        _list.Add(new GuiEntry(GuiEntryKind.Label, rect, Matrix, null, text, style ?? GuiStyle.DefaultLabel, Color.White));

    /// <summary>Fill a rectangle with a colour.</summary>
    public void FillRect(Rect rect, Color color) =>
        _list.Add(new GuiEntry(GuiEntryKind.Rectangle, rect, Matrix, null, null, null, color));

    /// <summary>Give the next control (text field or button) a name, for <see cref="FocusControl"/>.</summary>
    public void NameNextControl(string name) => _nextName = name;

    /// <summary>
    /// Move the keyboard focus to the control of this name; it holds from the next control of that name on.
    /// It shows when keys were used last (a menu opened by a key); otherwise not until a key shows it.
    /// </summary>
    public void FocusControl(string name)
    {
        _focusName = name;
        _focusIndex = -1;
        _focusShown = _lastInput == LastInput.Keys;
    }

    /// <summary>
    /// A one-line text field showing <paramref name="text"/>; returns the text as edited in this pass. A press on it takes
    /// the keyboard focus; while it has the focus, typed characters are added at the end (up to
    /// <paramref name="maxLength"/>, the rest is dropped) and Backspace removes the last one.
    /// </summary>
    public string TextField(Rect rect, string text, GuiStyle? style = null, int maxLength = MaxTextLength)
    {
        (string? name, int index, bool focused) = NextControl(rect);
        if (Event.Type == GuiEventType.Pointer && Hit(rect))
        {
            _focusName = name;
            _focusIndex = name is null ? index : -1;
            focused = true;
            Use();
        }
        if (focused && Event.Type == GuiEventType.Key)
        {
            if (Event.Text.Length > 0)
            {
                text = Append(text, Event.Text, maxLength);
                Use();
            }
            else if (Event.KeyCode == GuiEvent.Backspace && text.Length > 0)
            {
                text = text[..^1];
                Use();
            }
        }
        _list.Add(new GuiEntry(GuiEntryKind.TextField, rect, Matrix, null, text, style ?? GuiStyle.DefaultTextField, Color.White)
        {
            Control = name,
            Focused = focused,
        });
        return text;
    }

    /// <summary>
    /// A button that draws nothing but the focus frame: true in the pass whose pointer press lands inside the rectangle,
    /// or whose Return or Space reaches it while it has the focus and the focus shows.
    /// </summary>
    public bool InvisibleButton(Rect rect)
    {
        (string? name, _, bool focused) = NextControl(rect);
        DrawFocus(rect, name, focused);
        return Pressed(rect, focused);
    }

    /// <summary>A labelled button (a label in a button style); pressed as <see cref="InvisibleButton"/> is.</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null) => Button(rect, text, style, focusable: true);

    /// <summary>
    /// A labelled button; one that is not <paramref name="focusable"/> answers the pointer only and the keyboard focus
    /// passes it by (a control over the game, where the arrows walk and Space floats, must not catch them).
    /// </summary>
    public bool Button(Rect rect, string text, GuiStyle? style, bool focusable)
    {
        if (!focusable)
        {
            _nextName = null;
            _list.Add(new GuiEntry(GuiEntryKind.Label, rect, Matrix, null, text, style ?? GuiStyle.DefaultButton, Color.White));
            return Pressed(rect, focused: false);
        }
        (string? name, _, bool focused) = NextControl(rect);
        _list.Add(new GuiEntry(GuiEntryKind.Label, rect, Matrix, null, text, style ?? GuiStyle.DefaultButton, Color.White) { Control = name, Focused = focused });
        DrawFocus(rect, name, focused);
        return Pressed(rect, focused);
    }

    /// <summary>Buttons pressed since the game started (for a click to answer each; it only goes up).</summary>
    public long Presses { get; private set; }

    /// <summary>Mark this pass's event as taken: later controls and hooks in the pass see <see cref="GuiEventType.Used"/>.</summary>
    public void Use() => Event = GuiEvent.Used;

    /// <summary>A GUI point in screen pixels under the current matrix.</summary>
    private Vector2 ToScreen(Vector2 p)
    {
        Vector3 s = Vector3.Transform(new Vector3(p, 0), Matrix);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A screen pixel in GUI coordinates under the current matrix; null when the matrix cannot be inverted.</summary>
    public Vector2? ToGui(Vector2 screen)
    {
        if (!Matrix4x4.Invert(Matrix, out Matrix4x4 inverse))
            return null;
        Vector3 g = Vector3.Transform(new Vector3(screen, 0), inverse);
        return new Vector2(g.X, g.Y);
    }

    /// <summary>Count the next control, note where it is on screen, and say whether it has the focus.</summary>
    private (string? Name, int Index, bool Focused) NextControl(Rect rect)
    {
        string? name = _nextName;
        _nextName = null;
        int index = _controls.Count;
        _controls.Add(ScreenBounds(rect));
        bool focused = name is not null && _focusName is not null ? name == _focusName : _focusName is null && index == _focusIndex;
        if (focused)
            _focusedInPass = index;
        return (name, index, focused);
    }

    private void DrawFocus(Rect rect, string? name, bool focused)
    {
        if (focused && _focusShown)
            _list.Add(new GuiEntry(GuiEntryKind.FocusFrame, rect, Matrix, null, null, null, Color.White) { Control = name, Focused = true });
    }

    private bool Pressed(Rect rect, bool focused)
    {
        // Return and Space press only a focus the player sees: a stray key must not choose for them.
        if ((Event.Type == GuiEventType.Pointer && Hit(rect)) || (focused && _focusShown && Event.Confirms))
        {
            Use();
            Presses++;
            return true;
        }
        return false;
    }

    private bool Hit(Rect rect) => ToGui(Event.Pointer) is { } p && rect.Contains(p);

    /// <summary>The screen-pixel box around a GUI rectangle under the current matrix.</summary>
    private Rect ScreenBounds(Rect r)
    {
        Vector2 a = ToScreen(new Vector2(r.X, r.Y)), b = ToScreen(new Vector2(r.X + r.Width, r.Y + r.Height));
        Vector2 c = ToScreen(new Vector2(r.X + r.Width, r.Y)), d = ToScreen(new Vector2(r.X, r.Y + r.Height));
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

/// <summary>What the player used last in the GUI: nothing yet, keys (a keyboard or a gamepad), or the pointer.</summary>
internal enum LastInput
{
    None,
    Keys,
    Pointer,
}
