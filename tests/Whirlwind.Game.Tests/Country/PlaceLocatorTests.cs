/*
 * Checks how PlaceLocatorOnGlobe turns its object to the coordinates of a CountryDetection. Build
 * makes a rig whose detection is not done, with the locator in it; a test then publishes
 * coordinates through Done or calls PlaceAt directly, runs frames and compares local Euler angles.
 * The target is (-lat, -lng, 0), reached at once or, with smoothMovement, in steps. A frame lasts
 * 0.05 s, so Seconds(0.05) is a single frame. Each test disposes the rig that Build returns.
 */
using System.Numerics;
using Whirlwind.Game.country;
using Whirlwind.Game.Tests.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Country;

[Collection(ScreenCtrlCollection.Name)]
public class PlaceLocatorTests
{
    /// <summary>
    /// Logged once when the wait for the detection ends, even if a zero coordinate then keeps the
    /// locator from turning.
    /// </summary>
    private const string Line = "PlaceLocator: Country Detected, Rotating Locator!";

    /// <summary>A detection that is not done yet, and a locator (under a pivot at its own place, unless told otherwise).</summary>
    private static (CountryRig Rig, PlaceLocatorOnGlobe Locator) Build(Action<PlaceLocatorOnGlobe>? setup = null, Vector3? parentAt = null, bool parent = true)
    {
        var rig = new CountryRig(frameDelta: 0.05f);
        // Filled in by the callback below, which Load has to run before it returns; the null is
        // never meant to reach a test.
        PlaceLocatorOnGlobe locator = null!;
        rig.Load(d => d.done = false, detection =>
        {
            var marker = new SceneObject("marker");
            locator = marker.Add<PlaceLocatorOnGlobe>();
            locator.countryDetection = detection;
            // The options are set before the objects are handed to Load, so they are in place
            // before the first frame.
            setup?.Invoke(locator);
            if (!parent)
                return [marker];
            var globe = new SceneObject("globe");
            globe.Transform.Position = parentAt ?? Vector3.Zero;
            marker.Transform.SetParent(globe.Transform, keepWorld: false);
            return [globe];
        });
        return (rig, locator);
    }

