using Raylib_cs;
using Whirlwind.Platform.Storage;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>Screenshots of the window as PNG files, written atomically (a crash never leaves half a picture).</summary>
internal static class Screenshots
{
    /// <summary>
    /// Where F12 puts screenshots: a "Whirlwind" folder in the user's XDG pictures folder when there is one,
    /// otherwise <c>$XDG_DATA_HOME/whirlwind/screenshots</c> (by default under <c>~/.local/share</c>).
    /// </summary>
    public static string Folder(Func<string, string?> environment, string home)
    {
        if (PicturesFolder(environment, home) is { } pictures)
            return Path.Combine(pictures, "Whirlwind");
        string? data = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            data = Path.Combine(home, ".local", "share");
        return Path.Combine(data, "whirlwind", "screenshots");
    }

    /// <summary>
    /// The pictures folder from <c>user-dirs.dirs</c> (values are "$HOME/…" or absolute), or <c>~/Pictures</c>
    /// without that file; null when it is unset, set to the home folder itself (which means "none") or missing.
    /// </summary>
    public static string? PicturesFolder(Func<string, string?> environment, string home)
    {
        string? config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(home, ".config");
        string? folder = Path.Combine(home, "Pictures");
        string dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs))
            {
                folder = null;
                foreach (string raw in File.ReadLines(dirs))
                {
                    string line = raw.Trim();
                    if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                        continue;
                    string value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
                    if (value.StartsWith("$HOME/", StringComparison.Ordinal))
                        folder = Path.Combine(home, value["$HOME/".Length..]);
                    else if (Path.IsPathRooted(value))
                        folder = value;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folder = null;
        }
        if (folder is null || Path.GetFullPath(folder).TrimEnd('/') == Path.GetFullPath(home).TrimEnd('/') || !Directory.Exists(folder))
            return null;
        return folder;
    }

    /// <summary>A new file name in <paramref name="folder"/> for a screenshot taken at <paramref name="time"/>.</summary>
    public static string NewPath(string folder, DateTime time)
    {
        string stem = $"whirlwind-{time:yyyyMMdd-HHmmss}";
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    /// <summary>
    /// Save what has been drawn into the back buffer so far this frame (call it before the frame is shown).
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be written.
    /// </summary>
    public static unsafe void SaveBackBuffer(string path, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        // Raylib's own screen capture sizes the image by the DPI scale, which need not match the pixels drawn;
        // reading exactly the render size avoids that. The pixels come back top row first, alpha set to opaque.
        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        byte* png = null;
        try
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            fixed (byte* type = ".png\0"u8)
                png = ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0)
                throw new IOException("the picture could not be encoded as PNG");
            AtomicFile.Write(path, new ReadOnlySpan<byte>(png, size));
        }
        finally
        {
            if (png != null)
                MemFree(png);
            MemFree(pixels);
        }
    }
}
