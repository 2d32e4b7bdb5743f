/*
 * Paints three advertisements and hands the finished canvases to the AssetWriter. WriteAll calls
 * one builder per advertisement; a builder fills its background pixel by pixel, then lays shapes
 * and text over it. Paint order is the layering, so a later call covers an earlier one, and moving
 * a call changes what is hidden. Positions are pixels with y growing downwards, and helpers such
 * as Button and Radio place their parts by offsets from the x and y they receive. Random details
 * come from fixed seeds, so a rerun repeats the same picture.
 */
namespace Whirlwind.AssetGen;

/// <summary>Full-screen 1280 x 720 ads for the studio's own products: one big headline, one offer, one button.</summary>
public static class HouseAds
{
    private const int Width = 1280;
    private const int Height = 720;

    public static void WriteAll(AssetWriter output)
    {
        output.Png("ads/ad_1.png", WhirlwindPro());
        output.Png("ads/ad_2.png", StormChaser());
        output.Png("ads/ad_3.png", WeatherRadio());
    }

    /// <summary>
    /// A corner radius of h / 2 makes the ends full half circles. The label is centred from its
    /// measured size but not shrunk, so the caller must pick a scale that fits w and h; a wider
    /// label would spill over both ends equally.
    /// </summary>
    private static void Button(Canvas canvas, int x, int y, int w, int h, Rgb fill, string label, int scale, Rgb ink)
    {
        // The shadow goes down first, 6 right and 8 down, so that the opaque fill leaves only its
        // lower right edge showing.
        canvas.FillShape(Shape.RoundRect(x + 6, y + 8, x + w + 6, y + h + 8, h / 2.0), Rgb.Black, 0.35);
        canvas.FillShape(Shape.RoundRect(x, y, x + w, y + h, h / 2.0), fill);
        canvas.FillShape(Shape.RoundRect(x + 8, y + 5, x + w - 8, y + (h / 2.0), h / 4.0), Rgb.White, 0.18);
        BlockFont.Draw(canvas, label, x + ((w - BlockFont.Width(label, scale)) / 2), y + ((h - BlockFont.Height(scale)) / 2), scale, ink);
    }

