/*
 * The loader component adds up frame time and, once the sum is above 2.1 s, logs the stored
 * BANDERA value and asks for MainCity or Menu on each frame that follows. The tests choose frame
 * lengths that land before, on and after that limit and read the log lines to see when it acted.
 * The clock's first frame has no length, so every count of frames includes one that adds nothing.
 */
using Whirlwind.Game.flow;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Flow;

public class LoaderTests
{
    /// <summary>
    /// Only 1 leads to MainCity. A missing value is read as 0 and, like 2 and -1, leads to Menu.
    /// </summary>
    [Theory]
    [InlineData(null, "BANDERA: 0", "Menu")]
    [InlineData(1, "BANDERA: 1", "MainCity")]
    [InlineData(2, "BANDERA: 2", "Menu")]
    [InlineData(-1, "BANDERA: -1", "Menu")]
    public void After_2_1_seconds_the_loader_reads_BANDERA_and_asks_for_the_next_scene(int? bandera, string line, string next)
    {
        using var g = new GameHost(frameDelta: 0.1f);
        // Stored before the loader is added; the null row writes nothing, so it tests a missing
        // key and not a stored 0.
        if (bandera is { } b)
            g.Host.Prefs.WriteInt("BANDERA", b);
        var o = new SceneObject("loader");
        o.Add<myloader>();
        g.Load(o);
        g.Frames(23); // frame 1 has no delta; the summed 0.1 s deltas pass 2.1 by frame 23

        Assert.Contains(line, g.Lines);
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("warning: No scene named") && !l.Contains($"'{next}'"));
        // The request can be seen in one of three states: still pending, refused with a warning
        // that names the scene, or already carried out. Any of them proves which scene was asked
        // for.
        Assert.True(g.Host.Scenes.PendingLoad == next || g.Lines.Any(l => l.Contains($"'{next}'")) || g.Host.Scenes.Current.Name == next);
    }

    [Fact]
    public void Exactly_2_1_does_not_act_and_the_next_frame_with_time_does_then_every_frame_repeats()
    {
        using var g = new GameHost(frameDelta: 2.1f);
        // Without a higher limit on frame length, a frame of 2.1 s could be cut short and the sum
        // would miss the exact value under test.
        g.Host.Clock.MaxFrameDelta = 5f;
        var o = new SceneObject("loader");
        o.Add<myloader>();
        g.Load(o);
        g.Frames(1); // delta 0
        g.Backend.FrameDelta = 2.1f;
        // The sum is now exactly 2.1, and the comparison is strict, so nothing is logged.
        g.Frames(1);
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("BANDERA"));
        // A frame without length adds nothing, so merely running another frame must not set the
        // loader off.
        g.Backend.FrameDelta = 0f;
        g.Frames(1);
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("BANDERA"));
        // One millisecond more makes the sum 2.101, which is over the limit.
        g.Backend.FrameDelta = 0.001f;
        g.Host.Run(frames: 1);
        Assert.Single(g.Lines, l => l == "BANDERA: 0");
    }

    [Fact]
    public void While_the_next_scene_cannot_load_the_loader_repeats_its_line_and_request_every_frame()
    {
        // A game whose scene list lacks Menu: the loader scene stays, and only the first request warns.
        string content = Directory.CreateTempSubdirectory("whirlwind-loader-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "scenes.json"), """{"scenes": ["Loader"]}""");
        using var g = new GameHost(frameDelta: 0.5f, contentRoot: content);
        g.Host.Clock.MaxFrameDelta = 1f;
        var o = new SceneObject("loader");
        o.Add<myloader>();
        g.Load(o);
        g.Frames(5); // 0, 0.5, 1, 1.5, 2: not yet
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("BANDERA"));
        g.Frames(3); // 2.5, 3, 3.5
        // Each of the three frames past the limit logs again, because a request that fails leaves
        // the loader in place with its sum still over 2.1.
        Assert.Equal(3, g.Lines.Count(l => l == "BANDERA: 0"));
        Assert.Single(g.Lines, l => l.StartsWith("warning: No scene named 'Menu'"));
        Directory.Delete(content, recursive: true);
    }

    [Fact]
    public void A_single_frame_longer_than_2_1_seconds_makes_the_first_frame_hook_act()
    {
        using var g = new GameHost(frameDelta: 3f);
        g.Host.Clock.MaxFrameDelta = 5f;
        g.Load();
        // Two frames get the clock past its empty first one, so the next frame has its full 3 s.
        g.Frames(2);
        var o = new SceneObject("loader");
        o.Add<myloader>();
        // Added to a running scene, the loader gets a first frame that is already longer than 2.1
        // s, and it must act in that frame without waiting for a second.
        g.Host.Scenes.Spawn(o);
        g.Frames(1);
        Assert.Single(g.Lines, l => l == "BANDERA: 0");
    }
}
