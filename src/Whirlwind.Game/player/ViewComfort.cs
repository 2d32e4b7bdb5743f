using Whirlwind.Game.scenery;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.player;

/// <summary>
/// On the city's camera: the player's comfort settings applied to it as soon as they change, also while the game stands
/// under the pause menu (it looks in the GUI pass, which runs then): the field of view
/// (<see cref="ComfortSettings.FieldOfView"/>), and with reduced motion a camera that eases back out at
/// <see cref="calmEasing"/> of its rate. The game has no camera shake to take away.
/// </summary>
public sealed class ViewComfort : Component
{
    public Camera? view;
    public CameraCollision? collision;

    /// <summary>The share of its own easing rate the camera keeps with reduced motion.</summary>
    public float calmEasing = 0.35f;

    private float _easing = float.NaN;
    private int _applied = -1;

    protected override void OnGuiPass(GuiPass gui)
    {
        if (PlayerSettings.Version == _applied)
            return;
        _applied = PlayerSettings.Version;
        if (view is { IsAlive: true } camera)
            camera.FieldOfView = PlayerSettings.Get(ComfortSettings.FieldOfView);
        if (collision is { IsAlive: true } c)
        {
            if (float.IsNaN(_easing))
                _easing = c.EaseOutRate;
            c.EaseOutRate = PlayerSettings.Get(ComfortSettings.ReduceMotion) ? _easing * calmEasing : _easing;
        }
    }
}
