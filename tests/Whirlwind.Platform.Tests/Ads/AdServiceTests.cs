/*
 * Tests the ad service and its interstitials from fetch to dismissal, on the headless host that
 * AdRig sets up. An ad is made, fetched, answered in a later frame, displayed as an overlay and
 * closed; its events arrive from the host's frames, not from inside the calls. The rig notes each
 * event with its frame and time, and its probe component counts what the game under the ad still
 * sees. Most tests use steps of 0.125 s, which add up without rounding, so times can be compared
 * exactly.
 */
using Whirlwind.Platform.Ads;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;

namespace Whirlwind.Platform.Tests.Ads;

public class AdServiceTests
{
    [Fact]
    public void A_fetch_is_answered_in_the_first_frame_that_reaches_its_latency_never_inside_the_call()
    {
        using var rig = new AdRig(frameDelta: 0.125f, latency: (0.5f, 0.5f));
        Interstitial ad = rig.Make();
        // The first frame is at time 0, so the frames after it fall at 0.125, 0.25 and so on, and
        // a fetch made now is due at 0.5.
        rig.Frames(1); // time 0
        ad.Fetch(AdRig.Query);
        Assert.Equal(AdStage.Fetching, ad.Stage);
        Assert.Empty(rig.Events);

        // The last frame before the answer is due.
        rig.RunTo(0.375);
        Assert.False(ad.IsReady);
        Assert.Empty(rig.Events);
        rig.Frames(1); // 0.5
        Assert.True(ad.IsReady);
        Assert.Equal(["ad:ready"], rig.Events);
        Assert.Equal(0.5, rig.Deliveries[0].Time);
        Assert.StartsWith("ad_", ad.Image!.Name);
        Assert.Equal((1280, 720), (ad.Image.Width, ad.Image.Height));
    }

    [Fact]
    public void Latencies_are_drawn_from_the_range_with_the_hosts_random_numbers()
    {
        static List<double> AnswerTimes(int seed)
        {
            // Steps of 1/64 s are exact in binary and small beside the latency range, so the
            // spread of the answers stays visible.
            using var rig = new AdRig(frameDelta: 1f / 64f, seed: seed, latency: (0.2f, 0.9f));
            rig.Frames(1);
            for (int i = 0; i < 40; i++)
                rig.Make("ad" + i).Fetch(AdRig.Query);
            rig.RunTo(1.0);
            Assert.Equal(40, rig.Events.Count(e => e.EndsWith(":ready")));
            return [.. rig.Deliveries.Select(d => d.Time)];
        }

        List<double> times = AnswerTimes(seed: 3);
        // An answer waits for the first frame at or after its latency, so it can be up to one
        // frame late: 0.21 s is delivered at 14/64 = 0.21875.
        Assert.All(times, t => Assert.InRange(t, 0.2, 0.9 + 1 / 64.0));
        Assert.True(times.Max() - times.Min() > 0.3, "the latencies should spread over the range");
        // The same seed gives the same answer times and another seed gives different ones, so the
        // latencies come from the host's seeded generator.
        Assert.Equal(times, AnswerTimes(seed: 3));
        Assert.NotEqual(times, AnswerTimes(seed: 4));
    }

    [Theory]
    [InlineData("ww-unit/0123456789", true)]
    [InlineData("ww-unit/012345678", false)]
    [InlineData("ww-unit/01234567890", false)]
    [InlineData("ww-unit/01234a6789", false)]
    [InlineData("ww-unit/٠١٢٣٤٥٦٧٨٩", false)] // digits, but not ASCII ones
    [InlineData("WW-UNIT/0123456789", false)]
    [InlineData("ww-app~0123456789", false)]
    [InlineData(" ww-unit/0123456789", false)]
    [InlineData("", false)]
    public void Unit_identifiers_are_checked_and_a_malformed_one_fails_at_the_next_frame(string unit, bool wellFormed)
    {
        Assert.Equal(wellFormed, AdIdentifiers.IsUnitId(unit));
        using var rig = new AdRig(latency: (0.5f, 0.5f));
        Interstitial ad = rig.Make(unit: unit);
        ad.Fetch(AdRig.Query);
        Assert.Empty(rig.Events);
        // A malformed identifier is reported in the very next frame without waiting for the 0.5 s
        // latency, while a well-formed one is still on its way.
        rig.Frames(1);
        if (wellFormed)
        {
            Assert.Empty(rig.Events);
            return;
        }
        Assert.Equal([$"ad:failed The ad unit identifier '{unit}' is malformed: expected 'ww-unit/' followed by 10 digits."], rig.Events);
        Assert.Equal(AdStage.Failed, ad.Stage);
        Assert.False(ad.IsReady);
    }

