/*
 * Maps scene names to file paths while keeping their listed order. Read parses and checks the
 * list, then hands the names to the constructor, which builds each path without touching the disk.
 * Whether a scene file exists or is sound shows only when it is loaded.
 */
using System.Text.Json;

namespace Whirlwind.Platform.Scenes;

/// <summary>
/// The game's scenes by name. <c>content/scenes/scenes.json</c> lists them in order, the first being the start scene;
/// each name NAME is the file <c>content/scenes/NAME.scene.json</c>.
/// </summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    public SceneCatalog(IEnumerable<string> names, string folder)
    {
        Folder = folder;
        foreach (string name in names)
        {
            Names.Add(name);
            _files[name] = Path.Combine(folder, name + ".scene.json");
        }
    }

    public string Folder { get; }

    public List<string> Names { get; } = [];

    /// <summary>
    /// Null for an empty list, which Read accepts: {"scenes": []} passes its checks.
    /// </summary>
    public string? StartScene => Names.Count > 0 ? Names[0] : null;

    public bool Contains(string name) => _files.ContainsKey(name);

    /// <summary>
    /// Throws KeyNotFoundException for an unknown name, so ask Contains first, as
    /// SceneDirector.Load does.
    /// </summary>
    public string FileOf(string name) => _files[name];

    /// <summary>Read the list from <c>scenes.json</c> in <paramref name="folder"/>.</summary>
    public static SceneCatalog Read(string folder)
    {
        string file = Path.Combine(folder, "scenes.json");
        JsonDocument doc;
        try
        {
            // Only malformed JSON becomes a SceneLoadException; a missing or unreadable file
            // surfaces as ReadAllText's own exception.
            doc = JsonDocument.Parse(System.IO.File.ReadAllText(file), SceneFile.JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"{file}: not valid JSON: {e.Message}");
        }
        using var parsed = doc;
        // The kind is tested first because TryGetProperty throws on a root that is not an object,
        // such as a bare array.
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            throw new SceneLoadException($"{file}: expected {{\"scenes\": [\"Name\", ...]}}");
        var names = new List<string>();
        foreach (JsonElement e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
                throw new SceneLoadException($"{file}: every scene name must be a non-empty string");
            names.Add(e.GetString()!);
        }
        return new SceneCatalog(names, folder);
    }
}
