namespace Whirlwind.Platform.Audio;

/// <summary>
/// The render side of a <see cref="NoiseSound"/>: two noise channels (partly shared, for width) each through a
/// state-variable band and a two-pole body low-pass, level and band swayed by three slow random drifts of unrelated
/// rates, and a bank of damped pings for drops. Both parts are normalised by their bandwidth, so brightness and pitch
/// change the colour, not the loudness. Nothing here repeats: every drift takes a fresh random target each cycle.
/// Touched only under the mixer's lock.
/// </summary>
internal sealed class NoiseVoice
{
    private const int Pings = 24;
    private const float Glide = 0.35f; // seconds to most of the way to a new setting

    private readonly int _rate;
    private readonly Drift _slow, _middle, _quick;
    private readonly Ping[] _pings = new Ping[Pings];
    private uint _noise;
    private int _nextPing;

    // Settings as the game wants them and as they glide now.
    public float Volume, Centre = 400f, Resonance, Brightness = 1200f, Body, DriftDepth, Gust, Drops, DropLevel, Width;
    private float _volume, _centre, _resonance, _brightness, _body, _drift, _gust, _drops, _dropLevel, _width;
    private bool _settled;

    // Filter states per side.
    private float _lowL, _bandL, _lowR, _bandR;
    private float _b1L, _b2L, _b1R, _b2R;

    /// <summary>Fading out before it is dropped (its component left play).</summary>
    public bool Stopping;

    public NoiseVoice(int rate, uint seed)
    {
        _rate = rate;
        _noise = seed | 1u;
        _slow = new Drift(0.09f, Next());
        _middle = new Drift(0.31f, Next());
        _quick = new Drift(1.1f, Next());
    }

    public SoundBus Bus;

    /// <summary>The current level, gliding (0 once a stopping voice has faded).</summary>
    public float Level => _volume;

    /// <summary>Add a block into the bus's interleaved stereo.</summary>
    public void MixInto(Span<float> stereo, int frames)
    {
        float target = Stopping ? 0f : Volume;
        if (!_settled)
        {
            (_centre, _resonance, _brightness, _body, _drift, _gust, _drops, _dropLevel, _width) =
                (Centre, Resonance, Brightness, Body, DriftDepth, Gust, Drops, DropLevel, Width);
            _settled = true;
        }
        float k = 1f - MathF.Exp(-frames / (Glide * _rate));
        _volume += (target - _volume) * k;
        _centre += (Centre - _centre) * k;
        _resonance += (Resonance - _resonance) * k;
        _brightness += (Brightness - _brightness) * k;
        _body += (Body - _body) * k;
        _drift += (DriftDepth - _drift) * k;
        _gust += (Gust - _gust) * k;
        _drops += (Drops - _drops) * k;
        _dropLevel += (DropLevel - _dropLevel) * k;
        _width += (Width - _width) * k;

        float seconds = frames / (float)_rate;
        float slow = _slow.Advance(seconds, this), middle = _middle.Advance(seconds, this), quick = _quick.Advance(seconds, this);
        float sway = 0.55f * slow + 0.3f * middle + 0.15f * quick;
        float depth = Math.Clamp(_drift, 0f, 1f);
        float gust = Math.Clamp(_gust, 0f, 1f);
        float level = _volume * MathF.Max(0f, 1f + depth * 0.8f * sway) * (1f + 0.5f * gust);
        float centre = Math.Clamp(_centre * (1f + depth * 0.3f * (0.6f * middle + 0.4f * quick) + 0.35f * gust), 40f, _rate / 8f);

        // Band: damping 2 (wide) down to 0.12 (a whistle); normalised so the noise through it keeps its level.
        float damp = 2f - 1.88f * Math.Clamp(_resonance, 0f, 1f);
        float f = 2f * MathF.Sin(MathF.PI * centre / _rate);
        float bandNorm = MathF.Sqrt(damp * _rate / (2f * centre));
        float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(_brightness, 40f, _rate / 3f) / _rate);
        float bodyNorm = 1.6f * MathF.Sqrt((2f - a) / a);
        float body = Math.Clamp(_body, 0f, 1f);
        float bandGain = level * (1f - body) * bandNorm * 0.5f, bodyGain = level * body * bodyNorm * 0.5f;
        float width = Math.Clamp(_width, 0f, 1f);
        float share = 1f - width;
        float dropChance = Math.Max(0f, _drops) / _rate;
        float dropGain = level * Math.Clamp(_dropLevel, 0f, 1f);

