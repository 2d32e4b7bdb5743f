using System.Numerics;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.effects;

/// <summary>
/// The storm's wind: the <see cref="SoundLoop"/> on this object gets louder as <see cref="listener"/> (the player)
/// comes nearer to <see cref="funnel"/>, from <see cref="farVolume"/> at <see cref="farDistance"/> or more to
/// <see cref="nearVolume"/> at <see cref="nearDistance"/> or less, measured along the ground.
/// </summary>
public sealed class WindAmbience : Component
{
    public Transform? funnel;
    public Transform? listener;
    public float nearDistance = 20f;
    public float farDistance = 160f;
    public float nearVolume = 1f;
    public float farVolume = 0.15f;

    private SoundLoop? _loop;

    protected override void OnStart()
    {
        _loop = Object.Get<SoundLoop>();
        OnFrame();
    }

    protected override void OnFrame()
    {
        if (_loop is null || funnel is not { Object.IsAlive: true } || listener is not { Object.IsAlive: true })
            return;
        Vector3 d = listener.Position - funnel.Position;
        _loop.Volume = VolumeAt(new Vector2(d.X, d.Z).Length());
    }

    /// <summary>The loop's volume at a ground distance from the funnel.</summary>
    public float VolumeAt(float distance)
    {
        float span = MathF.Max(farDistance - nearDistance, 1e-3f);
        float near = Math.Clamp((farDistance - distance) / span, 0f, 1f);
        return farVolume + (nearVolume - farVolume) * near;
    }
}
