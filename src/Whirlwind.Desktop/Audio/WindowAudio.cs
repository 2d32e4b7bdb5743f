using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Logging;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// The sound device: one Raylib audio stream of 48 kHz float stereo whose callback, on the device's own thread, pulls
/// the game's mix from <see cref="SoundMixer.Render"/>. Everything else (voices, volumes, the limiter) is the mixer's.
/// Without a sound device this is a quiet no-op, said once in the log.
/// </summary>
internal sealed unsafe class WindowAudio : IDisposable
{
    // The callback is a plain function pointer: it finds the mixer here. One window, one mixer.
    private static SoundMixer? _connected;

    private const float RaylibCentrePan = 0.6875f;

    private AudioStream _stream;
    private bool _streaming;
    private bool _reportedSilence;

    public WindowAudio()
    {
        if (SoundDeviceLikely())
            InitAudioDevice();
    }

    public bool Ready => IsAudioDeviceReady();

    /// <summary>Start pulling from <paramref name="mixer"/>.</summary>
    public void Connect(SoundMixer mixer)
    {
        _connected = mixer;
        if (!Ready || _streaming)
            return;
        _stream = LoadAudioStream(SoundMixer.SampleRate, 32, 2);
        if (!IsAudioStreamValid(_stream))
            return;
        SetAudioStreamCallback(_stream, &Fill);
        // Raylib pans a stereo stream with a sine law whose middle gives each side 0.6875: undone here, so the device
        // plays the mix exactly as rendered (and the limiter's ceiling is the output's).
        SetAudioStreamVolume(_stream, 1f / RaylibCentrePan);
        PlayAudioStream(_stream);
        _streaming = true;
    }

    /// <summary>Once a frame: report a missing device the first time.</summary>
    public void Update(Log log)
    {
        if (!Ready && !_reportedSilence)
        {
            log.Line("No sound device: the game runs silent.");
            _reportedSilence = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (_connected is { } mixer)
                mixer.Render(output);
            else
                output.Clear();
        }
        catch (Exception)
        {
            // An exception must not cross into the native thread; a moment of silence is the least harm.
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (_streaming)
        {
            StopAudioStream(_stream);
            UnloadAudioStream(_stream);
            _streaming = false;
        }
        _connected = null;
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
}
