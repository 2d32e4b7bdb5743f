using System.Diagnostics;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// The game in the real window, driven by real X input from xdotool: clicks with no time between press and release,
/// the keyboard alone, and F12. Skipped where xdotool is not installed (apt-get install xdotool).
/// </summary>
public sealed class RealInputTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-input-").FullName;

    public RealInputTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File(string name) => Path.Combine(_dir, name);

    /// <summary>Run the menu scene from its own working folder while <paramref name="act"/> works the window.</summary>
    private (GameProcess.Result Run, List<string> Log) Menu(Action<Func<string[], string>> act)
    {
        string work = Directory.CreateDirectory(File("work")).FullName;
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["HOME"] = _dir,
            ["XDG_CONFIG_HOME"] = File("config"),
            ["XDG_DATA_HOME"] = File("data"),
            ["XDG_PICTURES_DIR"] = File("pictures"),
        };
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string[] args = [Path.Combine(AppContext.BaseDirectory, "whirlwind.dll"), "--scene", "Menu", "--seconds", "8", "--ads", "off",
            "--prefs", File("prefs.json"), "--log", File("log.txt")];
        GameProcess.Result run = GameProcess.RunProgram(dotnet, args, environment, work, whileRunning: game =>
        {
            string Xdo(string[] words) => Xdotool(words);
            string window = "";
            for (int i = 0; i < 100 && window.Length == 0 && !game.HasExited; i++)
            {
                window = Xdo(["search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]).Split('\n')[0].Trim();
                if (window.Length == 0)
                    Thread.Sleep(100);
            }
            Assert.NotEqual("", window);
            Xdo(["windowfocus", "--sync", window]);
            // Let the first frames pass (textures load, the scene starts).
            Thread.Sleep(1500);
            act(words => Xdo([.. words.Select(w => w == "WINDOW" ? window : w)]));
        });
        return (run, [.. System.IO.File.ReadAllLines(File("log.txt"))]);
    }

    private string Xdotool(string[] words)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = _display.Name;
        foreach (string w in words)
            start.ArgumentList.Add(w);
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [InputFact]
    public void Clicks_with_no_time_between_press_and_release_press_the_button_and_F12_saves_only_to_the_pictures_folder()
    {
        var (run, log) = Menu(x =>
        {
            // F12 held long enough for Raylib's own capture to have seen it; then two clicks with no delay, the first
            // beside every button (the window takes the pointer while it is down), the second on Play.
            x(["keydown", "F12"]);
            Thread.Sleep(200);
            x(["keyup", "F12"]);
            Thread.Sleep(300);
            x(["mousemove", "--window", "WINDOW", "100", "650", "click", "1"]);
            Thread.Sleep(300);
            x(["mousemove", "--window", "WINDOW", "640", "345", "click", "1"]);
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        Assert.Contains("BANDERA: 1", log);
        Assert.Empty(Directory.GetFileSystemEntries(File("work")));
        string shot = Assert.Single(Directory.GetFiles(File("pictures/Whirlwind")));
        Assert.Matches(@"whirlwind-\d{8}-\d{6}\.png$", shot);
        Assert.Contains($"Screenshot saved to {shot}", log);
    }

    [InputFact]
    public void The_first_Return_on_the_menu_presses_Play()
    {
        var (run, log) = Menu(x => x(["key", "Return"]));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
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
        else if (VirtualDisplay.FindOnPath("xdotool") is null)
            Skip = "these tests drive the window with xdotool (apt-get install xdotool)";
    }
}
