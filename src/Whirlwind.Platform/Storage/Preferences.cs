using System.Text.Json;
using System.Text.Json.Nodes;
using Whirlwind.Platform.Logging;

namespace Whirlwind.Platform.Storage;

/// <summary>
/// The persisted key-value store of integers and strings. Stored as JSON <c>{"int": {...}, "string": {...}}</c>;
/// every write replaces the file atomically. A corrupt or unreadable file is moved aside (never deleted) with one
/// warning and the store starts empty; a failed write warns once and the values stay in memory.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log _log;
    private bool _warnedAboutWriting;

    /// <param name="path">The file; null keeps the store in memory only.</param>
    public Preferences(string? path, Log log)
    {
        Path = path;
        _log = log;
        if (path is not null)
            Read(path);
    }

    public string? Path { get; }

    /// <summary>The default file: <c>$XDG_CONFIG_HOME/whirlwind/preferences.json</c>, else <c>~/.config/whirlwind/preferences.json</c>.</summary>
    public static string DefaultPath()
    {
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !System.IO.Path.IsPathRooted(config))
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "whirlwind", "preferences.json");
    }

    public bool HasInt(string key) => _ints.ContainsKey(key);

    public bool HasString(string key) => _strings.ContainsKey(key);

    /// <summary>The stored integer, or 0 when the key is absent.</summary>
    public int ReadInt(string key) => _ints.GetValueOrDefault(key);

    /// <summary>The stored string, or null when the key is absent.</summary>
    public string? ReadString(string key) => _strings.GetValueOrDefault(key);

    public void WriteInt(string key, int value)
    {
        _ints[key] = value;
        Save();
    }

    public void WriteString(string key, string value)
    {
        _strings[key] = value;
        Save();
    }

    private void Read(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences at {path} cannot be read ({e.Message}); starting empty for this run.");
            return;
        }

        bool readable = TryParse(bytes, out string? problem);
        if (readable && problem is not null)
        {
            // Some entries were unusable: keep the good ones, and keep a copy of the original for whoever wants the rest.
            string copy = $"{path}.bad-entries-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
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
        else if (!readable)
        {
            _ints.Clear();
            _strings.Clear();
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
            try
            {
                File.Move(path, aside);
                _log.Warning($"Preferences at {path} are unreadable ({problem}); moved aside to {aside}, starting empty.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Preferences at {path} are unreadable ({problem}) and could not be moved aside ({e.Message}); starting empty.");
            }
        }
    }

    /// <summary>False when the file is not usable at all; true with a problem when only some entries were skipped.</summary>
    private bool TryParse(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject root)
            {
                problem = "the top level is not an object";
                return false;
            }
            foreach ((string section, JsonNode? node) in root)
            {
                if (node is not JsonObject values)
                {
                    problem = $"\"{section}\" is not an object";
                    return false;
                }
                foreach ((string key, JsonNode? value) in values)
                {
                    switch (section)
                    {
                        case "int" when value is JsonValue v && v.TryGetValue(out int i):
                            _ints[key] = i;
                            break;
                        case "string" when value is JsonValue v && TryReadString(v, out string? s):
                            _strings[key] = s;
                            break;
                        case "int" or "string":
                            problem ??= $"\"{section}.{key}\" has the wrong type";
                            break;
                        default:
                            problem = $"unknown section \"{section}\"";
                            return false;
                    }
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

    private void Save()
    {
        if (Path is null)
            return;
        var root = new JsonObject
        {
            ["int"] = new JsonObject(_ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["string"] = new JsonObject(_strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        try
        {
            AtomicFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true }));
            _warnedAboutWriting = false;
        }
        catch (Exception e) when (Log.IsWriteFailure(e))
        {
            if (!_warnedAboutWriting)
                _log.Warning($"Preferences could not be saved to {Path} ({e.Message}); keeping them in memory.");
            _warnedAboutWriting = true;
        }
    }
}
