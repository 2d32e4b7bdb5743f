namespace Whirlwind.Game.storm;

/// <summary>Where a storm day is in its life.</summary>
public enum StormPhase
{
    /// <summary>EF0, before the first step up.</summary>
    Forming,

    /// <summary>Stepping up toward the peak.</summary>
    Growing,

    /// <summary>Holding its peak tier.</summary>
    Peak,

    /// <summary>Weakening, roping out and dying; what it carried falls.</summary>
    Dying,

    /// <summary>The day has ended.</summary>
    Over,
}

/// <summary>The funnel's build, drawn from the day's seed: its width and height, never its place.</summary>
public enum StormShape
{
    Rope,
    Cone,
    Wedge,
}

/// <summary>
/// One storm day's plan, a pure function of the seed and the day's length (seconds): the peak tier (EF3 to EF5),
/// the storm's shape, and when it steps up, holds, weakens and dies. The storm's strength is an intensity that runs
/// from 0 to a little over the peak tier and back to 0; its whole part is the tier on show.
/// Growth runs on its own clock, which the storm's takings speed up (<see cref="GrowthRate"/>); the hold, the decline
/// and the end keep to the day's clock, so a day is always as long as asked.
/// </summary>
public sealed class StormSchedule
{
    /// <summary>A day's length when nothing asks for another, seconds.</summary>
    public const float DefaultLength = 480f;

    /// <summary>The shortest day the game accepts, seconds (a test's day).</summary>
    public const float MinLength = 10f;

    /// <summary>The longest day the game accepts, seconds.</summary>
    public const float MaxLength = 7200f;

    /// <summary>Shares of the day: the growth's plan ends here (without takings), the decline starts and ends here.</summary>
    public const float GrowthEnds = 0.45f, DeclineStarts = 0.70f, DeclineEnds = 0.90f;

    /// <summary>How far past its peak tier the intensity climbs while the storm holds (less than a whole tier).</summary>
    public const float PeakSwell = 0.6f;

    /// <summary>The most the storm's takings speed its growth: this many times the day's clock on top of it.</summary>
    public const float MaxTakenBoost = 0.5f;

    /// <summary>Held things torn loose that give the full boost.</summary>
    public const int TakenForFullBoost = 60;

    private readonly float[] _stepAt;

    public StormSchedule(int seed, float length)
    {
        Seed = seed;
        Length = Math.Clamp(float.IsFinite(length) ? length : DefaultLength, MinLength, MaxLength);
        var random = new Random(seed);
        double roll = random.NextDouble();
        PeakTier = roll < 0.35 ? 3 : roll < 0.75 ? 4 : 5;
        Shape = (StormShape)random.Next(3);
        // Growth-clock times at which the intensity reaches each whole tier, evenly spread with a little jitter.
        _stepAt = new float[PeakTier + 1];
        float growth = GrowthEnds * Length;
        for (int k = 1; k <= PeakTier; k++)
        {
            float even = growth * k / PeakTier;
            float jitter = k == PeakTier ? 0f : (float)(random.NextDouble() * 2 - 1) * 0.08f * growth / PeakTier;
            _stepAt[k] = even + jitter;
        }
    }

    public int Seed { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>3 to 5.</summary>
    public int PeakTier { get; }

    public StormShape Shape { get; }

    /// <summary>When the storm starts to weaken, day-clock seconds.</summary>
    public float DeclineStart => DeclineStarts * Length;

    /// <summary>When the storm is gone (intensity 0), day-clock seconds; the day ends at <see cref="Length"/>.</summary>
    public float DeclineEnd => DeclineEnds * Length;

    /// <summary>How fast the growth clock runs against the day's, given how many held things the storm has torn loose.</summary>
    public static float GrowthRate(int taken) =>
        1f + MaxTakenBoost * Math.Clamp(taken / (float)TakenForFullBoost, 0f, 1f);

    /// <summary>The intensity while growing, from the growth clock: 0 at its start, k when tier k begins, the peak tier at the end.</summary>
    public float GrowingIntensity(float growthTime)
    {
        if (growthTime <= 0f)
            return 0f;
        for (int k = 1; k <= PeakTier; k++)
        {
            if (growthTime < _stepAt[k])
                return k - 1 + (growthTime - _stepAt[k - 1]) / (_stepAt[k] - _stepAt[k - 1]);
        }
        return PeakTier;
    }

    /// <summary>
    /// The intensity once the growth has reached the peak at <paramref name="peakReached"/> (day-clock seconds):
    /// a swell while it holds, then a steady fall to 0 at <see cref="DeclineEnd"/>.
    /// </summary>
    public float LaterIntensity(float time, float peakReached)
    {
        float top = PeakTier + PeakSwell;
        if (time < DeclineStart)
        {
            float hold = MathF.Max(DeclineStart - peakReached, 1e-3f);
            return PeakTier + PeakSwell * Math.Clamp((time - peakReached) / hold, 0f, 1f);
        }
        float fall = (time - DeclineStart) / (DeclineEnd - DeclineStart);
        return MathF.Max(0f, top * (1f - fall));
    }

    /// <summary>The tier an intensity shows: its whole part, 0 to 5.</summary>
    public static int TierOf(float intensity) => Math.Clamp((int)MathF.Floor(intensity), 0, 5);
}
