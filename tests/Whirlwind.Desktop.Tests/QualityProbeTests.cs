using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Desktop.Tests;

public sealed class QualityProbeTests
{
    [Theory]
    [InlineData(1f / 60f, GraphicsQuality.High)]
    [InlineData(1f / 30f, GraphicsQuality.Medium)]
    [InlineData(1f / 12f, GraphicsQuality.Low)]
    public void The_first_busy_scene_picks_the_preset_from_its_frame_time_once(float frame, GraphicsQuality expected)
    {
        var settings = new PlayerSettings(null, new Log());
        var probe = new QualityProbe();
        // Light scenes (the menu) and the first frames of a busy one do not count.
        for (int i = 0; i < 500; i++)
            Assert.Null(probe.Measure(settings, 1f, QualityProbe.BusyObjects - 1));
        GraphicsQuality? picked = null;
        for (int i = 0; i < 400 && picked is null; i++)
            picked = probe.Measure(settings, i < 30 ? 1f : frame, QualityProbe.BusyObjects);
        Assert.Equal(expected, picked);
        Assert.Equal(expected, settings.Quality);

        settings.Quality = GraphicsQuality.Low;
        for (int i = 0; i < 400; i++)
            Assert.Null(probe.Measure(settings, 1f / 60f, 1000));
        Assert.Equal(GraphicsQuality.Low, settings.Quality);
    }
}
