/*
 * Checks how UserFolders picks the config, old config and pictures folders for a system, and how
 * AdoptOld brings a file over from the old config folder. The folder tests pass in made-up paths
 * and lambdas in place of the environment, so they touch no disk and give the same answer on any
 * machine. The adoption tests work on real files under a temporary folder, with the new and the
 * old place side by side. One test looks at the running process instead, and what it checks
 * depends on the system it runs on.
 */
using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Tests.Storage;

/// <summary>
/// Where each system's build keeps the player's files, through the seam that takes the system, the environment and the
/// known folders (so the Windows and macOS choices are tested here too), and how a file of an older build is taken over.
/// </summary>
public sealed class UserFoldersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees files left by
    /// another, and Dispose removes the folder after each.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-folders-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The known folders of a Windows user (roaming app data, Pictures) or of a Unix one (no app data of its own).</summary>
    private static Func<Environment.SpecialFolder, string> Known(string home, string appData = "", string pictures = "") => folder => folder switch
    {
        Environment.SpecialFolder.UserProfile => home,
        Environment.SpecialFolder.ApplicationData => appData,
        Environment.SpecialFolder.MyPictures => pictures,
        _ => "",
    };

    /// <summary>
    /// The relative XDG_CONFIG_HOME row must give the same folder as no value at all, since only an
    /// absolute path counts. On macOS the variable moves just the old place: "/srv/cfg" gives
    /// "/srv/cfg/whirlwind" there, while the new folder stays under Library.
    /// </summary>
    public static TheoryData<HostSystem, string?, string?, string?, string?> Systems => new()
    {
        // system, XDG_CONFIG_HOME, the config folder, the old one, the pictures folder (null: the desktop's own rules)
        { HostSystem.Unix, null, "/home/p/.config/whirlwind", null, null },
        { HostSystem.Unix, "/srv/cfg", "/srv/cfg/whirlwind", null, null },
        { HostSystem.Unix, "relative/cfg", "/home/p/.config/whirlwind", null, null },
        { HostSystem.MacOS, null, "/home/p/Library/Application Support/Whirlwind", "/home/p/.config/whirlwind", "/home/p/Pictures/Whirlwind" },
        { HostSystem.MacOS, "/srv/cfg", "/home/p/Library/Application Support/Whirlwind", "/srv/cfg/whirlwind", "/home/p/Pictures/Whirlwind" },
        { HostSystem.Windows, null, "/home/p/AppData/Roaming/Whirlwind", "/home/p/.config/whirlwind", "/home/p/Bilder/Whirlwind" },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_system_keeps_the_files_in_its_own_folders_and_names_the_old_place(HostSystem system, string? xdgConfig, string? config, string? old, string? pictures)
    {
        // Unix and macOS get nothing but the home folder, so their paths must be built from it.
        // The Windows pictures folder is called "Bilder" to show that its path comes from the
        // known folder and not from the home plus a fixed name.
        Func<Environment.SpecialFolder, string> known = system == HostSystem.Windows
            ? Known("/home/p", appData: "/home/p/AppData/Roaming", pictures: "/home/p/Bilder")
            : Known("/home/p");
        UserFolders folders = UserFolders.For(system, name => name == "XDG_CONFIG_HOME" ? xdgConfig : null, known);

        Assert.Equal(new UserFolders(config, old, pictures), folders);
    }

    [Theory]
    [InlineData(HostSystem.Unix)]
    [InlineData(HostSystem.MacOS)]
    public void A_home_that_names_no_absolute_folder_gives_no_folders(HostSystem system)
    {
        Assert.Equal(new UserFolders(null, null, null), UserFolders.For(system, _ => null, Known("")));
        // An absolute XDG_CONFIG_HOME is enough by itself: the config folder is found although the
        // home is relative.
        Assert.Equal("/srv/cfg/whirlwind", UserFolders.For(HostSystem.Unix, n => n == "XDG_CONFIG_HOME" ? "/srv/cfg" : null, Known("relative")).Config);
    }

    [Fact]
    public void This_process_uses_its_own_systems_folders_and_Linux_keeps_the_XDG_place()
    {
        Assert.Equal(OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Unix, UserFolders.ThisSystem);
        // The path is compared only on Unix with a config folder; elsewhere the test ends with the
        // system check.
        if (UserFolders.ThisSystem == HostSystem.Unix && UserFolders.Current.Config is { } config)
            Assert.Equal(Path.Combine(config, "preferences.json"), Preferences.DefaultPath());
    }

    /// <summary>
    /// Neither folder exists yet. A test creates the old one itself, while the new one is left for
    /// AdoptOld to make.
    /// </summary>
    private UserFolders Moved() => new(Path.Combine(_dir, "new"), Path.Combine(_dir, "old"), null);

    [Fact]
    public void A_file_in_the_old_place_is_read_while_the_new_place_has_none_and_is_left_as_it_was()
    {
        UserFolders folders = Moved();
        Directory.CreateDirectory(folders.OldConfig!);
        string old = Path.Combine(folders.OldConfig!, "settings.json");
        File.WriteAllText(old, """{"masterVolume": 0.4}""");
        // Taken before the adoption, so that a rewrite of the old file with the same text would
        // still show up.
        DateTime written = File.GetLastWriteTimeUtc(old);

        // The result is the path the file was read from; null means that nothing was taken over.
        Assert.Equal(old, folders.AdoptOld("settings.json"));
        Assert.Equal("""{"masterVolume": 0.4}""", File.ReadAllText(Path.Combine(folders.Config!, "settings.json")));
        Assert.Equal("""{"masterVolume": 0.4}""", File.ReadAllText(old));
        Assert.Equal(written, File.GetLastWriteTimeUtc(old));

        // Once the new place has the file, the old one is never read again: what the player changed since stays.
        File.WriteAllText(Path.Combine(folders.Config!, "settings.json"), """{"masterVolume": 0.9}""");
        Assert.Null(folders.AdoptOld("settings.json"));
        Assert.Equal("""{"masterVolume": 0.9}""", File.ReadAllText(Path.Combine(folders.Config!, "settings.json")));
    }

    [Theory]
    [InlineData("no old file")]
    [InlineData("a folder of that name")]
    [InlineData("a FIFO of that name")]
    public void Nothing_but_a_regular_old_file_is_taken_over(string what)
    {
        UserFolders folders = Moved();
        Directory.CreateDirectory(folders.OldConfig!);
        string old = Path.Combine(folders.OldConfig!, "records.json");
        // "no old file" matches neither branch and leaves the old folder empty, as does the FIFO
        // case on Windows.
        if (what == "a folder of that name")
            Directory.CreateDirectory(old);
        else if (what == "a FIFO of that name" && !OperatingSystem.IsWindows())
            System.Diagnostics.Process.Start("mkfifo", [old])!.WaitForExit();

        // Opening a FIFO for reading blocks until a writer appears, so an AdoptOld that opened it
        // would hang here instead of failing.
        Assert.Null(folders.AdoptOld("records.json"));
        // The new folder may be missing or empty. The existence test comes first because listing a
        // missing folder throws.
        Assert.False(Directory.Exists(folders.Config) && Directory.EnumerateFileSystemEntries(folders.Config).Any());
    }

    [Fact]
    public void On_Linux_there_is_no_old_place_to_read_from()
    {
        var folders = new UserFolders(Path.Combine(_dir, "cfg"), null, null);
        Assert.Null(folders.AdoptOld("preferences.json"));
    }
}
