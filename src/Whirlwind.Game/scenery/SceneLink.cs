using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>
/// Opens a scene when a button calls <see cref="Open"/> (the menu's "Ads and privacy", a Back button), and, with
/// <see cref="onEscape"/>, when Escape reaches the GUI (the on-screen keyboard takes it first while it is open).
/// </summary>
public sealed class SceneLink : Component
{
    public string scene = "Menu";
    public bool onEscape;

    public void Open() => Scenes.Load(scene);

    protected override void OnGuiPass(GuiPass gui)
    {
        if (onEscape && gui.Event.Type == GuiEventType.Key && gui.Event.Key == Key.Escape)
        {
            gui.Use();
            Open();
        }
    }
}