    private static Canvas WhirlwindPro()
    {
        var canvas = new Canvas(Width, Height);
        Rgb deep = Rgb.Hex(0x2A0B55), hot = Rgb.Hex(0xC21868), yellow = Rgb.Hex(0xFFD23F), ink = Rgb.Hex(0x1E0838);
        canvas.Paint((x, y) =>
        {
            // The weights add up to 1, so t runs from 0 at the top left to just under 1 at the
            // bottom right; the centre (640, 360) gives 0.35 + 0.15 = 0.5.
            var t = Math.Clamp(((x / (double)Width) * 0.7) + ((y / (double)Height) * 0.3), 0, 1);
            var c = deep.Lerp(hot, t);
            // Speed lines sweeping up to the right.
            return (x + (2 * y)) % 90 < 6 ? c * 1.08 : c;
        });
        canvas.Shade((x, y, c) =>
        {
            // The glow is centred on x = 1010, the same x the funnel and the debris use, so move
            // them together. Its strength is 0.45 at the centre and about 0.17 at a distance of
            // 230 pixels.
            var d = Math.Sqrt(Math.Pow(x - 1010, 2) + Math.Pow(y - 330, 2));
            return c.Lerp(Rgb.Hex(0xE7A6FF), 0.45 * Math.Exp(-d / 230));
        });
        Art.Tornado(canvas, 1010, 80, 640, 190, 18, Rgb.Hex(0xF4ECFF), 0.9, 60);
        // Each piece takes its angle, height, reach and size from this one sequence in that order,
        // so an added or reordered draw changes the pieces after it.
        var rng = new Rng(701);
        for (var i = 0; i < 40; i++)
        {
            // Debris whirling round the funnel.
            var angle = rng.Range(0, 2 * Math.PI);
            var y = rng.Range(200, 620);
            // Orbits widen with height to follow the funnel: at y = 620 the reach is 70 to 140
            // pixels, at y = 200 it is 280 to 350.
            var reach = 40 + (0.5 * (640 - y)) + rng.Range(20, 90);
            var size = rng.Range(4, 11);
            // The sine is scaled by only 18 pixels against the much larger reach, which flattens
            // the orbit as if seen almost from the side.
            canvas.FillShape(Shape.Ellipse(1010 + (Math.Cos(angle) * reach), y + (Math.Sin(angle) * 18), size, size * 0.5, angle), ink, 0.85);
        }
        // Drawn after the funnel so that the clouds cover its upper end. The decimals in the first
        // tuple make the whole array double.
        foreach (var (cx, cy, size) in new[] { (900.0, 95.0, 70.0), (1010, 70, 90), (1120, 100, 70) })
        {
            Art.Cloud(canvas, cx, cy, size, Rgb.Hex(0xD9C2F0));
        }
        canvas.FillShape(Art.BoltIcon(1130, 120, 110, 190), yellow);
        BlockFont.DrawPoster(canvas, "WHIRLWIND", 80, 90, 11, Rgb.White, ink, 5, shadowOffset: 10);
        canvas.FillShape(Shape.RoundRect(90, 198, 410, 338, 24), Rgb.Black, 0.35);
        // The badge is 320 x 140 at (80, 188). The text below repeats those four numbers to centre
        // itself, and the shadow above is the same box moved by 10, so change the three together.
        canvas.FillShape(Shape.RoundRect(80, 188, 400, 328, 24), yellow);
        BlockFont.Draw(canvas, "PRO", 80 + ((320 - BlockFont.Width("PRO", 14)) / 2), 188 + ((140 - BlockFont.Height(14)) / 2), 14, ink);
        BlockFont.DrawPoster(canvas, "NO ADS.", 80, 380, 8, Rgb.White, ink, 3, shadowOffset: 6);
        BlockFont.DrawPoster(canvas, "MORE STORMS.", 80, 460, 8, yellow, ink, 3, shadowOffset: 6);
        Button(canvas, 80, 580, 440, 90, Rgb.Hex(0x3EE07A), "GET IT NOW", 6, ink);
        BlockFont.DrawPoster(canvas, "ONLY $4.99", 560, 607, 5, Rgb.White, ink, 2, shadowOffset: 4);
        return canvas;
    }

