using Raylib_cs;
using Whirlwind.Platform.Logging;
using static Raylib_cs.Raylib;
using Texture = Whirlwind.Platform.Content.Texture;

namespace Whirlwind.Desktop;

/// <summary>
/// The GPU copies of the game's textures, uploaded when first drawn and kept in <see cref="Texture.BackendHandle"/>.
/// A file that cannot be loaded gives one warning and draws as plain white (so the material's colour still shows).
/// <see cref="Prefetch"/> decodes a texture ahead of its first draw on the thread pool; everything else runs on the
/// window's thread.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly List<Texture> _loaded = [];
    private readonly Dictionary<Texture, Task<Image>> _decoding = [];

    /// <summary>Raylib's 1×1 white texture: what an untextured surface samples.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// Start decoding <paramref name="texture"/> and making its mipmaps on the thread pool, unless it is on the GPU or
    /// under way already: its first <see cref="Get"/> then only uploads it. A PNG of the start screen's globe takes
    /// longer to decode than the scene takes from its load to its first draw.
    /// </summary>
    public void Prefetch(Texture? texture)
    {
        if (texture is null || texture.BackendHandle is not null || _decoding.ContainsKey(texture))
            return;
        string path = texture.Path;
        _decoding[texture] = Task.Run(() => Decoded(path));
    }

    public Texture2D Get(Texture? texture, Log log)
    {
        if (texture is null)
            return White;
        if (texture.BackendHandle is Handle handle)
            return handle.Gpu;
        Image image = _decoding.Remove(texture, out Task<Image>? decoding) ? decoding.Result : Decoded(texture.Path);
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
        foreach (Task<Image> decoding in _decoding.Values)
            UnloadImage(decoding.Result);
        _decoding.Clear();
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
