using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// A grey cloud texture made at start-up: a few octaves of smoothed lattice noise whose lattice wraps, so the texture
/// tiles without a seam in both directions (the funnel samples it all the way round).
/// </summary>
internal static class NoiseTexture
{
    public static unsafe Texture2D Make(int size = 256, int cells = 8, int octaves = 4, int seed = 1)
    {
        var random = new Random(seed);
        int largest = cells << (octaves - 1);
        float[] lattice = new float[largest * largest];
        for (int i = 0; i < lattice.Length; i++)
            lattice[i] = (float)random.NextDouble();

        Image image = GenImageColor(size, size, Raylib_cs.Color.Black);
        var pixels = (Raylib_cs.Color*)image.Data;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float sum = 0f, weight = 0f, amplitude = 1f;
                for (int o = 0; o < octaves; o++)
                {
                    int n = cells << o;
                    // Each octave reads the lattice at its own stride, offset so octaves do not line up.
                    sum += amplitude * Smooth(lattice, largest, n, x * n / (float)size, y * n / (float)size, o * 7);
                    weight += amplitude;
                    amplitude *= 0.5f;
                }
                byte v = (byte)Math.Clamp((int)(sum / weight * 255f), 0, 255);
                pixels[y * size + x] = new Raylib_cs.Color(v, v, v, (byte)255);
            }
        }
        return GpuTextures.Upload(image);
    }

    /// <summary>Noise at (<paramref name="fx"/>, <paramref name="fy"/>) on an n × n lattice that wraps at n.</summary>
    private static float Smooth(float[] lattice, int stride, int n, float fx, float fy, int shift)
    {
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Fade(fx - x0), ty = Fade(fy - y0);
        float At(int x, int y) => lattice[((y % n + shift) % stride) * stride + (x % n + shift) % stride];
        float top = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * tx;
        float bottom = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * tx;
        return top + (bottom - top) * ty;
    }

    private static float Fade(float t) => t * t * (3f - 2f * t);
}
