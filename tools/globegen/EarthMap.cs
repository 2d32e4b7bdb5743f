using Whirlwind.AssetGen;

namespace Whirlwind.GlobeGen;

/// <summary>
/// The political map: every country filled in one of a few land colours, pale lines between countries, a dark
/// coastline, a blue sea with a faint graticule every 30 degrees, and the polar ice white. Drawn at twice the size
/// and averaged down, so the edges are smooth.
/// </summary>
internal static class EarthMap
{
    private const int Sea = -1;
    private static readonly (byte R, byte G, byte B)[] Land =
    [
        (0x7C, 0xA0, 0x52), (0x9B, 0xAE, 0x5E), (0xB3, 0xA5, 0x6A), (0x8A, 0x9E, 0x58), (0xC1, 0xAE, 0x74), (0x6F, 0x95, 0x55),
    ];

    public static byte[] Draw(List<Country> countries, int width, int height)
    {
        int w = width * 2, h = height * 2;
        int[] owner = new int[w * h];
        Array.Fill(owner, Sea);
        for (int c = 0; c < countries.Count; c++)
            Fill(countries[c], c, owner, w, h);

        var big = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            double lat = 90 - (y + 0.5) * 180.0 / h;
            for (int x = 0; x < w; x++)
            {
                double lng = (x + 0.5) * 360.0 / w - 180;
                int o = owner[y * w + x];
                (byte R, byte G, byte B) color;
                if (o == Sea)
                {
                    bool grid = Near(lat, 30, 180.0 / h) || Near(lng, 30, 360.0 / w);
                    double deep = 1 - Math.Abs(lat) / 90 * 0.35;
                    color = grid ? ((byte)70, (byte)120, (byte)175) : ((byte)(28 * deep), (byte)(86 * deep), (byte)(150 * deep));
                    if (Touches(owner, w, h, x, y, other => other != Sea))
                        color = (40, 52, 40);
                }
                else
                {
                    string id = countries[o].Id;
                    // Antarctica and Greenland are ice; everything else takes a colour by its place in the list.
                    color = id is "010" or "304" ? ((byte)232, (byte)238, (byte)240) : Land[(o * 7 + 3) % Land.Length];
                    if (Touches(owner, w, h, x, y, other => other == Sea))
                        color = (40, 52, 40);
                    else if (Touches(owner, w, h, x, y, other => other != o))
                        color = (236, 230, 205);
                }
                big[(y * w + x) * 3] = color.R;
                big[(y * w + x) * 3 + 1] = color.G;
                big[(y * w + x) * 3 + 2] = color.B;
            }
        }

        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                for (int k = 0; k < 3; k++)
                {
                    int sum = big[((2 * y) * w + 2 * x) * 3 + k] + big[((2 * y) * w + 2 * x + 1) * 3 + k]
                            + big[((2 * y + 1) * w + 2 * x) * 3 + k] + big[((2 * y + 1) * w + 2 * x + 1) * 3 + k];
                    rgb[(y * width + x) * 3 + k] = (byte)((sum + 2) / 4);
                }
            }
        }
        return PngEncoder.Encode(width, height, rgb);
    }

    private static bool Near(double degrees, double every, double pixel) =>
        Math.Abs(degrees / every - Math.Round(degrees / every)) * every < pixel * 0.75;

    private static bool Touches(int[] owner, int w, int h, int x, int y, Func<int, bool> test)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            int yy = y + dy;
            if (yy < 0 || yy >= h)
                continue;
            for (int dx = -1; dx <= 1; dx++)
            {
                int xx = (x + dx + w) % w;
                if ((dx != 0 || dy != 0) && test(owner[yy * w + xx]))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Fill a country's rings by the even-odd rule, one pixel row at a time. A ring that crosses the date line (its
    /// longitude jumps by more than half a turn between two points) is first made continuous, beyond ±180 where it
    /// must be, and its spans wrap round to the other edge of the map; a ring round a pole (Antarctica's) is filled
    /// as it stands.
    /// </summary>
    private static void Fill(Country country, int index, int[] owner, int w, int h)
    {
        var rings = country.Rings.Select(Continuous).ToList();
        var crossings = new List<double>();
        var edges = new List<(int X, int Step)>();
        for (int y = 0; y < h; y++)
        {
            double lat = 90 - (y + 0.5) * 180.0 / h;
            edges.Clear();
            foreach ((double Lng, double Lat)[] ring in rings)
            {
                crossings.Clear();
                for (int i = 0; i < ring.Length; i++)
                {
                    var (x0, y0) = ring[i];
                    var (x1, y1) = ring[(i + 1) % ring.Length];
                    if ((y0 <= lat) != (y1 <= lat))
                        crossings.Add(x0 + (lat - y0) / (y1 - y0) * (x1 - x0));
                }
                crossings.Sort();
                for (int k = 0; k + 1 < crossings.Count; k += 2)
                {
                    int from = (int)Math.Ceiling((crossings[k] + 180) / 360 * w - 0.5);
                    int to = (int)Math.Floor((crossings[k + 1] + 180) / 360 * w - 0.5);
                    for (int shift = -w; shift <= w; shift += w)
                    {
                        int a = Math.Max(0, from + shift), b = Math.Min(w - 1, to + shift);
                        if (a <= b)
                        {
                            edges.Add((a, 1));
                            edges.Add((b + 1, -1));
                        }
                    }
                }
            }
            edges.Sort();
            // Inside where an odd number of spans overlap.
            int depth = 0;
            for (int e = 0; e < edges.Count; e++)
            {
                depth += edges[e].Step;
                int end = e + 1 < edges.Count ? edges[e + 1].X : w;
                if ((depth & 1) == 1)
                {
                    for (int x = edges[e].X; x < end; x++)
                        owner[y * w + x] = index;
                }
            }
        }
    }

    private static (double Lng, double Lat)[] Continuous((double Lng, double Lat)[] ring)
    {
        var result = new (double Lng, double Lat)[ring.Length];
        double offset = 0;
        for (int i = 0; i < ring.Length; i++)
        {
            if (i > 0)
            {
                double jump = ring[i].Lng - ring[i - 1].Lng;
                if (jump > 180) offset -= 360;
                else if (jump < -180) offset += 360;
            }
            result[i] = (ring[i].Lng + offset, ring[i].Lat);
        }
        // A ring that comes back a whole turn away from where it started goes round a pole: keep it as it is.
        return Math.Abs(offset) > 180 ? ring : result;
    }
}
