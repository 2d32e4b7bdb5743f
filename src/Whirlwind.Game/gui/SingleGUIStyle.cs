using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.gui;

/// <summary>Holds one GUI style, so a style can live in scene data or in a packaged holder (<c>NAME.object.json</c>).</summary>
public sealed class SingleGUIStyle : Component
{
    public GuiStyle? style;
}
