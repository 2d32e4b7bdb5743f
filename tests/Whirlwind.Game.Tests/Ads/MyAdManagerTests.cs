/*
 * Checks how the interstitial manager, the two requesters and the show trigger behave together, by
 * playing small hand-made scenes on the headless host. A test builds an AdGame, loads scenes
 * holding the components, steps simulated time, then compares the ad lines in the log and the
 * state of Host.Ads. The manager placed in the first scene lives on through later scene loads, so
 * those scenes need to hold only a trigger. AdLines accumulates for the whole test, so an expected
 * list repeats what earlier steps wrote.
 */
using Whirlwind.Game.ads;
using Whirlwind.Platform.Ads;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests.Ads;

[Collection(AdManagerCollection.Name)]
public class MyAdManagerTests
{
    /// <summary>
    /// AdLines picks log lines by how they begin ("Handle", "Interstitial" and so on), so a message
    /// reworded at its start would drop out of the compared lists instead of showing up as a
    /// different line.
    /// </summary>
    private const string Loaded = "HandleInterstitialLoaded event received";
    private const string NotReady = "Interstitial is not ready yet";

    /// <summary>
    /// A null case leaves the preference unwritten and must act like 0. The values 2 and -1 show
    /// that the test is for equality with 1, not for non-zero or positive: both log "NPA 0" and
    /// send no extra.
    /// </summary>
    [Theory]
    [InlineData(null, nameof(LoadAds), "NPA 0", false)]
    [InlineData(0, nameof(MyAdRequests), "NPA 0", false)]
    [InlineData(1, nameof(LoadAds), "NPA 1", true)]
    [InlineData(1, nameof(MyAdRequests), "NPA 1", true)]
    [InlineData(2, nameof(LoadAds), "NPA 0", false)]
    [InlineData(-1, nameof(MyAdRequests), "NPA 0", false)]
    public void A_requester_asks_for_the_game_keyword_and_only_NPA_exactly_1_adds_the_npa_extra(int? npa, string requester, string line, bool nonPersonalised)
    {
        using var a = new AdGame();
        if (npa is { } n)
            a.Host.Prefs.WriteInt("NPA", n);
        Component trigger = requester == nameof(LoadAds) ? new LoadAds() : new MyAdRequests();
        a.Scene("Start", AdGame.Holding("ads", new MyAdManager()), AdGame.Holding("trigger", trigger));
        // At AdGame's default step of 0.05 s this is about 22 frames, enough for the request to go
        // out and its load to finish.
        a.Seconds(1.1);

        Interstitial ad = Assert.Single(a.Host.Ads.Interstitials);
        Assert.Equal(a.Host.Settings.Get("AdInterstitialUnitId"), ad.UnitId);
        Assert.Equal(["game"], ad.Query!.Keywords);
        Assert.Equal(nonPersonalised ? [new("npa", "1")] : [], ad.Query.Extras);
        Assert.Equal([line, Loaded], a.AdLines);
        Assert.True(ad.IsReady);
    }

    [Fact]
    public void The_start_hook_turns_pausing_on_and_connects_with_the_application_identifier_build_setting()
    {
        using var a = new AdGame();
        a.Scene("Start", AdGame.Holding("ads", new MyAdManager()));
        // Loading the scene does not yet run the start hook; the first frame does, so the
        // identifier is still null here and set one frame later.
        Assert.Null(a.Host.Ads.ApplicationId);
        a.Game.Frames(1);
        Assert.True(a.Host.Ads.PauseGameUnderAd);
        Assert.Equal(a.Host.Settings.Get("AdApplicationId"), a.Host.Ads.ApplicationId);
        Assert.True(AdIdentifiers.IsApplicationId(a.Host.Ads.ApplicationId));
        Assert.True(AdIdentifiers.IsUnitId(a.Host.Settings.Get("AdInterstitialUnitId")));
    }

