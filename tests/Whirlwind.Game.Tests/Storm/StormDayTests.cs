/*
 * Tests the storm day from its bare plan up to whole days in the city. StormSchedule is checked by
 * itself, as a function of seed and day length. Small hand-built scenes then pin the tier or
 * shorten the day through host settings, and check when a StormHold lets go and how RoofSweep
 * clears a roof. The city tests load MainCity and judge the day by its log lines, tier changes and
 * summary; CityDay plays one short day to its end for them.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Whirlwind.Game.physics;
using Whirlwind.Game.storm;
using Whirlwind.Platform.Physics;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Storm;

public partial class StormDayTests
{
    /// <summary>
    /// The tests read the groups by number: 1 is the peak tier, 3 the total of loose things, 4 to 6
    /// the photos, best photo and goals. A new group in the middle would shift them. The anchors
    /// make extra text before or after the line a failure too.
    /// </summary>
    [GeneratedRegex(@"^Storm day over: peak EF(\d), lifted (\d+) of (\d+), photos (\d+), best photo (\d+), goals (\d+)$")]
    private static partial Regex DayOverLine();

    [Theory]
    [InlineData(1, 480f)]
    [InlineData(2, 480f)]
    [InlineData(77, 60f)]
    [InlineData(-5, 20f)]
    public void A_seed_makes_one_plan_that_grows_to_its_peak_holds_and_dies_within_the_day(int seed, float length)
    {
        var plan = new StormSchedule(seed, length);
        var again = new StormSchedule(seed, length);
        Assert.InRange(plan.PeakTier, 3, 5);
        Assert.Equal(plan.PeakTier, again.PeakTier);
        Assert.Equal(plan.Shape, again.Shape);
        // The tier steps up one at a time without takings, each at the same growth time for the same seed.
        int tier = 0;
        // Samples the growth at about 2000 steps per day length, every 0.24 s for a 480 s day,
        // fine enough to see each tier step by itself.
        for (float t = 0; t <= StormSchedule.GrowthEnds * length; t += length / 2000f)
        {
            float i = plan.GrowingIntensity(t);
            Assert.Equal(i, again.GrowingIntensity(t));
            // A difference of 0 or 1 means the tier neither falls nor skips a step between two
            // samples.
            Assert.InRange(StormSchedule.TierOf(i) - tier, 0, 1);
            tier = StormSchedule.TierOf(i);
        }
        Assert.Equal(plan.PeakTier, StormSchedule.TierOf(plan.GrowingIntensity(StormSchedule.GrowthEnds * length)));
        float peakAt = StormSchedule.GrowthEnds * length;
        // Just before the decline starts the storm still holds its peak; at DeclineEnd the
        // intensity has to be exactly 0, with some of the day left.
        Assert.Equal(plan.PeakTier, StormSchedule.TierOf(plan.LaterIntensity(plan.DeclineStart - 0.01f, peakAt)));
        Assert.Equal(0f, plan.LaterIntensity(plan.DeclineEnd, peakAt));
        Assert.True(plan.DeclineEnd < length);
        // What the storm has taken makes it grow sooner, never slower.
        Assert.True(StormSchedule.GrowthRate(StormSchedule.TakenForFullBoost) > StormSchedule.GrowthRate(0));
        // The boost is capped: ten times the full takings grows the storm no faster than the full
        // takings do.
        Assert.Equal(StormSchedule.GrowthRate(StormSchedule.TakenForFullBoost), StormSchedule.GrowthRate(10 * StormSchedule.TakenForFullBoost));
    }

    /// <summary>A held body at the ground beside the axis for each weight class, and a building part high up far out.</summary>
    private static (SceneObject Day, List<StormHold> Holds) WeightClasses()
    {
        var day = new SceneObject("StormDay");
        day.Add(new StormDay());
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        // Centred at -1 and 2 high, the ground has its top at 0. It is a child of the day object,
        // so callers load it along with the day.
        ground.Transform.LocalScale = new Vector3(200, 2, 200);
        ground.Add(new ColliderBox());
        ground.Transform.SetParent(day.Transform);
        var holds = new List<StormHold>();
        for (int tier = 0; tier <= 5; tier++)
        {
            var o = new SceneObject("Held" + tier) { Tag = "Physical" };
            // Tiers 0 to 5 stand 3 m apart, from x = 20 to x = 35, so that they do not touch and
            // each can be checked against its own starting place.
            o.Transform.Position = new Vector3(20 + 3 * tier, 0.5f, 0);
            o.Add(new RigidBody { Mass = 100 });
            o.Add(new ColliderBox());
            holds.Add((StormHold)o.Add(new StormHold { tier = tier }));
        }
        return (day, holds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_held_thing_stays_out_of_the_physics_until_its_tier_and_is_then_let_go_where_it_stands(int pinned)
    {
        (SceneObject day, List<StormHold> holds) = WeightClasses();
        // The setting pins the storm's tier, so the test need not wait for growth. Pinned at 2,
        // the things of tier 0, 1 and 2 go and those of 3, 4 and 5 stay.
        using var g = new GameHost(frameDelta: 0.02f, settings: new Dictionary<string, string> { [StormDay.TierSetting] = pinned.ToString() });
        // The held objects are not children of the day, so they are loaded beside it.
        g.Load([day, .. holds.Select(h => h.Object)]);
        g.Frames(30);
        foreach (StormHold h in holds)
        {
            Assert.Equal(h.tier <= pinned, h.Released);
            Assert.Equal(h.tier <= pinned, h.Body!.Enabled);
            // The 30 frames last 0.6 s, and a released body may already have started to move; the
            // margin allows that but not a jump to another place.
            Assert.True(Vector3.Distance(new Vector3(20 + 3 * h.tier, 0.5f, 0), h.Transform.Position) < 0.6f, $"{h.Object.Name} moved to {h.Transform.Position}");
        }
    }

    [Fact]
    public void A_building_part_needs_its_tier_and_the_wind_where_it_stands()
    {
        var day = new SceneObject("StormDay");
        day.Add(new StormDay());
        // Both parts have the tier they need, so only the weaker wind at 150 m can keep the far
        // one in place.
        var near = Part("Near", new Vector3(25, 12, 0));
        var far = Part("Far", new Vector3(150, 12, 0));
        using var g = new GameHost(frameDelta: 0.02f, settings: new Dictionary<string, string> { [StormDay.TierSetting] = "4" });
        g.Load(day, near.Object, near.scar!, far.Object, far.scar!);
        g.Frames(30);
        Assert.True(near.Released);
        Assert.True(near.scar!.Active, "the damage shows where the part was");
        Assert.False(far.Released);
        Assert.False(far.scar!.Active);
        // The day lists only the part that broke, so the far one must not appear here.
        Assert.Equal(near.Object, Assert.Single(day.Get<StormDay>()!.RecentBreaks).Part);

        static StormHold Part(string name, Vector3 at)
        {
            var scar = new SceneObject(name + "Hole");
            var o = new SceneObject(name) { Tag = "Physical" };
            o.Transform.Position = at;
            o.Add(new RigidBody { Mass = 100 });
            o.Add(new ColliderBox());
            var hold = (StormHold)o.Add(new StormHold { tier = 4, wind = 1f, kind = HoldKind.Part });
            hold.scar = scar;
            return hold;
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void A_short_city_day_without_input_steps_up_to_its_peak_dies_down_and_ends_with_one_line_and_nothing_done(int seed)
    {
        (List<(int, float)> tiers, List<string> lines, StormDay day, string summary) = CityDay(seed);
        List<string> tierLines = lines.Where(l => l.StartsWith("Storm tier EF", StringComparison.Ordinal)).ToList();
        int peak = day.PeakTier;
        // For a peak of 3 the expected lines are EF0, 1, 2, 3 and then 2, 1, 0. The peak is left
        // out of the falling half because it is logged once.
        var rising = Enumerable.Range(0, peak + 1).Select(k => $"Storm tier EF{k}");
        var falling = Enumerable.Range(0, peak).Reverse().Select(k => $"Storm tier EF{k}");
        Assert.Equal(rising.Concat(falling), tierLines);
        Assert.Equal(tierLines.Count, tiers.Count);
        Match over = DayOverLine().Match(Assert.Single(lines, l => l.StartsWith("Storm day over:", StringComparison.Ordinal)));
        Assert.True(over.Success, "the day-over line's form");
        Assert.Equal(peak.ToString(), over.Groups[1].Value);
        Assert.Equal(day.LooseTotal.ToString(), over.Groups[3].Value);
        Assert.Equal(["0", "0", "0"], new[] { over.Groups[4].Value, over.Groups[5].Value, over.Groups[6].Value });
        // The day's end shows its summary, with the day's best kept in the record book.
        Assert.Contains($"Peak EF{peak}", summary);
        // Today has to be the best day in the record book, so the run must not start with a better
        // one already stored.
        Assert.Contains($"Best day: EF{peak}", summary);
        Assert.Contains("No photos today", summary);

        // The same seed repeats the day: the same tiers at the same times.
        (List<(int, float)> again, _, _, _) = CityDay(seed);
        // The times are compared exactly, not within a tolerance, so anything in the day that
        // draws on an unseeded source or the real clock would show here.
        Assert.Equal(tiers, again);
    }

    [Fact]
    public void Leaving_the_city_before_the_day_ends_logs_the_day_once()
    {
        using var g = new GameHost(settings: new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/", [StormDay.LengthSetting] = "60" });
        g.Host.LoadScene("MainCity");
        g.Seconds(1.0);
        g.Host.Scenes.FindActive<StormDay>()!.ToMenu();
        // Gives the change of scene some frames to happen; the day has to be logged on the way
        // out, not at its planned end.
        g.Seconds(0.5);
        Assert.Equal("Menu", g.Host.Scenes.Current.Name);
        Match over = DayOverLine().Match(Assert.Single(g.Lines, l => l.StartsWith("Storm day over:", StringComparison.Ordinal)));
        Assert.True(over.Success);
        // One second into a 60 s day the storm has not grown past EF0.
        Assert.Equal("0", over.Groups[1].Value);
    }

    [Theory]
    // where the crate lies on a 14 m roof, and whether a taller wall stands on the roof's outer edge
    [InlineData(0f, false)]
    [InlineData(5f, true)]
    public void What_the_storm_left_on_a_roof_is_blown_off_before_the_day_ends(float across, bool wall)
    {
        var dayObject = new SceneObject("StormDay");
        StormDay day = dayObject.Add<StormDay>();
        var sweep = dayObject.Add<RoofSweep>();
        sweep.day = day;
        var ground = Box("Ground", new Vector3(0, -1, 0), new Vector3(300, 2, 300));
        // The roof's top is at 12 and it spans x = 33 to 47. The crate's centre at 12.5 rests it
        // on top, and the tower's near face at 47 closes the side away from the centre, so the
        // crate has to leave another way.
        var roof = Box("Building", new Vector3(40, 6, 0), new Vector3(14, 12, 14));
        var crate = new SceneObject("Crate") { Tag = "Physical" };
        crate.Transform.Position = new Vector3(40 + across, 12.5f, 0);
        crate.Add(new RigidBody { Mass = 40 });
        crate.Add(new ColliderBox());
        List<SceneObject> all = [dayObject, ground, roof, crate];
        if (wall)
            all.Add(Box("Tower", new Vector3(49, 15, 0), new Vector3(4, 30, 30)));
        using var g = new GameHost(frameDelta: 0.02f, settings: new Dictionary<string, string> { [StormDay.LengthSetting] = "60" });
        g.Load([.. all]);
        RigidBody body = crate.Get<RigidBody>()!;
        // Waits until the wind is gone but the day is not yet over. The phase is tested as well,
        // so that an intensity of 0 before the decline does not end the wait.
        while (day.Intensity > 0f || day.Phase != StormPhase.Dying)
            g.Frames(1);
        // Still on the roof with no wind left, so whatever brings the crate down after this is not
        // the storm's own pull.
        Assert.True(body.Position.Y > 12f, $"the crate left the roof before the storm was gone: {body.Position}");
        while (!day.IsOver)
            g.Frames(1);
        Assert.True(body.Position.Y < sweep.height, $"the day ended with the crate at {body.Position}");

        static SceneObject Box(string name, Vector3 at, Vector3 size)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            o.Transform.LocalScale = size;
            o.Add(new ColliderBox());
            return o;
        }
    }

    [Fact]
    public void A_part_torn_off_a_wall_leaves_a_broken_hole_with_its_floor_jutting_out_that_nothing_hits()
    {
        using var g = new GameHost(frameDelta: 0.02f, settings: new Dictionary<string, string> { ["GeoServiceUrl"] = "http://127.0.0.1:9/", [StormDay.TierSetting] = "4" });
        g.Host.LoadScene("MainCity");
        // OfType drops the nulls of objects without a hold. The list is taken before any frame
        // runs, while the parts are still on their walls.
        List<StormHold> parts = [.. g.Host.Scenes.Objects.Select(o => o.Get<StormHold>()).OfType<StormHold>().Where(h => h.scar is not null)];
        Assert.NotEmpty(parts);
        Assert.All(parts, h => Assert.False(h.scar!.ActiveInTree, $"the damage behind {h.Object.Name} shows before it breaks"));
        g.Seconds(8.0);
        // A held part has its body switched off, so an enabled body marks a part that has broken
        // away.
        List<StormHold> broken = [.. parts.Where(h => h.Object.Get<RigidBody>()!.Enabled)];
        Assert.NotEmpty(broken);
        foreach (StormHold h in broken)
        {
            SceneObject hole = h.scar!;
            Assert.True(hole.ActiveInTree, $"no damage shows where {h.Object.Name} was");
            Assert.Equal("damage", hole.Get<Visual>()!.Material.Texture?.Name);
            Transform floor = Assert.Single(hole.Transform.Children);
            Assert.True(floor.Object.ActiveInTree && floor.Object.Get<Visual>() is { Enabled: true }, "the hole's floor does not show");
            // Jutting out of the wall the part stood on, on the side it came off.
            Assert.True(MathF.Sign(floor.Position.Z - hole.Transform.Position.Z) == MathF.Sign(h.fling.Z), $"the floor of {hole.Name} points into the building");
            Assert.Null(floor.Object.Get<Collider>());
        }
    }

    /// <summary>
    /// Plays a 12 s day in the city without input and returns what it left behind. The host is
    /// disposed on return, so the tier changes are copied and the summary is taken as text; callers
    /// still read plain values such as PeakTier from the day.
    /// </summary>
    private static (List<(int, float)> Tiers, List<string> Lines, StormDay Day, string Summary) CityDay(int seed)
    {
        using var g = new GameHost(settings: new Dictionary<string, string>
        {
            ["GeoServiceUrl"] = "http://127.0.0.1:9/",
            [StormDay.SeedSetting] = seed.ToString(),
            [StormDay.LengthSetting] = "12",
        });
        g.Host.LoadScene("MainCity");
        StormDay day = g.Host.Scenes.FindActive<StormDay>()!;
        // The limit of 20 s on the clock turns a day that does not end into a failed assertion
        // instead of an endless loop.
        while (!day.IsOver && g.Host.Clock.Time < 20)
            g.Frames(1);
        Assert.True(day.IsOver);
        // The summary appears after the day is over, so it gets two frames to open.
        g.Frames(2);
        DaySummary summary = g.Host.Scenes.FindActive<DaySummary>()!;
        Assert.True(summary.Showing);
        return ([.. day.TierChanges], g.Lines, day, summary.Text);
    }
}
