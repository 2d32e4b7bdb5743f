namespace Whirlwind.AssetGen;

/// <summary>Small props, 128 x 128: bold shapes and colours that still read from across a street.</summary>
public static class Props
{
    private const int Size = 128;

    public static void WriteAll(AssetWriter output)
    {
        output.Png("textures/crate.png", Crate());
        output.Png("textures/barrel.png", Barrel());
        output.Png("textures/car_body.png", CarBody());
        output.Png("textures/bark.png", Bark());
        output.Png("textures/leaves.png", Leaves());
        output.Png("textures/bench.png", Bench());
    }

    /// <summary>Wood with grain running along the board; along and across are in pixels, seed picks the board.</summary>
    private static Rgb Wood(TileNoise noise, double along, double across, int seed, Rgb baseColor)
    {
        var grain = noise.Fractal((across / 128.0) + (seed * 0.13), (along / 1024.0) + (seed * 0.29), 32, 2, 3);
        var rings = 0.5 + (0.5 * Math.Sin((across * 0.9) + (6 * grain)));
        return baseColor * (0.78 + (0.22 * rings) + (0.15 * (noise.Lattice((int)along, (int)across + (seed * 50)) - 0.5)));
    }

    private static Canvas Crate()
    {
        const int Board = 16;
        var noise = new TileNoise(601);
        var canvas = new Canvas(Size, Size);
        var wood = Rgb.Hex(0xB98A4E);
        // Three horizontal planks behind, a diagonal brace, then the frame boards on top.
        canvas.Paint((x, y) =>
        {
            var plank = (y - Board) / 32;
            var edge = (y - Board) % 32 is 0 or 31;
            return Wood(noise, x, y, plank, wood) * (edge ? 0.55 : 0.85);
        });
        var diagonal = 1 / Math.Sqrt(2);
        canvas.Shade(Board, Board, Size - (2 * Board), Size - (2 * Board), (x, y, c) =>
        {
            // Distance from the line joining the bottom-left and top-right inner corners.
            var d = (x + y - Size) * diagonal;
            return Math.Abs(d) > 9 ? c : Wood(noise, (x - y) * diagonal, d, 7, wood) * (Math.Abs(d) > 8 ? 0.55 : 1.0);
        });
        canvas.Shade((x, y, c) =>
        {
            var inFrame = x < Board || x >= Size - Board || y < Board || y >= Size - Board;
            if (!inFrame)
            {
                return c;
            }
            var horizontal = y < Board || y >= Size - Board;
            var board = horizontal ? Wood(noise, x, y, y < Board ? 10 : 11, wood) : Wood(noise, y, x, x < Board ? 12 : 13, wood);
            var local = horizontal ? y % (Size - Board) : x % (Size - Board);
            var rim = local is 0 or Board - 1 || (!horizontal && (y == Board || y == Size - Board - 1));
            return board * (rim ? 0.6 : 1.05);
        });
        foreach (var (nx, ny) in new[] { (6, 6), (121, 6), (6, 121), (121, 121), (64, 6), (64, 121), (6, 64), (121, 64) })
        {
            canvas.FillShape(Shape.Circle(nx, ny, 2), Rgb.Hex(0x3B3B3B));
        }
        return canvas;
    }

    /// <summary>A red steel drum unrolled: rims, two rolling hoops, a stencil and some rust; seamless around U.</summary>
    private static Canvas Barrel()
    {
        var noise = new TileNoise(602);
        var canvas = new Canvas(Size, Size);
        Rgb paint = Rgb.Hex(0xB3261B), rust = Rgb.Hex(0x6E3A1E), steel = Rgb.Hex(0x5C5F63);
        canvas.Paint((x, y) =>
        {
            double u = x / (double)Size, v = y / (double)Size;
            if (y < 6 || y >= Size - 6)
            {
                return steel * (y is 2 or 125 ? 1.4 : 1.0);
            }
            var c = paint * (0.9 + (0.15 * noise.Fractal(u, v, 8, 4)));
            foreach (var hoop in new[] { 42, 86 })
            {
                var d = y - hoop;
                if (d is >= -3 and <= 3)
                {
                    c *= d switch { -3 => 1.35, -2 => 1.2, 2 => 0.7, 3 => 0.55, _ => 1.0 };
                }
            }
            return c.Lerp(rust, Geometry.SmoothStep(0.68, 0.76, noise.Fractal(u, v, 4, 5)));
        });
        BlockFont.Draw(canvas, "OIL", BlockFont.CentredX("OIL", 3, 64), 54, 3, Rgb.Hex(0xF2EEE4), alpha: 0.92);
        return canvas;
    }

