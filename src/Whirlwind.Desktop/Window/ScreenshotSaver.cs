using System.Collections.Concurrent;
using Raylib_cs;
using Whirlwind.Platform.Logging;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// F12: the frame is read on the render thread (a copy of the back buffer, a few milliseconds), and encoded and
/// written on a worker, so the game never waits for the PNG. The main thread hears back through <see cref="Report"/>,
/// which logs the outcome and keeps a line to show on screen for a few seconds.
/// </summary>
internal sealed class ScreenshotSaver
{
    private const double ShownSeconds = 4;

    private readonly object _gate = new();
    private readonly HashSet<string> _writing = [];
    private readonly List<Task> _running = [];
    private readonly ConcurrentQueue<(string Line, bool Failed)> _finished = new();
    private string? _line;
    private double _lineUntil;

    private bool _wanted;

    /// <summary>F12 was pressed: <see cref="CaptureIfWanted"/> saves the frame being drawn into the screenshots folder.</summary>
    public void Want() => _wanted = true;

    /// <summary>After the frame is drawn and before the notices over it: save it when F12 asked for it.</summary>
    public void CaptureIfWanted(int width, int height)
    {
        if (!_wanted)
            return;
        _wanted = false;
        string folder = Screenshots.FolderNow();
        Capture(folder, DateTime.Now, width, height);
    }

    /// <summary>Take the frame drawn so far into a new file in <paramref name="folder"/> (call before the frame is shown).</summary>
    public void Capture(string folder, DateTime time, int width, int height)
    {
        if (width <= 0 || height <= 0)
            return;
        string path;
        lock (_gate)
        {
            path = Screenshots.NewPath(folder, time, _writing);
            _writing.Add(path);
        }
        Screenshots.Frame frame = Screenshots.ReadBackBuffer(width, height);
        _running.Add(Task.Run(() => Save(path, frame)));
    }

    private void Save(string path, Screenshots.Frame frame)
    {
        try
        {
            Screenshots.Write(path, frame);
            _finished.Enqueue(($"Screenshot saved to {path}", false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _finished.Enqueue(($"Screenshot not saved to {path}: {e.Message}", true));
        }
        finally
        {
            lock (_gate)
                _writing.Remove(path);
        }
    }

    /// <summary>On the main thread, each frame: log the shots finished since, and remember the last for the screen.</summary>
    public void Report(Log log, double now)
    {
        while (_finished.TryDequeue(out var done))
        {
            if (done.Failed)
                log.Warning(done.Line);
            else
                log.Line(done.Line);
            _line = done.Line;
            _lineUntil = now + ShownSeconds;
        }
        _running.RemoveAll(t => t.IsCompleted);
    }

    /// <summary>The line to show now: where the last shot went (or why it did not), for a few seconds after.</summary>
    public string? Line(double now) => now < _lineUntil ? _line : null;

    /// <summary>Wait for the shots still being written (the end of a run must not lose one), then report them.</summary>
    public void Finish(Log? log)
    {
        Task.WaitAll([.. _running], TimeSpan.FromSeconds(30));
        if (log is not null)
            Report(log, 0);
    }

    /// <summary>
    /// Raylib saves a screenshot of its own, on the main thread and into the working folder, in the frame end where it
    /// sees F12 go from up to down. Keeping F12 down in its key state just before every frame end means it never does:
    /// a real press still reaches the key queue, where the game reads F12 (and never asks Raylib whether F12 is held).
    /// </summary>
    public static unsafe void KeepRaylibFromF12()
    {
        const uint keyDown = 2;
        var hold = new AutomationEvent { Type = keyDown };
        hold.Params[0] = (int)KeyboardKey.F12;
        PlayAutomationEvent(hold);
    }
}
