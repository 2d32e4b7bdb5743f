using System.Diagnostics;
using System.Reflection;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// The linux-x64 release archive, made once for the tests that share this fixture by tools/publish/publish.sh and
/// unpacked into a temporary folder the way a player unpacks it. Removed again when those tests are done.
/// </summary>
public sealed class PublishedBuild : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("whirlwind-published-").FullName;

    public PublishedBuild()
    {
        if (Unavailable() is not null)
            return;
        string repository = RepositoryRoot();
        string archives = Path.Combine(_root, "archives");
        var publish = new ProcessStartInfo("bash")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in new[] { Path.Combine(repository, "tools", "publish", "publish.sh"), "--out", archives, "linux-x64" })
            publish.ArgumentList.Add(arg);
        // The test runner's own MSBuild settings would steer the nested build; it must build as a player's checkout does.
        foreach (string name in publish.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            publish.Environment.Remove(name);
        Run(publish, TimeSpan.FromMinutes(10));

        string archive = Path.Combine(archives, $"whirlwind-{Version}-linux-x64.tar.gz");
        if (!File.Exists(archive))
            throw new InvalidOperationException($"the publish script made no {archive}");
        var unpack = new ProcessStartInfo("tar") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { "-xzf", archive, "-C", _root })
            unpack.ArgumentList.Add(arg);
        Run(unpack, TimeSpan.FromMinutes(2));
        Folder = Path.Combine(_root, $"whirlwind-{Version}-linux-x64");
    }

    /// <summary>The version the build gives the game, read from the game assembly these tests were built with.</summary>
    public static string Version { get; } = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    /// <summary>The unpacked game's folder (whirlwind, its libraries, content/, licences).</summary>
    public string Folder { get; } = "";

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

    private static void Run(ProcessStartInfo start, TimeSpan timeout)
    {
        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end in time: {output.Result}{errors.Result}");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{start.FileName} {string.Join(' ', start.ArgumentList)} failed ({process.ExitCode}): {output.Result}{errors.Result}");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
