using System.Text.Json;
using System.Text.Json.Nodes;
using Whirlwind.Platform.Logging;

namespace Whirlwind.Platform.Storage;

/// <summary>
/// A small JSON object kept in a file of the game's own (the settings, the records), under the rules of
/// <see cref="StoredFile"/>. A missing file reads as an empty object. A file that cannot be read, is too big, is not a
/// JSON object or holds values <c>check</c> refuses gives one warning, is moved aside (never deleted) and reads as
/// empty; something that is not a regular file (a folder, a FIFO) is left alone and the object lives in memory only.
/// <see cref="Save"/> replaces the file atomically; a refused write warns once and the values stay in memory.
/// </summary>
public sealed class JsonFile
{
    /// <summary>Files bigger than this are not ours to read.</summary>
    public const long MaxBytes = 1 << 20;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly string? _path;
    private readonly string _what;
    private readonly Log _log;
    private bool _memoryOnly;
    private bool _warnedAboutWriting;

    /// <param name="path">The file; null keeps the object in memory only.</param>
    /// <param name="what">What the file holds, as the warnings name it ("Settings").</param>
    /// <param name="check">A reason why a parsed object is unusable, or null when it is fine.</param>
    public JsonFile(string? path, string what, Log log, Func<JsonObject, string?>? check = null)
    {
        _path = path;
        _what = what;
        _log = log;
        Root = path is null ? [] : Read(path, check) ?? [];
    }

    /// <summary>
    /// The object in <paramref name="path"/> when it is there and usable; null otherwise, without a warning and without
    /// moving anything (a look ahead, such as the window's size before the game's log exists).
    /// </summary>
    public static JsonObject? Peek(string path, Func<JsonObject, string?>? check = null)
    {
        StoredBytes stored = StoredFile.Read(path, MaxBytes);
        return stored.State == StoredState.Read && Parse(stored.Bytes!, check, out JsonObject? root) is null ? root : null;
    }

    /// <summary>The object; change it, then <see cref="Save"/>.</summary>
    public JsonObject Root { get; }

    public void Save()
    {
        if (_path is null || _memoryOnly)
            return;
        try
        {
            AtomicFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(Root, Indented));
            _warnedAboutWriting = false;
        }
        catch (Exception e) when (Log.IsWriteFailure(e))
        {
            if (!_warnedAboutWriting)
                _log.Warning($"{_what} could not be saved to {_path} ({e.Message}); keeping them in memory.");
            _warnedAboutWriting = true;
        }
    }

    private JsonObject? Read(string path, Func<JsonObject, string?>? check)
    {
        AtomicFile.CleanStaleTemporaries(path);
        StoredBytes stored = StoredFile.Read(path, MaxBytes);
        switch (stored.State)
        {
            case StoredState.Absent:
                return null;
            case StoredState.Refused:
                _memoryOnly = true;
                _log.Warning($"{_what} at {path} are not used ({stored.Problem}); using the defaults and keeping changes in memory.");
                return null;
            case StoredState.Unusable:
                MoveAside(path, $"cannot be read ({stored.Problem})");
                return null;
        }
        string? problem = Parse(stored.Bytes!, check, out JsonObject? root);
        if (problem is null)
            return root;
        MoveAside(path, $"are damaged ({problem})");
        return null;
    }

    private static string? Parse(byte[] bytes, Func<JsonObject, string?>? check, out JsonObject? root)
    {
        root = null;
        try
        {
            if (bytes.Length == 0)
                return "the file is empty";
            if (JsonNode.Parse(bytes) is not JsonObject parsed)
                return "the top level is not an object";
            // Reading every name once finds bytes that are not UTF-8 and names written twice now, not later.
            foreach ((string _, JsonNode? _) in parsed)
            {
            }
            root = parsed;
            return check?.Invoke(parsed);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return e.Message;
        }
    }

    private void MoveAside(string path, string why)
    {
        try
        {
            string aside = StoredFile.MoveAside(path, "damaged");
            _log.Warning($"{_what} at {path} {why}; moved aside to {aside}, using the defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing now would destroy what could not be kept.
            _memoryOnly = true;
            _log.Warning($"{_what} at {path} {why} and could not be moved aside ({e.Message}); using the defaults for this run.");
        }
    }
}
