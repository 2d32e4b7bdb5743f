using Raylib_cs;
using Whirlwind.Platform.Logging;
using static Raylib_cs.Raylib;
using Texture = Whirlwind.Platform.Content.Texture;

namespace Whirlwind.Desktop;

/// <summary>
/// The GPU copies of the game's textures, uploaded when first drawn and kept in <see cref="Texture.BackendHandle"/>.
/// A file that cannot be loaded gives one warning and draws as plain white (so the material's colour still shows).
/// <see cref="Prefetch(string)"/> decodes a texture ahead of its first draw on the thread pool, and may be called from
/// any thread; everything else runs on the window's thread.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly List<Texture> _loaded = [];
    private readonly Dictionary<string, Task<Image>> _decoding = new(StringComparer.Ordinal);
    private readonly Lock _decodingLock = new();

    /// <summary>Raylib's 1×1 white texture: what an untextured surface samples.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Start decoding <paramref name="texture"/> (<see cref="Prefetch(string)"/>) unless it is on the GPU already.</summary>
    public void Prefetch(Texture? texture)
    {
        if (texture is not null && texture.BackendHandle is null)
            Prefetch(texture.Path);
    }

    /// <summary>
    /// Start decoding the image file at <paramref name="path"/> and making its mipmaps on the thread pool, unless that
    /// is under way already: the first <see cref="Get"/> of a texture of that file then only uploads it. The start
    /// screen's globe takes longer to decode than the window takes to open.
    /// </summary>
    public void Prefetch(string path)
    {
        lock (_decodingLock)
        {
            if (!_decoding.ContainsKey(path))
                _decoding[path] = Task.Run(() => DecodedQuietly(path));
        }
    }

    public Texture2D Get(Texture? texture, Log log)
    {
        if (texture is null)
            return White;
        if (texture.BackendHandle is Handle handle)
            return handle.Gpu;
        Task<Image>? decoding;
        lock (_decodingLock)
            _decoding.Remove(texture.Path, out decoding);
        Image image = decoding?.Result ?? Decoded(texture.Path);
        if (!IsImageValid(image))
        {
            log.Warning($"Texture '{texture.Name}' could not be loaded from {texture.Path}; drawing it plain.");
            texture.BackendHandle = new Handle(White, Owned: false);
            _loaded.Add(texture);
            return White;
        }
        Texture2D gpu = UploadMipmapped(image);
        texture.BackendHandle = new Handle(gpu, Owned: true);
        _loaded.Add(texture);
        return gpu;
    }

    /// <summary>
    /// A drawn or loaded image as a tiling texture, mipmapped, bilinear and repeating, as the scene's textures are
    /// drawn; the image is freed. Mipmaps keep tiled ground and far walls from shimmering; they are read from the
    /// nearest level only, as blending two levels doubles what software rendering pays for every textured pixel. They
    /// are made here from the image rather than by the GPU: software rendering compiles a program of its own for its
    /// first mipmapped texture, a fifth of a second on the way to the first frame.
    /// </summary>
    public static Texture2D Upload(Image image)
    {
        BoxMipmaps.Make(ref image);
        return UploadMipmapped(image);
    }

    /// <summary>The image file with its mipmaps, or an invalid image when it cannot be read. Runs on any thread.</summary>
    private static Image Decoded(string path)
    {
        Image image = LoadImage(path);
        if (IsImageValid(image))
            BoxMipmaps.Make(ref image);
        return image;
    }

    /// <summary><see cref="Decoded"/> on a decoder of the thread pool, whose Raylib lines are not printed: the game warns about a file that cannot be read when it is drawn.</summary>
    private static Image DecodedQuietly(string path)
    {
        DisplayCheck.Quiet = true;
        try
        {
            return Decoded(path);
        }
        finally
        {
            DisplayCheck.Quiet = false;
        }
    }

    private static Texture2D UploadMipmapped(Image image)
    {
        Texture2D texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    public void Dispose()
    {
        lock (_decodingLock)
        {
            foreach (Task<Image> decoding in _decoding.Values)
                UnloadImage(decoding.Result);
            _decoding.Clear();
        }
        foreach (Texture texture in _loaded)
        {
            if (texture.BackendHandle is Handle { Owned: true } handle)
                UnloadTexture(handle.Gpu);
            texture.BackendHandle = null;
        }
        _loaded.Clear();
    }

    private sealed record Handle(Texture2D Gpu, bool Owned);
}
