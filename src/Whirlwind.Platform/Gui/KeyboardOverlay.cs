using System.Numerics;
using Whirlwind.Platform.App;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Gui;

/// <summary>
/// The on-screen keyboard: at most one is open, drawn over the lower part of the screen after the game's GUI hooks as
/// display-list entries (a panel, a line with the text and a caret, and labelled keys). Taps on its keys and the
/// physical keyboard both type into it: characters are added, Backspace removes the last one, Return finishes a
/// single-line keyboard, and so does its Done key; Escape (or the gamepad's back button) and its Close key take it off
/// the screen without finishing. For a gamepad the arrow keys (its d-pad) choose a key, framed as the GUI's focus is
/// (the first arrow shows the choice on the first key), and Space that typed no character (its A button) presses it.
/// Scripted <c>text</c>, <c>Return</c> and <c>click</c> input drive it the same way without a window.
/// </summary>
public sealed class KeyboardOverlay
{
    private const string Letters = "qwertyuiopasdfghjklzxcvbnm";

    private readonly List<KeyCap> _keys = [];
    private readonly List<Rect> _keyRects = [];
    private int _chosen = -1;
    private int _layoutWidth;
    private int _layoutHeight;
    private Rect _panel;
    private Rect _taken;
    private Rect _line;
    private bool _shift;
    private GuiStyle _keyStyle = new();
    private GuiStyle _shiftOnStyle = new();
    private GuiStyle _doneStyle = new();
    private GuiStyle _lineStyle = new();

    [Flags]
    internal enum Taken
    {
        None = 0,
        Typing = 1,
    }

    private enum Action
    {
        Type,
        Space,
        Shift,
        Backspace,
        Done,
        Close,
    }

    private readonly record struct KeyCap(Rect Rect, Action Action, string Caption, string ShiftedCaption);

    /// <summary>The keyboard on screen, or null.</summary>
    public OnScreenKeyboard? Current => _current is { IsOpen: true } k ? k : null;

    private OnScreenKeyboard? _current;

    /// <summary>Open a keyboard with a start text; one that was open closes without finishing.</summary>
    public OnScreenKeyboard Open(string text, bool multiline = false)
    {
        _current?.Close();
        _shift = false;
        _chosen = -1;
        _current = new OnScreenKeyboard(text ?? "", multiline);
        return _current;
    }

    /// <summary>The keys' rectangles in screen pixels with their captions (for tests and tools).</summary>
    public IEnumerable<(Rect Rect, string Caption)> Keys(Screen screen)
    {
        Layout(screen);
        return _keys.Select(k => (k.Rect, k.Caption));
    }

    /// <summary>
    /// The frame's input step, before the GUI passes: apply typing and taps, and say what was taken from the GUI
    /// (<see cref="TookPointer"/> tells which pointer events).
    /// </summary>
    internal Taken TakeInput(InputState input, Screen screen)
    {
        _taken = default;
        if (Current is not { } keyboard)
            return Taken.None;
        Layout(screen);
        _taken = _panel;
        keyboard.Text = GuiPass.Append(keyboard.Text, GuiPass.Printable(input.Typed), GuiPass.MaxTextLength);
        IReadOnlyList<Key> pressed = input.Pressed;
        for (int i = 0; i < pressed.Count && keyboard.IsOpen; i++)
        {
            Key key = pressed[i];
            if (key == Key.Backspace)
                Apply(keyboard, Action.Backspace, "");
            else if (key == Key.Return)
                Apply(keyboard, keyboard.Multiline ? Action.Type : Action.Done, "\n");
            else if (key == Key.Escape)
                Apply(keyboard, Action.Close, "");
            else if (key is Key.Up or Key.Down or Key.Left or Key.Right)
                _chosen = _chosen < 0 ? 0 : GuiPass.NearestThatWay(_keyRects, _chosen, key) ?? _chosen;
            else if (key == Key.Space && _chosen >= 0 && !GuiEvent.IsTypedIn(input.Typed, key))
                Apply(keyboard, _keys[_chosen].Action, _shift ? _keys[_chosen].ShiftedCaption : _keys[_chosen].Caption);
        }
        IReadOnlyList<PointerEvent> pointer = input.PointerEvents;
        for (int i = 0; i < pointer.Count && keyboard.IsOpen; i++)
        {
            if (!pointer[i].Down)
                continue;
            foreach (KeyCap cap in _keys)
            {
                if (keyboard.IsOpen && cap.Rect.Contains(pointer[i].Position))
                    Apply(keyboard, cap.Action, _shift ? cap.ShiftedCaption : cap.Caption);
            }
        }
        return Taken.Typing;
    }

    /// <summary>Whether a pointer event of this frame fell on the keyboard (open when the frame began), so the GUI under it must not see it.</summary>
    internal bool TookPointer(Vector2 position) => _taken.Contains(position);

