/*
 * Checks how scene JSON becomes objects with filled-in component fields, and what remains when the
 * input is bad. Parsing tests go through the Parse helper, which borrows the component registry
 * and assets of a fresh TestHost, so the JSON can name the component classes declared here.
 * Everything and Plain are the targets: the reader fills their fields by name, so renaming a field
 * breaks the JSON strings below. The later tests go through a host instead, to see a broken scene
 * list stop it, a broken scene leave the current one in place, and asset paths fail with null.
 */
using System.Numerics;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Tests.Core;

namespace Whirlwind.Platform.Tests.Scenes;

/// <summary>A component with one field of each kind a scene file can write.</summary>
public sealed class Everything : Component
{
    public float Speed;
    public int Count;
    public bool Flag;
    public string Text = "";
    public Vector3 Offset;
    public Vector2 Size;
    /// <summary>
    /// Written in JSON as a hex string, red first and alpha last.
    /// </summary>
    public Rendering.Color Tint;
    public float[] Levels = [];
    public List<string> Names = [];
    /// <summary>
    /// References are written as {"ref": id}. The declared type decides what is stored: the object
    /// itself, its Transform, or a component found on it.
    /// </summary>
    public SceneObject? Target;
    public Transform? Follow;
    public Recorder? Partner;
    /// <summary>
    /// The base type does not say which component is meant, so the JSON names it with an extra
    /// "component" key.
    /// </summary>
    public Component? Any;
    public Rendering.MeshShape Shape;
    public Plain? Nested;
    /// <summary>
    /// Readonly on purpose: a scene that sets it must be refused with a "read-only" message.
    /// </summary>
    public readonly int Fixed = 1;
}

/// <summary>
/// A plain class, not a component, filled from a nested JSON object. Errors inside it carry the
/// whole path, as in Everything.Nested.Cod.
/// </summary>
public sealed class Plain
{
    public string Code = "";
    public float Value;
    public readonly int Fixed = 1;
}

/// <summary>
/// Recorder writes to one static journal. Sharing a collection with the other tests that use it
/// keeps xUnit from running them at the same time.
/// </summary>
[Collection(nameof(RecorderJournal))]
public class SceneFileTests
{
    /// <summary>
    /// Returns the root objects; children are reached through their parent's Transform. The file
    /// name is just a label for messages, as the text comes from memory.
    /// </summary>
    private static List<SceneObject> Parse(string json, TestHost t) =>
        SceneFile.Parse(json, "city.scene.json", t.Host.Registry, t.Host.Assets);

    /// <summary>
    /// Object "a" refers to "b", which is listed after it, so references have to be resolved once
    /// later objects are known. The comment and the trailing comma in the JSON must be accepted
    /// too.
    /// </summary>
    [Fact]
    public void Every_kind_of_value_and_reference_is_read()
    {
        using var t = new TestHost();
        List<SceneObject> roots = Parse("""
            // comments are allowed
            { "objects": [
              { "id": "a", "name": "Alpha", "tag": "Physical", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                "components": [ { "class": "Everything", "Speed": 1.5, "Count": 3, "Flag": true, "Text": "hi",
                  "Offset": [1, 2, 3], "Size": [4, 5], "Tint": "#FF000080", "Levels": [0, 210], "Names": ["x", "y"],
                  "Target": {"ref": "b"}, "Follow": {"ref": "b"}, "Partner": {"ref": "b"},
                  "Any": {"ref": "b", "component": "Recorder"}, "Shape": "Cylinder",
                  "Nested": {"Code": "DE", "Value": 2} } ] },
              { "id": "b", "parent": "a", "active": false, "components": [ { "class": "Recorder", "enabled": false, "Label": "b" } ] },
            ] }
            """, t);
        // Two objects are listed but one is a root, because "b" names "a" as its parent.
        SceneObject a = Assert.Single(roots);
        Assert.Equal(("Alpha", "Physical"), (a.Name, a.Tag));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.Equal(90f, a.Transform.LocalEulerAngles.Y, 3);
        var e = a.Get<Everything>()!;
        SceneObject b = a.Transform.Children[0].Object;
        Assert.Equal((1.5f, 3, true, "hi"), (e.Speed, e.Count, e.Flag, e.Text));
        Assert.Equal(new Vector3(1, 2, 3), e.Offset);
        Assert.Equal(new Vector2(4, 5), e.Size);
        Assert.Equal(1f, e.Tint.R);
        // The last hex pair, 80, is 128 of 255, about 0.502.
        Assert.Equal(128 / 255f, e.Tint.A, 4);
        Assert.Equal([0f, 210f], e.Levels);
        Assert.Equal(["x", "y"], e.Names);
        Assert.Same(b, e.Target);
        Assert.Same(b.Transform, e.Follow);
        Assert.Same(b.Get<Recorder>(), e.Partner);
        // The same component reached two ways: Partner by its field type, Any by the name in the
        // JSON.
        Assert.Same(b.Get<Recorder>(), e.Any);
        Assert.Equal(Rendering.MeshShape.Cylinder, e.Shape);
        Assert.Equal(("DE", 2f), (e.Nested!.Code, e.Nested.Value));
        Assert.False(b.Active);
        Assert.False(b.Get<Recorder>()!.Enabled);
    }