    [Fact]
    public void Two_requests_in_a_row_leave_one_interstitial_whose_five_handlers_each_write_once()
    {
        using var a = new AdGame();
        a.Scene("Start", AdGame.Holding("ads", new MyAdManager()), AdGame.Holding("two", new LoadAds(), new MyAdRequests()));
        a.Game.Frames(1);
        // Both requesters have run within this one frame, and the later request has replaced the
        // earlier interstitial. That is why two "NPA 0" lines are followed by a single loaded
        // line.
        Interstitial second = Assert.Single(a.Host.Ads.Interstitials);
        a.Seconds(1.1);
        Assert.Equal(["NPA 0", "NPA 0", Loaded], a.AdLines);

        MyAdManager.Instance!.ShowInterstitial();
        Assert.Same(second, a.Host.Ads.Showing);
        a.Seconds(2); // past the close button's delay
        AdLayout layout = a.Host.Ads.LayoutOn(a.Host.Screen)!.Value;
        a.Tap(layout.Image.Center);
        a.Tap(layout.Close.Center);
        Assert.Equal(
            ["NPA 0", "NPA 0", Loaded, "HandleInterstitialOpened event received",
             "HandleInterstitialLeftApplication event received", "HandleInterstitialClosed event received"],
            a.AdLines);
        // The tap on the image is reported as leaving the application, yet no address reaches the
        // host's list of opened ones.
        Assert.Empty(a.Host.App.OpenedUrls);
    }

    [Fact]
    public void A_requester_in_a_later_scene_discards_the_loaded_ad_and_a_show_during_the_new_load_is_not_ready()
    {
        using var a = new AdGame();
        a.Scene("Start", AdGame.Holding("ads", new MyAdManager()), AdGame.Holding("load", new LoadAds()));
        a.Seconds(1.1);
        Interstitial first = Assert.Single(a.Host.Ads.Interstitials);
        Assert.True(first.IsReady);

        a.Scene("Menu", AdGame.Holding("load", new LoadAds()));
        a.Game.Frames(1);
        Assert.Equal(AdStage.Discarded, first.Stage);
        // Only one frame has passed since the new request, so its load is still running when the
        // show trigger starts. The load carries on across this scene change, which is why a loaded
        // line follows the "not ready" one.
        a.Scene("Loader", AdGame.Holding("show", new showint()));
        a.Game.Frames(1);
        Assert.Null(a.Host.Ads.Showing);
        a.Seconds(1.1);
        Assert.Equal(["NPA 0", Loaded, "NPA 0", NotReady, Loaded], a.AdLines);
    }

    [Fact]
    public void Show_before_any_request_is_not_ready_and_a_loaded_ad_shows_and_pauses_the_game()
    {
        using var a = new AdGame();
        a.Scene("Start", AdGame.Holding("ads", new MyAdManager()), AdGame.Holding("show", new showint()));
        a.Game.Frames(1);
        Assert.Equal([NotReady], a.AdLines);

        a.Scene("Menu", AdGame.Holding("load", new LoadAds()));
        a.Seconds(1.1);
        a.Scene("Loader", AdGame.Holding("show", new showint()), AdGame.Holding("timer", new flow.myloader()));
        // Without the pause the timer would have fired well within this time: after the ad closes,
        // the two frames of the tap (0.1 s) and 2.3 s more are enough for its BANDERA line.
        a.Seconds(5);
        Assert.Equal([NotReady, "NPA 0", Loaded, "HandleInterstitialOpened event received"], a.AdLines);
        // The loader's timer stands still under the ad, and runs on once it is closed.
        Assert.DoesNotContain(a.Lines, l => l.StartsWith("BANDERA"));
        a.Tap(a.Host.Ads.LayoutOn(a.Host.Screen)!.Value.Close.Center);
        a.Seconds(2.3);
        Assert.Contains("BANDERA: 0", a.Lines);
    }

