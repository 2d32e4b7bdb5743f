using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;

namespace Whirlwind.Platform.Tests.Gui;

/// <summary>Quick clicks, and every control reached and pressed from the keyboard alone.</summary>
public class KeyboardUseTests
{
    /// <summary>Four buttons in a 2 x 2 grid, drawn row by row: "a" "b" above "c" "d".</summary>
    private sealed class Grid
    {
        public readonly List<string> Pressed = [];

        public void Draw(GuiPass gui)
        {
            string[] names = ["a", "b", "c", "d"];
            for (int i = 0; i < 4; i++)
            {
                if (gui.Button(new Rect(100 + 200 * (i % 2), 100 + 100 * (i / 2), 150, 50), names[i]))
                    Pressed.Add(names[i]);
            }
        }
    }

    private static string? Framed(GuiRig rig) => rig.Entries.SingleOrDefault(e => e.Kind == GuiEntryKind.FocusFrame) is { Kind: GuiEntryKind.FocusFrame } frame
        ? rig.Entries.First(e => e.Kind == GuiEntryKind.Label && e.Rect == frame.Rect).Text
        : null;

    [Fact]
    public void A_press_and_release_inside_one_frame_is_a_click_and_the_gui_sees_both_in_order()
    {
        var grid = new Grid();
        using var rig = new GuiRig(grid.Draw);
        rig.Frame("""{"t":0,"click":[120,110]}""");
        Assert.Equal(["a"], grid.Pressed);
        Assert.Equal([GuiEventType.Pointer, GuiEventType.PointerUp, GuiEventType.Draw], rig.Probe.Events.Select(e => e.Type));
        Assert.False(rig.Host.Input.PointerHeld);

        // Two whole clicks in one frame, as a fast double tap on two buttons gives: both count.
        rig.Backend.OnInput = input =>
        {
            input.PointerTap(new Vector2(320, 110));
            input.PointerTap(new Vector2(320, 210));
        };
        rig.Frame();
        Assert.Equal(["a", "b", "d"], grid.Pressed);
    }

    [Fact]
    public void Tab_steps_through_the_buttons_in_drawing_order_and_return_or_space_presses_the_focused_one()
    {
        var grid = new Grid();
        using var rig = new GuiRig(grid.Draw);
        // A new screen shows the focus on its first control at once.
        rig.Frame();
        Assert.Equal("a", Framed(rig));
        rig.Frame("""{"t":0,"key":"Tab"}""", """{"t":0,"key":"Tab"}""");
        Assert.Equal("c", Framed(rig));
        rig.Frame("""{"t":0,"key":"Return"}""");
        rig.Frame("""{"t":0,"key":"Tab"}""", """{"t":0,"key":"Tab"}""");
        Assert.Equal("a", Framed(rig));
        // Space typed (a character, as from the keyboard) and Space pressed alone (as from a gamepad) both press.
        rig.Frame("""{"t":0,"text":" "}""");
        rig.Frame("""{"t":0,"key":"Space"}""");
        rig.Frame("""{"t":0,"key":"LeftShift","down":true}""", """{"t":0,"key":"Tab"}""");
        Assert.Equal("d", Framed(rig));
        Assert.Equal(["c", "a", "a"], grid.Pressed);

        // A pointer press hides the frame; the next navigation key shows it again where it was, and the one after moves it.
        rig.Frame("""{"t":0,"key":"LeftShift","down":false}""", """{"t":0,"click":[5,5]}""");
        Assert.Null(Framed(rig));
        Assert.Equal(["c", "a", "a"], grid.Pressed);
        rig.Frame("""{"t":0,"key":"Return"}""");
        Assert.Equal(["c", "a", "a"], grid.Pressed); // the focus does not show: Return presses nothing
        rig.Frame("""{"t":0,"key":"Tab"}""");
        Assert.Equal("d", Framed(rig));
        rig.Frame("""{"t":0,"click":[5,5]}""");
        rig.Frame("""{"t":0,"key":"Up"}""");
        Assert.Equal("d", Framed(rig));
        rig.Frame("""{"t":0,"key":"Up"}""");
        Assert.Equal("b", Framed(rig));
    }

