namespace Whirlwind.AssetGen;

/// <summary>
/// The hole a part leaves in a wall, 256 x 256, stretched over the hole's box: a broken rim of concrete with a ragged
/// inner edge, the dark room behind with its ceiling in shadow, the storey's floor slab across the lower part with
/// rubble on it, and bent rods sticking out of the rim.
/// </summary>
public static class Damage
{
    private const int Size = 256;

    public static void WriteAll(AssetWriter output) => output.Png("textures/damage.png", Hole());

    private static Canvas Hole()
    {
        var noise = new TileNoise(1301);
        var rng = new Rng(1301);
        var canvas = new Canvas(Size, Size);
        Rgb concrete = Rgb.Hex(0x9A958C), room = Rgb.Hex(0x1B1917), slab = Rgb.Hex(0x77726A);
        const double FloorTop = 0.66, FloorBottom = 0.78;
        canvas.Paint((x, y) =>
        {
            double u = x / (double)Size, v = y / (double)Size;
            // How deep the rim reaches in from the nearest edge, ragged along the edge.
            double edge = Math.Min(Math.Min(u, 1 - u), Math.Min(v, 1 - v));
            // Round the hole's middle, so the break runs on without a seam at the corners.
            double along = (Math.Atan2(v - 0.5, u - 0.5) / (2 * Math.PI)) + 0.5;
            // Big bites out of the wall, then a finer crumble along the break.
            double bite = noise.Fractal(along, 0.5, 7, 1, 3);
            double reach = 0.025 + (0.17 * Geometry.SmoothStep(0.35, 0.68, bite)) + (0.02 * noise.Fractal(u, v, 16, 2));
            double grain = 0.85 + (0.3 * noise.Fractal(u, v, 16, 3));
            if (edge < reach)
            {
                // Broken concrete, darker toward the break where it is in shadow.
                double toBreak = edge / reach;
                double crack = Math.Abs(noise.Fractal(u + 0.5, v, 6, 3) - 0.5) < 0.018 ? 0.5 : 1.0;
                return concrete * grain * crack * (1.0 - (0.5 * toBreak * toBreak));
            }
            if (edge < reach + 0.012)
                return room * 0.6;
            if (v >= FloorTop && v < FloorBottom)
            {
                // The slab's broken face, lit from above.
                double lit = v < FloorTop + 0.03 ? 1.35 : 1.05;
                return slab * grain * lit;
            }
            if (v >= FloorBottom)
                return room * (0.7 + (0.2 * grain));
            // The room: black under the ceiling, a little light reaching the floor.
            return room * (0.55 + (0.8 * Geometry.SmoothStep(0.05, FloorTop, v)) * grain);
        });
        // Rubble on the floor: chunks of wall and slab lying just above the slab's face.
        for (var k = 0; k < 26; k++)
        {
            double cx = rng.Range(0.16, 0.84) * Size, cy = (FloorTop - rng.Range(0.0, 0.07)) * Size;
            double r = rng.Range(7, 16);
            var chunk = Shape.Polygon(
                (cx - r, cy), (cx - (r * 0.4), cy - (r * rng.Range(0.5, 1.1))), (cx + (r * 0.5), cy - (r * rng.Range(0.4, 1.0))),
                (cx + r, cy), (cx + (r * 0.2), cy + (r * 0.3)));
            canvas.FillShape(chunk, concrete * rng.Range(0.55, 1.0));
        }
        // Bent rods out of the rim at the top and the sides.
        for (var k = 0; k < 7; k++)
        {
            bool top = k < 4;
            double x0 = top ? rng.Range(0.15, 0.85) * Size : (k % 2 == 0 ? 0.06 : 0.94) * Size;
            double y0 = top ? 0.07 * Size : rng.Range(0.2, 0.6) * Size;
            double x1 = x0 + (top ? rng.Range(-18, 18) : (k % 2 == 0 ? 1 : -1) * rng.Range(16, 34));
            double y1 = y0 + (top ? rng.Range(18, 40) : rng.Range(4, 22));
            canvas.FillShape(Shape.Segment(x0, y0, x1, y1, 1.6), Rgb.Hex(0x4A3426));
        }
        return canvas;
    }
}
