using System.Diagnostics;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// The built game copied into a temporary folder that every user may read, for the tests that run it as the user
/// nobody (<see cref="GameProcess.RunThroughShell"/>): the clone itself often lies in a private folder (a mode-0700
/// home or temporary folder), where nobody cannot reach it. Only root can switch users, so for anyone else the
/// build beside the tests is used as it is. Removed when the tests that share it are done.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // file modes and users
public sealed class BuildForAnyUser : IDisposable
{
    private readonly string? _copy;

    public BuildForAnyUser()
    {
        if (!IsRoot)
        {
            Game = Path.Combine(AppContext.BaseDirectory, "whirlwind.dll");
            return;
        }
        _copy = Directory.CreateTempSubdirectory("whirlwind-any-user-").FullName;
        File.SetUnixFileMode(_copy, (UnixFileMode)0x1ED); // 0755
        string app = AppContext.BaseDirectory;
        foreach (string file in Directory.GetFiles(app, "*.dll").Union(Directory.GetFiles(app, "whirlwind.*")))
            CopyReadable(file, Path.Combine(_copy, Path.GetFileName(file)));
        CopyTree(Path.Combine(app, "runtimes"), Path.Combine(_copy, "runtimes"));
        CopyTree(Path.Combine(app, "content"), Path.Combine(_copy, "content"));
        Game = Path.Combine(_copy, "whirlwind.dll");
    }

    /// <summary>The game's whirlwind.dll to run.</summary>
    public string Game { get; }

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// Why the game cannot be run as nobody here, or null when it can: as root this needs setpriv, the user nobody
    /// (65534), and a dotnet and a temporary folder that nobody can reach.
    /// </summary>
    public static string? Unavailable() => Check.Value;

    private static readonly Lazy<string?> Check = new(() =>
    {
        if (!IsRoot)
            return null;
        if (VirtualDisplay.FindOnPath("setpriv") is null)
            return "running the game as the user nobody needs setpriv (util-linux)";
        if (!File.ReadLines("/etc/passwd").Any(line => line.Split(':') is [_, _, "65534", ..]))
            return "this machine has no user nobody (65534)";
        string dotnet = VirtualDisplay.FindOnPath(GameProcess.Dotnet) ?? GameProcess.Dotnet;
        string temp = Path.GetTempPath();
        var probe = Process.Start(new ProcessStartInfo("setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", "--",
            "sh", "-c", "test -x \"$1\" && test -x \"$2\" && test -w \"$2\"", "sh", dotnet, temp]) { UseShellExecute = false })!;
        probe.WaitForExit();
        return probe.ExitCode == 0 ? null : $"the user nobody cannot run {dotnet} or write in the temporary folder {temp}";
    });

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        File.SetUnixFileMode(to, (UnixFileMode)0x1ED);
        foreach (string file in Directory.GetFiles(from))
            CopyReadable(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from))
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>A copy that everyone may read (and run, where the owner may), whatever the user's umask made of the original.</summary>
    private static void CopyReadable(string from, string to)
    {
        File.Copy(from, to);
        UnixFileMode mode = File.GetUnixFileMode(from) | UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        if (mode.HasFlag(UnixFileMode.UserExecute))
            mode |= UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(to, mode);
    }

    public void Dispose()
    {
        if (_copy is not null)
            Directory.Delete(_copy, recursive: true);
    }
}

/// <summary>A test that runs the game as the user nobody; skipped, with the reason, where that cannot be done.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AsNobodyFactAttribute : FactAttribute
{
    public AsNobodyFactAttribute()
    {
        if (BuildForAnyUser.Unavailable() is { } reason)
            Skip = reason;
    }
}
