using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.ads;

/// <summary>Shows the ad manager's interstitial, if it is ready, when its scene starts.</summary>
public sealed class showint : Component
{
    protected override void OnStart()
    {
        if (MyAdManager.Instance is { IsAlive: true } manager)
            manager.ShowInterstitial();
        else
            Log.Warning("showint: there is no live MyAdManager, so no interstitial is shown.");
    }
}
