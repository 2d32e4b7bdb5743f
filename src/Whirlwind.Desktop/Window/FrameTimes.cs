using System.Globalization;

namespace Whirlwind.Desktop;

/// <summary>
/// Frame times of a window run: the last second or so for the F3 overlay, and a histogram of the whole run
/// (fixed memory however long it lasts) for the summary that a timed run prints at its end.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>The first frames load textures and compile shaders; they say nothing about the steady frame time.</summary>
    private const int WarmUpFrames = 10;

    // 0.1 ms buckets up to 400 ms, then 10 ms buckets up to a minute; longer frames count in the last one.
    private const double FineMs = 0.1, CoarseMs = 10, FineUpToMs = 400;
    private const int FineBuckets = (int)(FineUpToMs / FineMs);
    private readonly long[] _buckets = new long[FineBuckets + (int)((60_000 - FineUpToMs) / CoarseMs)];
    private readonly float[] _recent = new float[120];
    private int _recentCount;
    private int _recentNext;
    private long _frames;
    private double _sumMs;
    private double _worstMs;
    private long _drawnSum;

    private long Counted { get; set; }

    /// <summary>Record one frame that lasted <paramref name="seconds"/> (the first frame of a run has none) and drew <paramref name="objects"/>.</summary>
    public void Add(float seconds, int objects = 0)
    {
        _frames++;
        _recent[_recentNext] = seconds;
        _recentNext = (_recentNext + 1) % _recent.Length;
        _recentCount = Math.Min(_recentCount + 1, _recent.Length);
        if (_frames <= WarmUpFrames)
            return;
        double ms = seconds * 1000.0;
        Counted++;
        _sumMs += ms;
        _drawnSum += objects;
        _worstMs = Math.Max(_worstMs, ms);
        int bucket = ms < FineUpToMs ? (int)(ms / FineMs) : FineBuckets + (int)((ms - FineUpToMs) / CoarseMs);
        _buckets[Math.Clamp(bucket, 0, _buckets.Length - 1)]++;
    }

    /// <summary>Mean and worst of the recent frames, milliseconds.</summary>
    public (float Mean, float Worst) Recent()
    {
        if (_recentCount == 0)
            return (0, 0);
        float sum = 0, worst = 0;
        for (int i = 0; i < _recentCount; i++)
        {
            sum += _recent[i];
            worst = Math.Max(worst, _recent[i]);
        }
        return (sum / _recentCount * 1000f, worst * 1000f);
    }

    /// <summary>The frame time that <paramref name="fraction"/> of the counted frames stay within, milliseconds.</summary>
    public double Percentile(double fraction)
    {
        long wanted = (long)Math.Ceiling(Counted * fraction);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= wanted && seen > 0)
                return i == _buckets.Length - 1 ? _worstMs : Math.Min(_worstMs, i < FineBuckets ? (i + 1) * FineMs : FineUpToMs + (i - FineBuckets + 1) * CoarseMs);
        }
        return _worstMs;
    }

    /// <summary>One line for the end of a timed run; null when too few frames ran to say anything.</summary>
    public string? Summary(int width, int height)
    {
        if (Counted == 0)
            return null;
        double mean = _sumMs / Counted;
        return string.Create(CultureInfo.InvariantCulture,
            $"{Counted} frames at {width}x{height} after {WarmUpFrames} to warm up: mean {mean:0.00} ms ({1000 / mean:0} fps), median {Percentile(0.5):0.0} ms, 95% within {Percentile(0.95):0.0} ms, worst {_worstMs:0.0} ms, {(double)_drawnSum / Counted:0} objects drawn");
    }
}
