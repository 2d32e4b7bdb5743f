using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// The release archive as a player gets it: unpacked, started by its own executable, with no .NET on the machine as
/// far as the game can tell, from a working folder that is not its own.
/// </summary>
public sealed partial class PublishedBuildTests : IClassFixture<PublishedBuild>, IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly PublishedBuild _build;
    private readonly VirtualDisplay _display;
    private readonly string _home = Directory.CreateTempSubdirectory("whirlwind-player-").FullName;

    public PublishedBuildTests(PublishedBuild build, VirtualDisplay display)
    {
        _build = build;
        _display = display;
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private GameProcess.Result Play(params string[] args) =>
        GameProcess.RunProgram(_build.Executable, args, PublishedBuild.PlayerEnvironment(_home), _home);

    [PublishedFact]
    public void The_archive_holds_the_game_its_native_library_content_licences_and_desktop_entry()
    {
        foreach (string file in new[]
        {
            "whirlwind", "libraylib.so", "content/scenes/scenes.json", "content/fonts/DejaVuSans.ttf", "LICENSE",
            "THIRD-PARTY-NOTICES.txt", "whirlwind.desktop", "install-desktop-entry.sh", "icons/hicolor/256x256/apps/whirlwind.png",
        })
        {
            Assert.True(File.Exists(Path.Combine(_build.Folder, file)), $"the archive has no {file}");
        }
        Assert.True(OperatingSystem.IsLinux() && File.GetUnixFileMode(_build.Executable).HasFlag(UnixFileMode.UserExecute), "whirlwind is not executable");
        Assert.Empty(Directory.GetFiles(_build.Folder, "*.pdb"));
        // Self-contained: the runtime is in the folder, so no installed .NET is looked for (not even in its default place).
        Assert.True(File.Exists(Path.Combine(_build.Folder, "libcoreclr.so")), "the archive has no runtime of its own");
        Assert.Contains("\"includedFrameworks\"", File.ReadAllText(Path.Combine(_build.Folder, "whirlwind.runtimeconfig.json")));

        // Every licence file that the notices name is in the archive, and the notices name the libraries that ship.
        string notices = File.ReadAllText(Path.Combine(_build.Folder, "THIRD-PARTY-NOTICES.txt"));
        string[] named = [.. LicencePath().Matches(notices).Select(m => m.Value).Distinct()];
        Assert.Contains("content/fonts/DejaVuSans-LICENSE.txt", named);
        Assert.Contains("content/100percent/flags/LICENSE-flag-icons.txt", named);
        foreach (string library in new[] { "dotnet", "Jitter2", "Raylib-cs", "raylib", "System.CommandLine" })
            Assert.Contains(named, path => path.StartsWith($"licenses/{library}-", StringComparison.Ordinal));
        foreach (string path in named)
            Assert.True(File.Exists(Path.Combine(_build.Folder, path)), $"the notices name {path}, which the archive lacks");

        string entry = File.ReadAllText(Path.Combine(_build.Folder, "whirlwind.desktop"));
        Assert.Contains("Icon=whirlwind", entry);
        Assert.Contains("StartupWMClass=Whirlwind", entry);
    }

    /// <summary>
    /// The archive's menu files (the script, the entry, the icons) in a folder of <paramref name="name"/> under the
    /// player's home, beside a stand-in for the game that writes the path it was started by into <c>launched.txt</c>.
    /// </summary>
    private string MenuCopy(string name)
    {
        string folder = Path.Combine(_home, name);
        Directory.CreateDirectory(folder);
        foreach (string file in new[] { "install-desktop-entry.sh", "whirlwind.desktop" })
            File.Copy(Path.Combine(_build.Folder, file), Path.Combine(folder, file));
        foreach (string icon in Directory.GetFiles(Path.Combine(_build.Folder, "icons"), "*.png", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(folder, Path.GetRelativePath(_build.Folder, icon));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(icon, copy);
        }
        string game = Path.Combine(folder, "whirlwind");
        File.WriteAllText(game, $"#!/bin/sh\nprintf '%s' \"$0\" > '{Path.Combine(_home, "launched.txt")}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(game, (UnixFileMode)0x1ED); // 0755
        return folder;
    }

    private GameProcess.Result MenuScript(string folder, params string[] args) =>
        GameProcess.RunProgram(Path.Combine(folder, "install-desktop-entry.sh"), args, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_home, "data") }, _home);

    private string Entry => Path.Combine(_home, "data", "applications", "whirlwind.desktop");

    private string[] InstalledIcons() => Directory.Exists(Path.Combine(_home, "data", "icons"))
        ? Directory.GetFiles(Path.Combine(_home, "data", "icons"), "whirlwind.png", SearchOption.AllDirectories) : [];

    public static TheoryData<string> AwkwardFolders => new() { "Whirlwind", "My \"Games\" $HOME `x` & more" };

    [PublishedTheory]
    [MemberData(nameof(AwkwardFolders))]
    public void The_menu_entry_starts_the_game_of_its_folder_through_GLib_and_goes_again_on_remove(string name)
    {
        string folder = MenuCopy(name);

        var install = MenuScript(folder);
        Assert.True(install.ExitCode == 0, $"exit code {install.ExitCode}: {install.Errors}");
        string exec = File.ReadAllLines(Entry).Single(line => line.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        Assert.Equal([Path.Combine(folder, "whirlwind")], DesktopExecArguments(exec));
        Assert.True(File.Exists(Path.Combine(_home, "data", "icons", "hicolor", "48x48", "apps", "whirlwind.png")));
        // GLib reads the entry as the desktops that use it do, and starts what it names (where GLib's tool is installed).
        if (VirtualDisplay.FindOnPath("gio") is null)
            return;
        var launch = GameProcess.RunProgram("gio", ["launch", Entry], new Dictionary<string, string?>(), _home);
        Assert.True(launch.ExitCode == 0, $"gio launch: {launch.Errors}");
        string launched = Path.Combine(_home, "launched.txt");
        var waited = Stopwatch.StartNew();
        while (!File.Exists(launched) && waited.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(20);
        Assert.Equal(Path.Combine(folder, "whirlwind"), File.ReadAllText(launched));

        var remove = MenuScript(folder, "--remove");
        Assert.True(remove.ExitCode == 0, $"exit code {remove.ExitCode}: {remove.Errors}");
        Assert.False(File.Exists(Entry));
        Assert.Empty(InstalledIcons());
    }

    [PublishedTheory]
    [InlineData("100% wind")]
    [InlineData("back\\slash")]
    public void A_folder_whose_path_menus_read_differently_is_refused_with_a_clear_message(string name)
    {
        var install = MenuScript(MenuCopy(name));
        Assert.Equal(1, install.ExitCode);
        Assert.Contains("holds a % or a backslash", install.Errors);
        Assert.False(File.Exists(Entry));
        Assert.Empty(InstalledIcons());
    }

    [PublishedFact]
    public void Remove_takes_out_only_this_folders_entry_and_icons_that_are_the_games()
    {
        string first = MenuCopy("first"), second = MenuCopy("second");
        Assert.Equal(0, MenuScript(first).ExitCode);
        // Another program's icon of the same name, at a size the game does not ship.
        string other = Path.Combine(_home, "data", "icons", "hicolor", "17x17", "apps", "whirlwind.png");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        File.WriteAllText(other, "another program's icon");
        string entry = File.ReadAllText(Entry);

        // The second copy's remove finds the first copy's entry: it stays, and so do the icons it shows.
        var fromSecond = MenuScript(second, "--remove");
        Assert.Equal(0, fromSecond.ExitCode);
        Assert.Contains("does not start the game in this folder", fromSecond.Errors);
        Assert.Equal(entry, File.ReadAllText(Entry));
        int icons = InstalledIcons().Length;
        Assert.True(icons > 1);

        Assert.Equal(0, MenuScript(first, "--remove").ExitCode);
        Assert.False(File.Exists(Entry));
        Assert.Equal([other], InstalledIcons());

        // An entry of another program of that name is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(Entry)!);
        File.WriteAllText(Entry, "[Desktop Entry]\nType=Application\nName=Whirlwind Weather\nExec=whirlwind-weather\n");
        Assert.Equal(0, MenuScript(first, "--remove").ExitCode);
        Assert.Contains("Whirlwind Weather", File.ReadAllText(Entry));
        Assert.Equal([other], InstalledIcons());
    }

    /// <summary>
    /// An Exec value read the way a desktop reads it: first the string escapes (\\ \s \n \t \r; the format has
    /// no other, so any other is an error), then arguments split at spaces, where double quotes group and a backslash
    /// inside them takes " ` $ or \ literally; %% is a percent sign.
    /// </summary>
    private static List<string> DesktopExecArguments(string value)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\')
            {
                text.Append(value[i]);
                continue;
            }
            char escaped = i + 1 < value.Length ? value[++i] : '\0';
            text.Append(escaped switch
            {
                '\\' => '\\',
                's' => ' ',
                'n' => '\n',
                't' => '\t',
                'r' => '\r',
                _ => throw new FormatException($"the Exec value has the invalid escape \\{escaped}: {value}"),
            });
        }
        string unescaped = text.ToString();
        var arguments = new List<string>();
        var current = new System.Text.StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < unescaped.Length; i++)
        {
            char c = unescaped[i];
            if (quoted && c == '\\' && i + 1 < unescaped.Length && "\"`$\\".Contains(unescaped[i + 1]))
                current.Append(unescaped[++i]);
            else if (c == '"')
                (quoted, any) = (!quoted, true);
            else if (c == '%' && i + 1 < unescaped.Length && unescaped[i + 1] == '%')
                current.Append(unescaped[++i]);
            else if (c == ' ' && !quoted)
            {
                if (any || current.Length > 0)
                    arguments.Add(current.ToString());
                (current, any) = (new System.Text.StringBuilder(), false);
            }
            else
                current.Append(c);
        }
        if (any || current.Length > 0)
            arguments.Add(current.ToString());
        return arguments;
    }

    [PublishedFact]
    public void Without_dotnet_it_prints_its_version_and_runs_a_headless_frame()
    {
        var version = Play("--version");
        Assert.True(version.ExitCode == 0, $"exit code {version.ExitCode}: {version.Errors}");
        Assert.Equal(PublishedBuild.Version, version.Output.Trim());

        var run = Play("--headless", "--frames", "1", "--ads", "off", "--prefs", Path.Combine(_home, "prefs.json"));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Output}{run.Errors}");
        Assert.Contains("ScreenCtrl:", run.Output);
    }

    [PublishedFact(NeedsWindow = true)]
    public void Without_dotnet_it_opens_the_window_with_the_icon_and_saves_a_screenshot()
    {
        string shot = Path.Combine(_home, "shot.png");
        string[] args = ["--scene", "Menu", "--seconds", "3", "--ads", "off", "--prefs", Path.Combine(_home, "prefs.json"), "--screenshot", shot];
        var (code, output, icons) = RunWindowWatchingIcon(args);
        // A display server too busy for one more client turns GLFW away; Raylib then dies of SIGSEGV after saying so.
        for (int retry = 0; retry < 2 && code == 128 + 11 && output.Contains("GLFW: Failed to initialize GLFW"); retry++)
            (code, output, icons) = RunWindowWatchingIcon(args);

        Assert.True(code == 0, $"exit code {code}: {output}");
        var picture = Picture.Load(shot);
        picture.AssertAbout(1280, 720);
        var colours = new HashSet<Raylib_cs.Color>();
        for (int y = 0; y < picture.Height; y += 8)
        {
            for (int x = 0; x < picture.Width; x += 8)
                colours.Add(picture[x, y]);
        }
        Assert.True(colours.Count > 50, $"the screenshot has only {colours.Count} colours: nothing was drawn");
        Assert.Equal(IconSizes, icons);
    }

    /// <summary>The sizes of the game's icon, as xprop names them.</summary>
    private static readonly string[] IconSizes = ["16 x 16", "32 x 32", "48 x 48", "64 x 64", "128 x 128"];

    /// <summary>
    /// Run the game in the window and, while it runs, read the icon sizes that its window offers (xprop's
    /// _NET_WM_ICON) until they are there or the game has ended.
    /// </summary>
    private (int Code, string Output, List<string> Icons) RunWindowWatchingIcon(string[] args)
    {
        var environment = PublishedBuild.PlayerEnvironment(_home);
        environment["DISPLAY"] = _display.Name;
        var icons = new List<string>();
        var run = GameProcess.RunProgram(_build.Executable, args, environment, _home, whileRunning: game =>
        {
            // Bounded only so that a game that hangs cannot hold the test; the run's own timeout then ends it.
            var giveUp = DateTime.UtcNow.AddSeconds(90);
            // A window manager may give the window a default icon of its own (openbox: 48 x 48) until the game sets its own.
            while (!game.HasExited && !icons.SequenceEqual(IconSizes) && DateTime.UtcNow < giveUp)
            {
                if (WindowOf(game) is { } id)
                    icons = [.. IconSize().Matches(X11("xprop", "-id", id, "_NET_WM_ICON")).Select(m => m.Groups[1].Value)];
                Thread.Sleep(100);
            }
        });
        return (run.ExitCode, run.Output + run.Errors, icons);
    }

    /// <summary>
    /// The game's own window ("Whirlwind", by the process id it carries) on our display, or null while there is none.
    /// Found by its process, as other tests' games may have windows of the same name on the same display, and a window
    /// manager puts the window inside a frame of its own.
    /// </summary>
    private string? WindowOf(Process game)
    {
        string found = X11("xdotool", "search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Whirlwind$");
        return found.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [{ } first, ..] ? first.Trim() : null;
    }

    private string X11(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = _display.Name;
        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = errors.Result;
        return text;
    }

    [GeneratedRegex(@"\b(?:licenses|content)/[\w./-]+?\.(?:txt|TXT)\b")]
    private static partial Regex LicencePath();

    [GeneratedRegex(@"Icon \((\d+ x \d+)\)")]
    private static partial Regex IconSize();
}

/// <summary>A table of tests of the published build: skipped, with the reason, where it cannot be made.</summary>
public sealed class PublishedTheoryAttribute : TheoryAttribute
{
    public PublishedTheoryAttribute()
    {
        if (PublishedBuild.Unavailable() is { } reason)
            Skip = reason;
    }
}

/// <summary>A test of the published build: skipped, with the reason, where it cannot be made, run or watched.</summary>
public sealed class PublishedFactAttribute : FactAttribute
{
    private bool _needsWindow;

    public PublishedFactAttribute()
    {
        if (PublishedBuild.Unavailable() is { } reason)
            Skip = reason;
    }

    /// <summary>The test opens the window, finds it with xdotool and reads its properties with xprop.</summary>
    public bool NeedsWindow
    {
        get => _needsWindow;
        set
        {
            _needsWindow = value;
            if (value && Skip is null)
            {
                if (VirtualDisplay.Unavailable() is { } noDisplay)
                    Skip = noDisplay;
                else if (VirtualDisplay.FindOnPath("xprop") is null || VirtualDisplay.FindOnPath("xdotool") is null)
                    Skip = "xprop and xdotool are not installed (apt-get install x11-utils xdotool)";
            }
        }
    }
}