    /// <summary>Draw the open keyboard, if any, in screen pixels.</summary>
    internal void Draw(GuiPass gui, Screen screen)
    {
        if (Current is not { } keyboard)
            return;
        Layout(screen);
        gui.FillRect(_panel, new Color(0.08f, 0.09f, 0.11f, 0.94f));
        gui.DisplayList.Add(new GuiEntry(GuiEntryKind.TextField, _line, gui.Matrix, null, keyboard.Text, _lineStyle, Color.White)
        {
            Control = "OnScreenKeyboard",
            Focused = true,
        });
        foreach (KeyCap cap in _keys)
        {
            GuiStyle style = cap.Action switch
            {
                Action.Done => _doneStyle,
                Action.Shift when _shift => _shiftOnStyle,
                _ => _keyStyle,
            };
            gui.Label(cap.Rect, _shift ? cap.ShiftedCaption : cap.Caption, style);
        }
        if (_chosen >= 0)
            gui.DisplayList.Add(new GuiEntry(GuiEntryKind.FocusFrame, _keys[_chosen].Rect, gui.Matrix, null, null, null, Color.White) { Focused = true });
    }

    private void Apply(OnScreenKeyboard keyboard, Action action, string text)
    {
        switch (action)
        {
            case Action.Type:
                keyboard.Text = GuiPass.Append(keyboard.Text, text, GuiPass.MaxTextLength);
                _shift = false;
                break;
            case Action.Space:
                keyboard.Text = GuiPass.Append(keyboard.Text, " ", GuiPass.MaxTextLength);
                break;
            case Action.Shift:
                _shift = !_shift;
                break;
            case Action.Backspace:
                if (keyboard.Text.Length > 0)
                    keyboard.Text = keyboard.Text[..^1];
                break;
            case Action.Done:
                keyboard.Done = true;
                keyboard.IsOpen = false;
                break;
            case Action.Close:
                keyboard.Close();
                break;
        }
    }

    /// <summary>Place the keys for this screen size: a text line and five rows of keys over the lower part of the screen.</summary>
    private void Layout(Screen screen)
    {
        if (screen.Width == _layoutWidth && screen.Height == _layoutHeight && _keys.Count > 0)
            return;
        _layoutWidth = screen.Width;
        _layoutHeight = screen.Height;
        _keys.Clear();
        _keyRects.Clear();

        float w = screen.Width;
        float h = screen.Height;
        float rowHeight = MathF.Min(h * 0.5f / 6f, w / 10f * 0.75f);
        float pitch = MathF.Min(w / 10f, rowHeight * 1.5f);
        float gap = rowHeight * 0.08f;
        float left = (w - pitch * 10f) * 0.5f;
        float top = h - rowHeight * 6f;
        _panel = new Rect(0, top, w, h - top);
        _line = new Rect(left + gap, top + gap, pitch * 10f - 2 * gap, rowHeight - 2 * gap);

        void Add(int row, float column, float width, Action action, string caption, string shifted) =>
            _keys.Add(new KeyCap(new Rect(left + column * pitch + gap, top + row * rowHeight + gap, width * pitch - 2 * gap, rowHeight - 2 * gap), action, caption, shifted));
        void AddRow(int row, float column, string chars)
        {
            foreach (char c in chars)
            {
                Add(row, column, 1, Action.Type, c.ToString(), char.ToUpperInvariant(c).ToString());
                column++;
            }
        }

        AddRow(1, 0, "1234567890");
        AddRow(2, 0, Letters[..10]);
        AddRow(3, 0.5f, Letters[10..19]);
        Add(4, 0, 1.5f, Action.Shift, "Shift", "Shift");
        AddRow(4, 1.5f, Letters[19..]);
        Add(4, 8.5f, 1.5f, Action.Backspace, "Back", "Back");
        Add(5, 0, 2, Action.Close, "Close", "Close");
        Add(5, 2, 5, Action.Space, "space", "space");
        Add(5, 7, 3, Action.Done, "Done", "Done");
        foreach (KeyCap cap in _keys)
            _keyRects.Add(cap.Rect);

        float fontSize = MathF.Round(rowHeight * 0.45f);
        _keyStyle = new GuiStyle { FontSize = fontSize, Alignment = TextPlacement.Center, Background = new Color(0.3f, 0.32f, 0.36f) };
        _shiftOnStyle = new GuiStyle { FontSize = fontSize, Alignment = TextPlacement.Center, Background = new Color(0.5f, 0.55f, 0.62f) };
        _doneStyle = new GuiStyle { FontSize = fontSize, Alignment = TextPlacement.Center, Background = new Color(0.2f, 0.45f, 0.8f) };
        _lineStyle = new GuiStyle
        {
            FontSize = fontSize,
            Alignment = TextPlacement.MiddleLeft,
            Background = new Color(0.95f, 0.95f, 0.95f),
            TextColor = Color.Black,
            Padding = gap * 2,
        };
    }
}
