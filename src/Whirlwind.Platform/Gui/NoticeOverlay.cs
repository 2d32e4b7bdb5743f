using Whirlwind.Platform.App;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Gui;

/// <summary>
/// A notice from the host over everything else (the browser could not be opened, and where the page is): a panel with a
/// title, a text and an OK button, drawn after the game's GUI hooks in screen pixels, sized to the screen. While it shows
/// it has all the input: Return, Space, Escape or a tap on OK closes it, and the game's GUI sees no key or press.
/// </summary>
public sealed class NoticeOverlay
{
    private static readonly Color Dimmed = new(0f, 0f, 0f, 0.6f);

    private readonly GuiStyle _panel = new() { Background = new Color(0.07f, 0.09f, 0.12f) };
    private readonly GuiStyle _title = new() { Alignment = TextPlacement.TopCenter, TextColor = Color.White };
    private readonly GuiStyle _text = new() { Alignment = TextPlacement.TopCenter, TextColor = new Color(0.85f, 0.89f, 0.94f) };
    private readonly GuiStyle _button = new() { Alignment = TextPlacement.Center, TextColor = Color.White, Background = new Color(0.18f, 0.36f, 0.6f) };
    private Rect _ok;

    /// <summary>The notice's title while it shows, else null.</summary>
    public string? Title { get; private set; }

    /// <summary>The notice's text ("\n" between lines).</summary>
    public string Text { get; private set; } = "";

    public bool IsShown => Title is not null;

    /// <summary>Show a notice (it replaces one that shows).</summary>
    public void Show(string title, string text)
    {
        Title = title;
        Text = text;
    }

    public void Close() => Title = null;

    /// <summary>The frame's input step: while the notice shows, take every key and press; true when it took them.</summary>
    internal bool TakeInput(InputState input, Screen screen)
    {
        if (!IsShown)
            return false;
        Layout(screen);
        IReadOnlyList<Key> pressed = input.Pressed;
        for (int i = 0; i < pressed.Count; i++)
        {
            if (pressed[i] is Key.Return or Key.Space or Key.Escape)
                Close();
        }
        IReadOnlyList<PointerEvent> pointer = input.PointerEvents;
        for (int i = 0; i < pointer.Count; i++)
        {
            if (pointer[i].Down && _ok.Contains(pointer[i].Position))
                Close();
        }
        return true;
    }

    internal void Draw(GuiPass gui, Screen screen)
    {
        if (!IsShown)
            return;
        Rect panel = Layout(screen);
        gui.FillRect(new Rect(0, 0, screen.Width, screen.Height), Dimmed);
        gui.Label(panel, "", _panel);
        float line = _text.FontSize * 1.15f;
        gui.Label(new Rect(panel.X, panel.Y + line, panel.Width, line * 1.4f), Title!, _title);
        gui.Label(new Rect(panel.X, panel.Y + line * 2.8f, panel.Width, line * 3f), Text, _text);
        gui.Label(_ok, "OK", _button);
        gui.DisplayList.Add(new GuiEntry(GuiEntryKind.FocusFrame, _ok, gui.Matrix, null, null, null, Color.White) { Control = "Notice.OK", Focused = true });
    }

    /// <summary>A panel across most of the screen's width, its text sized so the longest line fits.</summary>
    private Rect Layout(Screen screen)
    {
        float w = screen.Width, h = screen.Height;
        float width = MathF.Min(w * 0.9f, MathF.Max(420f, w * 0.6f));
        int longest = Math.Max(Title?.Length ?? 0, Text.Split('\n').Max(l => l.Length));
        float size = MathF.Round(Math.Clamp(MathF.Min(h * 0.028f, width * 0.92f / MathF.Max(1, longest) / 0.55f), 11f, 28f));
        _title.FontSize = MathF.Round(size * 1.2f);
        _text.FontSize = size;
        _button.FontSize = size;
        float height = size * 1.15f * 8.5f;
        var panel = new Rect((w - width) / 2f, (h - height) / 2f, width, height);
        float okWidth = size * 6f, okHeight = size * 2.2f;
        _ok = new Rect(panel.X + (width - okWidth) / 2f, panel.Y + height - okHeight - size, okWidth, okHeight);
        return panel;
    }
}
