using System.Text.Json;
using System.Text.Json.Nodes;
using Whirlwind.Platform.Logging;

namespace Whirlwind.Platform.Storage;

/// <summary>
/// The persisted key-value store of integers and strings. Stored as JSON <c>{"int": {...}, "string": {...}}</c>
/// (other sections are kept as they are). Every write merges: under an advisory lock it reads the file again,
/// applies only the keys this store has written, and replaces the file atomically, so games that share a file keep
/// each other's values. A corrupt, unreadable or oversized file in the game's own folder is moved aside (never
/// deleted or overwritten) with one warning and the store starts empty; elsewhere such a file is left as it is and the
/// store runs in memory; a path that is not a regular file is never touched and the store runs in
/// memory; a failed write warns once and the values stay in memory. A write never waits on the caller's thread (the
/// frame): when another process holds the folder's lock, the value is kept and a worker writes it once the lock is free.
/// Reads and writes may come from any thread.
/// </summary>
public sealed class Preferences
{
    /// <summary>Files larger than this are not read (a preferences file holds a few hundred bytes).</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly Values _values = new();
    /// <summary>Values written here and not yet in the file; another game's later change to any other key is kept.</summary>
    private readonly Dictionary<string, int> _changedInts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _changedStrings = new(StringComparer.Ordinal);
    private readonly Log _log;
    /// <summary>The file as last read or written; a file that still holds it needs no parsing.</summary>
    private byte[]? _known;
    private bool _memoryOnly;
    private bool _warnedAboutWriting;
    /// <summary>The file lies in the game's own folder: only then is a damaged one moved aside or copied.</summary>
    private readonly bool _ours;
    /// <summary>Guards the values against the worker that writes them when the folder's lock was busy.</summary>
    private readonly Lock _gate = new();
    /// <summary>1 while a worker waits for the folder's lock to write the pending values.</summary>
    private int _retrying;
    private Task? _worker;

    /// <param name="path">The file; null keeps the store in memory only.</param>
    /// <param name="log">Where warnings go.</param>
    /// <param name="ownFolder">
    /// The game's own folder: only a file there is moved aside when damaged (elsewhere it is left as it is and the store
    /// runs in memory), and only there are temporaries of writers that died cleaned up.
    /// </param>
    public Preferences(string? path, Log log, string? ownFolder = null)
    {
        Path = path;
        _log = log;
        if (path is null)
            return;
        _ours = StoredFile.IsIn(path, ownFolder);
        AtomicFile.CleanStaleTemporaries(path, ownFolder);
        if (Load(path) is { } loaded)
            _values = loaded;
    }

    public string? Path { get; }

    public const string FileName = "preferences.json";

    /// <summary>The default file: <see cref="FileName"/> in <see cref="DefaultFolder"/>; null when there is no such folder.</summary>
    public static string? DefaultPath() => DefaultFolder() is { } folder ? System.IO.Path.Combine(folder, FileName) : null;

    /// <summary>
    /// The game's own folder on this system (<see cref="UserFolders"/>; on Linux <c>$XDG_CONFIG_HOME/whirlwind</c>, else
    /// <c>~/.config/whirlwind</c>). Null when none names an absolute place (a home folder that does not exist): the
    /// stores then stay in memory, never in a folder relative to wherever the game was started.
    /// </summary>
    public static string? DefaultFolder() => UserFolders.Current.Config;

    public bool HasInt(string key)
    {
        lock (_gate)
            return _values.Ints.ContainsKey(key);
    }

    public bool HasString(string key)
    {
        lock (_gate)
            return _values.Strings.ContainsKey(key);
    }

    /// <summary>The stored integer, or 0 when the key is absent.</summary>
    public int ReadInt(string key)
    {
        lock (_gate)
            return _values.Ints.GetValueOrDefault(key);
    }

    /// <summary>The stored string, or null when the key is absent.</summary>
    public string? ReadString(string key)
    {
        lock (_gate)
            return _values.Strings.GetValueOrDefault(key);
    }

    public void WriteInt(string key, int value)
    {
        lock (_gate)
        {
            _values.Ints[key] = value;
            _changedInts[key] = value;
        }
        Save();
    }

    public void WriteString(string key, string value)
    {
        lock (_gate)
        {
            _values.Strings[key] = value;
            _changedStrings[key] = value;
        }
        Save();
    }

