using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Desktop.Tests;

public sealed class QualityProbeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-quality-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>One visit to a busy scene with frames of <paramref name="ms"/>, its first frames and those after the measure slow, then the menu.</summary>
    private static void Visit(QualityProbe probe, PlayerSettings settings, float ms)
    {
        for (int i = 0; i < 400; i++)
            probe.Measure(settings, i is >= 30 and < 150 ? ms / 1000f : 1f, QualityProbe.BusyObjects);
        probe.Measure(settings, 1f, QualityProbe.BusyObjects - 1);
    }

    [Theory]
    [InlineData(new[] { 16f }, new[] { GraphicsQuality.High })]
    [InlineData(new[] { 33f }, new[] { GraphicsQuality.Medium })]
    // A slow first visit (other programs busy), then fast ones: back up a step a visit.
    [InlineData(new[] { 80f, 16f, 16f, 16f }, new[] { GraphicsQuality.Low, GraphicsQuality.Medium, GraphicsQuality.High, GraphicsQuality.High })]
    // A machine that is slow for good steps down a visit at a time.
    [InlineData(new[] { 16f, 80f, 80f }, new[] { GraphicsQuality.High, GraphicsQuality.Medium, GraphicsQuality.Low })]
    // Frames that only just allow the preset above stay where they are: no swing up and down between visits.
    [InlineData(new[] { 80f, 35f, 21f }, new[] { GraphicsQuality.Low, GraphicsQuality.Low, GraphicsQuality.Medium })]
    public void Each_busy_visit_measures_once_and_moves_the_automatic_preset(float[] visits, GraphicsQuality[] after)
    {
        var settings = new PlayerSettings(Path.Combine(_dir, "settings.json"), new Log());
        var probe = new QualityProbe();
        // Light scenes (the menu) do not count.
        for (int i = 0; i < 500; i++)
            Assert.Null(probe.Measure(settings, 1f, QualityProbe.BusyObjects - 1));
        Assert.Equal(GraphicsQuality.High, settings.QualityInUse);
        for (int v = 0; v < visits.Length; v++)
        {
            Visit(probe, settings, visits[v]);
            Assert.Equal(after[v], settings.QualityInUse);
        }
        Assert.Null(settings.Quality); // still the game's own pick, not the player's
        Assert.Equal(after[^1], new PlayerSettings(Path.Combine(_dir, "settings.json"), new Log()).QualityInUse);
    }

    [Fact]
    public void A_preset_the_player_chose_is_never_changed()
    {
        var settings = new PlayerSettings(null, new Log());
        var probe = new QualityProbe();
        Visit(probe, settings, 80f);
        settings.Quality = GraphicsQuality.High;
        for (int v = 0; v < 3; v++)
            Visit(probe, settings, 80f);
        Assert.Equal(GraphicsQuality.High, settings.QualityInUse);
    }
}
