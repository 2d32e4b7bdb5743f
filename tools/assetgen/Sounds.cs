namespace Whirlwind.AssetGen;

/// <summary>
/// Procedural thunder and its near crack, breaking parts (a crunch, glass), a heavy landing and a UI click, as mono
/// 44.1 kHz samples in [-1, 1]. The wind and the rain are not here: the game makes them as it plays, so they never repeat.
/// </summary>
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
        output.Wav("sounds/thunder_crack.wav", Crack());
        output.Wav("sounds/break_crunch.wav", Crunch());
        output.Wav("sounds/break_glass.wav", Glass());
        output.Wav("sounds/landing_thud.wav", Thud());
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
    /// The tearing crack of a strike close by: a hard broadband snap and a ripple of smaller ones for a tenth of a
    /// second, laid over the thunder itself when the bolt is near.
    /// </summary>
    private static double[] Crack()
    {
        var rng = new Rng(5150);
        var n = (int)(0.9 * Rate);
        var noise = HighPass(WhiteNoise(rng, n), 700);
        var crack = new double[n];
        AddBurst(crack, noise, 0.005, 1.0, 0.0003, 0.035);
        for (var i = 0; i < 14; i++)
        {
            AddBurst(crack, noise, 0.01 + (0.16 * Math.Pow(rng.Next(), 1.4)), rng.Range(0.25, 0.8), 0.0003, rng.Range(0.004, 0.02));
        }
        var boom = LowPass(LowPass(BrownNoise(rng, n), 180), 180);
        Normalise(boom, 1.0);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            crack[i] += 0.5 * boom[i] * (1 - Math.Exp(-t / 0.01)) * Math.Exp(-t / 0.25);
        }
        FadeOut(crack, 0.2);
        Normalise(crack, Decibels(-2));
        return crack;
    }

    /// <summary>A building part tearing loose: a dull thump, then splintering and grinding bursts that thin out.</summary>
    private static double[] Crunch()
    {
        var rng = new Rng(6061);
        var n = (int)(1.0 * Rate);
        var grit = BandPass(WhiteNoise(rng, n), 160, 2600);
        var crunch = new double[n];
        for (var i = 0; i < 16; i++)
        {
            AddBurst(crunch, grit, 0.4 * Math.Pow(rng.Next(), 1.6), rng.Range(0.3, 1.0), 0.001, rng.Range(0.01, 0.07));
        }
        Normalise(crunch, 1.0);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var thump = Math.Sin(2 * Math.PI * (70 - (25 * t)) * t) * (1 - Math.Exp(-t / 0.003)) * Math.Exp(-t / 0.09);
            crunch[i] = (0.8 * crunch[i]) + (0.7 * thump);
        }
        FadeOut(crunch, 0.3);
        Normalise(crunch, Decibels(-3));
        return crunch;
    }

    /// <summary>A pane giving way: a bright smash, then shards tinkling down, fewer and fewer.</summary>
    private static double[] Glass()
    {
        var rng = new Rng(7373);
        var n = (int)(1.3 * Rate);
        var glass = new double[n];
        var hiss = HighPass(WhiteNoise(rng, n), 2500);
        AddBurst(glass, hiss, 0.004, 0.9, 0.0004, 0.03);
        for (var d = 0; d < 160; d++)
        {
            var start = 0.01 + (1.0 * Math.Pow(rng.Next(), 2.2));
            var pitch = rng.Range(2800, 9000);
            var decay = rng.Range(0.004, 0.03);
            var strength = rng.Range(0.1, 0.5) * Math.Exp(-start / 0.4);
            for (var i = (int)(start * Rate); i < Math.Min(n, (int)((start + (decay * 6)) * Rate)); i++)
            {
                var t = (i / (double)Rate) - start;
                glass[i] += strength * Math.Sin(2 * Math.PI * pitch * t) * Math.Exp(-t / decay);
            }
        }
        FadeOut(glass, 0.3);
        Normalise(glass, Decibels(-4));
        return glass;
    }

    /// <summary>Something heavy coming down: a low falling thud and a short rattle of grit.</summary>
    private static double[] Thud()
    {
        var rng = new Rng(8484);
        var n = (int)(0.6 * Rate);
        var rubble = LowPass(BandPass(WhiteNoise(rng, n), 120, 1500), 1500);
        Normalise(rubble, 1.0);
        var thud = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var body = Math.Sin(2 * Math.PI * (85 - (60 * t)) * t) * (1 - Math.Exp(-t / 0.002)) * Math.Exp(-t / 0.11);
            thud[i] = body + (0.45 * rubble[i] * (1 - Math.Exp(-t / 0.004)) * Math.Exp(-t / 0.07));
        }
        FadeOut(thud, 0.2);
        Normalise(thud, Decibels(-3));
        return thud;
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
