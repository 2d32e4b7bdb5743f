using Raylib_cs;

namespace Whirlwind.Desktop.Tests;

/// <summary>The real game in the real window (under Xvfb when there is no display), run as a child process.</summary>
public sealed class WindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-window-").FullName;

    public WindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File(string name) => Path.Combine(_dir, name);

    /// <summary>The game's environment: our display and a home of its own, so nothing lands in the real user's folders.</summary>
    private Dictionary<string, string?> Environment() => new()
    {
        ["DISPLAY"] = _display.Name,
        ["WAYLAND_DISPLAY"] = null,
        ["HOME"] = _dir,
        ["XDG_CONFIG_HOME"] = File("config"),
        ["XDG_DATA_HOME"] = File("data"),
    };

    private GameProcess.Result RunWindow(IEnumerable<string> args, Dictionary<string, string?>? environment = null) =>
        GameProcess.RunWindow(["--prefs", File("prefs.json"), "--log", File("log.txt"), .. args], environment ?? Environment());

    private List<string> LogLines() => [.. System.IO.File.ReadAllLines(File("log.txt"))];

    private static bool Sky(Color c) => c.B > 170 && c.B > c.R + 25 && c.G > c.R;
    private static bool Grass(Color c) => c.G > c.R + 15 && c.G > c.B + 15;
    private static bool Asphalt(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) < 120 && Math.Abs(c.R - c.B) < 25;
    private static bool BlueBall(Color c) => c.B > 140 && c.R < 90 && c.G < 140;

    [WindowFact]
    public void The_test_scene_is_drawn_with_sky_ground_objects_joystick_and_overlay_and_the_run_ends_cleanly()
    {
        // F3 turns the overlay on, the scripted axis moves the joystick's knob right, F12 saves a screenshot on the way.
        System.IO.File.WriteAllLines(File("input.jsonl"),
        [
            "{\"t\":0.5,\"key\":\"F3\"}",
            "{\"t\":0.5,\"axis\":\"Horizontal\",\"value\":1}",
            "{\"t\":1.0,\"key\":\"F12\"}",
        ]);
        var run = RunWindow(["--scene", "WindowTest", "--seconds", "3", "--input", File("input.jsonl"), "--screenshot", File("shot.png")]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        Assert.Equal("", run.Errors);
        List<string> log = LogLines();
        Assert.DoesNotContain(log, line => line.StartsWith("warning: ", StringComparison.Ordinal));

        Picture shot = Picture.Load(File("shot.png"));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 2000, "the frame is nearly blank");
        Assert.True(shot.Share(560, 10, 740, 120, Sky) > 0.9, "no sky above the billboard");
        Assert.True(shot.Share(10, 90, 280, 230, Sky) > 0.9, "no sky left of the tower");
        Assert.True(shot.Share(900, 560, 1270, 640, Grass) > 0.9, "no grass at the bottom right");
        Assert.True(shot.Share(560, 600, 720, 710, Asphalt) > 0.6, "no road at the bottom");
        // The blue ball lies right of the road: a mirrored view would put it on the left.
        double blueRight = shot.Share(640, 300, 1280, 600, BlueBall), blueLeft = shot.Share(0, 300, 640, 600, BlueBall);
        Assert.True(blueRight > 0.003 && blueLeft < blueRight / 10, $"blue ball: {blueRight:P2} right, {blueLeft:P2} left");

        // The overlay: a dark box with light text in the bottom-right corner, where no control is.
        Assert.True(shot.Share(942, 650, 1272, 712, c => Picture.Luminance(c) < 90) > 0.6, "no frame-time overlay");
        Assert.True(shot.Share(942, 650, 1272, 712, c => Picture.Luminance(c) > 170) > 0.02, "no text in the overlay");
        // The joystick sits at the bottom left (radius 0.14 × 720 px); its knob is pushed right by the axis.
        float knob = MeanLuminance(shot, 207, 569), oppositeSide = MeanLuminance(shot, 96, 569);
        Assert.True(knob > oppositeSide + 40, $"knob {knob:0} against {oppositeSide:0}");

        string saved = Assert.Single(Directory.GetFiles(File("data/whirlwind/screenshots"), "whirlwind-*.png"));
        Assert.Contains($"Screenshot saved to {saved}", log);
        Assert.Equal((1280, 720), (Picture.Load(saved).Width, Picture.Load(saved).Height));
        Assert.Matches(@"^whirlwind: \d+ frames at 1280x720", run.Output.Split('\n').Last(l => l.Length > 0));
    }

    [WindowFact]
    public void The_city_storm_is_drawn_under_its_dark_swirling_cloud_without_a_warning()
    {
        // Level the camera and step back, so the funnel and the storm cloud over it are in view.
        System.IO.File.WriteAllLines(File("input.jsonl"),
        [
            "{\"t\":0.3,\"pointer\":[0,38]}",
            "{\"t\":0.3,\"axis\":\"Vertical\",\"value\":-1}",
            "{\"t\":1.5,\"axis\":\"Vertical\",\"value\":0}",
        ]);
        System.IO.File.WriteAllText(File("settings.json"), "{\"quality\": \"high\"}");
        var run = RunWindow(["--scene", "MainCity", "--seconds", "3", "--settings", File("settings.json"), "--input", File("input.jsonl"), "--screenshot", File("shot.png")]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        Assert.Equal("", run.Errors);
        Assert.DoesNotContain(LogLines(), line => line.StartsWith("warning: ", StringComparison.Ordinal));
        Picture shot = Picture.Load(File("shot.png"));
        // Over the funnel the sky is the storm's cloud: grey and dark, not the day's blue-grey haze (which gives a share
        // near 0). Debris whirls through that strip too and covers 13 to 16 % of it in ten runs, now and then more.
        static bool StormCloud(Color c) => Math.Abs(c.R - c.B) < 30 && Picture.Luminance(c) < 130;
        Assert.True(shot.Share(440, 60, 840, 110, StormCloud) > 0.6, "no storm cloud over the funnel");
        Assert.True(shot.DistinctColours() > 5000, "the frame is nearly blank");
    }

    [WindowFact]
    public void With_a_silent_sound_device_the_overlapping_thunder_plays_without_a_word()
    {
        // Empty stand-ins for the audio libraries make Raylib fall back to its silent, clocked device.
        string fake = Directory.CreateDirectory(File("noaudio")).FullName;
        System.IO.File.WriteAllBytes(Path.Combine(fake, "libasound.so.2"), []);
        System.IO.File.WriteAllBytes(Path.Combine(fake, "libpulse.so.0"), []);
        Dictionary<string, string?> environment = Environment();
        environment["LD_LIBRARY_PATH"] = fake;

        var run = RunWindow(["--scene", "WindowTest", "--seconds", "5", "--seed", "7"], environment);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        Assert.Equal("", run.Errors);
        List<string> log = LogLines();
        Assert.DoesNotContain(log, line => line.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.DoesNotContain("No sound device: the game runs silent.", log);
    }

    [WindowTheory]
    [InlineData("inside a file")]
    [InlineData("a device")]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_a_message_and_touches_nothing(string place)
    {
        string target;
        if (place == "a device")
        {
            // A null device of our own (as root), else a link to the real one: either must stay what it is.
            target = File("device");
            if (System.Environment.UserName == "root")
                System.Diagnostics.Process.Start("mknod", [target, "c", "1", "3"])!.WaitForExit();
            else
                System.IO.File.CreateSymbolicLink(target, "/dev/null");
        }
        else
        {
            System.IO.File.WriteAllText(File("not-a-folder"), "");
            target = Path.Combine(File("not-a-folder"), "shot.png");
        }

        var run = RunWindow(["--scene", "WindowTest", "--frames", "3", "--screenshot", target]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(target, run.Errors);
        if (place == "a device")
            Assert.Equal(Whirlwind.Platform.Storage.FileKind.Special, Whirlwind.Platform.Storage.StoredFile.KindOf(target));
        else
            Assert.False(System.IO.File.Exists(target));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_2()
    {
        Dictionary<string, string?> environment = Environment();
        environment["DISPLAY"] = null;

        var run = RunWindow(["--scene", "WindowTest", "--frames", "3"], environment);

        Assert.Equal(2, run.ExitCode);
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run", line);
    }

    private static float MeanLuminance(Picture p, int cx, int cy)
    {
        float sum = 0;
        for (int y = cy - 4; y <= cy + 4; y++)
        {
            for (int x = cx - 4; x <= cx + 4; x++)
                sum += Picture.Luminance(p[x, y]);
        }
        return sum / 81f;
    }
}
