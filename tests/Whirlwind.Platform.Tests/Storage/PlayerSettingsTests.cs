/*
 * Checks how PlayerSettings loads, repairs and saves its JSON file. Most tests write a file by
 * hand, open the settings on it, and compare the values, the number of warnings and the files left
 * in the folder. Damage comes in two grades: a file that is not a sound JSON object is moved aside
 * whole and gives the defaults, while one value of the wrong type costs only its own key and
 * leaves a copy of the original. The last tests do the same for settings that a feature declares
 * itself and reaches through Get and Set.
 */
using System.Text.Json.Nodes;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Tests.Storage;

public sealed class PlayerSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-settings-").FullName;
    private readonly Log _log = new();

    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the static methods are
    /// called by their full name below.
    /// </summary>
    private string File => Path.Combine(_dir, PlayerSettings.FileName);

    /// <summary>The settings in the game's own folder, where damage may be moved aside.</summary>
    private PlayerSettings Open() => new(File, _log, ownFolder: _dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The values differ from the defaults that AssertDamaged expects, so anything taken over from
    /// a cut file would show there.
    /// </summary>
    private static string Full() => """
        {"masterVolume": 0.5, "effectsVolume": 0.25, "atmosphereVolume": 0.75, "mute": true, "lookSensitivity": 2,
         "invertLook": true, "fullScreen": true, "windowWidth": 1600, "windowHeight": 900, "quality": "medium",
         "comesFromANewerGame": {"keep": [1, 2]}}
        """;

    [Fact]
    public void Every_setting_survives_a_restart_and_unknown_keys_are_written_back()
    {
        System.IO.File.WriteAllText(File, """{"comesFromANewerGame": {"keep": [1, 2]}, "colourBlindMode": "tritan"}""");
        var settings = Open();
        Assert.Equal(1f, settings.MasterVolume);
        // An unset quality stays null, so it can be told from a chosen one; QualityInUse fills in
        // High.
        Assert.Null(settings.Quality);
        Assert.Equal(GraphicsQuality.High, settings.QualityInUse);
        settings.MasterVolume = 0.5f;
        settings.EffectsVolume = 0.25f;
        settings.AtmosphereVolume = 0.75f;
        settings.Muted = true;
        settings.LookSensitivity = 2f;
        settings.InvertLook = true;
        settings.FullScreen = true;
        settings.WindowSize = (1600, 900);
        settings.Quality = GraphicsQuality.Medium;

        // Nothing is flushed or closed first: each setter has to save by itself for a second
        // instance to see the values.
        var again = Open();
        Assert.Equal((0.5f, 0.25f, 0.75f, true), (again.MasterVolume, again.EffectsVolume, again.AtmosphereVolume, again.Muted));
        Assert.Equal((2f, true, true, (1600, 900)), (again.LookSensitivity, again.InvertLook, again.FullScreen, again.WindowSize));
        Assert.Equal(GraphicsQuality.Medium, again.Quality);
        var root = JsonNode.Parse(System.IO.File.ReadAllText(File))!.AsObject();
        Assert.Equal("tritan", (string?)root["colourBlindMode"]);
        Assert.Equal(2, (int?)root["comesFromANewerGame"]!["keep"]![1]);
        Assert.Equal(0, _log.WarningCount);
        Assert.Single(Directory.GetFiles(_dir)); // no temporary files left
    }

    [Fact]
    public void Values_out_of_range_are_clamped_without_a_warning()
    {
        System.IO.File.WriteAllText(File, """{"masterVolume": 7, "effectsVolume": -1, "lookSensitivity": 100, "windowWidth": 5}""");
        var settings = Open();
        // 7 comes down to 1, -1 up to 0 and 100 down to the highest sensitivity. A number outside
        // its range is thus still used, unlike a value of the wrong type.
        Assert.Equal((1f, 0f, PlayerSettings.MaxLookSensitivity), (settings.MasterVolume, settings.EffectsVolume, settings.LookSensitivity));
        Assert.Equal(320, settings.WindowSize.Width);
        // The setter clamps as well as the loader, so 0 becomes the lowest sensitivity.
        settings.LookSensitivity = 0f;
        Assert.Equal(PlayerSettings.MinLookSensitivity, settings.LookSensitivity);
        Assert.Equal(0, _log.WarningCount);
    }

    public static TheoryData<int> CutLengths()
    {
        var lengths = new TheoryData<int>();
        // Every seventh length keeps the number of cases small. Length 0 gives the empty file, and
        // the full length is left out because the whole text is valid; anything shorter lacks at
        // least the last brace.
        for (int n = 0; n < Full().Length; n += 7)
            lengths.Add(n);
        return lengths;
    }

    [Theory]
    [MemberData(nameof(CutLengths))]
    public void A_file_cut_at_any_length_gives_the_defaults_one_warning_and_is_moved_aside(int length)
    {
        System.IO.File.WriteAllText(File, Full()[..length]);
        AssertDamaged();
    }

    /// <summary>
    /// The array is valid JSON but no object, the repeated key leaves two answers for one setting,
    /// and the third text is no JSON at all. Each spoils the file as a whole, not a single key.
    /// </summary>
    [Theory]
    [InlineData("""["masterVolume", 0.5]""")]
    [InlineData("""{"mute": true, "mute": false}""")]
    [InlineData("\u00ff\u00fe{}")]
    public void A_file_that_is_not_an_object_gives_the_defaults_one_warning_and_is_moved_aside(string text)
    {
        System.IO.File.WriteAllText(File, text);
        AssertDamaged();
    }

    /// <summary>
    /// The quality "1" is listed because Enum.TryParse accepts numbers in text; only a name may
    /// count here.
    /// </summary>
    [Theory]
    [InlineData("""{"masterVolume": "loud"}""", "masterVolume")]
    [InlineData("""{"mute": 1}""", "mute")]
    [InlineData("""{"lookSensitivity": null}""", "lookSensitivity")]
    [InlineData("""{"windowWidth": [1280]}""", "windowWidth")]
    [InlineData("""{"quality": "ultra"}""", "quality")]
    [InlineData("""{"quality": "1"}""", "quality")]
    public void A_value_of_the_wrong_type_drops_only_that_key_with_one_warning_and_a_copy_of_the_original(string bad, string key)
    {
        // The bad key among good ones, after a byte-order mark that an editor put there.
        string text = "\uFEFF" + bad[..^1] + """, "effectsVolume": 0.25, "invertLook": true, "fromANewerGame": [1]}""";
        // Cutting off the closing brace lets the good keys follow the bad one: {"mute": 1} becomes
        // {"mute": 1, "effectsVolume": 0.25, and so on.
        System.IO.File.WriteAllText(File, text);
        var settings = Open();
        Assert.Equal((0.25f, true), (settings.EffectsVolume, settings.InvertLook));
        Assert.Equal(1, _log.WarningCount);
        Assert.Contains($"\"{key}\"", _log.Recent().Single(l => l.StartsWith("warning:", StringComparison.Ordinal)));
        // Bytes are compared, not text, because reading as text would drop the byte-order mark and
        // hide its loss from the copy.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), System.IO.File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir, PlayerSettings.FileName + ".bad-entries-*"))));
        settings.Muted = true;
        var root = JsonNode.Parse(System.IO.File.ReadAllText(File))!.AsObject();
        // Saving leaves the bad key out. Only "mute" is there again, as the line above has just
        // set it to true.
        Assert.True(key == "mute" ? (bool)root["mute"]! : !root.ContainsKey(key));
        Assert.Equal(0.25, (double?)root["effectsVolume"]);
        Assert.NotNull(root["fromANewerGame"]);
        Assert.Equal(1, _log.WarningCount);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone_with_one_warning_and_changes_stay_in_memory()
    {
        Directory.CreateDirectory(File);
        var settings = Open();
        // This change cannot reach the disk, yet it must read back, and opening and saving
        // together may warn only once.
        settings.Muted = true;
        Assert.True(settings.Muted);
        Assert.Equal(1, _log.WarningCount);
        Assert.True(Directory.Exists(File));
        Assert.Empty(Directory.EnumerateFileSystemEntries(File));
    }

    [Fact]
    public void The_window_size_is_read_ahead_without_warnings_or_moving_a_damaged_file()
    {
        Assert.Null(PlayerSettings.SavedWindowSize(File));
        System.IO.File.WriteAllText(File, """{"windowWidth": 1600, "windowHeight": 900, "mute": true}""");
        Assert.Equal((1600, 900), PlayerSettings.SavedWindowSize(File));
        // The text breaks off inside a key. Reading ahead answers null, as it does for a missing
        // file, and leaves the damaged file where it is.
        System.IO.File.WriteAllText(File, """{"windowWidth": 1600, "windowHei""");
        Assert.Null(PlayerSettings.SavedWindowSize(File));
        Assert.True(System.IO.File.Exists(File));
        Assert.Equal(0, _log.WarningCount);
    }

    /// <summary>
    /// Expects a file already damaged as a whole. It checks the defaults, the single warning and
    /// the file moved aside, then saves a change to show that a new file can take the old one's
    /// place.
    /// </summary>
    private void AssertDamaged()
    {
        var settings = Open();
        Assert.Equal((1f, 1f, false, 1f, false), (settings.MasterVolume, settings.EffectsVolume, settings.Muted, settings.LookSensitivity, settings.InvertLook));
        Assert.Equal((false, (1280, 720), (GraphicsQuality?)null), (settings.FullScreen, settings.WindowSize, settings.Quality));
        Assert.Equal(1, _log.WarningCount);
        // This has to come before the change below, which creates the file again.
        Assert.False(System.IO.File.Exists(File));
        Assert.Single(Directory.GetFiles(_dir, PlayerSettings.FileName + ".damaged-*"));
        // The defaults are what the next change writes over.
        settings.Muted = true;
        Assert.True(Open().Muted);
        // Both instances write to the same log, so a count still at one means that the new file
        // loaded without a warning.
        Assert.Equal(1, _log.WarningCount);
    }

    private enum Weather { Clear, Stormy }

    private static readonly FlagSetting Hints = new("showHints", true);
    /// <summary>
    /// The numbers are the default, the lowest and the highest value: 60 within 40 to 100.
    /// </summary>
    private static readonly NumberSetting Fov = new("fieldOfView", 60f, 40f, 100f);
    private static readonly ChoiceSetting<Weather> Sky = new("sky", Weather.Clear);
    /// <summary>
    /// The last argument is the longest text allowed, so 12 characters pass and the 13 tried below
    /// do not.
    /// </summary>
    private static readonly TextSetting Binding = new("bindWalk", "W", 12);

    [Fact]
    public void A_features_own_settings_survive_a_restart_tidied_to_their_range()
    {
        var settings = new PlayerSettings(File, _log);
        Assert.Equal((true, 60f, Weather.Clear, "W"), (settings.Get(Hints), settings.Get(Fov), settings.Get(Sky), settings.Get(Binding)));
        int version = settings.Version;
        settings.Set(Hints, false);
        settings.Set(Fov, 500f);
        settings.Set(Sky, Weather.Stormy);
        settings.Set(Binding, "Up");
        // Each of the four Set calls raises the version by one, including the one whose value was
        // clamped from 500 to 100.
        Assert.Equal(version + 4, settings.Version);
        Assert.Equal(100f, settings.Get(Fov));
        // A text that is too long is refused, where a number would be brought into range.
        Assert.Throws<ArgumentException>(() => settings.Set(Binding, new string('x', 13)));

        var again = new PlayerSettings(File, _log);
        Assert.Equal((false, 100f, Weather.Stormy, "Up"), (again.Get(Hints), again.Get(Fov), again.Get(Sky), again.Get(Binding)));
        // The choice is stored as its name in lower case, not as its number.
        Assert.Equal("stormy", (string?)JsonNode.Parse(System.IO.File.ReadAllText(File))!["sky"]);
        Assert.Equal(0, _log.WarningCount);
    }

    [Theory]
    [InlineData("""{"showHints": "false", "fieldOfView": "wide", "sky": "1", "bindWalk": "a text far too long", "mute": true}""")]
    [InlineData("""{"showHints": null, "fieldOfView": null, "sky": 1, "bindWalk": 7, "mute": true}""")]
    public void A_features_key_of_the_wrong_type_reads_as_its_default_with_one_warning_and_spoils_nothing_else(string text)
    {
        System.IO.File.WriteAllText(File, text);
        var settings = new PlayerSettings(File, _log);
        // The second pass repeats the reads to show that a bad key warns once and not at each Get:
        // eight reads, four warnings.
        for (int i = 0; i < 2; i++)
            Assert.Equal((true, 60f, Weather.Clear, "W"), (settings.Get(Hints), settings.Get(Fov), settings.Get(Sky), settings.Get(Binding)));
        Assert.True(settings.Muted);
        Assert.Equal(4, _log.WarningCount);
        Assert.Empty(Directory.GetFiles(_dir, PlayerSettings.FileName + ".damaged-*"));
        settings.Set(Hints, false);
        // Setting the key replaces the value of the wrong type in the file, so a new instance
        // reads false and not the default, true.
        Assert.False(new PlayerSettings(File, _log).Get(Hints));
    }
}