    [Fact]
    public void A_failed_load_writes_the_networks_message_after_the_colon_and_a_blank_message_leaves_nothing_after_it()
    {
        using var a = new AdGame();
        // Set before the scene loads, because the requester asks as soon as frames run.
        a.Host.Ads.NetworkEnabled = false; // what --ads off sets
        a.Scene("Start", AdGame.Holding("ads", new MyAdManager()), AdGame.Holding("load", new LoadAds()));
        a.Game.Frames(2);
        // Calls the handler directly to feed it an empty message; the expected line then ends with
        // the colon and its space.
        MyAdManager.Instance!.HandleInterstitialFailedToLoad(null, new AdFailedEventArgs(""));
        MyAdManager.Instance.ShowInterstitial();
        Assert.Equal(
            ["NPA 0",
             "HandleInterstitialFailedToLoad event received with message: The ad network cannot be reached: the network is switched off.",
             "HandleInterstitialFailedToLoad event received with message: ",
             NotReady],
            a.AdLines);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_destroys_its_own_object_and_leaves_the_first_and_its_interstitial()
    {
        using var a = new AdGame();
        var first = new MyAdManager();
        a.Scene("Start", AdGame.Holding("ads", first), AdGame.Holding("load", new LoadAds()));
        a.Seconds(1.1);
        Interstitial ad = Assert.Single(a.Host.Ads.Interstitials);
        a.Host.Ads.Connect("ww-app~0000000000"); // a copy's start hook would put the build setting back

        var copy = new MyAdManager();
        var neighbour = new showint();
        a.Scene("Menu", AdGame.Holding("ads copy", copy, neighbour));
        // The copy is marked for destruction during the scene load itself, before a frame runs, so
        // neither start hook on its object gets a turn. Had the neighbour started, the ready ad
        // would have opened and added a line.
        Assert.True(copy.Object.IsDestroying);
        a.Game.Frames(1);

        Assert.False(copy.Object.IsAlive);
        Assert.Same(first, MyAdManager.Instance);
        Assert.True(first.Object.IsAlive);
        Assert.Same(ad, Assert.Single(a.Host.Ads.Interstitials));
        Assert.True(ad.IsReady);
        Assert.Equal("ww-app~0000000000", a.Host.Ads.ApplicationId);
        Assert.Equal(["NPA 0", Loaded], a.AdLines); // neither the copy's start nor its neighbour's ran
    }

    [Fact]
    public void After_scene_content_destroys_the_manager_triggers_warn_once_and_a_new_manager_takes_its_place()
    {
        using var a = new AdGame();
        var first = new MyAdManager();
        a.Scene("Start", AdGame.Holding("ads", first));
        a.Game.Frames(1);
        first.Object.Destroy();
        a.Game.Frames(1);
        // The static still refers to the destroyed manager, so a null check is not enough for code
        // using it: the triggers below must warn because it is no longer alive.
        Assert.Same(first, MyAdManager.Instance); // never cleared

        a.Scene("Menu", AdGame.Holding("triggers", new LoadAds(), new MyAdRequests(), new showint()));
        a.Seconds(1.1);
        Assert.Empty(a.Host.Ads.Interstitials);
        Assert.Equal(
            ["warning: LoadAds: there is no live MyAdManager, so no interstitial is requested.",
             "warning: MyAdRequests: there is no live MyAdManager, so no interstitial is requested.",
             "warning: showint: there is no live MyAdManager, so no interstitial is shown."],
            a.AdLines);

        var second = new MyAdManager();
        a.Scene("MainCity", AdGame.Holding("ads", second), AdGame.Holding("load", new MyAdRequests()));
        a.Seconds(1.1);
        Assert.Same(second, MyAdManager.Instance);
        Assert.True(second.Object.SurvivesSceneLoads);
        // Skips the three warnings from the Menu scene, leaving the lines written under the new
        // manager.
        Assert.Equal(["NPA 0", Loaded], a.AdLines.Skip(3));
    }
}