    /// <summary>
    /// A tuple assignment stores from left to right, so done becomes true only after both
    /// coordinates are in.
    /// </summary>
    private static void Done(CountryDetection d, float lng, float lat) => (d.lng, d.lat, d.done) = (lng, lat, true);

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Z, actual.Z, 2);
    }

    [Fact]
    public void Once_the_detection_is_done_the_locator_turns_to_minus_lat_minus_lng()
    {
        var (rig, locator) = Build();
        using (rig)
        {
            rig.Seconds(0.2);
            Assert.DoesNotContain(Line, rig.Lines);
            Done(rig.Detection, lng: 10, lat: 50);
            rig.Seconds(0.05);

            Assert.Single(rig.Lines, Line);
            // (-50, -10, 0) as the host reports Euler angles, in [0, 360).
            AssertAngles(new Vector3(310, 350, 0), locator.Transform.LocalEulerAngles);
        }
    }

    [Fact]
    public void The_locator_turns_in_the_first_frame_after_the_detection_is_done()
    {
        var (rig, locator) = Build();
        using (rig)
        {
            rig.Seconds(0.2);
            Done(rig.Detection, lng: 10, lat: 50);
            // Exactly one frame: the routine must notice done in the very next one.
            rig.Host.RunFrame();

            Assert.Single(rig.Lines, Line);
            AssertAngles(new Vector3(310, 350, 0), locator.Transform.LocalEulerAngles);
        }
    }

    /// <summary>
    /// A lookup writes 0 for a coordinate it cannot read, and a single 0 on either axis is enough
    /// to leave the locator unturned.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(20f, 0f)]
    [InlineData(0f, 0f)]
    public void A_zero_coordinate_places_nothing(float lng, float lat)
    {
        var (rig, locator) = Build();
        using (rig)
        {
            Done(rig.Detection, lng, lat);
            rig.Seconds(0.1);
            Assert.Single(rig.Lines, Line);
            Assert.Equal(Quaternion.Identity, locator.Transform.LocalRotation);
        }
    }

    [Fact]
    public void Following_updates_places_coordinates_the_start_skipped_and_later_changes_without_waiting_for_done()
    {
        var (rig, locator) = Build(l => l.updateAutomatically = true);
        using (rig)
        {
            // The start skips this pair because lat is 0, but the automatic update has no such
            // rule and turns to (0, -20, 0), reported as 340.
            Done(rig.Detection, lng: 20, lat: 0);
            rig.Seconds(0.1);
            AssertAngles(new Vector3(0, 340, 0), locator.Transform.LocalEulerAngles);

            // With done false again, only the automatic update can place the new pair: (-10, 30,
            // 0), reported as (350, 30, 0).
            rig.Detection.done = false;
            (rig.Detection.lng, rig.Detection.lat) = (-30, 10);
            rig.Seconds(0.05);
            AssertAngles(new Vector3(350, 30, 0), locator.Transform.LocalEulerAngles);
        }
    }

    [Fact]
    public void A_smooth_turn_covers_twice_the_smoothed_delta_of_the_rest_each_frame()
    {
        var (rig, locator) = Build(l => l.smoothMovement = true);
        using (rig)
        {
            rig.Seconds(0.1);
            Done(rig.Detection, lng: -40, lat: -20); // target (20, 40, 0)
            rig.Seconds(0.1); // the routine places after the frame hooks; the next frame takes the first step
            // First frame: 2 x 0.05 of the way from (0, 0).
            AssertAngles(new Vector3(2, 4, 0), locator.Transform.LocalEulerAngles);
            // Each step leaves 0.9 of the rest, so the squared distance of 20² + 40² = 2000 drops
            // to 10 after about 26 frames. The 100 frames here are ample.
            rig.Seconds(5);
            Vector3 now = locator.Transform.LocalEulerAngles;
            Assert.True((now - new Vector3(20, 40, 0)).LengthSquared() <= 10, $"still at {now}");
            // Within the threshold nothing moves any more.
            rig.Seconds(0.5);
            Assert.Equal(now, locator.Transform.LocalEulerAngles);
        }
    }

    /// <summary>
    /// 1² + 3² is exactly 10 and takes no step, while 1² + 3.01² is about 10.06 and does. The
    /// comparison is strict.
    /// </summary>
    [Theory]
    [InlineData(-3f, -1f, false)] // target (1, 3, 0): a squared difference of exactly 10
    [InlineData(-3.01f, -1f, true)]
    public void A_smooth_turn_takes_a_step_only_beyond_a_squared_difference_of_10(float lng, float lat, bool steps)
    {
        var (rig, locator) = Build(l => l.smoothMovement = true);
        using (rig)
        {
            rig.Seconds(0.1);
            locator.PlaceAt(lng, lat);
            rig.Seconds(0.05);
            Assert.Equal(steps, locator.Transform.LocalRotation != Quaternion.Identity);
        }
    }

    [Fact]
    public void Away_from_its_parent_the_locator_ends_up_facing_the_parent()
    {
        var (rig, locator) = Build(parentAt: new Vector3(0, 0, 0));
        using (rig)
        {
            // The offset must be set before PlaceAt, which turns the locator towards its parent
            // from where it then stands.
            locator.Transform.LocalPosition = new Vector3(0, 0, 3);
            locator.PlaceAt(10, 50);
            Vector3 forward = locator.Transform.Forward;
            // From (0, 0, 3) the parent lies along -Z. The angles for 10 and 50 alone would give
            // forward.Z a size of only about 0.63, so -1 proves the turn towards the parent.
            Assert.Equal(-1f, forward.Z, 3);
        }
    }

    [Fact]
    public void Without_a_parent_the_angles_are_set_and_nothing_else_happens()
    {
        var (rig, locator) = Build(parent: false);
        using (rig)
        {
            locator.PlaceAt(10, 50);
            AssertAngles(new Vector3(310, 350, 0), locator.Transform.LocalEulerAngles);
        }
    }
}
