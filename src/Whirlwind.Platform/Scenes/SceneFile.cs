/*
 * Turns scene JSON into a tree of scene objects that belong to no host yet, and returns the roots
 * of that tree. Read loads the text and passes it to Parse, which opens the document and gives it
 * to a new Reader. Build then works in a fixed order: create the objects and components, check how
 * deep the parent chains go, then link parents and fill in values, since a value may refer to an
 * object further down. Each value goes through Convert, which picks a conversion by the target
 * type and recurses into lists and nested objects. The reader's methods share the id table and the
 * current place, which prefixes error messages.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Rendering;

namespace Whirlwind.Platform.Scenes;

/// <summary>
/// Reads a scene file into objects that are not yet placed in the host. The format (JSON, comments allowed):
/// <code>
/// { "objects": [ { "id": "fan", "name": "Fan", "tag": "", "active": true, "parent": "room",
///                  "position": [0, 0, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1],
///                  "components": [ { "class": "Spinner", "enabled": true, "speed": 45 } ] } ] }
/// </code>
/// Field values: numbers, strings, booleans, enums by name, vectors as arrays (a rotation as Euler degrees),
/// colours as "#RRGGBB[AA]", arrays and lists, plain objects by their public fields,
/// <c>{"ref": "id"}</c> for an object, its transform or a component of the field's type,
/// <c>{"ref": "id", "component": "Class"}</c> for a named component class, and <c>{"asset": "path"}</c> for content.
/// Any error stops the whole read with one message naming the file, the object and the field; nothing is half-built.
/// </summary>
public static class SceneFile
{
    /// <summary>
    /// MaxDepth also bounds the recursion of ConvertValue, Items and PlainObject, because each
    /// nested call goes at least one JSON level down. Deeper text already fails in
    /// JsonDocument.Parse.
    /// </summary>
    public static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>How many parents above an object a scene may stack (scenes use a handful).</summary>
    public const int MaxHierarchyDepth = 256;

    /// <summary>
    /// Keys are matched with exact case, so "Name" is refused as unknown. A new object key must be
    /// added here as well as read in Build, or the first pass rejects it.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys =
        ["id", "name", "tag", "active", "parent", "position", "rotation", "scale", "components"];

    /// <summary>
    /// Only I/O and access errors from reading the text are turned into a SceneLoadException here;
    /// the failures of Parse pass through unchanged.
    /// </summary>
    public static List<SceneObject> Read(string file, ComponentRegistry registry, Assets resources)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException($"{file}: cannot be read: {e.Message}");
        }
        return Parse(text, file, registry, resources);
    }

    /// <summary>Build the root objects described by <paramref name="text"/>; <paramref name="file"/> names it in messages.</summary>
    public static List<SceneObject> Parse(string text, string file, ComponentRegistry registry, Assets resources)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"{file}: not valid JSON: {e.Message}");
        }
        // Every JsonElement is a view into this document, so it must stay open until Build
        // returns. The finished objects hold converted values and no elements.
        using (doc)
        {
            return new Reader(file, registry, resources).Build(doc.RootElement);
        }
    }

    /// <summary>
    /// Serves one document: the id table fills up as Build runs, so a second file needs a new
    /// Reader.
    /// </summary>
    private sealed class Reader(string file, ComponentRegistry registry, Assets resources)
    {
        /// <summary>
        /// Filled by the first pass, then used to look up parents and references. Comparison is
        /// ordinal, so "fan" and "Fan" are two different objects.
        /// </summary>
        private readonly Dictionary<string, SceneObject> _byId = new(StringComparer.Ordinal);
        /// <summary>
        /// The place that Fail puts into messages. Each loop must update it before anything in that
        /// step can fail, or the message blames the previous object.
        /// </summary>
        private string _where = "";

        /// <summary>
        /// Roots come back in file order; the other objects are reached through the Children of
        /// their parents.
        /// </summary>
        public List<SceneObject> Build(JsonElement root)
        {
            // The kind is tested first because TryGetProperty throws on an element that is not a
            // JSON object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement objects)
                || objects.ValueKind != JsonValueKind.Array)
            {
                throw Fail("the top level must be {\"objects\": [...]}");
            }

            // First pass: every object and component exists, so references can point anywhere in the file.
            var entries = new List<(JsonElement json, SceneObject obj, List<(JsonElement json, Component component)> components)>();
            int index = 0;
            foreach (JsonElement entry in objects.EnumerateArray())
            {
                // Until the id has been read, the zero-based position is the only way to name the
                // entry, so the first one is "object #0".
                _where = $"object #{index}";
                if (entry.ValueKind != JsonValueKind.Object)
                    throw Fail("must be a JSON object");
                string id = ReadString(entry, "id") ?? throw Fail("has no \"id\"");
                _where = $"object '{id}'";
                if (_byId.ContainsKey(id))
                    throw Fail("the id is used twice");
                // Without this check a misspelt key such as "postion" would be skipped silently
                // and the object would keep its default.
                foreach (JsonProperty p in entry.EnumerateObject())
                {
                    if (!ObjectKeys.Contains(p.Name))
                        throw Fail($"unknown key \"{p.Name}\" (known: {string.Join(", ", ObjectKeys)})");
                }
                // An absent or null name falls back to the id. An empty name is kept, since ??
                // replaces only null.
                var obj = new SceneObject(ReadString(entry, "name") ?? id) { Tag = ReadString(entry, "tag") ?? "" };
                _byId[id] = obj;
                var components = new List<(JsonElement, Component)>();
                // Leaving the key out means no components, but an explicit null is present with
                // the wrong kind and fails, unlike a null "name" or "tag".
                if (entry.TryGetProperty("components", out JsonElement list))
                {
                    if (list.ValueKind != JsonValueKind.Array)
                        throw Fail("\"components\" must be an array");
                    foreach (JsonElement c in list.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.Object)
                            throw Fail("every component must be a JSON object");
                        string className = ReadString(c, "class") ?? throw Fail("a component has no \"class\"");
                        Type type = registry.Find(className) ?? throw Fail($"unknown component class \"{className}\"");
                        // The constructor runs before any value from the file is applied, so it
                        // sees only the field defaults of its class.
                        var component = (Component)Activator.CreateInstance(type)!;
                        // The object has no host yet, so Add only records the component and its
                        // hooks; no creation or enable hook runs during the read.
                        obj.Add(component);
                        // The JSON stays paired with its component so that the second pass can
                        // fill the fields without matching them up again.
                        components.Add((c, component));
                    }
                }
                entries.Add((entry, obj, components));
                index++;
            }

            var links = new List<(string, string?)>(entries.Count);
            foreach (var (json, _, _) in entries)
            {
                // Not null here, because the first pass has already failed on any object without
                // an id.
                string id = ReadString(json, "id")!;
                _where = $"object '{id}'";
                links.Add((id, ReadString(json, "parent")));
            }
            CheckDepth(links);

            // Second pass: transforms, parents and field values.
            var roots = new List<SceneObject>();
            foreach (var (json, obj, components) in entries)
            {
                _where = $"object '{json.GetProperty("id").GetString()}'";
                // An absent parent and a null parent both make the object a root.
                if (ReadString(json, "parent") is { } parentId)
                {
                    SceneObject parent = _byId.GetValueOrDefault(parentId) ?? throw Fail($"parent \"{parentId}\" is not in the file");
                    try
                    {
                        // The file gives poses relative to the parent and they are assigned below,
                        // so there is no world pose to keep. SetParent refuses a loop: if a names
                        // b and b names a, a goes under b first, and the error then names b.
                        obj.Transform.SetParent(parent.Transform, keepWorld: false);
                    }
                    catch (InvalidOperationException e)
                    {
                        throw Fail(e.Message);
                    }
                }
                else
                {
                    roots.Add(obj);
                }
                // Keys that are left out keep the Transform defaults: zero position, identity
                // rotation and scale one.
                if (json.TryGetProperty("position", out JsonElement pos))
                    obj.Transform.LocalPosition = (Vector3)Convert(pos, typeof(Vector3), "position")!;
                if (json.TryGetProperty("rotation", out JsonElement rot))
                    obj.Transform.LocalRotation = (Quaternion)Convert(rot, typeof(Quaternion), "rotation")!;
                if (json.TryGetProperty("scale", out JsonElement scale))
                    obj.Transform.LocalScale = (Vector3)Convert(scale, typeof(Vector3), "scale")!;
                // With no host, the setter only stores the flag and runs no hooks.
                if (json.TryGetProperty("active", out JsonElement active))
                    obj.Active = (bool)Convert(active, typeof(bool), "active")!;

                foreach (var (cjson, component) in components)
                {
                    Type type = component.GetType();
                    foreach (JsonProperty p in cjson.EnumerateObject())
                    {
                        if (p.Name == "class")
                            continue;
                        string field = $"{type.Name}.{p.Name}";
                        // Handled ahead of the field lookup because it sets the component's
                        // Enabled member directly, so a public field named "enabled" could not be
                        // reached from a file.
                        if (p.Name == "enabled")
                        {
                            component.Enabled = (bool)Convert(p.Value, typeof(bool), field)!;
                            continue;
                        }
                        // The lookup is case-sensitive and includes inherited public fields;
                        // properties are not found.
                        FieldInfo info = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public)
                            ?? throw Fail($"field \"{field}\" does not exist (or is not public)");
                        // Reflection can write to a read-only instance field, so the refusal has
                        // to be explicit.
                        if (info.IsInitOnly)
                            throw Fail($"field \"{field}\" is read-only");
                        info.SetValue(component, Convert(p.Value, info.FieldType, field));
                    }
                    // Runs once this component's own fields are set. Components and objects later
                    // in the file may still hold their defaults, so a check should not rely on the
                    // values of what it refers to.
                    if (component is ISceneLoadCheck check && check.CheckLoadedValues() is { } fault)
                        throw Fail($"field \"{type.Name}.{fault.Field}\": {fault.Problem}");
                }
            }
            return roots;
        }

        /// <summary>
        /// The entry point for a whole field. Helpers without a field name throw plain exceptions,
        /// which get it here; a SceneLoadException is outside the filter and keeps its more exact
        /// path. Nested values call ConvertValue directly, so a plain exception inside a list is
        /// reported under the outer field.
        /// </summary>
        private object? Convert(JsonElement value, Type type, string field)
        {
            try
            {
                return ConvertValue(value, type, field);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
            {
                throw Fail($"field \"{field}\": {e.Message}");
            }
        }

        /// <summary>
        /// Tests the target type from specific to general and returns a value that fits the field.
        /// The order matters: components and assets must be caught before the plain-object case
        /// near the end.
        /// </summary>
        private object? ConvertValue(JsonElement value, Type type, string field)
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                    throw Fail($"field \"{field}\": null is not a {Describe(type)}");
                return null;
            }
            // GetSingle can turn a number too large for a float, such as 1e39, into infinity,
            // which Finite then rejects.
            if (type == typeof(float)) return Number(value, field, v => Finite(v.GetSingle()));
            if (type == typeof(double)) return Number(value, field, v => Finite(v.GetDouble()));
            // Both 1.5 and 3000000000 fail here: the first has a fraction and the second does not
            // fit in 32 bits.
            if (type == typeof(int)) return Number(value, field, v => v.TryGetInt32(out int i) ? i : throw new FormatException("expected a whole number"));
            if (type == typeof(bool))
            {
                return value.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? value.GetBoolean()
                    : throw Fail($"field \"{field}\": expected true or false");
            }
            if (type == typeof(string))
            {
                return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fail($"field \"{field}\": expected a string");
            }
            if (type.IsEnum)
            {
                string? name = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
                // Enum.Parse alone would also accept numbers such as "7" and comma-separated
                // names, so the text must first equal one declared name, including its case.
                return name is not null && Enum.GetNames(type).Contains(name)
                    ? Enum.Parse(type, name)
                    : throw Fail($"field \"{field}\": expected one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (type == typeof(Vector2)) { float[] f = Floats(value, field, 2, 2); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { float[] f = Floats(value, field, 3, 3); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { float[] f = Floats(value, field, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion)) { float[] f = Floats(value, field, 3, 3); return Angles.FromEuler(f[0], f[1], f[2]); }
            if (type == typeof(Rect)) { float[] f = Floats(value, field, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Color))
            {
                // A string that does not parse falls through to the shared error below, which
                // lists the accepted forms.
                if (value.ValueKind == JsonValueKind.String && Color.TryParse(value.GetString()!, out Color c))
                    return c;
                if (value.ValueKind == JsonValueKind.Array)
                {
                    float[] f = Floats(value, field, 3, 4);
                    // Three numbers mean opaque: [1, 0.5, 0] becomes 1, 0.5, 0 with alpha 1.
                    return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
                }
                throw Fail($"field \"{field}\": expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1");
            }
            if (type.IsArray)
            {
                // Items returns a List of the element type; its contents are copied because the
                // field needs a real array of exactly that length.
                IList items = Items(value, type.GetElementType()!, field);
                var array = Array.CreateInstance(type.GetElementType()!, items.Count);
                items.CopyTo(array, 0);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                return Items(value, type.GetGenericArguments()[0], field);
            // Must come before the plain-object case, which would otherwise construct a new,
            // unattached component instead of finding the one in the scene.
            if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
                return Reference(value, type, field);
            if (Assets.IsAssetType(type))
            {
                if (value.ValueKind != JsonValueKind.Object || ReadString(value, "asset") is not { } path)
                    throw Fail($"field \"{field}\": expected {{\"asset\": \"path\"}}");
                return resources.Load(path, type);
            }
            // Structs not handled above fail here, as do classes without a public parameterless
            // constructor.
            if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null && value.ValueKind == JsonValueKind.Object)
                return PlainObject(value, type, field);
            throw Fail($"field \"{field}\": a {Describe(type)} cannot be written in a scene file");
        }

        /// <summary>
        /// Fields that the JSON does not mention keep what the constructor gave them. Nested names
        /// build a dotted path for messages, such as "Mover.path.speed".
        /// </summary>
        private object PlainObject(JsonElement value, Type type, string field)
        {
            object result = Activator.CreateInstance(type)!;
            foreach (JsonProperty p in value.EnumerateObject())
            {
                FieldInfo info = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public)
                    ?? throw Fail($"field \"{field}.{p.Name}\" does not exist (or is not public)");
                if (info.IsInitOnly)
                    throw Fail($"field \"{field}.{p.Name}\" is read-only");
                info.SetValue(result, ConvertValue(p.Value, info.FieldType, $"{field}.{p.Name}"));
            }
            return result;
        }

        /// <summary>
        /// The list is built as List&lt;elementType&gt; by reflection, so it can be assigned
        /// straight to a field of that type. Order is kept, an empty array gives an empty list, and
        /// the third element is reported as "[2]".
        /// </summary>
        private IList Items(JsonElement value, Type elementType, string field)
        {
            if (value.ValueKind != JsonValueKind.Array)
                throw Fail($"field \"{field}\": expected an array");
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
            int i = 0;
            foreach (JsonElement item in value.EnumerateArray())
                list.Add(ConvertValue(item, elementType, $"{field}[{i++}]"));
            return list;
        }

        /// <summary>
        /// Works for objects anywhere in the file because they all exist by the second pass,
        /// although the target's own fields may not be filled yet.
        /// </summary>
        private object? Reference(JsonElement value, Type type, string field)
        {
            if (value.ValueKind != JsonValueKind.Object || ReadString(value, "ref") is not { } id)
                throw Fail($"field \"{field}\": expected {{\"ref\": \"objectId\"}}");
            SceneObject target = _byId.GetValueOrDefault(id) ?? throw Fail($"field \"{field}\": reference to \"{id}\", which is not in the file");
            if (type == typeof(SceneObject))
                return target;
            if (type == typeof(Transform))
                return target.Transform;
            Type wanted = type;
            if (ReadString(value, "component") is { } className)
            {
                wanted = registry.Find(className) ?? throw Fail($"field \"{field}\": unknown component class \"{className}\"");
                // The named class may be more derived than the field's type but not less, since
                // the result must be assignable to the field.
                if (!type.IsAssignableFrom(wanted))
                    throw Fail($"field \"{field}\": {className} is not a {Describe(type)}");
            }
            // Subclasses match too, and the first match in file order wins. When an object holds
            // several candidates, "component" narrows the choice by class, not by position.
            return target.Components.FirstOrDefault(wanted.IsInstanceOfType)
                ?? throw Fail($"field \"{field}\": object \"{id}\" has no {wanted.Name}");
        }

        /// <summary>
        /// Checking the kind first gives a clear message instead of the JSON library's own. The
        /// reader returns object, so the number is boxed as exactly the type it was read as.
        /// </summary>
        private object Number(JsonElement value, string field, Func<JsonElement, object> read)
        {
            if (value.ValueKind != JsonValueKind.Number)
                throw Fail($"field \"{field}\": expected a number");
            return read(value);
        }

        /// <summary>
        /// Static, so it cannot name the place; it throws FormatException and relies on Convert to
        /// add the field.
        /// </summary>
        private static float Finite(float f) => float.IsFinite(f) ? f : throw new FormatException("the number is out of range");

        private static double Finite(double d) => double.IsFinite(d) ? d : throw new FormatException("the number is out of range");

        /// <summary>
        /// The result is as long as the JSON array, between min and max, so callers may index up to
        /// min without a check and must test Length beyond that.
        /// </summary>
        private float[] Floats(JsonElement value, string field, int min, int max)
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < min || value.GetArrayLength() > max
                || value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            {
                string count = min == max ? $"{min}" : $"{min} to {max}";
                throw Fail($"field \"{field}\": expected an array of {count} numbers");
            }
            return value.EnumerateArray().Select(e => Finite(e.GetSingle())).ToArray();
        }

        /// <summary>
        /// Absent and null both give null, and the caller decides whether that is an error. Any
        /// other kind fails, so "name": 42 is not turned into text.
        /// </summary>
        private string? ReadString(JsonElement obj, string key)
        {
            if (!obj.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
                return null;
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail($"\"{key}\" must be a string");
        }

        private static string Describe(Type type) => type.Name;

        // Before the first object there is no place inside the file to name.
        /// <summary>
        /// Fail at the first object deeper than <see cref="MaxHierarchyDepth"/>, before any parent is set: world poses
        /// and the host's walks over a chain cost more with every level, and a chain of a hundred thousand would never
        /// load. In one pass over the file: each walk up stops at an object whose depth is known. Unknown parents
        /// and loops are left to the parent pass, which names them.
        /// </summary>
        private void CheckDepth(List<(string Id, string? Parent)> links)
        {
            // A parent id that is not in the file has no entry here, so the walk ends just after
            // it, as it would at a root.
            var parentOf = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach ((string id, string? parent) in links)
                parentOf[id] = parent;
            // Depths are kept across walks, so each object is placed on a path once and the total
            // work grows with the number of objects.
            var depth = new Dictionary<string, int>(StringComparer.Ordinal);
            var path = new List<string>();
            var onPath = new HashSet<string>(StringComparer.Ordinal);
            foreach ((string id, _) in links)
            {
                path.Clear();
                onPath.Clear();
                string? at = id;
                int known = -1; // the depth of the object above the walk: none above a root
                // The walk ends above a root, at an object with a known depth, or at one already
                // on this path, which means a loop.
                while (at is not null && !depth.TryGetValue(at, out known) && onPath.Add(at))
                {
                    // The failed TryGetValue has just set known to 0. It goes back to -1 so that,
                    // if the walk ends above a root, the root gets depth 0.
                    known = -1;
                    path.Add(at);
                    // 258 objects on the path already prove that the starting one has 257 above
                    // it, one over the limit, so there is no need to climb further.
                    if (path.Count > MaxHierarchyDepth + 1)
                        break;
                    at = parentOf.GetValueOrDefault(at);
                }
                // Leaving through the break also leaves the current object on the path, so the
                // count is tested to tell that apart from a real loop.
                bool loop = at is not null && onPath.Contains(at) && !depth.ContainsKey(at) && path.Count <= MaxHierarchyDepth + 1;
                // Goes from the top of the path down, since each depth is one more than the depth
                // above. If a is under b and b under root c, they get c 0, b 1, a 2; a later d
                // under a starts from the known 2 and gets 3.
                for (int i = path.Count - 1; i >= 0; i--)
                {
                    // Objects in a loop, or leading into one, have no true depth and count as 0,
                    // so that this check passes them on to SetParent.
                    known = loop ? 0 : known + 1;
                    depth[path[i]] = known;
                    if (known > MaxHierarchyDepth)
                    {
                        _where = $"object '{path[i]}'";
                        throw Fail($"the parent chain is more than {MaxHierarchyDepth} levels deep");
                    }
                }
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "?? throw Fail(...)"
        /// inside an expression and the compiler knows that control ends there.
        /// </summary>
        private SceneLoadException Fail(string problem) => new(_where.Length == 0 ? $"{file}: {problem}" : $"{file}: {_where}: {problem}");
    }
}