    /// <summary>
    /// Each row gives the JSON, then the object, field and problem that the message must mention.
    /// In the row with "parent": 5 the bad object sits between two good ones, so the message has to
    /// pick the right one. In the loop row "a" hangs under "b" first, and the error names "b",
    /// whose parent would be its own descendant.
    /// </summary>
    [Theory]
    [InlineData("""{"objects": [ {"id": "car", "components": [ {"class": "Everything", "Sped": 1} ]} ]}""", "object 'car'", "Everything.Sped", "does not exist")]
    [InlineData("""{"objects": [ {"id": "car", "components": [ {"class": "Everything", "Speed": "fast"} ]} ]}""", "object 'car'", "Everything.Speed", "expected a number")]
    [InlineData("""{"objects": [ {"id": "car", "components": [ {"class": "Everything", "Count": 1.5} ]} ]}""", "object 'car'", "Everything.Count", "whole number")]
    [InlineData("""{"objects": [ {"id": "car", "components": [ {"class": "Everything", "Offset": [1, 2]} ]} ]}""", "object 'car'", "Everything.Offset", "3 numbers")]
    [InlineData("""{"objects": [ {"id": "car", "components": [ {"class": "Everything", "Target": {"ref": "ghost"}} ]} ]}""", "object 'car'", "Everything.Target", "ghost")]
    [InlineData("""{"objects": [ {"id": "car", "components": [ {"class": "Everything", "Partner": {"ref": "car"}} ]} ]}""", "object 'car'", "Everything.Partner", "has no Recorder")]
    [InlineData("""{"objects": [ {"id": "car", "components": [ {"class": "Everything", "Shape": "Blob"} ]} ]}""", "object 'car'", "Everything.Shape", "Box")]
    [InlineData("""{"objects": [ {"id": "car", "components": [ {"class": "Everything", "Fixed": 2} ]} ]}""", "object 'car'", "Everything.Fixed", "read-only")]
    [InlineData("""{"objects": [ {"id": "car", "components": [ {"class": "Everything", "Nested": {"Cod": "x"}} ]} ]}""", "object 'car'", "Everything.Nested.Cod", "does not exist")]
    [InlineData("""{"objects": [ {"id": "car", "components": [ {"class": "Everything", "Nested": {"Fixed": 2}} ]} ]}""", "object 'car'", "Everything.Nested.Fixed", "read-only")]
    [InlineData("""{"objects": [ {"id": "car", "components": [ {"class": "Everything", "Speed": 1e300} ]} ]}""", "object 'car'", "Everything.Speed", "")]
    [InlineData("""{"objects": [ {"id": "car", "components": [ {"class": "Tornadoo"} ]} ]}""", "object 'car'", "Tornadoo", "unknown component class")]
    [InlineData("""{"objects": [ {"id": "car", "colour": "red"} ]}""", "object 'car'", "colour", "unknown key")]
    [InlineData("""{"objects": [ {"id": "car", "parent": "nope"} ]}""", "object 'car'", "nope", "parent")]
    [InlineData("""{"objects": [ {"id": "road"}, {"id": "car", "parent": 5}, {"id": "tree"} ]}""", "object 'car'", "\"parent\"", "must be a string")]
    [InlineData("""{"objects": [ {"id": "car"}, {"id": "car"} ]}""", "object 'car'", "", "used twice")]
    [InlineData("""{"objects": [ {"name": "car"} ]}""", "object #0", "", "no \"id\"")]
    [InlineData("""{"objects": [ {"id": "a", "parent": "b"}, {"id": "b", "parent": "a"} ]}""", "object 'b'", "", "descendant")]
    [InlineData("""{"things": []}""", "", "", "top level")]
    [InlineData("""{"objects": [ {"id": "car",, } ]}""", "", "", "not valid JSON")]
    public void Bad_data_stops_the_load_with_one_message_naming_file_object_and_field(string json, string obj, string field, string problem)
    {
        using var t = new TestHost();
        // Throws accepts this exact type, so a JSON or conversion exception that escapes unwrapped
        // fails the test.
        var e = Assert.Throws<SceneLoadException>(() => Parse(json, t));
        Assert.StartsWith("city.scene.json: ", e.Message);
        Assert.Contains(obj, e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// In turn: JSON cut short, an array where an object is expected, and a number where a scene
    /// name belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"scenes\": [\"Start\",")]
    [InlineData("[\"Start\"]")]
    [InlineData("{\"scenes\": [1]}")]
    public void A_scene_list_that_cannot_be_read_stops_the_host_with_a_message_naming_the_file(string list)
    {
        string content = Directory.CreateTempSubdirectory("whirlwind-catalog-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            string file = Path.Combine(content, "scenes", "scenes.json");
            File.WriteAllText(file, list);
            // The constructor itself throws, so there is no host to dispose, and the folder is
            // removed in the finally block.
            var e = Assert.Throws<SceneLoadException>(() => new Host(new HeadlessBackend(1f / 60f), new HostOptions { ContentRoot = content }));
            // Here the message opens with the full path, unlike scene errors, which open with the
            // bare file name.
            Assert.StartsWith(file + ": ", e.Message);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// In "Bad" the first object is valid and the second has a misspelled field, so the failure
    /// comes after a good object. Finding "keep" alone afterwards shows that "first" did not slip
    /// into the running scene.
    /// </summary>
    [Fact]
    public void A_bad_scene_never_replaces_the_current_one()
    {
        var scenes = new Dictionary<string, string>
        {
            ["Good"] = """{"objects": [ {"id": "keep", "components": [ {"class": "Recorder"} ]} ]}""",
            ["Bad"] = """{"objects": [ {"id": "first", "components": [ {"class": "Recorder"} ]}, {"id": "second", "components": [ {"class": "Recorder", "Lable": "x"} ]} ]}""",
        };
        using var t = new TestHost(scenes: scenes);
        t.Host.LoadScene("Good");
        // Unlike a direct SceneFile.Parse, this path must not throw: the failure shows up as a
        // warning once a frame has run.
        t.Host.Scenes.Load("Bad");
        t.Frames(1);
        Assert.Equal("Good", t.Host.Scenes.Current.Name);
        Assert.Equal(["keep"], t.Host.Scenes.Objects.Select(o => o.Name));
        Assert.Contains(t.Lines, l => l.StartsWith("warning: ") && l.Contains("Bad.scene.json") && l.Contains("object 'second'") && l.Contains("Recorder.Lable"));
    }

    [Fact]
    public void A_missing_asset_gives_null_and_one_warning()
    {
        using var t = new TestHost();
        // Replace shortens the class to "SoundEmitter", so the lookup below also shows that a
        // component in another namespace is found by its short name.
        var roots = Parse("""{"objects": [ {"id": "s", "components": [ {"class": "Audio.SoundEmitter"} ]} ]}""".Replace("Audio.", ""), t);
        Assert.NotNull(roots[0].Get<Audio.SoundEmitter>());
        Assert.Null(t.Host.Assets.Load<Content.Texture>("textures/nothing"));
        // The second load repeats the failure on purpose: it must give null again without adding
        // another warning line.
        Assert.Null(t.Host.Assets.Load<Content.Texture>("textures/nothing"));
        Assert.Single(t.Lines, l => l.Contains("'textures/nothing' not found"));
    }

    /// <summary>
    /// Three ways out: straight up, an absolute path, and one that goes down a level and then up
    /// two, ending above the root.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    public void Resource_paths_never_leave_the_content_folder(string path)
    {
        using var t = new TestHost();
        // Puts a real file one level above the content folder, where "../secret" points.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(t.Content)!, "secret.txt"), "no");
        Assert.Null(t.Host.Assets.Load<Content.TextAsset>(path));
    }
}
