namespace Whirlwind.Desktop.Tests;

/// <summary>
/// The window over content with one file damaged: a shader that does not compile ends the run with 2 (the window
/// cannot run here) and one line naming the shader's folder, and so does a scene file that is not JSON, with one line naming it; a damaged font gives one warning naming the file and the
/// built-in font, and a damaged texture one warning naming the file, and the game plays on.
/// </summary>
public sealed class BrokenContentWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-broken-").FullName;

    public BrokenContentWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string, int, string> Damage => new()
    {
        { "shaders/lit.frag", "#version 330\nvoid main() { this is not GLSL }\n", 2, "whirlwind: the lit shader's file {app}/content/shaders/lit.frag does not compile: " },
        { "fonts/DejaVuSans.ttf", "not a font at all", 0, "warning: Font 'DejaVuSans' in " },
        // Read ahead on the thread pool while the window opens, and again by the host, which alone reports it.
        { "scenes/Menu.scene.json", "{ \"objects\": [ ", 2, "whirlwind: {app}/content/scenes/Menu.scene.json: not valid JSON: " },
        // Decoded on the thread pool as the scene loads, ahead of its first draw.
        { "textures/road.png", "\u0089PNG\r\n\u001a\n\0\0\0\rIHDR\0\0\u0004\0\0\0\u0004\0\b\u0002\0\0\0 and no picture", 0, "warning: Texture 'road' could not be loaded from {app}/content/textures/road.png; drawing it plain." },
    };

    [WindowTheory]
    [MemberData(nameof(Damage))]
    public void Damaged_content_is_named_in_one_line(string file, string damage, int exit, string line)
    {
        string game = GameProcess.CopyWithContent(Path.Combine(_dir, "app"), new Dictionary<string, string> { [file] = damage });
        string log = Path.Combine(_dir, "log.txt");
        var run = GameProcess.RunWindow(["--scene", "Menu", "--frames", "5", "--prefs", Path.Combine(_dir, "prefs.json"), "--log", log], new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["HOME"] = _dir,
        }, build: game);

        Assert.True(run.ExitCode == exit, $"exit {run.ExitCode}: {run.Output}{run.Errors}");
        string[] lines = exit == 0
            ? [.. File.ReadAllLines(log).Where(l => l.StartsWith("warning: ", StringComparison.Ordinal))]
            : run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith(line.Replace("{app}", Path.Combine(_dir, "app")), Assert.Single(lines));
        // Raylib's own words about the file (its reader's, printed while the window opens) stay out of the output.
        if (exit == 0)
            Assert.DoesNotContain("WARNING: ", run.Output, StringComparison.Ordinal);
    }
}