    /// <summary>What the file holds now; null when there is nothing usable (then it has been moved aside, or must not be written).</summary>
    private Values? Load(string path)
    {
        StoredBytes stored = StoredFile.Read(path, MaxFileBytes);
        switch (stored.State)
        {
            case StoredState.Absent:
                _known = null;
                return new Values();
            case StoredState.Refused:
                _memoryOnly = true;
                _log.Warning($"Preferences could not be saved to {path} ({stored.Problem}); keeping them in memory.");
                return null;
            case StoredState.Unusable:
                MoveAside(path, "unreadable", $"cannot be read ({stored.Problem})");
                return null;
        }

        byte[] bytes = stored.Bytes!;
        if (_known is not null && bytes.AsSpan().SequenceEqual(_known))
            return _values;
        var values = new Values();
        if (!values.TryParse(bytes, out string? problem))
        {
            MoveAside(path, "corrupt", $"are unreadable ({problem})");
            return null;
        }
        if (problem is not null)
            KeepCopyOfSkippedEntries(path, problem);
        _known = bytes;
        return values;
    }

    private void MoveAside(string path, string label, string why)
    {
        _known = null;
        if (!_ours)
        {
            LeaveAlone(path, why);
            return;
        }
        try
        {
            string aside = StoredFile.MoveAside(path, label);
            _log.Warning($"Preferences at {path} {why}; moved aside to {aside}, starting empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing now would destroy what could not be kept.
            _memoryOnly = true;
            _log.Warning($"Preferences at {path} {why} and could not be moved aside ({e.Message}); keeping them in memory for this run.");
        }
    }

    /// <summary>A file outside the game's own folder that is not usable is not the game's: nothing is written to it in this run.</summary>
    private void LeaveAlone(string path, string why)
    {
        if (!_memoryOnly)
            _log.Warning($"Preferences at {path} {why}; the file is not in the game's folder and is left as it is, keeping them in memory.");
        _memoryOnly = true;
    }

    /// <summary>Some entries were unusable: keep the good ones, and a copy of the original for whoever wants the rest.</summary>
    private void KeepCopyOfSkippedEntries(string path, string problem)
    {
        if (!_ours)
        {
            LeaveAlone(path, problem);
            return;
        }
        string copy = $"{StoredFile.Resolve(path)}.bad-entries-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Copy(path, copy);
            _log.Warning($"Preferences at {path}: {problem}; those entries were skipped, the original is kept as {copy}.");
        }
        catch (Exception e) when (Log.IsWriteFailure(e))
        {
            _log.Warning($"Preferences at {path}: {problem}; those entries were skipped.");
        }
    }

    /// <summary>
    /// Wait for a write left to a worker (the game is ending): at most <see cref="StoredFile.LockPatience"/> and a
    /// little more, after which the worker has given up with a warning.
    /// </summary>
    public void Flush()
    {
        if (_worker is { } worker)
            worker.Wait(StoredFile.LockPatience + TimeSpan.FromSeconds(1));
        // A value written while the worker ran may still wait for the lock: one last, waiting try.
        bool pending;
        lock (_gate)
            pending = _changedInts.Count + _changedStrings.Count > 0;
        if (pending && Path is not null && !_memoryOnly)
        {
            try
            {
                using (StoredFile.Lock(Path))
                {
                    lock (_gate)
                        WriteMerged();
                }
            }
            catch (Exception e) when (Log.IsWriteFailure(e))
            {
                Failed(e);
            }
        }
    }

    /// <summary>Write the pending values now if the folder's lock is free; else leave them to a worker that waits for it.</summary>
    private void Save()
    {
        if (Path is null || _memoryOnly)
            return;
        IDisposable? folderLock;
        try
        {
            folderLock = StoredFile.TryLock(Path);
        }
        catch (Exception e) when (Log.IsWriteFailure(e))
        {
            Failed(e);
            return;
        }
        if (folderLock is null)
        {
            SaveWhenFree();
            return;
        }
        using (folderLock)
        {
            lock (_gate)
                WriteMerged();
        }
    }

