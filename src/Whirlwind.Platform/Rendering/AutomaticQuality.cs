using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Rendering;

/// <summary>
/// The graphics preset the game keeps for itself while the player has chosen none (<see cref="PlayerSettings.Quality"/>
/// unset): the drawing uses it, the settings show it as "(auto)", and each visit to a busy scene may move it. The first
/// measure, made at High, picks from the frame time; a later one, made at the preset in use, steps it down one when
/// the frames are too slow for it and up one when they are clearly fast (a quarter under what the preset above asks),
/// so one slow minute does not settle the game on Low for good.
/// </summary>
public static class AutomaticQuality
{
    /// <summary>The preset picked so far; absent until the first measure.</summary>
    public static readonly ChoiceSetting<GraphicsQuality> Picked = new("qualityAuto", GraphicsQuality.High);

    /// <summary>Frames this share faster than a preset's limit count as room for it.</summary>
    private const float Headroom = 0.75f;

    /// <summary>The preset after a measure of <paramref name="meanFrameSeconds"/> drawn at <paramref name="current"/> (null before any pick, drawn at High).</summary>
    public static GraphicsQuality Next(GraphicsQuality? current, float meanFrameSeconds)
    {
        if (current is not { } now)
            return GraphicsQualityLevels.ForFrameTime(meanFrameSeconds);
        if (GraphicsQualityLevels.ForFrameTime(meanFrameSeconds) < now)
            return now - 1;
        if (now < GraphicsQuality.High && GraphicsQualityLevels.ForFrameTime(meanFrameSeconds / Headroom) > now)
            return now + 1;
        return now;
    }
}
