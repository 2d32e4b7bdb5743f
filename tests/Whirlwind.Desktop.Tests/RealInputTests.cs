using System.Diagnostics;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// The game in the real window, driven by real X input from xdotool: clicks with no time between press and release,
/// the keyboard alone, and F12. Each test waits for what it needs (the window, a log line) and ends the game itself
/// once it has seen the outcome. The display is an Xvfb server of these tests' own: real input goes to whatever window
/// is under the pointer or has the focus, so another test's window on a shared display would take it. Skipped where
/// xdotool or Xvfb is not installed.
/// </summary>
public sealed class RealInputTests : IClassFixture<PrivateDisplay>, IDisposable
{
    /// <summary>How long a busy machine may take to show the window or to react.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly VirtualDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-input-").FullName;

    public RealInputTests(PrivateDisplay display) => _display = display.Display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Run the menu scene from its own working folder; once its window shows and its first frame has logged,
    /// <paramref name="act"/> works the window (xdotool words, WINDOW for the window) and waits for what it needs;
    /// then the game is ended.
    /// </summary>
    /// <param name="act">What the test does in the window.</param>
    /// <param name="changes">Variables to set (or, null, to remove) over the test's own home and XDG folders.</param>
    private (GameProcess.Result Run, List<string> Log) Menu(Action<Func<string[], string>, Func<string, string>> act, Dictionary<string, string?>? changes = null)
    {
        string work = Directory.CreateDirectory(File("work")).FullName;
        var environment = GameProcess.WindowEnvironment(_display.Name, _dir);
        foreach ((string name, string? value) in changes ?? [])
            environment[name] = value;
        // The run length is only a bound for a game the test could not end; the test ends it well before.
        string[] args = [Path.Combine(AppContext.BaseDirectory, "whirlwind.dll"), "--scene", "Menu", "--seconds", "120", "--ads", "off",
            "--prefs", File("prefs.json"), "--log", File("log.txt")];
        GameProcess.Result run = GameProcess.RunProgram(GameProcess.Dotnet, args, environment, work, whileRunning: game =>
        {
            string pid = game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string window = "";
            Until(game, "the window to show", () => (window = Xdotool(["search", "--onlyvisible", "--pid", pid]).Split('\n')[0].Trim()).Length > 0);
            Xdotool(["windowfocus", "--sync", window]);
            WaitForLine(game, "ScreenCtrl: ");
            act(words => Xdotool([.. words.Select(w => w == "WINDOW" ? window : w)]), start => WaitForLine(game, start));
            game.Kill(entireProcessTree: true);
        });
        return (run, LogLines());
    }

    private List<string> LogLines()
    {
        // The game may still be writing it.
        using var reader = new StreamReader(new FileStream(File("log.txt"), FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
            lines.Add(line);
        return lines;
    }

    /// <summary>Wait for the first log line that starts with <paramref name="start"/>; returns it.</summary>
    private string WaitForLine(System.Diagnostics.Process game, string start)
    {
        string found = "";
        Until(game, $"a log line '{start}...'", () => (found = LogLines().FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal)) ?? "").Length > 0);
        return found;
    }

    private void Until(System.Diagnostics.Process game, string what, Func<bool> done)
    {
        var giveUp = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.False(game.HasExited, $"the game ended before {what}; its log: {string.Join(" | ", LogLines())}");
            Assert.True(DateTime.UtcNow < giveUp, $"no {what} after {Patience.TotalSeconds} s; the log: {string.Join(" | ", LogLines())}");
            Thread.Sleep(50);
        }
    }

    private string Xdotool(string[] words)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = _display.Name;
        foreach (string w in words)
            start.ArgumentList.Add(w);
        using Process p = Process.Start(start)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = errors.Result;
        return output;
    }

    [InputFact]
    public void Clicks_with_no_time_between_press_and_release_press_the_button_and_F12_saves_only_to_the_pictures_folder()
    {
        string shotLine = "";
        var (_, log) = Menu((x, waitFor) =>
        {
            // A click with no delay beside every button (the window takes the pointer while it is down); then F12, held
            // until the game has saved the shot, which also shows that frames have passed since that click; then a
            // click with no delay on Play.
            x(["mousemove", "--window", "WINDOW", "100", "650", "click", "1"]);
            x(["keydown", "F12"]);
            shotLine = waitFor("Screenshot saved to ");
            x(["keyup", "F12"]);
            x(["mousemove", "--window", "WINDOW", "640", "345", "click", "1"]);
            waitFor("BANDERA: 1");
        });

        Assert.DoesNotContain(log, l => l.StartsWith("BANDERA: ", StringComparison.Ordinal) && l != "BANDERA: 1");
        Assert.Empty(Directory.GetFileSystemEntries(File("work")));
        string shot = Assert.Single(Directory.GetFiles(File("pictures/Whirlwind")));
        Assert.Matches(@"whirlwind-\d{8}-\d{6}\.png$", shot);
        Assert.Equal($"Screenshot saved to {shot}", shotLine);
    }

    [InputFact]
    public void F12_without_a_home_folder_says_the_shot_was_not_saved_and_the_game_plays_on()
    {
        var (_, log) = Menu((x, waitFor) =>
        {
            x(["key", "F12"]);
            waitFor("warning: Screenshot not saved: there is no folder for pictures");
            x(["key", "Return"]);
            waitFor("BANDERA: 1");
        }, new() { ["HOME"] = File("no such home"), ["XDG_CONFIG_HOME"] = null, ["XDG_DATA_HOME"] = null, ["XDG_PICTURES_DIR"] = null });

        Assert.Contains("BANDERA: 1", log);
        Assert.Empty(Directory.GetFileSystemEntries(File("work")));
        Assert.False(Directory.Exists(File("no such home")));
    }

    [InputFact]
    public void The_first_Return_on_the_menu_presses_Play()
    {
        var (_, log) = Menu((x, waitFor) =>
        {
            x(["key", "Return"]);
            waitFor("BANDERA: 1");
        });

        Assert.Contains("BANDERA: 1", log);
    }
}

/// <summary>A real-window test that needs xdotool for its input; skipped without it or without a display.</summary>
public sealed class InputFactAttribute : FactAttribute
{
    public InputFactAttribute()
    {
        if (VirtualDisplay.Unavailable() is { } reason)
            Skip = reason;
        else if (VirtualDisplay.FindOnPath("Xvfb") is null)
            Skip = "these tests start an Xvfb server of their own (apt-get install xvfb)";
        else if (VirtualDisplay.FindOnPath("xdotool") is null)
            Skip = "these tests drive the window with xdotool (apt-get install xdotool)";
    }
}
