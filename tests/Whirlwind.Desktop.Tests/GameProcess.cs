using System.Diagnostics;

namespace Whirlwind.Desktop.Tests;

/// <summary>The built game (whirlwind.dll beside the tests) run as a child process, the way a player starts it.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    private static readonly Lazy<string> TestConfigHome = new(() => Directory.CreateTempSubdirectory("whirlwind-test-config-").FullName);

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="build">Another build of the game than the one beside the tests.</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, TimeSpan? timeout = null, string? build = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        return RunProgram(dotnet, [build ?? Path.Combine(AppContext.BaseDirectory, "whirlwind.dll"), .. args], environment, AppContext.BaseDirectory, timeout);
    }

    /// <summary>Run another program (the published game's own executable) the same way, from the given folder.</summary>
    /// <param name="whileRunning">Called once the program has started, on this thread; waiting for its end follows.</param>
    public static Result RunProgram(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, string workingDirectory,
        TimeSpan? timeout = null, Action<Process>? whileRunning = null)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        // A run that names no config folder of its own writes its settings and records into one of the tests', never the user's.
        if (!environment.ContainsKey("HOME") && !environment.ContainsKey("XDG_CONFIG_HOME"))
            start.Environment["XDG_CONFIG_HOME"] = TestConfigHome.Value;
        foreach ((string name, string? value) in environment)
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        using Process game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        Task<string> output = game.StandardOutput.ReadToEndAsync();
        Task<string> errors = game.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(game);
        if (!game.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            throw new TimeoutException($"the game did not end in time; its output so far: {output.Result}{errors.Result}");
        }
        return new Result(game.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// The built game copied into <paramref name="folder"/> with its content as shipped except for <paramref name="files"/>
    /// (paths inside content/ and what they hold instead); returns the copy's whirlwind.dll for <see cref="Run"/>.
    /// The game's own files are copied: the runtime finds the game's folder through links, so links would lead back.
    /// </summary>
    public static string CopyWithContent(string folder, IReadOnlyDictionary<string, string> files)
    {
        string app = AppContext.BaseDirectory;
        Directory.CreateDirectory(folder);
        foreach (string file in Directory.GetFiles(app, "*.dll").Union(Directory.GetFiles(app, "whirlwind.*")))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
        if (!Directory.Exists(Path.Combine(folder, "runtimes")))
            File.CreateSymbolicLink(Path.Combine(folder, "runtimes"), Path.Combine(app, "runtimes"));
        string content = Path.Combine(folder, "content");
        if (Directory.Exists(content))
            Directory.Delete(content, recursive: true);
        LinkAllBut(Path.Combine(app, "content"), content, [.. files.Keys.Select(k => k.Replace('\\', '/'))]);
        foreach ((string path, string text) in files)
            File.WriteAllText(Path.Combine(content, path), text);
        return Path.Combine(folder, "whirlwind.dll");
    }

    /// <summary>Mirror <paramref name="from"/> in <paramref name="to"/> with links, making real folders only on the way to the replaced files.</summary>
    private static void LinkAllBut(string from, string to, string[] replaced)
    {
        Directory.CreateDirectory(to);
        foreach (string entry in Directory.GetFileSystemEntries(from))
        {
            string name = Path.GetFileName(entry);
            string[] inside = [.. replaced.Where(r => r.StartsWith(name + "/", StringComparison.Ordinal)).Select(r => r[(name.Length + 1)..])];
            if (inside.Length > 0)
                LinkAllBut(entry, Path.Combine(to, name), inside);
            else if (!replaced.Contains(name))
                File.CreateSymbolicLink(Path.Combine(to, name), entry);
        }
    }

    /// <summary>
    /// Run the game in the window. On a busy machine Xvfb now and then turns away GLFW's connection moments after the
    /// game's own display check got through; the game then says the display refused the window and exits with 2.
    /// That one case is run again, at most twice.
    /// </summary>
    public static Result RunWindow(IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> environment, string? build = null)
    {
        Result run = Run(args, environment, build: build);
        for (int retry = 0; retry < 2 && run.ExitCode == 2 && run.Errors.Contains("refused the window (X11: Failed to open display"); retry++)
            run = Run(args, environment, build: build);
        return run;
    }

    /// <summary>
    /// Run the game through bash: <paramref name="setup"/> runs first (limits, traps), <paramref name="redirect"/>
    /// follows the command, and with <paramref name="asNobody"/> a run as root drops to the user nobody first (who may
    /// not read what only root may). The runtime is kept from mapping its code twice, so that it fits under a small
    /// file-size limit.
    /// </summary>
    public static Result RunThroughShell(string setup, IEnumerable<string> args, Dictionary<string, string?> environment, string redirect = "", bool asNobody = false)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string launch = asNobody && Environment.UserName == "root" ? "exec setpriv --reuid=65534 --regid=65534 --clear-groups -- \"$@\"" : "exec \"$@\"";
        environment["DOTNET_EnableWriteXorExecute"] = "0";
        return RunProgram("bash", ["-c", $"{setup} {launch} {redirect}", "bash", dotnet, Path.Combine(AppContext.BaseDirectory, "whirlwind.dll"), .. args],
            environment, AppContext.BaseDirectory, TimeSpan.FromSeconds(60));
    }
}
