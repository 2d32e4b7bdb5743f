using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Routines;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.effects;

/// <summary>
/// The storm: after a random dark pause it shows the flash object, plays a random thunder clip on this object's own
/// audio source while the flash is still up, hides the flash, and goes on forever. Every enable starts one more run.
/// </summary>
public sealed class Lightning : Component
{
    /// <summary>Shortest and longest dark pause, seconds.</summary>
    public float offMin = 5f;
    public float offMax = 30f;

    /// <summary>Shortest and longest time the flash stays up after its thunder starts, seconds.</summary>
    public float onMin = 0.05f;
    public float onMax = 0.1f;

    /// <summary>The flash: shown by making it active, hidden by making it inactive.</summary>
    public SceneObject? lightning;

    public SoundClip[]? Thunder;

    protected override void OnSwitchedOn() => StartRoutine(lighter());

    // Fields are read afresh at every step, so a change takes effect at the next step that uses it.
    // Without a flash object, an audio source or any thunder, that part is skipped and the storm goes on.
    private IEnumerator<Wait> lighter()
    {
        yield return Wait.Seconds(Random.Between(offMin, offMax));
        while (true)
        {
            SetFlash(true);
            yield return Wait.Seconds(Random.Between(0.25f, 2f));
            if (Thunder is { Length: > 0 } clips)
            {
                SoundClip? clip = clips[Random.Index(clips.Length)];
                if (clip is not null && Object.Get<SoundEmitter>() is { } source)
                    source.Play(clip);
            }
            yield return Wait.Seconds(Random.Between(onMin, onMax));
            SetFlash(false);
            yield return Wait.Seconds(Random.Between(offMin, offMax));
        }
    }

    private void SetFlash(bool on)
    {
        if (lightning is { IsAlive: true })
            lightning.Active = on;
    }
}
