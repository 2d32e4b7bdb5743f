using System.Collections.Concurrent;
using Raylib_cs;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Storage;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// F12 and the game's requests for pictures (<see cref="FrameCaptures"/>): the frame is read on the render thread (a copy
/// of the back buffer, a few milliseconds), and encoded and written on a worker, so the game never waits for the PNG.
/// For F12 the main thread hears back through <see cref="Report"/>, which logs the outcome and keeps a line to show on
/// screen for a few seconds; a request is answered through <see cref="FrameCaptures.Answer"/> and shows nothing.
/// </summary>
internal sealed class ScreenshotSaver
{
    private const double ShownSeconds = 4;

    private readonly object _gate = new();
    private readonly HashSet<string> _writing = [];
    private readonly List<Task> _running = [];
    private readonly ConcurrentQueue<(string Line, string Shown, bool Failed)> _finished = new();

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    private string? _line;
    private double _lineUntil;

    private readonly List<CaptureRequest> _requests = [];
    private bool _wanted;

    /// <summary>Before the frame is drawn: take the game's requests for it.</summary>
    public void TakeRequests(FrameCaptures captures) => captures.TakeRequests(_requests);

    /// <summary>
    /// While the frame is drawn: keep it for the requests that want it as it is now, the 3D view alone
    /// (<paramref name="withGui"/> false, right after the scene) or with the GUI over it, into free files named from each
    /// request's name under the pictures folder.
    /// </summary>
    public void CaptureRequested(FrameCaptures captures, bool withGui, int width, int height)
    {
        for (int i = _requests.Count - 1; i >= 0; i--)
        {
            CaptureRequest request = _requests[i];
            if (request.WithGui != withGui)
                continue;
            _requests.RemoveAt(i);
            if (width <= 0 || height <= 0)
                captures.Answer(request.Id, null, "the window has no size");
            else if (PicturesFolder() is null)
                captures.Answer(request.Id, null, NoFolder);
            else
                Capture(Reserve(PicturesFolder()!, request.Name, request.Note?.Extension), width, height, request.Note, (path, error) => captures.Answer(request.Id, path, error));
        }
    }

    /// <summary>F12 was pressed: <see cref="CaptureIfWanted"/> saves the frame being drawn into the screenshots folder.</summary>
    public void Want() => _wanted = true;

    /// <summary>After the frame is drawn and before the notices over it: save it when F12 asked for it.</summary>
    public void CaptureIfWanted(int width, int height)
    {
        if (!_wanted)
            return;
        _wanted = false;
        if (PicturesFolder() is { } folder)
            Capture(folder, DateTime.Now, width, height);
        else
            _finished.Enqueue(($"Screenshot not saved: {NoFolder}", $"Screenshot not saved: {NoFolder}", true));
    }

    private const string NoFolder = "there is no folder for pictures (no home folder, and no XDG_PICTURES_DIR or XDG_DATA_HOME)";

    /// <summary>
    /// Where screenshots and photos go: on Windows and macOS the Pictures folder's "Whirlwind"
    /// (<see cref="UserFolders.Pictures"/>), on Linux and the BSDs the desktop's pictures folder (<see cref="Screenshots.Folder"/>).
    /// </summary>
    private static string? PicturesFolder() =>
        UserFolders.Current.Pictures ?? Screenshots.Folder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Take the frame drawn so far into a new file in <paramref name="folder"/> (call before the frame is shown).</summary>
    public void Capture(string folder, DateTime time, int width, int height)
    {
        if (width > 0 && height > 0)
            Capture(Reserve(folder, $"whirlwind-{time:yyyyMMdd-HHmmss}.png", null), width, height, null, null);
    }

    /// <summary>A free name for a picture (and for its note, when it has one), kept from other shots until it is written.</summary>
    private string Reserve(string folder, string name, string? noteExtension)
    {
        lock (_gate)
        {
            string path = Screenshots.NewPath(folder, name, _writing, noteExtension);
            _writing.Add(path);
            return path;
        }
    }

    /// <summary>Read the frame now and write it on a worker; <paramref name="answer"/> (for a request) hears the path or the reason, else the F12 report does.</summary>
    private void Capture(string path, int width, int height, CaptureNote? note, Action<string?, string?>? answer)
    {
        Screenshots.Frame frame = Screenshots.ReadBackBuffer(width, height);
        _running.Add(Task.Run(() => Save(path, frame, note, answer)));
    }

    private void Save(string path, Screenshots.Frame frame, CaptureNote? note, Action<string?, string?>? answer)
    {
        try
        {
            Screenshots.Write(path, frame);
            if (note is not null)
            {
                string beside = Path.ChangeExtension(path, note.Extension);
                if (File.Exists(beside) || Directory.Exists(beside))
                    throw new IOException($"{beside} is there already and is left as it is");
                AtomicFile.Write(beside, note.Content);
            }
            if (answer is null)
                _finished.Enqueue(($"Screenshot saved to {path}", $"Screenshot saved to {Screenshots.Short(path, Home)}", false));
            else
                answer(path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (answer is null)
                _finished.Enqueue(($"Screenshot not saved to {path}: {e.Message}", $"Screenshot not saved to {Screenshots.Short(path, Home)}", true));
            else
                answer(null, $"{path}: {e.Message}");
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
            _line = done.Shown;
            _lineUntil = now + ShownSeconds;
        }
        _running.RemoveAll(t => t.IsCompleted);
    }

    /// <summary>The line to show now: where the last shot went, the folder in short (the log has the whole path), for a few seconds after.</summary>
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
