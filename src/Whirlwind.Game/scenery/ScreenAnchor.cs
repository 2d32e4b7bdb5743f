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
}
