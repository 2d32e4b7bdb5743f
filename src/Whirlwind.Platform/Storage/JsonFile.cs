using System.Text.Json;
using System.Text.Json.Nodes;
using Whirlwind.Platform.Logging;

namespace Whirlwind.Platform.Storage;

/// <summary>
/// A small JSON object kept in one file of the game's own (the settings, the storm records). Reading never fails:
/// a missing file is an empty object; a file that is not a regular file, is too big, cannot be read or is not a JSON
/// object gives one warning, is moved aside (never deleted) and reads as empty. Writes replace the file atomically.
/// </summary>
public static class JsonFile
{
    /// <summary>Files bigger than this are not ours to read.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>
    /// The object in <paramref name="path"/>, or null when there is none or it is damaged (then after one warning
    /// naming <paramref name="what"/>). <paramref name="check"/> may refuse an object whose values are unusable by
    /// giving a reason; the file is then treated as damaged too.
    /// </summary>
    public static JsonObject? Read(string path, string what, Log log, Func<JsonObject, string?>? check = null)
    {
        string? problem;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && !Directory.Exists(path))
                return null;
            if (info.Attributes.HasFlag(FileAttributes.Directory) || info.LinkTarget is not null)
                problem = "it is not a regular file";
            else if (info.Length > MaxBytes)
                problem = $"it is {info.Length} bytes, more than {MaxBytes}";
            else
            {
                problem = Parse(File.ReadAllBytes(path), check, out JsonObject? root);
                if (problem is null)
                    return root;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message})";
        }
        MoveAside(path, what, problem, log);
        return null;
    }

    /// <summary>Write <paramref name="root"/> atomically; false (after a warning unless <paramref name="quiet"/>) when the file system refused.</summary>
    public static bool Write(string path, JsonObject root, string what, Log log, bool quiet = false)
    {
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(root, Indented));
            return true;
        }
        catch (Exception e) when (Log.IsWriteFailure(e))
        {
            if (!quiet)
                log.Warning($"{what} could not be saved to {path} ({e.Message}); keeping them in memory.");
            return false;
        }
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static string? Parse(byte[] bytes, Func<JsonObject, string?>? check, out JsonObject? root)
    {
        root = null;
        try
        {
            if (bytes.Length == 0)
                return "it is empty";
            if (JsonNode.Parse(bytes) is not JsonObject parsed)
                return "the top level is not an object";
            // Reading every name and value once finds bytes that are not UTF-8 and names written twice now, not later.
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

    private static void MoveAside(string path, string what, string problem, Log log)
    {
        string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            if (Directory.Exists(path) && !File.Exists(path))
                Directory.Move(path, aside);
            else
                File.Move(path, aside);
            log.Warning($"{what} at {path} are unusable ({problem}); moved aside to {aside}, using the defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{what} at {path} are unusable ({problem}) and could not be moved aside ({e.Message}); using the defaults.");
        }
    }
}
