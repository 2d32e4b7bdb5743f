using System.Collections.Concurrent;

namespace Whirlwind.Platform.Rendering;

/// <summary>
/// Pictures of drawn frames on request. Game code asks for the frame being made now to be kept as a PNG under a name of
/// its own (a relative path such as <c>album/shot.png</c>); the window keeps it in the player's pictures folder, beside
/// its screenshots. The window takes the requests of a frame while it draws that frame, reads the 3D view back before the
/// GUI goes over it (or the whole screen, when asked), picks a free file name from the one asked for (a file already
/// there is never replaced: "-2", "-3" go before the extension), writes it off the main thread and answers with the path
/// or the reason it failed. The headless host draws nothing: its requests are dropped at the end of the frame, unanswered.
/// Requests and answers are taken on the main thread; an answer may be given on any thread.
/// </summary>
public sealed class FrameCaptures
{
    /// <summary>Requests beyond this many in one frame are refused (a frame is read back once per request).</summary>
    public const int MaxPerFrame = 4;

    /// <summary>The longest name a request may carry.</summary>
    public const int MaxNameLength = 160;

    private readonly List<CaptureRequest> _pending = [];
    private readonly ConcurrentDictionary<int, CaptureAnswer> _answers = new();
    private int _lastId;

    /// <summary>
    /// Ask for this frame as a PNG file named <paramref name="name"/>: a relative path of plain parts (letters, digits,
    /// '.', '-', '_'; none of them "." or "..") ending in ".png". Returns the request's id, which its answer carries,
    /// or 0 when this frame has <see cref="MaxPerFrame"/> requests already. A bad name throws <see cref="ArgumentException"/>.
    /// </summary>
    /// <param name="withGui">Keep the whole screen, the GUI over the view; otherwise the 3D view alone.</param>
    public int Request(string name, bool withGui = false)
    {
        if (!IsPlainName(name))
            throw new ArgumentException($"'{name}' is not a plain relative PNG name", nameof(name));
        if (_pending.Count >= MaxPerFrame)
            return 0;
        var request = new CaptureRequest(++_lastId, name, withGui);
        _pending.Add(request);
        return request.Id;
    }

    /// <summary>The requests of this frame not yet taken, for the backend that draws it; they are then its to answer.</summary>
    public void TakeRequests(List<CaptureRequest> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    /// <summary>Answer a request (any thread): the path written, or null with the reason.</summary>
    public void Answer(int id, string? path, string? error) => _answers[id] = new CaptureAnswer(id, path, error);

    /// <summary>The answer to request <paramref name="id"/> once it came (taken: it is given once).</summary>
    public bool TryTakeAnswer(int id, out CaptureAnswer answer) => _answers.TryRemove(id, out answer);

    /// <summary>End of frame: requests that no backend took are dropped.</summary>
    internal void EndFrame() => _pending.Clear();

    /// <summary>Whether <paramref name="name"/> is a relative path of plain parts ending in ".png".</summary>
    public static bool IsPlainName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || !name.EndsWith(".png", StringComparison.Ordinal))
            return false;
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0 || part is "." or ".." || part[0] == '.')
                return false;
            foreach (char c in part)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
                    return false;
            }
        }
        return true;
    }
}

/// <summary>A request for a frame as a PNG file: its id, the name asked for, and whether the GUI is kept in the picture.</summary>
public readonly record struct CaptureRequest(int Id, string Name, bool WithGui);

/// <summary>The answer to a request: the file written, or null and the reason it was not.</summary>
public readonly record struct CaptureAnswer(int Id, string? Path, string? Error);