    private static Canvas StormChaser()
    {
        // Sky, road, lane dashes, funnel foot, dust and lightning are tied to this line. The car,
        // the button and the text have fixed positions and do not follow it.
        const int Horizon = 500;
        var canvas = new Canvas(Width, Height);
        var noise = new TileNoise(702);
        Rgb skyTop = Rgb.Hex(0x0B1016), skyLow = Rgb.Hex(0x3A4A52), cloud = Rgb.Hex(0x59656E), field = Rgb.Hex(0x2B3320);
        Rgb orange = Rgb.Hex(0xFF8A1C), ink = Rgb.Hex(0x0A0D10);
        canvas.Paint((x, y) =>
        {
            if (y >= Horizon)
            {
                // The field brightens towards the viewer, from 0.7 at the horizon to almost 1.2 at
                // the bottom edge.
                return field * (0.7 + (0.5 * (y - Horizon) / (double)(Height - Horizon)));
            }
            var t = y / (double)Horizon;
            // Squaring t keeps the upper sky dark for longer: halfway down, only a quarter of the
            // lower colour is mixed in.
            var c = skyTop.Lerp(skyLow, t * t);
            // One noise tile spans 900 x 500 pixels with 4 cells each way, so the largest billows
            // are about 225 wide and 125 high. The pattern repeats after 900 pixels across.
            var billow = noise.Fractal(x / 900.0, y / 500.0, 4, 5);
            // The last factor thins the cloud downwards, lowering the 0.8 at the top to 0.32 at
            // the horizon.
            return c.Lerp(cloud, 0.8 * Geometry.SmoothStep(0.45, 0.75, billow) * (1 - (0.6 * t)));
        });
        // The road runs to a vanishing point on the horizon.
        canvas.FillShape(Shape.Polygon((600, Horizon), (680, Horizon), (1100, Height), (180, Height)), Rgb.Hex(0x26282B));
        // The power of 1.6 gives the dashes perspective by packing them towards the horizon. The
        // first runs from y = 500 to about 503.5, the last from about 664 to 689. The 0.45 is the
        // painted share of a step before the power is applied.
        for (var i = 0; i < 6; i++)
        {
            double t0 = Math.Pow(i / 6.0, 1.6), t1 = Math.Pow((i + 0.45) / 6.0, 1.6);
            double y0 = Horizon + (t0 * (Height - Horizon)), y1 = Horizon + (t1 * (Height - Horizon));
            // Half-widths, growing from 1 pixel at the horizon towards 8 at the bottom edge, to
            // match the widening road.
            double w0 = 1 + (7 * t0), w1 = 1 + (7 * t1);
            canvas.FillShape(Shape.Polygon((640 - w0, y0), (640 + w0, y0), (640 + w1, y1), (640 - w1, y1)), Rgb.Hex(0xE9C53A));
        }
        Art.Tornado(canvas, 930, 230, Horizon + 8, 170, 26, Rgb.Hex(0x1A1F24), 0.95, 45);
        foreach (var (cx, cy, size) in new[] { (820.0, 250.0, 90.0), (960, 225, 120), (1110, 250, 90) })
        {
            // The wall cloud the funnel hangs from.
            Art.Cloud(canvas, cx, cy, size, Rgb.Hex(0x20262C), 0.95);
        }
        // Dust and lightning have separate generators, so changing the number of puffs leaves the
        // shape of the bolt alone.
        var dust = new Rng(7021);
        for (var i = 0; i < 60; i++)
        {
            canvas.FillShape(Shape.Circle(975 + dust.Range(-90, 90), Horizon + dust.Range(-30, 8), dust.Range(8, 26)), Rgb.Hex(0x3A3630), 0.25);
        }
        Art.Lightning(canvas, Art.JaggedPath(new Rng(7022), 230, 0, 320, Horizon, 14, 40), 2.2, 10, Rgb.Hex(0x9FC6FF));
        ChaseCar(canvas, 300, 560, orange, ink);
        // CentredX must get the same text and scale as the draw call, or the line ends up off
        // centre.
        BlockFont.DrawPoster(canvas, "STORM CHASER", BlockFont.CentredX("STORM CHASER", 13, Width / 2), 40, 13, orange, ink, 6, shadowOffset: 10);
        canvas.FillShape(Shape.Polygon((350, 170), (930, 170), (960, 210), (930, 250), (350, 250), (320, 210)), Rgb.Hex(0xD7261E));
        BlockFont.Draw(canvas, "COMING SOON", BlockFont.CentredX("COMING SOON", 7, Width / 2), 186, 7, Rgb.White);
        BlockFont.DrawPoster(canvas, "FROM THE MAKERS OF WHIRLWIND", BlockFont.CentredX("FROM THE MAKERS OF WHIRLWIND", 3, Width / 2), 274, 3, Rgb.White, ink, 2);
        Button(canvas, 930, 610, 300, 70, orange, "WISHLIST", 4, ink);
        return canvas;
    }

