namespace Whirlwind.AssetGen;

/// <summary>Procedural thunder, loopable wind and rain, and a UI click, as mono 44.1 kHz samples in [-1, 1].</summary>
public static class Sounds
{
    private const int Rate = WavEncoder.SampleRate;

    public static void WriteAll(AssetWriter output)
    {
        // Close strike: one hard crack, rumble right behind it.
        output.Wav("sounds/thunder_1.wav", Thunder(new ThunderShape(Seed: 1, Seconds: 4.0, Cracks: [(0.02, 1.0)], CrackTone: 5000,
            RumbleStart: 0.05, RumbleAttack: 0.15, RumbleDecay: 1.3, Rolls: 7, RumbleWeight: 0.75)));
        // Distant: a dull, late crack and a long rolling rumble.
        output.Wav("sounds/thunder_2.wav", Thunder(new ThunderShape(Seed: 2, Seconds: 5.0, Cracks: [(0.25, 0.35)], CrackTone: 1800,
            RumbleStart: 0.3, RumbleAttack: 0.6, RumbleDecay: 2.0, Rolls: 10, RumbleWeight: 1.0)));
        // Double strike: two cracks a third of a second apart, shorter rumble.
        output.Wav("sounds/thunder_3.wav", Thunder(new ThunderShape(Seed: 3, Seconds: 3.0, Cracks: [(0.01, 0.8), (0.34, 1.0)], CrackTone: 4000,
            RumbleStart: 0.1, RumbleAttack: 0.2, RumbleDecay: 0.9, Rolls: 6, RumbleWeight: 0.7)));
        output.Wav("sounds/wind_loop.wav", WindLoop(4.0));
        output.Wav("sounds/rain_loop.wav", RainLoop(6.0));
        output.Wav("sounds/click.wav", Click());
    }

    /// <summary>What makes one thunder clap differ from another. Times are in seconds from the start.</summary>
    private sealed record ThunderShape(int Seed, double Seconds, (double Time, double Strength)[] Cracks, double CrackTone,
        double RumbleStart, double RumbleAttack, double RumbleDecay, int Rolls, double RumbleWeight);

    private static double[] Thunder(ThunderShape shape)
    {
        var rng = new Rng((ulong)shape.Seed * 7919);
        var n = (int)(shape.Seconds * Rate);

        // Crack: band-limited white noise with an instant attack, a fast decay and a few trailing crackles.
        var crack = new double[n];
        var crackNoise = BandPass(WhiteNoise(rng, n), 250, shape.CrackTone);
        foreach (var (time, strength) in shape.Cracks)
        {
            AddBurst(crack, crackNoise, time, strength, 0.0008, 0.06);
            for (var i = 0; i < 8; i++)
            {
                AddBurst(crack, crackNoise, time + rng.Range(0.01, 0.25), strength * rng.Range(0.2, 0.6), 0.0005, rng.Range(0.004, 0.02));
            }
        }
        Normalise(crack, 1.0);

        // Rumble: brown noise, low-passed, shaped by random rolls and a slow overall decay.
        var rumble = LowPass(LowPass(BrownNoise(rng, n), 220), 220);
        var rolls = new double[n];
        for (var r = 0; r < shape.Rolls; r++)
        {
            var start = shape.RumbleStart + ((shape.Seconds - shape.RumbleStart) * 0.7 * Math.Pow(rng.Next(), 1.5));
            var attack = rng.Range(0.05, 0.3);
            var decay = rng.Range(0.25, 0.9);
            var amplitude = rng.Range(0.4, 1.0);
            for (var i = (int)(start * Rate); i < n; i++)
            {
                var t = (i / (double)Rate) - start;
                rolls[i] += amplitude * (1 - Math.Exp(-t / attack)) * Math.Exp(-t / decay);
            }
        }
        var flutter = LowPass(LowPass(WhiteNoise(rng, n), 6), 6);
        Normalise(flutter, 1.0);
        for (var i = 0; i < n; i++)
        {
            var t = (i / (double)Rate) - shape.RumbleStart;
            var body = t < 0 ? 0 : (1 - Math.Exp(-t / shape.RumbleAttack)) * Math.Exp(-t / shape.RumbleDecay);
            rumble[i] *= (body + (0.8 * rolls[i])) * (0.7 + (0.3 * flutter[i]));
        }
        Normalise(rumble, 1.0);

        var mix = new double[n];
        for (var i = 0; i < n; i++)
        {
            mix[i] = crack[i] + (shape.RumbleWeight * rumble[i]);
        }
        mix = HighPass(mix, 25);
        FadeOut(mix, 0.4);
        Normalise(mix, Decibels(-3));
        return mix;
    }

