/*
 * Runs a real Host on a HeadlessBackend, with a content folder made for the one instance. The
 * constructor writes the scene files and their index before it builds the Host over that folder; a
 * test then loads scenes, steps frames and reads the log. Dispose must be called to remove the
 * folder.
 */
using Whirlwind.Platform;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Tests;

/// <summary>A headless host over a temporary content folder, for tests.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(float frameDelta = 1f / 60f, Dictionary<string, string>? scenes = null, string? prefsPath = null, bool repeatablePhysics = false)
    {
        Content = Directory.CreateTempSubdirectory("whirlwind-test-").FullName;
        string sceneDir = Path.Combine(Content, "scenes");
        Directory.CreateDirectory(sceneDir);
        scenes ??= [];
        foreach ((string name, string text) in scenes)
            File.WriteAllText(Path.Combine(sceneDir, name + ".scene.json"), text);
        // The index lists the dictionary's keys, the same names the files were given; with no
        // scenes it is an empty list.
        File.WriteAllText(Path.Combine(sceneDir, "scenes.json"),
            "{\"scenes\": [" + string.Join(", ", scenes.Keys.Select(k => $"\"{k}\"")) + "]}");
        Backend = new HeadlessBackend(frameDelta);
        Host = new Host(Backend, new HostOptions
        {
            ContentRoot = Content,
            PreferencesPath = prefsPath,
            ComponentAssemblies = [typeof(TestHost).Assembly],
            RepeatablePhysics = repeatablePhysics,
        });
    }

    public string Content { get; }
    public HeadlessBackend Backend { get; }
    public Host Host { get; }

    public List<string> Lines => Host.Log.Recent();

    /// <summary>Build a scene from objects and load it.</summary>
    public void Load(params SceneObject[] roots) => Host.LoadScene("test", roots);

    public void Frames(int n) => Host.Run(frames: n);

    public void Dispose()
    {
        Host.Dispose();
        // Clean-up is best effort: an IOException leaves the folder behind rather than failing the
        // test.
        try
        {
            Directory.Delete(Content, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
