using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Desktop;

/// <summary>
/// Picks the graphics preset on the first start, from the frame times of the first busy scene (one that draws at
/// least <see cref="BusyObjects"/> objects, such as the city), measured at full quality. A preset that the player
/// or an earlier run chose is never changed.
/// </summary>
internal sealed class QualityProbe
{
    public const int BusyObjects = 100;

    /// <summary>Frames measured before choosing; the first few after a scene load are left out.</summary>
    private const int FramesMeasured = 120;
    private const int FramesSkipped = 30;

    private int _busyFrames;
    private double _sum;

    /// <summary>Count one drawn frame; gives the preset when this frame made the choice, otherwise null.</summary>
    public GraphicsQuality? Measure(PlayerSettings settings, float frameSeconds, int objectsDrawn)
    {
        if (settings.Quality is not null)
            return null;
        if (objectsDrawn < BusyObjects)
        {
            _busyFrames = 0;
            _sum = 0;
            return null;
        }
        if (++_busyFrames <= FramesSkipped)
            return null;
        _sum += frameSeconds;
        if (_busyFrames < FramesSkipped + FramesMeasured)
            return null;
        GraphicsQuality picked = GraphicsQualityLevels.ForFrameTime((float)(_sum / FramesMeasured));
        settings.Quality = picked;
        return picked;
    }
}
