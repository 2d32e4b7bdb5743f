using System.Numerics;
using Whirlwind.Game.storm;
using Whirlwind.Platform;
using Color = Whirlwind.Platform.Rendering.Color;

namespace Whirlwind.Desktop;

/// <summary>
/// A puff of dust where a building's part has just broken free (<see cref="StormDay.RecentBreaks"/>): a dozen soft
/// sprites that swell, drift down and fade over <see cref="Seconds"/>. Reuses its buffer; draws nothing without a day.
/// </summary>
internal sealed class BreakDustDrawing(SpriteDrawing sprites)
{
    private const float Seconds = 2.2f;
    private const int PerBreak = 12;
    private static readonly Color Dust = new(0.62f, 0.58f, 0.52f);

    private Matrix4x4[] _puffs = new Matrix4x4[PerBreak * StormDay.KeptBreaks];

    public void Draw(Host host, in FrameView frame, float density)
    {
        if (host.Scenes.FindActive<StormDay>() is not { } day || day.RecentBreaks.Count == 0)
            return;
        float now = host.Clock.Time;
        int perBreak = Math.Max(1, (int)(PerBreak * Math.Clamp(density, 0f, 1f)));
        int count = 0;
        foreach (StormBreak b in day.RecentBreaks)
        {
            float life = (now - b.Time) / Seconds;
            if (life is < 0f or >= 1f)
                continue;
            for (int i = 0; i < perBreak && count < _puffs.Length; i++)
            {
                float a = i * 2.399f + b.Time;
                float spread = 0.6f + 2.4f * life;
                var at = b.Where + new Vector3(MathF.Cos(a) * spread, -1.5f * life * life + 0.3f * (i % 3), MathF.Sin(a) * spread);
                float size = 1.2f + 2.2f * life;
                _puffs[count++] = FrameView.Sprite(at, size, size * 0.85f, 0.6f * (1f - life), a);
            }
        }
        if (count == 0)
            return;
        Vector3 lit = new Vector3(Dust.R, Dust.G, Dust.B) * frame.ScatteredLight;
        sprites.Draw(_puffs.AsSpan(0, count), new Color(lit.X, lit.Y, lit.Z), ragged: true, flatOnGround: false, frame);
    }
}
