using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Desktop;

/// <summary>
/// Keeps the automatic graphics preset (<see cref="AutomaticQuality"/>) while the player has chosen none: on every visit
/// to a busy scene (one that draws at least <see cref="BusyObjects"/> objects, such as the city) it measures the mean
/// frame time once, after the first frames, and lets <see cref="AutomaticQuality.Next"/> pick, step down or step up.
/// A visit ends when a scene draws fewer objects (the menu, the loader). A preset the player chose is never changed.
/// </summary>
internal sealed class QualityProbe
{
    public const int BusyObjects = 100;

    /// <summary>Frames measured in a visit; the first few after a scene load are left out.</summary>
    private const int FramesMeasured = 120;
    private const int FramesSkipped = 30;

    private int _busyFrames;
    private double _sum;

    /// <summary>Count one drawn frame; gives the automatic preset when this frame changed it, otherwise null.</summary>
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
        // Past the measure, this visit is done.
        if (++_busyFrames > FramesSkipped + FramesMeasured || _busyFrames <= FramesSkipped)
            return null;
        _sum += frameSeconds;
        if (_busyFrames < FramesSkipped + FramesMeasured)
            return null;
        GraphicsQuality? before = settings.Has(AutomaticQuality.Picked) ? settings.Get(AutomaticQuality.Picked) : null;
        GraphicsQuality next = AutomaticQuality.Next(before, (float)(_sum / FramesMeasured));
        if (next == before)
            return null;
        settings.Set(AutomaticQuality.Picked, next);
        return next;
    }
}
