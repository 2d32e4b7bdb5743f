using Whirlwind.Platform;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Desktop;

/// <summary>Runs the game in the window: checks for a display, opens the window, runs the host, saves the last frame if asked.</summary>
internal static class WindowLauncher
{
    public static int Run(GameOptions options, InputScript? script, TextWriter output, TextWriter errors)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            errors.WriteLine($"whirlwind: {problem}");
            return 2;
        }
        using var signals = new StopSignals();
        var textures = new GpuTextures();
        WarmUp.Start(HostOptions.DefaultContentRoot(), options.Scene, textures);
        // Without --screen the window opens at the player's saved size (the host reads the settings for real later).
        var (width, height) = options.ScreenGiven ? (options.Width, options.Height)
            : WindowSizing.WithinOffered((GameLauncher.SettingsPathFor(options) is { } settings ? PlayerSettings.SavedWindowSize(settings) : null) ?? (options.Width, options.Height));
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(new WindowSettings(width, height, options.Dpi, options.Unpaced, script, options.ScreenGiven, options.FrameDataFile), HostOptions.DefaultContentRoot(), textures);
        }
        catch (WindowException e)
        {
            // Like a missing display: the window cannot run here.
            errors.WriteLine($"whirlwind: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"whirlwind: the frame data file cannot be written: {e.Message}");
            return 2;
        }
        Host? started;
        try
        {
            started = GameLauncher.StartHost(backend, options, output, errors);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
        if (started is null)
            return 2;
        using Host host = started;
        if (WindowIcon.Set(HostOptions.DefaultContentRoot()) is { } iconProblem)
            host.Log.Warning(iconProblem);
        int code = GameLauncher.RunHost(host, options, errors, signals);
        if (code != 0)
            return code;
        if (options.ScreenshotFile is { } file)
        {
            try
            {
                backend.SaveScreenshot(host, file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"whirlwind: the screenshot could not be saved to {file}: {e.Message}");
                return 1;
            }
        }
        // The summary is the run's last line: the shots still being written report first.
        backend.FinishScreenshots();
        if ((options.Frames is not null || options.Seconds is not null) && backend.Times.Summary(backend.Width, backend.Height) is { } summary)
            output.WriteLine($"whirlwind: {summary}");
        return 0;
    }
}
