using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.scenery;

/// <summary>Stores an integer preference when a button calls <see cref="Write"/>, then optionally opens a scene (the menu's Play).</summary>
public sealed class PreferenceWriter : Component
{
    public string key = "";
    public int value;

    /// <summary>A scene to open after writing; empty stays.</summary>
    public string thenLoad = "";

    public void Write()
    {
        Prefs.WriteInt(key, value);
        if (thenLoad.Length > 0)
            Scenes.Load(thenLoad);
    }
}
