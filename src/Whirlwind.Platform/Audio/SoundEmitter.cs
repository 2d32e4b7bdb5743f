using System.Numerics;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Audio;

/// <summary>
/// Plays one-shots from its object; they overlap whatever is still playing. A plain emitter is heard in the middle at
/// its volume. A <see cref="Positioned"/> one is heard from a place in the world: it arrives after the distance at
/// the speed of sound, fainter and duller the farther it is, panned by its direction from the camera. An emitter
/// with <see cref="MaxVoices"/> keeps at most that many of its sounds at once: the nearest win. Without a sound device
/// it is silent.
/// </summary>
public sealed class SoundEmitter : Component
{
    /// <summary>Gain: 1 plays the clip as recorded; up to <see cref="MaxVolume"/> lifts a quiet one.</summary>
    public float Volume = 1f;

    public const float MaxVolume = 4f;

    public SoundBus Bus = SoundBus.Effects;

    /// <summary>Heard from its object's place (or the place given to <see cref="PlayAt"/>) rather than in the middle.</summary>
    public bool Positioned;

    /// <summary>Within this many metres a positioned sound is at full level; beyond it fades by <see cref="Rolloff"/>.</summary>
    public float NearDistance = 10f;

    /// <summary>1: the level halves with each doubling of the distance past <see cref="NearDistance"/>; less fades slower.</summary>
    public float Rolloff = 1f;

    /// <summary>At most this many of this emitter's sounds at once; 0 for no limit of its own.</summary>
    public int MaxVoices;

    /// <summary>Decibels the ambience ducks by when one of these sounds arrives at full level (nearer ones duck more).</summary>
    public float Ducking;

    /// <summary>Speed of playback: 1 as recorded, below 1 lower and longer.</summary>
    public float Pitch = 1f;

    /// <summary>One-shots started so far (also counted when the machine has no sound device).</summary>
    public int PlayCount { get; private set; }

    public SoundClip? LastPlayed { get; private set; }

    /// <summary>Where the last one-shot was started from (world coordinates).</summary>
    public Vector3 LastPlace { get; private set; }

    public void Play(SoundClip clip, float volumeScale = 1f) => PlayAt(clip, Object.Transform.Position, volumeScale);

    /// <summary>Play <paramref name="clip"/> from <paramref name="place"/> (a plain emitter ignores the place).</summary>
    public void PlayAt(SoundClip clip, Vector3 place, float volumeScale = 1f, float pitch = 1f)
    {
        PlayCount++;
        LastPlayed = clip;
        LastPlace = place;
        Host.Sound.Start(this, clip, place, Math.Clamp(Volume * volumeScale, 0f, MaxVolume), Pitch * pitch);
    }
}