    /// <summary>A car's side: a glass band above, red paint, a chrome strip, door seams and a dark sill.</summary>
    private static Canvas CarBody()
    {
        var noise = new TileNoise(603);
        var canvas = new Canvas(Size, Size);
        Rgb paint = Rgb.Hex(0xC21F1A), glass = Rgb.Hex(0x1A2230), chrome = Rgb.Hex(0xD7D9DC), trim = Rgb.Hex(0x1E1F22);
        canvas.Paint((x, y) =>
        {
            double u = x / (double)Size, v = y / (double)Size;
            var pillar = x < 6 || (x >= 60 && x < 68) || x >= 122;
            if (y >= 8 && y < 46 && !pillar)
            {
                var streak = (x + (2 * y)) % 48 < 10 ? 1.6 : 1.0;
                return glass * (streak * (1.3 - (0.5 * (y - 8) / 38.0)));
            }
            if (y >= 47 && y < 51)
            {
                return chrome * (y == 47 ? 1.0 : 0.85);
            }
            if (y >= 112)
            {
                return trim;
            }
            // Clear coat: brighter towards the roof, fine flake in the paint.
            var c = paint * (1.15 - (0.35 * y / Size) + (0.05 * (noise.Lattice(x, y) - 0.5)));
            var seam = (x is 2 or 64) && y >= 51;
            return seam ? c * 0.45 : c;
        });
        canvas.FillRect(46, 60, 10, 3, chrome);
        canvas.FillRect(108, 60, 10, 3, chrome);
        canvas.FillRect(0, 96, Size, 2, Rgb.White, 0.55);
        return canvas;
    }

    /// <summary>Long vertical fibres with dark cracks; seamless both ways.</summary>
    private static Canvas Bark()
    {
        var noise = new TileNoise(604);
        var canvas = new Canvas(Size, Size);
        Rgb crack = Rgb.Hex(0x2A1D14), ridge = Rgb.Hex(0x6E5A45);
        canvas.Paint((x, y) =>
        {
            double u = x / (double)Size, v = y / (double)Size;
            // Furrows: a whole number of sine ridges across U, wandering with low-frequency noise, broken up along V.
            var wander = noise.Fractal(u, v, 4, 2, 3);
            var furrow = Math.Abs(Math.Sin(Math.PI * ((u * 7) + (1.6 * wander))));
            var width = 0.45 + (0.5 * noise.Fractal(u + 0.5, v, 8, 4, 2));
            var plate = Geometry.SmoothStep(0.5 * width, width, furrow);
            var fibre = 0.75 + (0.4 * noise.Fractal(u, v, 64, 4, 2)) + (0.12 * (noise.Lattice(x, y) - 0.5));
            return crack.Lerp(ridge, plate) * fibre;
        });
        return canvas;
    }

    /// <summary>Overlapping leaves in several greens over a dark canopy; drawn wrapped so the tile has no seams.</summary>
    private static Canvas Leaves()
    {
        var rng = new Rng(605);
        var canvas = new Canvas(Size, Size);
        canvas.Paint((_, _) => Rgb.Hex(0x173A12));
        for (var i = 0; i < 700; i++)
        {
            double x = rng.Range(0, Size), y = rng.Range(0, Size), angle = rng.Range(0, Math.PI);
            var length = rng.Range(5, 8);
            var green = Rgb.Hex(0x2D6A1F).Lerp(Rgb.Hex(0x6FA83A), rng.Next()) * rng.Range(0.7, 1.0);
            canvas.FillShape(Shape.Ellipse(x, y, length, length * 0.42, angle), green, wrap: true);
            canvas.FillShape(Shape.Segment(x - (Math.Cos(angle) * length * 0.8), y - (Math.Sin(angle) * length * 0.8),
                x + (Math.Cos(angle) * length * 0.8), y + (Math.Sin(angle) * length * 0.8), 0.35), green * 0.7, wrap: true);
        }
        return canvas;
    }

    /// <summary>Four varnished slats with dark gaps and bolt heads; seamless both ways.</summary>
    private static Canvas Bench()
    {
        const int Slat = 32, Gap = 5;
        var noise = new TileNoise(606);
        var canvas = new Canvas(Size, Size);
        var wood = Rgb.Hex(0x9A5E32);
        canvas.Paint((x, y) =>
        {
            var inSlat = y % Slat;
            if (inSlat >= Slat - Gap)
            {
                return Rgb.Hex(0x151210);
            }
            var edge = inSlat == 0 ? 1.25 : inSlat == Slat - Gap - 1 ? 0.6 : 1.0;
            return Wood(noise, x * 8, y, y / Slat, wood) * edge;
        });
        for (var slat = 0; slat < Size / Slat; slat++)
        {
            foreach (var bx in new[] { 16, 112 })
            {
                var cy = (slat * Slat) + ((Slat - Gap) / 2.0);
                canvas.FillShape(Shape.Circle(bx, cy, 2.6), Rgb.Hex(0x4A4A4E));
                canvas.FillShape(Shape.Circle(bx - 0.7, cy - 0.7, 1.0), Rgb.Hex(0x9EA0A6));
            }
        }
        return canvas;
    }
}
