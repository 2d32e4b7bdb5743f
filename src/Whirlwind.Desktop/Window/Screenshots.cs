using System.Runtime.InteropServices;
using Raylib_cs;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Storage;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>Screenshots of the window as PNG files, written atomically (a crash never leaves half a picture).</summary>
internal static class Screenshots
{
    /// <summary>
    /// A screenshot's place as a player reads it on screen: its folder with the home folder as "~" and the file left
    /// out, <c>~/Pictures/Whirlwind/…</c>.
    /// </summary>
    public static string Short(string path, string home)
    {
        string folder = Path.GetDirectoryName(path) ?? "";
        home = home.TrimEnd('/');
        if (home.Length > 0 && (folder == home || folder.StartsWith(home + "/", StringComparison.Ordinal)))
            folder = "~" + folder[home.Length..];
        return folder.TrimEnd('/') + "/…";
    }

    /// <summary>
    /// Where F12 puts screenshots: a "Whirlwind" folder in the user's pictures folder (<c>XDG_PICTURES_DIR</c> from the
    /// environment, else from <c>user-dirs.dirs</c>, else <c>~/Pictures</c>) when there is one, otherwise
    /// <c>$XDG_DATA_HOME/whirlwind/screenshots</c> (by default under <c>~/.local/share</c>). Null when none of these is an
    /// absolute place (no home folder, as when HOME names a folder that does not exist, and no XDG folders).
    /// </summary>
    public static string? Folder(Func<string, string?> environment, string home)
    {
        bool hasHome = Path.IsPathRooted(home);
        if (environment("XDG_PICTURES_DIR") is { Length: > 0 } chosen && Path.IsPathRooted(chosen) && !(hasHome && SameFolder(chosen, home)))
            return Path.Combine(chosen, "Whirlwind");
        if (hasHome && PicturesFolder(environment, home) is { } pictures)
            return Path.Combine(pictures, "Whirlwind");
        string? data = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
        {
            if (!hasHome)
                return null;
            data = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(data, "whirlwind", "screenshots");
    }

    private static bool SameFolder(string a, string b) => Path.GetFullPath(a).TrimEnd('/') == Path.GetFullPath(b).TrimEnd('/');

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
        if (folder is null || SameFolder(folder, home) || !Directory.Exists(folder))
            return null;
        return folder;
    }

    /// <summary>
    /// A new file name in <paramref name="folder"/> for a screenshot taken at <paramref name="time"/>, taken neither by a
    /// file nor by one of <paramref name="reserved"/> (shots still being written).
    /// </summary>
    public static string NewPath(string folder, DateTime time, IReadOnlyCollection<string>? reserved = null) =>
        NewPath(folder, $"whirlwind-{time:yyyyMMdd-HHmmss}.png", reserved, null);

    /// <summary>
    /// <paramref name="name"/> (a relative path) under <paramref name="folder"/>, or with "-2", "-3"... before its extension
    /// when a file or one of <paramref name="reserved"/> has it already, or a file has its name with
    /// <paramref name="besideExtension"/> (the note that goes beside it).
    /// </summary>
    public static string NewPath(string folder, string name, IReadOnlyCollection<string>? reserved, string? besideExtension)
    {
        string path = Path.Combine(folder, name);
        string stem = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path)), extension = Path.GetExtension(path);
        for (int n = 2; Taken(path); n++)
            path = $"{stem}-{n}{extension}";
        return path;

        bool Taken(string p) => File.Exists(p) || Directory.Exists(p) || (reserved?.Contains(p) ?? false)
            || (besideExtension is not null && Path.ChangeExtension(p, besideExtension) is var b && (File.Exists(b) || Directory.Exists(b)));
    }

    /// <summary>
    /// Save what has been drawn into the back buffer so far this frame (call it before the frame is shown).
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be written.
    /// </summary>
    public static void SaveBackBuffer(string path, int width, int height) => Write(path, ReadBackBuffer(width, height));

    /// <summary>
    /// The back buffer's pixels as drawn so far this frame, exactly the render size (Raylib's own screen capture sizes
    /// the picture by the DPI scale, which need not match the pixels drawn). This is the only part that must run on the
    /// render thread, so it does the least: the rows come as OpenGL keeps them, bottom first, and <see cref="Write"/>
    /// turns them round on whichever thread it runs.
    /// </summary>
    public static unsafe Frame ReadBackBuffer(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var pixels = new byte[checked(width * height * 4)];
        if (ReadPixels is { } read)
        {
            fixed (byte* p = pixels)
                read(0, 0, width, height, GlRgba, GlUnsignedByte, p);
            return new Frame(pixels, width, height, BottomUp: true);
        }
        byte* raylib = Rlgl.ReadScreenPixels(width, height);
        try
        {
            new ReadOnlySpan<byte>(raylib, pixels.Length).CopyTo(pixels);
        }
        finally
        {
            MemFree(raylib);
        }
        return new Frame(pixels, width, height, BottomUp: false);
    }

    /// <summary>Pixels read from the back buffer: RGBA rows, bottom first when <paramref name="BottomUp"/>.</summary>
    public sealed record Frame(byte[] Pixels, int Width, int Height, bool BottomUp);

    /// <summary>Make the picture upright and opaque, encode it as PNG and write the file (any thread).</summary>
    public static unsafe void Write(string path, Frame frame)
    {
        byte[] pixels = frame.Pixels;
        int row = frame.Width * 4;
        if (frame.BottomUp)
        {
            var swap = new byte[row];
            for (int top = 0, bottom = frame.Height - 1; top < bottom; top++, bottom--)
            {
                Span<byte> a = pixels.AsSpan(top * row, row), b = pixels.AsSpan(bottom * row, row);
                a.CopyTo(swap);
                b.CopyTo(a);
                swap.CopyTo(b);
            }
        }
        // What the window shows is opaque, whatever the alpha the drawing left behind.
        for (int i = 3; i < pixels.Length; i += 4)
            pixels[i] = 255;
        byte* png = null;
        try
        {
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = frame.Width, Height = frame.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                int size = 0;
                fixed (byte* type = ".png\0"u8)
                    png = ExportImageToMemory(image, (sbyte*)type, &size);
                if (png == null || size <= 0)
                    throw new IOException("the picture could not be encoded as PNG");
                AtomicFile.Write(path, new ReadOnlySpan<byte>(png, size));
            }
        }
        finally
        {
            if (png != null)
                MemFree(png);
        }
    }

    private const uint GlRgba = 0x1908;
    private const uint GlUnsignedByte = 0x1401;

    private unsafe delegate void ReadPixelsCall(int x, int y, int width, int height, uint format, uint type, byte* into);

    /// <summary>OpenGL's own pixel read (from libGL, which hands it to the current context); null where the library is missing.</summary>
    private static readonly ReadPixelsCall? ReadPixels =
        NativeLibrary.TryLoad("libGL.so.1", out nint gl) && NativeLibrary.TryGetExport(gl, "glReadPixels", out nint call)
            ? Marshal.GetDelegateForFunctionPointer<ReadPixelsCall>(call)
            : null;
}
