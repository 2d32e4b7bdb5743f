namespace Whirlwind.Platform.Audio;

/// <summary>The mix a sound belongs to; each has its own volume in the player's settings, under the master volume.</summary>
public enum SoundBus
{
    /// <summary>The beds under everything: wind, rain. They duck briefly under a loud effect.</summary>
    Ambience,

    /// <summary>What happens in the world: thunder, breaking, landings.</summary>
    Effects,

    /// <summary>Clicks of menus and buttons.</summary>
    Interface,
}
