using System.Runtime.InteropServices;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// Displays that let a client connect but give it no window: the game says so in one line and exits with 2, never a
/// crash. Each case has an Xvfb server of its own.
/// </summary>
public sealed class DisplayRefusalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-refused-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    public static TheoryData<string> Refusals => new() { "no OpenGL (GLX switched off)", "every client slot taken" };

    [WindowTheory]
    [MemberData(nameof(Refusals))]
    public void A_display_that_refuses_the_window_ends_the_run_with_2_and_the_reason(string refusal)
    {
        using var display = refusal.StartsWith("no OpenGL") ? VirtualDisplay.Own("-extension", "GLX") : VirtualDisplay.Own("-maxclients", "64");
        var held = new List<IntPtr>();
        try
        {
            if (refusal.StartsWith("every"))
            {
                for (IntPtr client; held.Count < 64 && (client = XOpenDisplay(display.Name!)) != IntPtr.Zero;)
                    held.Add(client);
            }

            var run = GameProcess.Run(["--scene", "WindowTest", "--frames", "3", "--prefs", Path.Combine(_dir, "prefs.json")], new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Name,
                ["WAYLAND_DISPLAY"] = null,
                ["HOME"] = _dir,
            });

            Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.Output}{run.Errors}");
            // Xlib itself adds the server's reason for each refused connection ("Maximum number of clients reached").
            string line = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
            Assert.StartsWith("whirlwind: ", line);
            Assert.Contains($"'{display.Name}'", line);
            Assert.Contains(refusal.StartsWith("no OpenGL") ? "refused the window (GLX: GLX extension not found)" : "cannot connect", line);
        }
        finally
        {
            foreach (IntPtr client in held)
                _ = XCloseDisplay(client);
        }
    }
}
