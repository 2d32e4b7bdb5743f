/*
 * Checks photo scoring as a pure calculation, with no game running: a view, a funnel and lists of
 * things and breaks go in, and a score with its describing line comes out. The scene table pins
 * the wording of the line but not the exact score, which has to match the number at the line's
 * end. The pair table compares two scores, so weights may change as long as the order holds. A
 * last test covers the eye inside the funnel and a sky without one.
 */
using System.Numerics;
using Whirlwind.Game.photo;

namespace Whirlwind.Game.Tests.Photo;

/// <summary>Photo scores of a few fixed scenes: a funnel on the origin, 50 m high, the eye at head height on the street.</summary>
public sealed class PhotoScoringTests
{
    /// <summary>
    /// The expected distances are the eye's distance from the axis less the 2.6 here: 60 - 2.6 =
    /// 57.4 reads as 57 m, and 30.6 - 2.6 as 28 m.
    /// </summary>
    private static readonly FunnelShape Funnel = new(Vector3.Zero, 2.6f, 22f, 50f);

    /// <summary>The eye <paramref name="away"/> metres south of the funnel, looking at its middle (or the other way).</summary>
    private static PhotoView View(float away, float fov = 70f, bool turnedAway = false)
    {
        var eye = new Vector3(0, 1.8f, away);
        Vector3 look = new Vector3(0, 20f, 0) - eye;
        return new PhotoView(eye, turnedAway ? -look : look, Vector3.UnitY, fov, 16f / 9f);
    }

    /// <summary>
    /// The closing 12 makes the thing count as aloft; the bus resting on a roof has 0 there and is
    /// left out although it is 12 m up.
    /// </summary>
    private static PhotoThing Aloft(string name, float mass, float height, float x = 0f) => new(name, mass, new Vector3(x, height, 0), 1.5f, 12f);

    /// <summary>
    /// Some rows turn on the frame's edge. From 60 m the view tilts up about 17 degrees and a 70
    /// degree field adds 35, so the top edge is near 52: the crate at 55 m (42 degrees up) is in,
    /// the one at 90 m (56 degrees) is out, hence "2 aloft". The heaviest thing is named first and
    /// the highest gets its own words only when it is a different thing. Breaks are judged at time
    /// 10, so one at 9.5 counts and one at 2 does not.
    /// </summary>
    public static TheoryData<string, PhotoView, int, PhotoThing[], bool, PhotoBreak[], string> Scenes => new()
    {
        { "nothing but sky", View(60, turnedAway: true), 3, [], false, [], "nothing of the storm: 0" },
        { "the funnel alone", View(60), 0, [], false, [], "funnel, 57 m from the funnel: " },
        {
            "funnel, bus, lightning, close", View(30.6f, fov: 55f), 3, [Aloft("Bus", 12000, 41), Aloft("Crate", 28, 12, x: 6)], true, [],
            "funnel filling the frame, 2 aloft, bus at 41 m, lightning, 28 m from the funnel: "
        },
        { "a bus resting on a roof is not aloft", View(60), 0, [new PhotoThing("Bus", 12000, new Vector3(0, 12, 0), 2f, 0f)], false, [], "funnel, 57 m from the funnel: " },
        { "a crate too far to see", View(60), 0, [new PhotoThing("Crate", 28, new Vector3(0, 30, -200), 0.5f, 10f)], false, [], "funnel, 57 m from the funnel: " },
        {
            "the highest apart from the heaviest", View(60), 0, [Aloft("Car", 900, 20), Aloft("Crate", 28, 55), Aloft("Crate", 28, 90)], false, [],
            "funnel, 2 aloft, car at 20 m, crate up at 55 m, 57 m from the funnel: "
        },
        { "things aloft without the funnel", View(60, turnedAway: true), 2, [new PhotoThing("Car", 900, new Vector3(0, 10, 90), 2f, 8f)], false, [], "car at 10 m: " },
        {
            "a balcony breaking now, one long ago", View(80), 4, [], false, [new("Balcony", new Vector3(5, 10, 0), 9.5f), new("RoofEdge", new Vector3(-5, 10, 0), 2f)],
            "funnel, balcony breaking, 77 m from the funnel: "
        },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_photo_is_scored_from_what_is_in_its_frame(string scene, PhotoView view, int tier, PhotoThing[] things, bool lightning, PhotoBreak[] breaks, string line)
    {
        PhotoResult photo = PhotoScoring.Score(view, Funnel, tier, things, lightning, breaks, now: 10f);
        // The expected text stops before the score, so only the start is compared; the next checks
        // tie the score to the line, to steps of 10 and to zero for "nothing".
        Assert.True(photo.Line.StartsWith(line, StringComparison.Ordinal), $"{scene}: {photo.Line} fill {photo.FunnelFill}");
        Assert.EndsWith(": " + photo.Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), photo.Line);
        Assert.Equal(0, photo.Score % 10);
        Assert.Equal(line.StartsWith("nothing", StringComparison.Ordinal), photo.Score == 0);
    }

    /// <summary>Pairs of photos of which the second should score more: closer, zoomed in, at a higher tier, with a flash.</summary>
    public static TheoryData<string, PhotoView, int, bool, PhotoView, int, bool> Better => new()
    {
        { "closer to the funnel", View(90), 3, false, View(40), 3, false },
        { "zoomed in from afar", View(120), 3, false, View(120, fov: 25f), 3, false },
        { "a stronger storm", View(60), 1, false, View(60), 4, false },
        { "a lightning flash", View(60), 3, false, View(60), 3, true },
    };

    [Theory]
    [MemberData(nameof(Better))]
    public void A_better_photo_scores_more(string why, PhotoView a, int tierA, bool flashA, PhotoView b, int tierB, bool flashB)
    {
        int first = PhotoScoring.Score(a, Funnel, tierA, [], flashA, [], 0f).Score;
        int second = PhotoScoring.Score(b, Funnel, tierB, [], flashB, [], 0f).Score;
        Assert.True(second > first, $"{why}: {first} then {second}");
    }

    [Fact]
    public void From_inside_the_funnel_it_is_all_the_frame_shows_and_with_no_funnel_nothing_counts_for_it()
    {
        // One metre from the axis is within the 2.6 m foot, so the fill is the full 1 and the
        // distance 0.
        var inside = new PhotoView(new Vector3(1, 1.8f, 0), -Vector3.UnitZ, Vector3.UnitY, 70f, 16f / 9f);
        PhotoResult photo = PhotoScoring.Score(inside, Funnel, 5, [], false, [], 0f);
        Assert.Equal((1f, 0f), (photo.FunnelFill, photo.FunnelDistance));
        PhotoResult over = PhotoScoring.Score(View(40), null, 0, [], false, [], 0f);
        Assert.Equal((false, 0, "nothing of the storm: 0"), (over.Funnel, over.Score, over.Line));
    }
}
