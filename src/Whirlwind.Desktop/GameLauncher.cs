/*
 * Starts a run of the game and turns its outcome into an exit code. Run reads the input script
 * first, then either hands over to WindowLauncher and returns its code, or builds a headless
 * backend and a host for RunHost, which loads the first scene and runs the frames. A script or
 * scene that fails to load is reported on the error writer and gives 2; a headless run that
 * reaches its end gives 0.
 */
using Whirlwind.Game;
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
        // Read before the window or the backend exists, so a bad script ends the run with nothing
        // to tear down. Null means no scripted input.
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

        var backend = new HeadlessBackend(options.FrameDelta, options.Width, options.Height, options.Dpi ?? 96f)
        {
            Script = script,
            Paced = !options.Unpaced,
        };
        using var host = new Host(backend, HostOptionsFor(options, output));
        return RunHost(host, options, errors);
    }

    public static HostOptions HostOptionsFor(GameOptions options, TextWriter output) => new()
    {
        PreferencesPath = options.PrefsFile ?? Preferences.DefaultPath(),
        LogFile = options.LogFile,
        Console = output,
        Seed = options.Seed,
        ComponentAssemblies = [GameAssembly.Assembly],
        Settings = RunSettings(options),
    };

    /// <summary>The build settings that the command line overrides for this run.</summary>
    private static Dictionary<string, string> RunSettings(GameOptions options)
    {
        // Holds an entry only for an option that was given, so a missing key means no override.
        var settings = new Dictionary<string, string>();
        if (options.GeoUrl is { } geo)
            settings["GeoServiceUrl"] = geo;
        if (options.PrivacyUrl is { } privacy)
            settings["PrivacyPolicyUrl"] = privacy;
        return settings;
    }

    /// <summary>Load the first scene and run frames until the game ends or the run's limit is reached.</summary>
    public static int RunHost(Host host, GameOptions options, TextWriter errors)
    {
        // Set before the scene loads, so that loading it already runs with the ad network on or
        // off.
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
        host.Run(options.Frames, options.Seconds);
        return 0;
    }
}
