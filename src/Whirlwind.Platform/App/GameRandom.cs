namespace Whirlwind.Platform.App;

/// <summary>The host's one source of uniform random numbers; a seed makes a run repeatable.</summary>
public sealed class GameRandom(int? seed = null)
{
    private Random _random = seed is { } s ? new Random(s) : new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A float in [a, b], both ends possible.</summary>
    public float Between(float a, float b)
    {
        if (a == b)
            return a;
        // NextDouble is in [0, 1); stretching by the next float above 1 lets b itself come out.
        double t = _random.NextDouble() * (1.0 + 1e-7);
        if (t > 1.0)
            t = 1.0;
        return (float)(a + (b - a) * t);
    }

    /// <summary>An integer in [0, count); 0 when count is 0 or less.</summary>
    public int Index(int count) => count <= 0 ? 0 : _random.Next(count);

    /// <summary>A float in [0, 1).</summary>
    public float Unit() => (float)_random.NextDouble();
}
