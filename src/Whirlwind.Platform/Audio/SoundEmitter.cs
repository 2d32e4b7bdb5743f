using Whirlwind.Platform.Content;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Audio;

/// <summary>
/// Plays sounds from its object. One-shots overlap whatever is still playing and are scaled by the player's volumes
/// (<see cref="SoundMixer"/>); without a sound device they are silent.
/// </summary>
public sealed class SoundEmitter : Component
{
    public float Volume = 1f;

    /// <summary>One-shots started so far (also counted when the machine has no sound device).</summary>
    public int PlayCount { get; private set; }

    public SoundClip? LastPlayed { get; private set; }

    public void Play(SoundClip clip, float volumeScale = 1f)
    {
        PlayCount++;
        LastPlayed = clip;
        Host.Backend.Play(clip, Host.Sound.OneShot(Volume * volumeScale));
    }
}
