using System.Numerics;
using Whirlwind.Game.storm;
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.effects;

/// <summary>
/// The storm's wind: it sets the <see cref="NoiseSound"/> on this object from the storm's <see cref="tier"/> (0 to 5)
/// and from how near <see cref="listener"/> (the player) is to <see cref="funnel"/>, measured along the ground: far
/// away a low, dull roar, near the funnel a loud, bright howl, and louder and higher with every tier. Gusts come and go
/// at random (stronger in a stronger storm); <see cref="Gust"/> is how hard one blows now, for whatever shows the wind.
/// </summary>
public sealed class WindAmbience : Component
{
    public Transform? funnel;
    public Transform? listener;

    /// <summary>Within this ground distance the wind is at its nearest; beyond <see cref="farDistance"/> at its farthest.</summary>
    public float nearDistance = 20f;
    public float farDistance = 220f;

    /// <summary>The storm's strength, 0 (a breeze of a storm) to 5; with a <see cref="day"/>, its intensity sets it every frame.</summary>
    public float tier = 3f;

    /// <summary>The storm day whose growing and dying the wind follows; none keeps <see cref="tier"/> as the scene set it.</summary>
    public StormDay? day;

    /// <summary>Seed of the gusts, so a run can be repeated.</summary>
    public int gustSeed = 11;

    private NoiseSound? _sound;
    private Random _gusts = null!;
    private float _gustAt, _gustLength, _gustStrength, _nextGust;

    /// <summary>How hard a gust blows now, 0 to 1.</summary>
    public float Gust { get; private set; }

    protected override void OnStart()
    {
        _sound = Object.Get<NoiseSound>();
        _gusts = new Random(gustSeed);
        _nextGust = Clock.Time + 2f + 6f * _gusts.NextSingle();
        OnFrame();
    }

    protected override void OnFrame()
    {
        if (day is { IsInPlay: true })
            tier = Math.Clamp(day.Intensity, 0f, 5f);
        UpdateGust(Clock.Time);
        if (_sound is null || funnel is not { Object.IsAlive: true } || listener is not { Object.IsAlive: true })
            return;
        Vector3 d = listener.Position - funnel.Position;
        Apply(_sound, tier, Nearness(new Vector2(d.X, d.Z).Length()), Gust);
    }

    /// <summary>0 at <see cref="farDistance"/> or beyond, 1 at <see cref="nearDistance"/> or nearer, eased between.</summary>
    public float Nearness(float distance)
    {
        float span = MathF.Max(farDistance - nearDistance, 1e-3f);
        float t = Math.Clamp((farDistance - distance) / span, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The wind's sound for a tier, a nearness (0 far to 1 near) and a gust.</summary>
    public static void Apply(NoiseSound sound, float tier, float nearness, float gust)
    {
        float t = Math.Clamp(tier, 0f, 5f) / 5f;
        float n = Math.Clamp(nearness, 0f, 1f);
        sound.Volume = 0.28f * Math.Min(1f, 0.35f + 0.17f * t + (0.3f + 0.18f * t) * n);
        sound.Centre = 170f + 150f * t + (230f + 380f * t) * n;
        sound.Resonance = 0.2f + 0.5f * n;
        sound.Brightness = 450f + 450f * t + 2800f * n;
        sound.Body = 0.8f - 0.45f * n;
        sound.Drift = 0.55f + 0.2f * t;
        sound.Gust = gust;
    }

    /// <summary>Gusts: every few seconds one rises in about a second, blows a while, and dies away more slowly.</summary>
    private void UpdateGust(float now)
    {
        if (now >= _nextGust)
        {
            float strength = Math.Clamp(tier, 0f, 5f) / 5f;
            _gustAt = now;
            _gustLength = 2.5f + 3.5f * _gusts.NextSingle();
            _gustStrength = (0.35f + 0.65f * _gusts.NextSingle()) * (0.4f + 0.6f * strength);
            _nextGust = now + _gustLength + 2f + (9f - 5f * strength) * _gusts.NextSingle();
        }
        float age = now - _gustAt;
        if (_gustLength <= 0f || age < 0f || age > _gustLength)
        {
            Gust = 0f;
            return;
        }
        float rise = MathF.Min(1f, age / 0.9f), fall = MathF.Min(1f, (_gustLength - age) / (_gustLength * 0.5f));
        Gust = _gustStrength * MathF.Min(rise, fall);
    }
}
