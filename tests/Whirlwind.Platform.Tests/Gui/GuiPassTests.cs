/*
 * Drives the immediate-mode GUI with scripted input and checks what the GUI code saw, changed and
 * drew. The GUI callback runs several times a frame: once for each input event, typed text ahead
 * of other keys and keys ahead of the pointer, and then once to draw. Values returned by a control
 * in one pass are therefore visible to the next pass of the same frame. GuiRig runs the frames,
 * its probe notes the events, and the display list holds the entries of the drawing pass.
 */
using System.Numerics;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Tests.Gui;

public class GuiPassTests
{
    private static readonly Rect FieldRect = new(100, 100, 120, 40);

    /// <summary>A named field that takes the focus by name after it is drawn, as the country panel does.</summary>
    private sealed class FocusedField
    {
        public string Text = "";
        public string? Submitted;

        /// <summary>
        /// Return is checked before the field is drawn, so Submitted gets the text as earlier
        /// passes left it. It can contain characters typed in the same frame only if those had a
        /// pass of their own before the Return.
        /// </summary>
        public void Draw(GuiPass gui)
        {
            if (gui.Event.KeyCode == GuiEvent.Return)
                Submitted = Text;
            // The name goes to the next control drawn, so this call must stay directly before
            // TextField.
            gui.NameNextControl("code");
            Text = gui.TextField(FieldRect, Text);
            gui.FocusControl("code");
        }
    }

    [Fact]
    public void Typing_then_return_in_one_frame_reaches_the_field_before_the_return()
    {
        var field = new FocusedField();
        using var rig = new GuiRig(field.Draw);
        // A first frame without input lets the field be drawn and take the focus; typing before
        // that could miss it.
        rig.Frame();
        rig.Frame("""{"t":0,"text":"dex"}""", """{"t":0,"key":"Backspace"}""", """{"t":0,"key":"Return"}""");

        Assert.Equal("de", field.Text);
        Assert.Equal("de", field.Submitted);
        // One pass for the typed text, then one per other key in the order pressed, then the drawing pass.
        Assert.Equal([GuiEventType.Key, GuiEventType.Key, GuiEventType.Key, GuiEventType.Draw], rig.Probe.Events.Select(e => e.Type));
        Assert.Equal(["dex", "", "", ""], rig.Probe.Events.Select(e => e.Text));
        Assert.Equal([0, GuiEvent.Backspace, GuiEvent.Return, 0], rig.Probe.Events.Select(e => e.KeyCode));
    }

    /// <summary>
    /// One character leaves room, so the later "b" is added and the text is "ab". A million
    /// characters are cut to the limit, which leaves no room for the "b".
    /// </summary>
    [Theory]
    [InlineData(1, GuiPass.MaxTextLength)]
    [InlineData(1_000_000, GuiPass.MaxTextLength)]
    [InlineData(1_000_000, 2)]
    public void Typed_text_of_any_length_takes_one_pass_and_a_field_keeps_only_what_fits(int length, int maxLength)
    {
        string text = "";
        using var rig = new GuiRig(gui =>
        {
            gui.NameNextControl("code");
            text = gui.TextField(FieldRect, text, maxLength: maxLength);
            gui.FocusControl("code");
        });
        rig.Frame();
        rig.Frame($$"""{"t":0,"text":"{{new string('a', length)}}"}""");
        // A second frame of typing shows whether the field still takes text after the long input.
        rig.Frame("""{"t":0,"text":"b"}""");

        Assert.Equal(new string('a', Math.Min(length, maxLength)) + (length < maxLength ? "b" : ""), text);
        Assert.Equal([GuiEventType.Key, GuiEventType.Draw], rig.Probe.Events.Select(e => e.Type));
    }

    [Fact]
    public void The_on_screen_keyboard_keeps_the_first_characters_up_to_the_limit()
    {
        using var rig = new GuiRig();
        OnScreenKeyboard keyboard = rig.Gui.Keyboard.Open("ab");
        rig.Frame($$"""{"t":0,"text":"{{new string('c', 1_000_000)}}"}""");
        rig.Frame("""{"t":0,"text":"d"}""");

        // The opening text counts toward the limit, so two fewer "c" fit and the "d" that follows
        // is dropped.
        Assert.Equal("ab" + new string('c', GuiPass.MaxTextLength - 2), keyboard.Text);
    }

    [Fact]
    public void The_drawing_pass_alone_fills_the_display_list_with_each_entry_under_its_matrix()
    {
        var texture = new Content.Texture("flag", "/nowhere/flag.png", 56, 42);
        Matrix4x4 moved = Matrix4x4.CreateTranslation(640, 360, 0);
        var field = new FocusedField { Text = "ab" };
        using var rig = new GuiRig(gui =>
        {
            gui.Matrix = moved;
            gui.DrawTexture(new Rect(-10, -10, 20, 20), texture);
            // A missing texture is accepted and leaves no entry, which is why the list below has a
            // single texture.
            gui.DrawTexture(new Rect(0, 0, 1, 1), null);
            gui.Label(new Rect(0, 0, 50, 20), "plain");
            field.Draw(gui);
        });
        rig.Frame();
        // This frame has a key pass and a drawing pass. Had the key pass recorded anything, the
        // list would hold more than three entries.
        rig.Frame("""{"t":0,"text":"c"}""");

        GuiEntry[] entries = [.. rig.Entries];
        Assert.Equal([GuiEntryKind.Texture, GuiEntryKind.Label, GuiEntryKind.TextField], entries.Select(e => e.Kind));
        Assert.All(entries, e => Assert.Equal(moved, e.Matrix));
        Assert.Same(texture, entries[0].Texture);
        Assert.Same(GuiStyle.DefaultLabel, entries[1].Style);
        // The "c" came in during the key pass, and the drawing pass already shows it.
        Assert.Equal(("abc", "code", true), (entries[2].Text, entries[2].Control, entries[2].Focused));
    }

