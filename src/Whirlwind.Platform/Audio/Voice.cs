namespace Whirlwind.Platform.Audio;

/// <summary>
/// One clip sounding in the mixer: a one-shot (which ends) or a loop (which runs until its <see cref="SoundLoop"/>
/// goes). It waits <see cref="Delay"/> frames before it is heard (sound takes time to arrive), then plays at its own
/// pitch through a low-pass (distance takes the highs) with a gain per side (the pan). Render side: touched only under
/// the mixer's lock.
/// </summary>
internal sealed class Voice
{
    public bool Active;
    public ClipSamples Clip = null!;
    public SoundBus Bus;

    /// <summary>The emitter or loop it plays for: voice limits are counted per owner.</summary>
    public object? Owner;

    public bool Loop;
    public double Position;
    public double Step;
    public long Delay;

    /// <summary>Gain at the listener before the pan; the quieter voice gives way when an owner has too many.</summary>
    public float Loudness;

    /// <summary>Decibels the ambience ducks by when this voice is first heard; 0 for none.</summary>
    public float Ducking;

    public float TargetLeft, TargetRight;
    private float _left, _right;

    /// <summary>Coefficient of the two-stage low-pass; 1 lets everything through.</summary>
    public float LowPass = 1f;
    private float _z1, _z2;

    /// <summary>Fading out before it is reused or stopped.</summary>
    public bool Stopping;

    public void Start(ClipSamples clip, SoundBus bus, object? owner, bool loop, double position, double step, long delay)
    {
        Active = true;
        Clip = clip;
        Bus = bus;
        Owner = owner;
        Loop = loop;
        Position = position;
        Step = step;
        Delay = delay;
        Stopping = false;
        Ducking = 0f;
        LowPass = 1f;
        _z1 = _z2 = 0f;
        // A one-shot starts at its gain; a loop fades in from silence.
        _left = loop ? 0f : TargetLeft;
        _right = loop ? 0f : TargetRight;
    }

    /// <summary>
    /// Add <paramref name="frames"/> frames into the bus's interleaved stereo. Returns true when the voice was first
    /// heard in this block (for the duck).
    /// </summary>
    public bool MixInto(Span<float> stereo, int frames, float ramp)
    {
        int i = 0;
        bool began = false;
        if (Delay > 0)
        {
            int wait = (int)Math.Min(Delay, frames);
            Delay -= wait;
            i = wait;
            if (Delay > 0)
                return false;
            began = true;
        }
        else if (Position == 0 && !Loop)
            began = true;
        float[] data = Clip.Data;
        int last = data.Length - 1;
        float targetLeft = Stopping ? 0f : TargetLeft, targetRight = Stopping ? 0f : TargetRight;
        for (; i < frames; i++)
        {
            int at = (int)Position;
            if (at >= last)
            {
                if (!Loop || last < 1)
                {
                    Active = false;
                    break;
                }
                Position -= last;
                at = (int)Position;
            }
            float frac = (float)(Position - at);
            float s = data[at] + (data[at + 1] - data[at]) * frac;
            _z1 += LowPass * (s - _z1);
            _z2 += LowPass * (_z1 - _z2);
            _left += (targetLeft - _left) * ramp;
            _right += (targetRight - _right) * ramp;
            stereo[2 * i] += _z2 * _left;
            stereo[2 * i + 1] += _z2 * _right;
            Position += Step;
        }
        if (Stopping && _left < 1e-4f && _right < 1e-4f)
            Active = false;
        return began;
    }
}
