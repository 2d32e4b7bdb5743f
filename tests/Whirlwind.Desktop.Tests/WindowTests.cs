using Raylib_cs;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// The real game in the real window, run as a child process, on an Xvfb server of these tests' own: the scripts here
/// hold axes, and a window that loses the focus lets go of everything held, as it must for a player; on a shared
/// display each other test's new window would take the focus.
/// </summary>
public sealed class WindowTests : IClassFixture<PrivateDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-window-").FullName;

    public WindowTests(PrivateDisplay display) => _display = display.Display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File(string name) => Path.Combine(_dir, name);

    /// <summary>The game's environment: our display and a home of its own, so nothing lands in the real user's folders.</summary>
    private Dictionary<string, string?> Environment() => GameProcess.WindowEnvironment(_display.Name, _dir);

    private GameProcess.Result RunWindow(IEnumerable<string> args, Dictionary<string, string?>? environment = null) =>
        GameProcess.RunWindow(["--prefs", File("prefs.json"), "--log", File("log.txt"), .. args], environment ?? Environment());

    private List<string> LogLines() => [.. System.IO.File.ReadAllLines(File("log.txt"))];

    private static bool Sky(Color c) => c.B > 170 && c.B > c.R + 25 && c.G > c.R;
    private static bool Grass(Color c) => c.G > c.R + 15 && c.G > c.B + 15;
    private static bool Asphalt(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) < 120 && Math.Abs(c.R - c.B) < 25;
    private static bool BlueBall(Color c) => c.B > 140 && c.R < 90 && c.G < 140;

    [WindowFact(OwnServer = true)]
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

        // Every region is a share of the window, whatever size a window manager left it.
        Picture shot = Picture.Load(File("shot.png"));
        shot.AssertAbout(1280, 720);
        Assert.True(shot.DistinctColours() > 2000, "the frame is nearly blank");
        Assert.True(shot.ShareOf(0.44, 0.014, 0.58, 0.167, Sky) > 0.9, "no sky above the billboard");
        Assert.True(shot.ShareOf(0.008, 0.125, 0.219, 0.319, Sky) > 0.9, "no sky left of the tower");
        Assert.True(shot.ShareOf(0.703, 0.778, 0.992, 0.889, Grass) > 0.9, "no grass at the bottom right");
        Assert.True(shot.ShareOf(0.44, 0.833, 0.5625, 0.986, Asphalt) > 0.6, "no road at the bottom");
        // The blue ball lies right of the road: a mirrored view would put it on the left.
        double blueRight = shot.ShareOf(0.5, 0.417, 1, 0.833, BlueBall), blueLeft = shot.ShareOf(0, 0.417, 0.5, 0.833, BlueBall);
        Assert.True(blueRight > 0.003 && blueLeft < blueRight / 10, $"blue ball: {blueRight:P2} right, {blueLeft:P2} left");

        // The overlay: a dark box with light text in the bottom-right corner, where no control is; its size is the text's.
        int w = shot.Width, h = shot.Height;
        Assert.True(shot.Share(w - 338, h - 70, w - 8, h - 8, c => Picture.Luminance(c) < 90) > 0.6, "no frame-time overlay");
        Assert.True(shot.Share(w - 338, h - 70, w - 8, h - 8, c => Picture.Luminance(c) > 170) > 0.02, "no text in the overlay");
        // The joystick sits at the bottom left (radius 0.14 of the shorter side, its centre 1.5 radii from the corner's
        // edges); its knob is pushed right by the axis, so the ring's right half is brighter than its left.
        float r = 0.14f * Math.Min(w, h);
        float knob = MeanLuminance(shot, (int)(2.05f * r), (int)(h - 1.5f * r)), oppositeSide = MeanLuminance(shot, (int)(0.95f * r), (int)(h - 1.5f * r));
        Assert.True(knob > oppositeSide * 1.3f, $"knob {knob:0} against {oppositeSide:0}");

        string saved = Assert.Single(Directory.GetFiles(File("pictures/Whirlwind"), "whirlwind-*.png"));
        Assert.Contains($"Screenshot saved to {saved}", log);
        Assert.Equal((w, h), (Picture.Load(saved).Width, Picture.Load(saved).Height));
        Assert.Matches($@"^whirlwind: \d+ frames at {w}x{h}", run.Output.Split('\n').Last(l => l.Length > 0));
    }

    [WindowFact(OwnServer = true)]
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
        Assert.True(shot.ShareOf(0.344, 0.083, 0.656, 0.153, StormCloud) > 0.6, "no storm cloud over the funnel");
        Assert.True(shot.DistinctColours() > 5000, "the frame is nearly blank");
    }

    [WindowFact(OwnServer = true)]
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

    [WindowFact]
    public void The_night_city_opens_bright_enough_to_read()
    {
        var run = RunWindow(["--scene", "MainCityNight", "--frames", "3", "--ads", "off", "--screenshot", File("night.png")]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        Picture shot = Picture.Load(File("night.png"));
        double sum = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
                sum += Picture.Luminance(shot[x, y]);
        }
        double mean = sum / (shot.Width * shot.Height);
        Assert.True(mean >= 45, $"the night arrival's mean grey is {mean:0.0} of 255");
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
