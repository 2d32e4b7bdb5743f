using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.finding;

/// <summary>
/// In the loader: when the player chose the city by night, a request for <see cref="dayScene"/> (the loader asks for
/// it each frame once its time is up) is turned into one for <see cref="nightScene"/>. The request stands until the
/// end of the frame, so asking after every frame hook (the late hook) decides which scene comes.
/// </summary>
public sealed class NightCityRoute : Component
{
    public string dayScene = "MainCity";
    public string nightScene = "MainCityNight";

    protected override void OnLateFrame()
    {
        if (Scenes.PendingLoad == dayScene && PlayerSettings.Get(FindingSettings.City) == CityTime.Night)
            Scenes.Load(nightScene);
    }
}
