/*
 * Paints three styles of building front and writes a day texture and a night emission mask for
 * each. WriteAll lays out a style's windows once and hands that same list to the style's painter
 * and to NightMask, which is how glass, curtains and lit panes stay in step. Each painter first
 * covers the whole canvas with its wall, then works over it window by window, so the order of the
 * calls decides what shows. All random choices come from fixed seeds, so the same code gives the
 * same images.
 */
namespace Whirlwind.AssetGen;

/// <summary>
/// Building fronts, 256 x 256 and seamless both ways. All three styles have four 64-pixel floors per tile, so one texture
/// scale gives the same storey height on every building. Each has an emission mask whose lit windows match the day
/// texture's windows pixel for pixel; frames and mullions never glow.
/// </summary>
public static class Facades
{
    private const int Size = 256;
    private const int Floor = 64;
    /// <summary>
    /// Floor must divide Size evenly, or the floors would break where the tile repeats.
    /// </summary>
    private const int Floors = Size / Floor;

    private static readonly Rgb[] WarmLights = [Rgb.Hex(0xFFC766), Rgb.Hex(0xFFB457), Rgb.Hex(0xFFD98A)];

    public static void WriteAll(AssetWriter output)
    {
        // Window is placed relative to its own cell, which is Size / Columns wide and one floor
        // high: 64 pixels wide for "a" and "b", 32 for "c".
        Style[] styles =
        [
            new("a", Columns: 4, Window: new(10, 16, 44, 38), Frame: 2, PaneColumns: 2, PaneRows: 1, LitShare: 0.4, CurtainShare: 0.35, Seed: 11, PaintConcrete),
            new("b", Columns: 4, Window: new(18, 14, 28, 38), Frame: 2, PaneColumns: 2, PaneRows: 2, LitShare: 0.45, CurtainShare: 0.35, Seed: 22, PaintBrick),
            new("c", Columns: 8, Window: new(1, 1, 30, 48), Frame: 1, PaneColumns: 1, PaneRows: 1, LitShare: 0.35, CurtainShare: 0.2, Seed: 33, PaintCurtainWall),
        ];
        foreach (var style in styles)
        {
            var windows = LayOut(style);
            var day = new Canvas(Size, Size);
            style.Paint(day, windows, new TileNoise(style.Seed));
            output.Png($"textures/facade_{style.Id}.png", day);
            output.Png($"textures/facade_{style.Id}_emit.png", NightMask(windows));
        }
    }

    private sealed record Style(string Id, int Columns, Rect Window, int Frame, int PaneColumns, int PaneRows, double LitShare, double CurtainShare, uint Seed,
        Action<Canvas, IReadOnlyList<Window>, TileNoise> Paint);

    /// <summary>One window: its frame's outer edge, its glass panes, and what is behind them (shared by day and night).</summary>
    private sealed record Window(Rect Outer, Rect[] Panes, double CurtainShare, bool Lit, Rgb Light);

    /// <summary>
    /// Cells are numbered row by row from the top left. The random draws follow a fixed order, so
    /// adding or removing one changes the windows after it.
    /// </summary>
    private static List<Window> LayOut(Style style)
    {
        var rng = new Rng(style.Seed);
        var cellWidth = Size / style.Columns;
        var count = Floors * style.Columns;
        // Exactly the style's share of windows is lit, picked by a seeded shuffle, so no seed gives a dark or a blazing tile.
        var order = Enumerable.Range(0, count).Select(_ => rng.Next()).ToArray();
        // Rounded to whole windows: style "a" lights 6 of 16 (6.4), "b" 7 of 16 (7.2) and "c" 11
        // of 32 (11.2).
        var litCount = (int)Math.Round(style.LitShare * count);
        var lit = Enumerable.Range(0, count).OrderBy(i => order[i]).Take(litCount).ToHashSet();
        var windows = new List<Window>();
        for (var i = 0; i < count; i++)
        {
            // With four columns, window 5 is in column 1 of floor 1, so style "a" moves (10, 16)
            // to (74, 80).
            var outer = style.Window.Offset((i % style.Columns) * cellWidth, (i / style.Columns) * Floor);
            // The share of the window's height, from the top, that the curtain covers. 0 means
            // none, since no row's position is below 0.
            var curtain = rng.Chance(style.CurtainShare) ? rng.Range(0.2, 0.5) : 0;
            // Drawn for dark windows too, so changing LitShare leaves the curtains and light
            // colours as they were.
            var light = WarmLights[rng.Below(WarmLights.Length)] * rng.Range(0.88, 1.0);
            windows.Add(new Window(outer, Panes(outer.Inset(style.Frame), style.Frame, style.PaneColumns, style.PaneRows), curtain, lit.Contains(i), light));
        }
        return windows;
    }

