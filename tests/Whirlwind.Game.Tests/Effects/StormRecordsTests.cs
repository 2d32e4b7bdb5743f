using System.Numerics;
using Whirlwind.Game.effects;
using Whirlwind.Game.records;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Effects;

public sealed class StormRecordsTests
{
    private static SceneObject Body(string name, float mass, Vector3 at, string tag = "Physical")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        o.Add<RigidBody>().Mass = mass;
        o.Add<ColliderBox>();
        return o;
    }

    private static string RecordsPath(GameHost g) => Path.Combine(Path.GetDirectoryName(g.SettingsPath)!, RecordBook.FileName);

    [Fact]
    public void A_body_counts_once_it_has_been_above_5_m_and_the_bests_are_kept_for_the_next_start()
    {
        using var g = new GameHost(frameDelta: 0.02f);
        var watcher = new SceneObject("StormRecords");
        var records = watcher.Add<StormRecords>();
        g.Load(watcher,
            Body("Car", 900f, new Vector3(0, 12, 0)),       // falls through 5 m after about 1.2 s
            Body("Crate", 40f, new Vector3(10, 1, 0)),      // never that high
            Body("Player", 80f, new Vector3(20, 30, 0), tag: "Player"));
        g.Seconds(0.5);
        Assert.Equal(1, records.Lifted);
        g.Seconds(2);

        Assert.Equal(1, records.Lifted);
        Assert.InRange(records.Highest, 11.9f, 12.01f);
        Assert.InRange(records.LongestFlight, 1.1f, 1.3f);
        Assert.Equal((900f, "Car"), (records.HeaviestKg, records.HeaviestName));

        // Pausing saves the visit; the next start reads the bests back.
        g.Host.Paused = true;
        g.Frames(1);
        var again = new RecordBook(RecordsPath(g), g.Host.Log);
        Assert.Equal((1, 900f, "Car"), (again.MostLifted, again.HeaviestKg, again.HeaviestName));
        Assert.InRange(again.HighestLift, 11.9f, 12.01f);
        Assert.StartsWith("This visit: 1 lifted\n", records.SummaryText, StringComparison.Ordinal);
        Assert.Contains("heaviest car 900 kg", records.SummaryText);
        Assert.Contains("[  ] Photograph the funnel", records.SummaryText);
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("warning: Storm records", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_visit_keeps_the_better_records_and_the_goals_done_and_the_storm_alone_does_none()
    {
        using var g = new GameHost(frameDelta: 0.02f);
        File.WriteAllText(RecordsPath(g), """{"mostLifted": 50, "highestLift": 8, "longestFlight": 40, "heaviestKg": 2000, "heaviestName": "Bus", "goals": ["funnel"], "fromANewerGame": true}""");
        var watcher = new SceneObject("StormRecords");
        var records = watcher.Add<StormRecords>();
        g.Load(watcher, Body("Car", 900f, new Vector3(0, 65, 0)));
        g.Seconds(1);
        g.Host.Scenes.Load("Menu"); // leaving the city saves too
        g.Frames(2);

        var book = new RecordBook(RecordsPath(g), g.Host.Log);
        Assert.Equal((50, 40f, 2000f, "Bus"), (book.MostLifted, book.LongestFlight, book.HeaviestKg, book.HeaviestName));
        Assert.InRange(book.HighestLift, 64.9f, 65.01f);
        Assert.Equal(["funnel"], book.Goals);
        Assert.Contains("fromANewerGame", File.ReadAllText(RecordsPath(g)));
    }

    [Theory]
    [InlineData("""{"mostLifted": 5, "highestLift""")]
    [InlineData("""{"mostLifted": "many"}""")]
    [InlineData("""{"goals": [1, 2]}""")]
    [InlineData("""{"highestLift": -3}""")]
    public void A_damaged_records_file_is_moved_aside_with_one_warning_and_the_records_start_empty(string text)
    {
        string dir = Directory.CreateTempSubdirectory("whirlwind-records-").FullName;
        try
        {
            string path = Path.Combine(dir, RecordBook.FileName);
            File.WriteAllText(path, text);
            var log = new Log();
            var book = new RecordBook(path, log);
            Assert.Equal((0, 0f, 0f, 0f), (book.MostLifted, book.HighestLift, book.LongestFlight, book.HeaviestKg));
            Assert.Empty(book.Goals);
            Assert.Equal(1, log.WarningCount);
            Assert.Single(Directory.GetFiles(dir, RecordBook.FileName + ".damaged-*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
