using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.scenery;

/// <summary>Comfort and accessibility: how wide the view is, and what moves, flashes or is only heard.</summary>
public static class ComfortSettings
{
    /// <summary>The city camera's vertical field of view, degrees.</summary>
    public static readonly NumberSetting FieldOfView = new("fieldOfView", 70f, 50f, 100f);

    /// <summary>No camera shake, and the camera eases back out more slowly.</summary>
    public static readonly FlagSetting ReduceMotion = new("reduceMotion", false);

    /// <summary>Lightning drawn as a soft glow, at most three flashes a second.</summary>
    public static readonly FlagSetting ReduceFlashing = new("reduceFlashing", false);

    /// <summary>A line of words for sound cues (thunder, the wind rising, glass breaking).</summary>
    public static readonly FlagSetting Captions = new("captions", false);
}
