using System.Text.Json.Nodes;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Tests.Storage;

public sealed class PlayerSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-settings-").FullName;
    private readonly Log _log = new();

    private string File => Path.Combine(_dir, PlayerSettings.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Full() => """
        {"masterVolume": 0.5, "effectsVolume": 0.25, "atmosphereVolume": 0.75, "mute": true, "lookSensitivity": 2,
         "invertLook": true, "fullScreen": true, "windowWidth": 1600, "windowHeight": 900, "quality": "medium",
         "showHints": false, "showRecords": false, "comesFromANewerGame": {"keep": [1, 2]}}
        """;

    [Fact]
    public void Every_setting_survives_a_restart_and_unknown_keys_are_written_back()
    {
        System.IO.File.WriteAllText(File, """{"comesFromANewerGame": {"keep": [1, 2]}, "colourBlindMode": "tritan"}""");
        var settings = new PlayerSettings(File, _log);
        Assert.Equal(1f, settings.MasterVolume);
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
        settings.ShowHints = false;
        settings.ShowRecords = false;

        var again = new PlayerSettings(File, _log);
        Assert.Equal((0.5f, 0.25f, 0.75f, true), (again.MasterVolume, again.EffectsVolume, again.AtmosphereVolume, again.Muted));
        Assert.Equal((2f, true, true, (1600, 900)), (again.LookSensitivity, again.InvertLook, again.FullScreen, again.WindowSize));
        Assert.Equal((GraphicsQuality.Medium, false, false), (again.Quality, again.ShowHints, again.ShowRecords));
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
        var settings = new PlayerSettings(File, _log);
        Assert.Equal((1f, 0f, PlayerSettings.MaxLookSensitivity), (settings.MasterVolume, settings.EffectsVolume, settings.LookSensitivity));
        Assert.Equal(320, settings.WindowSize.Width);
        settings.LookSensitivity = 0f;
        Assert.Equal(PlayerSettings.MinLookSensitivity, settings.LookSensitivity);
        Assert.Equal(0, _log.WarningCount);
    }

    public static TheoryData<int> CutLengths()
    {
        var lengths = new TheoryData<int>();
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

    [Theory]
    [InlineData("""{"masterVolume": "loud"}""")]
    [InlineData("""{"mute": 1}""")]
    [InlineData("""{"lookSensitivity": null}""")]
    [InlineData("""{"windowWidth": [1280]}""")]
    [InlineData("""{"quality": "ultra"}""")]
    [InlineData("""{"quality": "1"}""")]
    [InlineData("""{"showHints": "false"}""")]
    [InlineData("""["masterVolume", 0.5]""")]
    [InlineData("""{"mute": true, "mute": false}""")]
    [InlineData("\u00ff\u00fe{}")]
    public void Wrong_types_give_the_defaults_one_warning_and_the_file_is_moved_aside(string text)
    {
        System.IO.File.WriteAllText(File, text);
        AssertDamaged();
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone_with_one_warning_and_changes_stay_in_memory()
    {
        Directory.CreateDirectory(File);
        var settings = new PlayerSettings(File, _log);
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
        System.IO.File.WriteAllText(File, """{"windowWidth": 1600, "windowHei""");
        Assert.Null(PlayerSettings.SavedWindowSize(File));
        Assert.True(System.IO.File.Exists(File));
        Assert.Equal(0, _log.WarningCount);
    }

    private void AssertDamaged()
    {
        var settings = new PlayerSettings(File, _log);
        Assert.Equal((1f, 1f, false, 1f, false), (settings.MasterVolume, settings.EffectsVolume, settings.Muted, settings.LookSensitivity, settings.InvertLook));
        Assert.Equal((false, (1280, 720), (GraphicsQuality?)null, true, true), (settings.FullScreen, settings.WindowSize, settings.Quality, settings.ShowHints, settings.ShowRecords));
        Assert.Equal(1, _log.WarningCount);
        Assert.False(System.IO.File.Exists(File));
        Assert.Single(Directory.GetFiles(_dir, PlayerSettings.FileName + ".damaged-*"));
        // The defaults are what the next change writes over.
        settings.ShowHints = false;
        Assert.False(new PlayerSettings(File, _log).ShowHints);
        Assert.Equal(1, _log.WarningCount);
    }
}
