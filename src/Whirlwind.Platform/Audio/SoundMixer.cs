using System.Numerics;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Scenes;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Audio;

/// <summary>
/// The game's mixer. The game starts one-shots (<see cref="SoundEmitter"/>) and keeps beds and loops in play
/// (<see cref="NoiseSound"/>, <see cref="SoundLoop"/>) on the main thread; once a frame the host hands it the camera
/// (the listener) and it takes the frame's changes over to the render side. The sound device pulls the mix with
/// <see cref="Render"/> from its own thread: 48 kHz interleaved stereo floats, each bus at the player's volume under
/// the master volume, the ambience ducked briefly under a loud effect, and a limiter over all, so no sample reaches
/// full scale. A headless host renders the same way into a buffer, so timing and levels can be checked exactly.
/// Sounds start in the block after the frame that asked for them: with frames rendered in order, a sound started in
/// a frame is heard from that frame's time on (plus its travel time).
/// </summary>
public sealed class SoundMixer
{
    public const int SampleRate = 48000;

    /// <summary>The highest sample the mix ever reaches (−1 dBFS): the limiter holds everything below it.</summary>
    public const float Ceiling = Limiter.Ceiling;

    /// <summary>Metres a second.</summary>
    public const float SpeedOfSound = 343f;

    /// <summary>One-shots and loops sounding at once; past this the quietest gives way.</summary>
    public const int MaxVoices = 48;


    private const int Block = 256;

    /// <summary>The whole mix's level before the limiter, set by ear and meter from recordings of the city: about −20 LUFS at a peak storm.</summary>
    private const float Trim = 0.69f;

    /// <summary>Seconds the ambience stays ducked after a ducking sound arrives, before it comes back up.</summary>
    private const float DuckHold = 1.6f;
    private const int MaxStartsPerFrame = 64;

    private readonly PlayerSettings _settings;
    private readonly IHostBackend _backend;
    private readonly Log _log;
    private readonly Lock _lock = new();

    // Main thread.
    private readonly List<SoundLoop> _loops = [];
    private readonly List<NoiseSound> _noises = [];
    private readonly Request[] _starts = new Request[MaxStartsPerFrame];
    private int _startCount;
    private uint _seed;

    // Render side, under the lock.
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly List<(NoiseSound Owner, NoiseVoice Voice)> _beds = [];
    private readonly float[][] _bus = [new float[Block * 2], new float[Block * 2], new float[Block * 2]];
    private readonly float[] _busTarget = new float[3];
    private readonly float[] _busGain = new float[3];
    private readonly float[] _busFrom = new float[3];
    private readonly Limiter _limiter = new(SampleRate);
    private float _masterTarget, _master;
    private float _duck, _duckTarget;
    private long _duckHold;

    private readonly record struct Request(SoundEmitter Owner, SoundClip Clip, Vector3 Place, float Volume, float Pitch);

    internal SoundMixer(PlayerSettings settings, IHostBackend backend, Log log, int? seed)
    {
        _settings = settings;
        _backend = backend;
        _log = log;
        _seed = (uint)(seed ?? Environment.TickCount) * 2654435761u | 1u;
        for (int i = 0; i < MaxVoices; i++)
            _voices[i] = new Voice();
    }

    /// <summary>False when the machine has no sound device and the game is silent.</summary>
    public bool DeviceReady => _backend.SoundReady;

    /// <summary>The gain over everything: the master volume; 0 when muted, or when the window lost the focus and the player asked for quiet then.</summary>
    public float MasterGain { get; private set; } = 1f;

    /// <summary>Where the listener was at the last frame (the main camera's place).</summary>
    public Vector3 Listener { get; private set; }

    /// <summary>Decibels the ambience is ducked by now (render side; read in tests).</summary>
    public float Ducked
    {
        get
        {
            lock (_lock)
                return _duck;
        }
    }

    /// <summary>The gain of a bus (its volume in the settings), before the master gain.</summary>
    public float BusGain(SoundBus bus) => bus switch
    {
        SoundBus.Ambience => _settings.AtmosphereVolume,
        SoundBus.Effects => _settings.EffectsVolume,
        _ => _settings.Get(SoundSettings.Interface),
    };