    [Fact]
    public void A_field_without_the_focus_ignores_typing_until_a_press_on_it_takes_the_focus()
    {
        string text = "";
        // The field sits under a matrix that doubles and moves: its screen rectangle is (300, 250) to (540, 330). A
        // button comes first, so the focus a new screen gives its first control is not the field's.
        using var rig = new GuiRig(gui =>
        {
            gui.Button(new Rect(0, 0, 20, 20), "first");
            gui.Matrix = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(100, 50, 0);
            text = gui.TextField(FieldRect, text);
        });
        rig.Frame("""{"t":0,"text":"a"}""");
        Assert.Equal("", text);
        Assert.Null(rig.Gui.FocusedControl);

        // Undoing the matrix takes the press at (310, 260) to (105, 105), inside the field's
        // rectangle.
        rig.Frame("""{"t":0,"click":[310,260]}""", """{"t":0,"text":"b"}""");
        // The character's pass came before the press's, so it still found the field without the focus.
        Assert.Equal("", text);
        rig.Frame("""{"t":0,"text":"c"}""");
        Assert.Equal("c", text);
        Assert.True(rig.Entries.Single(e => e.Kind == GuiEntryKind.TextField).Focused);
    }

    /// <summary>
    /// Undoing the matrix takes (400, 339) to (19.5, 0), inside the half width of 20, and (400,
    /// 341) to (20.5, 0), outside it. (430, 300) becomes (0, -15), beyond the half height of 10.
    /// </summary>
    [Theory]
    [InlineData(400, 300, true)]   // the centre of the turned rectangle
    [InlineData(400, 339, true)]
    [InlineData(400, 341, false)]  // just below it
    [InlineData(430, 300, false)]  // inside the rectangle if the matrix did not turn it
    public void A_press_hits_an_invisible_button_through_a_turned_and_scaled_matrix(float x, float y, bool hit)
    {
        int presses = 0;
        using var rig = new GuiRig(gui =>
        {
            // GUI (0, 0) at screen (400, 300), turned 90 degrees and doubled: the rectangle (-20, -10, 40, 20) covers 40 x 80 pixels.
            gui.Matrix = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(400, 300, 0);
            if (gui.InvisibleButton(new Rect(-20, -10, 40, 20)))
                presses++;
        });
        rig.Frame($$"""{"t":0,"click":[{{x}},{{y}}]}""");
        // The click also brings a release pass and a drawing pass, yet the button may report the
        // press in just one of them.
        Assert.Equal(hit ? 1 : 0, presses);
        Assert.Empty(rig.Entries);
    }

    [Fact]
    public void Of_two_overlapping_buttons_only_the_first_drawn_takes_a_press()
    {
        var pressed = new List<string>();
        using var rig = new GuiRig(gui =>
        {
            if (gui.Button(new Rect(0, 0, 100, 50), "first"))
                pressed.Add("first");
            if (gui.InvisibleButton(new Rect(50, 0, 100, 50)))
                pressed.Add("second");
        });
        // x = 60 lies in the strip from 50 to 100 that both buttons cover.
        rig.Frame("""{"t":0,"click":[60,10]}""");
        Assert.Equal(["first"], pressed);
        GuiEntry label = Assert.Single(rig.Entries);
        Assert.Equal((GuiEntryKind.Label, "first"), (label.Kind, label.Text));
        Assert.Same(GuiStyle.DefaultButton, label.Style);
    }

    [Fact]
    public void Keys_without_a_character_arrive_with_their_codes_and_letter_keys_only_as_what_they_type()
    {
        using var rig = new GuiRig();
        rig.Frame("""{"t":0,"key":"Escape"}""", """{"t":0,"key":"D"}""", """{"t":0,"key":"Left"}""", """{"t":0,"text":"D"}""");
        GuiEvent[] keys = [.. rig.Probe.Events.Where(e => e.Type == GuiEventType.Key)];
        // Four inputs give three events, as the D key by itself gives none. The typed "D" comes
        // first although it was scripted last, with the lower-case letter as its code. Left has
        // neither a character nor a code and is told apart by its Key.
        Assert.Equal([('D', 'd'), ('\0', 27), ('\0', 0)], keys.Select(e => (e.Character, e.KeyCode)));
        Assert.Equal(Input.Key.Left, keys[2].Key);
    }

    [Fact]
    public void Fill_records_a_tinted_rectangle()
    {
        var tint = new Color(1, 0, 0, 0.5f);
        // Passes other than the drawing pass record nothing, so the callback can call FillRect
        // without checking the event type.
        using var rig = new GuiRig(gui => gui.FillRect(new Rect(1, 2, 3, 4), tint));
        rig.Frame();
        GuiEntry e = Assert.Single(rig.Entries);
        Assert.Equal((GuiEntryKind.Rectangle, new Rect(1, 2, 3, 4), tint), (e.Kind, e.Rect, e.Tint));
    }
}
