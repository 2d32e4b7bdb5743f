namespace Whirlwind.Platform.Audio;

/// <summary>
/// The master bus's limiter: it looks a little ahead, turns the gain down before a peak would pass
/// <see cref="Ceiling"/>, and lets it back up slowly; a final clamp keeps every sample inside the ceiling, so the
/// output never reaches full scale. Render side only.
/// </summary>
internal sealed class Limiter
{
    /// <summary>The highest sample it lets out: −1 dBFS.</summary>
    public const float Ceiling = 0.891f;

    private const int Lookahead = 96; // 2 ms at 48 kHz
    private readonly float[] _left = new float[Lookahead];
    private readonly float[] _right = new float[Lookahead];
    private readonly float[] _need = new float[Lookahead];
    private readonly float _attack;
    private readonly float _release;
    private int _at;
    private float _gain = 1f;

    public Limiter(int rate)
    {
        _attack = 1f - MathF.Exp(-1f / (0.0005f * rate));
        _release = 1f - MathF.Exp(-1f / (0.25f * rate));
        Array.Fill(_need, 1f);
    }

    /// <summary>The gain it applied last (1 while nothing is too loud).</summary>
    public float Gain => _gain;

    /// <summary>Limit interleaved stereo in place; the output lags the input by the lookahead.</summary>
    public void Process(Span<float> stereo)
    {
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = peak > Ceiling ? Ceiling / peak : 1f;
            float outLeft = _left[_at], outRight = _right[_at];
            _left[_at] = l;
            _right[_at] = r;
            _need[_at] = need;
            _at = (_at + 1) % Lookahead;
            float lowest = 1f;
            for (int k = 0; k < Lookahead; k++)
                lowest = MathF.Min(lowest, _need[k]);
            _gain += (lowest - _gain) * (lowest < _gain ? _attack : _release);
            stereo[i] = Math.Clamp(outLeft * _gain, -Ceiling, Ceiling);
            stereo[i + 1] = Math.Clamp(outRight * _gain, -Ceiling, Ceiling);
        }
    }
}
