/*
 * Paints images in floating-point colour and turns them into 8-bit RGB bytes at the end. A Canvas
 * holds the pixels; callers set them from a function of the coordinates, or lay colour over them
 * through Blend, which does the clipping or wrapping for FillRect and FillShape. A Shape is only a
 * bounding box and an inside test, which FillShape samples to get soft edges. Geometry has the
 * distance and easing maths, and Rect is whole-pixel layout arithmetic. Coordinates start at the
 * top left, with y growing downward.
 */
namespace Whirlwind.AssetGen;

/// <summary>Linear colour with components nominally in [0, 1]; clamped only when written out.</summary>
public readonly record struct Rgb(double R, double G, double B)
{
    public static readonly Rgb Black = new(0, 0, 0);
    public static readonly Rgb White = new(1, 1, 1);

    /// <summary>
    /// Takes 0xRRGGBB and divides each byte by 255, with no gamma step: 0xFF8000 gives (1, 0.502,
    /// 0).
    /// </summary>
    public static Rgb Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255.0, ((rgb >> 8) & 0xFF) / 255.0, (rgb & 0xFF) / 255.0);

    /// <summary>
    /// Results are not clamped, so shading may push a component above 1 and a later factor may
    /// bring it back.
    /// </summary>
    public static Rgb operator *(Rgb c, double k) => new(c.R * k, c.G * k, c.B * k);

    public static Rgb operator +(Rgb a, Rgb b) => new(a.R + b.R, a.G + b.G, a.B + b.B);

    /// <summary>
    /// t is not limited here; outside 0 to 1 it extrapolates. Blend passes only values above 0 and
    /// up to 1.
    /// </summary>
    public Rgb Lerp(Rgb to, double t) => new(R + ((to.R - R) * t), G + ((to.G - G) * t), B + ((to.B - B) * t));
}

/// <summary>An RGB image to paint on. "Wrapped" operations draw across the edges so tiling textures stay seamless.</summary>
public sealed class Canvas
{
    private const int Subsamples = 4;
    private readonly Rgb[] _pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        // Stored row by row from the top. New pixels are all zero, which is black.
        _pixels = new Rgb[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Callers must keep x inside the row: x = Width would reach the first pixel of the next row.
    /// Blend and the rectangle form of Shade check or clip before they come here.
    /// </summary>
    public Rgb this[int x, int y]
    {
        get => _pixels[(y * Width) + x];
        set => _pixels[(y * Width) + x] = value;
    }

    /// <summary>Sets every pixel from a function of its coordinates.</summary>
    public void Paint(Func<int, int, Rgb> shader)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                this[x, y] = shader(x, y);
            }
        }
    }

    /// <summary>Changes every pixel inside a rectangle from its coordinates and current colour.</summary>
    public void Shade(int x0, int y0, int w, int h, Func<int, int, Rgb, Rgb> shader)
    {
        // Clips the rectangle to the canvas, but the shader still gets canvas coordinates, not
        // ones relative to the rectangle.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                this[x, y] = shader(x, y, this[x, y]);
            }
        }
    }

    public void Shade(Func<int, int, Rgb, Rgb> shader) => Shade(0, 0, Width, Height, shader);

    /// <summary>
    /// With wrap, coordinates off one edge come back at the opposite one; without it they are
    /// dropped. An alpha of zero or less leaves the pixel alone, and one above 1 counts as 1.
    /// </summary>
    public void Blend(int x, int y, Rgb color, double alpha, bool wrap = false)
    {
        if (wrap)
        {
            x = Mod(x, Width);
            y = Mod(y, Height);
        }
        else if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }
        if (alpha > 0)
        {
            this[x, y] = this[x, y].Lerp(color, Math.Min(alpha, 1));
        }
    }

    public void FillRect(int x0, int y0, int w, int h, Rgb color, double alpha = 1, bool wrap = false)
    {
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                Blend(x, y, color, alpha, wrap);
            }
        }
    }

    /// <summary>Fills an anti-aliased shape given by an inside test over its bounding box (4 x 4 samples a pixel).</summary>
    public void FillShape(Shape shape, Rgb color, double alpha = 1, bool wrap = false)
    {
        // Floor and ceiling take in pixels the box only partly covers: 1.2 to 3.5 visits pixels 1,
        // 2 and 3.
        for (var y = (int)Math.Floor(shape.Top); y < Math.Ceiling(shape.Bottom); y++)
        {
            for (var x = (int)Math.Floor(shape.Left); x < Math.Ceiling(shape.Right); x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Subsamples; sy++)
                {
                    for (var sx = 0; sx < Subsamples; sx++)
                    {
                        // Samples sit at the centres of a 4 x 4 grid, at 0.125, 0.375, 0.625 and
                        // 0.875 within the pixel.
                        if (shape.Contains(x + ((sx + 0.5) / Subsamples), y + ((sy + 0.5) / Subsamples)))
                        {
                            hits++;
                        }
                    }
                }
                // The share of samples hit scales the alpha: 8 of 16 at alpha 1 blends half way.
                // alpha is a double, so the division keeps its fraction.
                Blend(x, y, color, alpha * hits / (Subsamples * Subsamples), wrap);
            }
        }
    }

    public byte[] ToRgb8()
    {
        var bytes = new byte[_pixels.Length * 3];
        for (var i = 0; i < _pixels.Length; i++)
        {
            bytes[i * 3] = ToByte(_pixels[i].R);
            bytes[(i * 3) + 1] = ToByte(_pixels[i].G);
            bytes[(i * 3) + 2] = ToByte(_pixels[i].B);
        }
        return bytes;
    }

    /// <summary>
    /// C#'s % keeps the sign of the value, so the period is added and the remainder taken again:
    /// Mod(-1, 256) is 255. The period must be positive.
    /// </summary>
    public static int Mod(int value, int period) => ((value % period) + period) % period;

    private static byte ToByte(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
}

