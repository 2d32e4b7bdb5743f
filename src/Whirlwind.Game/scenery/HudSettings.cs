using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.scenery;

/// <summary>How large the HUD's text and boxes are drawn.</summary>
public enum TextSize
{
    Small,
    Normal,
    Large,
}

/// <summary>What the player chose to see on the city's screen, and how large.</summary>
public static class HudSettings
{
    /// <summary>The HUD's text size: every HUD element scales its text and boxes by <see cref="Scale"/>.</summary>
    public static readonly ChoiceSetting<TextSize> TextSize = new("textSize", scenery.TextSize.Normal);

    /// <summary>The factor a HUD element scales its text and boxes by for the player's text size.</summary>
    public static float Scale(PlayerSettings settings) => settings.Get(TextSize) switch
    {
        scenery.TextSize.Small => 0.85f,
        scenery.TextSize.Large => 1.3f,
        _ => 1f,
    };

    /// <summary>The control hints along the bottom.</summary>
    public static readonly FlagSetting Hints = new("showHints", true);

    /// <summary>The goals box in the corner of the city (its key kept from when it was the storm record's).</summary>
    public static readonly FlagSetting Records = new("showRecords", true);
}
