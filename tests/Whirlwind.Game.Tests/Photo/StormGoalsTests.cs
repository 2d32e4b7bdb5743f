/*
 * Runs the storm goals against hand-made facts, without a game. Shot builds a photo result,
 * GoalFacts joins it with the day's score and how the day ended, and Met returns the ids of the
 * goals whose test passes. Cases come mostly in pairs on either side of a threshold, so a changed
 * limit shows up as a missing or extra id.
 */
using Whirlwind.Game.goals;
using Whirlwind.Game.photo;

namespace Whirlwind.Game.Tests.Photo;

/// <summary>Which goals a photo or a day's end meets: each needs a photo of the player's, none the storm alone.</summary>
public sealed class StormGoalsTests
{
    /// <summary>
    /// The defaults meet the "funnel" goal and no other: 40 m is too far for "close25". Rows about
    /// something else pass funnel: false to keep that id out of their result.
    /// </summary>
    private static PhotoResult Shot(int tier = 3, bool funnel = true, float distance = 40f, bool lightning = false, int breaking = 0, params AloftInFrame[] aloft) => new()
    {
        Score = 1000, Line = "", Tier = tier, Funnel = funnel, FunnelFill = funnel ? 0.2f : 0f, FunnelDistance = distance,
        Lightning = lightning, Breaking = breaking, Aloft = aloft,
    };

    /// <summary>
    /// Ids come in the order of StormGoals.All, and the cases compare sequences, so reordering that
    /// list can fail rows that expect several ids.
    /// </summary>
    private static string[] Met(GoalFacts facts) => [.. StormGoals.All.Where(g => g.Met(facts)).Select(g => g.Id)];

    /// <summary>
    /// Limits the rows pin: a bus at exactly 30 m misses "bus30" and one at 31 m meets it; 5,999
    /// misses "day6000" and 6,000 meets it; 20 m from the funnel is not enough at tier 3, while 24
    /// m is at tier 4. "ef5" needs a photo at five and a day survived to its end, so a peak of 5
    /// alone gives nothing.
    /// </summary>
    public static TheoryData<string, GoalFacts, string[]> Cases => new()
    {
        { "a day with no photo, seen out at EF5", new GoalFacts(null, 0, DayOver: true, Taken: false, PeakTier: 5, PhotoAtFive: false), [] },
        { "a photo of empty sky", new GoalFacts(Shot(funnel: false), 0, false, false, 3, false), [] },
        { "the funnel far off", new GoalFacts(Shot(), 1000, false, false, 3, false), ["funnel"] },
        { "a car at 19 m, a bus at 30 m", new GoalFacts(Shot(funnel: false, aloft: [new("Car", 900, 19f), new("Bus", 12000, 30f)]), 0, false, false, 3, false), [] },
        { "a car at 21 m, a bus at 31 m", new GoalFacts(Shot(funnel: false, aloft: [new("Car", 900, 21f), new("Bus", 12000, 31f)]), 0, false, false, 3, false), ["car20", "bus30"] },
        { "lightning without the funnel", new GoalFacts(Shot(funnel: false, lightning: true), 0, false, false, 3, false), [] },
        { "lightning and the funnel", new GoalFacts(Shot(lightning: true), 0, false, false, 3, false), ["funnel", "lightning"] },
        { "close at EF3", new GoalFacts(Shot(tier: 3, distance: 20f), 0, false, false, 3, false), ["funnel"] },
        { "close at EF4", new GoalFacts(Shot(tier: 4, distance: 24f, breaking: 1), 0, false, false, 4, false), ["funnel", "close25", "breaking"] },
        { "a good day's best three", new GoalFacts(Shot(funnel: false), 5999, false, false, 4, false), [] },
        { "a strong day's best three", new GoalFacts(Shot(funnel: false), 6000, false, false, 4, false), ["day6000"] },
        { "an EF5 photographed and seen out", new GoalFacts(null, 0, DayOver: true, Taken: false, PeakTier: 5, PhotoAtFive: true), ["ef5"] },
        { "an EF5 photographed, then taken", new GoalFacts(null, 0, DayOver: true, Taken: true, PeakTier: 5, PhotoAtFive: true), [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_goal_is_met_only_by_what_the_player_did(string what, GoalFacts facts, string[] met) =>
        Assert.True(met.SequenceEqual(Met(facts)), $"{what}: met {string.Join(", ", Met(facts))}");

    [Fact]
    public void Ten_things_aloft_in_one_photo()
    {
        // Heights run from 5 to 14 m, below the height goals' limits, so the count is what
        // decides; nine of the same crates miss it.
        AloftInFrame[] ten = [.. Enumerable.Range(0, 10).Select(i => new AloftInFrame("Crate", 28, 5f + i))];
        Assert.Contains("aloft10", Met(new GoalFacts(Shot(funnel: false, aloft: ten), 0, false, false, 2, false)));
        Assert.DoesNotContain("aloft10", Met(new GoalFacts(Shot(funnel: false, aloft: ten[..9]), 0, false, false, 2, false)));
    }
}
