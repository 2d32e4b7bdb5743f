using System.Numerics;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Geometry;

namespace Whirlwind.Game.scenery;

/// <summary>Which point of the screen a scene-content GUI rectangle is measured from.</summary>
public enum ScreenAnchor
{
    Center,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}

/// <summary>Layout shared by the scene-content GUI components.</summary>
internal static class SceneryLayout
{
    /// <summary>The base-unit rectangle measured from <paramref name="anchor"/>, in the controller's GUI coordinates.</summary>
    public static Rect Place(ScreenCtrl ctrl, ScreenAnchor anchor, Rect baseRect) => anchor switch
    {
        ScreenAnchor.TopLeft => ctrl.ScaledRectTopLeft(baseRect),
        ScreenAnchor.TopRight => ctrl.ScaledRectTopRight(baseRect),
        ScreenAnchor.BottomLeft => ctrl.ScaledRectBottomLeft(baseRect),
        ScreenAnchor.BottomRight => ctrl.ScaledRectBottomRight(baseRect),
        _ => ctrl.ScaledRectCenter(baseRect),
    };

    /// <summary>Screen pixels kept free at every edge around a fitted layout.</summary>
    private const float FitMargin = 8f;

    /// <summary>
    /// The controller's matrix, shrunk about the screen's centre just enough that a layout of <paramref name="baseWidth"/>
    /// by <paramref name="baseHeight"/> base units centred on the screen fits inside it with a small margin; the
    /// controller's matrix itself where the layout fits already. Pointer hits follow, as they go through the matrix.
    /// </summary>
    public static Matrix4x4 Fitted(ScreenCtrl ctrl, float baseWidth, float baseHeight)
    {
        Rect screen = ctrl.FullScreenRect();
        float sf = ctrl.ScaleFactor;
        float k = MathF.Min((screen.Width - 2 * FitMargin) / (baseWidth * sf), (screen.Height - 2 * FitMargin) / (baseHeight * sf));
        return k >= 1f ? ctrl.matrix : Matrix4x4.CreateScale(k, k, 1f) * ctrl.matrix;
    }
}