    [Theory]
    [InlineData(new[] { "Right" }, "b")]
    [InlineData(new[] { "Down" }, "c")]
    [InlineData(new[] { "Right", "Down" }, "d")]
    [InlineData(new[] { "Right", "Down", "Left" }, "c")]
    [InlineData(new[] { "Right", "Down", "Left", "Up" }, "a")]
    [InlineData(new[] { "Down", "Down" }, "d")]    // nothing further down: on to the next in order
    [InlineData(new[] { "Up" }, "d")]              // nothing above the first: back round to the last
    public void Arrows_move_the_focus_to_the_nearest_control_that_way(string[] arrows, string focused)
    {
        var grid = new Grid();
        using var rig = new GuiRig(grid.Draw);
        rig.Frame();
        foreach (string arrow in arrows)
            rig.Frame($$"""{"t":0,"key":"{{arrow}}"}""");
        Assert.Equal(focused, Framed(rig));
    }

    [Fact]
    public void Escape_or_the_close_key_takes_the_on_screen_keyboard_away_unfinished_and_the_escape_goes_no_further()
    {
        using var rig = new GuiRig();
        OnScreenKeyboard keyboard = rig.Gui.Keyboard.Open("fr");
        rig.Frame("""{"t":0,"key":"Escape"}""");
        Assert.False(keyboard.IsOpen);
        Assert.False(keyboard.Done);
        Assert.Equal("fr", keyboard.Text);
        Assert.DoesNotContain(rig.Probe.Events, e => e.Type == GuiEventType.Key);

        keyboard = rig.Gui.Keyboard.Open("de");
        (Rect close, _) = rig.Gui.Keyboard.Keys(rig.Host.Screen).Single(k => k.Caption == "Close");
        rig.Frame($$"""{"t":0,"click":[{{close.Center.X}},{{close.Center.Y}}]}""");
        Assert.False(keyboard.IsOpen);
        Assert.False(keyboard.Done);
        // The tap was the keyboard's: the GUI under it saw neither the press nor the release.
        Assert.DoesNotContain(rig.Probe.Events, e => e.Type is GuiEventType.Pointer or GuiEventType.PointerUp);
    }

    [Fact]
    public void A_gamepad_types_on_the_on_screen_keyboard_with_the_d_pad_and_A_and_a_typed_space_stays_a_space()
    {
        var grid = new Grid();
        using var rig = new GuiRig(grid.Draw);
        OnScreenKeyboard keyboard = rig.Gui.Keyboard.Open("");
        var keys = rig.Gui.Keyboard.Keys(rig.Host.Screen).ToList();
        string? Chosen() => rig.Entries.Where(e => e.Kind == GuiEntryKind.FocusFrame)
            .Select(f => keys.FirstOrDefault(k => k.Rect == f.Rect).Caption).SingleOrDefault(c => c is not null);
        rig.Frame();
        Assert.Null(Chosen());

        // The first arrow shows the choice on the first key; A (Space that typed nothing) presses it.
        rig.Frame("""{"t":0,"key":"Down"}""");
        Assert.Equal("1", Chosen());
        rig.Frame("""{"t":0,"key":"Down"}""", """{"t":0,"key":"Space"}""");
        rig.Frame("""{"t":0,"key":"Right"}""", """{"t":0,"key":"Space"}""");
        Assert.Equal("qw", keyboard.Text);
        rig.Frame("""{"t":0,"text":" "}""");
        Assert.Equal("qw ", keyboard.Text);
        // None of it reached the buttons under the keyboard.
        Assert.Empty(grid.Pressed);

        foreach (string key in new[] { "Down", "Down", "Down", "Right", "Right" })
            rig.Frame($$"""{"t":0,"key":"{{key}}"}""");
        Assert.Equal("Done", Chosen());
        rig.Frame("""{"t":0,"key":"Space"}""");
        Assert.True(keyboard.Done);
        Assert.Equal("qw ", keyboard.Text);
    }
}
