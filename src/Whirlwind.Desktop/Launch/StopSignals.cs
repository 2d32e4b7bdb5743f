using System.Runtime.InteropServices;
using Whirlwind.Platform.App;

namespace Whirlwind.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the game the way closing the window does: the frame in progress finishes, the scene
/// is left (so the visit's records are saved), and the process exits with the code a shell expects of that signal
/// (128 + its number). A second signal while the game is still ending stops it at once. Made before the host and
/// disposed after it, so a signal while the host is saving waits for it.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile int _received;
    private volatile AppControl? _app;

    public StopSignals()
    {
        _registrations =
        [
            .. new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1) }.Select(s => PosixSignalRegistration.Create(s.Item1, context =>
            {
                // The first signal asks; a second one gets the system's own handling.
                if (_received != 0)
                    return;
                context.Cancel = true;
                _received = s.Item2;
                _app?.Quit();
            })),
        ];
    }

    /// <summary>Ask this game to quit at a signal (at once when one came already).</summary>
    public void Watch(AppControl app)
    {
        _app = app;
        if (_received != 0)
            app.Quit();
    }

    /// <summary>The exit code for the signal that ended the game, or null when none came.</summary>
    public int? ExitCode => _received == 0 ? null : 128 + _received;

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
            registration.Dispose();
    }
}
