using System.Text;
using System.Text.Json.Nodes;

namespace Whirlwind.Desktop.Tests.Robustness;

/// <summary>
/// The real game, headless, as a child process with a home of its own: it moves aside, trims or rewrites only files it
/// keeps in its own folder (<c>$XDG_CONFIG_HOME/whirlwind</c>); a file named on the command line or reached through a
/// link that is not the game's is left byte for byte as it was, and damage in the game's own files costs only the
/// damaged key.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // links
public sealed class OwnFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-own-files-").FullName;

    public OwnFilesTests()
    {
        foreach (string folder in (string[])["home", "config/whirlwind", "pictures", "data", "work", "docs"])
            Directory.CreateDirectory(PathOf(folder));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    private string Own(string name) => PathOf(Path.Combine("config/whirlwind", name));

    /// <summary>Two seconds in the city, unpaced (the storm lifts its first objects, and the visit is saved on leaving).</summary>
    private GameProcess.Result Play(params string[] extra)
    {
        GameProcess.Result run = GameProcess.RunProgram(
            System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
            [Path.Combine(AppContext.BaseDirectory, "whirlwind.dll"), "--headless", "--scene", "MainCity", "--seconds", "2", "--unpaced",
             "--ads", "off", "--geo-url", "http://127.0.0.1:9/json.gp", "--log", PathOf("log.txt"), .. extra],
            GameEnvironment(), PathOf("work"));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        return run;
    }

    private Dictionary<string, string?> GameEnvironment() => new()
    {
        ["HOME"] = PathOf("home"),
        ["XDG_CONFIG_HOME"] = PathOf("config"),
        ["XDG_PICTURES_DIR"] = PathOf("pictures"),
        ["XDG_DATA_HOME"] = PathOf("data"),
    };

    private string[] Warnings() => [.. File.ReadAllLines(PathOf("log.txt")).Where(l => l.StartsWith("warning: ", StringComparison.Ordinal))];

    /// <summary>Every file under the test's folder but the log, with what it holds (a link as "-> target").</summary>
    private SortedDictionary<string, string> Files()
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories))
        {
            if (file != PathOf("log.txt"))
                files[Path.GetRelativePath(_dir, file)] = new FileInfo(file).LinkTarget is { } target ? "-> " + target : File.ReadAllText(file);
        }
        return files;
    }

    public static TheoryData<string, string, string> NotTheGames => new()
    {
        { "--settings", "docs/notes.txt", "my notes\nsecond line\n" },
        { "--settings", "docs/list.json", "[1, 2, 3]" },
        { "--settings", "docs/other.json", """{"mute": "yes", "theme": "dark"}""" },
        { "--prefs", "docs/notes.txt", "my notes\nsecond line\n" },
        { "--prefs", "docs/other.json", """{"int": {"NPA": "yes"}, "string": {}}""" },
        { "link", "docs/app.conf", "another program's configuration\n" },
        { "records beside", "docs/records.json", "[1, 2, 3]" },
        { "records beside", "docs/records.json", """{"version": 3, "entries": []}""" },
    };

    [Theory]
    [MemberData(nameof(NotTheGames))]
    public void A_file_that_is_not_the_games_is_left_as_it_is(string how, string name, string text)
    {
        File.WriteAllText(PathOf(name), text);
        string[] args = how switch
        {
            "--settings" => ["--settings", PathOf(name)],
            "--prefs" => ["--prefs", PathOf(name)],
            "records beside" => ["--settings", PathOf("docs/settings.json")],
            // The settings file in the game's own folder is a link to another program's file.
            _ => [],
        };
        if (how == "link")
            File.CreateSymbolicLink(Own("settings.json"), PathOf(name));
        var before = Files();

        Play(args);

        var after = Files();
        Assert.Equal(text, after[name]);
        if (how == "link")
            Assert.Equal("-> " + PathOf(name), after["config/whirlwind/settings.json"]);
        // Nothing beside the file was made from it (no copy moved or kept aside).
        Assert.Equal(before.Keys.Where(k => k.StartsWith(name, StringComparison.Ordinal)), after.Keys.Where(k => k.StartsWith(name, StringComparison.Ordinal)));
        if (how == "--prefs")
            Assert.Contains($"Preferences at {PathOf(name)} ", Assert.Single(Warnings()));
        else if (how != "records beside")
            Assert.Contains($"Settings at {(how == "link" ? Own("settings.json") : PathOf(name))} are not used (", Assert.Single(Warnings()));
        else
            Assert.Empty(Warnings());
        // The game's records go in a file of the game's own name.
        Assert.Contains(how is "link" or "--prefs" ? "config/whirlwind/whirlwind-records.json" : "docs/whirlwind-records.json", after.Keys);
    }

    [Fact]
    public void Damage_in_the_games_own_files_costs_only_the_damaged_key()
    {
        // An editor's byte-order mark and one value of the wrong type; a records file whose heaviest object has a name of
        // 500,000 characters (under the size limit, and once drawn at every frame of the pause menu).
        string settings = "\uFEFF" + """{"mute": "yes", "masterVolume": 0.5, "invertLook": true}""";
        File.WriteAllText(Own("settings.json"), settings);
        string records = $$"""{"mostLifted": 7, "heaviestKg": 99999, "heaviestName": "{{new string('x', 500_000)}}", "challenges": ["flight180"]}""";
        File.WriteAllText(Own("whirlwind-records.json"), records);

        Play();

        string[] warnings = Warnings();
        Assert.Equal(2, warnings.Length);
        Assert.Contains("\"mute\"", warnings[0]);
        Assert.Contains("\"heaviestName\" is longer than 64 characters", warnings[1]);
        // Each original is kept beside, and the settings file itself is as it was until a change is saved.
        Assert.Equal(Encoding.UTF8.GetBytes(settings), File.ReadAllBytes(Assert.Single(Directory.GetFiles(Own(""), "settings.json.bad-entries-*"))));
        Assert.Equal(records, File.ReadAllText(Assert.Single(Directory.GetFiles(Own(""), "whirlwind-records.json.bad-entries-*"))));
        Assert.Equal(Encoding.UTF8.GetBytes(settings), File.ReadAllBytes(Own("settings.json")));
        var book = JsonNode.Parse(File.ReadAllText(Own("whirlwind-records.json")))!;
        Assert.True((int)book["mostLifted"]! >= 7);
        Assert.Equal(99999, (double)book["heaviestKg"]!);
        Assert.True(((string?)book["heaviestName"])!.Length <= 64);
        Assert.Contains("flight180", book["challenges"]!.AsArray().Select(c => (string?)c));
    }

    [Fact]
    public void Records_an_older_build_kept_in_the_games_folder_carry_over_and_that_file_stays()
    {
        string old = """{"mostLifted": 100000, "highestLift": 900, "challenges": ["lift350"]}""";
        File.WriteAllText(Own("records.json"), old);

        Play();

        Assert.Equal(old, File.ReadAllText(Own("records.json")));
        var book = JsonNode.Parse(File.ReadAllText(Own("whirlwind-records.json")))!;
        Assert.Equal((100000, 900.0), ((int)book["mostLifted"]!, (double)book["highestLift"]!));
        Assert.Contains("lift350", book["challenges"]!.AsArray().Select(c => (string?)c));
        Assert.Empty(Warnings());
    }

    public static TheoryData<string, int> StopSignals => new() { { "TERM", 143 }, { "HUP", 129 } };

    [Theory]
    [MemberData(nameof(StopSignals))]
    public void A_stop_signal_saves_the_visit_as_closing_the_window_does(string signal, int code)
    {
        // A short storm day, paced, so the city is still playing when the signal comes: its first tier past EF0 is the cue.
        string dotnet = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string[] command = [dotnet, Path.Combine(AppContext.BaseDirectory, "whirlwind.dll"), "--headless", "--scene", "MainCity", "--day-length", "20",
             "--ads", "off", "--geo-url", "http://127.0.0.1:9/json.gp", "--log", PathOf("log.txt")];
        // Tests started with hang-ups ignored (under nohup) hand that on, and the game keeps it ignored, as a program
        // started so should: this run gives the game the default back.
        if (signal == "HUP" && HangUpsIgnoredHere())
            command = ["env", "--default-signal=HUP", .. command];
        GameProcess.Result run = GameProcess.RunProgram(command[0], command[1..],
            GameEnvironment(), PathOf("work"), TimeSpan.FromSeconds(90), game =>
            {
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (!(File.Exists(PathOf("log.txt")) && File.ReadAllText(PathOf("log.txt")).Contains("Storm tier EF1", StringComparison.Ordinal)))
                {
                    Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited, "the storm did not reach EF1");
                    Thread.Sleep(20);
                }
                using var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
                kill.WaitForExit();
            });

        Assert.True(run.ExitCode == code, $"exit {run.ExitCode}: {run.Errors}");
        // Under 15 s of play: only leaving the scene saves the visit.
        var book = JsonNode.Parse(File.ReadAllText(Own("whirlwind-records.json")))!;
        Assert.True((int)book["mostLifted"]! > 0);
        Assert.Empty(Warnings());
    }

    /// <summary>Whether this process ignores SIGHUP (bit 0 of the SigIgn mask the kernel shows for it).</summary>
    private static bool HangUpsIgnoredHere()
    {
        string mask = File.ReadLines("/proc/self/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal))["SigIgn:".Length..].Trim();
        return (ulong.Parse(mask, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture) & 1) != 0;
    }

    [Fact]
    public void With_HOME_naming_a_missing_folder_the_stores_stay_in_memory_and_nothing_is_written_where_the_game_started()
    {
        string dotnet = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = PathOf("no such home"), ["XDG_CONFIG_HOME"] = null, ["XDG_DATA_HOME"] = null, ["XDG_PICTURES_DIR"] = null,
            ["DOTNET_CLI_HOME"] = PathOf("dotnet"),
        };
        GameProcess.Result run = GameProcess.RunProgram(dotnet,
            [Path.Combine(AppContext.BaseDirectory, "whirlwind.dll"), "--headless", "--scene", "MainCity", "--seconds", "2", "--unpaced",
             "--ads", "off", "--geo-url", "http://127.0.0.1:9/json.gp", "--log", PathOf("log.txt")],
            environment, PathOf("work"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Equal("warning: There is no home folder (HOME names a folder that does not exist); preferences, settings and records are kept in memory for this run.",
            Assert.Single(Warnings()));
        Assert.Empty(Directory.EnumerateFileSystemEntries(PathOf("work")));
        Assert.False(Directory.Exists(PathOf("no such home")));
    }
}