    /// <summary>
    /// The gain of a positioned sound at <paramref name="distance"/> metres: 1 within <paramref name="near"/>, then
    /// (near / distance) to the power of <paramref name="rolloff"/>.
    /// </summary>
    public static float DistanceGain(float distance, float near, float rolloff) =>
        distance <= near || near <= 0f ? 1f : MathF.Pow(near / distance, Math.Max(0f, rolloff));

    /// <summary>Where a sound from <paramref name="distance"/> metres has lost its highs, Hz: the air takes more of them the farther it goes.</summary>
    public static float AirCutoff(float distance) => Math.Clamp(18000f * MathF.Exp(-Math.Max(0f, distance) / 260f), 180f, 18000f);

    internal void Start(SoundEmitter owner, SoundClip clip, Vector3 place, float volume, float pitch)
    {
        if (_startCount == MaxStartsPerFrame)
            return;
        _starts[_startCount++] = new Request(owner, clip, place, volume, pitch);
    }

    internal void Add(SoundLoop loop)
    {
        if (!_loops.Contains(loop))
            _loops.Add(loop);
    }

    internal void Remove(SoundLoop loop) => _loops.Remove(loop);

    internal void Add(NoiseSound noise)
    {
        if (!_noises.Contains(noise))
            _noises.Add(noise);
    }

    internal void Remove(NoiseSound noise) => _noises.Remove(noise);

    /// <summary>Take the frame over to the render side: the listener, the volumes, the sounds started, the beds and loops (every frame, paused or not).</summary>
    internal void Apply(Transform? listener, bool focused)
    {
        Vector3 at = listener?.Position ?? Vector3.Zero;
        Vector3 right = listener?.Right ?? Vector3.UnitX;
        Listener = at;
        bool quiet = _settings.Muted || (!focused && _settings.Get(SoundSettings.QuietInBackground));
        MasterGain = quiet ? 0f : _settings.MasterVolume;
        // Without a device nothing is heard, so nothing is read or mixed either.
        if (!_backend.SoundReady)
        {
            Array.Clear(_starts, 0, _startCount);
            _startCount = 0;
            return;
        }
        // Decoding reads the file: done here, outside the lock, so the device never waits on a disk.
        for (int i = 0; i < _startCount; i++)
            Decode(_starts[i].Clip);
        foreach (SoundLoop loop in _loops)
        {
            if (loop.Clip is { } clip)
                Decode(clip);
        }
        lock (_lock)
        {
            _masterTarget = MasterGain;
            for (int b = 0; b < 3; b++)
                _busTarget[b] = BusGain((SoundBus)b);
            for (int i = 0; i < _startCount; i++)
                StartVoice(in _starts[i], at, right);
            UpdateLoops();
            UpdateBeds();
        }
        Array.Clear(_starts, 0, _startCount);
        _startCount = 0;
    }

    /// <summary>
    /// Mix the next frames into <paramref name="stereo"/> (interleaved left, right). Any thread; the device's own.
    /// <paramref name="ambience"/>, when given as long, receives the ambience bus alone (after its volume and duck,
    /// before the master gain), for tests.
    /// </summary>
    public void Render(Span<float> stereo, Span<float> ambience = default)
    {
        lock (_lock)
        {
            for (int done = 0; done < stereo.Length / 2;)
            {
                int frames = Math.Min(Block, stereo.Length / 2 - done);
                Span<float> tap = ambience.Length >= stereo.Length ? ambience.Slice(done * 2, frames * 2) : default;
                RenderBlock(stereo.Slice(done * 2, frames * 2), frames, tap);
                done += frames;
            }
        }
    }

    private void Decode(SoundClip clip)
    {
        if (clip.Samples is null && clip.SamplesError is null && ClipSamples.Of(clip, out string? error) is null)
            _log.Warning($"Sound '{clip.Name}' could not be read from {clip.Path} ({error}); it stays silent.");
    }

