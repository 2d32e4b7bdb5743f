/*
 * Drives the settings screen through key presses and taps, and checks the stored settings against
 * what is drawn. RowSettings ties a row's position on the screen to the setting it changes, so its
 * order must match the screen's; the tests use its indexes to count Down presses and to pick
 * arrows and values. Key and Tap each run one frame, and a further frame often follows so that a
 * newly opened or closed panel is drawn before the entries are read. Menu prepares the main menu,
 * while the pause-menu and HUD tests load the city themselves.
 */
using Whirlwind.Game.scenery;
using Whirlwind.Game.Tests.Country;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.Tests.Gui;

/// <summary>The settings screen in the menu and in the city's pause menu, driven as a player drives it.</summary>
[Collection(ScreenCtrlCollection.Name)]
public class SettingsScreenTests
{
    /// <summary>Each row's setting, in the screen's order, read as text so that any change shows.</summary>
    private static readonly Func<PlayerSettings, object?>[] RowSettings =
    [
        s => s.MasterVolume, s => s.EffectsVolume, s => s.AtmosphereVolume, s => s.Get(SoundSettings.Interface), s => s.Muted,
        s => s.Get(SoundSettings.QuietInBackground), s => s.LookSensitivity, s => s.InvertLook,
        s => s.FullScreen, s => s.WindowSize, s => s.Quality, s => s.Get(HudSettings.Hints), s => s.Get(HudSettings.Records),
        s => s.Get(Whirlwind.Game.finding.FindingSettings.Minimap),
    ];

    /// <summary>Where <see cref="PlayerSettings.Quality"/> sits in <see cref="RowSettings"/>.</summary>
    private const int GraphicsRow = 10;

    /// <summary>
    /// Yields each row twice, once for the keyboard (true) and once for the pointer (false). A row
    /// added to RowSettings is covered without further changes here.
    /// </summary>
    public static TheoryData<int, bool> RowsByInput()
    {
        var data = new TheoryData<int, bool>();
        for (int row = 0; row < RowSettings.Length; row++)
        {
            data.Add(row, true);
            data.Add(row, false);
        }
        return data;
    }

    /// <summary>
    /// Sends one key in a frame of its own. The doubled dollar sign makes single braces literal
    /// JSON, and only the double ones insert the key name.
    /// </summary>
    private static void Key(CountryRig rig, string key) => rig.Frame($$"""{"t":0,"key":"{{key}}"}""");

    /// <summary>
    /// Taps where the entry was last drawn, so the entry has to come from the current display list
    /// and not from a panel that has since changed.
    /// </summary>
    private static void Tap(CountryRig rig, GuiEntry e) => rig.Frame(CountryRig.TapOn(e.Rect, e.Matrix));

    /// <summary>
    /// Gives a rig with the menu loaded and two frames run. The caller disposes it.
    /// </summary>
    private static CountryRig Menu()
    {
        var rig = new CountryRig();
        rig.Host.LoadScene("Menu");
        rig.Frame();
        rig.Frame();
        return rig;
    }

    /// <summary>
    /// Takes the values in row order, so two snapshots can be compared index by index.
    /// </summary>
    private static object?[] Snapshot(PlayerSettings s) => [.. RowSettings.Select(get => get(s))];

    [Theory]
    [MemberData(nameof(RowsByInput))]
    public void Every_row_changes_its_setting_from_the_keyboard_alone_or_the_pointer_alone_at_once_and_for_the_next_start(int row, bool keyboard)
    {
        using CountryRig rig = Menu();
        PlayerSettings settings = rig.Host.PlayerSettings;
        // Volumes start at their top, so a step forward would change nothing: start them in the middle.
        settings.MasterVolume = settings.EffectsVolume = settings.AtmosphereVolume = 0.5f;
        settings.Set(SoundSettings.Interface, 0.5f);
        // Taken after the volumes are moved to the middle, so that this preparation does not count
        // as a change.
        object?[] before = Snapshot(settings);
        if (keyboard)
        {
            // Play has the focus on arrival: one Down reaches Settings; then down to the row and a step to the right.
            Key(rig, "Down");
            Key(rig, "Return");
            rig.Frame();
            // A "Settings" text that belongs to no control is required, so an entry that is itself
            // a control does not pass for the opened screen.
            Assert.Contains(rig.Entries, e => e.Text == "Settings" && e.Control is null);
            // Opened by a key, the screen already shows its focus on the first row, so row 0 needs
            // no Down and row 10 needs ten.
            for (int i = 0; i < row; i++)
                Key(rig, "Down");
            Key(rig, "Right");
        }
        else
        {
            Tap(rig, rig.Entries.Single(e => e.Text == "Settings"));
            rig.Frame();
            // The ">" arrows are drawn in row order, one for each row, so the index of the arrow
            // is the index of the row.
            Tap(rig, rig.Entries.Where(e => e.Text == ">").ElementAt(row));
        }

        object?[] after = Snapshot(settings);
        // Exactly the chosen row may differ; a step that also touched a neighbour fails here.
        for (int i = 0; i < before.Length; i++)
        {
            if (i == row)
                Assert.NotEqual(before[i], after[i]);
            else
                Assert.Equal(before[i], after[i]);
        }
        rig.Frame();
        string shown = SettingsScreenValue(rig, row);
        // A second PlayerSettings read from the same path shows that the change is already stored
        // while the screen is still open.
        Assert.Equal(after[row], Snapshot(new PlayerSettings(rig.Game.SettingsPath, rig.Host.Log))[row]);
        Assert.NotEmpty(shown);
        Assert.Equal(0, rig.Host.Log.WarningCount);
    }

