/*
 * Fuzzes the scene loader: Mutants draws a scene and some random numbers, Mutate turns them into
 * one edit of the shipped JSON, and the property writes the result where the game looks for that
 * scene, then loads it. Before each load a scene made in code, with one marker object, becomes the
 * current one, so the checks can tell whether it was kept or replaced. The game and the temporary
 * content folder live in fields, set up on construction and released in Dispose.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Robustness;

/// <summary>
/// The shipped scenes with one random change each (a value of another kind, a key taken out or made up, an object
/// twice, a reference to nothing, the text cut short): the load either works and the scene runs, or stops with a
/// <see cref="SceneLoadException"/> that names the file (and the object, and the field where there is one) and leaves
/// the scene before it exactly as it was. No other exception, and never half a scene.
/// </summary>
[Collection(ScreenCtrlCollection.Name)]
public sealed class SceneFileProperties : IDisposable
{
    private static readonly string[] Scenes = ["Start", "Menu", "Loader", "PhysicsTest", "WindowTest"];

    /// <summary>
    /// The scenes to be mutated are left out, so no link stands in their place. Writing a mutant
    /// through a link would overwrite the shipped file.
    /// </summary>
    private readonly ShadowContent _content = new([.. Scenes.Select(s => $"scenes/{s}.scene.json")]);
    private readonly GameHost _game;
    private readonly Dictionary<string, string> _shipped = [];

    public SceneFileProperties()
    {
        // Read from the build's own content folder, since _content holds none of these files until
        // a case writes one.
        foreach (string scene in Scenes)
            _shipped[scene] = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", scene + ".scene.json"));
        _game = new GameHost(contentRoot: _content.Root,
            settings: new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/", ["PrivacyPolicyUrl"] = "privacy.html" });
    }

    public void Dispose()
    {
        // The game goes first, because disposing the content deletes the folder the game has as
        // its content root.
        _game.Dispose();
        _content.Dispose();
    }

    public sealed record Mutant(string Scene, string Text, string How)
    {
        /// <summary>
        /// The text a record gets by default would include the whole scene JSON; this keeps a
        /// mutant's description to one short line.
        /// </summary>
        public override string ToString() => $"{Scene}: {How}";
    }

    /// <summary>
    /// Factories rather than nodes: a JsonNode can have only one parent, so an instance shared
    /// between cases would throw when put into a second tree.
    /// </summary>
    private static readonly Gen<JsonNode?> Values = Gen.Elements<Func<JsonNode?>>(
        () => null, () => 0, () => -1, () => 1e30, () => 3.5, () => true, () => "", () => "Nowhere", () => "#GG0000",
        () => new JsonArray(), () => new JsonArray(1, 2), () => new JsonArray(1, 2, 3), () => new JsonArray(1, "x", 3),
        () => new JsonObject(), () => new JsonObject { ["ref"] = "nobody" }, () => new JsonObject { ["ref"] = "camera" },
        () => new JsonObject { ["ref"] = "camera", ["component"] = "Nonsense" }, () => new JsonObject { ["asset"] = "no/such" },
        () => new JsonObject { ["asset"] = "../../etc/passwd" }, () => new JsonObject { ["class"] = "Camera" })
        .Select(make => make());

    private static readonly Gen<string> Names = Gen.Elements(
        "id", "name", "parent", "active", "position", "rotation", "scale", "components", "class", "enabled", "Mass", "text", "nonsense", "ref");

    /// <summary>
    /// Every case draws all six values, though a kind uses only some of them. Both ends of Choose
    /// are included, so kind 6 occurs and lands in Mutate's default.
    /// </summary>
    private Gen<Mutant> Mutants() =>
        from scene in Gen.Elements(Scenes)
        from pick in Gen.Choose(0, 10_000)
        from kind in Gen.Choose(0, 6)
        from value in Values
        from name in Names
        from cut in Gen.Choose(0, 10_000)
        select Mutate(scene, pick, kind, value, name, cut);

    /// <summary>
    /// The numbers wrap to fit the scene: with 300 nodes, a pick of 1,000 takes node 100. When the
    /// picked node does not suit kinds 0 to 3 (the root, for one, has no parent), the guard fails
    /// and the default trades ids instead.
    /// </summary>
    private Mutant Mutate(string scene, int pick, int kind, JsonNode? value, string name, int cut)
    {
        string text = _shipped[scene];
        // Parsed anew for each case, because the edits below change the tree in place.
        JsonNode root = JsonNode.Parse(text, documentOptions: SceneFile.JsonOptions)!;
        List<JsonNode> nodes = [];
        Collect(root, nodes);
        JsonNode target = nodes[pick % nodes.Count];
        JsonArray objects = root["objects"]!.AsArray();
        string how;
        switch (kind)
        {
            case 0 when target.Parent is JsonObject owner:
                {
                    // The key is read before the assignment, which detaches the target from its
                    // owner. A null value leaves the key there with a JSON null, unlike kind 1.
                    string key = target.GetPropertyName();
                    owner[key] = value;
                    how = $"\"{key}\" set to {Show(value)}";
                    break;
                }
            case 1 when target.Parent is JsonObject owner:
                {
                    string key = target.GetPropertyName();
                    owner.Remove(key);
                    how = $"\"{key}\" taken out";
                    break;
                }
            case 2 when target is JsonObject obj:
                obj[name] = value;
                how = $"\"{name}\": {Show(value)} put in";
                break;
            case 3 when target.Parent is JsonArray array:
                array.Remove(target);
                how = "an array item taken out";
                break;
            case 4:
                {
                    // A clone, because a node that already has a parent cannot be added again.
                    JsonNode twin = objects[pick % objects.Count]!.DeepClone();
                    objects.Add(twin);
                    how = $"object '{twin["id"]}' twice";
                    break;
                }
            case 5:
                {
                    string json = root.ToJsonString();
                    // The remainder is at most the length less one, so at least one character is
                    // lost: 2,500 characters and a cut of 6,000 keep the first 1,000. A remainder
                    // of 0 leaves an empty file.
                    return new Mutant(scene, json[..(cut % json.Length)], $"cut at {cut % json.Length}");
                }
            default:
                {
                    // Two objects trade ids: references now point at the wrong kind of object.
                    JsonNode a = objects[pick % objects.Count]!;
                    // This can be the same object as the first: with 5 objects, 12 and 7 both give
                    // index 2. The scene is then unchanged and should simply load.
                    JsonNode b = objects[cut % objects.Count]!;
                    (a["id"], b["id"]) = (b["id"]?.DeepClone(), a["id"]?.DeepClone());
                    // The ids have been traded by now, so b's id is the one a had before.
                    how = $"ids of '{b["id"]}' and '{a["id"]}' traded";
                    break;
                }
        }
        return new Mutant(scene, root.ToJsonString(), how);
    }

    /// <summary>
    /// Lists a node before its children, so the root is at index 0: {"objects":[{"id":"a"}]} gives
    /// the root, the array, the object and "a". JSON nulls are null references with no parent to
    /// edit through, so they are skipped.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject obj)
        {
            foreach ((_, JsonNode? child) in obj)
            {
                if (child is not null)
                    Collect(child, into);
            }
        }
        else if (node is JsonArray array)
        {
            foreach (JsonNode? child in array)
            {
                if (child is not null)
                    Collect(child, into);
            }
        }
    }

    private static string Show(JsonNode? value) => value?.ToJsonString() ?? "null";

    [Property(MaxTest = 300)]
    public Property A_mutated_scene_loads_whole_or_not_at_all_with_a_clear_message() =>
        Prop.ForAll(Mutants().ToArbitrary(), mutant =>
        {
            string file = Path.Combine(_content.Root, "scenes", mutant.Scene + ".scene.json");
            File.WriteAllText(file, mutant.Text);
            var marker = new SceneObject("before");
            _game.Host.LoadScene("before", marker);
            // A copy, so that the comparison after a failed load is not with the live list itself.
            List<SceneObject> objectsBefore = [.. _game.Host.Scenes.Objects];
            try
            {
                // Only SceneLoadException is caught below; another exception type escapes and
                // fails the property.
                _game.Host.LoadScene(mutant.Scene);
            }
            catch (SceneLoadException e)
            {
                Assert.StartsWith(file + ": ", e.Message);
                // Skips the path and the two characters ": " after it.
                string problem = e.Message[(file.Length + 2)..];
                // Text that does not parse, or a wrong top level, has no object to name.
                bool wholeFile = problem.StartsWith("not valid JSON", StringComparison.Ordinal) || problem.StartsWith("the top level", StringComparison.Ordinal);
                Assert.True(wholeFile || problem.StartsWith("object '", StringComparison.Ordinal) || problem.StartsWith("object #", StringComparison.Ordinal),
                    $"no object named in: {e.Message}");
                // Not each problem concerns a field, but a field that is mentioned must have a
                // readable path, such as components[0].Mass.
                if (problem.Contains("field \"", StringComparison.Ordinal))
                    Assert.Matches("field \"[A-Za-z_][A-Za-z0-9_.\\[\\]]*\"", problem);
                // Nothing of the broken scene came in, and nothing of the one before went.
                Assert.Equal("before", _game.Host.Scenes.Current.Name);
                Assert.Equal(objectsBefore, _game.Host.Scenes.Objects);
                Assert.True(marker.IsAlive);
                return;
            }
            Assert.Equal(mutant.Scene, _game.Host.Scenes.Current.Name);
            Assert.False(marker.IsAlive);
            // Loading is not enough: the scene must also get through its first frames.
            _game.Frames(3);
        });
}
