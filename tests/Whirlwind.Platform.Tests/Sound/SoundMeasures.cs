namespace Whirlwind.Platform.Tests.Sound;

/// <summary>
/// Measures of a recorded mix, shared by the tests and <c>tools/soundcheck</c>: the low band's loudness envelope and
/// how it correlates with itself later (a loop shows as a high correlation at its length), the loudest quarter second
/// against the median, peaks, and the integrated loudness of ITU-R BS.1770 (K-weighted, gated), in LUFS.
/// </summary>
public static class SoundMeasures
{
    /// <summary>Window of the envelope, seconds.</summary>
    public const double EnvelopeWindow = 0.1;

    /// <summary>Loudness in dB of the band below 250 Hz of one side, in windows of <see cref="EnvelopeWindow"/>.</summary>
    public static double[] LowBandEnvelope(ReadOnlySpan<float> stereo, int rate)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * 250 / rate);
        int size = (int)(EnvelopeWindow * rate);
        var envelope = new double[stereo.Length / 2 / size];
        double z1 = 0, z2 = 0;
        for (int w = 0; w < envelope.Length; w++)
        {
            double sum = 0;
            for (int i = w * size; i < (w + 1) * size; i++)
            {
                z1 += a * ((stereo[i * 2] + stereo[i * 2 + 1]) / 2 - z1);
                z2 += a * (z1 - z2);
                sum += z2 * z2;
            }
            envelope[w] = 10 * Math.Log10(sum / size + 1e-12);
        }
        return envelope;
    }

    /// <summary>Pearson correlation of the series with itself <paramref name="lag"/> steps later.</summary>
    public static double Correlation(double[] x, int lag)
    {
        int n = x.Length - lag;
        double ma = 0, mb = 0;
        for (int i = 0; i < n; i++)
        {
            ma += x[i];
            mb += x[i + lag];
        }
        ma /= n;
        mb /= n;
        double sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < n; i++)
        {
            double p = x[i] - ma, q = x[i + lag] - mb;
            sab += p * q;
            saa += p * p;
            sbb += q * q;
        }
        return saa > 0 && sbb > 0 ? sab / Math.Sqrt(saa * sbb) : 0;
    }

    /// <summary>The correlation of the envelope with itself at each lag from <paramref name="from"/> to <paramref name="to"/> seconds, a window apart.</summary>
    public static IEnumerable<(double Lag, double R)> ByLag(double[] envelope, double from = 2, double to = 30)
    {
        for (int lag = (int)Math.Round(from / EnvelopeWindow); lag <= (int)Math.Round(to / EnvelopeWindow) && lag < envelope.Length - 10; lag++)
            yield return (lag * EnvelopeWindow, Correlation(envelope, lag));
    }

    /// <summary>The RMS of the loudest quarter second against the median quarter second's.</summary>
    public static double LoudestToMedian(ReadOnlySpan<float> stereo, int rate)
    {
        int size = rate / 4;
        var levels = new double[stereo.Length / 2 / size];
        for (int w = 0; w < levels.Length; w++)
        {
            double sum = 0;
            for (int i = w * size * 2; i < (w + 1) * size * 2; i++)
                sum += stereo[i] * (double)stereo[i];
            levels[w] = Math.Sqrt(sum / (size * 2));
        }
        double[] sorted = [.. levels.Order()];
        return sorted.Length == 0 || sorted[sorted.Length / 2] == 0 ? 0 : sorted[^1] / sorted[sorted.Length / 2];
    }

    public static double SamplePeak(ReadOnlySpan<float> samples)
    {
        double peak = 0;
        foreach (float s in samples)
            peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>The peak between the samples too: each side four times oversampled through a windowed sinc.</summary>
    public static double TruePeak(ReadOnlySpan<float> stereo)
    {
        const int Taps = 16, Over = 4;
        var kernel = new double[Over, Taps * 2];
        for (int p = 0; p < Over; p++)
        {
            for (int k = 0; k < Taps * 2; k++)
            {
                double x = k - Taps + 1 - p / (double)Over;
                double sinc = x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * x / Taps);
                kernel[p, k] = sinc * window;
            }
        }
        double peak = 0;
        int frames = stereo.Length / 2;
        for (int c = 0; c < 2; c++)
        {
            for (int i = Taps; i < frames - Taps; i++)
            {
                for (int p = 0; p < Over; p++)
                {
                    double sum = 0;
                    for (int k = 0; k < Taps * 2; k++)
                        sum += kernel[p, k] * stereo[(i - Taps + 1 + k) * 2 + c];
                    peak = Math.Max(peak, Math.Abs(sum));
                }
            }
        }
        return Math.Max(peak, SamplePeak(stereo));
    }

    /// <summary>Integrated loudness, LUFS: K-weighted, 400 ms blocks overlapping by three quarters, gated at −70 LUFS and 10 LU below the mean.</summary>
    public static double IntegratedLoudness(ReadOnlySpan<float> stereo, int rate)
    {
        // The K filter's two stages (a high shelf, then a high-pass), designed for the rate.
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        double[] shelfB = [(vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0];
        double[] shelfA = [2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        double[] passB = [1, -2, 1];
        double[] passA = [2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];

        int frames = stereo.Length / 2;
        var power = new double[frames];
        for (int c = 0; c < 2; c++)
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0, u1 = 0, u2 = 0, v1 = 0, v2 = 0;
            for (int i = 0; i < frames; i++)
            {
                double x = stereo[i * 2 + c];
                double y = shelfB[0] * x + shelfB[1] * x1 + shelfB[2] * x2 - shelfA[0] * y1 - shelfA[1] * y2;
                (x2, x1, y2, y1) = (x1, x, y1, y);
                double v = passB[0] * y + passB[1] * u1 + passB[2] * u2 - passA[0] * v1 - passA[1] * v2;
                (u2, u1, v2, v1) = (u1, y, v1, v);
                power[i] += v * v;
            }
        }
        int block = (int)(0.4 * rate), hop = block / 4;
        var blocks = new List<double>();
        for (int start = 0; start + block <= frames; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++)
                sum += power[i];
            blocks.Add(sum / block);
        }
        static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);
        var loud = blocks.Where(b => Lufs(b) > -70).ToList();
        if (loud.Count == 0)
            return double.NegativeInfinity;
        double relative = Lufs(loud.Average()) - 10;
        var gated = loud.Where(b => Lufs(b) > relative).ToList();
        return Lufs(gated.Average());
    }
}
