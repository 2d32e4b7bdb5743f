namespace Whirlwind.Desktop.Tests;

/// <summary>
/// The win-x64 release archive, made once for the tests that share it, with a Wine prefix of its own (a temporary
/// folder: Wine makes it on first use, a few seconds) in which the game runs as on a Windows machine.
/// </summary>
public sealed class WindowsArchive() : PublishedBuild("win-x64", Unavailable())
{
    /// <summary>The prefix: <c>C:\</c> is its drive_c.</summary>
    public string Prefix => Path.Combine(Scratch, "wine");

    /// <summary>The Windows user's roaming application data in the prefix (the user is named as the one running Wine).</summary>
    public string AppData => Path.Combine(Prefix, "drive_c", "users", Environment.UserName, "AppData", "Roaming");

    /// <summary>Why the Windows archive cannot be run here, or null when it can.</summary>
    public static new string? Unavailable()
    {
        if (PublishedBuild.Unavailable() is { } reason)
            return reason;
        if (Wine is null)
            return "Wine is not installed (apt-get install wine64)";
        return VirtualDisplay.FindOnPath("zip") is null ? "the publish script needs zip for the Windows archive (apt-get install zip)" : null;
    }

    /// <summary>Debian puts Wine's 64-bit loader outside PATH.</summary>
    public static string? Wine { get; } = VirtualDisplay.FindOnPath("wine64") ?? (File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null);

    /// <summary>
    /// Run a Windows command line in the prefix, from the game's folder, on <paramref name="display"/> (Wine itself
    /// needs an X display for a window; none for a headless run). Wine's own installers, menu entries and crash debugger
    /// stay off.
    /// </summary>
    public GameProcess.Result RunInWine(string[] args, string? display)
    {
        var environment = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = Prefix,
            ["WINEDEBUG"] = "-all",
            // No debugger for a Wine process that crashes: winedbg --auto would keep the output pipes open for minutes.
            ["WINEDLLOVERRIDES"] = "mshtml=;winemenubuilder.exe=d;winedbg.exe=d",
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
            // The prefix links the Windows user's Pictures, Documents and the like to this home: one for every run. Wine
            // hands the environment to the Windows program, and a Windows machine has no XDG variables.
            ["HOME"] = Directory.CreateDirectory(Path.Combine(Scratch, "home")).FullName,
            ["XDG_CONFIG_HOME"] = null,
            ["XDG_DATA_HOME"] = null,
            ["XDG_PICTURES_DIR"] = null,
        };
        return GameProcess.RunProgram(Wine!, args, environment, Folder, TimeSpan.FromMinutes(3));
    }

    public override void Dispose()
    {
        // Wine's server for the prefix lingers a few seconds after the last program; it goes before its prefix does.
        if (Wine is not null && Directory.Exists(Prefix))
            GameProcess.RunProgram("wineserver", ["-k"], new Dictionary<string, string?> { ["WINEPREFIX"] = Prefix }, Scratch, TimeSpan.FromSeconds(30));
        base.Dispose();
    }
}

/// <summary>
/// The Windows archive as a Windows player gets it, run under Wine: it prints its version, plays a headless frame, and
/// opens its window with no DISPLAY in the Windows environment (Windows has none), with the settings it found under
/// %APPDATA%\Whirlwind, draws the menu and saves an F12 screenshot into the Pictures folder's Whirlwind. Skipped where
/// Wine is missing. The window runs on an Xvfb server of these tests' own.
/// </summary>
public sealed class WindowsBuildTests(WindowsArchive build, PrivateDisplay display) : IClassFixture<WindowsArchive>, IClassFixture<PrivateDisplay>
{
    [WindowsFact]
    public void Under_Wine_it_prints_its_version_plays_headless_and_opens_its_window_without_DISPLAY()
    {
        var version = build.RunInWine(["whirlwind.exe", "--version"], display: null);
        Assert.True(version.ExitCode == 0, $"exit code {version.ExitCode}: {version.Output}{version.Errors}");
        Assert.Equal(PublishedBuild.Version, version.Output.Trim());

        var headless = build.RunInWine(["whirlwind.exe", "--headless", "--frames", "1", "--ads", "off"], display: null);
        Assert.True(headless.ExitCode == 0, $"exit code {headless.ExitCode}: {headless.Output}{headless.Errors}");
        Assert.Contains("ScreenCtrl:", headless.Output);

        // Settings where the builds before the Windows folders kept them (the Linux place, in the Windows profile): the
        // game takes them over into %APPDATA%\Whirlwind and opens its window at their size. F12 on the menu.
        string profile = Path.Combine(build.Prefix, "drive_c", "users", Environment.UserName);
        string old = Directory.CreateDirectory(Path.Combine(profile, ".config", "whirlwind")).FullName;
        const string stored = """{"windowWidth": 960, "windowHeight": 540}""";
        File.WriteAllText(Path.Combine(old, "settings.json"), stored);
        string input = Path.Combine(build.Scratch, "input.jsonl");
        File.WriteAllLines(input, ["""{"t":0.8,"key":"F12"}"""]);
        string windowed = $"set DISPLAY=&& whirlwind.exe --scene Menu --seconds 1.5 --ads off --input Z:{input.Replace('/', '\\')}";
        var window = build.RunInWine(["cmd", "/c", windowed], display.Display.Name);
        Assert.True(window.ExitCode == 0, $"exit code {window.ExitCode}: {window.Output}{window.Errors}");

        string whirlwind = Path.Combine(build.AppData, "Whirlwind");
        Assert.Equal(stored, File.ReadAllText(Path.Combine(whirlwind, "settings.json")));
        Assert.Equal(stored, File.ReadAllText(Path.Combine(old, "settings.json")));
        // A double-clicked game has no console: its log is beside the settings.
        Assert.Contains("ScreenCtrl: ", File.ReadAllText(Path.Combine(whirlwind, "whirlwind.log")));

        Picture shot = Picture.Load(Assert.Single(Directory.GetFiles(Path.Combine(profile, "Pictures", "Whirlwind"), "whirlwind-*.png")));
        shot.AssertAbout(960, 540);
        Assert.True(shot.DistinctColours() > 500, "the screenshot is nearly blank");
        // The menu's buttons: a column of grey panels with light words down the middle, the first one (Play) blue.
        Assert.True(shot.ShareOf(0.42, 0.44, 0.58, 0.51, c => c.B > c.R + 40 && c.B > 120) > 0.5, "no Play button");
        Assert.True(shot.ShareOf(0.42, 0.54, 0.58, 0.72, c => Picture.Luminance(c) > 170) > 0.005, "no words on the buttons below Play");
    }
}

/// <summary>A test of the Windows archive under Wine; skipped, with the reason, where it cannot run.</summary>
public sealed class WindowsFactAttribute : FactAttribute
{
    public WindowsFactAttribute()
    {
        if (WindowsArchive.Unavailable() is { } reason)
            Skip = reason;
        else if (VirtualDisplay.FindOnPath("Xvfb") is null)
            Skip = "the Windows window runs on an Xvfb server of its own (apt-get install xvfb)";
    }
}
