using System.Numerics;
using Whirlwind.Platform.Input;

namespace Whirlwind.Platform.Gui;

/// <summary>What a GUI pass is handling.</summary>
public enum GuiEventType
{
    /// <summary>The frame's last pass, whose display list is drawn; it carries no input.</summary>
    Draw,

    /// <summary>A key went down, or a character was typed.</summary>
    Key,

    /// <summary>The pointer (mouse button or finger) went down at <see cref="GuiEvent.Pointer"/>.</summary>
    Pointer,

    /// <summary>The pointer came up at <see cref="GuiEvent.Pointer"/>.</summary>
    PointerUp,

    /// <summary>A control has taken this event; later controls in the pass ignore it.</summary>
    Used,
}

/// <summary>
/// The input event of one GUI pass. Key codes are ASCII where the key has one: Return 13, Backspace 8, Tab 9,
/// Escape 27, Space 32, digits '0'–'9', letters 'a'–'z'; 0 for keys without one (their <see cref="Key"/> tells them apart).
/// </summary>
public readonly record struct GuiEvent(GuiEventType Type, int KeyCode, char Character, Key Key, Vector2 Pointer)
{
    public const int Return = 13;
    public const int Backspace = 8;

    public static GuiEvent Draw => default;

    internal static GuiEvent Used => new(GuiEventType.Used, 0, '\0', Key.None, Vector2.Zero);

    internal static GuiEvent Pressed(Key key) => new(GuiEventType.Key, CodeOf(key), '\0', key, Vector2.Zero);

    private readonly string? _text;

    /// <summary>In the pass of typed text, every character typed in the frame (one pass takes them all); else "".</summary>
    public string Text
    {
        get => _text ?? "";
        init => _text = value;
    }

    /// <summary>
    /// The frame's typed characters. A single one also comes as its key (Space still presses a button); for more,
    /// <see cref="Character"/> is the first and the key is none.
    /// </summary>
    internal static GuiEvent Typed(string text)
    {
        Key key = text.Length == 1 ? KeyOf(text[0]) : Key.None;
        return new GuiEvent(GuiEventType.Key, CodeOf(key), text[0], key, Vector2.Zero) { Text = text };
    }

    internal static GuiEvent PointerDown(Vector2 screen) => new(GuiEventType.Pointer, 0, '\0', Key.None, screen);

    internal static GuiEvent PointerUp(Vector2 screen) => new(GuiEventType.PointerUp, 0, '\0', Key.None, screen);

    /// <summary>A key pass whose key presses the focused control: Return, or Space (typed or pressed).</summary>
    public bool Confirms => Type == GuiEventType.Key && Key is Key.Return or Key.Space;

    /// <summary>Keys that type a character; they reach the GUI as that character, not as a second event.</summary>
    internal static bool TypesCharacter(Key key) => key is Key.Space or (>= Key.A and <= Key.Z) or (>= Key.Digit0 and <= Key.Digit9);

    /// <summary>Whether <paramref name="typed"/> holds a character that <paramref name="key"/> types.</summary>
    internal static bool IsTypedIn(string typed, Key key)
    {
        foreach (char c in typed)
        {
            if (KeyOf(c) == key)
                return true;
        }
        return false;
    }

    internal static int CodeOf(Key key) => key switch
    {
        Key.Return => Return,
        Key.Backspace => Backspace,
        Key.Tab => 9,
        Key.Escape => 27,
        Key.Space => 32,
        >= Key.A and <= Key.Z => 'a' + (key - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => '0' + (key - Key.Digit0),
        _ => 0,
    };

    private static Key KeyOf(char c) => c switch
    {
        ' ' => Key.Space,
        >= 'a' and <= 'z' => Key.A + (c - 'a'),
        >= 'A' and <= 'Z' => Key.A + (c - 'A'),
        >= '0' and <= '9' => Key.Digit0 + (c - '0'),
        _ => Key.None,
    };
}
