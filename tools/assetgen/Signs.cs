/*
 * Paints the billboard, poster and road sign textures in code and hands each finished canvas to
 * the AssetWriter as a PNG. WriteAll calls one builder per image, and each builder makes its own
 * canvas, so no drawing state passes between images. Within a builder the order matters, because
 * later shapes cover earlier ones: background first, then shadows, shapes and lettering. The
 * stacked image sends one canvas through three poster methods, each given the row where its panel
 * begins.
 */
namespace Whirlwind.AssetGen;

/// <summary>Billboards and the road sign: made-up brands in our own block letters.</summary>
public static class Signs
{
    public static void WriteAll(AssetWriter output)
    {
        output.Png("textures/billboard.png", Billboard());
        output.Png("textures/billboard_steps.png", BillboardSteps());
        output.Png("textures/sign.png", RoadSign());
    }

    /// <summary>
    /// 256 x 128, seamless in U: stripes repeat every 32 pixels and the text and bottle sit inside the tile with equal
    /// gaps either side, so a scrolling billboard reads "cola, bottle, cola, bottle".
    /// </summary>
    private static Canvas Billboard()
    {
        var canvas = new Canvas(256, 128);
        Rgb red = Rgb.Hex(0xC8141C), yellow = Rgb.Hex(0xFFD21F), darkRed = Rgb.Hex(0x4E0407);
        canvas.Paint((x, y) =>
        {
            if (y < 8 || y >= 120)
            {
                // Rows 0 to 6 and 121 to 127 stay yellow; rows 7 and 120 are the thin dark lines
                // between those bands and the stripes.
                return y is 7 or 120 ? darkRed : yellow;
            }
            // The width holds exactly 8 stripe periods (256 / 32), so column 255 runs on into
            // column 0. A width that 32 doesn't divide would show a seam.
            return (x + y) % 32 < 16 ? red : red * 0.88;
        });
        BlockFont.DrawPoster(canvas, "WHIRLWIND", 16, 16, 3, Rgb.White, darkRed, 1, shadowOffset: 2);
        BlockFont.DrawPoster(canvas, "COLA", BlockFont.CentredX("COLA", 6, 96), 44, 6, yellow, darkRed, 2, shadowOffset: 3);
        BlockFont.DrawPoster(canvas, "ICE COLD", BlockFont.CentredX("ICE COLD", 2, 96), 98, 2, Rgb.White, darkRed, 1);
        Bottle(canvas, 206, 20);
        return canvas;
    }

    /// <summary>
    /// Draws from the top left corner (x, y), with the shadow reaching x + 35 and y + 92. Called
    /// with (206, 20) it ends at column 241 and row 112, inside the tile and above the lower band
    /// at row 120. RoundRect takes two corners, but FillRect takes a corner, a width and a height.
    /// </summary>
    private static void Bottle(Canvas canvas, int x, int y)
    {
        Rgb glass = Rgb.Hex(0x3B1C10), gold = Rgb.Hex(0xE8B530);
        canvas.FillShape(Shape.RoundRect(x + 1, y + 46, x + 35, y + 92, 6), Rgb.Black, 0.35); // shadow
        canvas.FillShape(Shape.RoundRect(x + 11, y + 5, x + 21, y + 36, 2), glass);
        // The shoulders overlap the neck by 6 rows and the body by 4, which hides the rounded ends
        // and leaves no gap in the outline.
        canvas.FillShape(Shape.Polygon((x + 11, y + 30), (x + 21, y + 30), (x + 32, y + 48), (x, y + 48)), glass);
        canvas.FillShape(Shape.RoundRect(x, y + 44, x + 32, y + 88, 5), glass);
        canvas.FillRect(x + 10, y, 12, 6, gold);
        canvas.FillRect(x, y + 55, 32, 20, Rgb.White);
        BlockFont.Draw(canvas, "W", x + 11, y + 58, 2, Rgb.Hex(0xC8141C));
        // The two side glints stop at y + 54 and resume at y + 76, leaving the label (y + 55 to y
        // + 74) unlit.
        canvas.FillRect(x + 5, y + 48, 3, 6, Rgb.White, 0.35);
        canvas.FillRect(x + 5, y + 76, 3, 9, Rgb.White, 0.35);
        canvas.FillRect(x + 13, y + 9, 2, 20, Rgb.White, 0.3);
    }

