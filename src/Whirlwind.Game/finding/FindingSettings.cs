using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.finding;

/// <summary>The city by day or by night.</summary>
public enum CityTime
{
    Day,
    Night,
}

/// <summary>What the player chose about finding their way: the map in the corner, and the city they last played.</summary>
public static class FindingSettings
{
    /// <summary>The map in the city's top-right corner.</summary>
    public static readonly FlagSetting Minimap = new("showMinimap", true);

    /// <summary>The city the menu's last Play asked for; the loader goes on to it.</summary>
    public static readonly ChoiceSetting<CityTime> City = new("cityTime", CityTime.Day);
}