    /// <summary>
    /// Picks the row's value by its place among the entries whose control name begins with
    /// "Settings.". A visible focus frame carries such a name too, so it is part of the list being
    /// indexed.
    /// </summary>
    private static string SettingsScreenValue(CountryRig rig, int row) =>
        rig.Entries.Where(e => e.Control?.StartsWith("Settings.", StringComparison.Ordinal) == true).ElementAt(row).Text!;

    /// <summary>
    /// Follows the master volume down from 1: the first Left only reveals the focus, the second
    /// gives 0.9, and a tap on the first "&lt;" gives 0.8. Both ways out, Escape and Back, are then
    /// tried.
    /// </summary>
    [Fact]
    public void Left_and_the_left_arrow_step_back_and_Escape_or_Back_return_to_the_menu_buttons()
    {
        using CountryRig rig = Menu();
        PlayerSettings settings = rig.Host.PlayerSettings;
        SettingsScreen screen = rig.Host.Scenes.Objects.Single(o => o.Name == "SettingsScreen").Get<SettingsScreen>()!;
        screen.Open();
        rig.Frame();
        Assert.DoesNotContain(rig.Entries, e => e.Text == "Play");
        // Opened by itself, not by a key, the focus on the first row does not show: the first arrow shows it and changes nothing.
        Key(rig, "Left");
        Assert.Equal(1f, settings.MasterVolume, 3);
        Assert.Contains(rig.Entries, e => e.Kind == GuiEntryKind.FocusFrame && e.Control == "Settings.0");
        Key(rig, "Left");
        Assert.Equal(0.9f, settings.MasterVolume, 3);
        Assert.Equal("90%", SettingsScreenValue(rig, 0));
        Tap(rig, rig.Entries.First(e => e.Text == "<"));
        Assert.Equal(0.8f, settings.MasterVolume, 3);
        Key(rig, "Escape");
        rig.Frame();
        Assert.False(screen.IsOpen);
        Assert.Contains(rig.Entries, e => e.Text == "Play");

        screen.Open();
        rig.Frame();
        Tap(rig, rig.Entries.Single(e => e.Text == "Back"));
        rig.Frame();
        Assert.False(screen.IsOpen);
        Assert.Equal("Menu", rig.Host.Scenes.Current.Name); // the press on Back went nowhere else (Quit lies below it)
        Assert.False(rig.Host.App.QuitRequested);
    }

    /// <summary>
    /// The two cases are the smallest and the largest size. A step outwards must change nothing,
    /// neither wrapping round nor leaving the list.
    /// </summary>
    [Theory]
    [InlineData(640, 360, "Left")]
    [InlineData(2560, 1440, "Right")]
    public void The_window_size_stops_at_either_end_of_its_list(int width, int height, string key)
    {
        using CountryRig rig = Menu();
        PlayerSettings settings = rig.Host.PlayerSettings;
        settings.WindowSize = (width, height);
        rig.Host.Scenes.Objects.Single(o => o.Name == "SettingsScreen").Get<SettingsScreen>()!.Open();
        rig.Frame();
        // Finds the row by the type of its value, the only pair of integers, which gives index 9.
        // Single throws if another setting of that type is added.
        int row = Array.IndexOf(RowSettings, RowSettings.Single(get => get(settings) is ValueTuple<int, int>));
        Key(rig, "Down"); // shows the focus on the first row
        for (int i = 0; i < row; i++)
            Key(rig, "Down");
        Key(rig, key);
        Assert.Equal((width, height), settings.WindowSize);
        Key(rig, key == "Left" ? "Right" : "Left"); // the row in focus is the size's: the other way moves it
        Assert.NotEqual((width, height), settings.WindowSize);
    }

    /// <summary>
    /// Escape must close one layer at a time: the first press pauses, and the one inside the
    /// settings only returns to the pause panel, so the game has to stay paused.
    /// </summary>
    [Fact]
    public void The_pause_menu_lists_Settings_and_Escape_goes_back_to_the_pause_panel_not_to_the_game()
    {
        using var rig = new CountryRig();
        rig.Host.LoadScene("MainCity");
        rig.Frame();
        Key(rig, "Escape");
        Assert.True(rig.Host.Paused);
        rig.Frame();
        Tap(rig, rig.Entries.Single(e => e.Text == "Settings"));
        rig.Frame();
        Assert.Contains(rig.Entries, e => e.Text == "Look sensitivity");
        Assert.Contains(rig.Entries, e => e.Text == SettingsScreen.SilentNote); // the headless host has no sound device
        Assert.DoesNotContain(rig.Entries, e => e.Text == "Resume");

        Key(rig, "Escape");
        rig.Frame();
        Assert.True(rig.Host.Paused);
        Assert.Contains(rig.Entries, e => e.Text == "Resume");
        Assert.DoesNotContain(rig.Entries, e => e.Text == "Look sensitivity");
    }

