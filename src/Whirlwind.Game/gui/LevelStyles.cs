using Whirlwind.Platform.Content;

namespace Whirlwind.Game.gui;

/// <summary>GUI styles differ by resolution level (font sizes): each level's folder holds its own copy of a style holder.</summary>
internal static class LevelStyles
{
    /// <summary>The holder at the level's resource path followed by the scene style object's name; null when there is none.</summary>
    public static SingleGUIStyle? Load(Assets resources, SingleGUIStyle? sceneStyle) =>
        sceneStyle is null ? null : resources.LoadHolder<SingleGUIStyle>((ScreenCtrl.instance?.ResourcePath ?? "") + sceneStyle.Object.Name);
}
