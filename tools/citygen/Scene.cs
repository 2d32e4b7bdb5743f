/*
 * Builds a scene in memory and writes it out in one go. Callers make component nodes with C and
 * pass them to Scene.Add, then call Write when all objects are in; the order of the Add calls is
 * the order in the file. C.Ref only records an id, so an object may refer to one added later.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Whirlwind.CityGen;

/// <summary>Collects scene objects and writes them in the game's scene-file format.</summary>
internal sealed class Scene
{
    private readonly JsonArray _objects = [];
    private readonly HashSet<string> _ids = [];

    public int Count => _objects.Count;

    public string Add(string id, Vec position, Vec? rotation = null, Vec? scale = null, string? name = null,
        string? tag = null, string? parent = null, bool active = true, params JsonObject[] components)
    {
        if (!_ids.Add(id))
            throw new InvalidOperationException($"duplicate id {id}");
        // The id must stay the first key: Write finds the gap between two objects by the text
        // },{"id", which a component, starting with "class", does not match.
        var o = new JsonObject { ["id"] = id };
        if (name is not null) o["name"] = name;
        if (tag is not null) o["tag"] = tag;
        if (!active) o["active"] = false;
        if (parent is not null) o["parent"] = parent;
        o["position"] = position.Json();
        if (rotation is { } r && r != Vec.Zero) o["rotation"] = r.Json();
        if (scale is { } s && s != Vec.One) o["scale"] = s.Json();
        // The new array becomes the parent of these nodes, so a component already used in another
        // object makes this throw.
        if (components.Length > 0) o["components"] = new JsonArray(components);
        _objects.Add(o);
        return id;
    }

    public void Write(string path, string comment)
    {
        // Cloning leaves _objects without a parent, so Write can run again. The output must be
        // compact, as the replacements below match text without spaces.
        string json = new JsonObject { ["objects"] = _objects.DeepClone() }.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
        // One object per line keeps diffs of the generated file readable.
        json = json.Replace("},{\"id\"", "},\n    {\"id\"").Replace("{\"objects\":[{", "{\"objects\": [\n    {").Replace("}]}", "}\n  ]}");
        // Written beside the target and then moved over it, so a failed write leaves the old file
        // whole.
        string temp = path + ".tmp";
        File.WriteAllText(temp, $"// {comment}\n" + json + "\n");
        File.Move(temp, path, overwrite: true);
    }
}

internal readonly record struct Vec(float X, float Y, float Z)
{
    public static readonly Vec Zero = new(0, 0, 0);
    public static readonly Vec One = new(1, 1, 1);

    public JsonArray Json() => [Round(X), Round(Y), Round(Z)];

    // Adding zero turns a negative zero into zero, so the file never says -0.
    public static float Round(float v) => MathF.Round(v, 3) + 0f;

    public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
}

/// <summary>Component entries, by class name and field names as the game defines them.</summary>
internal static class C
{
    public static JsonObject Of(string cls, params (string field, JsonNode? value)[] fields)
    {
        var o = new JsonObject { ["class"] = cls };
        // A field name given twice keeps its last value.
        foreach (var (field, value) in fields)
            o[field] = value;
        return o;
    }

    public static JsonArray V(params float[] v) => new(v.Select(x => (JsonNode)Vec.Round(x)).ToArray());
    public static JsonObject Asset(string path) => new() { ["asset"] = path };
    public static JsonObject Ref(string id) => new() { ["ref"] = id };
    public static JsonObject Ref(string id, string component) => new() { ["ref"] = id, ["component"] = component };

    public static JsonObject Mesh(string shape, string color, string? texture = null, float tileU = 1, float tileV = 1,
        string? emission = null, string? emissionColor = null)
    {
        var m = Of("Visual", ("Mesh", shape), ("Color", color));
        if (texture is not null) m["Texture"] = Asset("textures/" + texture);
        // Both numbers are written when either differs from 1, so tiles of 1 and 4 give [1,4].
        if (tileU != 1 || tileV != 1) m["Tiling"] = V(tileU, tileV);
        if (emission is not null) m["EmissionTexture"] = Asset("textures/" + emission);
        if (emissionColor is not null) m["Emission"] = emissionColor;
        return m;
    }
}