    /// <summary>
    /// Both HUD parts start visible, and one frame after their settings are turned off they must be
    /// gone, with no reload of the scene.
    /// </summary>
    [Fact]
    public void The_storm_record_counts_in_the_city_and_the_goals_box_and_the_hints_hide_at_once()
    {
        using var rig = new CountryRig();
        rig.Host.LoadScene("MainCity");
        rig.Frame();
        rig.Frame();
        Assert.Contains(rig.Entries, e => e.Text?.StartsWith("WASD: walk", StringComparison.Ordinal) == true);
        Assert.Contains(rig.Entries, e => e.Text?.StartsWith("Goals 0 of ", StringComparison.Ordinal) == true);
        rig.Host.PlayerSettings.Set(HudSettings.Hints, false);
        rig.Host.PlayerSettings.Set(HudSettings.Records, false);
        rig.Frame();
        Assert.DoesNotContain(rig.Entries, e => e.Text?.StartsWith("WASD: walk", StringComparison.Ordinal) == true);
        // The shorter prefix also rules out a goals box whose count has moved on from 0.
        Assert.DoesNotContain(rig.Entries, e => e.Text?.StartsWith("Goals ", StringComparison.Ordinal) == true);

        // Records are switched on again before the four seconds run, in which the storm has to
        // lift at least one thing.
        rig.Host.PlayerSettings.Set(HudSettings.Records, true);
        rig.Seconds(4);
        var records = rig.Host.Scenes.FindActive<Whirlwind.Game.records.StormRecords>()!;
        Assert.True(records.Lifted > 0, "the storm lifted nothing in four seconds");
    }

    /// <summary>
    /// Returns the text of the label in focus, or null when no focus frame shows. The frame has no
    /// text to read, so the label is found by having exactly the same rectangle.
    /// </summary>
    private static string? Focused(CountryRig rig)
    {
        // The nullable cast makes the absence of a frame come out as null. Two frames at once make
        // SingleOrDefault throw, so a doubled focus fails the test.
        GuiEntry? frame = rig.Entries.Where(e => e.Kind == GuiEntryKind.FocusFrame).Cast<GuiEntry?>().SingleOrDefault();
        return frame is { } f ? rig.Entries.First(e => e.Kind == GuiEntryKind.Label && e.Rect == f.Rect).Text : null;
    }

    /// <summary>
    /// In the menu one Down leads from Play to Settings; in the city Escape must open the pause
    /// menu first. The focus is checked before and after the visit, so the return is compared with
    /// a known start.
    /// </summary>
    [Theory]
    [InlineData("Menu", new[] { "Down" })]
    [InlineData("MainCity", new[] { "Escape", "Down" })]
    public void Leaving_the_settings_with_Escape_puts_the_focus_back_on_the_Settings_entry(string scene, string[] toSettings)
    {
        using var rig = new CountryRig();
        rig.Host.LoadScene(scene);
        rig.Frame();
        rig.Frame();
        foreach (string key in toSettings)
            Key(rig, key);
        Assert.Equal("Settings", Focused(rig));
        Key(rig, "Return");
        rig.Frame();
        Assert.Contains(rig.Entries, e => e.Text == "Look sensitivity");
        Key(rig, "Escape");
        rig.Frame();
        Assert.Equal("Settings", Focused(rig));
    }

    /// <summary>
    /// While no preset has been chosen the row shows "High (auto)". Return on the row makes a
    /// choice, Low, and the "(auto)" disappears.
    /// </summary>
    [Fact]
    public void The_graphics_row_names_an_automatic_preset_until_one_is_chosen()
    {
        using CountryRig rig = Menu();
        SettingsScreen screen = rig.Host.Scenes.Objects.Single(o => o.Name == "SettingsScreen").Get<SettingsScreen>()!;
        screen.Open();
        rig.Frame();
        int graphics = GraphicsRow;
        Assert.Equal("High (auto)", SettingsScreenValue(rig, graphics));
        Key(rig, "Down"); // shows the focus on the first row
        // Ten more presses lead from the first row to the graphics row, as the Down before them
        // only made the focus visible.
        for (int i = 0; i < graphics; i++)
            Key(rig, "Down");
        Key(rig, "Return");
        Assert.Equal(GraphicsQuality.Low, rig.Host.PlayerSettings.Quality);
        Assert.Equal("Low", SettingsScreenValue(rig, graphics));
    }
}
