namespace Whirlwind.AssetGen;

/// <summary>The city's signs to the lake: blue boards with white block letters and an arrow for the reader.</summary>
public static class Wayfinding
{
    public static void WriteAll(AssetWriter output)
    {
        output.Png("textures/sign_lake_right.png", LakeSign(Way.Right));
        output.Png("textures/sign_lake_left.png", LakeSign(Way.Left));
        output.Png("textures/sign_lake_ahead.png", LakeSign(Way.Ahead));
    }

    private enum Way
    {
        Right,
        Left,
        Ahead,
    }

    /// <summary>128 x 64: "LAKE" beside an arrow that points the way, on a wave, framed in white.</summary>
    private static Canvas LakeSign(Way way)
    {
        var canvas = new Canvas(128, 64);
        Rgb blue = Rgb.Hex(0x1E5AA8), white = Rgb.White;
        canvas.Paint((_, _) => blue);
        canvas.FillShape(Shape.RoundRect(3, 3, 125, 61, 6), white);
        canvas.FillShape(Shape.RoundRect(6, 6, 122, 58, 4), blue);
        // The word sits on the side away from the arrow; an arrow ahead goes on the right.
        bool arrowLeft = way == Way.Left;
        int textX = arrowLeft ? 52 : 12;
        BlockFont.Draw(canvas, "LAKE", textX, 14, 3, white);
        for (int x = textX; x < textX + BlockFont.Width("LAKE", 3); x++)
        {
            int y = 43 + (int)Math.Round(2 * Math.Sin((x - textX) * Math.PI / 8));
            canvas.FillRect(x, y, 1, 3, Rgb.Hex(0x9CD3F0));
        }
        double cx = arrowLeft ? 28 : 100, cy = 32;
        Shape arrow = way switch
        {
            Way.Right => Shape.Polygon((cx - 16, cy - 5), (cx, cy - 5), (cx, cy - 14), (cx + 16, cy), (cx, cy + 14), (cx, cy + 5), (cx - 16, cy + 5)),
            Way.Left => Shape.Polygon((cx + 16, cy - 5), (cx, cy - 5), (cx, cy - 14), (cx - 16, cy), (cx, cy + 14), (cx, cy + 5), (cx + 16, cy + 5)),
            _ => Shape.Polygon((cx - 5, cy + 16), (cx - 5, cy), (cx - 14, cy), (cx, cy - 16), (cx + 14, cy), (cx + 5, cy), (cx + 5, cy + 16)),
        };
        canvas.FillShape(arrow, white);
        return canvas;
    }
}
