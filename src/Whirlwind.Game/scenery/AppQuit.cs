using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>Ends the game when a button calls <see cref="Quit"/>.</summary>
public sealed class AppQuit : Component
{
    public void Quit() => App.Quit();
}
