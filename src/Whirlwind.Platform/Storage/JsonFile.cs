using System.Text.Json;
using System.Text.Json.Nodes;
using Whirlwind.Platform.Logging;

namespace Whirlwind.Platform.Storage;

/// <summary>
/// How a save puts this game's object into the one the file holds now (read again under the folder's lock):
/// <paramref name="changed"/> are the keys this game set or removed since it last read or wrote the file.
/// </summary>
public delegate void JsonMerge(JsonObject file, JsonObject mine, IReadOnlySet<string> changed);

/// <summary>
/// A small JSON object kept in a file of the game's own (the settings, the records), under the rules of
/// <see cref="StoredFile"/>. A missing file reads as an empty object; a byte-order mark is skipped.
/// <para>Damage is judged by where the file lies. In the game's own folder a file that cannot be read, is too big or is
/// not a JSON object is moved aside (never deleted) with one warning and reads as empty, and a key whose value the
/// owner's check refuses is dropped with one warning, the original kept as a <c>.bad-entries-*</c> copy. Anywhere else
/// (a file named on the command line, a link out of the folder) the file is not the game's: one warning, it is left as
/// it is, and the object lives in memory only. Something that is not a regular file is always left alone.</para>
/// <para><see cref="Save"/> is a read-merge-write under <see cref="StoredFile.Lock"/>: by default only the keys this
/// game changed replace the file's, so games sharing the file keep each other's changes; after it <see cref="Root"/>
/// holds the merged object. A refused write warns once and the values stay in memory.</para>
/// </summary>
public sealed class JsonFile
{
    /// <summary>Files bigger than this are not ours to read.</summary>
    public const long MaxBytes = 1 << 20;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly string? _path;
    private readonly string _what;
    private readonly Log _log;
    private readonly bool _ours;
    private readonly Func<string, JsonNode?, string?>? _checkKey;
    private readonly JsonMerge _merge;
    /// <summary>The object as the file held it when last read or written: what this game changed is the difference.</summary>
    private JsonObject _known = [];
    /// <summary>Keys dropped as damage when the file was read: the next save takes them out of the file too.</summary>
    private readonly HashSet<string> _dropped = new(StringComparer.Ordinal);
    private bool _memoryOnly;
    private bool _warnedAboutWriting;

    /// <param name="path">The file; null keeps the object in memory only.</param>
    /// <param name="what">What the file holds, as the warnings name it ("Settings").</param>
    /// <param name="log">Where the warnings go.</param>
    /// <param name="ownFolder">The game's own folder: only a file directly in it is ever moved aside or trimmed.</param>
    /// <param name="checkKey">A reason why a key's value is unusable, or null when it is fine.</param>
    /// <param name="merge">How a save merges; null applies only the keys this game changed.</param>
    /// <param name="formerPath">Read from here while <paramref name="path"/> does not exist yet (a file's old name); never written.</param>
    public JsonFile(string? path, string what, Log log, string? ownFolder = null, Func<string, JsonNode?, string?>? checkKey = null,
        JsonMerge? merge = null, string? formerPath = null)
    {
        _path = path;
        _what = what;
        _log = log;
        _checkKey = checkKey;
        _merge = merge ?? ApplyChangedKeys;
        _ours = path is not null && StoredFile.IsIn(path, ownFolder);
        Root = [];
        if (path is null)
            return;
        if (_ours)
            AtomicFile.CleanStaleTemporaries(path, ownFolder);
        string from = formerPath is not null && StoredFile.KindOf(path) == FileKind.Absent && StoredFile.IsIn(formerPath, ownFolder) ? formerPath : path;
        if (Read(from, warn: true) is { } read)
        {
            Root = read;
            // Keys read from a former file are not in the new one yet: only a file read at its own path is known.
            if (from == path)
                _known = (JsonObject)read.DeepClone();
        }
    }

    /// <summary>
    /// The object in <paramref name="path"/> with the keys <paramref name="checkKey"/> refuses left out, when the file is
    /// there and usable; null otherwise, without a warning and without moving anything (a look ahead, such as the
    /// window's size before the game's log exists).
    /// </summary>
    public static JsonObject? Peek(string path, Func<string, JsonNode?, string?>? checkKey = null)
    {
        StoredBytes stored = StoredFile.Read(path, MaxBytes);
        if (stored.State != StoredState.Read || Parse(stored.Bytes!, out JsonObject? root) is not null)
            return null;
        foreach (string key in BadKeys(root!, checkKey).Select(b => b.Key))
            root!.Remove(key);
        return root;
    }

    /// <summary>The object; change it, then <see cref="Save"/>.</summary>
    public JsonObject Root { get; }

    /// <summary>The default merge: each key this game set or removed replaces the file's; every other key stays as the file has it.</summary>
    public static void ApplyChangedKeys(JsonObject file, JsonObject mine, IReadOnlySet<string> changed)
    {
        foreach (string key in changed)
        {
            if (mine.TryGetPropertyValue(key, out JsonNode? value))
                file[key] = value?.DeepClone();
            else
                file.Remove(key);
        }
    }