    /// <summary>The chase car from the side: light bar, aerials and a bolt on the door.</summary>
    private static void ChaseCar(Canvas canvas, int x, int y, Rgb paint, Rgb ink)
    {
        // The given y is not the top of the car: the aerials reach up to y - 96 and the tyres down
        // to y + 134, while x is the left end of the body. The ground shadow comes first so the
        // car covers its middle.
        canvas.FillShape(Shape.Ellipse(x + 190, y + 120, 210, 16, 0), Rgb.Black, 0.45);
        canvas.FillShape(Shape.RoundRect(x, y + 30, x + 380, y + 100, 12), paint);
        // The cabin reaches 2 pixels into the body, which starts at y + 30, so no gap shows
        // between them.
        canvas.FillShape(Shape.Polygon((x + 150, y + 32), (x + 180, y - 25), (x + 300, y - 25), (x + 330, y + 32)), paint);
        canvas.FillShape(Shape.Polygon((x + 165, y + 26), (x + 188, y - 16), (x + 236, y - 16), (x + 236, y + 26)), Rgb.Hex(0x9CC7E0));
        canvas.FillShape(Shape.Polygon((x + 246, y + 26), (x + 246, y - 16), (x + 292, y - 16), (x + 316, y + 26)), Rgb.Hex(0x9CC7E0));
        canvas.FillRect(x + 200, y - 36, 90, 10, ink);
        canvas.FillRect(x + 205, y - 34, 80, 6, Rgb.Hex(0xFFC21A));
        canvas.FillShape(Shape.Segment(x + 284, y - 36, x + 296, y - 96, 1.5), ink);
        canvas.FillShape(Shape.Segment(x + 210, y - 36, x + 204, y - 80, 1.5), ink);
        canvas.FillRect(x + 10, y + 62, 360, 6, ink, 0.5);
        canvas.FillRect(x + 372, y + 44, 8, 14, Rgb.Hex(0xFFF3B0));
        canvas.FillShape(Art.BoltIcon(x + 215, y + 36, 44, 58), ink);
        // Wheels come after the body because they overlap its lower edge.
        foreach (var wx in new[] { x + 80, x + 300 })
        {
            canvas.FillShape(Shape.Circle(wx, y + 100, 34), ink);
            canvas.FillShape(Shape.Circle(wx, y + 100, 14), Rgb.Hex(0x8A8F96));
        }
    }

    private static Canvas WeatherRadio()
    {
        var canvas = new Canvas(Width, Height);
        Rgb sun = Rgb.Hex(0xFFD21F), ray = Rgb.Hex(0xFFBF00), red = Rgb.Hex(0xD7261E), navy = Rgb.Hex(0x0E1F4D);
        const double Cx = 330, Cy = 380;
        canvas.Paint((x, y) =>
        {
            var angle = Math.Atan2(y - Cy, x - Cx);
            // The turn is cut into 28 wedges coloured by even and odd index. The count must stay
            // even, or two wedges of one colour would meet on the left, where the angle jumps from
            // pi to -pi. An angle of exactly pi gives index 28, which is even like index 0.
            var c = (int)Math.Floor((angle + Math.PI) / (2 * Math.PI) * 28) % 2 == 0 ? sun : ray;
            var d = Math.Sqrt(Math.Pow(x - Cx, 2) + Math.Pow(y - Cy, 2));
            // Brightness falls from 1.05 at the centre of the rays to 0.8 at 1100 pixels, and Min
            // holds it there beyond that.
            return c * (1.05 - (0.25 * Math.Min(d / 1100, 1)));
        });
        Radio(canvas, 120, 250, red, navy);
        const int Left = 640;
        BlockFont.DrawPoster(canvas, "STORMBELL", Left, 190, 10, navy, Rgb.White, 5, shadowOffset: 8);
        BlockFont.DrawPoster(canvas, "WEATHER RADIO", Left, 290, 6, red, Rgb.White, 3, shadowOffset: 5);
        BlockFont.Draw(canvas, "HEAR THE STORM", Left, 380, 4, navy);
        BlockFont.Draw(canvas, "BEFORE IT HITS.", Left, 420, 4, navy);
        BlockFont.Draw(canvas, "CRANK + SOLAR. NO BATTERIES.", Left, 480, 3, navy * 1.6);
        Button(canvas, Left, 560, 420, 90, navy, "ONLY $29", 6, Rgb.White);
        canvas.FillShape(Shape.Star(1170, 90, 86, 71, 18), red);
        BlockFont.Draw(canvas, "NEW!", BlockFont.CentredX("NEW!", 5, 1170), 90 - (BlockFont.Height(5) / 2), 5, Rgb.White);
        return canvas;
    }

