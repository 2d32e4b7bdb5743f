using System.Numerics;
using System.Text;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Tests.Core;

namespace Whirlwind.Platform.Tests.Scenes;

/// <summary>
/// Long parent chains and wide families through the real host: a scene file deeper than the limit fails to load with
/// one message naming the file and the object; chains built in code of any length are placed and destroyed without
/// recursion; leaving a scene destroys every object, children before their parent.
/// </summary>
[Collection(nameof(RecorderJournal))]
public sealed class HierarchyTests
{
    /// <summary>A chain "o0" ← "o1" ← ... of <paramref name="count"/> objects, each 1 m above its parent, listed root first or leaf first.</summary>
    private static string Chain(int count, bool leafFirst)
    {
        var text = new StringBuilder("{\"objects\": [");
        for (int k = 0; k < count; k++)
        {
            int i = leafFirst ? count - 1 - k : k;
            text.Append(k == 0 ? "" : ",").Append($"{{\"id\": \"o{i}\", \"position\": [0, 1, 0]");
            if (i > 0)
                text.Append($", \"parent\": \"o{i - 1}\"");
            text.Append('}');
        }
        return text.Append("]}").ToString();
    }

    [Theory]
    [InlineData(100_000, false)]
    [InlineData(100_000, true)]
    [InlineData(SceneFile.MaxHierarchyDepth + 2, false)]
    public void A_scene_deeper_than_the_limit_fails_to_load_naming_the_file_and_the_object_and_the_scene_stays(int count, bool leafFirst)
    {
        using var t = new TestHost(scenes: new() { ["Deep"] = Chain(count, leafFirst), ["Flat"] = """{"objects": [ {"id": "keep"} ]}""" });
        t.Host.LoadScene("Flat");

        var e = Assert.Throws<SceneLoadException>(() => t.Host.LoadScene("Deep"));

        Assert.Contains("Deep.scene.json: object 'o", e.Message);
        Assert.EndsWith($"the parent chain is more than {SceneFile.MaxHierarchyDepth} levels deep", e.Message);
        Assert.Equal(["keep"], t.Host.Scenes.Objects.Select(o => o.Name));
    }

    [Fact]
    public void A_chain_at_the_limit_loads_with_its_world_poses_and_goes_whole()
    {
        int count = SceneFile.MaxHierarchyDepth + 1;
        using var t = new TestHost(scenes: new() { ["Deep"] = Chain(count, leafFirst: true), ["Flat"] = """{"objects": []}""" });
        t.Host.LoadScene("Deep");
        SceneObject leaf = Assert.Single(t.Host.Scenes.Objects, o => o.Name == $"o{count - 1}");
        Assert.Equal(new Vector3(0, count, 0), leaf.Transform.Position);

        t.Host.LoadScene("Flat");
        Assert.False(leaf.IsAlive);
        Assert.Null(leaf.Transform.Parent);
        Assert.Empty(t.Host.Scenes.Objects);
    }

    public static TheoryData<string> Shapes => new() { "chain of 100000", "family of 100000 children" };

    /// <summary>Built in code, where no file limits it: placed, its world poses read, destroyed with every hook, children first.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_huge_hierarchy_built_in_code_is_placed_and_destroyed_with_every_hook_children_first(string shape)
    {
        const int count = 100_000;
        using var t = new TestHost();
        t.Load();
        lock (Recorder.Journal)
            Recorder.Journal.Clear();
        var objects = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            objects[i] = new SceneObject($"o{i}");
            objects[i].Transform.LocalPosition = new Vector3(0, 1, 0);
            if (i % 1000 == 0)
                objects[i].Add(new Recorder { Label = $"o{i}" });
        }
        // A chain is joined from the leaf up, which keeps each new parent's check of its own ancestors short.
        for (int i = count - 1; i >= 1; i--)
            objects[i].Transform.SetParent(objects[shape.StartsWith("chain") ? i - 1 : 0].Transform, keepWorld: false);
        t.Host.Scenes.Spawn(objects[0]);
        t.Frames(1);
        Assert.Equal(count, t.Host.Scenes.Objects.Count);
        // World poses are composed without recursion too, each level once.
        Assert.Equal(new Vector3(0, shape.StartsWith("chain") ? count : 2, 0), objects[^1].Transform.Position);

        objects[0].Destroy();
        t.Frames(1);

        Assert.Empty(t.Host.Scenes.Objects);
        Assert.All(objects, o => Assert.False(o.IsAlive));
        List<string> removed;
        lock (Recorder.Journal)
            removed = [.. Recorder.Journal.Where(l => l.EndsWith(":destroy"))];
        Assert.Equal(count / 1000, removed.Count);
        Assert.Equal("o0:destroy", removed[^1]);
        if (shape.StartsWith("chain"))
            Assert.Equal("o99000:destroy", removed[0]);
    }
}
