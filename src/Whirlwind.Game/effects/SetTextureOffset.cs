using System.Numerics;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Routines;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.effects;

/// <summary>Steps its renderer's main texture by a third upward every 5 seconds (three posters on one texture).</summary>
public sealed class SetTextureOffset : Component
{
    /// <summary>The offset applied last; overwritten before each use.</summary>
    public Vector2 offsetValue;

    public Visual? rend;

    protected override void OnStart()
    {
        rend = Object.Get<Visual>();
        StartRoutine(MoveTheTexture());
    }

    private IEnumerator<Wait> MoveTheTexture()
    {
        while (true)
        {
            yield return Wait.Seconds(5f);
            // Without a renderer there is nothing to step; keep waiting in case one is added.
            if (rend is null || !rend.IsAlive)
                continue;
            Vector2 current = rend.Material.TextureShift(Material.MainTexture);
            offsetValue = new Vector2(current.X, current.Y + 0.33333334f);
            rend.Material.ShiftTexture(Material.MainTexture, offsetValue);
        }
    }
}
