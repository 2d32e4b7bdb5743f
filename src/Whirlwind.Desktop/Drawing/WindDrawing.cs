using System.Numerics;
using Whirlwind.Game.effects;
using Whirlwind.Platform;
using Color = Whirlwind.Platform.Rendering.Color;

namespace Whirlwind.Desktop;

/// <summary>
/// The storm's wind round the player. A gust that is heard is seen (<see cref="WindAmbience.Gust"/>): streaks of dust
/// and a swirl of small bits blow past, round the funnel the way the storm turns, as many and as thick as the gust is
/// strong. Where the scene has rain (<see cref="RainLook"/>), its streaks fall slanted by the wind, more in a gust. A
/// fixed number of sprites in a field round the player, each on its own path moved by the game clock and wrapped in
/// the world, so they stay put when the player walks. Draws nothing without the wind; reuses its buffers.
/// </summary>
internal sealed class WindDrawing(SpriteDrawing sprites)
{
    private const int Streaks = 40, Bits = 30, MostDrops = 400;

    /// <summary>The field's side, metres: the sprites wrap round inside it, centred on the player.</summary>
    private const float Field = 36f;

    /// <summary>How high above the player's feet the rain is drawn, metres.</summary>
    private const float RainHeight = 14f;

    // Lighter than the street, so a streak shows over it; the bits dark against the sky and the walls.
    private static readonly Color Dust = new(0.95f, 0.87f, 0.72f);
    private static readonly Color Bit = new(0.16f, 0.14f, 0.12f);

    private readonly Matrix4x4[] _streaks = new Matrix4x4[Streaks];
    private readonly Matrix4x4[] _bits = new Matrix4x4[Bits];
    private readonly Matrix4x4[] _drops = new Matrix4x4[MostDrops];
    private WindAmbience? _wind;
    private RainLook? _rain;

    // How far the wind has carried a sprite of speed 1, and the rain along the ground and down, since the scene began:
    // summed frame by frame, so a turn of the wind or a gust changes where they go from now on, not where they are.
    private Vector3 _blown, _drifted;
    private float _fallen, _time;

    public void Draw(Host host, in FrameView frame, float density)
    {
        if (_wind is not { IsAlive: true })
        {
            // Looked for once a scene: the rain belongs to the same scene as the wind.
            _wind = host.Scenes.FindActive<WindAmbience>();
            _rain = _wind is null ? null : host.Scenes.FindActive<RainLook>();
            (_blown, _drifted, _fallen, _time) = (Vector3.Zero, Vector3.Zero, 0f, frame.Time);
        }
        if (_wind is not { IsInPlay: true, funnel: { } funnel, listener: { } player } wind)
            return;
        // Gusts blow at 0.2 to 0.6 mostly: a middling one already shows in full.
        float gust = MathF.Min(1f, wind.Gust * 2.2f);
        Vector3 centre = player.Position;
        Vector2 out2 = new(centre.X - funnel.Position.X, centre.Z - funnel.Position.Z);
        out2 = out2.LengthSquared() < 1f ? Vector2.UnitX : Vector2.Normalize(out2);
        // Round the axis as the storm's bands turn, from +x toward +z, and a little in.
        Vector3 blow = Vector3.Normalize(new Vector3(-out2.Y, 0f, out2.X) - new Vector3(out2.X, 0f, out2.Y) * 0.25f);
        float dt = Math.Clamp(frame.Time - _time, 0f, 0.25f);
        _time = frame.Time;
        _blown += blow * dt;
        float share = Math.Clamp(density, 0f, 1f);
        if (gust >= 0.07f)
            DrawGust(frame, centre, blow, gust, share * gust);
        if (_rain is { IsInPlay: true } rain)
        {
            Vector3 drift = blow * (rain.drift + rain.gustDrift * gust);
            _drifted += drift * dt;
            _fallen += rain.fall * dt;
            DrawRain(frame, rain, centre, drift, share);
        }
    }

