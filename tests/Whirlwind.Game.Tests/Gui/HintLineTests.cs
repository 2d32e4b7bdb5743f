/*
 * Loads the city at several window sizes and compares where the hint line says it is with what the
 * GUI drew, then checks that its text follows the key bindings and that it gives way to the day's
 * summary. HintLine supplies the text and the place, the rig's display list supplies the drawn
 * entries, and CountryRig.OnScreen brings those to screen pixels so that the rectangles can be
 * compared.
 */
using Whirlwind.Game.scenery;
using Whirlwind.Game.Tests.Country;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;

namespace Whirlwind.Game.Tests.Gui;

/// <summary>The city's hint line on screens from the smallest window up: whole on screen and clear of the controls and the goals box.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class HintLineTests
{
    /// <summary>
    /// The last number is how many lines the hint must break into: two on the narrower windows, one
    /// at 1920 pixels.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 2)]
    [InlineData(800, 450, 2)]
    [InlineData(1280, 720, 2)]
    [InlineData(1920, 1080, 1)]
    [InlineData(720, 1280, 2)]
    public void The_hint_fits_the_screen_clear_of_the_pause_button_the_joystick_and_the_goals_box(int width, int height, int lines)
    {
        using var rig = new CountryRig(width: width, height: height);
        rig.Host.LoadScene("MainCity");
        rig.Frame();
        rig.Frame();
        HintLine hint = rig.Host.Scenes.FindActive<HintLine>()!;
        GuiEntry pause = rig.Entries.Single(e => e.Text == "Pause");
        GuiEntry record = rig.Entries.First(e => e.Text?.StartsWith("Goals ", StringComparison.Ordinal) == true);
        Rect placed = hint.Placed;

        Assert.Equal(lines, hint.Shown.Split('\n').Length);
        // Drawn where it says, whatever matrix the GUI hooks before it left in force.
        Rect drawn = CountryRig.OnScreen(rig.Entries.Single(e => e.Text == hint.Shown));
        // The overlap must cover over 99 percent of the stated place, which leaves room for
        // rounding but not for a shifted or scaled drawing.
        Assert.True(CountryRig.OverlapArea(drawn, placed) > 0.99f * placed.Width * placed.Height, $"the hint is drawn at {drawn}, not at {placed}");
        // A line break is turned into three spaces first, so the search runs over one line however
        // the hint was broken.
        Assert.Contains("Q/E, R/F: look", hint.Shown.Replace("\n", "   ", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.True(placed.X >= 0 && placed.Y >= 0 && placed.X + placed.Width <= width, $"the hint at {placed} leaves the {width}x{height} screen");
        Assert.False(CountryRig.OverlapArea(placed, CountryRig.OnScreen(pause)) > 0f, $"the hint at {placed} runs under the Pause button at {CountryRig.OnScreen(pause)}");
        Assert.False(CountryRig.OverlapArea(placed, CountryRig.OnScreen(record)) > 0f, $"the hint at {placed} runs into the goals box at {CountryRig.OnScreen(record)}");
        // Being in the upper half is enough; lower down, the hint must begin to the right of the
        // joystick's reach.
        Assert.True(placed.Y < height / 2f || placed.X > Whirlwind.Platform.Touch.TouchControls.JoystickReach(width, height), $"the hint at {placed} lies over the joystick");
        // It still reads: the letters at least 9 px high.
        Assert.True(hint.Placed.Height >= lines * 9f, $"letters too small: {placed}");
    }

    [Fact]
    public void The_hint_names_the_keys_as_they_are_bound_now()
    {
        using var rig = new CountryRig();
        rig.Host.LoadScene("MainCity");
        rig.Frame();
        HintLine hint = rig.Host.Scenes.FindActive<HintLine>()!;
        Assert.StartsWith("WASD: walk", hint.Shown, StringComparison.Ordinal);
        Assert.Contains("Esc: pause", hint.Shown, StringComparison.Ordinal);

        // The binding goes through the same settings and bindings the host uses, and the hint is
        // read again only after a frame. Only the first letter, walk forward, changes: WASD
        // becomes IASD.
        Assert.True(Whirlwind.Platform.Input.BindingSettings.TryBind(rig.Host.PlayerSettings, rig.Host.Input.Bindings,
            Whirlwind.Platform.Input.InputAction.WalkForward, Whirlwind.Platform.Input.Key.I, out _));
        rig.Frame();
        Assert.StartsWith("IASD: walk", hint.Shown, StringComparison.Ordinal);
    }

    [Fact]
    public void The_hint_makes_way_for_the_days_summary()
    {
        using var rig = new CountryRig();
        rig.Host.LoadScene("MainCity");
        rig.Frame();
        HintLine hint = rig.Host.Scenes.FindActive<HintLine>()!;
        // Seen here first, so that its absence later is due to the summary and not to a hint that
        // was never drawn.
        Assert.Contains(rig.Entries, e => e.Text == hint.Shown);

        rig.Host.Scenes.FindActive<Whirlwind.Game.storm.StormDay>()!.EndEarly(Whirlwind.Game.storm.StormOnPlayer.TakenReason);
        rig.Frame();
        rig.Frame();
        // This button shows that the summary is really up before the hint's absence is judged.
        Assert.Contains(rig.Entries, e => e.Text == "Next storm");
        Assert.DoesNotContain(rig.Entries, e => e.Text == hint.Shown);
    }
}
