using System.Text;

namespace Whirlwind.Desktop.Tests.Robustness;

/// <summary>
/// The real game, as a child process, when its preferences cannot be written: the disk is full, or the config folder
/// is read-only. It plays on (exit 0), warns once, and the file it had is left exactly as it was, with no temporary
/// file beside it. Both faults are real ones of the kernel and work for a normal user and for root (CI):
/// <list type="bullet">
/// <item>a full disk: a file-size limit (<c>ulimit -f</c>, with SIGXFSZ ignored) below the size of the preferences,
/// so the write fails half-way as on a full disk (a tiny tmpfs would need root and a mount);</item>
/// <item>a read-only folder: mode 0555; as root, which ignores modes, the game runs as the user nobody.</item>
/// </list>
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // bash, ulimit and file modes
public sealed class PreferencesFaultTests : IClassFixture<BuildForAnyUser>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-prefs-game-").FullName;
    private readonly BuildForAnyUser _anyUser;

    public PreferencesFaultTests(BuildForAnyUser anyUser)
    {
        _anyUser = anyUser;
        File.SetUnixFileMode(_dir, (UnixFileMode)0x1ED); // 0755, for the user nobody
    }

    public void Dispose()
    {
        File.SetUnixFileMode(_dir, (UnixFileMode)0x1ED);
        foreach (string sub in Directory.GetDirectories(_dir))
            File.SetUnixFileMode(sub, (UnixFileMode)0x1ED);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Earlier values, and a long note that makes the file larger than the size limit below.</summary>
    private static byte[] Stored(int noteLength) => Encoding.UTF8.GetBytes(
        "{\"int\": {\"BANDERA\": 1, \"NPA\": 1}, \"string\": {\"CountryCode\": \"FR\", \"Note\": \"" + new string('n', noteLength) + "\"}}");

    /// <summary>
    /// The Start scene for a second: the saved code (FR) is used and saved again, and France asks for consent. The run
    /// goes through bash, which sets the limits, ignores SIGXFSZ and, for root, drops to nobody.
    /// </summary>
    private (int Code, string Output, string Errors) Play(string prefs, string shellSetup, bool asNobody)
    {
        var run = GameProcess.RunThroughShell(shellSetup, ["--headless", "--unpaced", "--seconds", "1", "--prefs", prefs, "--geo-url", "http://127.0.0.1:9/json.gp", "--ads", "off"],
            new() { ["HOME"] = _dir, ["DOTNET_CLI_HOME"] = _dir }, asNobody: asNobody ? _anyUser : null);
        return (run.ExitCode, run.Output, run.Errors);
    }

    private static void AssertPlayedOnWithOneWarning((int Code, string Output, string Errors) run, string prefs)
    {
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Output}{run.Errors}");
        string[] lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("CountryDetection.Locate: Located! - FR, France, Europe", lines);
        string warning = Assert.Single(lines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.StartsWith("warning: Preferences could not be saved to " + prefs, warning);
    }

    [Fact]
    public void A_full_disk_leaves_the_old_file_whole_and_the_game_plays_on()
    {
        string prefs = Path.Combine(_dir, "preferences.json");
        byte[] stored = Stored(40_000);
        File.WriteAllBytes(prefs, stored);

        // 16 KiB: the game's own writes (none but the preferences here) fail once they pass it.
        var run = Play(prefs, "trap '' XFSZ; ulimit -f 16;", asNobody: false);

        AssertPlayedOnWithOneWarning(run, prefs);
        Assert.Equal(stored, File.ReadAllBytes(prefs));
        Assert.Equal([prefs], Directory.GetFiles(_dir));
    }

    [AsNobodyFact]
    public void A_read_only_config_folder_leaves_the_file_as_it_was_and_the_game_plays_on()
    {
        string folder = Path.Combine(_dir, "whirlwind");
        Directory.CreateDirectory(folder);
        string prefs = Path.Combine(folder, "preferences.json");
        byte[] stored = Stored(10);
        File.WriteAllBytes(prefs, stored);
        File.SetUnixFileMode(prefs, (UnixFileMode)0x1A4); // 0644: readable by all
        File.SetUnixFileMode(folder, (UnixFileMode)0x16D); // 0555: nobody may add or replace a file

        var run = Play(prefs, "", asNobody: true);

        AssertPlayedOnWithOneWarning(run, prefs);
        Assert.Equal(stored, File.ReadAllBytes(prefs));
        Assert.Equal([prefs], Directory.GetFiles(folder));
    }
}