    [Theory]
    [InlineData("ww-app~0123456789", null)]
    [InlineData("ww-app~123", "The application identifier 'ww-app~123' is malformed: expected 'ww-app~' followed by 10 digits.")]
    [InlineData("ww-unit/0123456789", "The application identifier 'ww-unit/0123456789' is malformed: expected 'ww-app~' followed by 10 digits.")]
    [InlineData(null, "The ad network is not connected: no application identifier was given.")]
    public void The_application_identifier_is_checked_by_the_network_when_it_answers(string? app, string? failure)
    {
        Assert.Equal(failure is null, AdIdentifiers.IsApplicationId(app));
        using var rig = new AdRig(connect: false, latency: (0.25f, 0.25f));
        Interstitial ad = rig.Make();
        rig.Frames(1);
        // The fetch goes out before the service is connected. Unlike a malformed unit, a missing
        // or malformed application identifier is found only when the answer is due.
        ad.Fetch(AdRig.Query);
        // Connecting after the fetch began still counts: the trigger may start before the manager does.
        if (app is not null)
            rig.Ads.Connect(app);
        else
            Assert.Null(rig.Ads.ApplicationId);
        rig.RunTo(0.25);
        Assert.Equal([failure is null ? "ad:ready" : "ad:failed " + failure], rig.Events);
        // Success and failure take the same 0.25 s, because the identifier is looked at when the
        // network answers.
        Assert.Equal(0.25, rig.Deliveries[0].Time);
    }