    /// <summary>
    /// Splits the glass into a grid with mullion-wide gaps. Nothing paints the gaps afterwards, so
    /// they show whatever colour lies beneath.
    /// </summary>
    private static Rect[] Panes(Rect glass, int mullion, int columns, int rows)
    {
        // Style "b" has 24 x 34 of glass inside its frame; with gaps of 2 that gives four panes of
        // 11 x 16.
        var w = (glass.W - ((columns - 1) * mullion)) / columns;
        var h = (glass.H - ((rows - 1) * mullion)) / rows;
        var panes = new List<Rect>();
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                int x = glass.X + (c * (w + mullion)), y = glass.Y + (r * (h + mullion));
                // The last pane in a row or column takes any pixels left over by the division.
                var right = c == columns - 1 ? glass.Right : x + w;
                var bottom = r == rows - 1 ? glass.Bottom : y + h;
                panes.Add(new Rect(x, y, right - x, bottom - y));
            }
        }
        return [.. panes];
    }

    /// <summary>
    /// The canvas starts black and only the panes of lit windows are shaded, so walls, frames,
    /// mullions and dark windows give no light.
    /// </summary>
    private static Canvas NightMask(IReadOnlyList<Window> windows)
    {
        var mask = new Canvas(Size, Size);
        foreach (var window in windows.Where(w => w.Lit))
        {
            foreach (var pane in window.Panes)
            {
                mask.Shade(pane.X, pane.Y, pane.W, pane.H, (x, y, _) =>
                {
                    // Ceiling lights: brighter at the top of the window, and dimmer where a curtain is drawn.
                    var t = (y - window.Outer.Y) / (double)window.Outer.H;
                    var behindCurtain = t < window.CurtainShare;
                    return window.Light * (1.0 - (0.18 * t)) * (behindCurtain ? 0.6 : 1.0);
                });
            }
        }
        return mask;
    }

    /// <summary>Daytime glass: sky reflected brighter at the top, a diagonal sheen, and sometimes a curtain behind it.</summary>
    private static void PaintGlass(Canvas canvas, Window window, Rgb tint, Rgb curtain)
    {
        foreach (var pane in window.Panes)
        {
            // Replaces whatever was under the pane; the painter must have laid down the frame
            // colour before this.
            canvas.Shade(pane.X, pane.Y, pane.W, pane.H, (x, y, _) =>
            {
                var t = (y - window.Outer.Y) / (double)window.Outer.H;
                // Clear glass goes from 1.3 times the tint at the top of the window toward 0.8 at
                // the bottom.
                var c = t < window.CurtainShare ? curtain : tint * (1.3 - (0.5 * t));
                // The wave repeats every 64 pixels of x + y. 64 divides the tile size, so the
                // diagonal stripes meet across the tile's edges.
                var sheen = Math.Sin(2 * Math.PI * (x + y) / 64.0);
                if (sheen > 0.8)
                {
                    c = c.Lerp(Rgb.White, 0.12);
                }
                // The frame's recess shades the top of each pane.
                return y - pane.Y < 2 ? c * 0.7 : c;
            });
        }
    }

    private static void PaintConcrete(Canvas canvas, IReadOnlyList<Window> windows, TileNoise noise)
    {
        var concrete = Rgb.Hex(0x9C978D);
        canvas.Paint((x, y) =>
        {
            double u = x / (double)Size, v = y / (double)Size;
            var tone = 0.82 + (0.3 * noise.Fractal(u, v, 8, 5)) + (0.06 * (noise.Lattice(x, y + 999) - 0.5));
            var c = concrete * tone;
            // Rows 0 to 6 of a floor are slab and 7 and 8 its shadow. Joints are tested last, so
            // they are drawn only below those rows.
            var inFloor = y % Floor;
            if (inFloor < 7)
            {
                c *= 1.1; // floor slab
            }
            else if (inFloor is 7 or 8)
            {
                c *= 0.72; // its shadow
            }
            else if (x % Floor == 0)
            {
                c *= 0.8; // panel joint
            }
            return c;
        });
        foreach (var window in windows)
        {
            var sill = new Rect(window.Outer.X - 3, window.Outer.Bottom, window.Outer.W + 6, 3);
            // Rain streaks run down from each sill to the next slab.
            var streakEnd = ((window.Outer.Y / Floor) + 1) * Floor;
            // Comes before the sill and its shadow, which are drawn over the wall. For the top
            // floor it covers rows 57 to 63, fading from full strength to a seventh.
            canvas.Shade(sill.X + 2, sill.Bottom, sill.W - 4, streakEnd - sill.Bottom, (x, y, c) =>
            {
                var fall = 1 - ((y - sill.Bottom) / (double)(streakEnd - sill.Bottom));
                // Depends on x alone, so each streak keeps its strength pattern straight down the
                // wall.
                var streak = noise.Value(x / (double)Size, 0.5, 128, 1);
                return c * (1 - (0.18 * fall * streak));
            });
            // Fills the whole window with frame colour; PaintGlass then covers only the panes, and
            // what is left is the frame and the mullions.
            canvas.FillRect(window.Outer.X, window.Outer.Y, window.Outer.W, window.Outer.H, Rgb.Hex(0x3A3D41));
            PaintGlass(canvas, window, Rgb.Hex(0x34495C), Rgb.Hex(0x8C7E66));
            canvas.FillRect(sill.X, sill.Y, sill.W, sill.H, Rgb.Hex(0xCBC7BE));
            canvas.FillRect(sill.X, sill.Bottom, sill.W, 2, Rgb.Black, 0.35);
        }
    }

    private static void PaintBrick(Canvas canvas, IReadOnlyList<Window> windows, TileNoise noise)
    {
        const int BrickW = 16, BrickH = 8;
        Rgb brick = Rgb.Hex(0x8E3B2A), darkBrick = Rgb.Hex(0x5E2C22), mortar = Rgb.Hex(0xB3AB9D), stone = Rgb.Hex(0xD3C9B1);
        canvas.Paint((x, y) =>
        {
            double u = x / (double)Size, v = y / (double)Size;
            var row = y / BrickH;
            // Odd rows move by half a brick. Wrapping at the tile's width lets a brick cut by the
            // right edge go on at the left with the same index, and so the same colour: x = 250 in
            // row 1 becomes 2.
            var shifted = Canvas.Mod(x + ((row % 2) * (BrickW / 2)), Size);
            var grain = 0.06 * (noise.Lattice(x, y + 777) - 0.5);
            // Mortar takes the last row and column of each 16 x 8 cell, leaving a brick face of 15
            // x 7.
            if (y % BrickH == BrickH - 1 || shifted % BrickW == BrickW - 1)
            {
                return mortar * (0.85 + (0.2 * noise.Fractal(u, v, 16, 3)) + grain);
            }
            // Looked up by brick and not by pixel, so a brick has one base colour. The 500 added
            // in the next lookup reads other lattice points, so brightness does not follow from
            // this pick.
            var pick = noise.Lattice(shifted / BrickW, row);
            var body = pick < 0.12 ? darkBrick : brick * (0.8 + (0.35 * noise.Lattice((shifted / BrickW) + 500, row)));
            return body * (0.9 + (0.2 * noise.Fractal(u, v, 32, 3)) + grain);
        });
        // A stone string course tops every floor.
        canvas.Shade((x, y, c) => (y % Floor) switch
        {
            >= Floor - 4 => stone * (0.92 + (0.1 * noise.Lattice(x, y + 333))),
            0 => c * 0.7,
            _ => c,
        });
        // Runs after the stone course. On the top floor the lintel takes rows 8 to 13 and the sill
        // with its shadow 52 to 57, which stays clear of the course at 60 to 63.
        foreach (var window in windows)
        {
            var o = window.Outer;
            canvas.FillRect(o.X - 4, o.Y - 6, o.W + 8, 6, stone);
            canvas.FillRect(o.X - 4, o.Y - 1, o.W + 8, 1, Rgb.Black, 0.25);
            canvas.FillRect(o.X, o.Y, o.W, o.H, Rgb.Hex(0xE9E5DB));
            PaintGlass(canvas, window, Rgb.Hex(0x2E3E4E), Rgb.Hex(0xA8894F));
            canvas.FillRect(o.X - 3, o.Bottom, o.W + 6, 4, stone);
            canvas.FillRect(o.X - 3, o.Bottom + 4, o.W + 6, 2, Rgb.Black, 0.35);
        }
    }

    /// <summary>
    /// Fills no frame colour: the panes are painted straight onto the aluminium, and the metal left
    /// between them serves as the frame.
    /// </summary>
    private static void PaintCurtainWall(Canvas canvas, IReadOnlyList<Window> windows, TileNoise noise)
    {
        Rgb aluminium = Rgb.Hex(0x8E969D), spandrel = Rgb.Hex(0x283038), sky = Rgb.Hex(0xA9CCDC);
        canvas.Paint((x, y) =>
        {
            var inFloor = y % Floor;
            var inCell = x % 32;
            // The dark panel between floors takes rows 52 to 61, below the glass, and columns 2 to
            // 29 of each 32-pixel cell, the same columns as the panes. Rows 51 and 62 are darkened
            // as lines along its edges.
            if (inFloor >= 52 && inFloor < 62 && inCell >= 2 && inCell < 30)
            {
                return spandrel * (1.1 - (0.02 * (inFloor - 52)));
            }
            return aluminium * (inFloor == 51 || inFloor == 62 ? 0.7 : 1.0);
        });
        // A separate generator from the one in LayOut, so these draws cannot change which windows
        // are lit. Each window takes two, tint then shift, in list order.
        var rng = new Rng(3301);
        foreach (var window in windows)
        {
            var tint = Rgb.Hex(0x2F5D73) * rng.Range(0.88, 1.1);
            // Neighbouring panes are never quite flush, so each shifts the reflection a little.
            var shift = rng.Range(-0.015, 0.015);
            foreach (var pane in window.Panes)
            {
                canvas.Shade(pane.X, pane.Y, pane.W, pane.H, (x, y, _) =>
                {
                    double u = x / (double)Size, v = y / (double)Size;
                    var t = (y - pane.Y) / (double)pane.H;
                    if (t < window.CurtainShare)
                    {
                        // Blinds: pale slats with dark gaps.
                        return Rgb.Hex(0x9AA1A6) * ((y - pane.Y) % 3 == 2 ? 0.7 : 1.0);
                    }
                    var cloud = Geometry.SmoothStep(0.45, 0.75, noise.Fractal(u + shift, v + shift, 4, 4));
                    // One full wave over 256 pixels of x + y, between 0.7 and 1.1, so the
                    // brightness meets at the tile's edges.
                    var sheen = 0.9 + (0.2 * Math.Sin(2 * Math.PI * (x + y) / Size));
                    return tint.Lerp(sky, 0.4 * cloud) * sheen * (1.1 - (0.2 * t));
                });
            }
        }
    }
}