    private void DrawGust(in FrameView frame, Vector3 centre, Vector3 blow, float gust, float share)
    {
        // Each sprite turned along the wind as the camera sees it.
        float turn = ScreenTurn(blow, frame), t = frame.Time;
        int streaks = (int)(Streaks * share), bits = (int)(Bits * share);
        for (int i = 0; i < streaks; i++)
        {
            float fade = Place(i, centre, _blown * (14f * Speed(i)), out Vector3 at);
            at.Y += 0.3f + 4.5f * Hash(i, 2) * Hash(i, 2);
            _streaks[i] = FrameView.Sprite(at, 3f + 2f * Hash(i, 5), 0.35f + 0.25f * Hash(i, 6), 0.75f * gust * fade, turn);
        }
        for (int i = 0; i < bits; i++)
        {
            // Tumbling, and bobbing up and down as they go.
            int k = i + Streaks;
            float fade = Place(k, centre, _blown * (18f * Speed(k)), out Vector3 at);
            at.Y += 0.3f + 4.5f * Hash(k, 2) * Hash(k, 2) + 0.7f * MathF.Sin(t * 3.1f + 6.3f * Hash(i, 7));
            _bits[i] = FrameView.Sprite(at, 0.35f + 0.3f * Hash(i, 8), 0.25f + 0.2f * Hash(i, 9), 0.9f * fade, t * (4f + 5f * Hash(i, 10)));
        }
        Vector3 lit = new Vector3(Dust.R, Dust.G, Dust.B) * frame.ScatteredLight;
        sprites.Draw(_streaks.AsSpan(0, streaks), new Color(lit.X, lit.Y, lit.Z), ragged: true, flatOnGround: false, frame);
        lit = new Vector3(Bit.R, Bit.G, Bit.B) * (frame.Ambient + frame.Sun * 0.6f);
        sprites.Draw(_bits.AsSpan(0, bits), new Color(lit.X, lit.Y, lit.Z), ragged: false, flatOnGround: false, frame);
    }

    /// <summary>Thin streaks falling along the rain's way, slanted by the wind; each wraps back to the top of the field.</summary>
    private void DrawRain(in FrameView frame, RainLook rain, Vector3 centre, Vector3 drift, float share)
    {
        float turn = ScreenTurn(drift - new Vector3(0f, rain.fall, 0f), frame);
        int drops = Math.Min(MostDrops, (int)(Math.Max(0, rain.drops) * share));
        for (int i = 0; i < drops; i++)
        {
            int k = i + Streaks + Bits;
            float speed = Speed(k);
            float fade = Place(k, centre, _drifted * speed, out Vector3 at);
            // Down from the field's top, wrapped back up as it reaches the feet.
            float fallen = (_fallen * speed + RainHeight * Hash(k, 2)) % RainHeight;
            at.Y += RainHeight - fallen;
            _drops[i] = FrameView.Sprite(at, 0.45f + 0.25f * Hash(k, 13), 0.04f, 0.7f * fade, turn);
        }
        Vector3 lit = new Vector3(rain.color.R, rain.color.G, rain.color.B) * (frame.ScatteredLight * 1.5f + new Vector3(0.45f));
        sprites.Draw(_drops.AsSpan(0, drops), new Color(lit.X, lit.Y, lit.Z), ragged: false, flatOnGround: false, frame);
    }

    /// <summary>The angle on screen of a direction in the world, as a sprite's turn.</summary>
    private static float ScreenTurn(Vector3 direction, in FrameView frame) =>
        MathF.Atan2(Vector3.Dot(direction, frame.Up), Vector3.Dot(direction, frame.Right));

    /// <summary>Sprite <paramref name="i"/>'s own share of the wind's speed.</summary>
    private static float Speed(int i) => 0.7f + 0.5f * Hash(i, 4);

    /// <summary>
    /// Where sprite <paramref name="i"/> is now along the ground, at the player's feet: its own place in the field moved
    /// by <paramref name="carried"/>, wrapped back into the field round <paramref name="centre"/>. Returns its fade, 1
    /// inside and 0 at the field's edge, where it wraps.
    /// </summary>
    private static float Place(int i, Vector3 centre, Vector3 carried, out Vector3 at)
    {
        float x = Field * Hash(i, 1) + carried.X, z = Field * Hash(i, 3) + carried.Z;
        at = new Vector3(centre.X + Wrap(x - centre.X), centre.Y - 1f, centre.Z + Wrap(z - centre.Z));
        float from = new Vector2(at.X - centre.X, at.Z - centre.Z).Length() / (Field * 0.5f);
        return Math.Clamp((1f - from) * 3f, 0f, 1f);
    }

    /// <summary>Into [-Field / 2, Field / 2).</summary>
    private static float Wrap(float x) => x - Field * MathF.Floor(x / Field + 0.5f);

    /// <summary>A fixed value in [0, 1) for a sprite and one of its properties.</summary>
    private static float Hash(int i, int property)
    {
        uint h = unchecked((uint)i * 374761393u + (uint)property * 668265263u);
        h = unchecked((h ^ (h >> 13)) * 1274126177u);
        return (h ^ (h >> 16)) / 4294967296f;
    }
}
