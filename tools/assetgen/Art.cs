namespace Whirlwind.AssetGen;

/// <summary>Drawings shared by the posters and ads: a tornado funnel, lightning, a bolt icon.</summary>
public static class Art
{
    /// <summary>A funnel from a wide top to a narrow, swaying foot, with swirl bands across it.</summary>
    public static void Tornado(Canvas canvas, double cx, int top, int bottom, double topHalfWidth, double footHalfWidth, Rgb color, double alpha, double sway)
    {
        for (var y = top; y < bottom; y++)
        {
            var t = (y - top) / (double)(bottom - top);
            var half = footHalfWidth + ((topHalfWidth - footHalfWidth) * Math.Pow(1 - t, 2.2));
            var centre = cx + (sway * Math.Sin(t * 3.2) * t);
            for (var x = (int)(centre - half - 1); x <= (int)(centre + half + 1); x++)
            {
                var offset = x + 0.5 - centre;
                var coverage = Math.Clamp(half - Math.Abs(offset) + 0.5, 0, 1);
                var across = offset / half;
                var swirl = 0.8 + (0.2 * Math.Sin((across * 5) + (y * 0.11) + (2 * Math.Sin(y * 0.031))));
                var shade = swirl * (1 - (0.35 * across * across));
                // The top melts into the cloud above it rather than ending on a hard edge.
                var melt = Geometry.SmoothStep(0, 0.15, t);
                canvas.Blend(x, y, color * shade, alpha * coverage * melt);
            }
        }
    }

    /// <summary>A jagged path from start to end, for lightning.</summary>
    public static List<(double X, double Y)> JaggedPath(Rng rng, double x0, double y0, double x1, double y1, int steps, double jitter)
    {
        var points = new List<(double X, double Y)> { (x0, y0) };
        for (var i = 1; i < steps; i++)
        {
            var t = i / (double)steps;
            points.Add((x0 + ((x1 - x0) * t) + (rng.Signed() * jitter), y0 + ((y1 - y0) * t) + (rng.Signed() * jitter * 0.3)));
        }
        points.Add((x1, y1));
        return points;
    }

    /// <summary>Lightning along a path: a soft glow, then a bright core.</summary>
    public static void Lightning(Canvas canvas, IReadOnlyList<(double X, double Y)> path, double coreWidth, double glowRadius, Rgb glow)
    {
        var reach = glowRadius * 4;
        int left = (int)(path.Min(p => p.X) - reach), right = (int)(path.Max(p => p.X) + reach);
        int top = (int)(path.Min(p => p.Y) - reach), bottom = (int)(path.Max(p => p.Y) + reach);
        for (var y = Math.Max(0, top); y < Math.Min(canvas.Height, bottom); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(canvas.Width, right); x++)
            {
                var d = double.MaxValue;
                for (var i = 1; i < path.Count; i++)
                {
                    d = Math.Min(d, Geometry.DistanceToSegment(x + 0.5, y + 0.5, path[i - 1].X, path[i - 1].Y, path[i].X, path[i].Y));
                }
                canvas.Blend(x, y, glow, 0.7 * Math.Exp(-d / glowRadius));
                canvas.Blend(x, y, Rgb.White, Math.Clamp(coreWidth - d + 0.5, 0, 1));
            }
        }
    }

    /// <summary>The zig-zag bolt icon inside the given box.</summary>
    public static Shape BoltIcon(double x, double y, double w, double h) => Shape.Polygon(
        (x + (0.62 * w), y), (x + (0.08 * w), y + (0.58 * h)), (x + (0.44 * w), y + (0.58 * h)), (x + (0.28 * w), y + h),
        (x + (0.92 * w), y + (0.38 * h)), (x + (0.56 * w), y + (0.38 * h)), (x + (0.8 * w), y));

    /// <summary>A cartoon cloud from overlapping circles on a flat base.</summary>
    public static void Cloud(Canvas canvas, double cx, double cy, double size, Rgb color, double alpha = 1)
    {
        canvas.FillShape(Shape.Circle(cx - (0.5 * size), cy + (0.1 * size), 0.42 * size), color, alpha);
        canvas.FillShape(Shape.Circle(cx + (0.05 * size), cy - (0.15 * size), 0.55 * size), color, alpha);
        canvas.FillShape(Shape.Circle(cx + (0.6 * size), cy + (0.12 * size), 0.38 * size), color, alpha);
        canvas.FillShape(Shape.RoundRect(cx - (0.9 * size), cy + (0.05 * size), cx + (0.98 * size), cy + (0.5 * size), 0.2 * size), color, alpha);
    }
}
