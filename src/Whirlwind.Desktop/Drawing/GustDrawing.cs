using System.Numerics;
using Whirlwind.Game.effects;
using Whirlwind.Platform;
using Color = Whirlwind.Platform.Rendering.Color;

namespace Whirlwind.Desktop;

/// <summary>
/// A gust that is heard is seen (<see cref="WindAmbience.Gust"/>): streaks of dust and a swirl of small bits blow past
/// the player, round the funnel the way the storm turns, as many and as thick as the gust is strong. A fixed number of
/// sprites in a field round the player, each on its own path moved by the game clock and wrapped in the world, so they
/// stay put when the player walks. Draws nothing between gusts or without the wind; reuses its buffers.
/// </summary>
internal sealed class GustDrawing(SpriteDrawing sprites)
{
    private const int Streaks = 40, Bits = 30;

    /// <summary>The field's side, metres: the sprites wrap round inside it, centred on the player.</summary>
    private const float Field = 36f;

    // Lighter than the street, so a streak shows over it; the bits dark against the sky and the walls.
    private static readonly Color Dust = new(0.95f, 0.87f, 0.72f);
    private static readonly Color Bit = new(0.16f, 0.14f, 0.12f);

    private readonly Matrix4x4[] _streaks = new Matrix4x4[Streaks];
    private readonly Matrix4x4[] _bits = new Matrix4x4[Bits];
    private WindAmbience? _wind;

    public void Draw(Host host, in FrameView frame, float density)
    {
        if (_wind is not { IsAlive: true })
            _wind = host.Scenes.FindActive<WindAmbience>();
        if (_wind is not { IsInPlay: true, funnel: { } funnel, listener: { } player } wind || wind.Gust < 0.03f)
            return;
        // Gusts blow at 0.2 to 0.6 mostly: a middling one already shows in full.
        float gust = MathF.Min(1f, wind.Gust * 2.2f);
        Vector3 centre = player.Position;
        Vector2 out2 = new(centre.X - funnel.Position.X, centre.Z - funnel.Position.Z);
        if (out2.LengthSquared() < 1f)
            return;
        out2 = Vector2.Normalize(out2);
        // Round the axis as the storm's bands turn, from +x toward +z, and a little in.
        Vector3 blow = Vector3.Normalize(new Vector3(-out2.Y, 0f, out2.X) - new Vector3(out2.X, 0f, out2.Y) * 0.25f);
        // Each sprite turned along the wind as the camera sees it.
        float turn = MathF.Atan2(Vector3.Dot(blow, frame.Up), Vector3.Dot(blow, frame.Right));
        float t = frame.Time, share = Math.Clamp(density, 0f, 1f) * gust;

        int streaks = (int)(Streaks * share), bits = (int)(Bits * share);
        for (int i = 0; i < streaks; i++)
        {
            float fade = Place(i, centre, blow, t, speed: 14f, out Vector3 at);
            _streaks[i] = FrameView.Sprite(at, 3f + 2f * Hash(i, 5), 0.35f + 0.25f * Hash(i, 6), 0.75f * gust * fade, turn);
        }
        for (int i = 0; i < bits; i++)
        {
            // Tumbling, and bobbing up and down as they go.
            float fade = Place(i + Streaks, centre, blow, t, speed: 18f, out Vector3 at);
            at.Y += 0.7f * MathF.Sin(t * 3.1f + 6.3f * Hash(i, 7));
            _bits[i] = FrameView.Sprite(at, 0.35f + 0.3f * Hash(i, 8), 0.25f + 0.2f * Hash(i, 9), 0.9f * fade, t * (4f + 5f * Hash(i, 10)));
        }
        Vector3 lit = new Vector3(Dust.R, Dust.G, Dust.B) * frame.ScatteredLight;
        sprites.Draw(_streaks.AsSpan(0, streaks), new Color(lit.X, lit.Y, lit.Z), ragged: true, flatOnGround: false, frame);
        lit = new Vector3(Bit.R, Bit.G, Bit.B) * (frame.Ambient + frame.Sun * 0.6f);
        sprites.Draw(_bits.AsSpan(0, bits), new Color(lit.X, lit.Y, lit.Z), ragged: false, flatOnGround: false, frame);
    }

    /// <summary>
    /// Where sprite <paramref name="i"/> is now: it starts at its own place in the field and blows along
    /// <paramref name="blow"/>, wrapped back into the field round <paramref name="centre"/>. Returns its fade, 1 inside
    /// and 0 at the field's edge, where it wraps.
    /// </summary>
    private static float Place(int i, Vector3 centre, Vector3 blow, float t, float speed, out Vector3 at)
    {
        Vector3 start = new(Field * Hash(i, 1), 0.3f + 4.5f * Hash(i, 2) * Hash(i, 2), Field * Hash(i, 3));
        Vector3 along = start + blow * (speed * (0.7f + 0.5f * Hash(i, 4)) * t);
        at = new Vector3(centre.X + Wrap(along.X - centre.X), centre.Y - 1f + along.Y, centre.Z + Wrap(along.Z - centre.Z));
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
