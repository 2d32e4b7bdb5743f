/*
 * Builds the ground and roof textures pixel by pixel, and WriteAll saves each as a PNG. Each
 * builder sets up its own noise from a constant seed, then Paint computes a colour for each pixel
 * from layers of that noise. Sidewalk and Grass afterwards scatter random marks over the painted
 * base, so Paint must come first there. Anything added has to meet itself at the tile edges:
 * patterns need a period that divides 256, and marks need wrapping.
 */
namespace Whirlwind.AssetGen;

/// <summary>Ground and roof surfaces, 256 x 256 and seamless both ways.</summary>
public static class Surfaces
{
    private const int Size = 256;

    public static void WriteAll(AssetWriter output)
    {
        output.Png("textures/road.png", Road());
        output.Png("textures/sidewalk.png", Sidewalk());
        output.Png("textures/grass.png", Grass());
        output.Png("textures/water.png", Water());
        output.Png("textures/roof.png", Roof());
    }

    /// <summary>Asphalt across U with solid edge lines; the dashed centre line runs along V, two dashes a tile.</summary>
    private static Canvas Road()
    {
        var noise = new TileNoise(101);
        var canvas = new Canvas(Size, Size);
        Rgb asphalt = Rgb.Hex(0x38393B), paint = Rgb.Hex(0xECE9DE);
        canvas.Paint((x, y) =>
        {
            double u = x / (double)Size, v = y / (double)Size;
            var tone = 0.8 + (0.35 * noise.Fractal(u, v, 8, 5)) + (0.16 * (noise.Lattice(x, y) - 0.5));
            // Tyres polish two darker lanes in each direction.
            var wear = Math.Exp(-Math.Pow((x % 128) - 64, 2) / 600.0);
            // The narrow step from 0.62 to 0.66 gives patches a fairly sharp edge. The 0.3 shift
            // samples another part of the noise, and since it takes u past 1, the seam depends on
            // the noise repeating there.
            var patch = Geometry.SmoothStep(0.62, 0.66, noise.Fractal(u + 0.3, v, 2, 3));
            // Wear and patches multiply, so they darken the grain without hiding it. Wear peaks at
            // x = 64 and 192, where it takes off 12%, and is almost nothing at the centre line.
            var c = asphalt * (tone * (1 - (0.12 * wear)) * (1 - (0.18 * patch)));
            // Eight pixels wide about x = 128 and 80 rows long in each 128. The 48-row gap is
            // split across the tile edge, so the spacing stays even when the tile repeats.
            var dash = x >= 124 && x < 132 && y % 128 >= 24 && y % 128 < 104;
            var edge = (x >= 10 && x < 14) || (x >= 242 && x < 246);
            if (dash || edge)
            {
                var worn = noise.Fractal(u, v + 0.5, 32, 3);
                // Paint covers 92% of the asphalt where sound and 62% where most worn, so the
                // road's grain always shows through a little.
                c = c.Lerp(paint, 0.92 - (0.3 * Geometry.SmoothStep(0.6, 0.85, worn)));
            }
            return c;
        });
        return canvas;
    }

    /// <summary>Concrete slabs, four by four a tile, with joints that meet across the tile edges.</summary>
    private static Canvas Sidewalk()
    {
        const int Slab = 64;
        var noise = new TileNoise(202);
        var rng = new Rng(202);
        var canvas = new Canvas(Size, Size);
        var concrete = Rgb.Hex(0xAFACA4);
        canvas.Paint((x, y) =>
        {
            double u = x / (double)Size, v = y / (double)Size;
            int sx = x % Slab, sy = y % Slab;
            // Only the first row and column of a slab are joint, so repeated tiles meet with a
            // single line and not a double one.
            if (sx == 0 || sy == 0)
            {
                return concrete * 0.45;
            }
            // Integer division gives the slab's index, 0 to 3 each way, so all pixels of a slab
            // share one tone.
            var slabTone = 0.94 + (0.1 * noise.Lattice(x / Slab, y / Slab));
            // Dark beside the joint at the low edges, light at the high ones. Dark is tested first
            // and wins where they meet, as at sx = 1, sy = 63.
            var bevel = sx == 1 || sy == 1 ? 0.8 : sx == Slab - 1 || sy == Slab - 1 ? 1.08 : 1.0;
            // Adding 3000 keeps the per-pixel grain off the lattice points already used for slab
            // tones.
            var tone = 0.85 + (0.25 * noise.Fractal(u, v, 16, 4)) + (0.08 * (noise.Lattice(x + 3000, y) - 0.5));
            return concrete * (slabTone * bevel * tone);
        });
        for (var i = 0; i < 14; i++)
        {
            // Old chewing gum and drips.
            var spot = Shape.Circle(rng.Range(0, Size), rng.Range(0, Size), rng.Range(1.2, 3.0));
            canvas.FillShape(spot, Rgb.Hex(0x5F5C57), 0.6, wrap: true);
        }
        return canvas;
    }

