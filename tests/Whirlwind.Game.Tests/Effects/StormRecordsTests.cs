/*
 * Storm records are checked from both ends here: StormRecords watching bodies fall in a running
 * game, and RecordBook reading, merging and writing the file that holds the bests. The game tests
 * load a watcher and bodies into a GameHost, run simulated time, then compare the component's
 * figures with the arithmetic of a free fall. Saving is proved by opening a second RecordBook on
 * the same path, so what is compared came from disk. The last two tests use RecordBook alone in a
 * temporary directory, with damaged text or with two books sharing one file.
 */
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
    /// <summary>
    /// Builds a body that falls once loaded: a RigidBody gives it mass and a ColliderBox lets it
    /// land. The tag matters, because the first test passes "Player" to show that such a body is
    /// left out of the count.
    /// </summary>
    private static SceneObject Body(string name, float mass, Vector3 at, string tag = "Physical")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        o.Add<RigidBody>().Mass = mass;
        o.Add<ColliderBox>();
        return o;
    }

    /// <summary>
    /// The records lie in the same directory as the host's settings, so a test can write the file
    /// before the watcher is loaded or read it afterwards.
    /// </summary>
    private static string RecordsPath(GameHost g) => Path.Combine(Path.GetDirectoryName(g.SettingsPath)!, RecordsFile.FileName);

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
        // Half a second of falling takes the car only about 1.2 m down from 12 m, so it is counted
        // while still in the air. The player is higher still, yet the count stays at 1.
        g.Seconds(0.5);
        Assert.Equal(1, records.Lifted);
        g.Seconds(2);

        // By 2.5 s the car has dropped through 5 m. The count must still be 1, as one body adds
        // one lift however long it is watched.
        Assert.Equal(1, records.Lifted);
        Assert.InRange(records.Highest, 11.9f, 12.01f);
        Assert.InRange(records.LongestFlight, 1.1f, 1.3f);
        Assert.Equal((900f, "Car"), (records.HeaviestKg, records.HeaviestName));

        // Pausing saves the visit; the next start reads the bests back.
        g.Host.Paused = true;
        // The save happens while a frame runs, so setting Paused is not enough: without this frame
        // the book opened next would find no bests.
        g.Frames(1);
        var again = new RecordBook(RecordsPath(g), null, g.Host.Log);
        Assert.Equal((1, 900f, "Car"), (again.MostLifted, again.HeaviestKg, again.HeaviestName));
        Assert.InRange(again.HighestLift, 11.9f, 12.01f);
        Assert.StartsWith("This visit: 1 lifted\n", records.SummaryText, StringComparison.Ordinal);
        Assert.Contains("heaviest car 900 kg", records.SummaryText);
        Assert.Contains("[  ] Photograph the funnel", records.SummaryText);
        // A records warning would mean that loading or saving had failed in part, even if the
        // figures above came out right.
        Assert.DoesNotContain(g.Lines, l => l.StartsWith("warning: Storm records", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_that_comes_to_rest_on_a_roof_has_landed_and_a_knock_off_it_is_a_new_flight()
    {
        using var g = new GameHost(frameDelta: 0.02f);
        var watcher = new SceneObject("StormRecords");
        var records = watcher.Add<StormRecords>();
        var roof = new SceneObject("Roof");
        roof.Transform.Position = new Vector3(0, 9, 0);
        roof.Add<ColliderBox>().Size = new Vector3(20, 2, 20);
        SceneObject crate = Body("Crate", 40f, new Vector3(0, 12, 0)); // drops 2 m onto the roof at 10 m
        g.Load(watcher, roof, crate);
        g.Seconds(5);

        Assert.Equal(1, records.Lifted);
        // The crate lies above 5 m for nearly all of the five seconds. A flight timed by height
        // alone would come to about 5 s, so the upper bound shows that resting on the roof ends
        // it.
        Assert.InRange(records.LongestFlight, 0.5f, 1.5f);

        // Knocked off the roof's edge: a flight from the roof down through 5 m, about a second.
        var body = crate.Get<RigidBody>()!;
        // The roof reaches x = 10, so 10.6 puts the crate's centre past the edge, and the sideways
        // speed set next carries it clear.
        crate.Transform.Position = new Vector3(10.6f, 10.6f, 0);
        body.Velocity = new Vector3(3, 0, 0);
        g.Seconds(3);
        // Falling from 10.6 m to 5 m takes about 1.07 s. The first drop of some 2 m took about 0.6
        // s, so the lower bound of 0.9 can be met only if the second flight was timed by itself.
        Assert.InRange(records.LongestFlight, 0.9f, 1.5f);
    }

    [Fact]
    public void A_heaviest_name_as_long_as_the_records_keep_is_cut_to_fit_the_box_beside_the_pause_panel()
    {
        using var g = new GameHost(frameDelta: 0.02f);
        // The phrase is 21 characters long, so four of them make 84 and the slice leaves exactly
        // 64.
        string name = string.Concat(Enumerable.Repeat("Concrete mixer lorry ", 4))[..64];
        // The file must exist before the watcher is loaded, since the name in the summary comes
        // from it; no body is dropped in this test.
        File.WriteAllText(RecordsPath(g), $$"""{"heaviestKg": 2000, "heaviestName": "{{name}}"}""");
        var watcher = new SceneObject("StormRecords");
        var records = watcher.Add<StormRecords>();
        g.Load(watcher);
        g.Frames(2);
        string[] lines = records.SummaryText.Split('\n');
        // The goals' lines are the longest the box was made for.
        int widest = lines.Where(l => l.StartsWith('[')).Max(l => l.Length);
        // The summary shows the name in lower case, hence the lower-case prefix, while the book
        // keeps its capitals.
        string heaviest = Assert.Single(lines, l => l.StartsWith("heaviest concrete", StringComparison.Ordinal));
        Assert.True(heaviest.Length <= widest, $"\"{heaviest}\" is wider than the box");
        // The ellipsis takes the place of the name's end and the weight stays whole, so the cut is
        // made in the name and not in the finished line.
        Assert.EndsWith("… 2000 kg", heaviest, StringComparison.Ordinal);
        // Shortening is for display only; the stored name keeps all 64 characters, or the next
        // save would lose the rest.
        Assert.Equal(name, records.Book.HeaviestName);
    }

    [Fact]
    public void A_later_visit_keeps_the_better_records_and_the_goals_done_and_the_storm_alone_does_none()
    {
        using var g = new GameHost(frameDelta: 0.02f);
        // Each figure here except the height beats what one falling car can reach, so only
        // highestLift should change. The last key is one this game does not use, and it must
        // survive the save.
        File.WriteAllText(RecordsPath(g), """{"mostLifted": 50, "highestLift": 8, "longestFlight": 40, "heaviestKg": 2000, "heaviestName": "Bus", "goals": ["funnel"], "fromANewerGame": true}""");
        var watcher = new SceneObject("StormRecords");
        var records = watcher.Add<StormRecords>();
        g.Load(watcher, Body("Car", 900f, new Vector3(0, 65, 0)));
        g.Seconds(1);
        g.Host.Scenes.Load("Menu"); // leaving the city saves too
        // The load is only a request until frames run; leaving the scene, and the save that goes
        // with it, happen during these.
        g.Frames(2);

        var book = new RecordBook(RecordsPath(g), null, g.Host.Log);
        Assert.Equal((50, 40f, 2000f, "Bus"), (book.MostLifted, book.LongestFlight, book.HeaviestKg, book.HeaviestName));
        Assert.InRange(book.HighestLift, 64.9f, 65.01f);
        // A car at 65 m with no player action must add no goal, and the one already done must not
        // be dropped or doubled.
        Assert.Equal(["funnel"], book.Goals);
        Assert.Contains("fromANewerGame", File.ReadAllText(RecordsPath(g)));
    }

    /// <summary>
    /// Each row gives the file's text, the suffix of the copy set aside and the entry that
    /// survives. Text that cannot be parsed goes to ".damaged-", while readable JSON with a wrong
    /// type or a negative number goes to ".bad-entries-" and loses just those entries.
    /// </summary>
    [Theory]
    [InlineData("""{"mostLifted": 5, "highestLift""", ".damaged-*", "")]
    [InlineData("""{"mostLifted": "many", "highestLift": 7}""", ".bad-entries-*", "highestLift")]
    [InlineData("""{"goals": [1, 2], "highestLift": 7}""", ".bad-entries-*", "highestLift")]
    [InlineData("""{"highestLift": -3}""", ".bad-entries-*", "")]
    public void Damage_in_the_records_costs_one_warning_and_only_the_damaged_part(string text, string aside, string kept)
    {
        string dir = Directory.CreateTempSubdirectory("whirlwind-records-").FullName;
        try
        {
            string path = Path.Combine(dir, RecordsFile.FileName);
            File.WriteAllText(path, text);
            var log = new Log();
            var book = new RecordBook(path, dir, log);
            Assert.Equal((0, 0f), (book.MostLifted, book.LongestFlight));
            // An entry with nothing wrong keeps its 7 beside a bad neighbour; the row with -3
            // falls back to 0 and is not clamped or kept.
            Assert.Equal(kept == "highestLift" ? 7f : 0f, book.HighestLift);
            Assert.Empty(book.Goals);
            Assert.Equal(1, log.WarningCount);
            // Exactly one copy is set aside, holding the player's text unchanged, so nothing is
            // lost by starting afresh.
            Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, RecordsFile.FileName + aside))));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Two_games_sharing_the_records_keep_the_best_of_each_and_every_goal()
    {
        string dir = Directory.CreateTempSubdirectory("whirlwind-records-").FullName;
        try
        {
            string path = Path.Combine(dir, RecordsFile.FileName);
            File.WriteAllText(path, """{"mostLifted": 5, "goals": ["lightning"]}""");
            var log = new Log();
            var first = new RecordBook(path, dir, log);
            // Both books are opened before either saves, so the first still holds the starting
            // figures when the second has already written better ones.
            var second = new RecordBook(path, dir, log);
            // The second game leaves first, with more lifted and a heavier object; then the first leaves with its own bests.
            second.Take(300, 20f, 30f, 2000f, "Bus");
            second.Goals.Add("bus30");
            second.Save();
            first.Take(40, 65f, 10f, 900f, "Car");
            first.Goals.Add("car20");
            File.WriteAllText(path, File.ReadAllText(path).Replace("{", """{"peakTier": 4, """)); // a key a newer game keeps
            // This save has to read the file again and merge with it. Writing out only its own
            // figures would undo the 300 lifted, the bus, the goal "bus30" and the added key.
            first.Save();

            var book = new RecordBook(path, dir, log);
            Assert.Equal((300, 65f, 30f), (book.MostLifted, book.HighestLift, book.LongestFlight));
            Assert.Equal((2000f, "Bus"), (book.HeaviestKg, book.HeaviestName));
            // The goals are sorted before comparing because their order in the book is no part of
            // the rule; "lightning" comes from the starting file and the others from one game
            // each.
            Assert.Equal(["bus30", "car20", "lightning"], book.Goals.Order());
            Assert.Equal((300, "Bus"), (first.MostLifted, first.HeaviestName)); // the first game now shows the shared bests
            Assert.Contains("\"peakTier\": 4", File.ReadAllText(path));
            Assert.Equal(0, log.WarningCount);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
