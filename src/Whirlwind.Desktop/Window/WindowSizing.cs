using Raylib_cs;
using Whirlwind.Platform.Storage;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// Full screen and the window's size follow the player's settings when those change (a window the player resized by
/// hand keeps its size until the size setting itself changes); F11 changes the setting. Main thread, between frames.
/// </summary>
/// <param name="sizeGiven">The size came from the command line: it wins over the saved size for this run.</param>
internal sealed class WindowSizing(bool sizeGiven)
{
    private bool _fullScreenKey;
    private int _appliedSettings = -1;
    private bool? _appliedFullScreen;
    private (int, int)? _appliedSize;

    /// <summary>F11 was pressed: full screen turns round at the next <see cref="Apply"/>.</summary>
    public void ToggleFullScreen() => _fullScreenKey = true;

    public void Apply(PlayerSettings settings)
    {
        if (_fullScreenKey)
        {
            _fullScreenKey = false;
            settings.FullScreen = !settings.FullScreen;
        }
        if (settings.Version == _appliedSettings)
            return;
        _appliedSettings = settings.Version;
        if (settings.FullScreen != _appliedFullScreen)
        {
            _appliedFullScreen = settings.FullScreen;
            if (settings.FullScreen != IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                ToggleBorderlessWindowed();
                // Back in a window: a size chosen while full screen applies now.
                if (!settings.FullScreen && _appliedSize is not null)
                    _appliedSize = (0, 0);
            }
        }
        if (settings.WindowSize != _appliedSize)
        {
            // The command line's size wins for the run it was given for, until the player picks another.
            bool first = _appliedSize is null;
            _appliedSize = settings.WindowSize;
            var (width, height) = FitOnMonitor(WithinOffered(settings.WindowSize));
            if (!settings.FullScreen && !(first && sizeGiven) && (GetScreenWidth() != width || GetScreenHeight() != height))
                SetWindowSize(width, height);
        }
    }

    /// <summary>
    /// A saved size larger than the largest the settings offer scaled down to fit within it, its shape kept: a settings
    /// file asking for 100000x100000 would otherwise open a window of 16384x16384 and gigabytes of frame buffers before
    /// the monitor is known. Then <see cref="FitOnMonitor"/> fits it on the monitor.
    /// </summary>
    public static (int Width, int Height) WithinOffered((int Width, int Height) size)
    {
        var (largestWidth, largestHeight) = PlayerSettings.WindowSizes[^1];
        float room = MathF.Min((float)largestWidth / size.Width, (float)largestHeight / size.Height);
        return room < 1 ? ((int)(size.Width * room), (int)(size.Height * room)) : size;
    }

    /// <summary>A window size larger than the monitor it is on scaled down, its shape kept, to fit on it.</summary>
    private static (int Width, int Height) FitOnMonitor((int Width, int Height) size)
    {
        int monitor = GetCurrentMonitor();
        float room = MathF.Min((float)GetMonitorWidth(monitor) / size.Width, (float)GetMonitorHeight(monitor) / size.Height);
        return room is > 0 and < 1 ? ((int)(size.Width * room), (int)(size.Height * room)) : size;
    }

    /// <summary>
    /// Dots per inch of the window's monitor; 0 when the monitor does not say how big it is. X servers that do not know
    /// the size make one up from 96 dpi, so for exactly that the desktop's own scale (Xft.dpi) is the better guess.
    /// </summary>
    public static float MonitorDpi()
    {
        int monitor = GetCurrentMonitor();
        int millimetres = GetMonitorPhysicalWidth(monitor);
        int pixels = GetMonitorWidth(monitor);
        if (millimetres <= 0 || pixels <= 0)
            return 0f;
        float dpi = pixels / (millimetres / 25.4f);
        return MathF.Abs(dpi - 96f) < 0.5f ? 96f * GetWindowScaleDPI().X : dpi;
    }
}
