/*
 * Exercises the on-screen keyboard that lies over the game's GUI, through scripted keys and taps.
 * While it is open it takes typing and presses before the GUI's own passes, so the tests watch
 * both its text and what still reaches the game. Tap finds a key by its caption in the current
 * layout, and one keyboard is open at a time, held in Keyboard.Current.
 */
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;

namespace Whirlwind.Platform.Tests.Gui;

public class KeyboardOverlayTests
{
    /// <summary>
    /// The rectangle comes from the layout at the time of the call, so build the tap just before
    /// the frame that uses it. First throws if no key has the caption.
    /// </summary>
    private static string Tap(GuiRig rig, string caption)
    {
        Rect key = rig.Gui.Keyboard.Keys(rig.Host.Screen).First(k => k.Caption == caption).Rect;
        return $$"""{"t":0,"click":[{{key.Center.X}},{{key.Center.Y}}]}""";
    }

    [Fact]
    public void The_physical_keyboard_types_into_the_open_keyboard_and_not_into_the_gui()
    {
        var seen = new List<GuiEvent>();
        OnScreenKeyboard? keyboard = null;
        using var rig = new GuiRig(gui =>
        {
            // The callback runs in every pass, so ??= makes sure the keyboard is opened once and
            // not again after it is finished.
            keyboard ??= gui.Keyboard.Open("ab");
            if (gui.Event.Type == GuiEventType.Key)
                seen.Add(gui.Event);
        });
        rig.Frame();
        rig.Frame("""{"t":0,"text":"cd"}""", """{"t":0,"key":"Backspace"}""", """{"t":0,"key":"Tab"}""");
        // "ab" with "cd" typed is "abcd", and Backspace takes off the "d".
        Assert.Equal("abc", keyboard!.Text);
        Assert.False(keyboard.Done);

        rig.Frame("""{"t":0,"key":"Return"}""");
        Assert.True(keyboard.Done);
        Assert.False(keyboard.IsOpen);
        Assert.Null(rig.Gui.Keyboard.Current);
        // Only the key the keyboard has no use for reached the GUI.
        Assert.Equal([9], seen.Select(e => e.KeyCode));
    }

    [Fact]
    public void Taps_type_on_the_keys_with_shift_for_one_letter_and_done_finishes()
    {
        OnScreenKeyboard? keyboard = null;
        int gamePresses = 0;
        using var rig = new GuiRig(gui =>
        {
            keyboard ??= gui.Keyboard.Open("");
            // A game button under the whole screen: presses on the keyboard must not reach it.
            if (gui.InvisibleButton(new Rect(0, 0, 1280, 720)))
                gamePresses++;
        });
        rig.Frame();
        // The text grows as f, fR, fRa and "fRa ", and the two Backs remove the space and the "a".
        // Shift is used up by the "r", and that key is still found under its lower-case caption
        // while Shift is on.
        foreach (string caption in new[] { "f", "Shift", "r", "a", "space", "Back", "Back" })
            rig.Frame(Tap(rig, caption));
        Assert.Equal("fR", keyboard!.Text);
        rig.Frame(Tap(rig, "Done"));
        Assert.True(keyboard.Done);
        Assert.Equal(0, gamePresses);

        rig.Frame("""{"t":0,"click":[10,10]}""");
        // With the keyboard finished the same button takes a press, so the 0 above came from the
        // keyboard and not from a button that cannot be hit.
        Assert.Equal(1, gamePresses);
    }

    [Fact]
    public void The_keyboard_draws_last_in_screen_pixels_with_its_text_and_keys()
    {
        using var rig = new GuiRig(gui =>
        {
            // The game leaves a scale of 3 set, which would enlarge the keyboard if it were drawn
            // under the same matrix.
            gui.Matrix = System.Numerics.Matrix4x4.CreateScale(3f);
            gui.Label(new Rect(0, 0, 10, 10), "game");
            if (gui.Keyboard.Current is null)
                gui.Keyboard.Open("DE");
        });
        rig.Frame();

        GuiEntry[] entries = [.. rig.Entries];
        Assert.Equal("game", entries[0].Text);
        // After the game's label come the background, the text line and then the keys, and the
        // indexes below rely on that order.
        GuiEntry[] overlay = entries[1..];
        Assert.All(overlay, e => Assert.Equal(System.Numerics.Matrix4x4.Identity, e.Matrix));
        Assert.Equal(GuiEntryKind.Rectangle, overlay[0].Kind);
        Assert.True(overlay[0].Rect.Y + overlay[0].Rect.Height <= 720 && overlay[0].Rect.Y >= 360, "the keyboard covers the lower half at most");
        GuiEntry line = overlay[1];
        Assert.Equal((GuiEntryKind.TextField, "DE", true), (line.Kind, line.Text, line.Focused));
        string[] captions = [.. overlay[2..].Select(e => e.Text!)];
        // One term for each row of keys, 41 in all; a change to the layout must be matched here.
        Assert.Equal(10 + 10 + 9 + 7 + 5, captions.Length);
        Assert.Contains("Done", captions);
        Assert.Contains("Close", captions);
        Assert.All(overlay[2..], e => Assert.True(e.Rect.X >= 0 && e.Rect.X + e.Rect.Width <= 1280, $"key '{e.Text}' lies off the screen"));
    }

    [Fact]
    public void Return_starts_a_line_on_a_multiline_keyboard_and_opening_another_closes_the_first()
    {
        using var rig = new GuiRig();
        OnScreenKeyboard second = rig.Gui.Keyboard.Open("a", multiline: true);
        rig.Frame("""{"t":0,"key":"Return"}""", """{"t":0,"text":"b"}""");
        // Typed text is handled before other keys in a frame, so "b" lands ahead of the line break
        // although Return was scripted first.
        Assert.Equal("ab\n", second.Text);
        Assert.False(second.Done);

        OnScreenKeyboard third = rig.Gui.Keyboard.Open("");
        // The caller's old keyboard object stays readable but reports that it is closed.
        Assert.False(second.IsOpen);
        Assert.Same(third, rig.Gui.Keyboard.Current);
    }
}
