/*
 * Packs ready-made PNG images into one icon: a 6-byte header, a 16-byte directory entry per image,
 * then the PNG bytes unchanged and in the same order. Encode reads no PNG, so the caller's Size
 * must match the image.
 */
using System.Buffers.Binary;

namespace Whirlwind.AssetGen;

/// <summary>A Windows .ico holding PNG images (the form Windows reads since Vista), one directory entry per size.</summary>
public static class IcoEncoder
{
    public static byte[] Encode(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        const int HeaderBytes = 6, EntryBytes = 16;
        if (images.Count == 0 || images.Any(i => i.Size is < 1 or > 256))
        {
            throw new ArgumentException("an icon needs one to many images of 1 to 256 pixels");
        }
        // Starts at the first byte after the directory, 6 + 16 x 7 = 118 for seven images, and
        // moves on by each image's length.
        var offset = HeaderBytes + (EntryBytes * images.Count);
        // A new array is zeroed, so the reserved fields and the palette count need no write.
        var ico = new byte[offset + images.Sum(i => i.Png.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(4), (ushort)images.Count);
        for (var n = 0; n < images.Count; n++)
        {
            var (size, png) = images[n];
            var entry = ico.AsSpan(HeaderBytes + (EntryBytes * n), EntryBytes);
            entry[0] = entry[1] = (byte)(size == 256 ? 0 : size); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            png.CopyTo(ico, offset);
            offset += png.Length;
        }
        return ico;
    }
}
