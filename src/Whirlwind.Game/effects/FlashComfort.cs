using Whirlwind.Game.scenery;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.effects;

/// <summary>
/// Lightning for players who asked for less flashing (<see cref="ComfortSettings.ReduceFlashing"/>): the flash of
/// <see cref="storm"/> is drawn as a soft glow only (<see cref="glow"/>, faint; the bolt itself not drawn) and at most
/// <see cref="MostPerSecond"/> flashes show in any second, whatever the lightning's timers say: a flash that would be
/// one too many is not drawn at all. The lightning runs as it always does (its flash object comes and goes, its thunder
/// plays); this only decides which of the flash's visuals draw. Its late hook sees each frame's flash as it will be drawn.
/// </summary>
public sealed class FlashComfort : Component
{
    public const int MostPerSecond = 3;

    public Lightning? storm;

    /// <summary>The flash's wide glow, kept (faint) when flashing is reduced; every other visual of the flash is not drawn then.</summary>
    public Visual? glow;

    /// <summary>The glow's opacity when flashing is reduced.</summary>
    public float glowOpacity = 0.3f;

    private readonly double[] _shown = [double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity];
    private readonly List<Visual> _visuals = [];
    private int _oldest;
    private bool _wasUp, _drawn;
    private Color _glowColor;

    /// <summary>Whether this frame's flash is drawn (false while there is none).</summary>
    public bool FlashDrawn => _wasUp && _drawn;

    protected override void OnStart()
    {
        if (storm?.lightning is { IsAlive: true } flash)
            Collect(flash.Transform);
        if (glow is not null)
            _glowColor = glow.Material.Color;
    }

    private void Collect(Transform t)
    {
        if (t.Object.Get<Visual>() is { } v)
            _visuals.Add(v);
        foreach (Transform child in t.Children)
            Collect(child);
    }

    protected override void OnLateFrame()
    {
        bool reduced = PlayerSettings.Get(ComfortSettings.ReduceFlashing);
        bool up = storm?.lightning is { IsAlive: true } flash && flash.ActiveInTree;
        if (up && !_wasUp)
        {
            // A new flash: drawn only if the flash drawn three flashes ago is a second old.
            _drawn = !reduced || Clock.Time - _shown[_oldest] >= 1.0;
            if (_drawn && reduced)
            {
                _shown[_oldest] = Clock.Time;
                _oldest = (_oldest + 1) % _shown.Length;
            }
        }
        _wasUp = up;
        foreach (Visual v in _visuals)
            v.Enabled = !reduced || (_drawn && v == glow);
        if (glow is not null)
            glow.Material.Color = reduced ? _glowColor with { A = _glowColor.A * glowOpacity } : _glowColor;
    }
}