    /// <summary>
    /// Band-passed noise whose centre sweeps slowly, plus a low roar. Every modulation has a whole number of cycles in
    /// the loop, and the tail is cross-faded into the head, so the loop point is inaudible.
    /// </summary>
    private static double[] WindLoop(double seconds)
    {
        var rng = new Rng(4242);
        var n = (int)(seconds * Rate);
        var warmUp = Rate / 2;
        var fade = Rate / 2;
        var total = warmUp + n + fade;
        var white = WhiteNoise(rng, total);
        var roar = LowPass(LowPass(BrownNoise(rng, total), 300), 300);
        Normalise(roar, 1.0);
        var howl = new double[total];
        double low = 0, band = 0;
        for (var i = 0; i < total; i++)
        {
            var phase = 2 * Math.PI * (i - warmUp) / n;
            var centre = 450 + (120 * Math.Sin(phase)) + (60 * Math.Sin((3 * phase) + 1.3));
            // State-variable filter: band output, moderately resonant for a whistling edge.
            var f = 2 * Math.Sin(Math.PI * centre / Rate);
            low += f * band;
            var high = white[i] - low - (0.35 * band);
            band += f * high;
            var gust = 0.78 + (0.15 * Math.Sin((2 * phase) + 0.4)) + (0.07 * Math.Sin((5 * phase) + 2.0));
            // A narrower band passes less noise; even that out so the sweep is heard as pitch, not as a fade.
            var evenOut = Math.Sqrt(450 / centre);
            howl[i] = ((0.6 * band * evenOut) + (0.8 * roar[i])) * gust;
        }
        // Take the edge off the hiss: a soft wind, not a gale.
        howl = LowPass(howl, 3000);
        var loop = new double[n];
        for (var i = 0; i < n; i++)
        {
            loop[i] = howl[warmUp + i];
        }
        for (var i = 0; i < fade; i++)
        {
            // Equal-power cross-fade of the run-on past the end into the start.
            var w = Math.PI / 2 * i / fade;
            loop[i] = (howl[warmUp + i] * Math.Sin(w)) + (howl[warmUp + n + i] * Math.Cos(w));
        }
        Normalise(loop, Decibels(-6));
        return loop;
    }

    /// <summary>
    /// Steady rain: a soft hiss of band-passed noise, a slow swell, and thousands of tiny drops, each a short damped
    /// ping at its own pitch. Drops that run past the end are wrapped to the start, and the swell has whole cycles,
    /// so the loop point is inaudible.
    /// </summary>
    private static double[] RainLoop(double seconds)
    {
        var rng = new Rng(777);
        var n = (int)(seconds * Rate);
        var warmUp = Rate / 2;
        var fade = Rate / 4;
        // The hiss runs on past both ends so that its filters have settled and its tail can be faded into its head.
        var runOn = LowPass(BandPass(WhiteNoise(rng, warmUp + n + fade), 600, 5000), 7000);
        var hiss = new double[n];
        for (var i = 0; i < n; i++)
        {
            hiss[i] = runOn[warmUp + i];
        }
        for (var i = 0; i < fade; i++)
        {
            var w = Math.PI / 2 * i / fade;
            hiss[i] = (runOn[warmUp + i] * Math.Sin(w)) + (runOn[warmUp + n + i] * Math.Cos(w));
        }
        Normalise(hiss, 1.0);
        var drops = new double[n];
        var count = (int)(seconds * 900);
        for (var d = 0; d < count; d++)
        {
            var start = (int)rng.Range(0, n);
            var pitch = rng.Range(1800, 6500);
            var strength = Math.Pow(rng.Next(), 3) * rng.Range(0.3, 1.0);
            var decay = rng.Range(0.002, 0.008);
            var length = (int)(decay * 6 * Rate);
            for (var i = 0; i < length; i++)
            {
                var t = i / (double)Rate;
                drops[(start + i) % n] += strength * Math.Sin(2 * Math.PI * pitch * t) * Math.Exp(-t / decay);
            }
        }
        Normalise(drops, 1.0);
        var rain = new double[n];
        for (var i = 0; i < n; i++)
        {
            var phase = 2 * Math.PI * i / n;
            var swell = 0.85 + (0.1 * Math.Sin(phase + 0.7)) + (0.05 * Math.Sin((3 * phase) + 2.1));
            rain[i] = ((0.6 * hiss[i]) + (0.4 * drops[i])) * swell;
        }
        Normalise(rain, Decibels(-9));
        return rain;
    }