    /// <summary>
    /// 128 x 384: three posters stacked in thirds, so stepping the V offset by one third shows the next. Each has its own
    /// dark frame at its edges, so filtering at a step never pulls in a neighbour's colours.
    /// </summary>
    private static Canvas BillboardSteps()
    {
        // Frame's 128 x 128 fill and the posters' centre line at x = 64 assume this size too, so
        // they must change with it.
        const int Panel = 128;
        var canvas = new Canvas(Panel, Panel * 3);
        PizzaPoster(canvas, 0);
        RadioPoster(canvas, Panel);
        HotelPoster(canvas, Panel * 2);
        return canvas;
    }

    /// <summary>
    /// Covers the whole panel, so it has to run before anything else in a poster. The background is
    /// inset by 4 pixels, which leaves the frame colour as the border.
    /// </summary>
    private static void Frame(Canvas canvas, int top, Rgb background, Rgb frame)
    {
        canvas.FillRect(0, top, 128, 128, frame);
        canvas.FillRect(4, top + 4, 120, 120, background);
    }

    private static void PizzaPoster(Canvas canvas, int top)
    {
        Rgb orange = Rgb.Hex(0xF28C1E), brown = Rgb.Hex(0x4A2410), sauce = Rgb.Hex(0xB3261B);
        Frame(canvas, top, orange, brown);
        // Integer division makes 10-pixel cells, and those whose column and row numbers add up to
        // an even number are lightened by 6%.
        canvas.Shade(4, top + 4, 120, 120, (x, y, c) => ((x / 10) + (y / 10)) % 2 == 0 ? c * 1.06 : c);
        BlockFont.DrawPoster(canvas, "TWISTER", BlockFont.CentredX("TWISTER", 2, 64), top + 9, 2, Rgb.White, brown, 1);
        canvas.FillShape(Shape.Circle(65, top + 59, 29), Rgb.Black, 0.3);
        canvas.FillShape(Shape.Circle(64, top + 57, 29), Rgb.Hex(0xD9A44E));
        canvas.FillShape(Shape.Circle(64, top + 57, 24), Rgb.Hex(0xFFD45C));
        // Rows here are relative to the panel, so top is added when drawing. The furthest topping,
        // (84, 52), reaches about 25 pixels from the pizza's centre, still within the 29-pixel
        // crust.
        foreach (var (px, py) in new[] { (52, 46), (73, 44), (60, 62), (78, 63), (47, 66), (66, 75), (84, 52) })
        {
            canvas.FillShape(Shape.Circle(px, top + py, 4.5), sauce);
        }
        // Three full diameters 60 degrees apart cut six slices. For k = 1 the line runs from about
        // (52, top + 36) to (76, top + 78), and it crosses the toppings because it is drawn after
        // them.
        for (var k = 0; k < 3; k++)
        {
            var angle = k * Math.PI / 3;
            canvas.FillShape(Shape.Segment(64 - (24 * Math.Cos(angle)), top + 57 - (24 * Math.Sin(angle)),
                64 + (24 * Math.Cos(angle)), top + 57 + (24 * Math.Sin(angle)), 0.7), Rgb.Hex(0xC98F2E));
        }
        BlockFont.DrawPoster(canvas, "PIZZA", BlockFont.CentredX("PIZZA", 4, 64), top + 92, 4, Rgb.Hex(0xFFE45C), brown, 1, shadowOffset: 2);
    }

