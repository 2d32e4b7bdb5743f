namespace Whirlwind.AssetGen;

/// <summary>
/// The application icon: a pale funnel under a storm sky on a rounded square, with a bolt beside it from 32 pixels up.
/// Every size is drawn at its own resolution (not scaled down from the largest), so the small ones stay sharp.
/// </summary>
public static class Icons
{
    /// <summary>The sizes written as PNG files; the window, the Linux desktop entry and the Windows icon use them.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    public static void WriteAll(AssetWriter output)
    {
        var pngs = new List<(int Size, byte[] Png)>();
        foreach (var size in Sizes)
        {
            var png = PngEncoder.EncodeRgba(size, size, Draw(size));
            output.File($"icons/whirlwind-{size}.png", png, $"{size} x {size}, RGBA");
            pngs.Add((size, png));
        }
        output.File("icons/whirlwind.ico", IcoEncoder.Encode(pngs), $"{pngs.Count} sizes, {Sizes[0]} to {Sizes[^1]}");
    }

    /// <summary>The icon at one size as straight-alpha RGBA bytes.</summary>
    public static byte[] Draw(int size)
    {
        double s = size;
        var canvas = new Canvas(size, size);
        Rgb zenith = Rgb.Hex(0x1B2440), horizon = Rgb.Hex(0x6C7A93), ground = Rgb.Hex(0x2E3B30);
        var groundLine = 0.82 * s;
        canvas.Paint((x, y) => y + 0.5 < groundLine ? zenith.Lerp(horizon, Math.Pow((y + 0.5) / groundLine, 1.6)) : ground);
        // A dark cloud deck along the top for the funnel to hang from.
        canvas.FillShape(Shape.Ellipse(0.5 * s, 0.1 * s, 0.62 * s, 0.16 * s, 0), Rgb.Hex(0x11172A), 0.9);
        Art.Tornado(canvas, 0.5 * s, (int)Math.Round(0.1 * s), (int)Math.Round(groundLine + (0.02 * s)), 0.34 * s, Math.Max(0.045 * s, 0.8), Rgb.Hex(0xEEF2F8), 0.97, 0.07 * s);
        // Dust where the funnel meets the ground, thinning outwards.
        for (var ring = 3; ring >= 1; ring--)
        {
            canvas.FillShape(Shape.Ellipse(0.52 * s, groundLine - (0.01 * s), 0.08 * ring * s, 0.025 * (ring + 1) * s, 0), Rgb.Hex(0xA89C84), 0.3);
        }
        if (size >= 32)
        {
            canvas.FillShape(Art.BoltIcon(0.7 * s, 0.22 * s, 0.2 * s, 0.34 * s), Rgb.Hex(0xFFD34D));
        }
        return WithRoundedCorners(canvas, size);
    }

    /// <summary>The canvas inside a rounded square (4 x 4 samples a pixel for the edge), transparent outside.</summary>
    private static byte[] WithRoundedCorners(Canvas canvas, int size)
    {
        const int Samples = 4;
        double s = size, margin = size <= 16 ? 0.5 : 0.04 * s;
        var square = Shape.RoundRect(margin, margin, s - margin, s - margin, 0.2 * s);
        var rgb = canvas.ToRgb8();
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        hits += square.Contains(x + ((sx + 0.5) / Samples), y + ((sy + 0.5) / Samples)) ? 1 : 0;
                    }
                }
                var i = (y * size) + x;
                rgb.AsSpan(i * 3, 3).CopyTo(rgba.AsSpan(i * 4, 3));
                rgba[(i * 4) + 3] = (byte)Math.Round(255.0 * hits / (Samples * Samples));
            }
        }
        return rgba;
    }
}
