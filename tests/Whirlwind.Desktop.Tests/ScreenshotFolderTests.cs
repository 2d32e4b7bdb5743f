/*
 * Checks where `Screenshots` puts pictures and how it names them: `Folder` picks a directory,
 * `NewPath` a free file name, and `Short` the text shown on screen. `Folder` takes the environment
 * as a lookup function and the home folder as an argument, so the tests pass in invented values
 * and leave the process's own environment alone. Tests that touch the disk work in a temporary
 * home, which the private helper first fills with directories and a `user-dirs.dirs` file.
 */
namespace Whirlwind.Desktop.Tests;

public sealed class ScreenshotFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so directories made for one row can't
    /// satisfy the next.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("whirlwind-home-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// Entries of `existing` must be relative: `Path.Combine` drops `_home` before a rooted path,
    /// and the directory would outlive `Dispose`. A null `userDirs` means no file at all, which is
    /// a different case from a file without the pictures entry.
    /// </summary>
    private string? Folder(string? userDirs, string[] existing, Dictionary<string, string>? environment = null)
    {
        foreach (string dir in existing)
            Directory.CreateDirectory(Path.Combine(_home, dir));
        if (userDirs is not null)
        {
            Directory.CreateDirectory(Path.Combine(_home, ".config"));
            // `$HOME` is written literally, so the expected paths come out only if the reader
            // expands it to the home it was given.
            File.WriteAllText(Path.Combine(_home, ".config", "user-dirs.dirs"), "# written by xdg-user-dirs-update\n" + userDirs + "\n");
        }
        environment ??= [];
        return Screenshots.Folder(name => environment.GetValueOrDefault(name), _home);
    }

    /// <summary>
    /// `Pictures` is the fallback only when there is no `user-dirs.dirs`: row two uses it, while
    /// the last two rows have the directory but also a file, and go to the data folder.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", new[] { "Bilder" }, "Bilder/Whirlwind")]
    [InlineData(null, new[] { "Pictures" }, "Pictures/Whirlwind")]
    [InlineData(null, new string[0], ".local/share/whirlwind/screenshots")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", new string[0], ".local/share/whirlwind/screenshots")] // named but missing
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", new[] { "Pictures" }, ".local/share/whirlwind/screenshots")] // set to home: none
    [InlineData("XDG_DESKTOP_DIR=\"$HOME/Desktop\"", new[] { "Pictures" }, ".local/share/whirlwind/screenshots")] // file without it
    public void F12_screenshots_go_to_the_pictures_folder_or_else_the_data_folder(string? userDirs, string[] existing, string expected)
    {
        Assert.Equal(Path.Combine(_home, expected), Folder(userDirs, existing));
    }

    [Fact]
    public void An_absolute_pictures_folder_and_the_XDG_data_home_are_honoured_and_relative_ones_ignored()
    {
        string pictures = Path.Combine(_home, "elsewhere", "pics");
        Directory.CreateDirectory(pictures);
        Assert.Equal(Path.Combine(pictures, "Whirlwind"), Folder($"XDG_PICTURES_DIR=\"{pictures}\"", []));

        string data = Path.Combine(_home, "data");
        // The home here is a directory that doesn't exist, because `_home` now holds a
        // `user-dirs.dirs` whose pictures folder would win before the data folder was considered.
        Assert.Equal(Path.Combine(data, "whirlwind", "screenshots"), Screenshots.Folder(n => n == "XDG_DATA_HOME" ? data : null, Path.Combine(_home, "nobody")));
        Assert.Equal(Path.Combine(_home, "nobody", ".local", "share", "whirlwind", "screenshots"),
            Screenshots.Folder(n => n == "XDG_DATA_HOME" ? "relative/data" : null, Path.Combine(_home, "nobody")));
    }

    [Theory]
    [InlineData("/srv/shots", "/srv/shots/Whirlwind")]                 // from the environment first, made if missing
    [InlineData("relative/shots", "Bilder/Whirlwind")]                  // not a path: user-dirs.dirs then
    [InlineData("", "Bilder/Whirlwind")]
    [InlineData("HOME", "Bilder/Whirlwind")]                            // the home folder itself means none
    public void The_pictures_folder_in_the_environment_comes_before_user_dirs(string variable, string expected)
    {
        // Attribute arguments must be constants, so "HOME" stands in for the run-time path. The
        // added slash checks that home is recognised with a trailing separator.
        string value = variable == "HOME" ? _home + "/" : variable;
        string? folder = Folder("XDG_PICTURES_DIR=\"$HOME/Bilder\"", ["Bilder"], new() { ["XDG_PICTURES_DIR"] = value });
        Assert.Equal(Path.Combine(_home, expected), folder);
    }

    [Fact]
    public void A_second_screenshot_in_the_same_second_gets_its_own_name()
    {
        var time = new DateTime(2025, 3, 4, 5, 6, 7);
        string first = Screenshots.NewPath(_home, time);
        Assert.Equal(Path.Combine(_home, "whirlwind-20250304-050607.png"), first);
        File.WriteAllText(first, "");
        // `NewPath` only proposes a name and creates nothing. The first name is taken by its file,
        // the second only by the list passed below, hence `-3`.
        string second = Screenshots.NewPath(_home, time);
        Assert.Equal(Path.Combine(_home, "whirlwind-20250304-050607-2.png"), second);
        // A shot still being written holds its name too, before its file exists.
        Assert.Equal(Path.Combine(_home, "whirlwind-20250304-050607-3.png"), Screenshots.NewPath(_home, time, [second]));
    }

    [Fact]
    public void A_requested_picture_never_takes_a_name_whose_picture_or_note_is_there_already()
    {
        string album = Path.Combine(_home, "album");
        Directory.CreateDirectory(album);
        Assert.Equal(Path.Combine(album, "shot.png"), Screenshots.NewPath(_home, "album/shot.png", null, ".json"));
        // Somebody's own note where the photo's would go: the picture moves on, so the note is never written over.
        File.WriteAllText(Path.Combine(album, "shot.json"), "mine");
        Assert.Equal(Path.Combine(album, "shot-2.png"), Screenshots.NewPath(_home, "album/shot.png", null, ".json"));
        // A directory of that name blocks it too, so a check for ordinary files alone would
        // wrongly return `shot-2.png`.
        Directory.CreateDirectory(Path.Combine(album, "shot-2.png"));
        Assert.Equal(Path.Combine(album, "shot-3.png"), Screenshots.NewPath(_home, "album/shot.png", null, ".json"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(album, "shot.json")));
    }

    /// <summary>
    /// Home must match whole path segments: `/home/ann` is a textual prefix of `/home/annie`, yet
    /// that path stays unshortened.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/Pictures/Whirlwind/whirlwind-20250304-050607.png", "/home/ann", "~/Pictures/Whirlwind/…")]
    [InlineData("/home/ann/Pictures/Whirlwind/whirlwind-20250304-050607.png", "/home/ann/", "~/Pictures/Whirlwind/…")]
    [InlineData("/home/annie/Pictures/Whirlwind/a.png", "/home/ann", "/home/annie/Pictures/Whirlwind/…")]
    [InlineData("/srv/shots/a.png", "/home/ann", "/srv/shots/…")]
    public void The_screen_names_a_screenshot_by_its_folder_in_short(string path, string home, string shown) =>
        Assert.Equal(shown, Screenshots.Short(path, home));

    [Theory]
    [InlineData("", null, null)]
    [InlineData("", "/data", "/data/whirlwind/screenshots")]
    [InlineData("relative/home", null, null)]
    public void Without_a_home_folder_shots_go_only_to_an_absolute_XDG_folder(string home, string? data, string? expected)
    {
        // With a data folder set, the pictures variable is relative, so row two also shows that it
        // is passed over.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data, ["XDG_PICTURES_DIR"] = data is null ? null : "relative/pics" };
        Assert.Equal(expected, Screenshots.Folder(name => environment.GetValueOrDefault(name), home));
    }
}
