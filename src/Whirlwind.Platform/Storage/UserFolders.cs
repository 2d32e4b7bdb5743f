namespace Whirlwind.Platform.Storage;

/// <summary>The kinds of system whose folder conventions the game follows.</summary>
public enum HostSystem
{
    /// <summary>Linux and the BSDs: the XDG base directories.</summary>
    Unix,

    /// <summary>Windows: the roaming application data and the user's Pictures folder.</summary>
    Windows,

    /// <summary>macOS: ~/Library/Application Support and ~/Pictures.</summary>
    MacOS,
}

/// <summary>
/// Where the game keeps the player's files on each system, when the command line names none:
/// <list type="bullet">
/// <item>Linux and the BSDs: <c>$XDG_CONFIG_HOME/whirlwind</c> (a relative or empty value counts as unset, the default
/// is <c>~/.config/whirlwind</c>); screenshots follow the desktop's pictures folder (the Desktop's own rules).</item>
/// <item>Windows: <c>%APPDATA%\Whirlwind</c>, and <c>Whirlwind</c> in the user's Pictures folder.</item>
/// <item>macOS: <c>~/Library/Application Support/Whirlwind</c> and <c>~/Pictures/Whirlwind</c>.</item>
/// </list>
/// A folder is null where nothing names an absolute place for it (a home folder that does not exist): the game then
/// keeps those files in memory, never in a folder relative to wherever it was started. Builds before these folders
/// kept the files in the Linux place on every system (<see cref="OldConfig"/>). The preferences, the settings, the
/// storm records and the Windows log live in <see cref="Config"/>.
/// </summary>
public sealed record UserFolders(string? Config, string? OldConfig, string? Pictures)
{
    /// <summary>The system this process runs on.</summary>
    public static HostSystem ThisSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Unix;

    /// <summary>The folders for this process: its system, its environment and its user's folders.</summary>
    public static UserFolders Current => For(ThisSystem, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>
    /// The folders of <paramref name="system"/>, from an environment (<paramref name="environment"/>: a variable's value
    /// or null) and the user's known folders as that system names them (<paramref name="known"/>: empty for none).
    /// </summary>
    public static UserFolders For(HostSystem system, Func<string, string?> environment, Func<Environment.SpecialFolder, string> known)
    {
        string? home = Rooted(known(Environment.SpecialFolder.UserProfile));
        string? Under(params string[] parts) => home is null ? null : Path.Combine([home, .. parts]);
        string? unix = Rooted(environment("XDG_CONFIG_HOME")) is { } xdg ? Path.Combine(xdg, "whirlwind") : Under(".config", "whirlwind");
        return system switch
        {
            HostSystem.Windows => new UserFolders(
                Rooted(known(Environment.SpecialFolder.ApplicationData)) is { } appData ? Path.Combine(appData, "Whirlwind") : Under("AppData", "Roaming", "Whirlwind"),
                unix,
                Rooted(known(Environment.SpecialFolder.MyPictures)) is { } pictures ? Path.Combine(pictures, "Whirlwind") : Under("Pictures", "Whirlwind")),
            HostSystem.MacOS => new UserFolders(Under("Library", "Application Support", "Whirlwind"), unix, Under("Pictures", "Whirlwind")),
            _ => new UserFolders(unix, null, null),
        };
    }

    private static string? Rooted(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;

    /// <summary>
    /// A player's file that an older build kept in <see cref="OldConfig"/> is read from there while the new place has
    /// none: its content is copied to the new place (atomically), and the old file is left as it was. Nothing happens
    /// when the new file exists, when there is no old one, or when the old one is no regular file (a device, a
    /// FIFO, a folder). Returns the file it copied, or null.
    /// </summary>
    public string? AdoptOld(string fileName)
    {
        if (OldConfig is null || Config is null)
            return null;
        string old = Path.Combine(OldConfig, fileName), now = Path.Combine(Config, fileName);
        if (File.Exists(now) || Directory.Exists(now) || StoredFile.KindOf(old) != FileKind.Regular)
            return null;
        try
        {
            byte[] content = File.ReadAllBytes(old);
            Directory.CreateDirectory(Config);
            AtomicFile.Write(now, content);
            return old;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stays where it is and is read again next time; the game starts with the defaults.
            return null;
        }
    }
}