    private void StartVoice(in Request start, Vector3 listener, Vector3 right)
    {
        if (start.Clip.Samples is not { } samples || samples.Data.Length < 2)
            return;
        SoundEmitter owner = start.Owner;
        float gain = start.Volume, left = 1f, rightGain = 1f, cutoff = 18000f;
        long delay = 0;
        float nearness = 1f;
        if (owner.Positioned)
        {
            Vector3 offset = start.Place - listener;
            float distance = offset.Length();
            nearness = DistanceGain(distance, owner.NearDistance, owner.Rolloff);
            gain *= nearness;
            cutoff = AirCutoff(distance);
            delay = (long)Math.Round(distance / SpeedOfSound * SampleRate);
            float pan = distance > 0.5f ? Math.Clamp(Vector3.Dot(offset / distance, right), -1f, 1f) : 0f;
            // Equal power, with the middle at the level of a plain sound.
            float angle = (pan + 1f) * MathF.PI / 4f;
            left = MathF.Cos(angle) * MathF.Sqrt(2f);
            rightGain = MathF.Sin(angle) * MathF.Sqrt(2f);
        }
        if (gain <= 1e-5f)
            return;
        if (owner.MaxVoices > 0 && CountOf(owner) >= owner.MaxVoices)
        {
            // The owner is full: the new sound takes the place of its quietest, if it is louder (nearer).
            if (QuietestOf(owner) is not { } quietest || quietest.Loudness >= gain)
                return;
            // One already heard fades out in a few milliseconds rather than breaking off with a click.
            if (quietest.Position == 0)
                quietest.Active = false;
            else
                quietest.Stopping = true;
        }
        if (FreeVoice(gain) is not { } voice)
            return;
        voice.TargetLeft = gain * left;
        voice.TargetRight = gain * rightGain;
        voice.Start(samples, owner.Bus, owner, loop: false, 0, samples.Rate / (double)SampleRate * Math.Clamp(start.Pitch, 0.1f, 4f), delay);
        voice.Loudness = gain;
        voice.Ducking = owner.Ducking * nearness;
        voice.LowPass = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
    }

    private Voice? QuietestOf(object owner)
    {
        Voice? quietest = null;
        foreach (Voice v in _voices)
        {
            if (v.Active && !v.Stopping && v.Owner == owner && (quietest is null || v.Loudness < quietest.Loudness))
                quietest = v;
        }
        return quietest;
    }

    private int CountOf(object owner)
    {
        int n = 0;
        foreach (Voice v in _voices)
        {
            if (v.Active && !v.Stopping && v.Owner == owner)
                n++;
        }
        return n;
    }

    /// <summary>A voice not in use, or the quietest one-shot if it is quieter than <paramref name="gain"/>.</summary>
    private Voice? FreeVoice(float gain)
    {
        Voice? quietest = null;
        foreach (Voice v in _voices)
        {
            if (!v.Active)
                return v;
            if (!v.Loop && (quietest is null || v.Loudness < quietest.Loudness))
                quietest = v;
        }
        return quietest is not null && quietest.Loudness < gain ? quietest : null;
    }

    private void UpdateLoops()
    {
        foreach (Voice v in _voices)
        {
            if (v.Active && v.Loop && v.Owner is SoundLoop owner && !v.Stopping && (!_loops.Contains(owner) || owner.Clip?.Samples != v.Clip))
                v.Stopping = true;
        }
        foreach (SoundLoop loop in _loops)
        {
            if (loop.Clip?.Samples is not { } samples || samples.Data.Length < 2)
                continue;
            Voice? voice = null;
            foreach (Voice v in _voices)
            {
                if (v.Active && v.Loop && v.Owner == loop && !v.Stopping)
                    voice = v;
            }
            float gain = Math.Clamp(loop.Volume, 0f, 1f);
            if (voice is null)
            {
                voice = FreeVoice(float.MaxValue);
                if (voice is null)
                    continue;
                voice.TargetLeft = voice.TargetRight = gain;
                double from = NextSeed() % (uint)(samples.Data.Length - 1);
                voice.Start(samples, loop.Bus, loop, loop: true, from, samples.Rate / (double)SampleRate, 0);
                voice.Loudness = float.MaxValue;
            }
            voice.Bus = loop.Bus;
            voice.TargetLeft = voice.TargetRight = gain;
        }
    }

