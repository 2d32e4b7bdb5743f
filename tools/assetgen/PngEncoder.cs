/*
 * Turns a raw pixel buffer into a complete PNG in memory. Both public methods lead to the private
 * Encode, which checks the buffer length, then writes the signature and the IHDR, IDAT and IEND
 * chunks in that order. Pixel rows pass through Filter and then Compress before WriteChunk frames
 * them with a length and a checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Whirlwind.AssetGen;

/// <summary>Minimal PNG writer: 8-bit RGB or RGBA, one IDAT, per-row filter chosen by the usual smallest-sum heuristic.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgb) => Encode(width, height, rgb, alpha: false);

    /// <summary>Pixels as R, G, B, A bytes, straight (not premultiplied) alpha.</summary>
    public static byte[] EncodeRgba(int width, int height, byte[] rgba) => Encode(width, height, rgba, alpha: true);

    private static byte[] Encode(int width, int height, byte[] pixels, bool alpha)
    {
        var bpp = alpha ? 4 : 3;
        if (width <= 0 || height <= 0 || pixels.Length != width * height * bpp)
        {
            throw new ArgumentException($"pixel buffer of {pixels.Length} bytes does not match {width} x {height} {(alpha ? "RGBA" : "RGB")}");
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = (byte)(alpha ? 6 : 2); // colour type: RGBA or RGB
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", Compress(Filter(width, height, pixels, bpp)));
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Tries the five PNG filters on each row and keeps the one with the smallest score. Output
    /// rows are one byte longer than input rows, because the filter type comes first.
    /// </summary>
    private static byte[] Filter(int width, int height, byte[] rgb, int bpp)
    {
        var stride = width * bpp;
        var output = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = rgb.AsSpan(y * stride, stride);
            // The format treats the row above the first one as zeros.
            var above = y > 0 ? rgb.AsSpan((y - 1) * stride, stride) : new byte[stride];
            var bestType = 0;
            var bestScore = long.MaxValue;
            for (var type = 0; type < 5; type++)
            {
                long score = 0;
                for (var i = 0; i < stride; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    var predictor = type switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                    // The difference wraps modulo 256 and the decoder's addition wraps back: 10 -
                    // 250 is stored as 16, and 250 + 16 gives 10 again.
                    candidate[i] = (byte)(row[i] - predictor);
                    // Read as signed, so 255 counts as 1. The cast to int matters because Math.Abs
                    // throws for an sbyte of -128.
                    score += Math.Abs((int)(sbyte)candidate[i]);
                }
                // On a tie the lower filter type stays. The row is copied because the next filter
                // overwrites candidate.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }
            output[y * (stride + 1)] = (byte)bestType;
            best.CopyTo(output, y * (stride + 1) + 1);
        }
        return output;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. Ties must go to a, then b, then c, as decoders do:
    /// 10, 20 and 12 give 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var packed = new MemoryStream();
        // The inner using must end before ToArray, since disposing the stream writes the last
        // compressed bytes.
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(data);
        }
        return packed.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeBytes, data));
        png.Write(word);
    }

    private static uint Crc32(byte[] type, byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in type.Concat(data))
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Holds the effect of eight bit steps for each byte value, so Crc32 needs one lookup per byte.
    /// For 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
