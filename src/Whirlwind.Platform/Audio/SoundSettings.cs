using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Audio;

/// <summary>
/// The mix's settings beyond the engine's own volumes (<see cref="PlayerSettings.Master"/>, <see cref="PlayerSettings.Effects"/>,
/// <see cref="PlayerSettings.Atmosphere"/>, the ambience's, and <see cref="PlayerSettings.Mute"/>). The mixer reads them every frame,
/// so a change is heard at once.
/// </summary>
public static class SoundSettings
{
    /// <summary>Scales the interface bus (clicks of menus and buttons), 0 to 1.</summary>
    public static readonly NumberSetting Interface = new("interfaceVolume", 1f, 0f, 1f);

    /// <summary>The game goes quiet while its window does not have the focus.</summary>
    public static readonly FlagSetting QuietInBackground = new("quietInBackground", false);
}
