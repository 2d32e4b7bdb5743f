/*
 * Checks the order and timing of component hooks as objects are loaded, activated, parented and
 * destroyed, and as scenes change. Recorder components write entries such as "a:start" to one
 * static journal, and a test drains it with Take to see just what happened since the last drain.
 * Because the journal is shared, draining before the step under test matters as much as reading it
 * afterwards. The searches for active or parent components are checked here too, by label.
 */
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Core;

[Collection(nameof(RecorderJournal))]
public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this empties the journal of entries left by
    /// the one before.
    /// </summary>
    public LifecycleTests() => Take();

    /// <summary>
    /// The label names both the object and its journal entries. Active is set before the object
    /// joins a scene, so an inactive one is already inactive when it is loaded.
    /// </summary>
    private static SceneObject Recorded(string label, bool active = true)
    {
        var o = new SceneObject(label);
        o.Add(new Recorder { Label = label });
        o.Active = active;
        return o;
    }

    private static List<string> Take()
    {
        // Copying and clearing under one lock keeps an entry from being lost between the two.
        lock (Recorder.Journal)
        {
            var copy = Recorder.Journal.ToList();
            Recorder.Journal.Clear();
            return copy;
        }
    }

    [Fact]
    public void Every_creation_hook_of_a_scene_runs_before_any_start_hook_and_start_before_the_first_frame()
    {
        // A frame of 0.02 equals the physics step, so a frame with a delta gives exactly one step.
        using var t = new TestHost(frameDelta: 0.02f);
        Take();
        t.Load(Recorded("a"), Recorded("b"));
        // Creation and enabling happen during the load itself, before a frame has run, and each
        // object finishes both before the next begins.
        Assert.Equal(["a:create", "a:enable", "b:create", "b:enable"], Take());

        t.Frames(2);
        List<string> frames = Take();
        // Frame 1 has no delta, so no physics step; frame 2 has one.
        Assert.Equal(["a:start", "b:start", "a:frame", "b:frame", "a:late", "b:late", "a:gui", "b:gui",
                      "a:physics", "b:physics", "a:frame", "b:frame", "a:late", "b:late", "a:gui", "b:gui"], frames);
    }

    [Fact]
    public void A_scene_load_destroys_the_old_scene_at_the_end_of_the_frame_and_keeps_survivors()
    {
        var scenes = new Dictionary<string, string>
        {
            ["One"] = """{"objects": [ {"id": "old", "components": [ {"class": "Recorder", "Label": "old"} ]} ]}""",
            ["Two"] = """{"objects": [ {"id": "new", "components": [ {"class": "Recorder", "Label": "new"} ]} ]}""",
        };
        using var t = new TestHost(scenes: scenes);
        t.Host.LoadScene("One");
        SceneObject keeper = Recorded("keeper");
        t.Host.Scenes.Spawn(keeper);
        keeper.SurviveSceneLoads();
        t.Frames(1);
        SceneObject old = t.Host.Scenes.Objects.First(o => o.Name == "old");
        // Drops the creation entries of both objects, so that a later "keeper:create" could only
        // mean the survivor was created again.
        Take();

        t.Host.Scenes.Load("Two");
        Assert.True(old.IsAlive); // not before the end of the frame
        t.Frames(1);
        List<string> log = Take();
        int lateOld = log.IndexOf("old:gui");
        int destroyed = log.IndexOf("old:destroy");
        int created = log.IndexOf("new:create");
        // IndexOf gives -1 for a missing entry. The first check catches that for the gui entry,
        // and the chain of comparisons then fails if either of the others is missing.
        Assert.True(lateOld >= 0 && lateOld < destroyed && destroyed < created, string.Join(", ", log));
        // Starts one entry before "old:destroy", where the disable must stand. The survivor's
        // entries are filtered out because they may fall in between.
        Assert.Equal(["old:disable", "old:destroy", "new:create", "new:enable"], log.Skip(destroyed - 1).Where(l => !l.StartsWith("keeper")));
        Assert.False(old.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.Equal("Two", t.Host.Scenes.Current.Name);
        Assert.Contains(keeper, t.Host.Scenes.Objects);
        Assert.DoesNotContain("keeper:create", log);
    }

    [Fact]
    public void An_unknown_scene_name_warns_once_and_keeps_the_scene()
    {
        using var t = new TestHost(scenes: new() { ["Only"] = """{"objects": []}""" });
        t.Host.LoadScene("Only");
        // The call itself does not throw for an unknown name; the warning is looked for once a
        // frame has run.
        t.Host.Scenes.Load("Nowhere");
        t.Frames(1);
        Assert.Equal("Only", t.Host.Scenes.Current.Name);
        Assert.Single(t.Lines, l => l == "warning: No scene named 'Nowhere'; staying in 'Only'.");
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_stops_hooks()
    {
        using var t = new TestHost();
        SceneObject o = Recorded("o");
        Recorder recorder = o.Get<Recorder>()!;
        t.Load(o);
        t.Frames(1);
        Take();
        o.Destroy();
        Assert.True(o.IsAlive);
        t.Frames(2);
        // No frame hook shows up even in the first frame after Destroy, although the object counts
        // as alive until that frame ends. A scene change differs: there the old objects still get
        // their hooks in the last frame.
        Assert.Equal(["o:disable", "o:destroy"], Take());
        Assert.False(o.IsAlive);
        Assert.False(recorder.IsAlive);
        Assert.Null(o.Get<Recorder>());
    }

    [Fact]
    public void Inactive_objects_get_creation_but_start_only_once_activated()
    {
        using var t = new TestHost();
        SceneObject o = Recorded("o", active: false);
        t.Load(o);
        t.Frames(2);
        Assert.Equal(["o:create"], Take());
        o.Active = true;
        // Setting Active runs the enable hook at once, while the start hook waits for the next
        // frame.
        Assert.Equal(["o:enable"], Take());
        t.Frames(1);
        // Physics entries are left out because their number depends on the host's frame delta.
        Assert.Equal(["o:start", "o:frame", "o:late", "o:gui"], Take().Where(l => !l.EndsWith("physics")));
        o.Active = false;
        Assert.Equal(["o:disable"], Take());
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children()
    {
        using var t = new TestHost();
        SceneObject parent = Recorded("p");
        SceneObject child = Recorded("c");
        child.Transform.SetParent(parent.Transform);
        // Only the parent is loaded; the child comes along through its transform.
        t.Load(parent);
        t.Frames(1);
        Take();
        parent.Active = false;
        Assert.Equal(["p:disable", "c:disable"], Take());
        Assert.False(child.ActiveInTree);
        // The child's own flag stays true, and only the value that takes its parents into account
        // turns false.
        Assert.True(child.Active);
    }

    [Fact]
    public void The_search_finds_only_active_components()
    {
        using var t = new TestHost();
        SceneObject hidden = Recorded("hidden", active: false);
        SceneObject shown = Recorded("shown");
        t.Load(hidden, shown);
        // The hidden object is loaded first, so a search that ignored activity could return it
        // instead.
        Assert.Equal("shown", t.Host.Scenes.FindActive<Recorder>()!.Label);
        shown.Active = false;
        Assert.Null(t.Host.Scenes.FindActive<Recorder>());
    }

    [Fact]
    public void Lookup_upward_finds_the_nearest_parent()
    {
        var grand = new SceneObject("g");
        grand.Add(new Recorder { Label = "g" });
        var parent = new SceneObject("p");
        parent.Add(new Recorder { Label = "p" });
        var child = new SceneObject("c");
        parent.Transform.SetParent(grand.Transform);
        child.Transform.SetParent(parent.Transform);
        // Both ancestors carry a recorder, so the label shows that the closer one wins. These
        // objects are never loaded into a host; the lookup needs only the transform links.
        Assert.Equal("p", child.FindUpward<Recorder>()!.Label);
        Assert.Null(child.Get<Recorder>());
    }
}

/// <summary>
/// Keeps the journal's tests from running in parallel with other collections, whose recorders could
/// otherwise write into the same static list.
/// </summary>
[CollectionDefinition(nameof(RecorderJournal), DisableParallelization = true)]
public sealed class RecorderJournal;