    /// <summary>One worker at a time waits (up to <see cref="StoredFile.LockPatience"/>) for the lock another process holds, then writes.</summary>
    private void SaveWhenFree()
    {
        if (Interlocked.Exchange(ref _retrying, 1) == 1)
            return;
        _worker = Task.Run(() =>
        {
            try
            {
                using (StoredFile.Lock(Path!))
                {
                    lock (_gate)
                        WriteMerged();
                }
            }
            catch (Exception e) when (Log.IsWriteFailure(e))
            {
                Failed(e);
            }
            finally
            {
                Volatile.Write(ref _retrying, 0);
            }
            // A value written while this worker wrote waits for the next write, or for this.
            bool pending;
            lock (_gate)
                pending = _changedInts.Count + _changedStrings.Count > 0 && !_memoryOnly && _warnedAboutWriting is false;
            if (pending)
                Save();
        });
    }

    /// <summary>Read the file again, apply this store's pending keys, and replace it; under the folder's lock and <see cref="_gate"/>.</summary>
    private void WriteMerged()
    {
        try
        {
            Values? current = Load(Path!);
            if (_memoryOnly)
                return;
            current ??= new Values();
            foreach ((string key, int value) in _changedInts)
                current.Ints[key] = value;
            foreach ((string key, string value) in _changedStrings)
                current.Strings[key] = value;
            if (!ReferenceEquals(current, _values))
                _values.CopyFrom(current);
            byte[] bytes = _values.ToBytes();
            AtomicFile.Write(Path!, bytes);
            _known = bytes;
            _changedInts.Clear();
            _changedStrings.Clear();
            _warnedAboutWriting = false;
        }
        catch (Exception e) when (Log.IsWriteFailure(e))
        {
            Failed(e);
        }
    }

    private void Failed(Exception e)
    {
        lock (_gate)
        {
            _known = null;
            if (!_warnedAboutWriting)
                _log.Warning($"Preferences could not be saved to {Path} ({e.Message}); keeping them in memory.");
            _warnedAboutWriting = true;
        }
    }

    /// <summary>The contents of one file: the two sections the store knows, and any other sections, kept as they were.</summary>
    private sealed class Values
    {
        public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

        private readonly List<KeyValuePair<string, JsonNode?>> _otherSections = [];

        public void CopyFrom(Values other)
        {
            Ints.Clear();
            Strings.Clear();
            _otherSections.Clear();
            foreach (var p in other.Ints)
                Ints[p.Key] = p.Value;
            foreach (var p in other.Strings)
                Strings[p.Key] = p.Value;
            _otherSections.AddRange(other._otherSections);
        }

        public byte[] ToBytes()
        {
            var root = new JsonObject
            {
                ["int"] = new JsonObject(Ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
                ["string"] = new JsonObject(Strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            };
            foreach ((string section, JsonNode? node) in _otherSections)
                root[section] = node?.DeepClone();
            var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
                root.WriteTo(writer);
            return buffer.ToArray();
        }

        /// <summary>False when the file is not usable at all; true with a problem when only some entries were skipped.</summary>
        public bool TryParse(byte[] bytes, out string? problem)
        {
            problem = null;
            try
            {
                // A byte-order mark is what some editors put first; it says nothing about the contents.
                ReadOnlySpan<byte> json = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;
                if (JsonNode.Parse(json) is not JsonObject root)
                {
                    problem = "the top level is not an object";
                    return false;
                }
                foreach ((string section, JsonNode? node) in root)
                {
                    if (section is not ("int" or "string"))
                    {
                        _otherSections.Add(KeyValuePair.Create(section, node?.DeepClone()));
                        continue;
                    }
                    if (node is not JsonObject values)
                    {
                        problem = $"\"{section}\" is not an object";
                        return false;
                    }
                    foreach ((string key, JsonNode? value) in values)
                    {
                        if (section == "int" && value is JsonValue v && v.TryGetValue(out int i))
                            Ints[key] = i;
                        else if (section == "string" && value is JsonValue s && TryReadString(s, out string? text))
                            Strings[key] = text;
                        else
                            problem ??= $"\"{section}.{key}\" has the wrong type";
                    }
                }
                return true;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                // Bytes that are not UTF-8 only fail when a name or value is read (InvalidOperationException), and a name
                // written twice when the object is built (ArgumentException): the file is as unreadable as broken JSON.
                problem = e.Message;
                return false;
            }
        }

        /// <summary>A lone surrogate ("\ud800") or bytes that are not UTF-8 make no string: such an entry is skipped like one of the wrong type.</summary>
        private static bool TryReadString(JsonValue value, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text)
        {
            try
            {
                return value.TryGetValue(out text);
            }
            catch (InvalidOperationException)
            {
                text = null;
                return false;
            }
        }
    }
}
