using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.ads;

/// <summary>Asks the ad manager for a fresh interstitial when its scene starts.</summary>
public sealed class LoadAds : Component
{
    protected override void OnStart()
    {
        if (MyAdManager.Instance is { IsAlive: true } manager)
            manager.RequestInterstitial();
        else
            Log.Warning("LoadAds: there is no live MyAdManager, so no interstitial is requested.");
    }
}
