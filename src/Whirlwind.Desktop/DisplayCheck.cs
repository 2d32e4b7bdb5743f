using System.Runtime.InteropServices;

namespace Whirlwind.Desktop;

/// <summary>
/// Raylib does not stop when it cannot open a window: it crashes the process. So before we ask it,
/// we make sure there is a display to open one on.
/// </summary>
internal static partial class DisplayCheck
{
    private const int ConnectAttempts = 4;
    private static readonly TimeSpan ConnectPause = TimeSpan.FromMilliseconds(250);

    /// <summary>Null when a window can be opened; otherwise one line saying why not and what to do.</summary>
    public static string? Problem()
    {
        const string advice = "run with --headless, or under a virtual display with xvfb-run -a";
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            return string.IsNullOrEmpty(wayland)
                ? $"there is no display to open the window on (DISPLAY and WAYLAND_DISPLAY are not set); {advice}."
                : null;
        }
        try
        {
            // A busy display server turns a client away now and then: a few tries before giving up.
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            for (int attempt = 1; display == IntPtr.Zero && attempt < ConnectAttempts; attempt++)
            {
                Thread.Sleep(ConnectPause);
                display = XOpenDisplay(IntPtr.Zero);
            }
            if (display == IntPtr.Zero)
                return $"cannot connect to the X display '{x11}'; {advice}.";
            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 library (libX11.so.6) is missing, so no window can open; install libx11-6, or {advice}.";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
