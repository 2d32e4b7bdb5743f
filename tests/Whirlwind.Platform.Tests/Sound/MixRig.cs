using System.Buffers.Binary;
using System.Numerics;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests.Sound;

/// <summary>A headless host that records its sound, a main camera as the listener, and WAV clips written for the test.</summary>
public sealed class MixRig : IDisposable
{
    public const int Rate = SoundMixer.SampleRate;

    public MixRig()
    {
        Test = new TestHost(frameDelta: 1f / 100f);
        Test.Backend.Recording = Recording;
        Camera = new SceneObject("camera");
        Camera.Add<Camera>();
        Sounds = new SceneObject("sounds");
    }

    public TestHost Test { get; }
    public SoundRecording Recording { get; } = new();
    public SceneObject Camera { get; }

    /// <summary>Where the test's components go.</summary>
    public SceneObject Sounds { get; }

    public Host Host => Test.Host;

    public void Load() => Test.Load(Camera, Sounds);

    /// <summary>Run until the recording holds <paramref name="seconds"/> of sound.</summary>
    public void RunUntil(double seconds)
    {
        while (Recording.Seconds < seconds - 1e-9)
            Test.Frames(1);
    }

    public double Now => Host.Clock.Uptime;

    /// <summary>A 16-bit mono 44.1 kHz WAV of <paramref name="samples"/>, as the game's content is.</summary>
    public SoundClip Clip(string name, float[] samples)
    {
        string path = Path.Combine(Test.Content, name + ".wav");
        File.WriteAllBytes(path, Wav(samples, 44100));
        return new SoundClip(name, path, samples.Length / 44100f);
    }

    /// <summary>Noise at <paramref name="level"/> for <paramref name="seconds"/>, starting at once.</summary>
    public SoundClip Noise(string name, float seconds, float level = 0.5f, int seed = 1)
    {
        var random = new Random(seed);
        var samples = new float[(int)(seconds * 44100)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = level * (random.NextSingle() * 2f - 1f);
        return Clip(name, samples);
    }

    public static byte[] Wav(float[] samples, int rate, short bits = 16)
    {
        int bytes = bits / 8;
        var wav = new byte[44 + samples.Length * bytes];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * bytes);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), (short)bytes);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), bits);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), samples.Length * bytes);
        for (int i = 0; i < samples.Length; i++)
        {
            if (bits == 16)
                BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + i * 2), (short)Math.Round(samples[i] * 32767));
            else
                wav[44 + i] = (byte)Math.Round(samples[i] * 127 + 128);
        }
        return wav;
    }

    /// <summary>The first time at or after <paramref name="from"/> seconds where the mix is louder than <paramref name="threshold"/>, or NaN.</summary>
    public double Onset(double from, float threshold = 1e-4f)
    {
        ReadOnlySpan<float> mix = Recording.Mix;
        for (int i = Math.Max(0, (int)(from * Rate)) * 2; i < mix.Length; i++)
        {
            if (MathF.Abs(mix[i]) > threshold)
                return i / 2 / (double)Rate;
        }
        return double.NaN;
    }

    /// <summary>RMS of one side (0 left, 1 right) of the mix over a stretch.</summary>
    public double Side(int side, double from, double seconds)
    {
        ReadOnlySpan<float> mix = Recording.Mix;
        double sum = 0;
        int n = 0;
        for (int i = (int)(from * Rate); i < Math.Min(mix.Length / 2, (int)((from + seconds) * Rate)); i++, n++)
            sum += mix[i * 2 + side] * (double)mix[i * 2 + side];
        return n > 0 ? Math.Sqrt(sum / n) : 0;
    }

    /// <summary>The share of a stretch's energy in its highs: the energy of the sample-to-sample steps against the whole.</summary>
    public double Highs(double from, double seconds)
    {
        ReadOnlySpan<float> mix = Recording.Mix;
        double steps = 0, whole = 0;
        for (int i = (int)(from * Rate) + 1; i < Math.Min(mix.Length / 2, (int)((from + seconds) * Rate)); i++)
        {
            double d = mix[i * 2] - mix[(i - 1) * 2];
            steps += d * d;
            whole += mix[i * 2] * (double)mix[i * 2];
        }
        return whole > 0 ? steps / whole : 0;
    }

    public static double Decibels(double ratio) => 20 * Math.Log10(ratio);

    public SoundEmitter Emitter(bool positioned = true, float near = 10f, float rolloff = 1f)
    {
        var o = new SceneObject("emitter");
        o.Transform.SetParent(Sounds.Transform);
        var e = o.Add<SoundEmitter>();
        e.Positioned = positioned;
        e.NearDistance = near;
        e.Rolloff = rolloff;
        return e;
    }

    public void Dispose() => Test.Dispose();

    public static Vector3 At(float x, float z) => new(x, 0f, z);
}
