using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// The mip chain made on the CPU: every level down to 1 × 1, laid out one after another as Raylib uploads it, in the
/// image's own channels, each texel the mean of the 2 × 2 above it, odd edges clamped. A wrong size or offset would show
/// as a garbled far texture, a channel out of place as a tinted one.
/// </summary>
public unsafe class BoxMipmapsTests
{
    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8, 4)]
    [InlineData(PixelFormat.UncompressedR8G8B8, 3)]
    [InlineData(PixelFormat.UncompressedGrayAlpha, 2)]
    [InlineData(PixelFormat.UncompressedGrayscale, 1)]
    public void Each_level_is_the_mean_of_the_one_above_down_to_one_texel(PixelFormat format, int channels)
    {
        // 5 × 3: levels 5 × 3, 2 × 1, 1 × 1. Texel (x, y), channel c holds 10 x + 40 y + c.
        Image image = GenImageColor(5, 3, Raylib_cs.Color.Black);
        ImageFormat(ref image, format);
        var top = (byte*)image.Data;
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 5; x++)
            {
                for (int c = 0; c < channels; c++)
                    top[(y * 5 + x) * channels + c] = (byte)(10 * x + 40 * y + c);
            }
        }
        try
        {
            BoxMipmaps.Make(ref image);

            Assert.Equal(3, image.Mipmaps);
            Assert.Equal((5, 3, format), (image.Width, image.Height, image.Format));
            static int At(int x, int y, int c) => 10 * x + 40 * y + c;
            var data = (byte*)image.Data;
            byte* second = data + 5 * 3 * channels, third = second + 2 * 1 * channels;
            for (int c = 0; c < channels; c++)
            {
                Assert.Equal(At(2, 2, c), data[(2 * 5 + 2) * channels + c]);
                // (0, 0) of the second level: texels x 0-1, y 0-1 above; (1, 0): x 2-3.
                Assert.Equal((At(0, 0, c) + At(1, 0, c) + At(0, 1, c) + At(1, 1, c) + 2) / 4, second[c]);
                Assert.Equal((At(2, 0, c) + At(3, 0, c) + At(2, 1, c) + At(3, 1, c) + 2) / 4, second[channels + c]);
                // The last level: the mean of the second level's two texels (the odd row below is clamped to the same row).
                Assert.Equal((2 * second[c] + 2 * second[channels + c] + 2) / 4, third[c]);
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
