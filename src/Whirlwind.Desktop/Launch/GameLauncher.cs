using System.Globalization;
using Whirlwind.Game;
using Whirlwind.Game.records;
using Whirlwind.Game.storm;
using Whirlwind.Platform;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Desktop;

/// <summary>Builds the host for a run, with the headless runner or the window, and runs it to the end.</summary>
public static class GameLauncher
{
    public static int Run(GameOptions options, TextWriter output, TextWriter errors)
    {
        InputScript? script = null;
        if (options.InputFile is { } inputFile)
        {
            try
            {
                script = InputScript.Read(inputFile);
            }
            catch (InputScriptException e)
            {
                errors.WriteLine($"whirlwind: {e.Message}");
                return 2;
            }
        }

        if (!options.Headless)
            return WindowLauncher.Run(options, script, output, errors);

        using var signals = new StopSignals();
        var backend = new HeadlessBackend(options.FrameDelta, options.Width, options.Height, options.Dpi ?? 96f)
        {
            Script = script,
            Paced = !options.Unpaced,
        };
        using Host? host = StartHost(backend, options, output, errors);
        return host is null ? 2 : RunHost(host, options, errors, signals);
    }

    /// <summary>
    /// The host for a run, or null with a message when it cannot start: a log file that cannot be written (a folder,
    /// a place without write access), a scene list that cannot be read. The backend is disposed then.
    /// </summary>
    internal static Host? StartHost(IHostBackend backend, GameOptions options, TextWriter output, TextWriter errors)
    {
        try
        {
            AdoptOldFiles(options);
            var host = new Host(backend, HostOptionsFor(options, output));
            if (Preferences.DefaultFolder() is null && (options.PrefsFile is null || options.SettingsFile is null))
                host.Log.Warning("There is no home folder (HOME names a folder that does not exist); preferences, settings and records are kept in memory for this run.");
            return host;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneLoadException or System.Text.Json.JsonException)
        {
            backend.Dispose();
            errors.WriteLine($"whirlwind: the game cannot start: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// On a system whose folders moved (Windows, macOS), the player's files that an older build kept in the old place
    /// are read from there while the new place has none (<see cref="UserFolders.AdoptOld"/>): only the files of the
    /// default places, never those the command line names.
    /// </summary>
    private static void AdoptOldFiles(GameOptions options)
    {
        UserFolders folders = UserFolders.Current;
        if (options.PrefsFile is null)
            folders.AdoptOld(Preferences.FileName);
        if (options.SettingsFile is null)
        {
            folders.AdoptOld(PlayerSettings.FileName);
            folders.AdoptOld(RecordsFile.FileName);
            folders.AdoptOld(RecordsFile.FormerFileName);
        }
    }

    /// <summary>
    /// The log file of a run: the one the command line names; on Windows, where a double-clicked game has no console,
    /// else <c>whirlwind.log</c> beside the settings.
    /// </summary>
    public static string? LogFileFor(GameOptions options) =>
        options.LogFile ?? (UserFolders.ThisSystem == HostSystem.Windows && SettingsPathFor(options) is { } settings
            ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settings))!, LogFileName)
            : null);

    /// <summary>The Windows log's name.</summary>
    public const string LogFileName = "whirlwind.log";

    public static HostOptions HostOptionsFor(GameOptions options, TextWriter output) => new()
    {
        PreferencesPath = options.PrefsFile ?? Preferences.DefaultPath(),
        SettingsPath = SettingsPathFor(options),
        OwnFolder = Preferences.DefaultFolder(),
        LogFile = LogFileFor(options),
        Console = output,
        Seed = options.Seed,
        // A run with a seed is one to repeat, for a player who shares a seed as for a test.
        RepeatablePhysics = options.Seed is not null,
        ComponentAssemblies = [GameAssembly.Assembly],
        Settings = RunSettings(options),
    };

    /// <summary>The player's settings file for a run: the one given on the command line, or the default.</summary>
    public static string? SettingsPathFor(GameOptions options) => options.SettingsFile ?? PlayerSettings.DefaultPath();

    /// <summary>The build settings that the command line overrides for this run.</summary>
    private static Dictionary<string, string> RunSettings(GameOptions options)
    {
        var settings = new Dictionary<string, string>();
        if (options.GeoUrl is { } geo)
            settings["GeoServiceUrl"] = geo;
        if (options.PrivacyUrl is { } privacy)
            settings["PrivacyPolicyUrl"] = privacy;
        if (options.Seed is { } seed)
            settings[StormDay.SeedSetting] = seed.ToString(CultureInfo.InvariantCulture);
        if (options.DayLength is { } length)
            settings[StormDay.LengthSetting] = length.ToString("R", CultureInfo.InvariantCulture);
        if (options.StormTier is { } tier)
            settings[StormDay.TierSetting] = tier.ToString(CultureInfo.InvariantCulture);
        return settings;
    }

    /// <summary>
    /// Load the first scene and run frames until the game ends, the run's limit is reached or one of
    /// <paramref name="signals"/> comes (then the exit code is that signal's).
    /// </summary>
    public static int RunHost(Host host, GameOptions options, TextWriter errors, StopSignals? signals = null)
    {
        host.Ads.NetworkEnabled = !options.AdsOff;
        string? scene = options.Scene ?? host.Scenes.Catalog.StartScene;
        if (scene is null)
        {
            errors.WriteLine("whirlwind: there are no scenes in content/scenes/scenes.json.");
            return 2;
        }
        try
        {
            host.LoadScene(scene);
        }
        catch (SceneLoadException e)
        {
            errors.WriteLine($"whirlwind: {e.Message}");
            return 2;
        }
        signals?.Watch(host.App);
        host.Run(options.Frames, options.Seconds);
        // Where every body ended: two runs with one seed and one input script give the same line.
        if (host.Scenes.Current.Physics is { BodyCount: > 0 } physics)
            host.Log.Line(string.Create(CultureInfo.InvariantCulture, $"Physics at the end: {physics.BodyCount} bodies, positions {physics.PositionHash():x16}"));
        return signals?.ExitCode ?? 0;
    }
}