    private void UpdateBeds()
    {
        foreach (var (owner, voice) in _beds)
        {
            if (!_noises.Contains(owner))
                voice.Stopping = true;
        }
        foreach (NoiseSound n in _noises)
        {
            NoiseVoice? voice = null;
            foreach (var (owner, v) in _beds)
            {
                if (owner == n && !v.Stopping)
                    voice = v;
            }
            if (voice is null)
            {
                voice = new NoiseVoice(SampleRate, NextSeed());
                _beds.Add((n, voice));
            }
            // A value that is not a number would silence the bed for good: such a setting keeps the last good one.
            voice.Bus = n.Bus;
            voice.Volume = Math.Clamp(Finite(n.Volume, voice.Volume), 0f, 1f);
            voice.Centre = Finite(n.Centre, voice.Centre);
            voice.Resonance = Finite(n.Resonance, voice.Resonance);
            voice.Brightness = Finite(n.Brightness, voice.Brightness);
            voice.Body = Finite(n.Body, voice.Body);
            voice.DriftDepth = Finite(n.Drift, voice.DriftDepth);
            voice.Gust = Finite(n.Gust, voice.Gust);
            voice.Drops = Math.Min(Finite(n.Drops, voice.Drops), SampleRate / 4f);
            voice.DropLevel = Finite(n.DropLevel, voice.DropLevel);
            voice.Width = Finite(n.Width, voice.Width);
        }
    }

    /// <summary>A step of a gain toward its target that lands on it once it is close, so a gain set to 0 is silence.</summary>
    private static float Glide(float gain, float target, float share) =>
        MathF.Abs(target - gain) < 1e-4f ? target : gain + (target - gain) * share;

    private static float Finite(float value, float last) => float.IsFinite(value) ? value : last;

    private uint NextSeed()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return _seed;
    }

    private void RenderBlock(Span<float> output, int frames, Span<float> ambienceTap)
    {
        int n = frames * 2;
        for (int b = 0; b < 3; b++)
            _bus[b].AsSpan(0, n).Clear();
        float ramp = 1f - MathF.Exp(-1f / (0.004f * SampleRate));
        foreach (Voice v in _voices)
        {
            if (v.Active && v.MixInto(_bus[(int)v.Bus], frames, ramp) && v.Ducking > 0f)
                Duck(v.Ducking);
        }
        for (int i = _beds.Count - 1; i >= 0; i--)
        {
            NoiseVoice bed = _beds[i].Voice;
            bed.MixInto(_bus[(int)bed.Bus], frames);
            if (bed.Stopping && bed.Level < 1e-4f)
                _beds.RemoveAt(i);
        }

        // The duck: down fast when a loud effect arrives, held while it sounds, then back up slowly.
        float seconds = frames / (float)SampleRate;
        if (_duckHold > 0)
            _duckHold -= frames;
        else
            _duckTarget = 0f;
        _duck += (_duckTarget - _duck) * (1f - MathF.Exp(-seconds / (_duckTarget > _duck ? 0.03f : 1.0f)));

        float glide = 1f - MathF.Exp(-seconds / 0.02f);
        for (int b = 0; b < 3; b++)
        {
            _busFrom[b] = _busGain[b];
            _busGain[b] = Glide(_busGain[b], _busTarget[b], glide);
        }
        float masterFrom = _master;
        _master = Glide(_master, _masterTarget, glide);
        float duckGain = MathF.Pow(10f, -_duck / 20f);

        for (int i = 0; i < frames; i++)
        {
            float t = (i + 1) / (float)frames;
            float amb = (_busFrom[0] + (_busGain[0] - _busFrom[0]) * t) * duckGain;
            float fx = _busFrom[1] + (_busGain[1] - _busFrom[1]) * t;
            float ui = _busFrom[2] + (_busGain[2] - _busFrom[2]) * t;
            float master = (masterFrom + (_master - masterFrom) * t) * Trim;
            for (int c = 0; c < 2; c++)
            {
                int k = i * 2 + c;
                float a = _bus[0][k] * amb;
                if (!ambienceTap.IsEmpty)
                    ambienceTap[k] = a;
                output[k] = (a + _bus[1][k] * fx + _bus[2][k] * ui) * master;
            }
        }
        _limiter.Process(output);
    }

    /// <summary>Duck the ambience by <paramref name="decibels"/> (the deepest asked for wins) and hold it while the effect sounds.</summary>
    private void Duck(float decibels)
    {
        _duckTarget = Math.Max(_duckTarget, decibels);
        _duckHold = Math.Max(_duckHold, (long)(DuckHold * SampleRate));
    }
}
