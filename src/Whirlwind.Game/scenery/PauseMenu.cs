using Whirlwind.Platform.Gui;
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>
/// Escape pauses the game and shows <see cref="panel"/>; Escape again or <see cref="Resume"/> goes on,
/// <see cref="ToMenu"/> leaves for the menu. Keys are read in the GUI pass, which runs while the game stands.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The pause panel (its buttons call Resume and ToMenu); hidden while playing.</summary>
    public SceneObject? panel;

    public string menuScene = "Menu";

    public bool IsPaused => Host.Paused;

    protected override void OnStart() => panel?.Active = false;

    protected override void OnGuiPass(GuiPass gui)
    {
        // While something covers the pause panel (the settings screen), Escape is that screen's to handle.
        bool covered = Host.Paused && panel is { Active: false };
        if (gui.Event.Type == GuiEventType.Key && gui.Event.Key == Key.Escape && gui.Keyboard.Current is null && !covered)
        {
            if (Host.Paused)
                Resume();
            else
                Pause();
        }
    }

    public void Pause()
    {
        Host.Paused = true;
        panel?.Active = true;
    }

    public void Resume()
    {
        Host.Paused = false;
        panel?.Active = false;
    }

    public void ToMenu()
    {
        Resume();
        Scenes.Load(menuScene);
    }

    // Leaving the scene must never leave the next one paused.
    protected override void OnSwitchedOff() => Host.Paused = false;
}
