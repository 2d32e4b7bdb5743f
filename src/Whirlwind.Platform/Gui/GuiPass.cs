using System.Numerics;
using Whirlwind.Platform.App;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Gui;

/// <summary>
/// The immediate-mode GUI as a GUI hook sees it. Each frame runs one pass per input event (typed characters first,
/// then other keys in the order pressed, then a pointer press), and then the drawing pass; the GUI hooks run once in every
/// pass. Drawing calls record entries into the display list, each with the GUI matrix in force; every pass starts
/// a fresh list with the identity matrix, so the list the window draws is the drawing pass's. Controls react to the
/// pass's <see cref="Event"/>; the keyboard focus lasts from pass to pass until it is moved.
/// While the on-screen keyboard is open it takes the typed characters, Return and Backspace, and presses on itself.
/// </summary>
public sealed class GuiPass
{
    private readonly DisplayList _list = new();
    private readonly List<GuiEvent> _events = [];
    private string? _nextName;
    private int _controlIndex;

    // The focused control: by name, or by its place in the pass when it has none.
    private string? _focusName;
    private int _focusIndex = -1;

    /// <summary>Maps GUI coordinates to screen pixels (origin top-left, y downward). Reset to the identity at the start of each pass.</summary>
    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public DisplayList DisplayList => _list;

    /// <summary>The event this pass handles.</summary>
    public GuiEvent Event { get; private set; }

    /// <summary>The on-screen keyboard; drawn over everything after the GUI hooks.</summary>
    public KeyboardOverlay Keyboard { get; } = new();

    /// <summary>The name of the control that has the keyboard focus, or null.</summary>
    public string? FocusedControl => _focusName;

    /// <summary>Run the frame's passes: <paramref name="hooks"/> runs the GUI hooks once per pass.</summary>
    internal void RunFrame(InputState input, Screen screen, Action<GuiPass> hooks)
    {
        KeyboardOverlay.Taken taken = Keyboard.TakeInput(input, screen);
        // Bit tests, not HasFlag: until the JIT has optimised this method, HasFlag boxes both values, every frame.
        bool typingTaken = (taken & KeyboardOverlay.Taken.Typing) != 0;
        bool pointerTaken = (taken & KeyboardOverlay.Taken.Pointer) != 0;
        _events.Clear();
        if (!typingTaken)
        {
            foreach (char c in input.Typed)
            {
                if (!char.IsControl(c))
                    _events.Add(GuiEvent.Typed(c));
            }
        }
        // Indexed: a foreach over the interface would allocate an enumerator every frame.
        IReadOnlyList<Key> pressed = input.Pressed;
        for (int i = 0; i < pressed.Count; i++)
        {
            Key key = pressed[i];
            bool keyboardKey = key is Key.Return or Key.Backspace && typingTaken;
            if (!GuiEvent.TypesCharacter(key) && !keyboardKey)
                _events.Add(GuiEvent.Pressed(key));
        }
        if (input.PointerPressed && !pointerTaken)
            _events.Add(GuiEvent.PointerDown(input.PointerPosition));

        for (int i = 0; i < _events.Count; i++)
        {
            BeginPass(_events[i]);
            hooks(this);
        }
        BeginPass(GuiEvent.Draw);
        hooks(this);
        Matrix = Matrix4x4.Identity;
        Keyboard.Draw(this, screen);
    }

    /// <summary>Start a pass for <paramref name="e"/> (tests drive passes by hand through this).</summary>
    internal void BeginPass(GuiEvent e)
    {
        _list.Clear();
        Matrix = Matrix4x4.Identity;
        Event = e;
        _nextName = null;
        _controlIndex = 0;
    }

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

    /// <summary>Move the keyboard focus to the control of this name; it holds from the next control of that name on.</summary>
    public void FocusControl(string name)
    {
        _focusName = name;
        _focusIndex = -1;
    }

    /// <summary>
    /// A one-line text field showing <paramref name="text"/>; returns the text as edited in this pass. A press on it takes
    /// the keyboard focus; while it has the focus, typed characters are added at the end and Backspace removes the last one.
    /// </summary>
    public string TextField(Rect rect, string text, GuiStyle? style = null)
    {
        (string? name, int index) = NextControl();
        if (Event.Type == GuiEventType.Pointer && Hit(rect))
        {
            _focusName = name;
            _focusIndex = name is null ? index : -1;
            Use();
        }
        bool focused = name is not null ? name == _focusName : index == _focusIndex;
        if (focused && Event.Type == GuiEventType.Key)
        {
            if (Event.Character != '\0')
            {
                text += Event.Character;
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

    /// <summary>A button that draws nothing: true in the pass whose pointer press lands inside the rectangle.</summary>
    public bool InvisibleButton(Rect rect)
    {
        NextControl();
        return Pressed(rect);
    }

    /// <summary>A labelled button (a label in a button style); true in the pass whose pointer press lands inside it.</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        (string? name, _) = NextControl();
        _list.Add(new GuiEntry(GuiEntryKind.Label, rect, Matrix, null, text, style ?? GuiStyle.DefaultButton, Color.White) { Control = name });
        return Pressed(rect);
    }

    /// <summary>A GUI point in screen pixels under the current matrix.</summary>
    public Vector2 ToScreen(Vector2 p)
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

    private (string? Name, int Index) NextControl()
    {
        string? name = _nextName;
        _nextName = null;
        return (name, _controlIndex++);
    }

    private bool Pressed(Rect rect)
    {
        if (Event.Type != GuiEventType.Pointer || !Hit(rect))
            return false;
        Use();
        return true;
    }

    private bool Hit(Rect rect) => ToGui(Event.Pointer) is { } p && rect.Contains(p);

    private void Use() => Event = GuiEvent.Used;
}
