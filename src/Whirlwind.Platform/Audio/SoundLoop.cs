using Whirlwind.Platform.Content;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Audio;

/// <summary>
/// A clip that plays round and round while this component is in play, from a random place in it, at
/// <see cref="Volume"/> times its bus's volume. The game may change <see cref="Volume"/> every frame; it keeps playing
/// while the game is paused. For a bed that must never repeat, use a <see cref="NoiseSound"/>. Without a sound device
/// it is silent.
/// </summary>
public sealed class SoundLoop : Component
{
    public SoundClip? Clip;

    /// <summary>0 to 1.</summary>
    public float Volume = 1f;

    public SoundBus Bus = SoundBus.Ambience;

    protected internal override void OnSwitchedOn() => Host.Sound.Add(this);

    protected internal override void OnSwitchedOff() => Host.Sound.Remove(this);
}
