using Whirlwind.Platform.Ads;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.ads;

/// <summary>
/// The one way into the ad network: the first manager registers itself and survives scene loads, later copies remove
/// their own object. It holds at most one interstitial, requests it with the player's ad choice (NPA) and shows it.
/// </summary>
public sealed class MyAdManager : Component
{
    // Build settings (Whirlwind.Game.csproj) holding the ad network's identifiers.
    private const string ApplicationIdSetting = "AdApplicationId";
    private const string InterstitialUnitIdSetting = "AdInterstitialUnitId";

    private static MyAdManager? _instance;

    private Interstitial? interstitial;

    // Kept from the creation hook so the handlers can still write after scene content destroyed this object.
    private Log log = null!;

    /// <summary>The registered manager, as stored: it may be one whose object has since been destroyed.</summary>
    public static MyAdManager? Instance => _instance;

    protected override void OnCreate()
    {
        log = Log;
        if (_instance is not null && _instance.IsAlive && _instance != this)
        {
            Object.Destroy();
            return;
        }
        _instance = this;
        Object.SurviveSceneLoads();
    }

    protected override void OnStart()
    {
        Host.Ads.PauseGameUnderAd = true;
        Host.Ads.Connect(Host.Settings.Get(ApplicationIdSetting) ?? "");
    }

    public void RequestInterstitial()
    {
        interstitial?.Discard();
        interstitial = Host.Ads.CreateInterstitial(Host.Settings.Get(InterstitialUnitIdSetting) ?? "");
        interstitial.Ready += HandleInterstitialLoaded;
        interstitial.FetchFailed += HandleInterstitialFailedToLoad;
        interstitial.Displaying += HandleInterstitialOpened;
        interstitial.Dismissed += HandleInterstitialClosed;
        interstitial.LeavingGame += HandleInterstitialLeftApplication;
        AdQuery request = CreateAdRequest();
        interstitial.Fetch(request);
    }

    private AdQuery CreateAdRequest()
    {
        if (Prefs.ReadInt("NPA") == 1)
        {
            Log.Line("NPA 1");
            return new AdQuery(["game"], [new("npa", "1")]);
        }
        Log.Line("NPA 0");
        return new AdQuery(["game"]);
    }

    public void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsReady)
            interstitial.Display();
        else
            Log.Line("Interstitial is not ready yet");
    }

    public void HandleInterstitialLoaded(object? sender, EventArgs args) =>
        log.Line("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedEventArgs args) =>
        log.Line("HandleInterstitialFailedToLoad event received with message: " + args.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs args) =>
        log.Line("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args) =>
        log.Line("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        log.Line("HandleInterstitialLeftApplication event received");
}
