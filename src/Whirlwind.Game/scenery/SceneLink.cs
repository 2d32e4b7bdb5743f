using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>Opens a scene when a button calls <see cref="Open"/> (the menu's "Ads and privacy", a Back button).</summary>
public sealed class SceneLink : Component
{
    public string scene = "Menu";

    public void Open() => Scenes.Load(scene);
}
