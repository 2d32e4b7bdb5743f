namespace Whirlwind.Platform.Gui;

/// <summary>
/// One opening of the on-screen keyboard (<see cref="KeyboardOverlay.Open"/>): the text typed so far and whether the user
/// has finished. It never corrects what is typed and has one layout of keys.
/// </summary>
public sealed class OnScreenKeyboard
{
    internal OnScreenKeyboard(string text, bool multiline)
    {
        Text = text;
        Multiline = multiline;
    }

    /// <summary>The text as it stands; it changes during the frame's input step, before the GUI hooks run.</summary>
    public string Text { get; internal set; }

    /// <summary>Return starts a new line instead of finishing.</summary>
    public bool Multiline { get; }

    /// <summary>The user pressed Done (or Return on a single line); the keyboard has closed and <see cref="Text"/> is final.</summary>
    public bool Done { get; internal set; }

    /// <summary>On screen and taking input.</summary>
    public bool IsOpen { get; internal set; } = true;

    /// <summary>Take the keyboard off the screen without finishing (another keyboard opened, or the game no longer wants it).</summary>
    public void Close() => IsOpen = false;
}
