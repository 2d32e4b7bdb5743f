using System.Numerics;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.effects;

/// <summary>Scrolls its renderer's main texture sideways, computed from the clock each frame (never accumulated).</summary>
public sealed class BillboardMove : Component
{
    /// <summary>Texture-coordinate units per second.</summary>
    public float scrollSpeed = 0.5f;

    public Visual? rend;

    protected override void OnStart() => rend = Object.Get<Visual>();

    protected override void OnFrame() =>
        rend?.Material.ShiftTexture(Material.MainTexture, new Vector2(Clock.Time * scrollSpeed, 0));
}
