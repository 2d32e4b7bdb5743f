using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.records;

/// <summary>
/// The file the storm records live in: <see cref="FileName"/> beside the settings, a name no other program's file
/// has. While it does not exist, the records are read from the former <see cref="FormerFileName"/>, but only in the
/// game's own folder, where the game wrote it; that file is never written. Elsewhere a file that is not the game's
/// records is left as it is (see <see cref="JsonFile"/>).
/// <para>Games sharing the file keep the best of each. At a save, under the folder's lock: a number is a best, and the
/// larger of the file's and this game's is kept (this game's on a tie); a list of strings (goals done) is the union of both; a key that
/// belongs to a number (the heaviest object's name to its weight) goes with that number; any other key is this game's
/// when it changed it, else the file's. A new record that is a number or a list needs nothing more here.</para>
/// </summary>
public static class RecordsFile
{
    public const string FileName = "whirlwind-records.json";
    public const string FormerFileName = "records.json";

    /// <param name="path">The file (<see cref="FileName"/> beside the settings); null keeps the records in memory only.</param>
    /// <param name="ownFolder">The game's own folder.</param>
    /// <param name="log">Where warnings go.</param>
    /// <param name="checkKey">A reason why a key's value is unusable (that key is dropped as damage), or null.</param>
    /// <param name="companions">Keys that belong to a number key (name → the number's key).</param>
    public static JsonFile Open(string? path, string? ownFolder, Log log, Func<string, JsonNode?, string?> checkKey,
        IReadOnlyDictionary<string, string> companions)
    {
        string? former = path is null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, FormerFileName);
        return new JsonFile(path, "Storm records", log, ownFolder, checkKey, (file, mine, changed) => KeepBest(file, mine, changed, companions), former);
    }

    private static void KeepBest(JsonObject file, JsonObject mine, IReadOnlySet<string> changed, IReadOnlyDictionary<string, string> companions)
    {
        foreach ((string key, JsonNode? value) in mine)
        {
            if (companions.ContainsKey(key))
                continue;
            if (AsNumber(value) is { } ours)
            {
                if (!(AsNumber(file[key]) is { } theirs && theirs > ours))
                {
                    file[key] = value!.DeepClone();
                    foreach ((string companion, string number) in companions)
                    {
                        if (number == key)
                            file[companion] = mine[companion]?.DeepClone();
                    }
                }
            }
            else if (AsStrings(value) is { } list)
            {
                var union = new SortedSet<string>(list, StringComparer.Ordinal);
                if (AsStrings(file[key]) is { } theirs)
                    union.UnionWith(theirs);
                file[key] = new JsonArray([.. union.Select(s => (JsonNode?)s)]);
            }
            else if (changed.Contains(key))
            {
                file[key] = value?.DeepClone();
            }
        }
        // What this game took out (a damaged key) goes from the file too.
        foreach (string key in changed)
        {
            if (!mine.ContainsKey(key))
                file.Remove(key);
        }
    }

    /// <summary>A number whichever way the value was made (parsed, or set in code as an int or a float).</summary>
    private static double? AsNumber(JsonNode? node) =>
        node?.GetValueKind() == JsonValueKind.Number
        && double.TryParse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : null;

    private static IEnumerable<string>? AsStrings(JsonNode? node) =>
        node is JsonArray items && items.All(i => i?.GetValueKind() == JsonValueKind.String) ? items.Select(i => i!.GetValue<string>()) : null;
}
