namespace Whirlwind.Desktop.Tests;

public sealed class FrameTimesTests
{
    [Theory]
    [InlineData(0.0167f, 16.7, 16.8)]
    [InlineData(0.9f, 900, 910)] // a frame stalled by a slow disk or a swapped-out window
    [InlineData(5f, 5000, 5010)]
    [InlineData(90f, 90_000, 90_000)] // beyond the histogram: the worst
    public void The_summary_percentiles_reach_the_slowest_frames(float seconds, double atLeast, double atMost)
    {
        var times = new FrameTimes();
        for (int i = 0; i < 30; i++)
            times.Add(seconds);
        Assert.InRange(times.Percentile(0.5), atLeast - 0.01, atMost + 0.01);
        Assert.InRange(times.Percentile(0.95), atLeast - 0.01, atMost + 0.01);
        Assert.Contains($"worst {seconds * 1000:0.0} ms", times.Summary(1280, 720));
    }
}