/// <summary>A region with an inside test and a bounding box.</summary>
public sealed record Shape(double Left, double Top, double Right, double Bottom, Func<double, double, bool> Contains)
{
    public static Shape Circle(double cx, double cy, double r) =>
        new(cx - r, cy - r, cx + r, cy + r, (x, y) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r);

    public static Shape Ring(double cx, double cy, double r, double thickness) =>
        new(cx - r, cy - r, cx + r, cy + r, (x, y) =>
        {
            var d = Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
            return d <= r && d >= r - thickness;
        });

    /// <summary>An ellipse with half-axes a and b, turned by angle radians.</summary>
    public static Shape Ellipse(double cx, double cy, double a, double b, double angle)
    {
        var (sin, cos) = Math.SinCos(angle);
        // A square on the longer half-axis holds the ellipse at any angle; its spare area costs
        // only extra inside tests.
        var reach = Math.Max(a, b);
        return new(cx - reach, cy - reach, cx + reach, cy + reach, (x, y) =>
        {
            double dx = x - cx, dy = y - cy;
            // Turns the point back by the angle into the ellipse's own axes and scales them, so
            // the test becomes one against a unit circle.
            double u = ((dx * cos) + (dy * sin)) / a, v = ((-dx * sin) + (dy * cos)) / b;
            return (u * u) + (v * v) <= 1;
        });
    }

    public static Shape RoundRect(double x0, double y0, double x1, double y1, double radius) =>
        new(x0, y0, x1, y1, (x, y) =>
        {
            if (x < x0 || x > x1 || y < y0 || y > y1)
            {
                return false;
            }
            // dx and dy say how far the point lies past the corner circles' centres, and are 0
            // between them, so only the corners are cut. In a box from 0 to 10 with radius 2, the
            // point (0.5, 0.5) has dx = dy = 1.5, and 4.5 > 4 puts it outside.
            double dx = Math.Max(Math.Max(x0 + radius - x, x - (x1 - radius)), 0);
            double dy = Math.Max(Math.Max(y0 + radius - y, y - (y1 - radius)), 0);
            return (dx * dx) + (dy * dy) <= radius * radius;
        });

    /// <summary>
    /// Needs at least one point, as Min and Max throw on an empty list. The last point joins back
    /// to the first.
    /// </summary>
    public static Shape Polygon(params (double X, double Y)[] points) =>
        new(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y), (x, y) =>
        {
            // Even-odd rule.
            var inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var (xi, yi) = points[i];
                var (xj, yj) = points[j];
                // The first test passes only for edges with ends on different sides of y, so a
                // level edge is skipped before the division by yj - yi.
                if ((yi > y) != (yj > y) && x < ((xj - xi) * (y - yi) / (yj - yi)) + xi)
                {
                    inside = !inside;
                }
            }
            return inside;
        });

    /// <summary>A thick line segment with round ends.</summary>
    public static Shape Segment(double x0, double y0, double x1, double y1, double halfWidth) =>
        new(Math.Min(x0, x1) - halfWidth, Math.Min(y0, y1) - halfWidth, Math.Max(x0, x1) + halfWidth, Math.Max(y0, y1) + halfWidth,
            (x, y) => Geometry.DistanceToSegment(x, y, x0, y0, x1, y1) <= halfWidth);

    /// <summary>A star with the given number of points, first point straight up.</summary>
    public static Shape Star(double cx, double cy, double outer, double inner, int points) =>
        Polygon([.. Enumerable.Range(0, points * 2).Select(i =>
        {
            var r = i % 2 == 0 ? outer : inner;
            // Outer and inner corners alternate at steps of pi / points. Starting at -pi/2 points
            // up because y grows downward.
            var angle = (Math.PI * i / points) - (Math.PI / 2);
            return (cx + (r * Math.Cos(angle)), cy + (r * Math.Sin(angle)));
        })]);
}

public static class Geometry
{
    public static double DistanceToSegment(double x, double y, double x0, double y0, double x1, double y1)
    {
        double dx = x1 - x0, dy = y1 - y0;
        var lengthSquared = (dx * dx) + (dy * dy);
        // t is the nearest place along the segment, held between its ends. A segment of no length
        // gives t = 0, the distance to its one point.
        var t = lengthSquared == 0 ? 0 : Math.Clamp((((x - x0) * dx) + ((y - y0) * dy)) / lengthSquared, 0, 1);
        double px = x0 + (t * dx) - x, py = y0 + (t * dy) - y;
        return Math.Sqrt((px * px) + (py * py));
    }

    public static double SmoothStep(double edge0, double edge1, double x)
    {
        // The two edges must differ. Values beyond them give 0 or 1, and the midpoint gives 0.5.
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - (2 * t));
    }
}

public readonly record struct Rect(int X, int Y, int W, int H)
{
    /// <summary>
    /// One past the last column, as Bottom is for rows: X = 10 and W = 44 cover 10 to 53, and Right
    /// is 54.
    /// </summary>
    public int Right => X + W;

    public int Bottom => Y + H;

    public Rect Inset(int d) => new(X + d, Y + d, W - (2 * d), H - (2 * d));

    public Rect Offset(int dx, int dy) => new(X + dx, Y + dy, W, H);
}
