using System.Diagnostics;
using System.Text;

namespace Whirlwind.Desktop.Tests.Robustness;

/// <summary>
/// The real game, headless, as a child process started through bash, with its files pointed at places that are not
/// ordinary files: standard output on a full device, preferences on an endless device, a FIFO, a file only its owner
/// may write. It plays on until the test stops it, and nothing it was given is lost or changed.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // bash, FIFOs, file modes
public sealed class HostileFileTests : IClassFixture<BuildForAnyUser>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-hostile-").FullName;
    private readonly BuildForAnyUser _anyUser;

    public HostileFileTests(BuildForAnyUser anyUser)
    {
        _anyUser = anyUser;
        File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF); // 0777, for the user nobody
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>The exit code of a game that SIGTERM ended, after it saved as on closing the window.</summary>
    private const int Stopped = 128 + 15;

    /// <summary>
    /// The Start scene, paced, until the lookup (of a closed port) has failed and said so in the log; then SIGTERM
    /// ends the game, which saves on its way out. <paramref name="setup"/> runs in bash before it, <paramref name="redirect"/>
    /// follows the command. The game's heap is capped, so a fault that reads without end fails quickly instead of
    /// filling the machine.
    /// </summary>
    private (int Code, string Output, string Errors) Play(string prefs, string setup = "", string redirect = "", bool asNobody = false)
    {
        var run = GameProcess.RunThroughShell(setup, ["--headless", "--seconds", "60", "--prefs", prefs, "--log", PathOf("log.txt"), "--geo-url", "http://127.0.0.1:9/json.gp", "--ads", "off"],
            new() { ["HOME"] = _dir, ["XDG_CONFIG_HOME"] = null, ["DOTNET_CLI_HOME"] = _dir, ["DOTNET_GCHeapHardLimit"] = "0x20000000" /* 512 MiB */ }, redirect, asNobody ? _anyUser : null,
            whileRunning: game =>
            {
                var giveUp = DateTime.UtcNow.AddSeconds(60);
                while (!game.HasExited && DateTime.UtcNow < giveUp && !LogSoFar().Any(l => l.StartsWith("CountryDetection.Locate: ", StringComparison.Ordinal)))
                    Thread.Sleep(50);
                if (!game.HasExited)
                    Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            });
        return (run.ExitCode, run.Output, run.Errors);
    }

    /// <summary>The log as far as the game has written it.</summary>
    private List<string> LogSoFar()
    {
        if (!File.Exists(PathOf("log.txt")))
            return [];
        using var reader = new StreamReader(new FileStream(PathOf("log.txt"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
            lines.Add(line);
        return lines;
    }

    private string[] LogLines() => File.ReadAllLines(PathOf("log.txt"));

    public static TheoryData<string> FullOutputs => new() { "the full device", "a file system that is full" };

    [Theory]
    [MemberData(nameof(FullOutputs))]
    public void Standard_output_that_cannot_be_written_leaves_the_game_playing_and_the_log_file_whole(string output)
    {
        string redirect = $"> /dev/full";
        string setup = "";
        if (output != "the full device")
        {
            // A file-size limit (in KiB) just above what the output file holds: its first line already does not fit.
            File.WriteAllBytes(PathOf("out.txt"), new byte[16 * 1024 - 8]);
            (setup, redirect) = ("trap '' XFSZ; ulimit -f 16;", $">> {PathOf("out.txt")}");
        }

        var run = Play(PathOf("prefs.json"), setup, redirect);

        Assert.True(run.Code == Stopped, $"exit {run.Code}: {run.Errors}");
        Assert.Contains("CountryDetection.Locate: Could not locate. - XX, Unknown, Unknown", LogLines());
        Assert.Contains("warning: the console could not be written; logging to the file only.", LogLines());
    }

    public static TheoryData<string> SpecialPreferences => new() { "/dev/zero", "fifo" };

    [Theory]
    [MemberData(nameof(SpecialPreferences))]
    public void Preferences_on_something_other_than_a_regular_file_are_refused_and_the_game_runs_in_memory(string prefs)
    {
        if (prefs == "fifo")
        {
            prefs = PathOf("fifo");
            Process.Start("mkfifo", [prefs])!.WaitForExit();
        }

        var run = Play(prefs);

        Assert.True(run.Code == Stopped, $"exit {run.Code}: {run.Errors}");
        string warning = Assert.Single(LogLines(), l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.Equal($"warning: Preferences could not be saved to {prefs} (it is not a regular file); keeping them in memory.", warning);
        Assert.Contains("CountryDetection.Locate: Could not locate. - XX, Unknown, Unknown", LogLines());
    }

    [AsNobodyFact]
    public void A_preferences_file_the_game_may_not_read_is_moved_aside_before_anything_is_written()
    {
        // In the game's own folder (~/.config/whirlwind), where a damaged file is the game's to move aside.
        string own = PathOf(".config/whirlwind");
        foreach (string folder in new[] { PathOf(".config"), own })
        {
            Directory.CreateDirectory(folder);
            File.SetUnixFileMode(folder, (UnixFileMode)0x1FF); // 0777, for the user nobody
        }
        string prefs = Path.Combine(own, "preferences.json");
        byte[] stored = Encoding.UTF8.GetBytes("""{"int": {"NPA": 1, "BANDERA": 1}, "string": {"CountryCode": "FR"}}""");
        File.WriteAllBytes(prefs, stored);
        File.SetUnixFileMode(prefs, UnixFileMode.UserWrite); // 0200
        if (BuildForAnyUser.IsRoot)
            Process.Start("chown", ["65534:65534", prefs])!.WaitForExit();

        var run = Play(prefs, asNobody: true);

        Assert.True(run.Code == Stopped, $"exit {run.Code}: {run.Errors}");
        string aside = Assert.Single(Directory.GetFiles(own, "preferences.json.unreadable-*"));
        File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(stored, File.ReadAllBytes(aside));
        string warning = Assert.Single(LogLines(), l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.StartsWith($"warning: Preferences at {prefs} cannot be read (", warning);
        Assert.EndsWith($"moved aside to {aside}, starting empty.", warning);
        // The new file holds this run's writes.
        Assert.Contains("\"NPA\": 0", File.ReadAllText(prefs));
    }
}
