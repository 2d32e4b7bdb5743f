/*
 * Runs the game for three frames in the MainCityNight scene, loads the screenshot it saves and
 * checks the picture's mean grey. Preferences, log, screenshot and home all lie in one temporary
 * folder, so the run does not depend on the user's own settings and Dispose can remove everything
 * at once.
 */
namespace Whirlwind.Desktop.Tests;

/// <summary>The night city's first view in the real window (under Xvfb when there is no display).</summary>
public sealed class NightArrivalWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-night-").FullName;

    public NightArrivalWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string File(string name) => Path.Combine(_dir, name);

    [WindowFact]
    public void The_night_city_opens_bright_enough_to_read()
    {
        var run = GameProcess.RunWindow(
            ["--prefs", File("prefs.json"), "--log", File("log.txt"), "--scene", "MainCityNight", "--frames", "3", "--ads", "off", "--screenshot", File("shot.png")],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = _display.Name,
                ["WAYLAND_DISPLAY"] = null,
                ["HOME"] = _dir,
                ["XDG_CONFIG_HOME"] = File("config"),
                ["XDG_DATA_HOME"] = File("data"),
            });

        // Checked before the picture is loaded, so a failed run reports the game's errors rather
        // than an unreadable image.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        Picture shot = Picture.Load(File("shot.png"));
        double sum = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
                sum += Picture.Luminance(shot[x, y]);
        }
        double mean = sum / (shot.Width * shot.Height);
        // The luminance weights add up to 1, so the mean lies between 0 (black) and 255 (white).
        Assert.True(mean >= 45, $"the night arrival's mean grey is {mean:0.0} of 255");
    }
}
