using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Whirlwind.Desktop;

/// <summary>
/// A grey cloud texture: a few octaves of smoothed lattice noise whose lattice wraps, so the texture tiles without a
/// seam in both directions (the funnel samples it all the way round). It is made when first drawn with (the sky, the
/// storm, the dust), not on the way to the start screen's first frame, which draws none of them. Main thread only.
/// </summary>
internal sealed class NoiseTexture : IDisposable
{
    private Texture2D? _texture;

    public Texture2D Texture => _texture ??= Make();

    public void Dispose()
    {
        if (_texture is { } texture)
            UnloadTexture(texture);
        _texture = null;
    }

    private static unsafe Texture2D Make(int size = 256, int cells = 8, int octaves = 4, int seed = 1)
    {
        var random = new Random(seed);
        int largest = cells << (octaves - 1);
        float[] lattice = new float[largest * largest];
        for (int i = 0; i < lattice.Length; i++)
            lattice[i] = (float)random.NextDouble();

        float[] noise = new float[size * size];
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
                noise[y * size + x] = sum / weight;
            }
        }

        // Red is the noise; green the same noise twice as fine and shifted by (0.37, 0.61), blue three times as fine:
        // what the sky and the funnel add to it for detail, each read once per pixel instead of twice. Each is the
        // noise as a texture read would give it at the finer place (texel centres, filtered, wrapping).
        Image image = GenImageColor(size, size, Raylib_cs.Color.Black);
        var pixels = (Raylib_cs.Color*)image.Data;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fine = Filtered(noise, size, 2 * x + 0.5f + FineShift.X * size, 2 * y + 0.5f + FineShift.Y * size);
                float finer = Filtered(noise, size, 3 * x + 1f, 3 * y + 1f);
                pixels[y * size + x] = new Raylib_cs.Color(Byte(noise[y * size + x]), Byte(fine), Byte(finer), (byte)255);
            }
        }
        return GpuTextures.Upload(image);
    }

    /// <summary>The shift of the green channel's finer noise, in turns of the texture.</summary>
    private static readonly System.Numerics.Vector2 FineShift = new(0.37f, 0.61f);

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);

    /// <summary>The noise between its texels at (<paramref name="fx"/>, <paramref name="fy"/>) in texels, wrapping.</summary>
    private static float Filtered(float[] noise, int size, float fx, float fy)
    {
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float At(int x, int y) => noise[((y % size + size) % size) * size + (x % size + size) % size];
        float top = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * tx;
        float bottom = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * tx;
        return top + (bottom - top) * ty;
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
