using System.Reflection;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// A release archive (linux-x64 here; <see cref="WindowsArchive"/> for win-x64), made once for the tests that share
/// this fixture by tools/publish/publish.sh and unpacked into a temporary folder the way a player unpacks it. Removed
/// again when those tests are done.
/// </summary>
public class PublishedBuild : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("whirlwind-published-").FullName;
    private readonly string _rid;

    public PublishedBuild()
        : this("linux-x64", Unavailable())
    {
    }

    /// <param name="unavailable">Why this archive cannot be made and run here; nothing is made then.</param>
    protected PublishedBuild(string rid, string? unavailable)
    {
        _rid = rid;
        if (unavailable is not null)
            return;
        try
        {
            Folder = Publish();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Make the archive with the script and unpack it; returns the unpacked folder.</summary>
    private string Publish()
    {
        string repository = RepositoryRoot();
        string archives = Path.Combine(_root, "archives");
        // The test runner's own MSBuild settings would steer the nested build; it must build as a player's checkout does.
        var buildEnvironment = Environment.GetEnvironmentVariables().Keys.Cast<string>()
            .Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(k => k, string? (_) => null);
        // Build nodes of its own, ended with it: an idle node that another build on the machine left for reuse (another
        // copy of the suite, the developer's own build) can go away under it ("child node exited prematurely").
        buildEnvironment["MSBUILDDISABLENODEREUSE"] = "1";
        Run("bash", [Path.Combine(repository, "tools", "publish", "publish.sh"), "--out", archives, _rid], buildEnvironment, TimeSpan.FromMinutes(10));

        string name = $"whirlwind-{Version}-{_rid}";
        string archive = Path.Combine(archives, name + (_rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip"));
        if (!File.Exists(archive))
            throw new InvalidOperationException($"the publish script made no {archive}");
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
            System.IO.Compression.ZipFile.ExtractToDirectory(archive, _root);
        else
            Run("tar", ["-xzf", archive, "-C", _root], new Dictionary<string, string?>(), TimeSpan.FromMinutes(2));
        return Path.Combine(_root, name);
    }

    /// <summary>The version the build gives the game, read from the game assembly these tests were built with.</summary>
    public static string Version { get; } = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    /// <summary>The unpacked game's folder (whirlwind, its libraries, content/, licences).</summary>
    public string Folder { get; } = "";

    /// <summary>A temporary folder of this fixture's own, removed with it.</summary>
    public string Scratch => Directory.CreateDirectory(Path.Combine(_root, "scratch")).FullName;

    public string Executable => Path.Combine(Folder, "whirlwind");

    /// <summary>Why the published build cannot be made and run here, or null when it can.</summary>
    public static string? Unavailable() =>
        OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64
            ? null
            : "the published build is made and run for linux-x64 only";

    /// <summary>
    /// The environment of a player without .NET: no dotnet on PATH (every folder holding one is left out), no
    /// DOTNET_ROOT or other DOTNET_ variable, and a home of its own.
    /// </summary>
    public static Dictionary<string, string?> PlayerEnvironment(string home)
    {
        var environment = new Dictionary<string, string?>();
        foreach (string name in Environment.GetEnvironmentVariables().Keys.Cast<string>())
        {
            if (name.StartsWith("DOTNET_", StringComparison.Ordinal) || name.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase))
                environment[name] = null;
        }
        environment["PATH"] = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Where(dir => !File.Exists(Path.Combine(dir, "dotnet"))));
        environment["HOME"] = home;
        environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        environment["WAYLAND_DISPLAY"] = null;
        return environment;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tools", "publish", "publish.sh")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no tools/publish/publish.sh above the tests");
    }

    private void Run(string program, string[] args, Dictionary<string, string?> environment, TimeSpan timeout)
    {
        var run = GameProcess.RunProgram(program, args, environment, _root, timeout);
        if (run.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({run.ExitCode}): {run.Output}{run.Errors}");
    }

    public virtual void Dispose() => Directory.Delete(_root, recursive: true);
}
