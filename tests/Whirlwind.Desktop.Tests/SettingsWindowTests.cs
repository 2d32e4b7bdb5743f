/*
 * Starts the game in a real window as a process of its own and judges it by the files it leaves:
 * the log, a screenshot and the settings file. Each test writes settings.json before calling Run,
 * since what it checks is how a start treats the file it finds. The exit code is asserted first,
 * with the run's error output as the message, so a crash is reported as such and not as a missing
 * screenshot.
 */
using System.Text.Json.Nodes;

namespace Whirlwind.Desktop.Tests;

/// <summary>The player's settings in the real window (under Xvfb when there is no display).</summary>
public sealed class SettingsWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets an empty folder, while
    /// the display is shared by the whole class.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-settings-window-").FullName;

    public SettingsWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Within this class the name File means this method, which is why the tests spell out
    /// System.IO.File.
    /// </summary>
    private string File(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// No option passes this path to the game. It must match where the game looks under the
    /// environment built from _dir, or the tests would prepare a file nobody reads.
    /// </summary>
    private string SettingsFile => Path.Combine(_dir, "config", "whirlwind", "settings.json");

    private GameProcess.Result Run(params string[] args) => GameProcess.RunWindow(
        ["--prefs", File("prefs.json"), "--log", File("log.txt"), "--scene", "Menu", "--ads", "off", .. args],
        GameProcess.WindowEnvironment(_display.Name, _dir));

    [WindowFact]
    public void The_window_opens_at_the_saved_size_and_keys_alone_change_the_master_volume_for_the_next_start()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        System.IO.File.WriteAllText(SettingsFile, """{"windowWidth": 960, "windowHeight": 540, "quality": "low"}""");
        // Play has the focus on arrival: Down reaches Settings, Return opens it on its first row, and Left steps that row down.
        System.IO.File.WriteAllLines(File("input.jsonl"),
            ["""{"t":1.0,"key":"Down"}""", """{"t":1.4,"key":"Return"}""", """{"t":1.8,"key":"Left"}"""]);
        // The last key comes at 1.8 s, which leaves 0.7 s for it to take effect before the run
        // ends.
        var run = Run("--seconds", "2.5", "--input", File("input.jsonl"), "--screenshot", File("shot.png"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        Assert.DoesNotContain(System.IO.File.ReadAllLines(File("log.txt")), l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Picture shot = Picture.Load(File("shot.png"));
        shot.AssertAbout(960, 540);
        JsonObject saved = JsonNode.Parse(System.IO.File.ReadAllText(SettingsFile))!.AsObject();
        // The prepared file has no masterVolume, so 0.9 comes from the single Left press. The next
        // two checks show that saving it kept the values already there.
        Assert.Equal(0.9, (double)saved["masterVolume"]!, 3);
        Assert.Equal("low", (string?)saved["quality"]);
        Assert.Equal(960, (int)saved["windowWidth"]!);
    }

    [WindowFact]
    public void A_saved_size_larger_than_any_offered_opens_at_most_the_largest_offered_size_that_fits()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        System.IO.File.WriteAllText(SettingsFile, """{"windowWidth": 100000, "windowHeight": 100000}""");
        var run = Run("--seconds", "1", "--screenshot", File("shot.png"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        Picture shot = Picture.Load(File("shot.png"));
        // The largest offered size is 2560x1440; a square request keeps its shape within it, and the virtual monitor may be smaller still.
        Assert.True(shot.Width == shot.Height && shot.Height <= 1440 && shot.Width > 0, $"{shot.Width}x{shot.Height}");
    }

    [WindowFact]
    public void A_cut_settings_file_starts_the_window_with_the_defaults_and_one_warning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        // The text breaks off inside the height and has no closing brace, so it is not valid JSON,
        // though the width before the cut is still readable.
        System.IO.File.WriteAllText(SettingsFile, """{"windowWidth": 960, "windowHeight": 5""");
        var run = Run("--seconds", "1", "--screenshot", File("shot.png"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        string warning = Assert.Single(System.IO.File.ReadAllLines(File("log.txt")), l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.Contains("moved aside", warning);
        // A window of 1280x720 shows that the readable 960 was not picked out of the damaged file.
        Picture.Load(File("shot.png")).AssertAbout(1280, 720);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SettingsFile)!, "settings.json.damaged-*"));
    }
}
