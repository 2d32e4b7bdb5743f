namespace Whirlwind.Platform.Audio;

/// <summary>
/// What a headless host heard: the mix as the sound device would have played it (interleaved stereo at
/// <see cref="SoundMixer.SampleRate"/>), and the ambience bus alone beside it. Frame <c>i</c> is the sound at time
/// <c>i / SampleRate</c> seconds of <see cref="Time.Clock.Uptime"/>.
/// </summary>
public sealed class SoundRecording
{
    private float[] _mix = new float[SoundMixer.SampleRate * 2];
    private float[] _ambience = new float[SoundMixer.SampleRate * 2];

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    public ReadOnlySpan<float> Mix => _mix.AsSpan(0, Frames * 2);

    public ReadOnlySpan<float> Ambience => _ambience.AsSpan(0, Frames * 2);

    /// <summary>Seconds recorded so far.</summary>
    public double Seconds => Frames / (double)SoundMixer.SampleRate;

    /// <summary>Render the next <paramref name="frames"/> frames from <paramref name="mixer"/> onto the end.</summary>
    public void RenderFrom(SoundMixer mixer, int frames)
    {
        if (frames <= 0)
            return;
        int need = (Frames + frames) * 2;
        if (need > _mix.Length)
        {
            int size = Math.Max(need, _mix.Length * 2);
            Array.Resize(ref _mix, size);
            Array.Resize(ref _ambience, size);
        }
        mixer.Render(_mix.AsSpan(Frames * 2, frames * 2), _ambience.AsSpan(Frames * 2, frames * 2));
        Frames += frames;
    }

    /// <summary>The RMS level of both sides of <paramref name="samples"/> from <paramref name="from"/> seconds for <paramref name="seconds"/>.</summary>
    public static double Rms(ReadOnlySpan<float> samples, double from, double seconds)
    {
        int start = Math.Clamp((int)(from * SoundMixer.SampleRate) * 2, 0, samples.Length);
        int end = Math.Clamp((int)((from + seconds) * SoundMixer.SampleRate) * 2, start, samples.Length);
        double sum = 0;
        for (int i = start; i < end; i++)
            sum += samples[i] * (double)samples[i];
        return end > start ? Math.Sqrt(sum / (end - start)) : 0;
    }
}
