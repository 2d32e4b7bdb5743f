using Whirlwind.Game;
using Whirlwind.Platform.Content;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Rendering;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Desktop;

/// <summary>
/// The runtime's first-time work for the first scene, done on the thread pool while the window opens, which keeps the
/// main thread in native code for a seventh of a second: the game's component classes are loaded and the scene file is
/// read once and thrown away, so the host's own reading of it afterwards finds its classes loaded and its code
/// prepared (about 40 ms off the way to the first frame where a core is free); and the textures its shown renderers
/// name start decoding (<see cref="GpuTextures.Prefetch(string)"/>). Nothing else is kept, and nothing is written or
/// logged: the host reads the same files again on the main thread and reports what is wrong with them there.
/// </summary>
internal static class WarmUp
{
    /// <summary>Start warming up for <paramref name="scene"/> (null: the catalog's first) from the content in <paramref name="contentRoot"/>.</summary>
    public static void Start(string contentRoot, string? scene, GpuTextures textures) => Task.Run(() =>
    {
        try
        {
            var registry = new ComponentRegistry([GameAssembly.Assembly]);
            SceneCatalog catalog = SceneCatalog.Read(Path.Combine(contentRoot, "scenes"));
            if ((scene ?? catalog.StartScene) is not { } name || !catalog.Contains(name))
                return;
            foreach (SceneObject root in SceneFile.Read(catalog.FileOf(name), registry, new Assets(contentRoot, new Log())))
                DecodeTextures(root.Transform, textures);
        }
        catch (Exception)
        {
            // Whatever is wrong here is found again, and reported, by the host's own load.
        }
    });

    private static void DecodeTextures(Transform at, GpuTextures textures)
    {
        if (!at.Object.Active)
            return;
        foreach (Component component in at.Object.Components)
        {
            if (component is Visual { Enabled: true } visual)
            {
                textures.Prefetch(visual.Material.Texture);
                textures.Prefetch(visual.Material.EmissionTexture);
            }
        }
        foreach (Transform child in at.Children)
            DecodeTextures(child, textures);
    }
}