    [Fact]
    public void With_the_network_off_fetches_fail_at_once_and_a_pending_one_fails_when_answered()
    {
        using var rig = new AdRig(latency: (1f, 1f));
        const string Off = "The ad network cannot be reached: the network is switched off.";
        rig.Frames(1);

        // Fetched at time 0 while the network is on, so its answer is due at 1.0. The switch is
        // read again at that moment, and the ad fails then.
        Interstitial pending = rig.Make("pending");
        pending.Fetch(AdRig.Query);
        rig.Ads.NetworkEnabled = false;
        Interstitial offline = rig.Make("offline");
        offline.Fetch(AdRig.Query);
        rig.Frames(1); // 0.125
        // A fetch made with the network already off does not wait for the latency of 1 s; it fails
        // in the next frame.
        Assert.Equal(["offline:failed " + Off], rig.Events);
        rig.RunTo(1.0);
        Assert.Equal(["offline:failed " + Off, "pending:failed " + Off], rig.Events);

        rig.Ads.NetworkEnabled = true;
        // An ad that failed can be fetched again. This fetch starts at 1.0 and is answered at 2.0.
        offline.Fetch(AdRig.Query);
        rig.RunTo(2.0);
        Assert.Equal("offline:ready", rig.Events[^1]);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 200)]
    [InlineData(7f, 200)] // clamped to 1
    public void The_no_fill_rate_decides_the_share_of_empty_answers(float rate, int expectedEmpty)
    {
        Assert.Equal(expectedEmpty, EmptyAnswers(rate, 200));
    }

    [Fact]
    public void A_half_no_fill_rate_leaves_about_half_the_fetches_empty_and_rejects_nonsense()
    {
        // With 400 fetches about 200 should be empty, with a standard deviation of 10, so the
        // limits lie four deviations away on either side.
        Assert.InRange(EmptyAnswers(0.5f, 400), 160, 240);
        using var rig = new AdRig();
        // A rate that is only too large is clamped, but NaN has no nearest valid value and is
        // refused. A latency range must not be reversed or negative.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Ads.NoFillRate = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Ads.Latency = (0.5f, 0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Ads.Latency = (-1f, 0.1f));
    }

    /// <summary>
    /// Fetches once on each of many new ads and counts the answers that were no fill. Each fetch
    /// needs its own ad, since a second fetch on the same one would replace the first.
    /// </summary>
    private static int EmptyAnswers(float rate, int fetches)
    {
        using var rig = new AdRig(latency: (0.1f, 0.1f));
        rig.Ads.NoFillRate = rate;
        for (int i = 0; i < fetches; i++)
            rig.Make().Fetch(AdRig.Query);
        // The frames are at 0 and 0.125, so the second one is past the latency of 0.1 and delivers
        // all the answers.
        rig.Frames(2);
        // Checks that no answer is missing before the empty ones are counted; a lost answer would
        // otherwise pass for a filled one.
        Assert.Equal(fetches, rig.Events.Count);
        Assert.All(rig.Events, e => Assert.True(e is "ad:ready" or "ad:failed No fill: the ad network has no ad for this request.", e));
        return rig.Events.Count(e => e.StartsWith("ad:failed"));
    }

    [Fact]
    public void A_house_ad_that_cannot_be_read_is_no_fill_with_its_name()
    {
        // With no latency the answer comes in the first frame after the fetch.
        using var rig = new AdRig(latency: (0f, 0f));
        rig.Ads.HouseAds = ["ads/missing"];
        rig.Make().Fetch(AdRig.Query);
        rig.Frames(1);
        Assert.Equal(["ad:failed No fill: the house ad 'ads/missing' cannot be read."], rig.Events);
    }

    [Fact]
    public void A_shown_ad_covers_the_screen_with_its_mark_then_a_close_button_and_every_event_comes_from_the_frame()
    {
        using var rig = new AdRig(frameDelta: 0.125f, latency: (0.25f, 0.25f), closeButtonDelay: 1f);
        Interstitial ad = rig.Make();
        // Display reports by its result whether it could show the ad; too early, already showing
        // and already closed all give false instead of throwing.
        Assert.False(ad.Display()); // not fetched
        ad.Fetch(AdRig.Query);
        rig.RunTo(0.25);

        Assert.True(ad.Display());
        Assert.False(ad.Display()); // already showing
        // Display itself raises nothing; the displaying event waits for the next frame.
        Assert.Equal(["ad:ready"], rig.Events);
        rig.Frames(1); // 0.375: the opening event, and the overlay over the game
        Assert.Equal(["ad:ready", "ad:displaying"], rig.Events);
        AdLayout layout = rig.Ads.LayoutOn(rig.Host.Screen)!.Value;
        // The ad image is 1280 by 720, the same as the screen, so it fills it without bars.
        Assert.Equal(new Geometry.Rect(0, 0, 1280, 720), layout.Image);
        Assert.Contains(rig.Drawn, e => e.Kind == GuiEntryKind.Rectangle && e.Rect == layout.Screen);
        Assert.Contains(rig.Drawn, e => e.Kind == GuiEntryKind.Texture && e.Texture == ad.Image && e.Rect == layout.Image);
        Assert.Contains(rig.Drawn, e => e.Kind == GuiEntryKind.Label && e.Text == "Ad" && e.Rect == layout.Mark);
        Assert.DoesNotContain(rig.Drawn, e => e.Text == "X");

        // Before the close button shows, its corner is part of the ad.
        rig.Tap(layout.Close.Center);
        Assert.Equal(AdStage.Showing, ad.Stage);
        // The ad was displayed at 0.25, so its close button appears one second later, at 1.25.
        rig.RunTo(1.25);
        Assert.True(rig.Ads.CloseButtonShown);
        Assert.Contains(rig.Drawn, e => e.Kind == GuiEntryKind.Label && e.Text == "X" && e.Rect == layout.Close);

        rig.Tap(layout.Image.Center);
        Assert.Equal(["ad:ready", "ad:displaying", "ad:leaving", "ad:leaving"], rig.Events);
        // The leaving event is raised, yet no address is opened, neither through the app nor by
        // the backend.
        Assert.Empty(rig.Host.App.OpenedUrls);
        Assert.Empty(rig.Backend.Opened);
        Assert.Equal(AdStage.Showing, ad.Stage);

        // A press that just misses the shown button, into the corner above and right of it, closes the ad too.
        rig.Tap(new System.Numerics.Vector2(layout.Close.X + layout.Close.Width - 2, layout.Close.Y - 4));
        Assert.Equal(["ad:ready", "ad:displaying", "ad:leaving", "ad:leaving", "ad:dismissed"], rig.Events);
        Assert.Equal(AdStage.Closed, ad.Stage);
        Assert.Null(rig.Ads.Showing);
        Assert.False(ad.Display()); // an ad is shown once
        rig.Frames(1);
        Assert.DoesNotContain(rig.Drawn, e => e.Texture == ad.Image);

        Assert.All(rig.Deliveries, d => Assert.Equal(Environment.CurrentManagedThreadId, d.Thread));
        // No two events in one frame: each tap above was its own frame.
        Assert.Equal(rig.Deliveries.Count, rig.Deliveries.Select(d => d.Frame).Distinct().Count());
    }

    [Fact]
    public void Escape_closes_the_ad_once_its_close_button_shows_and_no_key_reaches_the_game_under_it()
    {
        using var rig = new AdRig(frameDelta: 0.125f, latency: (0f, 0f), closeButtonDelay: 0.5f);
        Interstitial ad = rig.Make();
        ad.Fetch(AdRig.Query);
        rig.Frames(1);
        ad.Display();
        rig.Frames(1);
        int keyPasses = 0;
        // The probe calls this in each key pass that reaches the game, so the count stays 0 as
        // long as the ad keeps the keys.
        rig.Probe.OnKey = () => keyPasses++;
        void Key(string key)
        {
            // Presses the key in the next frame only; clearing the script afterwards keeps it from
            // being played again.
            rig.Backend.Script = InputScript.Parse([$$"""{"t": 0, "key": "{{key}}"}"""]);
            rig.Frames(1);
            rig.Backend.Script = null;
        }

        // This press comes at 0.25, before the close button's 0.5 s have passed, so it must not
        // close the ad.
        Key("Escape");
        Assert.Equal(AdStage.Showing, ad.Stage);
        Key("Return");
        rig.RunTo(0.75);
        Assert.True(rig.Ads.CloseButtonShown);
        Key("Escape");
        Assert.Equal(AdStage.Closed, ad.Stage);
        Assert.Equal("ad:dismissed", rig.Events[^1]);
        // The Escape that closed the ad was the ad's too; the next one is the game's again.
        Assert.Equal(0, keyPasses);
        Key("Escape");
        Assert.Equal(1, keyPasses);
    }

    [Fact]
    public void A_letterboxed_ad_keeps_its_proportions_and_the_bars_are_not_the_ad()
    {
        using var rig = new AdRig(latency: (0f, 0f));
        rig.Backend.Width = 800;
        rig.Backend.Height = 800;
        Interstitial ad = rig.Make();
        ad.Fetch(AdRig.Query);
        rig.Frames(1);
        ad.Display();
        rig.Frames(1);
        AdLayout layout = rig.Ads.LayoutOn(rig.Host.Screen)!.Value;
        // The image is scaled by 800 / 1280 = 0.625 to 800 by 450, and the remaining 350 pixels
        // are split into bars of 175 above and below.
        Assert.Equal(new Geometry.Rect(0, 175, 800, 450), layout.Image);
        rig.Tap(new(400, 50)); // the black bar above the ad
        // No leaving event: a press on a bar is not a press on the ad. The probe did not see it
        // either, so the overlay still swallowed it.
        Assert.Equal(["ad:ready", "ad:displaying"], rig.Events);
        Assert.Equal(0, rig.Probe.PressesSeen);
    }

    [Fact]
    public void The_overlay_takes_every_press_until_released_and_the_game_under_it_sees_none()
    {
        using var rig = new AdRig(latency: (0f, 0f), closeButtonDelay: 0f);
        // A tap with no ad up gives the count to start from: one press, one release and one
        // pointer pass.
        rig.Tap(new(640, 360));
        Assert.Equal((1, 1, 1), (rig.Probe.PressesSeen, rig.Probe.ReleasesSeen, rig.Probe.GuiPressesSeen));

        Interstitial ad = rig.Make();
        ad.Fetch(AdRig.Query);
        rig.Frames(1);
        ad.Display();
        rig.Frames(1);
        AdLayout layout = rig.Ads.LayoutOn(rig.Host.Screen)!.Value;
        rig.Tap(layout.Image.Center);
        // The ad closes between the press and the release. If the release went through, the game
        // would see one without its press.
        rig.Tap(layout.Close.Center); // closes on the press; the release in the next frame is still the ad's
        Assert.Equal("ad:dismissed", rig.Events[^1]);
        Assert.Equal((1, 1, 1), (rig.Probe.PressesSeen, rig.Probe.ReleasesSeen, rig.Probe.GuiPressesSeen));

        // Once that release is over, the next tap reaches the game in full again.
        rig.Tap(new(640, 360));
        Assert.Equal((2, 2, 2), (rig.Probe.PressesSeen, rig.Probe.ReleasesSeen, rig.Probe.GuiPressesSeen));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pausing_under_an_ad_stops_the_games_hooks_until_the_ad_closes(bool pause)
    {
        using var rig = new AdRig(latency: (0f, 0f), closeButtonDelay: 0.5f);
        rig.Ads.PauseGameUnderAd = pause;
        Interstitial ad = rig.Make();
        ad.Fetch(AdRig.Query);
        rig.Frames(1);
        ad.Display();
        // Taken right after Display and before another frame, so the pause has to hold from the
        // first frame under the ad.
        int before = rig.Probe.Frames;
        rig.Frames(8); // one second, during which the close button appears: the ad's own timing runs on
        Assert.True(rig.Ads.CloseButtonShown);
        Assert.Equal(pause ? before : before + 8, rig.Probe.Frames);
        Assert.Equal(pause, rig.Ads.HoldsGame);

        rig.Tap(rig.Ads.LayoutOn(rig.Host.Screen)!.Value.Close.Center);
        // The hold is gone as soon as the ad is closed, whether or not the game was paused.
        Assert.False(rig.Ads.HoldsGame);
        rig.Frames(1);
        // Paused, the probe missed the 8 frames under the ad and counts the tap's 2 and the last
        // 1, which makes 3. Not paused, it counts 8 + 2 + 1 = 11.
        Assert.Equal(pause ? before + 3 : before + 11, rig.Probe.Frames); // the tap's two frames run again
    }

    [Fact]
    public void Discarding_cancels_a_pending_fetch_and_queued_events_and_removes_a_showing_ad_silently()
    {
        using var rig = new AdRig(latency: (0.5f, 0.5f));
        Interstitial pending = rig.Make("pending");
        pending.Fetch(AdRig.Query);
        rig.Frames(2);
        pending.Discard();
        // Runs well past 0.5, when the discarded fetch would have been answered.
        rig.RunTo(2);
        Assert.Empty(rig.Events);
        Assert.Equal(AdStage.Discarded, pending.Stage);
        Assert.DoesNotContain(pending, rig.Ads.Interstitials);
        // A discarded ad cannot be used again; a new one has to be made.
        Assert.Throws<ObjectDisposedException>(() => pending.Fetch(AdRig.Query));
        pending.Discard(); // twice is harmless

        Interstitial shown = rig.Make("shown");
        shown.Fetch(AdRig.Query);
        rig.RunTo(3);
        shown.Display();
        // The displaying event is queued at this point, and Discard has to drop it: only the
        // earlier ready event may remain in the list.
        shown.Discard(); // before its opening event was delivered
        rig.Frames(2);
        Assert.Equal(["shown:ready"], rig.Events);
        Assert.Null(rig.Ads.Showing);
        Assert.DoesNotContain(rig.Drawn, e => e.Kind == GuiEntryKind.Texture);
        Assert.Empty(rig.Ads.Interstitials);
    }

    [Fact]
    public void A_second_fetch_replaces_the_pending_one_and_a_failing_handler_is_reported_without_stopping_others()
    {
        using var rig = new AdRig(latency: (0.5f, 0.5f));
        Interstitial ad = rig.Make();
        // The rig's own handler was added first, so it notes the event before this one throws. An
        // ordinary delegate call would stop here and skip the last handler; the service has to
        // carry on to it.
        ad.Ready += (_, _) => throw new InvalidOperationException("boom");
        ad.Ready += (_, _) => rig.Host.Log.Line("after the failing handler");
        ad.Fetch(AdRig.Query);
        rig.Frames(3); // 0.25
        // Replaces the fetch due at 0.5 and starts the latency again at 0.25, so the only answer
        // comes at 0.75.
        ad.Fetch(new AdQuery(["game"], [new("npa", "1")]));
        rig.RunTo(0.5);
        Assert.Empty(rig.Events);
        rig.RunTo(0.75);
        Assert.Equal(["ad:ready"], rig.Events);
        // The ad keeps the query of the second fetch, the only one that carries this extra.
        Assert.Equal("1", ad.Query!.Extras["npa"]);
        // The exception does not reach the test; it becomes a warning in the log that names the
        // unit, the event and the error.
        Assert.Contains("warning: A handler of ww-unit/0987654321's Ready event failed: InvalidOperationException: boom", rig.Host.Log.Recent());
        Assert.Contains("after the failing handler", rig.Host.Log.Recent());
    }
}
