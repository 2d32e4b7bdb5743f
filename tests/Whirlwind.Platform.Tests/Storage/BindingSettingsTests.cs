/*
 * Checks that resetting the bindings replaces the settings file once, not once per action, by
 * counting renames with a folder watcher and then loading the file into a fresh InputBindings.
 */
using Whirlwind.Platform.Input;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Tests.Storage;

public sealed class BindingSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-bindings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Resetting_every_binding_writes_the_settings_file_once_with_all_the_defaults()
    {
        string path = Path.Combine(_dir, PlayerSettings.FileName);
        var settings = new PlayerSettings(path, new Log(), ownFolder: _dir);
        var bindings = new InputBindings();
        // One key and one button are saved before the watcher exists, so these two writes are not
        // counted.
        Assert.True(BindingSettings.TryBind(settings, bindings, InputAction.WalkForward, Key.I, out _));
        Assert.True(BindingSettings.TryBind(settings, bindings, InputAction.Float, GamepadButtons.X, out _));

        // Every write replaces the file by a rename onto it; a last file of our own marks the end of the events.
        int writes = 0;
        using var ended = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(_dir) { EnableRaisingEvents = true };
        watcher.Renamed += (_, e) =>
        {
            // For a rename, Name is the new name, so a temporary file counts by its destination.
            // Watcher events arrive on other threads, hence the interlocked count.
            if (e.Name == PlayerSettings.FileName)
                Interlocked.Increment(ref writes);
        };
        watcher.Created += (_, e) =>
        {
            if (e.Name == "end")
                ended.Set();
        };
        BindingSettings.Reset(settings, bindings);
        File.WriteAllText(Path.Combine(_dir, "end"), "");
        Assert.True(ended.Wait(TimeSpan.FromSeconds(20)), "the folder's events never came");
        Assert.Equal(1, Volatile.Read(ref writes));

        var again = new InputBindings();
        // A warning fails the test at once, so the file of defaults must also load without
        // complaint.
        BindingSettings.Load(new PlayerSettings(path, new Log(), ownFolder: _dir), again, warning => Assert.Fail(warning));
        foreach (InputAction a in InputBindings.Actions)
            Assert.Equal((InputBindings.DefaultKey(a), InputBindings.DefaultButton(a)), (again.KeyOf(a), again.ButtonOf(a)));
    }
}
