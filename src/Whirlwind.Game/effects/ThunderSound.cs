using System.Numerics;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.effects;

/// <summary>
/// Gives every flash of <see cref="storm"/> its thunder, heard where the bolt struck. When the flash shows, the strike
/// is placed at random around the listener, most often ahead of the camera, between <see cref="nearest"/> and
/// <see cref="farthest"/> metres (as likely within 40 to 80 m as within 400 to 800 m). The flash object is moved there,
/// or as far as the camera draws in that direction. One of the storm's thunder clips is started from the strike on the
/// positioned <see cref="SoundEmitter"/> of this object: the mixer lets it arrive after the distance at the speed of
/// sound, fainter and duller the farther it is. A near strike adds <see cref="crack"/>, a sharp tearing crack; a far
/// one plays a little lower, a long low rumble. The storm's own object carries no sound of its own, so this is its
/// only thunder.
/// </summary>
public sealed class ThunderSound : Component
{
    public Lightning? storm;

    /// <summary>Closest and farthest strike, metres.</summary>
    public float nearest = 40f;
    public float farthest = 900f;

    /// <summary>Share of strikes that fall ahead of the camera (within about 60 degrees of where it looks).</summary>
    public float inView = 0.7f;

    /// <summary>Laid over the thunder of a strike nearer than <see cref="crackDistance"/>, louder the nearer.</summary>
    public SoundClip? crack;
    public float crackDistance = 220f;

    private SoundEmitter? _voice;
    private bool _wasShown;

    /// <summary>Where the last strike was and when its flash showed (game time).</summary>
    public Vector3 LastStrike { get; private set; }
    public float LastFlash { get; private set; } = float.NegativeInfinity;

    protected override void OnStart() => _voice = Object.Get<SoundEmitter>();

    // Late: the storm's routine shows the flash after the frame hooks, so the strike is placed in the frame it shows.
    protected override void OnLateFrame()
    {
        bool shown = storm?.lightning is { IsAlive: true, ActiveInTree: true };
        if (shown && !_wasShown)
            Strike();
        _wasShown = shown;
    }

    private void Strike()
    {
        float u = Random.Unit();
        float distance = nearest * MathF.Pow(MathF.Max(farthest, nearest) / MathF.Max(nearest, 1f), u);
        Transform? view = Host.Scenes.MainCamera?.Object.Transform;
        // Most strikes fall where the player looks, so the flash is seen before its thunder is heard.
        float ahead = view is null ? 0f : MathF.Atan2(view.Forward.Z, view.Forward.X);
        float angle = Random.Unit() < inView ? ahead + Random.Between(-1.1f, 1.1f) : Random.Between(0f, 2f * MathF.PI);
        Vector3 listener = Host.Sound.Listener;
        var direction = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
        Vector3 place = new Vector3(listener.X, 0f, listener.Z) + direction * distance;
        LastStrike = place;
        LastFlash = Clock.Time;
        // The bolt is drawn in the strike's direction but within sight: beyond the far plane nothing would show.
        float sight = (Host.Scenes.MainCamera?.Far ?? float.MaxValue) * 0.85f;
        if (storm?.lightning is { } flash)
            flash.Transform.Position = new Vector3(listener.X, 0f, listener.Z) + direction * MathF.Min(distance, sight);
        if (_voice is null || storm?.Thunder is not { Length: > 0 } clips || clips[Random.Index(clips.Length)] is not { } clip)
            return;
        // Heard from the ground under the listener's height, so the distance is the strike's along the ground.
        Vector3 heard = place with { Y = listener.Y };
        float far = Math.Clamp((distance - 150f) / 700f, 0f, 1f);
        _voice.PlayAt(clip, heard, 1f, 1f - 0.15f * far);
        if (crack is not null && distance < crackDistance)
            _voice.PlayAt(crack, heard, 1f - distance / crackDistance);
    }
}
