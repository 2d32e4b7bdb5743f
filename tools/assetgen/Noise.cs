namespace Whirlwind.AssetGen;

/// <summary>SplitMix64: small, fast and fixed, so a seed gives the same assets on every machine and runtime.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong NextBits()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + ((max - min) * Next());

    public int Below(int count) => (int)(Next() * count);

    public bool Chance(double probability) => Next() < probability;

    /// <summary>Uniform in [-1, 1).</summary>
    public double Signed() => (2 * Next()) - 1;
}

/// <summary>
/// Value noise on a lattice that wraps: sampled with u, v in [0, 1) over a tile, the result repeats seamlessly at the
/// tile's edges because every octave has a whole number of cells across the tile.
/// </summary>
public sealed class TileNoise(uint seed)
{
    /// <summary>Hash of a lattice point to [0, 1).</summary>
    public double Lattice(int x, int y) => Hash(x, y) / 4294967296.0;

    public uint Hash(int x, int y)
    {
        unchecked
        {
            var h = ((uint)x * 374761393u) + ((uint)y * 668265263u) + (seed * 2246822519u);
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>Smoothly interpolated noise in [0, 1] with cellsX by cellsY cells across the tile.</summary>
    public double Value(double u, double v, int cellsX, int cellsY)
    {
        double fx = u * cellsX, fy = v * cellsY;
        int x0 = (int)Math.Floor(fx), y0 = (int)Math.Floor(fy);
        double tx = Fade(fx - x0), ty = Fade(fy - y0);
        int xa = Canvas.Mod(x0, cellsX), xb = Canvas.Mod(x0 + 1, cellsX);
        int ya = Canvas.Mod(y0, cellsY), yb = Canvas.Mod(y0 + 1, cellsY);
        var top = Lerp(Lattice(xa, ya), Lattice(xb, ya), tx);
        var bottom = Lerp(Lattice(xa, yb), Lattice(xb, yb), tx);
        return Lerp(top, bottom, ty);
    }

    /// <summary>Fractal sum of octaves, each with twice the cells of the last, normalised to [0, 1].</summary>
    public double Fractal(double u, double v, int cellsX, int cellsY, int octaves, double gain = 0.5)
    {
        double sum = 0, weight = 1, total = 0;
        for (var o = 0; o < octaves; o++)
        {
            // A constant shift keeps the period of 1 and stops the octaves sharing lattice points.
            sum += weight * Value(u + (o * 0.37), v + (o * 0.61), cellsX << o, cellsY << o);
            total += weight;
            weight *= gain;
        }
        return sum / total;
    }

    public double Fractal(double u, double v, int cells, int octaves, double gain = 0.5) => Fractal(u, v, cells, cells, octaves, gain);

    private static double Fade(double t) => t * t * (3 - (2 * t));

    private static double Lerp(double a, double b, double t) => a + ((b - a) * t);
}
