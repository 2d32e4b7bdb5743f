using Whirlwind.Game.scenery;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.finding;

/// <summary>
/// A Play button's choice of the city by day or by night: <see cref="Play"/> notes the choice in the player's settings
/// and then has its <see cref="writer"/> do what Play always does (mark the way to the city, open the loader).
/// </summary>
public sealed class CityChoice : Component
{
    public CityTime time;

    /// <summary>The Play button's writer of the loader's preference.</summary>
    public PreferenceWriter? writer;

    public void Play()
    {
        PlayerSettings.Set(FindingSettings.City, time);
        if (writer is { IsAlive: true } w)
            w.Write();
        else
            Log.Warning($"CityChoice on '{Object.Name}': no writer to go on with; Play does nothing.");
    }
}