    /// <summary>A short tick: two damped partials and a tiny noise transient, silent at both ends.</summary>
    private static double[] Click()
    {
        var rng = new Rng(99);
        var n = (int)(0.05 * Rate);
        var click = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var attack = Math.Min(1, t / 0.0005);
            var tone = (Math.Sin(2 * Math.PI * 1900 * t) + (0.5 * Math.Sin(2 * Math.PI * 3700 * t))) * Math.Exp(-t / 0.006);
            var tick = t < 0.002 ? rng.Signed() * (1 - (t / 0.002)) : 0;
            click[i] = attack * (tone + (0.6 * tick));
        }
        FadeOut(click, 0.01);
        Normalise(click, Decibels(-6));
        return click;
    }

    private static double Decibels(double db) => Math.Pow(10, db / 20);

    private static double[] WhiteNoise(Rng rng, int n)
    {
        var x = new double[n];
        for (var i = 0; i < n; i++)
        {
            x[i] = rng.Signed();
        }
        return x;
    }

    /// <summary>Leaky-integrated white noise: a 1/f² spectrum without drifting off.</summary>
    private static double[] BrownNoise(Rng rng, int n)
    {
        var x = new double[n];
        double level = 0;
        for (var i = 0; i < n; i++)
        {
            level = (0.997 * level) + (0.05 * rng.Signed());
            x[i] = level;
        }
        return x;
    }

    private static void AddBurst(double[] target, double[] source, double start, double strength, double attack, double decay)
    {
        for (var i = Math.Max(0, (int)(start * Rate)); i < target.Length; i++)
        {
            var t = (i / (double)Rate) - start;
            var envelope = strength * (1 - Math.Exp(-t / attack)) * Math.Exp(-t / decay);
            if (envelope < 1e-6 && t > decay)
            {
                break;
            }
            target[i] += envelope * source[i];
        }
    }

    private static double[] LowPass(double[] x, double cutoff)
    {
        var a = Math.Exp(-2 * Math.PI * cutoff / Rate);
        var y = new double[x.Length];
        double state = 0;
        for (var i = 0; i < x.Length; i++)
        {
            state = ((1 - a) * x[i]) + (a * state);
            y[i] = state;
        }
        return y;
    }

    private static double[] HighPass(double[] x, double cutoff)
    {
        var low = LowPass(x, cutoff);
        return [.. x.Select((v, i) => v - low[i])];
    }

    private static double[] BandPass(double[] x, double low, double high) => HighPass(LowPass(LowPass(x, high), high), low);

    private static void FadeOut(double[] x, double seconds)
    {
        var n = Math.Min(x.Length, (int)(seconds * Rate));
        for (var i = 0; i < n; i++)
        {
            x[x.Length - 1 - i] *= i / (double)n;
        }
    }

    private static void Normalise(double[] x, double peak)
    {
        var max = x.Max(Math.Abs);
        if (max == 0)
        {
            throw new InvalidOperationException("cannot normalise a silent signal");
        }
        for (var i = 0; i < x.Length; i++)
        {
            x[i] *= peak / max;
        }
    }
}
