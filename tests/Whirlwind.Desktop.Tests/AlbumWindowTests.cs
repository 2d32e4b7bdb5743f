/*
 * Plays the game in a real window from a scripted input file, then checks what the run left on
 * disk: its log, one photo and the score beside it. The test's files share a temporary folder,
 * which is also handed to the window's environment, so the album is found inside it and is deleted
 * with it.
 */
using System.Text.Json;
using Raylib_cs;

namespace Whirlwind.Desktop.Tests;

/// <summary>The storm chaser's photos in the real window: each saved into the album beside the screenshots, with its score.</summary>
public sealed class AlbumWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-album-").FullName;

    public AlbumWindowTests(VirtualDisplay display) => _display = display;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Hides System.IO.File inside this class, so calls to that type below need its full name.
    /// </summary>
    private string File(string name) => Path.Combine(_dir, name);

    [WindowFact]
    public void A_photo_is_saved_into_the_album_as_the_view_alone_with_its_score_beside_it()
    {
        // Both key events, at 0.5 and 1.2, come well before the run ends at 2.5 seconds.
        System.IO.File.WriteAllLines(File("input.jsonl"),
        [
            """{"t":0.5,"key":"C","down":true}""",
            """{"t":1.2,"key":"Space"}""",
        ]);
        string album = File("pictures/Whirlwind/album");
        var run = GameProcess.RunWindow(["--scene", "MainCity", "--seconds", "2.5", "--prefs", File("prefs.json"), "--log", File("log.txt"), "--input", File("input.jsonl")],
            GameProcess.WindowEnvironment(_display.Name, _dir));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        string[] log = System.IO.File.ReadAllLines(File("log.txt"));
        // The colon keeps the "Photo 1 saved to" line from matching, which would make two.
        string line = Assert.Single(log, l => l.StartsWith("Photo 1: ", StringComparison.Ordinal));
        string png = Assert.Single(Directory.GetFiles(album, "*.png"));
        Assert.Contains($"Photo 1 saved to {png}", log);
        Assert.Matches(@"whirlwind-photo-\d{8}-\d{6}\.png$", png);

        using JsonDocument score = JsonDocument.Parse(System.IO.File.ReadAllText(Path.ChangeExtension(png, ".json")));
        Assert.Equal(line["Photo 1: ".Length..], score.RootElement.GetProperty("line").GetString());
        Assert.True(score.RootElement.GetProperty("score").GetInt32() > 0);

        // The view alone: the viewfinder's white corner marks and status line are not in the picture.
        Picture photo = Picture.Load(png);
        photo.AssertAbout(1280, 720);
        static bool White(Color c) => c.R > 235 && c.G > 235 && c.B > 235;
        // A share below a fifth, not zero, leaves room for some bright pixels of the scene itself.
        Assert.True(photo.Share(28, 28, 60, 32, White) < 0.2, "the viewfinder's frame is in the photo");
        // No file whose name starts with a dot may stay behind in the album.
        Assert.Empty(Directory.GetFiles(album, ".*"));
    }
}
