using Whirlwind.Platform.Content;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Audio;

/// <summary>
/// A sound that plays round and round while this component is in play (wind, rain), at <see cref="Volume"/> times the
/// player's atmosphere volume. The game may change <see cref="Volume"/> every frame; it keeps playing while the game is
/// paused. Without a sound device it is silent.
/// </summary>
public sealed class SoundLoop : Component
{
    public SoundClip? Clip;

    /// <summary>0 to 1.</summary>
    public float Volume = 1f;

    protected internal override void OnSwitchedOn() => Host.Sound.Add(this);

    protected internal override void OnSwitchedOff() => Host.Sound.Remove(this);
}
