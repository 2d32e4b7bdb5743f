using System.Diagnostics;

namespace Whirlwind.Desktop.Tests;

/// <summary>The built game (whirlwind.dll beside the tests) run as a child process, the way a player starts it.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>
    /// The variables that name a user's own folders; every run names its own (see <see cref="RunProgram"/>). The cache
    /// is among them because the software GL driver keeps its compiled shaders there.
    /// </summary>
    public static readonly string[] UserFolderVariables = ["HOME", "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_PICTURES_DIR", "XDG_CACHE_HOME"];

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="build">Another build of the game than the one beside the tests.</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, TimeSpan? timeout = null, string? build = null) =>
        RunProgram(Dotnet, [build ?? Path.Combine(AppContext.BaseDirectory, "whirlwind.dll"), .. args], environment, workingDirectory: null, timeout);

    /// <summary>The dotnet host that runs the tests, for the game's runs.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>
    /// Run a program (the game, the published game's own executable, a script) and wait for its end. The run never
    /// writes into the user's own folders or the clone: each of <see cref="UserFolderVariables"/> that
    /// <paramref name="environment"/> does not name points into a temporary folder of this run's own, removed after
    /// it, and so does the working folder when <paramref name="workingDirectory"/> is null.
    /// </summary>
    /// <param name="whileRunning">Called once the program has started, on this thread; waiting for its end follows.</param>
    /// <param name="forAnyUser">The run's own folders may be written by any user (for a run that drops to another user).</param>
    public static Result RunProgram(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, string? workingDirectory,
        TimeSpan? timeout = null, Action<Process>? whileRunning = null, bool forAnyUser = false)
    {
        string own = Directory.CreateTempSubdirectory("whirlwind-run-").FullName;
        try
        {
            var start = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = workingDirectory ?? OwnFolder(own, "work", forAnyUser),
            };
            foreach (string arg in args)
                start.ArgumentList.Add(arg);
            foreach (string name in UserFolderVariables)
                start.Environment[name] = OwnFolder(own, name.ToLowerInvariant(), forAnyUser);
            foreach ((string name, string? value) in environment)
            {
                if (value is null)
                    start.Environment.Remove(name);
                else
                    start.Environment[name] = value;
            }
            using Process game = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
            Task<string> output = game.StandardOutput.ReadToEndAsync();
            Task<string> errors = game.StandardError.ReadToEndAsync();
            bool watched = false;
            try
            {
                whileRunning?.Invoke(game);
                watched = true;
            }
            finally
            {
                // A test that failed while the program ran leaves nothing running.
                if (!watched)
                    End(game);
            }
            if (!game.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
            {
                End(game);
                throw new TimeoutException($"{program} did not end in time; its output so far: {output.Result}{errors.Result}");
            }
            // A child that outlived the program may still hold its output open: what came so far, after a while.
            if (!Task.WaitAll([output, errors], TimeSpan.FromSeconds(30)))
                throw new TimeoutException($"{program} ended, but something it started still holds its output open");
            return new Result(game.ExitCode, output.Result, errors.Result);
        }
        finally
        {
            Directory.Delete(own, recursive: true);
        }
    }

    private static void End(Process game)
    {
        game.Kill(entireProcessTree: true);
        game.WaitForExit();
    }

    private static string OwnFolder(string own, string name, bool forAnyUser)
    {
        string folder = Directory.CreateDirectory(Path.Combine(own, name)).FullName;
        if (forAnyUser && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(own, (UnixFileMode)0x1ED); // 0755
            File.SetUnixFileMode(folder, (UnixFileMode)0x1FF); // 0777
        }
        return folder;
    }

    /// <summary>
    /// The built game copied into <paramref name="folder"/> with its content as shipped except for <paramref name="files"/>
    /// (paths inside content/ and what they hold instead, one byte a character, so a test can write a damaged binary
    /// file); returns the copy's whirlwind.dll for <see cref="Run"/>.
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
            File.WriteAllText(Path.Combine(content, path), text, System.Text.Encoding.Latin1);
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
    /// A window run's environment: <paramref name="display"/>, no Wayland, and the user's folders inside
    /// <paramref name="home"/> (config, data, pictures), where the test can read what the game wrote.
    /// </summary>
    public static Dictionary<string, string?> WindowEnvironment(string? display, string home) => new()
    {
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
        ["HOME"] = home,
        ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
        ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
        ["XDG_PICTURES_DIR"] = Path.Combine(home, "pictures"),
    };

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
    /// follows the command, and with <paramref name="asNobody"/> (a <see cref="BuildForAnyUser"/>) a run as root
    /// drops to the user nobody first, who may not read what only root may. The runtime is kept from mapping its code
    /// twice, so that it fits under a small file-size limit.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static Result RunThroughShell(string setup, IEnumerable<string> args, Dictionary<string, string?> environment, string redirect = "", BuildForAnyUser? asNobody = null,
        Action<Process>? whileRunning = null)
    {
        bool drop = asNobody is not null && BuildForAnyUser.IsRoot;
        string launch = drop ? "exec setpriv --reuid=65534 --regid=65534 --clear-groups -- \"$@\"" : "exec \"$@\"";
        string game = asNobody?.Game ?? Path.Combine(AppContext.BaseDirectory, "whirlwind.dll");
        environment["DOTNET_EnableWriteXorExecute"] = "0";
        return RunProgram("bash", ["-c", $"{setup} {launch} {redirect}", "bash", Dotnet, game, .. args],
            environment, workingDirectory: null, TimeSpan.FromSeconds(90), whileRunning, forAnyUser: drop);
    }
}
