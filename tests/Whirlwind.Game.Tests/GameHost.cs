using Whirlwind.Platform;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Game.Tests;

/// <summary>The real game on the headless host: the shipped content, temporary preferences and settings files, exact frame deltas.</summary>
public sealed class GameHost : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("whirlwind-game-").FullName;

    public GameHost(float frameDelta = 1f / 60f, int width = 1280, int height = 720, float dpi = 96f, string? contentRoot = null,
        IReadOnlyDictionary<string, string>? settings = null, HttpMessageHandler? transport = null)
    {
        Backend = new HeadlessBackend(frameDelta, width, height, dpi);
        PrefsPath = Path.Combine(_dir, "preferences.json");
        SettingsPath = Path.Combine(_dir, "settings.json");
        Host = new Host(Backend, new HostOptions
        {
            ContentRoot = contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"),
            PreferencesPath = PrefsPath,
            SettingsPath = SettingsPath,
            OwnFolder = _dir,
            Seed = 1234,
            RepeatablePhysics = true,
            ComponentAssemblies = [GameAssembly.Assembly, typeof(GameHost).Assembly],
            Settings = settings ?? new Dictionary<string, string>(),
            HttpTransport = transport,
        });
    }

    public HeadlessBackend Backend { get; }
    public Host Host { get; }
    public string PrefsPath { get; }

    /// <summary>The player's settings file; the storm records lie beside it.</summary>
    public string SettingsPath { get; }

    public List<string> Lines => Host.Log.Recent();

    /// <summary>Load objects built in code as the scene.</summary>
    public void Load(params SceneObject[] roots) => Host.LoadScene("test", roots);

    public void Frames(int n) => Host.Run(frames: n);

    /// <summary>Run until <paramref name="seconds"/> more of frames have passed (pauses included).</summary>
    public void Seconds(double seconds) => Host.Run(seconds: Host.Clock.Uptime + seconds);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
