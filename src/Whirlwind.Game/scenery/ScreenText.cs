using System.Numerics;
using Whirlwind.Game.gui;
using Whirlwind.Platform.Geometry;
using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>A text (or, with an empty text and a style with a background, a plain panel) in the screen-scaled GUI.</summary>
public sealed class ScreenText : Component
{
    /// <summary>"\n" starts a new line.</summary>
    public string text = "";

    public ScreenAnchor anchor = ScreenAnchor.Center;

    /// <summary>The centred group's size, as a button's <see cref="OperationButton.fit"/>.</summary>
    public Vector2 fit;

    /// <summary>Place and size, as a button's <see cref="OperationButton.rect"/>.</summary>
    public Rect rect = new(0, 0, 200, 40);

    /// <summary>A hint about the controls: shown only while the player's settings show hints.</summary>
    public bool hint;

    /// <summary>Replaced at start by the resolution level's holder of the same name; none gives the default label look.</summary>
    public SingleGUIStyle? style;

    protected override void OnStart() => style = LevelStyles.Load(Assets, style);

    protected override void OnGuiPass(GuiPass gui)
    {
        if (ScreenCtrl.instance is not { } ctrl || hint && !PlayerSettings.Get(HudSettings.Hints))
            return;
        gui.Matrix = fit.X > 0f && fit.Y > 0f ? SceneryLayout.Fitted(ctrl, fit.X, fit.Y) : ctrl.matrix;
        gui.Label(SceneryLayout.Place(ctrl, anchor, rect), text, style?.style);
    }
}