    private static void RadioPoster(Canvas canvas, int top)
    {
        Rgb blue = Rgb.Hex(0x1B3F8F), navy = Rgb.Hex(0x0A1633), yellow = Rgb.Hex(0xFFD21F);
        Frame(canvas, top, blue, navy);
        BlockFont.DrawPoster(canvas, "RAIN CITY", BlockFont.CentredX("RAIN CITY", 2, 64), top + 9, 2, Rgb.White, navy, 1);
        const double Cx = 64, Cy = 38;
        foreach (var radius in new[] { 12.0, 20, 28 })
        {
            // Radio waves: the left and right parts of rings round the mast's tip.
            var ring = Shape.Ring(Cx, top + Cy, radius, 3);
            // Keeps only points more than 1.2 times as far sideways as up or down: an offset of
            // (20, 10) passes, (10, 10) doesn't. Without this the largest ring would run up into
            // the title. The test receives canvas coordinates, hence the subtraction of top.
            canvas.FillShape(ring with { Contains = (x, y) => ring.Contains(x, y) && Math.Abs(x - Cx) > Math.Abs(y - top - Cy) * 1.2 }, yellow);
        }
        // A pale triangle with a smaller one in the background blue over it leaves two legs, each
        // 5 pixels wide at the foot.
        canvas.FillShape(Shape.Polygon((Cx, top + Cy), (Cx - 11, top + 66), (Cx + 11, top + 66)), Rgb.Hex(0xD0D8E8));
        canvas.FillShape(Shape.Polygon((Cx, top + Cy + 8), (Cx - 6, top + 66), (Cx + 6, top + 66)), blue);
        canvas.FillShape(Shape.Circle(Cx, top + Cy, 4), Rgb.Hex(0xFF5A36));
        BlockFont.DrawPoster(canvas, "99.1", BlockFont.CentredX("99.1", 5, 64), top + 70, 5, yellow, navy, 1, shadowOffset: 2);
        BlockFont.DrawPoster(canvas, "FM RADIO", BlockFont.CentredX("FM RADIO", 2, 64), top + 110, 2, Rgb.White, navy, 1);
    }

    private static void HotelPoster(Canvas canvas, int top)
    {
        Rgb purple = Rgb.Hex(0x3C1A5B), night = Rgb.Hex(0x1A0A29), gold = Rgb.Hex(0xF5C542);
        Frame(canvas, top, purple, night);
        // Brightens downwards from about 0.81 to 1.18. Without subtracting top, the panel at row
        // 256 would start at over 1.6.
        canvas.Shade(4, top + 4, 120, 120, (_, y, c) => c * (0.8 + (0.4 * (y - top) / 128.0)));
        BlockFont.DrawPoster(canvas, "NIMBUS", BlockFont.CentredX("NIMBUS", 3, 64), top + 11, 3, gold, night, 1, shadowOffset: 2);
        Art.Cloud(canvas, 62, top + 50, 22, Rgb.White);
        canvas.FillShape(Shape.Circle(90, top + 42, 7), gold);
        // Cuts the gold disc to a crescent by covering it with background colour, 3 pixels right
        // and 2 up. The 0.9 keeps it close to the gradient, which is about 0.93 at this height.
        canvas.FillShape(Shape.Circle(93, top + 40, 6), purple * 0.9);
        BlockFont.DrawPoster(canvas, "HOTEL", BlockFont.CentredX("HOTEL", 3, 64), top + 78, 3, Rgb.White, night, 1, shadowOffset: 2);
        for (var i = 0; i < 4; i++)
        {
            // Centres fall at x = 34, 54, 74 and 94, evenly about the centre line at 64.
            canvas.FillShape(Shape.Star(34 + (i * 20), top + 110, 7, 3, 5), gold);
        }
    }

    /// <summary>128 x 64: a warning-yellow sign with a black border and two lines of black block letters.</summary>
    private static Canvas RoadSign()
    {
        var canvas = new Canvas(128, 64);
        Rgb amber = Rgb.Hex(0xF6B40E), ink = Rgb.Hex(0x111111);
        canvas.Paint((_, _) => amber);
        // The amber shape on top is inset 4 pixels further, so that much ink remains as the
        // border, with a 2-pixel amber margin outside it.
        canvas.FillShape(Shape.RoundRect(2, 2, 126, 62, 6), ink);
        canvas.FillShape(Shape.RoundRect(6, 6, 122, 58, 3), amber);
        BlockFont.Draw(canvas, "STORM", BlockFont.CentredX("STORM", 3, 64), 10, 3, ink);
        BlockFont.Draw(canvas, "AREA", BlockFont.CentredX("AREA", 3, 64), 34, 3, ink);
        return canvas;
    }
}
