using Raylib_cs;

namespace Whirlwind.Desktop.Tests;

/// <summary>A PNG file's pixels, read with Raylib's image loader (it needs no window), for checking screenshots.</summary>
public sealed class Picture
{
    private readonly Color[] _pixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public Color this[int x, int y] => _pixels[y * Width + x];

    public static Picture Load(string path)
    {
        Image image = Raylib.LoadImage(path);
        try
        {
            if (!Raylib.IsImageValid(image))
                throw new InvalidDataException($"{path} is not a readable image");
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            }
            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The share of pixels in the rectangle that match, 0 to 1.</summary>
    public double Share(int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        long hits = 0, all = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                all++;
                if (match(this[x, y]))
                    hits++;
            }
        }
        return all == 0 ? 0 : hits / (double)all;
    }

    /// <summary>
    /// <see cref="Share"/> over a rectangle given in fractions of the picture's width and height (0 to 1), so that a
    /// check holds for whatever size the window got.
    /// </summary>
    public double ShareOf(double left, double top, double right, double bottom, Func<Color, bool> match) =>
        Share((int)(left * Width), (int)(top * Height), (int)(right * Width), (int)(bottom * Height), match);

    /// <summary>
    /// Asserts that a window asked to be <paramref name="width"/> x <paramref name="height"/> got about that: a window
    /// manager keeps a window inside its work area (a title bar and a panel take some of the screen), so each side may
    /// be up to a tenth smaller, never larger.
    /// </summary>
    public void AssertAbout(int width, int height)
    {
        bool about = Width <= width && Height <= height && Width >= 0.9 * width && Height >= 0.9 * height;
        Assert.True(about, $"the window is {Width}x{Height}, asked for {width}x{height}");
    }

    /// <summary>How many different colours the picture has (a blank or broken frame has very few).</summary>
    public int DistinctColours() => _pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();

    public static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
