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

    [PublishedFact]
    public void The_menu_entry_names_the_game_in_a_folder_whose_path_needs_quoting_and_goes_again_on_remove()
    {
        // The script names its folder by the path it was started from, so a link gives the folder an awkward path.
        string awkward = Path.Combine(_home, "My \"Games\" $HOME `x` 100% a\\b");
        Directory.CreateSymbolicLink(awkward, _build.Folder);
        string data = Path.Combine(_home, "data");
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data };
        string script = Path.Combine(awkward, "install-desktop-entry.sh");

        var install = GameProcess.RunProgram(script, [], environment, _home);
        Assert.True(install.ExitCode == 0, $"exit code {install.ExitCode}: {install.Errors}");
        string entry = Path.Combine(data, "applications", "whirlwind.desktop");
        string exec = File.ReadAllLines(entry).Single(line => line.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        Assert.Equal([Path.Combine(awkward, "whirlwind")], DesktopExecArguments(exec));
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "48x48", "apps", "whirlwind.png")));

        var remove = GameProcess.RunProgram(script, ["--remove"], environment, _home);
        Assert.True(remove.ExitCode == 0, $"exit code {remove.ExitCode}: {remove.Errors}");
        Assert.False(File.Exists(entry));
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "icons"), "whirlwind.png", SearchOption.AllDirectories));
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
