using System.Collections.Concurrent;

namespace Whirlwind.Platform.Rendering;

/// <summary>
/// Pictures of drawn frames on request. Game code asks for the frame being made now to be kept as a PNG under a name of
/// its own (a relative path such as <c>album/shot.png</c>), with a note to go beside it if it likes (a small file of the
/// same name and another extension); the window keeps both in the player's pictures folder, beside its screenshots. The
/// window takes the requests of a frame while it draws that frame, reads the 3D view back before the GUI goes over it (or
/// the whole screen, when asked), picks a free name from the one asked for (a file already there, picture or note, is
/// never replaced: "-2", "-3" go before the extension), writes the picture and then the note off the main thread, each
/// atomically, also when the game is closing, and answers with the picture's path or the reason it failed. The headless
/// host draws nothing: its requests are dropped at the end of the frame, unanswered. Requests and answers are taken on
/// the main thread; an answer may be given on any thread.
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
    /// <param name="note">A file to write beside the picture, or null.</param>
    public int Request(string name, bool withGui = false, CaptureNote? note = null)
    {
        if (!IsPlainName(name))
            throw new ArgumentException($"'{name}' is not a plain relative PNG name", nameof(name));
        if (note is { } n && !IsPlainExtension(n.Extension))
            throw new ArgumentException($"'{n.Extension}' is not a plain extension", nameof(note));
        if (_pending.Count >= MaxPerFrame)
            return 0;
        var request = new CaptureRequest(++_lastId, name, withGui, note);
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

    /// <summary>Whether <paramref name="extension"/> is a dot and one to eight letters or digits, not ".png".</summary>
    public static bool IsPlainExtension(string extension) =>
        extension is { Length: >= 2 and <= 9 } && extension[0] == '.' && extension != ".png" && extension.AsSpan(1).IndexOfAnyExcept(AsciiLettersAndDigits) < 0;

    private static readonly System.Buffers.SearchValues<char> AsciiLettersAndDigits =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789");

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

/// <summary>A request for a frame as a PNG file: its id, the name asked for, whether the GUI is kept in the picture, and the note beside it.</summary>
public readonly record struct CaptureRequest(int Id, string Name, bool WithGui, CaptureNote? Note);

/// <summary>A small file to go beside a picture: the picture's name with <paramref name="Extension"/> (".json") in place of ".png".</summary>
public sealed record CaptureNote(string Extension, byte[] Content);

/// <summary>The answer to a request: the file written, or null and the reason it was not.</summary>
public readonly record struct CaptureAnswer(int Id, string? Path, string? Error);
