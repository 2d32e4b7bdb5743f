using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Scenes;

namespace Whirlwind.Platform.Content;

/// <summary>
/// Packaged resources by path inside <c>content/</c>, without the extension ("200percent/flags/DE").
/// Each resource kind has its file extensions. A missing resource gives null and one warning per path.
/// Paths never leave the content folder.
/// </summary>
public sealed class Assets
{
    private readonly Dictionary<Type, Loader> _loaders = [];
    private readonly Dictionary<(Type, string), object?> _cache = [];
    private readonly Log _log;

    public Assets(string root, Log log)
    {
        Root = System.IO.Path.GetFullPath(root);
        _log = log;
        Register([".png"], Texture.FromPng);
        Register([".wav"], SoundClip.FromWav);
        Register([".txt", ".json", ".html", ""], (name, path) => new TextAsset(name, path, File.ReadAllText(path)));
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>Used to build holder objects; set by the host.</summary>
    internal ComponentRegistry? Registry { get; set; }

    /// <summary>Teach the loader a resource kind: its extensions, tried in order, and how to read one.</summary>
    public void Register<T>(string[] extensions, Func<string, string, T?> read) where T : class =>
        _loaders[typeof(T)] = new Loader(extensions, (name, path) => read(name, path));

    /// <summary>The resource kinds that scene files may name with {"asset": ...}.</summary>
    public static bool IsAssetType(Type type) => type == typeof(Texture) || type == typeof(SoundClip) || type == typeof(TextAsset);

    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type type) => Load(path, type, warnIfMissing: true);

    /// <summary>As <see cref="Load{T}"/>, but a resource that is not there is no warning (one that cannot be read still is).</summary>
    public T? LoadIfPresent<T>(string path) where T : class => (T?)Load(path, typeof(T), warnIfMissing: false);

    private object? Load(string path, Type type, bool warnIfMissing)
    {
        if (_cache.TryGetValue((type, path), out object? cached))
            return cached;
        object? result = Find(path, type, warnIfMissing);
        _cache[(type, path)] = result;
        return result;
    }

    /// <summary>The holder object at <c>path.object.json</c> (a scene file with one object), or null with one warning.</summary>
    public T? LoadHolder<T>(string path) where T : Component
    {
        var key = (typeof(T), path);
        if (_cache.TryGetValue(key, out object? cached))
            return (T?)cached;
        T? holder = null;
        if (Resolve(path, ".object.json") is { } file && Registry is not null)
        {
            try
            {
                holder = SceneFile.Read(file, Registry, this).Select(o => o.Get<T>()).FirstOrDefault(c => c is not null);
                if (holder is null)
                    _log.Warning($"Resource '{path}' holds no {typeof(T).Name}.");
            }
            catch (SceneLoadException e)
            {
                _log.Warning(e.Message);
            }
        }
        else
        {
            _log.Warning($"Resource '{path}' not found in {Root}.");
        }
        _cache[key] = holder;
        return holder;
    }

    /// <summary>The full path of a content file, or null when it is missing or would lie outside the content folder.</summary>
    public string? Resolve(string path, string extension)
    {
        if (string.IsNullOrEmpty(path) || System.IO.Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0'))
            return null;
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, path + extension));
        if (!full.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return File.Exists(full) ? full : null;
    }

    private object? Find(string path, Type type, bool warnIfMissing)
    {
        if (!_loaders.TryGetValue(type, out Loader? loader))
            throw new ArgumentException($"{type.Name} is not a resource kind.", nameof(type));
        foreach (string ext in loader.Extensions)
        {
            if (Resolve(path, ext) is not { } file)
                continue;
            try
            {
                string name = System.IO.Path.GetFileName(file[..^ext.Length]);
                if (loader.Read(name, file) is { } result)
                    return result;
                _log.Warning($"Resource '{path}' is not a valid {type.Name}.");
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
            {
                _log.Warning($"Resource '{path}' cannot be read: {e.Message}");
                return null;
            }
        }
        if (warnIfMissing)
            _log.Warning($"Resource '{path}' not found in {Root}.");
        return null;
    }

    private sealed record Loader(string[] Extensions, Func<string, string, object?> Read);
}
