using System.Runtime.InteropServices;
using Raylib_cs;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Logging;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// One-shots and loops through Raylib's audio. Each one-shot clip is decoded once; every play takes an alias of it
/// that is not busy, so one-shots of the same clip overlap. Loops stream from their file. The master gain is Raylib's
/// master volume, so it reaches what is already playing. Without a sound device everything here is a quiet no-op.
/// </summary>
internal sealed class WindowAudio : IDisposable
{
    /// <summary>Voices per clip; when all are busy they are taken over in turn rather than piling up more.</summary>
    private const int MaxVoices = 8;

    private readonly List<SoundClip> _decoded = [];
    private readonly List<(SoundClip Clip, float Volume)> _queued = [];
    private readonly Dictionary<SoundLoop, (SoundClip Clip, float Volume)> _wantedLoops = [];
    private readonly Dictionary<SoundLoop, (SoundClip Clip, Music Stream)> _loops = [];
    private float _masterGain = 1f;
    private bool _reportedSilence;

    public WindowAudio()
    {
        if (SoundDeviceLikely())
            InitAudioDevice();
    }

    public bool Ready => IsAudioDeviceReady();

    /// <summary>Queue a one-shot; it starts when the frame is drawn, where the log is at hand.</summary>
    public void Queue(SoundClip clip, float volume) => _queued.Add((clip, volume));

    public void SetLoop(SoundLoop loop, SoundClip clip, float volume) => _wantedLoops[loop] = (clip, volume);

    public void StopLoop(SoundLoop loop) => _wantedLoops.Remove(loop);

    public void SetMasterGain(float gain) => _masterGain = gain;

    /// <summary>Start the queued one-shots and bring the loops and the master gain up to date (once a frame).</summary>
    public void PlayQueued(Log log)
    {
        if (Ready)
        {
            SetMasterVolume(_masterGain);
            UpdateLoops(log);
        }
        if (_queued.Count == 0)
            return;
        if (!Ready)
        {
            if (!_reportedSilence)
                log.Line("No sound device: the game runs silent.");
            _reportedSilence = true;
            _queued.Clear();
            return;
        }
        foreach (var (clip, volume) in _queued)
            Play(clip, volume, log);
        _queued.Clear();
    }

    private void Play(SoundClip clip, float volume, Log log)
    {
        if (clip.BackendHandle is not Voices voices)
        {
            Sound sound = LoadSound(clip.Path);
            voices = new Voices(sound);
            clip.BackendHandle = voices;
            _decoded.Add(clip);
            if (!IsSoundValid(sound))
                log.Warning($"Sound '{clip.Name}' could not be loaded from {clip.Path}; it stays silent.");
        }
        // An alias of an invalid sound crashes Raylib, so such a clip never gets one.
        if (!IsSoundValid(voices.Source))
            return;
        Sound voice = voices.Free();
        SetSoundVolume(voice, volume);
        PlaySound(voice);
    }

    private void UpdateLoops(Log log)
    {
        foreach (var (loop, playing) in _loops)
        {
            if (!_wantedLoops.TryGetValue(loop, out var wanted) || wanted.Clip != playing.Clip)
            {
                UnloadMusicStream(playing.Stream);
                _loops.Remove(loop);
            }
        }
        foreach (var (loop, (clip, volume)) in _wantedLoops)
        {
            if (!_loops.TryGetValue(loop, out var playing))
            {
                Music stream = LoadMusicStream(clip.Path);
                if (!IsMusicValid(stream))
                {
                    log.Warning($"Sound '{clip.Name}' could not be streamed from {clip.Path}; it stays silent.");
                    _wantedLoops.Remove(loop);
                    continue;
                }
                stream.Looping = true;
                PlayMusicStream(stream);
                playing = (clip, stream);
                _loops[loop] = playing;
            }
            SetMusicVolume(playing.Stream, volume);
            UpdateMusicStream(playing.Stream);
        }
    }

    public void Dispose()
    {
        foreach (var (_, playing) in _loops)
            UnloadMusicStream(playing.Stream);
        _loops.Clear();
        foreach (SoundClip clip in _decoded)
        {
            if (clip.BackendHandle is Voices voices)
                voices.Unload();
            clip.BackendHandle = null;
        }
        _decoded.Clear();
        if (IsAudioDeviceReady())
            CloseAudioDevice();
    }

    /// <summary>
    /// Whether opening the audio device can work. With ALSA present but no card and no sound server, opening it
    /// only fails after ALSA has printed a screen of errors; in that case we stay silent without asking.
    /// When the ALSA library cannot be loaded at all, Raylib falls back to a silent device of its own, so we ask.
    /// </summary>
    private static bool SoundDeviceLikely()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa))
            return true;
        NativeLibrary.Free(alsa);
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (runtime.Length > 0 && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            || HasSoundCard();
    }

    private static bool HasSoundCard()
    {
        try
        {
            // Card lines look like " 0 [PCH            ]: HDA-Intel - HDA Intel PCH".
            if (File.Exists("/proc/asound/cards") && File.ReadLines("/proc/asound/cards").Any(line => line.Contains('[')))
                return true;
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>A decoded clip and the aliases that play it.</summary>
    private sealed class Voices(Sound source)
    {
        private readonly List<Sound> _aliases = [];
        private int _next;

        public Sound Source { get; } = source;

        public Sound Free()
        {
            foreach (Sound alias in _aliases)
            {
                if (!IsSoundPlaying(alias))
                    return alias;
            }
            if (_aliases.Count < MaxVoices)
            {
                Sound alias = LoadSoundAlias(Source);
                _aliases.Add(alias);
                return alias;
            }
            Sound taken = _aliases[_next];
            _next = (_next + 1) % _aliases.Count;
            StopSound(taken);
            return taken;
        }

        public void Unload()
        {
            foreach (Sound alias in _aliases)
                UnloadSoundAlias(alias);
            _aliases.Clear();
            if (IsSoundValid(Source))
                UnloadSound(Source);
        }
    }
}
