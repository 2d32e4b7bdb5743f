using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Audio;

/// <summary>
/// A sound made as it plays, so it never repeats: noise through a band (a whistle or a hiss) over a low-passed body
/// (a roar), swayed by slow random drifts, with optional drops (short pings at random, as of rain on things). The
/// game may change every field each frame; the mixer glides to new values over a fraction of a second. It plays while
/// the component is in play, also while the game is paused, at <see cref="Volume"/> times its bus's volume.
/// </summary>
public sealed class NoiseSound : Component
{
    /// <summary>0 to 1.</summary>
    public float Volume = 1f;

    public SoundBus Bus = SoundBus.Ambience;

    /// <summary>Centre of the band, Hz: low for a roar, high for a howl.</summary>
    public float Centre = 400f;

    /// <summary>How narrow the band is, 0 (a wide hiss) to 1 (a whistle).</summary>
    public float Resonance = 0.4f;

    /// <summary>Where the body loses its highs, Hz.</summary>
    public float Brightness = 1200f;

    /// <summary>Share of the body against the band, 0 to 1.</summary>
    public float Body = 0.6f;

    /// <summary>How far the level and the band sway on their own, 0 (steady) to 1.</summary>
    public float Drift = 0.5f;

    /// <summary>A gust the game feels now, 0 to 1: louder, and the band rises.</summary>
    public float Gust;

    /// <summary>Drops a second; 0 for none.</summary>
    public float Drops;

    /// <summary>Loudness of the drops against the noise, 0 to 1.</summary>
    public float DropLevel = 0.5f;

    /// <summary>How different the two sides are, 0 (one sound in the middle) to 1 (wide).</summary>
    public float Width = 0.6f;

    protected internal override void OnSwitchedOn() => Host.Sound.Add(this);

    protected internal override void OnSwitchedOff() => Host.Sound.Remove(this);
}