        for (int i = 0; i < frames; i++)
        {
            float common = Noise();
            float nl = share * common + width * Noise();
            float nr = share * common + width * Noise();

            _lowL += f * _bandL;
            _bandL += f * (nl - _lowL - damp * _bandL);
            _lowR += f * _bandR;
            _bandR += f * (nr - _lowR - damp * _bandR);
            _b1L += a * (nl - _b1L);
            _b2L += a * (_b1L - _b2L);
            _b1R += a * (nr - _b1R);
            _b2R += a * (_b1R - _b2R);

            float l = _bandL * bandGain + _b2L * bodyGain;
            float r = _bandR * bandGain + _b2R * bodyGain;
            if (dropChance > 0f && Unit() < dropChance)
                StartPing(dropGain);
            for (int p = 0; p < Pings; p++)
            {
                ref Ping ping = ref _pings[p];
                if (ping.Amplitude == 0f)
                    continue;
                float re = ping.Re * ping.Cos - ping.Im * ping.Sin;
                float im = ping.Re * ping.Sin + ping.Im * ping.Cos;
                ping.Re = re * ping.Decay;
                ping.Im = im * ping.Decay;
                l += ping.Im * ping.Left;
                r += ping.Im * ping.Right;
                if (MathF.Abs(ping.Re) + MathF.Abs(ping.Im) < 1e-5f)
                    ping.Amplitude = 0f;
            }
            stereo[2 * i] += l;
            stereo[2 * i + 1] += r;
        }
    }

    private void StartPing(float gain)
    {
        ref Ping ping = ref _pings[_nextPing];
        _nextPing = (_nextPing + 1) % Pings;
        float u = Unit();
        ping.Amplitude = gain * u * u * u * (0.3f + 0.7f * Unit()) * 0.6f;
        float pitch = 1800f + 4700f * Unit();
        float w = 2f * MathF.PI * pitch / _rate;
        ping.Cos = MathF.Cos(w);
        ping.Sin = MathF.Sin(w);
        ping.Decay = MathF.Exp(-1f / ((0.002f + 0.006f * Unit()) * _rate));
        ping.Re = ping.Amplitude;
        ping.Im = 0f;
        float pan = Unit();
        ping.Left = MathF.Cos(pan * MathF.PI / 2f) * 1.41f;
        ping.Right = MathF.Sin(pan * MathF.PI / 2f) * 1.41f;
    }

    /// <summary>White noise in [-1, 1) (xorshift).</summary>
    private float Noise() => Unit() * 2f - 1f;

    private float Unit()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise >> 8) * (1f / 16777216f);
    }

    private uint Next()
    {
        Unit();
        return _noise;
    }

    private struct Ping
    {
        public float Amplitude, Re, Im, Cos, Sin, Decay, Left, Right;
    }

    /// <summary>A slow random sway in [-1, 1]: eases from one random value to the next, each cycle a little longer or shorter.</summary>
    private sealed class Drift(float rate, uint seed)
    {
        private float _from, _to = (seed % 1000) / 500f - 1f, _phase = (seed % 997) / 997f, _length = 1f / rate;

        public float Advance(float seconds, NoiseVoice random)
        {
            _phase += seconds / _length;
            if (_phase >= 1f)
            {
                _phase -= MathF.Floor(_phase);
                _from = _to;
                _to = random.Noise();
                _length = (0.6f + 0.8f * random.Unit()) / rate;
            }
            float t = _phase * _phase * (3f - 2f * _phase);
            return _from + (_to - _from) * t;
        }
    }
}
