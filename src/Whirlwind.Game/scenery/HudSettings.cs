using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.scenery;

/// <summary>What the player chose to see on the city's screen.</summary>
public static class HudSettings
{
    /// <summary>The control hints along the bottom.</summary>
    public static readonly FlagSetting Hints = new("showHints", true);

    /// <summary>The goals box in the corner of the city (its key kept from when it was the storm record's).</summary>
    public static readonly FlagSetting Records = new("showRecords", true);
}
