using System.Numerics;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.gui;

/// <summary>
/// A spinner: its image turns about its own centre in the GUI while it is on. It is as big as the scene's image in base
/// units, scaled by the resolution level, and draws the level's copy of that image.
/// </summary>
public sealed class LoadingIndicator : Component
{
    public bool on;
    private Quaternion quat = Quaternion.Identity;
    private Matrix4x4 matrix = Matrix4x4.Identity;

    /// <summary>Degrees per second of frame time.</summary>
    public float speedFactor = 200f;

    public Texture? loadingIndicatorTex;
    private Rect texRect = new(0, 0, 32, 32);
    private Vector2 offset;

    public void Show()
    {
        offset = Vector2.Zero;
        on = true;
    }

    /// <summary>Switch on with the spinner's centre at <paramref name="pos"/> base units from the top-left corner.</summary>
    public void Show(Vector2 pos)
    {
        offset = pos;
        on = true;
    }

    public void Hide() => on = false;

    protected override void OnStart()
    {
        if (loadingIndicatorTex is null)
            return;
        texRect.Width = loadingIndicatorTex.Width;
        texRect.Height = loadingIndicatorTex.Height;
        string prefix = ScreenCtrl.instance?.ResourcePath ?? "";
        loadingIndicatorTex = Assets.Load<Texture>(prefix + loadingIndicatorTex.Name);
    }

    protected override void OnGuiPass(GuiPass gui)
    {
        if (!on || ScreenCtrl.instance is not { } ctrl)
            return;
        // From the frame time itself, so the phase does not depend on how long the spinner has been shown.
        quat = Angles.FromEuler(0f, 0f, Clock.Time * speedFactor);
        float sf = ctrl.ScaleFactor;
        Vector3 center = ctrl.matrixCenter;
        var t = new Vector3(center.X - Screen.Width * 0.5f + offset.X * sf, center.Y - Screen.Height * 0.5f + offset.Y * sf, center.Z);
        matrix = Vectors.Trs(t, quat, Vector3.One);
        gui.Matrix = matrix;
        gui.DrawTexture(ctrl.ScaledRectCenter(texRect), loadingIndicatorTex);
    }
}
