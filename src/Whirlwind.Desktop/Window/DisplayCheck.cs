using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Desktop;

/// <summary>
/// Raylib does not stop when it cannot open a window: it goes on and crashes the process. So before we ask it,
/// we make sure there is a display to open one on; and since a display can still refuse the window after that (a
/// server at its client limit, one without GLX), Raylib's own word that GLFW failed ends the run with exit 2.
/// </summary>
internal static partial class DisplayCheck
{
    private const string Advice = "run with --headless, or under a virtual display with xvfb-run -a";
    /// <summary>GLFW errors after which no window comes: no platform, no display, no OpenGL, no usable version or pixel format.</summary>
    private static readonly int[] WindowlessErrors = [65542, 65543, 65544, 65545, 65550];

    private static bool _opening;

    /// <summary>
    /// The check's connection, held until the window is open: a display server that loses its last client resets
    /// itself (Xvfb and a bare X server do), and the window's own connection would wait tens of milliseconds for that.
    /// </summary>
    private static IntPtr _held;

    private const int ConnectAttempts = 4;
    private static readonly TimeSpan ConnectPause = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Null when a window can be opened; otherwise one line saying why not and what to do. Only Linux and the BSDs
    /// open windows on an X or Wayland display; elsewhere (Windows, macOS) there is nothing to check beforehand, and a
    /// window the system refuses ends the run through Raylib's own report (<see cref="WatchRaylib"/>).
    /// </summary>
    public static string? Problem() => ProblemOn(UserFolders.ThisSystem);

    /// <inheritdoc cref="Problem()"/>
    internal static string? ProblemOn(HostSystem system)
    {
        if (system != HostSystem.Unix)
            return null;
        const string advice = Advice;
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
            Release();
            _held = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 library (libX11.so.6) is missing, so no window can open; install libx11-6, or {advice}.";
        }
    }

    /// <summary>
    /// Route Raylib's lines through us (printed as Raylib prints them), so that a window GLFW cannot open ends the
    /// process with exit 2 and one line on standard error, before Raylib would crash on the missing window.
    /// </summary>
    public static unsafe void WatchRaylib()
    {
        _opening = true;
        Raylib.SetTraceLogCallback(&OnRaylibLine);
    }

    /// <summary>The window is open: from now on Raylib's lines are only printed (closing it may have GLFW complain).</summary>
    public static void WindowOpened()
    {
        _opening = false;
        Release();
    }

    private static void Release()
    {
        if (_held == IntPtr.Zero)
            return;
        _ = XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    /// <summary>While set, Raylib's lines are kept here as well (the shader loader reads the compiler's words from them).</summary>
    [ThreadStatic]
    internal static List<string>? Recording;

    /// <summary>
    /// Set on a thread whose Raylib lines are not printed: the texture decoders', whose failures the game reports itself
    /// (and which may run while the window opens, when Raylib's warnings are printed).
    /// </summary>
    [ThreadStatic]
    internal static bool Quiet;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibLine(int level, sbyte* format, sbyte* args)
    {
        if (Quiet)
            return;
        string text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        Recording?.Add(text);
        string prefix = (TraceLogLevel)level switch
        {
            TraceLogLevel.Fatal => "FATAL: ",
            TraceLogLevel.Error => "ERROR: ",
            TraceLogLevel.Warning => "WARNING: ",
            TraceLogLevel.Info => "INFO: ",
            _ => "DEBUG: ",
        };
        try
        {
            Console.Out.WriteLine(prefix + text);
        }
        catch (IOException)
        {
            // Standard output is best-effort, as in the log.
        }
        if (_opening && RefusesWindow(text) is { } why)
        {
            Console.Error.WriteLine(UserFolders.ThisSystem == HostSystem.Unix
                ? $"whirlwind: the display '{Environment.GetEnvironmentVariable("DISPLAY") ?? ""}' refused the window ({why}); {Advice}."
                : $"whirlwind: the window cannot open ({why}); run with --headless.");
            Environment.Exit(2);
        }
    }

    /// <summary>Why no window will come, from a line Raylib writes while it opens one ("GLFW: Error: 65542 Description: ..."); else null.</summary>
    internal static string? RefusesWindow(string line)
    {
        if (line.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
            return line;
        const string error = "GLFW: Error: ", description = " Description: ";
        if (!line.StartsWith(error, StringComparison.Ordinal))
            return null;
        int end = line.IndexOf(' ', error.Length);
        if (end < 0 || !int.TryParse(line.AsSpan(error.Length, end - error.Length), out int code) || !WindowlessErrors.Contains(code))
            return null;
        int at = line.IndexOf(description, StringComparison.Ordinal);
        return at < 0 ? line : line[(at + description.Length)..];
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
