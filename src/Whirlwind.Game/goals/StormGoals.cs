using Whirlwind.Game.photo;

namespace Whirlwind.Game.goals;

/// <summary>
/// What a goal is judged on: the photo just taken (null when the day ends), the day so far, and whether it is over.
/// </summary>
/// <param name="Photo">The photo just taken; null at the day's end.</param>
/// <param name="DayScore">The sum of the day's three best scores.</param>
/// <param name="DayOver">The day has ended (the storm died, or took the player).</param>
/// <param name="Taken">The storm took the player this day.</param>
/// <param name="PeakTier">The day's highest tier so far, 0 to 5.</param>
/// <param name="PhotoAtFive">The day has a photo of the funnel taken at EF5.</param>
public readonly record struct GoalFacts(PhotoResult? Photo, int DayScore, bool DayOver, bool Taken, int PeakTier, bool PhotoAtFive);

/// <summary>A goal: its id in the records file, what it asks, and when it is met.</summary>
public sealed record StormGoal(string Id, string Text, Func<GoalFacts, bool> Met);

/// <summary>
/// The storm chaser's goals. Each needs the player: a photo, or a day seen through with photos; none is met by the storm
/// alone. The first ones can be had on a first day at any tier.
/// </summary>
public static class StormGoals
{
    public static IReadOnlyList<StormGoal> All { get; } =
    [
        new("funnel", "Photograph the funnel", f => f.Photo is { Funnel: true }),
        new("car20", "A car above 20 m in one photo", f => Shows(f.Photo, "Car", 20f)),
        new("lightning", "Lightning and the funnel in one photo", f => f.Photo is { Funnel: true, Lightning: true }),
        new("aloft10", "Ten things aloft in one photo", f => f.Photo is { Aloft.Count: >= 10 }),
        new("bus30", "A bus above 30 m in one photo", f => Shows(f.Photo, "Bus", 30f)),
        new("close25", "A photo from within 25 m of the funnel at EF4 or more", f => f.Photo is { Funnel: true, Tier: >= 4, FunnelDistance: <= 25f }),
        new("breaking", "A building part breaking free in a photo", f => f.Photo is { Breaking: >= 1 }),
        new("day6000", "Score 6,000 in one day (its best three photos)", f => f.DayScore >= 6000),
        new("ef5", "Photograph an EF5 and see its day out without being taken", f => f.DayOver && !f.Taken && f.PeakTier >= 5 && f.PhotoAtFive),
    ];

    /// <summary>The photo shows a thing named <paramref name="name"/> aloft above <paramref name="height"/> metres.</summary>
    private static bool Shows(PhotoResult? photo, string name, float height)
    {
        if (photo is null)
            return false;
        foreach (AloftInFrame thing in photo.Aloft)
        {
            if (thing.Name == name && thing.Height > height)
                return true;
        }
        return false;
    }
}