    /// <summary>Merge this game's changes into the file as it is now and write it; <see cref="Root"/> then holds the merged object.</summary>
    public void Save()
    {
        if (_path is null || _memoryOnly)
            return;
        try
        {
            using (StoredFile.Lock(_path))
            {
                JsonObject? file = Read(_path, warn: false);
                if (_memoryOnly)
                    return;
                file ??= [];
                _merge(file, Root, Changed());
                byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(file, Indented);
                AtomicFile.Write(_path, bytes);
                // Read back as written, so every value is of one kind whoever made it (an int set in code reads as a double too).
                _known = JsonNode.Parse(bytes)!.AsObject();
                _dropped.Clear();
                Root.Clear();
                foreach ((string key, JsonNode? value) in _known)
                    Root[key] = value?.DeepClone();
            }
            _warnedAboutWriting = false;
        }
        catch (Exception e) when (Log.IsWriteFailure(e))
        {
            if (!_warnedAboutWriting)
                _log.Warning($"{_what} could not be saved to {_path} ({e.Message}); keeping them in memory.");
            _warnedAboutWriting = true;
        }
    }

    private HashSet<string> Changed()
    {
        var changed = new HashSet<string>(_dropped, StringComparer.Ordinal);
        foreach ((string key, JsonNode? value) in Root)
        {
            if (!_known.TryGetPropertyValue(key, out JsonNode? before) || !JsonNode.DeepEquals(before, value))
                changed.Add(key);
        }
        foreach ((string key, JsonNode? _) in _known)
        {
            if (!Root.ContainsKey(key))
                changed.Add(key);
        }
        return changed;
    }

    /// <summary>
    /// The usable object in a file, or null when there is none (absent, moved aside, or not the game's: then
    /// <see cref="_memoryOnly"/> is set). At a save (<paramref name="warn"/> false) refused keys another game left are kept.
    /// </summary>
    private JsonObject? Read(string path, bool warn)
    {
        StoredBytes stored = StoredFile.Read(path, MaxBytes);
        switch (stored.State)
        {
            case StoredState.Absent:
                return null;
            case StoredState.Refused:
                LeaveAlone(path, stored.Problem!);
                return null;
            case StoredState.Unusable:
                Damaged(path, $"cannot be read ({stored.Problem})");
                return null;
        }
        if (Parse(stored.Bytes!, out JsonObject? root) is { } problem)
        {
            Damaged(path, $"are damaged ({problem})");
            return null;
        }
        if (!warn)
            return root;
        var bad = BadKeys(root!, _checkKey);
        if (bad.Count == 0)
            return root;
        foreach ((string key, string _) in bad)
        {
            root!.Remove(key);
            _dropped.Add(key);
        }
        string why = bad.Count == 1 ? bad[0].Problem : $"{bad[0].Problem}, and {bad.Count - 1} more";
        if (!_ours)
            LeaveAlone(path, why);
        else
            KeepCopyOfBadEntries(path, why, bad.Count == 1 ? "that key was" : "those keys were");
        return root;
    }

    private static List<(string Key, string Problem)> BadKeys(JsonObject root, Func<string, JsonNode?, string?>? checkKey)
    {
        var bad = new List<(string, string)>();
        if (checkKey is null)
            return bad;
        foreach ((string key, JsonNode? value) in root)
        {
            if (checkKey(key, value) is { } problem)
                bad.Add((key, problem));
        }
        return bad;
    }

    private static string? Parse(byte[] bytes, out JsonObject? root)
    {
        root = null;
        try
        {
            // A byte-order mark is what some editors put first; it says nothing about the contents.
            ReadOnlySpan<byte> json = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;
            if (json.IsEmpty)
                return "the file is empty";
            if (JsonNode.Parse(json) is not JsonObject parsed)
                return "the top level is not an object";
            // Reading every name once finds bytes that are not UTF-8 and names written twice now, not later.
            foreach ((string _, JsonNode? _) in parsed)
            {
            }
            root = parsed;
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return e.Message;
        }
    }

    /// <summary>A file that is not the game's to change: one warning, and nothing is written to it in this run.</summary>
    private void LeaveAlone(string path, string why)
    {
        if (!_memoryOnly)
            _log.Warning($"{_what} at {path} are not used ({why}); the file is left as it is and changes are kept in memory.");
        _memoryOnly = true;
    }

    private void Damaged(string path, string why)
    {
        if (!_ours)
        {
            LeaveAlone(path, why);
            return;
        }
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

    /// <summary>Some keys were unusable: keep the good ones, and a copy of the original for whoever wants the rest.</summary>
    private void KeepCopyOfBadEntries(string path, string why, string keys)
    {
        string copy = $"{StoredFile.Resolve(path)}.bad-entries-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Copy(StoredFile.Resolve(path), copy);
            _log.Warning($"{_what} at {path}: {why}; {keys} dropped, the original is kept as {copy}.");
        }
        catch (Exception e) when (Log.IsWriteFailure(e))
        {
            // Without the copy the dropped value would be lost at the next save.
            _memoryOnly = true;
            _log.Warning($"{_what} at {path}: {why}; {keys} dropped and, as no copy could be kept ({e.Message}), changes stay in memory.");
        }
    }
}
