using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Audio;

/// <summary>
/// Applies the player's volumes to what the game plays: a one-shot is scaled by the effects volume when it starts,
/// every loop by the atmosphere volume each frame, and everything that sounds by the master volume (0 when muted),
/// which the backend applies at once to what is already playing.
/// </summary>
public sealed class SoundMixer
{
    private readonly List<SoundLoop> _loops = [];
    private readonly PlayerSettings _settings;
    private readonly IHostBackend _backend;

    internal SoundMixer(PlayerSettings settings, IHostBackend backend)
    {
        _settings = settings;
        _backend = backend;
    }

    /// <summary>False when the machine has no sound device and the game is silent.</summary>
    public bool DeviceReady => _backend.SoundReady;

    /// <summary>The gain over everything: the master volume, or 0 when muted.</summary>
    public float MasterGain => _settings.Muted ? 0f : _settings.MasterVolume;

    /// <summary>The volume a one-shot of <paramref name="volume"/> starts at, before the master gain.</summary>
    public float OneShot(float volume) => Math.Clamp(volume, 0f, 1f) * _settings.EffectsVolume;

    internal void Add(SoundLoop loop)
    {
        if (!_loops.Contains(loop))
            _loops.Add(loop);
    }

    internal void Remove(SoundLoop loop)
    {
        if (_loops.Remove(loop))
            _backend.StopLoop(loop);
    }

    /// <summary>Hand the frame's levels to the backend (every frame, paused or not).</summary>
    internal void Apply()
    {
        _backend.SetMasterGain(MasterGain);
        for (int i = 0; i < _loops.Count; i++)
        {
            SoundLoop loop = _loops[i];
            if (loop.Clip is { } clip)
                _backend.SetLoop(loop, clip, Math.Clamp(loop.Volume, 0f, 1f) * _settings.AtmosphereVolume);
            else
                _backend.StopLoop(loop);
        }
    }
}
