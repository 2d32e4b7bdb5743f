/*
 * Plays the pause menu in a scene of its own with scripted keys and reads the outcome from the
 * host and the drawn entries. Paused builds the game, Keys presses keys one frame apart, and
 * Buttons and Focused turn the display list into captions that can be compared. The tests cover
 * pausing and resuming, moving the focus, keys during play, a tap, and an added entry that opens
 * its own screen.
 */
using Whirlwind.Game.gui;
using Whirlwind.Game.scenery;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Gui;

/// <summary>The pause menu from the keyboard alone, and its room for one more entry.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class PauseMenuTests
{
    /// <summary>
    /// Despite the name, the game comes back running, with only the Pause button up; the tests
    /// press Escape themselves. setUp gets the menu before the scene is loaded, so added entries
    /// are there from the first frame. The caller disposes the game.
    /// </summary>
    private static (GameHost Game, PauseMenu Menu) Paused(Action<PauseMenu>? setUp = null, params SceneObject[] more)
    {
        var game = new GameHost();
        var screen = new SceneObject("ScreenCtrl");
        screen.Add<ScreenCtrl>();
        var pause = new SceneObject("PauseMenu");
        PauseMenu menu = pause.Add<PauseMenu>();
        setUp?.Invoke(menu);
        game.Load([screen, pause, .. more]);
        game.Frames(2);
        return (game, menu);
    }

    private static void Keys(GameHost game, params string[] keys)
    {
        foreach (string key in keys)
        {
            // A new script for each key gives each its own frame, so a key acts on the focus the
            // one before it left.
            game.Backend.Script = InputScript.Parse([$$"""{"t":0,"key":"{{key}}"}"""]);
            game.Frames(1);
        }
        // Without this the last key's script would stay set on the backend for the frames that
        // follow.
        game.Backend.Script = null;
    }

    /// <summary>
    /// The focus frame carries no caption, so the label with exactly the same rectangle names the
    /// focused button. Null means that no frame is drawn; two frames would throw.
    /// </summary>
    private static string? Focused(GameHost game)
    {
        IReadOnlyList<GuiEntry> entries = game.Host.Gui.DisplayList.Entries;
        GuiEntry? frame = entries.Where(e => e.Kind == GuiEntryKind.FocusFrame).Cast<GuiEntry?>().SingleOrDefault();
        return frame is { } f ? entries.First(e => e.Kind == GuiEntryKind.Label && e.Rect == f.Rect).Text : null;
    }

    /// <summary>
    /// Buttons are told from other labels by centred text; the title "Paused" is centred too and is
    /// left out by name. The order is the order of drawing.
    /// </summary>
    private static string[] Buttons(GameHost game) =>
        [.. game.Host.Gui.DisplayList.Entries.Where(e => e.Kind == GuiEntryKind.Label && e.Style?.Alignment == TextPlacement.Center && e.Text is { Length: > 0 } t && t != "Paused").Select(e => e.Text!)];

    [Fact]
    public void Escape_pauses_with_the_focus_on_resume_and_escape_again_goes_on()
    {
        (GameHost game, PauseMenu menu) = Paused();
        using (game)
        {
            Assert.Equal(["Pause"], Buttons(game));
            Keys(game, "Escape");
            Assert.True(game.Host.Paused);
            Assert.Equal(["Resume", "Main menu", "Quit"], Buttons(game));
            Assert.Equal("Resume", Focused(game));
            Keys(game, "Escape");
            Assert.False(game.Host.Paused);
            // Escape pauses with the focus on Resume, so Return presses it and the game goes on.
            Keys(game, "Escape", "Return");
            Assert.False(game.Host.Paused);
        }
    }

    /// <summary>
    /// The entries are Resume, Main menu and Quit, with the focus starting on Resume: one Down
    /// reaches Main menu, one Up wraps round to Quit, and two Tabs reach Quit as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Down", "Return" }, "Menu", false)]
    [InlineData(new[] { "Up", "Return" }, null, true)]            // up from the top comes round to Quit
    [InlineData(new[] { "Tab", "Tab", "Space" }, null, true)]
    public void The_entries_are_reached_and_pressed_from_the_keyboard(string[] keys, string? scene, bool quits)
    {
        (GameHost game, _) = Paused();
        using (game)
        {
            Keys(game, ["Escape", .. keys]);
            // One more frame lets the pressed entry's scene change or quit take effect before it
            // is checked.
            game.Frames(1);
            Assert.Equal(quits, game.Host.Finished);
            if (scene is not null)
            {
                Assert.Equal(scene, game.Host.Scenes.Current.Name);
                Assert.False(game.Host.Paused);
            }
        }
    }

    [Fact]
    public void While_playing_the_arrows_and_space_walk_and_float_and_never_reach_the_pause_button()
    {
        (GameHost game, _) = Paused();
        using (game)
        {
            Keys(game, "Down", "Tab", "Space", "Return", "Left");
            Assert.False(game.Host.Paused);
            Assert.Null(Focused(game));
        }
    }

    [Fact]
    public void A_tap_on_the_pause_button_pauses_without_showing_the_focus()
    {
        (GameHost game, _) = Paused();
        using (game)
        {
            GuiEntry button = game.Host.Gui.DisplayList.Entries.Single(e => e.Text == "Pause");
            // The button's centre is carried through its matrix, because the script's click is
            // given in screen pixels.
            var at = System.Numerics.Vector2.Transform(button.Rect.Center, button.Matrix);
            game.Backend.Script = InputScript.Parse([$$"""{"t":0,"click":[{{at.X}},{{at.Y}}]}"""]);
            game.Frames(1);
            Assert.True(game.Host.Paused);
            Assert.Null(Focused(game));
        }
    }

    [Fact]
    public void One_more_entry_slots_in_and_opens_a_screen_that_escape_leaves_for_the_panel_focused_on_that_entry()
    {
        // The screen starts inactive, so only the new entry's action can make it active.
        var settings = new SceneObject("Settings") { Active = false };
        (GameHost game, PauseMenu menu) = Paused(m => m.AddEntry(1, "Settings", () => m.Open(settings)), settings);
        using (game)
        {
            Keys(game, "Escape");
            Assert.Equal(["Resume", "Settings", "Main menu", "Quit"], Buttons(game));
            // The entry was added at index 1, just below Resume, so a single Down reaches it.
            Keys(game, "Down", "Return");
            Assert.True(settings.Active);
            Assert.Same(settings, menu.OpenScreen);
            Assert.Empty(Buttons(game));
            // With a screen open, Escape closes only that screen and the pause stays; the next
            // Escape, from the panel, resumes the game.
            Keys(game, "Escape");
            Assert.False(settings.Active);
            Assert.True(game.Host.Paused);
            Assert.Equal("Settings", Focused(game)); // back on the entry that opened the screen
            Keys(game, "Escape");
            Assert.False(game.Host.Paused);
        }
    }
}
