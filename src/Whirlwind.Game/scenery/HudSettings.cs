using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.scenery;

/// <summary>What the player chose to see on the city's screen.</summary>
public static class HudSettings
{
    /// <summary>The control hints along the bottom.</summary>
    public static readonly FlagSetting Hints = new("showHints", true);

    /// <summary>The storm record in the corner of the city.</summary>
    public static readonly FlagSetting Records = new("showRecords", true);
}
