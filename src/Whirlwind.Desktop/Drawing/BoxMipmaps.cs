using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// An image's mipmaps made on the CPU, each level the mean of 2 × 2 texels of the one above (a texel of an odd edge
/// takes the last row or column twice), as graphics drivers make them. For 8-bit images of 1 to 4 channels, which is
/// what PNG files and the game's own drawn images load as; anything else gets Raylib's own mipmaps, whose wider filter
/// takes three times as long (15 ms for the start screen's 2048 × 1024 globe), which a scene's first frame waits for.
/// </summary>
internal static unsafe class BoxMipmaps
{
    /// <summary>Replace <paramref name="image"/>'s data with its full mip chain (down to 1 × 1), in Raylib's layout.</summary>
    /// <remarks>Compiled optimised at once: it runs once per texture, on the way to a scene's first frame.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Make(ref Image image)
    {
        int channels = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (channels == 0 || image.Mipmaps > 1 || image.Width < 1 || image.Height < 1)
        {
            ImageMipmaps(ref image);
            return;
        }
        int levels = 1;
        long total = (long)image.Width * image.Height;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h;
        }
        // The image's own block grown to hold the levels below it (for a large image, without copying it).
        var chain = (byte*)MemRealloc(image.Data, (uint)(total * channels));
        if (chain is null)
        {
            ImageMipmaps(ref image);
            return;
        }
        image.Data = chain;
        image.Mipmaps = levels;
        byte* above = chain;
        for (int level = 1, w = image.Width, h = image.Height; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* below = above + (long)w * h * channels;
            for (int y = 0; y < nh; y++)
            {
                byte* row0 = above + (long)Math.Min(2 * y, h - 1) * w * channels;
                byte* row1 = above + (long)Math.Min(2 * y + 1, h - 1) * w * channels;
                byte* to = below + (long)y * nw * channels;
                for (int x = 0; x < nw; x++, to += channels)
                {
                    int x0 = Math.Min(2 * x, w - 1) * channels, x1 = Math.Min(2 * x + 1, w - 1) * channels;
                    for (int c = 0; c < channels; c++)
                        to[c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
                }
            }
            above = below;
            (w, h) = (nw, nh);
        }
    }
}
