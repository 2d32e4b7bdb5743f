/*
 * Checks that the mix's own settings, read and written through the generic Get and Set, share one
 * JSON file with the engine's volumes; a second PlayerSettings on the same path plays the restart
 * and must read what the first one stored.
 */
using Whirlwind.Platform.Audio;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Tests.Sound;

/// <summary>The mix's settings are kept in the player's settings file beside the engine's volumes, and older files still read.</summary>
public sealed class SoundSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-sound-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_volumes_and_the_background_quiet_survive_a_restart_and_a_file_from_before_them_keeps_its_volumes()
    {
        string path = Path.Combine(_dir, PlayerSettings.FileName);
        // None of the mix's keys are here, so the first reads below must give the defaults, 1 and
        // false.
        File.WriteAllText(path, """{"masterVolume": 0.7, "effectsVolume": 0.4, "atmosphereVolume": 0.9, "mute": false}""");
        var log = new Log();
        var before = new PlayerSettings(path, log);
        Assert.Equal((0.7f, 0.4f, 0.9f), (before.MasterVolume, before.EffectsVolume, before.AtmosphereVolume));
        Assert.Equal(1f, before.Get(SoundSettings.Interface));
        Assert.False(before.Get(SoundSettings.QuietInBackground));

        before.Set(SoundSettings.Interface, 0.3f);
        before.Set(SoundSettings.QuietInBackground, true);
        // Only this volume is changed: 0.7 and 0.4 come back below because a write carries over
        // values it was never asked to set.
        before.AtmosphereVolume = 0.5f;

        var after = new PlayerSettings(path, log);
        Assert.Equal((0.7f, 0.4f, 0.5f), (after.MasterVolume, after.EffectsVolume, after.AtmosphereVolume));
        Assert.Equal(0.3f, after.Get(SoundSettings.Interface));
        Assert.True(after.Get(SoundSettings.QuietInBackground));
        Assert.Equal(0, log.WarningCount);
    }
}
