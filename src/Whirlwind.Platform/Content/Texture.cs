using System.Buffers.Binary;

namespace Whirlwind.Platform.Content;

/// <summary>An image in the game's content. Its size is read from the file header; the window uploads the pixels when it first draws it.</summary>
public sealed class Texture
{
    public Texture(string name, string path, int width, int height)
    {
        Name = name;
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>The resource name: the file name without folder or extension.</summary>
    public string Name { get; }

    /// <summary>Full path of the image file.</summary>
    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whatever the drawing backend keeps for this texture (the window's GPU copy, made on first draw); Platform never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Read a PNG's size from its header; null when the file is not a PNG.</summary>
    public static Texture? FromPng(string name, string path)
    {
        Span<byte> header = stackalloc byte[24];
        using (var stream = File.OpenRead(path))
        {
            if (stream.ReadAtLeast(header, 24, throwOnEndOfStream: false) < 24)
                return null;
        }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header[12..16].SequenceEqual("IHDR"u8))
            return null;
        int width = BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
        int height = BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
        return width > 0 && height > 0 ? new Texture(name, path, width, height) : null;
    }

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";
}