    private static Canvas Grass()
    {
        var noise = new TileNoise(303);
        var rng = new Rng(303);
        var canvas = new Canvas(Size, Size);
        Rgb dark = Rgb.Hex(0x2C5418), light = Rgb.Hex(0x4F7D26), dry = Rgb.Hex(0x8A8A3C);
        canvas.Paint((x, y) =>
        {
            double u = x / (double)Size, v = y / (double)Size;
            var c = dark.Lerp(light, noise.Fractal(u, v, 8, 5));
            // Dry grass uses a coarser noise than the greens, so it forms broader patches, and it
            // is mixed in by at most 35%.
            return c.Lerp(dry, 0.35 * Geometry.SmoothStep(0.6, 0.75, noise.Fractal(u, v, 3, 3)));
        });
        for (var i = 0; i < 7000; i++)
        {
            // Short blades, leaning a little, lit at the tip.
            int x = rng.Below(Size), y = rng.Below(Size), length = 3 + rng.Below(5);
            var lean = rng.Signed() * 0.4;
            var blade = (rng.Chance(0.5) ? light : dark).Lerp(Rgb.Hex(0x9CC158), rng.Range(0, 0.5));
            for (var k = 0; k < length; k++)
            {
                // Steps towards smaller y, growing more opaque: a 5-pixel blade goes from 0.35 at
                // the root to 0.75 at the tip. Blades that start near an edge leave the canvas, so
                // wrapping carries them round.
                canvas.Blend(x + (int)Math.Round(lean * k), y - k, blade, 0.35 + (0.5 * k / length), wrap: true);
            }
        }
        return canvas;
    }

    /// <summary>Waves from whole-number wave vectors (so they tile), lighter where crests catch the sky.</summary>
    private static Canvas Water()
    {
        var noise = new TileNoise(404);
        var canvas = new Canvas(Size, Size);
        Rgb deep = Rgb.Hex(0x0D3550), shallow = Rgb.Hex(0x1F6279), glint = Rgb.Hex(0xB8E0EC);
        (int Kx, int Ky, double Phase, double Weight)[] waves = [(3, 1, 0.3, 1.0), (-2, 3, 1.7, 0.8), (5, -2, 4.1, 0.5), (1, 6, 2.2, 0.4)];
        canvas.Paint((x, y) =>
        {
            double u = x / (double)Size, v = y / (double)Size;
            var warp = noise.Fractal(u, v, 4, 3) - 0.5;
            // Crossing the tile adds whole turns to each wave, 3 for Kx = 3, so both edges agree.
            // The weights add up to 2.7, and dividing by that keeps height within -1 to 1.
            var height = waves.Sum(w => w.Weight * Math.Sin((2 * Math.PI * ((w.Kx * u) + (w.Ky * v) + warp)) + w.Phase)) / 2.7;
            var c = deep.Lerp(shallow, 0.5 + (0.5 * height));
            var crest = (0.6 * (0.5 + (0.5 * height))) + (0.4 * noise.Fractal(u, v, 16, 3));
            // Glints need both a high wave and bright noise: at height 1 the noise must pass 0.2,
            // at height 0 it must pass 0.95.
            return c.Lerp(glint, 0.45 * Geometry.SmoothStep(0.68, 0.9, crest));
        });
        return canvas;
    }

    /// <summary>A gravel roof with darker puddle stains.</summary>
    private static Canvas Roof()
    {
        var noise = new TileNoise(505);
        var canvas = new Canvas(Size, Size);
        Rgb gravel = Rgb.Hex(0x77736B), stain = Rgb.Hex(0x4A4843);
        canvas.Paint((x, y) =>
        {
            double u = x / (double)Size, v = y / (double)Size;
            var pebble = noise.Value(u, v, 128, 128);
            var speck = noise.Lattice(x + 4000, y);
            var c = gravel * (0.7 + (0.45 * pebble) + (0.2 * (speck - 0.5)));
            // Stains mix in by half at most, so the gravel still shows through them.
            return c.Lerp(stain, 0.5 * Geometry.SmoothStep(0.55, 0.7, noise.Fractal(u, v, 3, 4)));
        });
        return canvas;
    }
}