    /// <summary>A chunky portable radio: handle, antenna with waves, speaker grille, lit display and two knobs.</summary>
    private static void Radio(Canvas canvas, int x, int y, Rgb body, Rgb ink)
    {
        const int W = 440, H = 290;
        // The antenna starts inside the body's outline, so the body painted later hides its foot.
        // The tip at (x + W + 40, y - 190) is repeated as the centre of the knob and the waves.
        canvas.FillShape(Shape.Segment(x + W - 70, y + 10, x + W + 40, y - 190, 5), Rgb.Hex(0x9AA0A8));
        canvas.FillShape(Shape.Circle(x + W + 40, y - 190, 9), ink);
        foreach (var radius in new[] { 30.0, 52, 74 })
        {
            // Only the part of the ring to the right of the tip is kept: a point 20 pixels above
            // it must lie more than 6 pixels to its right. The new Contains calls the one in ring,
            // so the result must not be assigned back to ring, or it would call itself without
            // end.
            var ring = Shape.Ring(x + W + 40, y - 190, radius, 8);
            canvas.FillShape(ring with { Contains = (px, py) => ring.Contains(px, py) && px > x + W + 40 + Math.Abs(py - (y - 190)) * 0.3 }, ink);
        }
        canvas.FillShape(Shape.RoundRect(x + 110, y - 60, x + W - 110, y + 20, 26), ink);
        // The handle's opening is opaque yellow laid over the dark shape, not a real hole. Both
        // run down to y + 20, where the body covers them.
        canvas.FillShape(Shape.RoundRect(x + 130, y - 42, x + W - 130, y + 20, 14), Rgb.Hex(0xFFC700));
        canvas.FillShape(Shape.RoundRect(x + 12, y + 14, x + W + 12, y + H + 14, 40), Rgb.Black, 0.35);
        canvas.FillShape(Shape.RoundRect(x, y, x + W, y + H, 40), body);
        canvas.FillShape(Shape.RoundRect(x + 14, y + 12, x + W - 14, y + 40, 14), Rgb.White, 0.18);
        const int GrilleX = 135, GrilleY = 155;
        canvas.FillShape(Shape.Circle(x + GrilleX, y + GrilleY, 100), ink);
        for (var gy = -84; gy <= 84; gy += 16)
        {
            for (var gx = -84; gx <= 84; gx += 16)
            {
                // Keeps the dots in a circle: offset (-84, -4) gives 7072, below 7396, and is
                // drawn, while (-84, -20) gives 7456 and is skipped. With a radius of 5 the dots
                // stay inside the grille's 100.
                if ((gx * gx) + (gy * gy) < 86 * 86)
                {
                    canvas.FillShape(Shape.Circle(x + GrilleX + gx, y + GrilleY + gy, 5), Rgb.Hex(0x3A4A6E));
                }
            }
        }
        canvas.FillShape(Shape.RoundRect(x + 260, y + 60, x + 410, y + 140, 10), ink);
        canvas.FillRect(x + 270, y + 70, 130, 60, Rgb.Hex(0x103A22));
        // x + 335 is the middle of the display, and the two knobs below sit 40 pixels either side
        // of it.
        BlockFont.Draw(canvas, "WX-7", x + 335 - (BlockFont.Width("WX-7", 4) / 2), y + 86, 4, Rgb.Hex(0x62FF8E));
        foreach (var kx in new[] { x + 295, x + 375 })
        {
            canvas.FillShape(Shape.Circle(kx, y + 205, 30), ink);
            canvas.FillShape(Shape.Circle(kx, y + 205, 22), Rgb.Hex(0xE8E8E8));
            canvas.FillShape(Shape.Segment(kx, y + 205, kx + 12, y + 188, 3), ink);
        }
    }
}
